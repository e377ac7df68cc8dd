using System.Numerics;
using Jitter2.Collision;
using Jitter2.Collision.Shapes;
using Jitter2.Dynamics;
using Jitter2.LinearMath;

namespace Mechshift.Engine;

/// <summary>
/// Contact bookkeeping. Solid contacts are read from Jitter's contact list after each step; trigger overlaps are found
/// by the engine itself (tree query plus an exact test, swept for fast triggers), so triggers work against static,
/// kinematic, sleeping and other trigger colliders alike. Begin/stay/end come from comparing this step's pairs with
/// the last step's, per collider pair.
/// </summary>
internal sealed partial class PhysicsWorld
{
    private sealed class Pair
    {
        public Collider A = null!, B = null!;
        public bool Trigger;
        public int Stamp;
        public bool Begun;
        public Vector3 Point, Normal; // normal points toward A
        public float Separation;
        public Vector3 RelativeVelocity; // A minus B
        public long Key;
        // The shape pair the contact data came from: a new pair met through several shape pairs (triangles of a mesh)
        // takes the lowest, whatever order the library reported them in.
        public ulong Shape1, Shape2;
    }

    // Sized for a big fight up front: growing them in play would allocate at every new high of contacts.
    private const int PairsAhead = 2048;
    private readonly Dictionary<long, Pair> _pairs = new(1024);
    private readonly Stack<Pair> _pairPool = NewPool();
    private readonly List<long> _ended = new(PairsAhead);
    private readonly List<long> _endedOf = new(64);
    private readonly List<Pair> _dispatch = new(PairsAhead);

    private static Stack<Pair> NewPool()
    {
        var s = new Stack<Pair>(PairsAhead);
        for (int i = 0; i < PairsAhead; i++) s.Push(new Pair());
        return s;
    }
    private readonly List<(Collider Receiver, Collider Other, bool Trigger, Vector3 Point, Vector3 Normal, Vector3 RelVel)> _pendingEnds = new();
    private readonly List<IDynamicTreeProxy> _candidates = new(64);
    // The attached colliders of each layer, gathered once per step: a trigger whose layer meets only a few shapes
    // (an enemy's detection sphere looks for the player's handful) tests those instead of asking the tree for
    // everything inside its bounds, which in a crowd is every other sphere and body around it.
    private readonly List<Collider>[] _byLayer = Enumerable.Range(0, 32).Select(_ => new List<Collider>(256)).ToArray();
    private readonly int[] _shapesOnLayer = new int[32];
    private const int DirectTestShapes = 64;
    private readonly Collision _collision = new();
    private int _stamp;

    private static long Key(Collider a, Collider b) =>
        a.Id < b.Id ? ((long)a.Id << 32) | (uint)b.Id : ((long)b.Id << 32) | (uint)a.Id;

    private Pair Touch(Collider a, Collider b, bool trigger, out bool isNew)
    {
        long k = Key(a, b);
        if (_pairs.TryGetValue(k, out var p))
        {
            isNew = false;
            p.Stamp = _stamp;
            return p;
        }
        p = _pairPool.Count > 0 ? _pairPool.Pop() : new Pair();
        p.A = a; p.B = b; p.Trigger = trigger; p.Stamp = _stamp; p.Begun = false; p.Key = k;
        p.Shape1 = p.Shape2 = ulong.MaxValue;
        p.Point = p.Normal = p.RelativeVelocity = Vector3.Zero;
        p.Separation = 0;
        _pairs.Add(k, p);
        a.ContactCount++;
        b.ContactCount++;
        isNew = true;
        return p;
    }

    /// <summary>Raised by Jitter while stepping (single-threaded) for every new shape pair of an engine body,
    /// predicted CCD contacts included, so a bullet stopped short of a wall within one step still reports.</summary>
    private void OnBeginCollide(Arbiter arbiter)
    {
        ref var cd = ref arbiter.Handle.Data;
        Record(ref cd);
    }

    private void Record(ref ContactData cd)
    {
        if (!_byShape.TryGetValue(cd.Key.Key1, out var c1) || !_byShape.TryGetValue(cd.Key.Key2, out var c2)) return;
        if (c1.Host == null || c2.Host == null) return;
        var p = Touch(c1, c2, false, out bool isNew);
        ulong s1 = Math.Min(cd.Key.Key1, cd.Key.Key2), s2 = Math.Max(cd.Key.Key1, cd.Key.Key2);
        if (!isNew && (p.Begun || s1 > p.Shape1 || (s1 == p.Shape1 && s2 >= p.Shape2))) return;
        p.Shape1 = s1;
        p.Shape2 = s2;
        var body1 = c1.Host.Handle == cd.Body1 ? c1.Host : c2.Host;
        ref var ct = ref cd.Contact0;
        if ((cd.UsageMask & ContactData.MaskContact0) == 0)
        {
            if ((cd.UsageMask & ContactData.MaskContact1) != 0) ct = ref cd.Contact1;
            else if ((cd.UsageMask & ContactData.MaskContact2) != 0) ct = ref cd.Contact2;
            else if ((cd.UsageMask & ContactData.MaskContact3) != 0) ct = ref cd.Contact3;
        }
        // A pair reported as it begins may have no contact slot in use yet: the slots then hold whatever the
        // library's unzeroed memory held, so they are not read at all.
        bool hasContact = (cd.UsageMask & ContactData.MaskContactAll) != 0;
        var point = hasContact ? (Vector3)(body1.Position + ct.RelativePosition1) : Vector3.Zero;
        var n = hasContact ? (Vector3)ct.Normal : Vector3.Zero;
        if (!(n.LengthSquared() >= 0.5f))
        {
            // No point yet: fall back to the line between the bodies.
            var d = (Vector3)(p.A.Host!.Position - p.B.Host!.Position);
            n = d.LengthSquared() > 1e-12f ? Vector3.Normalize(d) : Mathx.Up;
            point = (Vector3)p.B.Host.Position + d * 0.5f;
            p.Normal = n;
        }
        else p.Normal = p.A.Host == body1 ? -n : n;
        p.Point = point;
        p.RelativeVelocity = (Vector3)p.A.Host!.Velocity - (Vector3)p.B.Host!.Velocity;
    }

    private void DetectContacts()
    {
        // Solid contacts from the solver's contact list (pairs begun during the step are already marked).
        var contacts = World.RawData.Contacts;
        for (int i = 0; i < contacts.Length; i++)
        {
            ref var cd = ref contacts[i];
            if ((cd.UsageMask & ContactData.MaskContactAll) == 0) continue;
            Record(ref cd);
        }

        // Trigger overlaps.
        for (int l = 0; l < 32; l++) { _byLayer[l].Clear(); _shapesOnLayer[l] = 0; }
        for (int i = 0; i < _colliders.Count; i++)
        {
            var c = _colliders[i];
            if (c.Host == null || c.Shapes == null || c.SceneObject == null) continue;
            int l = c.SceneObject.Layer & 31;
            _byLayer[l].Add(c);
            _shapesOnLayer[l] += c.Shapes.Count;
        }
        for (int i = 0; i < _colliders.Count; i++)
        {
            var t = _colliders[i];
            if (!t.IsTrigger || t.Host == null || t.Shapes == null) continue;
            for (int s = 0; s < t.Shapes.Count; s++) TriggerQuery(t, t.Shapes[s]);
        }
    }

    private void TriggerQuery(Collider t, RigidBodyShape shape)
    {
        var host = t.Host!;
        var box = shape.WorldBoundingBox;
        Vector3 sweep = Vector3.Zero;
        if (t.Owner?.Body == host && host.MotionType != MotionType.Static)
        {
            sweep = t.Owner.StepStartPosition - (Vector3)host.Position;
            if (sweep.LengthSquared() > 1e-8f)
            {
                var moved = new JBoundingBox(box.Min + sweep, box.Max + sweep);
                box = JBoundingBox.CreateMerged(box, moved);
            }
            else sweep = Vector3.Zero;
        }
        // Sampling along the step's motion at half the trigger's own smallest size keeps fast triggers from
        // skipping over thin things; slow ones are tested once.
        var size = (Vector3)box.Max - (Vector3)box.Min - Abs(sweep);
        float extent = MathF.Max(0.02f, MathF.Min(size.X, MathF.Min(size.Y, size.Z)));
        if (sweep.LengthSquared() < 0.0625f * extent * extent) sweep = Vector3.Zero;

        int layer = t.SceneObject.Layer & 31, met = 0;
        for (int l = 0; l < 32; l++)
            if (!Physics.GetIgnoreLayerCollision(layer, l)) met += _shapesOnLayer[l];
        if (met <= DirectTestShapes)
        {
            for (int l = 0; l < 32; l++)
            {
                if (_shapesOnLayer[l] == 0 || Physics.GetIgnoreLayerCollision(layer, l)) continue;
                var list = _byLayer[l];
                for (int c = 0; c < list.Count; c++)
                {
                    var shapes = list[c].Shapes!;
                    for (int k = 0; k < shapes.Count; k++)
                    {
                        var other = shapes[k];
                        var ob = other.WorldBoundingBox;
                        if (ob.Max.X < box.Min.X || ob.Min.X > box.Max.X || ob.Max.Y < box.Min.Y || ob.Min.Y > box.Max.Y
                            || ob.Max.Z < box.Min.Z || ob.Min.Z > box.Max.Z) continue;
                        Consider(t, shape, host, other, list[c], sweep, extent);
                    }
                }
            }
            return;
        }

        _candidates.Clear();
        World.DynamicTree.Query(_candidates, box);
        for (int c = 0; c < _candidates.Count; c++)
            if (_candidates[c] is RigidBodyShape other && other is IOwnedShape os)
                Consider(t, shape, host, other, os.Owner, sweep, extent);
    }

    private void Consider(Collider t, RigidBodyShape shape, Jitter2.Dynamics.RigidBody host, RigidBodyShape other, Collider oc,
        Vector3 sweep, float extent)
    {
        if (oc == t || oc.Host == null || oc.Host == host) return;
        if (oc.IsTrigger && oc.Id < t.Id) return; // the pair is handled from the other side
        if (t.Owner == null && oc.Owner == null) return; // two static colliders never meet
        if (Physics.GetIgnoreLayerCollision(t.SceneObject.Layer, oc.SceneObject.Layer)) return;
        // One overlapping triangle is enough for a whole mesh collider (or shape) this step.
        if (_pairs.TryGetValue(Key(t, oc), out var known) && known.Stamp == _stamp) return;
        if (!Overlaps(shape, host, other, oc.Host, sweep, extent)) return;
        var p = Touch(t, oc, true, out _);
        p.Trigger = true;
    }

    private static bool Overlaps(RigidBodyShape a, Jitter2.Dynamics.RigidBody ha, RigidBodyShape b, Jitter2.Dynamics.RigidBody hb,
        Vector3 sweep, float extent)
    {
        // Sphere triggers against spheres and capsules (detection volumes, bullets, characters): exact and cheap.
        if (sweep == Vector3.Zero && a is ColliderShape { OriginalShape: SphereShape sa } ca && b is ColliderShape cb)
        {
            var centerA = WorldPoint(ha, ca.Translation);
            float ra = sa.Radius;
            if (cb.OriginalShape is SphereShape sb)
            {
                float r = ra + sb.Radius;
                return Vector3.DistanceSquared(centerA, WorldPoint(hb, cb.Translation)) <= r * r;
            }
            if (cb.OriginalShape is CapsuleShape cap)
            {
                var c = WorldPoint(hb, cb.Translation);
                var axis = Vector3.Transform(JVector.Transform(new JVector(0, 1, 0), cb.Transformation), (Quaternion)hb.Orientation);
                float half = cap.Length * 0.5f;
                float t = Math.Clamp(Vector3.Dot(centerA - c, axis), -half, half);
                float r = ra + cap.Radius;
                return Vector3.DistanceSquared(centerA, c + axis * t) <= r * r;
            }
        }
        JQuaternion oa = ha.Orientation, ob = hb.Orientation;
        JVector pb = hb.Position;
        int samples = 1;
        float len = sweep.Length();
        if (len > 0) samples = Math.Clamp((int)MathF.Ceiling(len / MathF.Max(0.05f, extent * 0.5f)) + 1, 2, 24);
        for (int i = 0; i < samples; i++)
        {
            JVector pa = ha.Position;
            if (samples > 1) pa += (JVector)(sweep * (i / (float)(samples - 1)));
            if (NarrowPhase.Overlap(a, b, oa, ob, pa, pb)) return true;
        }
        return false;
    }

    private static Vector3 WorldPoint(Jitter2.Dynamics.RigidBody body, JVector local) =>
        (Vector3)body.Position + Vector3.Transform((Vector3)local, (Quaternion)body.Orientation);

    private void DispatchContacts()
    {
        _dispatch.Clear();
        _ended.Clear();
        foreach (var kv in _pairs)
        {
            if (kv.Value.Stamp != _stamp) _ended.Add(kv.Key);
            else _dispatch.Add(kv.Value);
        }
        // The library meets pairs in an order of its own (hashed, and different in every process): events go out
        // by the colliders' numbers instead, so every run hears of them in the same order.
        _ended.Sort();
        _dispatch.Sort(ByKey);
        for (int i = 0; i < _ended.Count; i++)
        {
            var p = _pairs[_ended[i]];
            _pairs.Remove(_ended[i]);
            p.A.ContactCount--;
            p.B.ContactCount--;
            if (p.Begun)
            {
                Deliver(p.A, p.B, p.Trigger, Phase.End, p.Point, p.Normal, p.RelativeVelocity);
                Deliver(p.B, p.A, p.Trigger, Phase.End, p.Point, -p.Normal, -p.RelativeVelocity);
            }
            _pairPool.Push(p);
        }
        for (int i = 0; i < _dispatch.Count; i++)
        {
            var p = _dispatch[i];
            if (p.Stamp != _stamp) continue; // ended by a handler above
            if (!p.Begun)
            {
                p.Begun = true;
                Deliver(p.A, p.B, p.Trigger, Phase.Begin, p.Point, p.Normal, p.RelativeVelocity);
                Deliver(p.B, p.A, p.Trigger, Phase.Begin, p.Point, -p.Normal, -p.RelativeVelocity);
            }
            else if (p.Trigger)
            {
                Deliver(p.A, p.B, true, Phase.Stay, default, default, default);
                Deliver(p.B, p.A, true, Phase.Stay, default, default, default);
            }
        }
    }

    /// <summary>Ends every contact of a collider leaving the simulation. Removed colliders' ends are delivered at the
    /// start of the next step (the frame's destruction runs outside the step); deactivated ones' at once.</summary>
    private void EndContactsOf(Collider col, bool queue)
    {
        _endedOf.Clear();
        foreach (var kv in _pairs)
            if (kv.Value.A == col || kv.Value.B == col) _endedOf.Add(kv.Key);
        _endedOf.Sort();
        foreach (var k in _endedOf)
        {
            var p = _pairs[k];
            _pairs.Remove(k);
            p.A.ContactCount--;
            p.B.ContactCount--;
            if (p.Begun)
            {
                if (queue)
                {
                    _pendingEnds.Add((p.A, p.B, p.Trigger, p.Point, p.Normal, p.RelativeVelocity));
                    _pendingEnds.Add((p.B, p.A, p.Trigger, p.Point, -p.Normal, -p.RelativeVelocity));
                }
                else
                {
                    Deliver(p.A, p.B, p.Trigger, Phase.End, p.Point, p.Normal, p.RelativeVelocity);
                    Deliver(p.B, p.A, p.Trigger, Phase.End, p.Point, -p.Normal, -p.RelativeVelocity);
                }
            }
            p.Stamp = -1;
            _pairPool.Push(p);
        }
        _endedOf.Clear();
        col.ContactCount = 0;
    }

    private void FlushPendingEnds()
    {
        if (_pendingEnds.Count == 0) return;
        for (int i = 0; i < _pendingEnds.Count; i++)
        {
            var e = _pendingEnds[i];
            Deliver(e.Receiver, e.Other, e.Trigger, Phase.End, e.Point, e.Normal, e.RelVel);
        }
        _pendingEnds.Clear();
    }

    private static readonly Comparison<Pair> ByKey = static (a, b) => a.Key.CompareTo(b.Key);

    private enum Phase { Begin, Stay, End }

    /// <summary>Calls the hook on the active components of the receiver's object and, when different, of its body's
    /// object.</summary>
    private void Deliver(Collider receiver, Collider other, bool trigger, Phase phase, Vector3 point, Vector3 normal, Vector3 relVel)
    {
        var obj = receiver.SceneObject;
        if (obj == null || obj.IsDestroyed) return;
        if (!trigger)
        {
            _collision.Collider = other;
            _collision.RigidBody = other.Owner;
            _collision.RelativeVelocity = relVel;
            _collision.Points[0] = new ContactPoint(point, normal, 0f);
            _collision.PointCount = 1;
        }
        DeliverTo(obj, other, trigger, phase);
        var body = receiver.Owner;
        if (body != null && body.SceneObject != obj && !body.SceneObject.IsDestroyed) DeliverTo(body.SceneObject, other, trigger, phase);
    }

    private void DeliverTo(SceneObject obj, Collider other, bool trigger, Phase phase)
    {
        var comps = obj.Components;
        for (int i = 0; i < comps.Count; i++)
        {
            var c = comps[i];
            if (!c.IsActiveAndEnabled) continue;
            try
            {
                if (trigger)
                {
                    if (phase == Phase.Begin) c.OnTriggerBegin(other);
                    else if (phase == Phase.Stay) c.OnTriggerStay(other);
                    else c.OnTriggerEnd(other);
                }
                else if (phase == Phase.Begin) c.OnCollisionBegin(_collision);
                else if (phase == Phase.End) c.OnCollisionEnd(_collision);
            }
            catch (Exception e)
            {
                Log.Error($"{(trigger ? "Trigger" : "Collision")} {phase} of {c.GetType().Name} on '{obj.Name}' threw: {e.GetType().Name}: {e.Message}\n{e.StackTrace}");
                Runtime.ReportHookError(e);
            }
            if (comps.Count <= i) break;
        }
    }
}
