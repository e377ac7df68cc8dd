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

    private static readonly Color[] Accents =
    {
        Color.Hex("#FF8A1F"), Color.Hex("#FFC83D"), Color.Hex("#6CCB5F"), Color.Hex("#D9A55B"), Color.Hex("#9B6BFF"),
        Color.Hex("#2F6FEB"),
    };

    /// <summary>The accent colour of character <paramref name="index"/>.</summary>
    public static Color Accent(int index) => Accents[((index % Accents.Length) + Accents.Length) % Accents.Length];

    /// <summary>The display model of character <paramref name="index"/> standing at its parent's origin, facing +Z.</summary>
    public static SceneObject DisplayModel(Transform parent, int index)
    {
        // Blocky stand-in robot in the character's colours, until the character models land.
        var root = new SceneObject("DisplayModel" + index, parent);
        var accent = Accent(index);
        var white = Color.Hex("#F4F1EA");
        var dark = Color.Hex("#2B2F36");
        var visor = Color.Hex("#4FE3FF");
        var t = root.Transform;
        ShowroomShapes.Box("Hips", new Vector3(0, 0.95f, 0), new Vector3(0.46f, 0.18f, 0.3f), dark, t);
        ShowroomShapes.Box("Chest", new Vector3(0, 1.3f, 0), new Vector3(0.62f, 0.5f, 0.38f), accent, t);
        ShowroomShapes.Box("ChestPlate", new Vector3(0, 1.32f, 0.2f), new Vector3(0.4f, 0.28f, 0.04f), white, t);
        ShowroomShapes.Box("Head", new Vector3(0, 1.7f, 0), new Vector3(0.34f, 0.3f, 0.32f), white, t);
        ShowroomShapes.Box("Visor", new Vector3(0, 1.72f, 0.165f), new Vector3(0.26f, 0.08f, 0.02f), visor, t, visor);
        foreach (var side in new[] { -1f, 1f })
        {
            ShowroomShapes.Box("Shoulder", new Vector3(side * 0.42f, 1.48f, 0), new Vector3(0.22f, 0.2f, 0.3f), accent, t);
            ShowroomShapes.Box("Arm", new Vector3(side * 0.44f, 1.18f, 0), new Vector3(0.14f, 0.44f, 0.16f), dark, t);
            ShowroomShapes.Box("Fist", new Vector3(side * 0.44f, 0.9f, 0.02f), new Vector3(0.17f, 0.16f, 0.18f), white, t);
            ShowroomShapes.Box("Thigh", new Vector3(side * 0.15f, 0.68f, 0), new Vector3(0.18f, 0.36f, 0.2f), accent, t);
            ShowroomShapes.Box("Shin", new Vector3(side * 0.15f, 0.3f, 0), new Vector3(0.16f, 0.42f, 0.18f), dark, t);
            ShowroomShapes.Box("Foot", new Vector3(side * 0.15f, 0.05f, 0.05f), new Vector3(0.2f, 0.1f, 0.32f), white, t);
        }
        return root;
    }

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
            v.Add(d + Vector3.UnitY); n.Add(d); uv.Add(new Vector2(i / (float)seg, 1));
        }
        for (int i = 0; i < seg; i++)
        {
            int a = i * 2, b = a + 1, c = a + 2, e = a + 3;
            idx.AddRange(new[] { a, c, b, b, c, e });
        }
        int centre = v.Count;
        v.Add(Vector3.UnitY); n.Add(Vector3.UnitY); uv.Add(new Vector2(0.5f, 0.5f));
        for (int i = 0; i <= seg; i++)
        {
            float a = i * MathF.Tau / seg;
            v.Add(new Vector3(MathF.Sin(a), 1, MathF.Cos(a))); n.Add(Vector3.UnitY);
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
        Disc("PedestalRim", new Vector3(0, -0.05f, 0), 1.17f, 0.03f, UITheme.AccentDark, null, UITheme.Accent * 0.55f);
    }
}
