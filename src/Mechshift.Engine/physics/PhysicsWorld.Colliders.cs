/*
 * Ties each engine collider to the Jitter shapes that stand for it, so that a contact on a shape
 * can be led back to its collider through _byShape. Attach picks the host body, gets the shapes
 * from BuildShapes or from a kept spare, and registers them; Detach undoes this. SetInner gives a
 * shape its size and SetPose its place, so boxes, spheres and capsules are resized in place, while
 * Rebuild sends a mesh through Detach and Attach. Mass is only marked dirty here; ApplyMass works
 * it out.
 */
using System.Numerics;
using Jitter2.Collision;
using Jitter2.Collision.Shapes;
using Jitter2.Dynamics;
using Jitter2.LinearMath;
using JBody = Jitter2.Dynamics.RigidBody;

namespace Mechshift.Engine;

// The colliders: their Jitter shapes attached to a body (or the static one), rebuilt when they change, posed each
// step; meshes as triangle shapes; the pair filter of layers and triggers.
internal sealed partial class PhysicsWorld
{
    /// <summary>
    /// An owned collider needs its owner's Body to exist already; CreateBody sets it before
    /// colliders attach. A collider without an owner gets a static body of its own, which Detach
    /// removes again.
    /// </summary>
    private void Attach(Collider col)
    {
        JBody host;
        if (col.Owner != null)
        {
            host = col.Owner.Body!;
            col.HostIsOwn = false;
        }
        else
        {
            host = World.CreateRigidBody();
            LibraryRoom.ForBody(World, host, moves: false);
            host.MotionType = MotionType.Static;
            host.Position = col.Transform.Position;
            host.Orientation = col.Transform.Rotation;
            host.Tag = col;
            col.HostIsOwn = true;
        }
        col.Host = host;
        col.AttachedAsTrigger = col.IsTrigger;
        col.Shapes ??= new List<RigidBodyShape>();
        col.Shapes.Clear();
        // A spare is taken only while the collider is not dirty. It is still sized and placed
        // afresh, as scale or offset may have changed while the body was parked.
        if (col.Spare is ColliderShape spare && !col.ShapeDirty && col.Owner != null)
        {
            // Back from a parked body: the same shape, sized and placed again.
            SetInner(col, spare);
            SetPose(col, spare);
            col.Shapes.Add(spare);
        }
        else BuildShapes(col);
        col.Spare = null;
        if (col.Shapes.Count > 0)
        {
            // One by one: the library's list forms go through an enumerator object each call.
            for (int i = 0; i < col.Shapes.Count; i++)
            {
                // Preserve leaves the body's mass alone, so that adding a shape does not replace
                // the mass set from RigidBody.Mass; MassDirty below asks for the update instead.
                host.AddShape(col.Shapes[i], MassInertiaUpdateMode.Preserve);
                _byShape[col.Shapes[i].ShapeId] = col;
            }
        }
        // A body has one friction for all its colliders, so the highest wins: CreateBody starts at
        // 0.4, a collider of 0.2 leaves that, one of 0.6 raises it to 0.6.
        host.Friction = MathF.Max(host.Friction, col.Friction);
        host.Restitution = MathF.Max(host.Restitution, col.Bounciness);
        col.ShapeDirty = false;
        col.PoseVersion = col.Transform.Version;
        if (col.Owner != null) col.Owner.MassDirty = true;
        // A new body starts awake, and an awake static one costs the library's step like a moving one until it dozes
        // off a second later: a level's 300 crates and walls made the first second of play 1-1.5 ms a step dearer.
        if (col.HostIsOwn) host.DeactivationTime = TimeSpan.Zero;
        else host.SetActivationState(true);
    }

    /// <summary>
    /// With keepShape, a lone shape on an owner's body is kept in Spare for the next Attach. Any
    /// call first drops the earlier spare, even when the collider has no host.
    /// </summary>
    private void Detach(Collider col, bool queueEnds, bool keepShape = false)
    {
        col.Spare = null;
        // Contacts end while the host is still set. Without queueing, this runs the end hooks at
        // once, so Host is read only after they return.
        if (col.ContactCount > 0) EndContactsOf(col, queueEnds);
        if (col.Host == null) return;
        var host = col.Host;
        if (col.Shapes != null)
        {
            // Once a shape's id is gone from the map, Record ignores contacts that still name it.
            for (int i = 0; i < col.Shapes.Count; i++) _byShape.Remove(col.Shapes[i].ShapeId);
            if (host.Shapes.Count > 0 && !col.HostIsOwn && col.Shapes.Count > 0 && host.IsValid)
                for (int i = 0; i < col.Shapes.Count; i++) host.RemoveShape(col.Shapes[i], MassInertiaUpdateMode.Preserve);
            if (keepShape && !col.HostIsOwn && col.Shapes.Count == 1) col.Spare = col.Shapes[0];
            col.Shapes.Clear();
        }
        if (col.HostIsOwn && host.IsValid) World.Remove(host);
        else if (col.Owner != null) { col.Owner.MassDirty = true; if (host.IsValid) host.SetActivationState(true); }
        col.Host = null;
        col.HostIsOwn = false;
    }

    private void Rebuild(Collider col)
    {
        // Size changes: rebuild the shapes in place on the same host.
        var host = col.Host!;
        // The pairs in _pairs survive this path, so a resize sends no end and begin events. The
        // path below ends them at once through Detach.
        if (col is CapsuleCollider or SphereCollider or BoxCollider && col.Shapes is { Count: 1 } && col.Shapes[0] is ColliderShape cs)
        {
            SetInner(col, cs);
            SetPose(col, cs);
            col.ShapeDirty = false;
            col.PoseVersion = col.Transform.Version;
            if (col.Owner != null) col.Owner.MassDirty = true;
            // TriggerQuery reads this box, so it must match the new size.
            cs.UpdateWorldBoundingBox(0f);
            // Contacts cached from the old size would keep pushing.
            host.ClearContactCache();
            host.SetActivationState(true);
            return;
        }
        Detach(col, queueEnds: false);
        Attach(col);
    }

    private void UpdatePose(Collider col)
    {
        col.PoseVersion = col.Transform.Version;
        if (col.HostIsOwn)
        {
            col.Host!.Position = col.Transform.Position;
            col.Host.Orientation = col.Transform.Rotation;
            return;
        }
        // A collider on a child object can move relative to the body, so its shape is placed anew
        // in the body's frame.
        if (col.Owner != null && col.SceneObject == col.Owner.SceneObject) return; // moves with its body
        if (col.Shapes is { Count: 1 } && col.Shapes[0] is ColliderShape cs) SetPose(col, cs);
    }

    private void BuildShapes(Collider col)
    {
        if (col is MeshCollider mc)
        {
            BuildMesh(mc);
            return;
        }
        // The sizes given here are overwritten by SetInner, except for the fallback sphere, which
        // has no case there and keeps its radius of 0.5.
        RigidBodyShape inner = col switch
        {
            BoxCollider => new BoxShape(1f),
            SphereCollider => new SphereShape(0.5f),
            CapsuleCollider => new CapsuleShape(0.5f, 1f),
            _ => new SphereShape(0.5f),
        };
        var cs = new ColliderShape(col, inner);
        SetInner(col, cs);
        SetPose(col, cs);
        col.Shapes!.Add(cs);
    }

    private static void SetInner(Collider col, ColliderShape cs)
    {
        // Mirrored objects have negative scale, but sizes must be positive; the small floors below
        // keep a zero scale from giving a flat box or a sphere without radius.
        var s = Abs(col.Transform.LossyScale);
        switch (col)
        {
            case BoxCollider box:
            {
                var size = Vector3.Max(Abs(box.Size) * s, new Vector3(1e-3f));
                ((BoxShape)cs.OriginalShape).Size = size;
                break;
            }
            // A sphere cannot become an ellipsoid, so the largest axis scale counts: radius 0.5 at
            // scale (1, 3, 2) gives 1.5.
            case SphereCollider sph:
                ((SphereShape)cs.OriginalShape).Radius = MathF.Max(1e-3f, sph.Radius * MathF.Max(s.X, MathF.Max(s.Y, s.Z)));
                break;
            case CapsuleCollider cap:
            {
                var axis = cap.Axis;
                float axial = Vector3.Dot(s, axis);
                float radial = cap.Direction == 0 ? MathF.Max(s.Y, s.Z) : cap.Direction == 2 ? MathF.Max(s.X, s.Y) : MathF.Max(s.X, s.Z);
                float r = MathF.Max(1e-3f, cap.Radius * radial);
                // Height includes both round ends, Length only the straight part. Along Y, height
                // 2 and radius 0.5 at scale (1, 2, 1) give r = 0.5 and len = 4 - 1 = 3. At scale
                // (3, 1, 3), r = 1.5 and 2 - 3 is clamped to 0, leaving a ball.
                float len = MathF.Max(0f, cap.Height * axial - 2f * r);
                var shape = (CapsuleShape)cs.OriginalShape;
                shape.Radius = r;
                shape.Length = len;
                break;
            }
        }
    }

    /// <summary>Places the shape in its host body's frame: offset of the collider's object plus its centre.</summary>
    private static void SetPose(Collider col, ColliderShape cs)
    {
        // The sign of the scale is kept here, unlike in SetInner, so that a mirrored object's
        // centre moves to the other side.
        var s = col.Transform.LossyScale;
        Vector3 center = col switch
        {
            BoxCollider b => b.Center,
            SphereCollider sp => sp.Center,
            CapsuleCollider c => c.Center,
            _ => Vector3.Zero,
        };
        Quaternion rel;
        Vector3 offset;
        if (col.HostIsOwn || col.Owner == null || col.Owner.SceneObject == col.SceneObject)
        {
            rel = Quaternion.Identity;
            offset = Vector3.Zero;
        }
        else
        {
            var bt = col.Owner.Transform;
            var inv = Quaternion.Inverse(bt.Rotation);
            rel = Quaternion.Normalize(inv * col.Transform.Rotation);
            offset = Vector3.Transform(col.Transform.Position - bt.Position, inv);
        }
        // With an unrotated body at height 1, a child at height 3 with scale 2 and a centre 0.5 up
        // gives 2 + 1 = 3 above the body. This comes before the capsule's turn, which must not
        // swing the centre round.
        var translation = offset + Vector3.Transform(center * s, rel);
        if (col is CapsuleCollider cap && cap.Direction != 1)
        {
            // The Jitter capsule lies along Y; turn it onto X or Z.
            var toAxis = cap.Direction == 0 ? Quaternion.CreateFromAxisAngle(Vector3.UnitZ, MathF.PI / 2) : Quaternion.CreateFromAxisAngle(Vector3.UnitX, MathF.PI / 2);
            // The right-hand factor acts first: the capsule is laid along its axis, then turned
            // with the object.
            rel *= toAxis;
        }
        cs.Translation = translation;
        cs.Transformation = JMatrix.CreateFromQuaternion(rel);
        col.LocalPose = Matrix4x4.CreateFromQuaternion(rel) * Matrix4x4.CreateTranslation(translation);
    }

    private static Vector3 Abs(Vector3 v) => new(MathF.Abs(v.X), MathF.Abs(v.Y), MathF.Abs(v.Z));

    /// <summary>
    /// Leaves Shapes empty when there is no mesh or no usable triangle; the collider then has a
    /// host but touches nothing. Scale is baked into the vertices, so a new scale needs a rebuild.
    /// </summary>
    private void BuildMesh(MeshCollider mc)
    {
        var mesh = mc.Mesh;
        if (mesh == null || mesh.TriangleCount == 0) return;
        // World-space vertices relative to the static body (which sits at the object's pose), welded so that
        // neighbouring triangles share bit-identical corners.
        var scale = mc.Transform.LossyScale;
        var rot = mc.Transform.Rotation;
        Vector3 origin;
        Quaternion hostInv;
        if (mc.HostIsOwn) { origin = mc.Transform.Position; hostInv = Quaternion.Inverse(rot); }
        else { origin = mc.Owner!.Transform.Position; hostInv = Quaternion.Inverse(mc.Owner.Transform.Rotation); }
        var weld = new Dictionary<Vector3, int>(mesh.VertexCount);
        var verts = new List<JVector>(mesh.VertexCount);
        var remap = new int[mesh.VertexCount];
        for (int i = 0; i < mesh.VertexCount; i++)
        {
            var w = mc.Transform.Position + Vector3.Transform(mesh.Vertices[i] * scale, rot);
            var local = Vector3.Transform(w - origin, hostInv);
            // Only exactly equal positions merge; there is no tolerance. remap then leads each
            // mesh vertex to its welded one.
            if (!weld.TryGetValue(local, out int idx))
            {
                idx = verts.Count;
                weld[local] = idx;
                verts.Add(local);
            }
            remap[i] = idx;
        }
        var idxs = new List<int>(mesh.Indices.Length);
        // One or two indices left over at the end are ignored: 7 indices give two triangles.
        for (int t = 0; t + 2 < mesh.Indices.Length; t += 3)
        {
            int a = remap[mesh.Indices[t]], b = remap[mesh.Indices[t + 1]], c = remap[mesh.Indices[t + 2]];
            // Welding can fold a triangle into a line or point. The cross product's length is
            // twice the area, so the next test also drops slivers below about 5e-8 in area, which
            // have no dependable normal.
            if (a == b || b == c || a == c) continue;
            var n = Vector3.Cross((Vector3)verts[b] - verts[a], (Vector3)verts[c] - verts[a]);
            if (n.LengthSquared() < 1e-14f) continue;
            idxs.Add(a); idxs.Add(b); idxs.Add(c);
        }
        if (idxs.Count == 0) return;
        var tm = new TriangleMesh(verts.ToArray(), idxs.ToArray());
        // The triangle number counts the kept triangles in tm, not those of the source mesh.
        for (int i = 0; i < idxs.Count / 3; i++) mc.Shapes!.Add(new ColliderTriangle(mc, tm, i));
    }

    /// <summary>
    /// Null for a proxy that does not carry an engine collider.
    /// </summary>
    internal Collider? ColliderOf(IDynamicTreeProxy proxy) => proxy is IOwnedShape s ? s.Owner : null;

    /// <summary>Broad- and narrow-phase filter: layers, triggers (which never push), disabled shapes; triangle
    /// edges go on to Jitter's own edge filter.</summary>
    private sealed class PairFilter : IBroadPhaseFilter, INarrowPhaseFilter
    {
        private readonly PhysicsWorld _w;
        private readonly TriangleEdgeCollisionFilter _edges = new();
        public PairFilter(PhysicsWorld w) => _w = w;

        /// <summary>
        /// False drops the pair before any contact is made. Trigger pairs can be dropped because
        /// TriggerQuery finds them separately; proxies without an engine collider pass unfiltered.
        /// </summary>
        public bool Filter(IDynamicTreeProxy proxyA, IDynamicTreeProxy proxyB)
        {
            if (proxyA is not IOwnedShape a || proxyB is not IOwnedShape b) return true;
            var ca = a.Owner; var cb = b.Owner;
            if (ca.IsTrigger || cb.IsTrigger) return false;
            return !Physics.GetIgnoreLayerCollision(ca.SceneObject.Layer, cb.SceneObject.Layer);
        }

        public bool Filter(RigidBodyShape shapeA, RigidBodyShape shapeB, ref JVector pointA, ref JVector pointB,
            ref JVector normal, ref float penetration) =>
            _edges.Filter(shapeA, shapeB, ref pointA, ref pointB, ref normal, ref penetration);
    }
}
