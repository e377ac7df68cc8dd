using System.Numerics;
using Mechshift.Engine;

namespace Mechshift.Game.Content;

/// <summary>Circles the camera around a point, looking at it.</summary>
public sealed class ShowroomOrbit : Behaviour
{
    public Vector3 Center;
    public float Radius = 22f;
    public float Height = 9f;
    /// <summary>Degrees per second (unscaled time, so a paused clock still turns).</summary>
    public float Speed = 6f;
    public float Angle = 200f;
    public Vector3 LookOffset = new(0, 1f, 0);
    /// <summary>With a sweep above 0 the camera swings ±Sweep degrees around <see cref="Angle"/> instead of circling.</summary>
    public float Sweep;

    /// <summary>A view picked with a number key: where to look, from how far and high, and how to move.</summary>
    public readonly record struct View(Vector3 Center, float Radius, float Height, float Angle, float Sweep);

    /// <summary>Views picked with the number keys 1..n (0 returns to the first).</summary>
    public View[] Views = Array.Empty<View>();

    private float _baseAngle;
    private float _t;

    protected override void OnStart()
    {
        _baseAngle = Angle;
        Place();
    }

    protected override void OnFrame()
    {
        for (int i = 0; i < Views.Length && i < 9; i++)
            if (Input.GetKeyDown(Key.Alpha1 + i) || (i == 0 && Input.GetKeyDown(Key.Alpha0)))
            {
                var v = Views[i];
                (Center, Radius, Height, Sweep) = (v.Center, v.Radius, v.Height, v.Sweep);
                _baseAngle = Angle = v.Angle;
                _t = 0;
            }
        _t += Time.UnscaledDelta;
        if (Sweep > 0) Angle = _baseAngle + MathF.Sin(_t * Speed * Mathx.Deg2Rad * 4) * Sweep;
        else Angle = Mathx.Wrap360(Angle + Speed * Time.UnscaledDelta);
        Place();
    }

    private void Place()
    {
        float a = Angle * Mathx.Deg2Rad;
        // Yaw convention: +Z turns toward +X with a positive angle.
        var pos = Center + new Vector3(MathF.Sin(a) * Radius, Height, MathF.Cos(a) * Radius);
        Transform.Position = pos;
        Transform.Rotation = Mathx.LookRotation(Center + LookOffset - pos);
    }
}

/// <summary>Replays every effect under its object every <see cref="Period"/> seconds: one-shot effects on a loop.</summary>
public sealed class ShowroomReplay : Behaviour
{
    public float Period = 2f;
    public float Offset;
    private float _t;

    protected override void OnStart() => _t = -Offset;

    protected override void OnFrame()
    {
        _t += Time.Delta;
        if (_t < Period) return;
        _t -= Period;
        Effects.Replay(SceneObject);
    }
}

/// <summary>Moves its object back and forth along a line (a bullet showing its trail).</summary>
public sealed class ShowroomMover : Behaviour
{
    public Vector3 From;
    public Vector3 To;
    /// <summary>World units per second.</summary>
    public float Speed = 12f;
    private float _d;

    protected override void OnFrame()
    {
        float len = Math.Max(0.01f, Vector3.Distance(From, To));
        _d += Speed * Time.Delta;
        if (_d > len)
        {
            _d = 0;
            // Jump back without drawing a trail across the gap.
            SceneObject.SetActive(false);
            Transform.Position = From;
            SceneObject.SetActive(true);
            return;
        }
        var dir = (To - From) / len;
        Transform.Position = From + dir * _d;
        Transform.Rotation = Mathx.LookRotation(dir);
    }
}

/// <summary>Keeps a UI text over a point of the world, hidden when the point is behind the camera.</summary>
public sealed class ShowroomLabel : Behaviour
{
    public Transform? Target;
    public Vector3 Offset = new(0, 2.4f, 0);

    protected override void OnLateFrame()
    {
        var rect = GetComponent<UIRect>();
        var text = GetComponent<UIText>();
        var cam = Camera.Main;
        if (rect == null || text == null || cam == null || Target == null) return;
        var sp = cam.WorldToScreenPoint(Target.Position + Offset);
        var orbit = cam.GetComponent<ShowroomOrbit>();
        // Only the labels of what the current view is about: within its radius (and a bit) of the camera.
        float range = orbit != null ? orbit.Radius * 1.35f + 4f : 60f;
        bool show = sp.Z > 0.5f && Vector3.Distance(cam.Transform.Position, Target.Position) < range;
        text.Enabled = show;
        if (!show) return;
        rect.Position = new Vector2(sp.X, sp.Y) / UICanvas.ScaleFactor;
        rect.Invalidate();
    }
}
