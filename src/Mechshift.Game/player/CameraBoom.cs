using System.Numerics;
using Mechshift.Engine;

namespace Mechshift.Game;

/// <summary>
/// Where a follow camera may stand. A sphere of <see cref="radius"/> is swept from the pivot (inside the followed
/// form) toward the wanted place and stops before the first solid collider on <see cref="mask"/>: level geometry,
/// props, tree trunks, buildings, and bodies big enough to hide the view. Small bodies (bullets, shells) and bodies
/// that fade instead (<see cref="CameraFade"/>, e.g. enemies) are looked past. The distance comes in at once and eases
/// back out. When the line behind is too short (the form backed against a wall) the boom tilts up over the form's
/// head, so the camera does not end inside it.
/// </summary>
public sealed class CameraBoom
{
    /// <summary>Radius of the camera's sphere: more than the near plane's reach, so no wall is cut open.</summary>
    public float radius = 0.3f;
    public int mask = Physics.DefaultRaycastLayers;
    /// <summary>Time constant of easing back out once the way is clear, seconds.</summary>
    public float outTime = 0.35f;
    /// <summary>Shorter than this (from the pivot) the boom tilts up to find more room.</summary>
    public float closeDistance = 1.1f;
    /// <summary>Highest tilt, degrees above the horizon.</summary>
    public float maxElevation = 85f;
    /// <summary>Time constants of tilting up and of coming back down, seconds.</summary>
    public float tiltUpTime = 0.08f, tiltDownTime = 0.45f;
    /// <summary>The followed form: its own colliders and body are never in the way.</summary>
    public Transform? ignore;
    /// <summary>Bodies smaller than this (largest extent, units) that move are looked past.</summary>
    public float smallBody = 0.6f;

    private const float Skin = 0.04f;
    private readonly RaycastHit[] _hits = new RaycastHit[16];
    private readonly Collider[] _overlaps = new Collider[8];
    private float _distance = -1f;
    private float _tilt;

    /// <summary>The distance kept at the last <see cref="Place"/>, from the pivot.</summary>
    public float Distance => _distance;
    /// <summary>How far the boom is tilted toward <see cref="maxElevation"/>, 0..1.</summary>
    public float Tilt => _tilt;

    /// <summary>Forget the eased distance and tilt (the camera was switched off or jumped).</summary>
    public void Reset()
    {
        _distance = -1f;
        _tilt = 0f;
    }

    /// <summary>The camera's place this frame for a wanted place <paramref name="wanted"/> seen from
    /// <paramref name="pivot"/>: as far out as the way is clear, eased. With <paramref name="body"/> given (a point on the
    /// followed form below a high pivot, e.g. the car's middle), the camera also comes in until nothing solid stands
    /// between it and that point, so a ledge the pivot looks over does not hide the form.</summary>
    public Vector3 Place(Vector3 pivot, Vector3 wanted, float dt, Vector3? body = null)
    {
        var offset = wanted - pivot;
        float length = offset.Length();
        if (length < 1e-4f) return wanted;
        var dir = offset / length;

        // Tilt up when the straight line is short, far enough to find room (or as far as helps most).
        float wantTilt = 0f;
        if (closeDistance > 0f && length > closeDistance && Clearance(pivot, dir, length) < closeDistance)
        {
            float best = -1f;
            for (int k = 1; k <= 4; k++)
            {
                float t = k / 4f;
                float c = Clearance(pivot, Tilted(dir, t), length);
                if (c >= closeDistance) { wantTilt = t; break; }
                if (c > best + 0.05f) { best = c; wantTilt = t; }
            }
        }
        if (dt > 0f)
        {
            float time = wantTilt > _tilt ? tiltUpTime : tiltDownTime;
            _tilt = Mathx.LerpUnclamped(_tilt, wantTilt, 1f - MathF.Exp(-dt / MathF.Max(1e-3f, time)));
            if (MathF.Abs(_tilt - wantTilt) < 1e-3f) _tilt = wantTilt;
        }
        var d = _tilt > 0f ? Tilted(dir, _tilt) : dir;

        float clear = Clearance(pivot, d, length);
        if (body is { } see)
            for (int k = 0; k < 6 && clear > 0.05f && Hidden(pivot + d * clear, see); k++) clear *= 0.7f;
        if (_distance < 0f || clear <= _distance) _distance = clear;
        else if (dt > 0f) _distance = MathF.Min(clear, Mathx.LerpUnclamped(_distance, clear, 1f - MathF.Exp(-dt / MathF.Max(1e-3f, outTime))));
        return pivot + d * _distance;
    }

    private readonly RaycastHit[] _rayHits = new RaycastHit[8];

    // Something solid on the straight line from the camera to the point.
    private bool Hidden(Vector3 from, Vector3 to)
    {
        var d = to - from;
        float len = d.Length();
        if (len < 1e-3f) return false;
        int n = Physics.RaycastNonAlloc(from, d / len, _rayHits, len, mask, QueryTriggers.Ignore);
        for (int i = 0; i < n; i++)
            if (Blocks(_rayHits[i].Collider)) return true;
        return false;
    }

    /// <summary>How far a sphere of <see cref="radius"/> gets from <paramref name="pivot"/> along
    /// <paramref name="dir"/> (at most <paramref name="length"/>) before something that blocks the view; 0 when it
    /// starts inside such a thing.</summary>
    public float Clearance(Vector3 pivot, Vector3 dir, float length)
    {
        int overlapping = Physics.OverlapSphere(pivot, radius, _overlaps, mask, QueryTriggers.Ignore);
        for (int i = 0; i < overlapping; i++)
            if (Blocks(_overlaps[i])) return 0f;
        int n = Physics.SphereCastNonAlloc(pivot, radius, dir, _hits, length, mask, QueryTriggers.Ignore);
        for (int i = 0; i < n; i++)
            if (Blocks(_hits[i].Collider)) return MathF.Max(0f, _hits[i].Distance - Skin);
        return length;
    }

    private bool Blocks(Collider c)
    {
        if (ignore != null && c.Transform.IsChildOf(ignore)) return false;
        var rb = c.AttachedRigidBody;
        if (rb == null) return true;
        if (rb.Transform == ignore) return false;
        // A moving thing that fades (an enemy) is seen through rather than jumped in front of.
        if (c.SceneObject.GetComponentInParent<CameraFade>() != null) return false;
        {
            c.GetWorldBounds(out var mn, out var mx);
            var e = mx - mn;
            if (MathF.Max(e.X, MathF.Max(e.Y, e.Z)) < smallBody) return false;
        }
        return true;
    }

    /// <summary>The direction raised toward <see cref="maxElevation"/> by <paramref name="t"/> (0..1), keeping its
    /// heading.</summary>
    private Vector3 Tilted(Vector3 dir, float t)
    {
        var flat = new Vector3(dir.X, 0, dir.Z);
        float h = flat.Length();
        if (h < 1e-4f) return dir;
        flat /= h;
        float elevation = MathF.Atan2(dir.Y, h);
        float top = maxElevation * Mathx.Deg2Rad;
        if (elevation >= top) return dir;
        float e = elevation + (top - elevation) * t;
        return flat * MathF.Cos(e) + Mathx.Up * MathF.Sin(e);
    }
}
