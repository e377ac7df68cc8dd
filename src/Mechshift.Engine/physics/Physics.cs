using System.Numerics;
using Jitter2.Collision;
using Jitter2.Collision.Shapes;
using Jitter2.LinearMath;

namespace Mechshift.Engine;

/// <summary>Whether a query reports trigger colliders.</summary>
public enum QueryTriggers
{
    /// <summary>Follow <see cref="Physics.QueriesHitTriggers"/>.</summary>
    UseGlobal,
    Ignore,
    Collide,
}

/// <summary>The result of a ray or shape cast. <see cref="Normal"/> points out of the surface that was hit, toward the
/// caster; <see cref="Distance"/> is how far the ray (or the shape's centre) travelled.</summary>
public struct RaycastHit
{
    public Collider Collider;
    public Vector3 Point;
    public Vector3 Normal;
    public float Distance;

    public RigidBody? RigidBody => Collider?.AttachedRigidBody;
    public Transform Transform => Collider.Transform;
    public SceneObject SceneObject => Collider.SceneObject;
}

/// <summary>
/// Queries on the active scene's physics world, the layer collision matrix and gravity. Layers are 0..31; a layer mask
/// has bit <c>1 &lt;&lt; layer</c> set for each layer it includes. Layer 2 (<see cref="IgnoreRaycastLayer"/>) is left
/// out of <see cref="DefaultRaycastLayers"/>. Distances are world units. Main thread only.
/// </summary>
public static partial class Physics
{
    /// <summary>This class's state in one <see cref="EngineContext"/>.</summary>
    internal sealed class Data
    {
        public readonly uint[] IgnoreMatrix = new uint[32];
        public Vector3 Gravity = new(0, -9.81f, 0);
        public bool QueriesHitTriggers = true;
        public int _mask;
        public bool _hitTriggers;
        public readonly List<IDynamicTreeProxy> Candidates = new(64);
        public readonly SphereShape QuerySphere = new(0.5f);
        public readonly List<RaycastHit> HitBuffer = new(16);
        public readonly Collider?[] Found = new Collider?[32];
        public int _foundCount;
        public Collider[] _overlapScratch = new Collider[64];
        public readonly Collider[] Single = new Collider[1];
        public readonly List<Collider> Overlapping = new(64);
        public int _observers;
        public PhysicsWorld? _warmupWorld;
    }

    private static Data D => EngineContext.Current.PhysicsData;

    public const int IgnoreRaycastLayer = 2;
    public const int AllLayers = -1;
    public const int DefaultRaycastLayers = ~(1 << IgnoreRaycastLayer);

    private static uint[] IgnoreMatrix => D.IgnoreMatrix;

    /// <summary>Gravity of every scene's world, units per second squared.</summary>
    public static Vector3 Gravity { get => D.Gravity; set => D.Gravity = value; }

    /// <summary>Bytes the physics library allocated on the main thread while stepping the active scene's world (its
    /// own contact and island bookkeeping, which it grows and trims as contacts come and go): kept apart so the
    /// engine's and the game's share of a frame's allocations can be told from it.</summary>
    public static long LibraryAllocatedBytes => Runtime.ActiveScene?.PhysicsWorld?.LibraryAllocatedBytes ?? 0;

    /// <summary>Whether queries with <see cref="QueryTriggers.UseGlobal"/> report triggers (default true).</summary>
    public static bool QueriesHitTriggers { get => D.QueriesHitTriggers; set => D.QueriesHitTriggers = value; }

    /// <summary>Back to defaults: gravity, trigger setting and an empty collision matrix (tests, new sessions).</summary>
    public static void ResetSettings()
    {
        Gravity = new Vector3(0, -9.81f, 0);
        QueriesHitTriggers = true;
        Array.Clear(IgnoreMatrix);
    }

    public static int LayerBit(int layer) => 1 << layer;

    /// <summary>Makes colliders on layers <paramref name="a"/> and <paramref name="b"/> pass through each other (and not
    /// report contacts), or restores it.</summary>
    public static void IgnoreLayerCollision(int a, int b, bool ignore = true)
    {
        if ((uint)a > 31 || (uint)b > 31) throw new ArgumentOutOfRangeException(nameof(a), "Layers are 0..31.");
        if (ignore) { IgnoreMatrix[a] |= 1u << b; IgnoreMatrix[b] |= 1u << a; }
        else { IgnoreMatrix[a] &= ~(1u << b); IgnoreMatrix[b] &= ~(1u << a); }
    }

    public static bool GetIgnoreLayerCollision(int a, int b) => (IgnoreMatrix[a & 31] & (1u << (b & 31))) != 0;

    // ----- query state shared with the cached filter delegates (no allocation per query) -----

    private static ref int _mask => ref D._mask;
    private static ref bool _hitTriggers => ref D._hitTriggers;
    private static readonly DynamicTree.RayCastFilterPre RayPre = p => Accept(p);
    // A ray that starts inside a collider does not report it (the caster's own capsule, a trigger it stands in).
    private static readonly DynamicTree.RayCastFilterPost RayPost = r => r.Lambda > 1e-5f;
    private static readonly DynamicTree.SweepCastFilterPre SweepPre = p => Accept(p);
    private static readonly DynamicTree.SweepCastFilterPost SweepPost = r => r.Lambda > 0f;
    private static List<IDynamicTreeProxy> Candidates => D.Candidates;
    private static SphereShape QuerySphere => D.QuerySphere;
    private static List<RaycastHit> HitBuffer => D.HitBuffer;

    // Colliders a multi-hit sweep has already reported, so the next sweep goes on past them.
    private static Collider?[] Found => D.Found;
    private static ref int _foundCount => ref D._foundCount;

    private static bool Accept(IDynamicTreeProxy p)
    {
        if (p is not IOwnedShape s) return false;
        var c = s.Owner;
        if (c.Host == null || c.SceneObject == null) return false;
        if ((_mask & (1 << c.SceneObject.Layer)) == 0) return false;
        for (int i = 0; i < _foundCount; i++) if (Found[i] == c) return false;
        return !c.IsTrigger || _hitTriggers;
    }

    private static ref int _observers => ref D._observers;

    /// <summary>Queries inside this scope look at the world as it stands, without bringing it up to date first: an
    /// onlooker (the autoplay bot) then leaves the simulation exactly as it would have been without it, so a replay
    /// without the onlooker plays the same.</summary>
    public static ObserverScope AsObserver() => new();

    public readonly ref struct ObserverScope
    {
        public ObserverScope() => D._observers++;
        public void Dispose() => D._observers--;
    }

    private static PhysicsWorld? Prepare(int mask, QueryTriggers q)
    {
        var w = _warmupWorld ?? Runtime.ActiveScene?.PhysicsWorld;
        if (w == null) return null;
        if (_observers == 0) w.SyncForQuery();
        _mask = mask;
        _hitTriggers = q == QueryTriggers.Collide || (q == QueryTriggers.UseGlobal && QueriesHitTriggers);
        return w;
    }

    private static Vector3 Dir(Vector3 d, out bool ok)
    {
        float len = d.Length();
        ok = len > 1e-8f && float.IsFinite(len);
        return ok ? d / len : Vector3.Zero;
    }

    private static float MaxLambda(float maxDistance) =>
        float.IsFinite(maxDistance) ? MathF.Max(0f, maxDistance) : 1e6f;

    // ----- rays -----

    /// <summary>The first collider along the ray within <paramref name="maxDistance"/>.</summary>
    public static bool Raycast(Vector3 origin, Vector3 direction, out RaycastHit hit, float maxDistance = float.PositiveInfinity,
        int layerMask = DefaultRaycastLayers, QueryTriggers queryTriggers = QueryTriggers.UseGlobal)
    {
        hit = default;
        var w = Prepare(layerMask, queryTriggers);
        var dir = Dir(direction, out bool ok);
        if (w == null || !ok) return false;
        float max = MaxLambda(maxDistance);
        var tree = w.World.DynamicTree;
        if (tree.RayCast(origin, dir, max, RayPre, RayPost, out var proxy, out var normal, out float lambda))
        {
            var c = ((IOwnedShape)proxy!).Owner;
            hit = new RaycastHit { Collider = c, Distance = lambda, Point = origin + dir * lambda, Normal = Vector3.Normalize(normal) };
            return true;
        }
        // A ray exactly through a shared triangle edge can slip between the triangles; a hair-thin sweep does not.
        if (tree.SweepCastSphere(1e-3f, origin, dir, max, SweepPre, SweepPost, out proxy, out _, out var pb, out normal, out lambda))
        {
            var c = ((IOwnedShape)proxy!).Owner;
            hit = new RaycastHit { Collider = c, Distance = lambda, Point = pb, Normal = -Vector3.Normalize(normal) };
            return true;
        }
        return false;
    }

    public static bool Raycast(Vector3 origin, Vector3 direction, float maxDistance = float.PositiveInfinity,
        int layerMask = DefaultRaycastLayers, QueryTriggers queryTriggers = QueryTriggers.UseGlobal) =>
        Raycast(origin, direction, out _, maxDistance, layerMask, queryTriggers);

    /// <summary>Every collider along the ray (one hit per collider, its nearest), nearest first, written into
    /// <paramref name="results"/>; returns how many were written.</summary>
    public static int RaycastNonAlloc(Vector3 origin, Vector3 direction, RaycastHit[] results, float maxDistance = float.PositiveInfinity,
        int layerMask = DefaultRaycastLayers, QueryTriggers queryTriggers = QueryTriggers.UseGlobal)
    {
        CollectRayHits(origin, direction, maxDistance, layerMask, queryTriggers);
        int n = Math.Min(results.Length, HitBuffer.Count);
        for (int i = 0; i < n; i++) results[i] = HitBuffer[i];
        return n;
    }

    /// <summary>Every collider along the ray, nearest first (allocates the array).</summary>
    public static RaycastHit[] RaycastAll(Vector3 origin, Vector3 direction, float maxDistance = float.PositiveInfinity,
        int layerMask = DefaultRaycastLayers, QueryTriggers queryTriggers = QueryTriggers.UseGlobal)
    {
        CollectRayHits(origin, direction, maxDistance, layerMask, queryTriggers);
        return HitBuffer.ToArray();
    }

    private static void CollectRayHits(Vector3 origin, Vector3 direction, float maxDistance, int layerMask, QueryTriggers q)
    {
        HitBuffer.Clear();
        var w = Prepare(layerMask, q);
        var dir = Dir(direction, out bool ok);
        if (w == null || !ok) return;
        float max = MaxLambda(maxDistance);
        Candidates.Clear();
        JVector o = origin, d = dir;
        w.World.DynamicTree.Query(Candidates, o, d);
        foreach (var p in Candidates)
        {
            if (!Accept(p) || p is not RigidBodyShape shape) continue;
            if (!shape.RayCast(o, d, out var normal, out float lambda) || lambda > max || lambda <= 1e-5f) continue;
            var c = ((IOwnedShape)p).Owner;
            int existing = -1;
            for (int i = 0; i < HitBuffer.Count; i++) if (HitBuffer[i].Collider == c) { existing = i; break; }
            var hit = new RaycastHit { Collider = c, Distance = lambda, Point = origin + dir * lambda, Normal = Vector3.Normalize(normal) };
            if (existing < 0) HitBuffer.Add(hit);
            else if (HitBuffer[existing].Distance > lambda) HitBuffer[existing] = hit;
        }
        HitBuffer.Sort(static (a, b) => a.Distance != b.Distance ? a.Distance.CompareTo(b.Distance) : a.Collider.Id.CompareTo(b.Collider.Id));
    }

    // ----- sweeps -----

    /// <summary>Sweeps a sphere of <paramref name="radius"/> from <paramref name="origin"/>; colliders the sphere
    /// already overlaps at the start are not reported.</summary>
    public static bool SphereCast(Vector3 origin, float radius, Vector3 direction, out RaycastHit hit, float maxDistance = float.PositiveInfinity,
        int layerMask = DefaultRaycastLayers, QueryTriggers queryTriggers = QueryTriggers.UseGlobal)
    {
        hit = default;
        var w = Prepare(layerMask, queryTriggers);
        var dir = Dir(direction, out bool ok);
        if (w == null || !ok || radius <= 0) return false;
        if (!w.World.DynamicTree.SweepCastSphere(radius, origin, dir, MaxLambda(maxDistance), SweepPre, SweepPost,
                out var proxy, out _, out var pb, out var normal, out float lambda)) return false;
        hit = new RaycastHit { Collider = ((IOwnedShape)proxy!).Owner, Distance = lambda, Point = pb, Normal = -Vector3.Normalize(normal) };
        return true;
    }

    /// <summary>Every collider the swept sphere meets (each once, where it first touches), nearest first, written into
    /// <paramref name="results"/> (at most 32); returns how many. Colliders the sphere already overlaps at the start are
    /// not reported. Lets a caller look past what it does not care about (a bullet, an enemy) to the wall behind.</summary>
    public static int SphereCastNonAlloc(Vector3 origin, float radius, Vector3 direction, RaycastHit[] results,
        float maxDistance = float.PositiveInfinity, int layerMask = DefaultRaycastLayers, QueryTriggers queryTriggers = QueryTriggers.UseGlobal)
    {
        var w = Prepare(layerMask, queryTriggers);
        var dir = Dir(direction, out bool ok);
        if (w == null || !ok || radius <= 0) return 0;
        int max = Math.Min(results.Length, Found.Length), n = 0;
        float length = MaxLambda(maxDistance);
        try
        {
            while (n < max && w.World.DynamicTree.SweepCastSphere(radius, origin, dir, length, SweepPre, SweepPost,
                       out var proxy, out _, out var pb, out var normal, out float lambda))
            {
                var c = ((IOwnedShape)proxy!).Owner;
                results[n++] = new RaycastHit { Collider = c, Distance = lambda, Point = pb, Normal = -Vector3.Normalize(normal) };
                Found[_foundCount++] = c;
            }
        }
        finally
        {
            Array.Clear(Found, 0, _foundCount);
            _foundCount = 0;
        }
        // Each sweep finds the nearest of what is left, so the hits come out nearest first already.
        return n;
    }

    /// <summary>Sweeps a capsule whose cap centres are <paramref name="point1"/> and <paramref name="point2"/>.</summary>
    public static bool CapsuleCast(Vector3 point1, Vector3 point2, float radius, Vector3 direction, out RaycastHit hit,
        float maxDistance = float.PositiveInfinity, int layerMask = DefaultRaycastLayers, QueryTriggers queryTriggers = QueryTriggers.UseGlobal)
    {
        hit = default;
        var axis = point2 - point1;
        float half = axis.Length() * 0.5f;
        if (half < 1e-5f) return SphereCast(point1, radius, direction, out hit, maxDistance, layerMask, queryTriggers);
        var w = Prepare(layerMask, queryTriggers);
        var dir = Dir(direction, out bool ok);
        if (w == null || !ok || radius <= 0) return false;
        JQuaternion orient = FromTo(Mathx.Up, axis / (half * 2f));
        JVector center = (point1 + point2) * 0.5f;
        JVector jd = dir;
        if (!w.World.DynamicTree.SweepCastCapsule(radius, half, orient, center, jd, MaxLambda(maxDistance), SweepPre, SweepPost,
                out var proxy, out _, out var pb, out var normal, out float lambda)) return false;
        hit = new RaycastHit { Collider = ((IOwnedShape)proxy!).Owner, Distance = lambda, Point = pb, Normal = -Vector3.Normalize(normal) };
        return true;
    }

    private static Quaternion FromTo(Vector3 from, Vector3 to)
    {
        float d = Vector3.Dot(from, to);
        if (d > 0.99999f) return Quaternion.Identity;
        if (d < -0.99999f) return Quaternion.CreateFromAxisAngle(Vector3.UnitX, MathF.PI);
        var axis = Vector3.Normalize(Vector3.Cross(from, to));
        return Quaternion.CreateFromAxisAngle(axis, MathF.Acos(d));
    }

    // ----- overlaps -----

    /// <summary>Colliders touching or inside the sphere, written into <paramref name="results"/> (each once); returns the
    /// count.</summary>
    public static int OverlapSphere(Vector3 center, float radius, Collider[] results, int layerMask = AllLayers,
        QueryTriggers queryTriggers = QueryTriggers.UseGlobal)
    {
        var w = Prepare(layerMask, queryTriggers);
        if (w == null || radius <= 0) return 0;
        QuerySphere.Radius = radius;
        var box = new JBoundingBox(center - new Vector3(radius), center + new Vector3(radius));
        Candidates.Clear();
        w.World.DynamicTree.Query(Candidates, box);
        JVector c = center;
        JQuaternion id = JQuaternion.Identity;
        Overlapping.Clear();
        foreach (var p in Candidates)
        {
            if (!Accept(p) || p is not RigidBodyShape shape) continue;
            var col = ((IOwnedShape)p).Owner;
            if (Overlapping.Contains(col)) continue;
            var host = col.Host!;
            if (!NarrowPhase.Overlap(QuerySphere, shape, id, host.Orientation, c, host.Position)) continue;
            Overlapping.Add(col);
        }
        // The tree's order depends on its history; results go out in the colliders' order, and a full array keeps
        // the same ones in every run.
        Overlapping.Sort(ById);
        int n = Math.Min(results.Length, Overlapping.Count);
        for (int i = 0; i < n; i++) results[i] = Overlapping[i];
        Overlapping.Clear();
        return n;
    }

    private static List<Collider> Overlapping => D.Overlapping;
    private static readonly Comparison<Collider> ById = static (a, b) => a.Id.CompareTo(b.Id);

    private static ref Collider[] _overlapScratch => ref D._overlapScratch;

    /// <summary>Colliders touching or inside the sphere (allocates the array).</summary>
    public static Collider[] OverlapSphere(Vector3 center, float radius, int layerMask = AllLayers, QueryTriggers queryTriggers = QueryTriggers.UseGlobal)
    {
        int n;
        while ((n = OverlapSphere(center, radius, _overlapScratch, layerMask, queryTriggers)) == _overlapScratch.Length)
            _overlapScratch = new Collider[_overlapScratch.Length * 2];
        return _overlapScratch.AsSpan(0, n).ToArray();
    }

    public static bool CheckSphere(Vector3 center, float radius, int layerMask = DefaultRaycastLayers, QueryTriggers queryTriggers = QueryTriggers.UseGlobal)
    {
        return OverlapSphere(center, radius, Single, layerMask, queryTriggers) > 0;
    }

    private static Collider[] Single => D.Single;
}
