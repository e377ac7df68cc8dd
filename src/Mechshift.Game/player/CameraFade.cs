using System.Numerics;
using Mechshift.Engine;

namespace Mechshift.Game;

/// <summary>
/// Makes an object's renderers fade while they stand between the player's camera and its target (an enemy right
/// behind the player, a tree's crown the camera passes through), or, for the followed form itself, while the camera is
/// pressed up against it. The follow cameras call <see cref="UpdateAll"/> after placing themselves; the object comes
/// back to full opacity once it is out of the way. Only renderers of their own fade: level geometry merged into
/// static batches cannot (the cameras pull in before its colliders instead).
/// </summary>
public sealed class CameraFade : Behaviour
{
    public enum FadeMode
    {
        /// <summary>Fades while the line from the camera's pivot to the camera passes through it.</summary>
        Between,
        /// <summary>Fades while the camera is close to it (the followed form: the line always starts inside it).</summary>
        Near,
    }

    public FadeMode mode = FadeMode.Between;
    /// <summary>Opacity while in the way.</summary>
    public float fadedOpacity = 0.25f;
    /// <summary>Seconds to fade out, and to come back.</summary>
    public float fadeTime = 0.15f;
    /// <summary>Extra room around the bounds for <see cref="FadeMode.Near"/>, units.</summary>
    public float nearMargin = 0.35f;
    /// <summary>Bounds in the object's own space; empty (the default) takes them from its renderers on first use.</summary>
    public Vector3 boundsMin, boundsMax;

    private static readonly List<CameraFade> Active = new();
    private MeshRenderer[] _renderers = Array.Empty<MeshRenderer>();
    private bool _collected;
    private bool _blocking;

    /// <summary>Current opacity, 1 when nothing is faded.</summary>
    public float Opacity { get; private set; } = 1f;

    /// <summary>True while it was found in the camera's way at the last update.</summary>
    public bool InTheWay => _blocking;

    protected override void OnActivated()
    {
        if (!Active.Contains(this)) Active.Add(this);
        _collected = false;
    }

    protected override void OnDeactivated()
    {
        Active.Remove(this);
        _blocking = false;
        SetOpacity(1f);
    }

    protected override void OnDestroyed() => Active.Remove(this);

    /// <summary>Tests every active fader against the camera at <paramref name="camera"/> (a sphere of
    /// <paramref name="radius"/>) looking from <paramref name="pivot"/>, and moves their opacity a frame's worth.</summary>
    public static void UpdateAll(Vector3 pivot, Vector3 camera, float radius, float dt)
    {
        for (int i = Active.Count - 1; i >= 0; i--)
        {
            if (i >= Active.Count) continue;
            var f = Active[i];
            var scene = f.SceneObject.Scene;
            if (f.SceneObject.IsDestroyed || (scene != Runtime.ActiveScene && scene != Runtime.Persistent)) { Active.RemoveAt(i); continue; }
            f.Step(pivot, camera, radius, dt);
        }
    }

    private void Step(Vector3 pivot, Vector3 camera, float radius, float dt)
    {
        Collect();
        var toLocal = Transform.WorldToLocal;
        var p = Vector3.Transform(pivot, toLocal);
        var c = Vector3.Transform(camera, toLocal);
        var scale = Transform.LossyScale;
        float s = MathF.Max(1e-4f, MathF.Min(MathF.Abs(scale.X), MathF.Min(MathF.Abs(scale.Y), MathF.Abs(scale.Z))));
        float r = radius / s;
        if (mode == FadeMode.Near)
            _blocking = Inside(c, boundsMin - new Vector3(r + nearMargin / s), boundsMax + new Vector3(r + nearMargin / s));
        else
            _blocking = SegmentHitsBox(p, c, boundsMin - new Vector3(r), boundsMax + new Vector3(r));
        float want = _blocking ? Math.Clamp(fadedOpacity, 0f, 1f) : 1f;
        float rate = dt / MathF.Max(1e-3f, fadeTime);
        SetOpacity(Mathx.MoveTowards(Opacity, want, rate));
    }

    private void Collect()
    {
        if (_collected) return;
        _collected = true;
        _renderers = SceneObject.GetComponentsInChildren<MeshRenderer>(includeInactive: true).ToArray();
        if (boundsMin != boundsMax) return;
        var toLocal = Transform.WorldToLocal;
        Vector3 min = new(float.MaxValue), max = new(float.MinValue);
        foreach (var rend in _renderers)
        {
            if (rend.Mesh == null || !rend.SceneObject.ActiveInHierarchy) continue;
            var m = rend.Transform.LocalToWorld * toLocal;
            for (int i = 0; i < 8; i++)
            {
                var corner = new Vector3((i & 1) == 0 ? rend.Mesh.BoundsMin.X : rend.Mesh.BoundsMax.X,
                    (i & 2) == 0 ? rend.Mesh.BoundsMin.Y : rend.Mesh.BoundsMax.Y, (i & 4) == 0 ? rend.Mesh.BoundsMin.Z : rend.Mesh.BoundsMax.Z);
                var q = Vector3.Transform(corner, m);
                min = Vector3.Min(min, q);
                max = Vector3.Max(max, q);
            }
        }
        if (min.X > max.X) { min = new Vector3(-0.5f, 0, -0.5f); max = new Vector3(0.5f, 1.8f, 0.5f); }
        boundsMin = min;
        boundsMax = max;
    }

    private void SetOpacity(float value)
    {
        if (value == Opacity && _collected) return;
        Opacity = value;
        foreach (var r in _renderers)
            if (r != null && !r.SceneObject.IsDestroyed) r.Opacity = value;
    }

    private static bool Inside(Vector3 p, Vector3 min, Vector3 max) =>
        p.X >= min.X && p.X <= max.X && p.Y >= min.Y && p.Y <= max.Y && p.Z >= min.Z && p.Z <= max.Z;

    /// <summary>Slab test of the segment a→b against the box.</summary>
    internal static bool SegmentHitsBox(Vector3 a, Vector3 b, Vector3 min, Vector3 max)
    {
        var d = b - a;
        float t0 = 0f, t1 = 1f;
        for (int axis = 0; axis < 3; axis++)
        {
            float o = axis == 0 ? a.X : axis == 1 ? a.Y : a.Z;
            float dd = axis == 0 ? d.X : axis == 1 ? d.Y : d.Z;
            float lo = axis == 0 ? min.X : axis == 1 ? min.Y : min.Z;
            float hi = axis == 0 ? max.X : axis == 1 ? max.Y : max.Z;
            if (MathF.Abs(dd) < 1e-8f)
            {
                if (o < lo || o > hi) return false;
                continue;
            }
            float ta = (lo - o) / dd, tb = (hi - o) / dd;
            if (ta > tb) (ta, tb) = (tb, ta);
            t0 = MathF.Max(t0, ta);
            t1 = MathF.Min(t1, tb);
            if (t0 > t1) return false;
        }
        return true;
    }
}
