using System.Numerics;
using Mechshift.Engine;
using Mechshift.Game.UI;
using static Mechshift.Game.UI.IconPainter;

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

/// <summary>
/// Places the stage camera (its rotation and field of view kept) so that the whole robot and its pedestal, the box
/// <see cref="SubjectMin"/>–<see cref="SubjectMax"/>, fill a frame of the window and sit in its middle: centred at
/// <see cref="ScreenX"/> of the width, <see cref="FrameWidth"/> of the width wide, between <see cref="FrameTop"/>
/// and <see cref="FrameBottom"/> canvas units from the top and the bottom (the UI around the model is anchored to
/// the same places), on any window shape. Recomputed when the window's size changes.
/// </summary>
public sealed class StageCameraFit : Component
{
    public float ScreenX = 0.25f;
    public float FrameWidth = 0.42f;
    public float FrameTop = 175f;
    public float FrameBottom = 215f;
    /// <summary>Robot (1.9 with its antenna) and pedestal (radius 1.17, its base 0.35 below the feet).</summary>
    public Vector3 SubjectMin = new(-1.2f, -0.37f, -1.2f);
    public Vector3 SubjectMax = new(1.2f, 2.0f, 1.2f);

    private int _w = -1, _h = -1;

    protected override void OnLateFrame()
    {
        var cam = GetComponent<Camera>();
        if (cam == null || (Screen.Width == _w && Screen.Height == _h)) return;
        _w = Screen.Width;
        _h = Screen.Height;
        float scale = UICanvas.ScaleFactor;
        float top = Math.Clamp(FrameTop * scale / Math.Max(1, _h), 0f, 0.45f);
        float bottom = Math.Clamp(FrameBottom * scale / Math.Max(1, _h), 0f, 0.45f);
        // The frame in normalised device coordinates (y up), a little inside so the rim never touches its edge.
        float x0 = (ScreenX - FrameWidth / 2) * 2 - 1, x1 = (ScreenX + FrameWidth / 2) * 2 - 1;
        float y0 = 1 - (1 - bottom) * 2, y1 = 1 - top * 2;
        float padX = (x1 - x0) * 0.04f, padY = (y1 - y0) * 0.04f;
        Transform.Position = Fit(Transform.Rotation, cam.FieldOfView, _w / (float)Math.Max(1, _h),
                                 new Vector4(x0 + padX, y0 + padY, x1 - padX, y1 - padY), SubjectMin, SubjectMax);
    }

    /// <summary>The camera position, for a camera turned by <paramref name="rotation"/>, at which the box
    /// <paramref name="min"/>–<paramref name="max"/> fits the frame (x0, y0, x1, y1 in normalised device coordinates,
    /// y up) as tightly as it can, centred in it.</summary>
    public static Vector3 Fit(Quaternion rotation, float fovDegrees, float aspect, Vector4 frame, Vector3 min, Vector3 max)
    {
        var right = Vector3.Transform(Vector3.UnitX, rotation);
        var up = Vector3.Transform(Mathx.Up, rotation);
        var fwd = Vector3.Transform(Vector3.UnitZ, rotation);
        var centre = (min + max) / 2;
        Span<Vector3> corners = stackalloc Vector3[8];
        for (int i = 0; i < 8; i++)
            corners[i] = new Vector3((i & 1) == 0 ? min.X : max.X, (i & 2) == 0 ? min.Y : max.Y, (i & 4) == 0 ? min.Z : max.Z) - centre;
        float ty = MathF.Tan(fovDegrees * Mathx.Deg2Rad / 2), tx = ty * aspect;

        // At distance d behind the centre, a point projects inside the frame for a range of sideways (a) and upward
        // (b) camera offsets; the smallest d for which every corner's ranges overlap is the tightest fit.
        bool Offsets(float d, Span<Vector3> pts, out float a, out float b)
        {
            float aLo = float.MinValue, aHi = float.MaxValue, bLo = float.MinValue, bHi = float.MaxValue;
            foreach (var p in pts)
            {
                float z = Vector3.Dot(p, fwd) + d;
                if (z <= 0.05f) { a = b = 0; return false; }
                float cx = Vector3.Dot(p, right), cy = Vector3.Dot(p, up);
                aLo = MathF.Max(aLo, cx - frame.Z * z * tx);
                aHi = MathF.Min(aHi, cx - frame.X * z * tx);
                bLo = MathF.Max(bLo, cy - frame.W * z * ty);
                bHi = MathF.Min(bHi, cy - frame.Y * z * ty);
            }
            a = (aLo + aHi) / 2;
            b = (bLo + bHi) / 2;
            return aLo <= aHi && bLo <= bHi;
        }

        float lo = 0.1f, hi = 200f;
        for (int i = 0; i < 40; i++)
        {
            float mid = (lo + hi) / 2;
            if (Offsets(mid, corners, out _, out _)) hi = mid; else lo = mid;
        }
        Offsets(hi, corners, out float sa, out float sb);
        // Perspective makes the nearer corners project wider: centre the projected extents themselves (moving the
        // camera one way moves every point the other way on screen, so the middle falls steadily).
        float Middle(float offset, bool vertical, Span<Vector3> pts)
        {
            float mn = float.MaxValue, mx = float.MinValue;
            foreach (var p in pts)
            {
                float z = Vector3.Dot(p, fwd) + hi;
                float v = vertical ? (Vector3.Dot(p, up) - offset) / (z * ty) : (Vector3.Dot(p, right) - offset) / (z * tx);
                mn = MathF.Min(mn, v);
                mx = MathF.Max(mx, v);
            }
            return (mn + mx) / 2;
        }
        float Centre(float start, bool vertical, float target, Span<Vector3> pts)
        {
            float range = MathF.Max(1f, hi);
            float a = start - range, b = start + range;
            for (int i = 0; i < 40; i++)
            {
                float m = (a + b) / 2;
                if (Middle(m, vertical, pts) > target) a = m; else b = m;
            }
            return (a + b) / 2;
        }
        sa = Centre(sa, false, (frame.X + frame.Z) / 2, corners);
        sb = Centre(sb, true, (frame.Y + frame.W) / 2, corners);
        return centre - fwd * hi + right * sa + up * sb;
    }
}
