using System.Numerics;
using Mechshift.Engine;

namespace Mechshift.Game;

public sealed partial class PlayerManager
{
    private Collider[] _candidates = new Collider[128];

    /// <summary>Line-of-sight rays cast by the view test so far (for checks and the benchmark).</summary>
    public long SightRays { get; private set; }

    /// <summary>Target acquisition: after the start-up delay, searches while there is no target; a held target is
    /// dropped when it goes inactive or out of view.</summary>
    protected override void OnPhysicsStep()
    {
        if (tempTarget == null || tempTarget.IsDestroyed)
        {
            tempTarget = null;
            if (rayTime < TargetStartDelay) rayTime += Mechshift.Engine.Time.PhysicsStep;
            if (rayTime < TargetStartDelay) return;
            int n;
            while ((n = Physics.OverlapSphere(Transform.Position, targetMaxDetectionRange, _candidates, targetLayer)) == _candidates.Length)
                _candidates = new Collider[_candidates.Length * 2];
            // The last candidate (in the query's order) that passes the view test is the target: looking from the
            // end, the first one that passes is it, and the ones before it need no ray.
            for (int i = n - 1; i >= 0; i--)
            {
                var candidate = _candidates[i].SceneObject;
                if (!FieldOFView(candidate)) continue;
                tempTarget = candidate;
                break;
            }
            Array.Clear(_candidates, 0, n);
        }
        else if (!tempTarget.ActiveInHierarchy || !FieldOFView(tempTarget))
        {
            tempTarget = null;
        }
    }

    /// <summary>The view test: inside the cone (strictly below half <see cref="fovAngle"/>) and the first thing on
    /// <see cref="targetLayer"/> along the line of sight.</summary>
    public bool FieldOFView(SceneObject target)
    {
        var point = TargetPoint(target);
        var d = point - Transform.Position;
        float a = Mathx.Angle(d - Mathx.Up * 0.2f, Transform.Forward);
        if (!(a < fovAngle * 0.5f)) return false;
        if (d.LengthSquared() < 1e-10f) return false;
        if (View is { } view && !NearCrosshair(view, point)) return false;
        SightRays++;
        if (!Physics.Raycast(Transform.Position + Mathx.Up * 0.2f, Vector3.Normalize(d), out _Hit, targetMaxDetectionRange, targetLayer))
            return false;
        var hit = _Hit.Collider.SceneObject;
        // A tank's turret is its own collider under the hull: a ray that meets it still sees the tank.
        return hit == target || _Hit.Collider.AttachedRigidBody?.SceneObject == target;
    }

    /// <summary>With mouse look the crosshair is the aim: the automatic target only helps near it, within
    /// <see cref="crosshairAssistAngle"/> of the view's centre, so shots go where the player looks.</summary>
    private bool NearCrosshair(ViewLook view, Vector3 point)
    {
        var cam = view.viewCamera;
        var forward = cam != null ? cam.Forward : view.Forward;
        var from = cam != null ? cam.Position : Transform.Position + Mathx.Up * 1.2f;
        return Mathx.Angle(point - from, forward) < crosshairAssistAngle;
    }

    private SceneObject? _bodyOf;
    private Collider? _body;

    /// <summary>Where shots and the view test aim: the middle of the target's own body, so a low ant is not shot
    /// over; <see cref="shootOffset"/> above its origin when it has no solid collider.</summary>
    public Vector3 TargetPoint(SceneObject target)
    {
        if (!ReferenceEquals(_bodyOf, target))
        {
            _bodyOf = target;
            _body = target.GetComponent<Collider>();
            if (_body != null && _body.IsTrigger) _body = null;
        }
        if (_body == null || !_body.IsAlive) return target.Transform.Position + shootOffset;
        _body.GetWorldBounds(out var min, out var max);
        return (min + max) * 0.5f;
    }
}
