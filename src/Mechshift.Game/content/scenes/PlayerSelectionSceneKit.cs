using System.Numerics;
using Mechshift.Engine;
using Mechshift.Game.Content.UI;
using static Mechshift.Game.Content.UI.IconPainter;

namespace Mechshift.Game.Content;

/// <summary>Pieces the selection screens share: sound sources, arrow icons, simple meshes, and the characters'
/// display models and colours.</summary>
internal static class SelectionSceneKit
{
    private static Sprite? _left, _right, _lockSmall;
    private static Mesh? _cylinder;

    public static Sprite ChevronLeft => _left ??= White("IconChevronLeft",
        Union(Segment(0.62f, 0.2f, 0.34f, 0.5f, 0.11f), Segment(0.34f, 0.5f, 0.62f, 0.8f, 0.11f)));

    public static Sprite ChevronRight => _right ??= White("IconChevronRight",
        Union(Segment(0.38f, 0.2f, 0.66f, 0.5f, 0.11f), Segment(0.66f, 0.5f, 0.38f, 0.8f, 0.11f)));

    public static Sprite Lock => _lockSmall ??= UIIcons.Lock;

    public static AudioSource Source(string name, AudioClip clip, AudioCategory category, bool loop = false, float volume = 1f)
    {
        var s = new SceneObject(name).AddComponent<AudioSource>();
        s.Clip = clip;
        s.Category = category;
        s.Loop = loop;
        s.Volume = volume;
        return s;
    }

    /// <summary>The menu music kept across scenes when there is one, else a new looping source.</summary>
    public static AudioSource Music()
    {
        var kept = BgSoundController.Instance?.GetComponent<AudioSource>();
        if (kept != null) return kept;
        var s = Source("bgMusic", MenuSounds.Music(), AudioCategory.Music, loop: true, volume: 0.55f);
        s.PlayOnCreate = true;
        return s;
    }

    // ----- characters -----

    /// <summary>The accent colour of character <paramref name="index"/> (its skin's).</summary>
    public static Color Accent(int index) => CharacterSkins.Accent[CharacterSkins.Clamp(index)];

    /// <summary>The display model of character <paramref name="index"/> (the robot in that character's skin) standing
    /// at its parent's origin, facing +Z.</summary>
    public static SceneObject DisplayModel(Transform parent, int index) => Models.PlayerRobotDisplay(parent, CharacterSkins.Clamp(index));

    // ----- stage -----

    /// <summary>A cylinder of radius 1 and height 1 standing on y = 0.</summary>
    public static Mesh Cylinder()
    {
        if (_cylinder != null) return _cylinder;
        const int seg = 40;
        var v = new List<Vector3>();
        var n = new List<Vector3>();
        var uv = new List<Vector2>();
        var idx = new List<int>();
        for (int i = 0; i <= seg; i++)
        {
            float a = i * MathF.Tau / seg;
            var d = new Vector3(MathF.Sin(a), 0, MathF.Cos(a));
            v.Add(d); n.Add(d); uv.Add(new Vector2(i / (float)seg, 0));
            v.Add(d + Mathx.Up); n.Add(d); uv.Add(new Vector2(i / (float)seg, 1));
        }
        for (int i = 0; i < seg; i++)
        {
            int a = i * 2, b = a + 1, c = a + 2, e = a + 3;
            idx.AddRange(new[] { a, c, b, b, c, e });
        }
        int centre = v.Count;
        v.Add(Mathx.Up); n.Add(Mathx.Up); uv.Add(new Vector2(0.5f, 0.5f));
        for (int i = 0; i <= seg; i++)
        {
            float a = i * MathF.Tau / seg;
            v.Add(new Vector3(MathF.Sin(a), 1, MathF.Cos(a))); n.Add(Mathx.Up);
            uv.Add(new Vector2(0.5f + MathF.Sin(a) / 2, 0.5f + MathF.Cos(a) / 2));
        }
        for (int i = 0; i < seg; i++) idx.AddRange(new[] { centre, centre + 1 + i, centre + 2 + i });
        _cylinder = new Mesh("Cylinder") { Vertices = v.ToArray(), Normals = n.ToArray(), UV = uv.ToArray(), Indices = idx.ToArray() };
        _cylinder.RecalculateBounds();
        return _cylinder;
    }

    public static SceneObject Disc(string name, Vector3 position, float radius, float height, Color color, Transform? parent = null,
        Color? emission = null)
    {
        var o = new SceneObject(name, null, parent);
        o.Transform.LocalPosition = position;
        o.Transform.LocalScale = new Vector3(radius, height, radius);
        var mat = new Material(name, color) { Emission = emission ?? Color.Black };
        o.AddComponent<MeshRenderer>(r => { r.Mesh = Cylinder(); r.SharedMaterials = new[] { mat }; });
        return o;
    }

    /// <summary>A dark stage lit by one warm sun under a night-blue sky: the backdrop of the 3D screens.</summary>
    public static void Stage()
    {
        var sun = new SceneObject("Sun");
        sun.Transform.Rotation = Mathx.Euler(48, 35, 0);
        sun.AddComponent<SceneLighting>(l =>
        {
            l.Fog = false;
            l.SkyTop = UITheme.BackgroundTop;
            l.SkyHorizon = UITheme.BackgroundBottom;
            l.Ambient = new Color(0.42f, 0.44f, 0.5f);
            l.ShadowExtent = 8f;
        });
        ShowroomShapes.Box("Floor", new Vector3(0, -0.36f, 6), new Vector3(60, 0.1f, 60), Color.Hex("#0D121A"));
        Disc("Pedestal", new Vector3(0, -0.32f, 0), 1.15f, 0.3f, Color.Hex("#222B38"));
        Disc("PedestalTop", new Vector3(0, -0.02f, 0), 1.0f, 0.02f, Color.Hex("#2F3B4C"));
        Disc("PedestalRim", new Vector3(0, -0.075f, 0), 1.17f, 0.035f, UITheme.AccentDark, null, UITheme.Accent * 0.55f);
    }
}

/// <summary>Slides the stage camera sideways so the pedestal at the origin stays at <see cref="ScreenX"/> of the
/// window's width whatever its shape (the UI around the model is anchored to that point).</summary>
public sealed class StageCameraFit : Component
{
    public float ScreenX = 0.25f;

    protected override void OnLateFrame()
    {
        var cam = GetComponent<Camera>();
        if (cam == null) return;
        var p = Transform.Position;
        float aspect = Screen.Height > 0 ? Screen.Width / (float)Screen.Height : 16f / 9f;
        float halfWidth = MathF.Abs(p.Z) * MathF.Tan(cam.FieldOfView * Mathx.Deg2Rad / 2) * aspect;
        float x = (0.5f - ScreenX) * 2 * halfWidth;
        if (MathF.Abs(p.X - x) > 1e-4f) Transform.Position = new Vector3(x, p.Y, p.Z);
    }
}
