using System.Numerics;
using Mechshift.Engine;

namespace Mechshift.Game.Content;

/// <summary>
/// A kill breaks the enemy apart: each rigid part of its model (every mesh it shows) is copied onto a pooled piece
/// at the part's place, flung out from the body with a little spin, falls, bounces once or twice on the ground the
/// enemy stood on, and shrinks away after <see cref="Lifetime"/>. Pieces only look: no colliders, nothing the
/// simulation reads, random numbers from <see cref="FxRandom"/>. The pool is made when the scene is built; when it
/// runs out the oldest pieces go first.
/// </summary>
public sealed class Wreckage : Behaviour
{
    public const int PoolSize = 112;
    public const float Lifetime = 1.5f;
    /// <summary>The last seconds of a piece's life, in which it shrinks to nothing.</summary>
    public const float ShrinkSeconds = 0.35f;
    public static readonly Vector3 Gravity = new(0, -16f, 0);

    private static Wreckage? _current;

    private struct Piece
    {
        public SceneObject Object;
        public MeshRenderer Renderer;
        public Vector3 Velocity;
        public Vector3 SpinAxis;
        public float Spin;
        public float Age;
        public float Floor;
        public Vector3 Scale;
        public bool Live;
    }

    private Piece[] _pieces = Array.Empty<Piece>();
    private int _next;

    /// <summary>The wreckage of the scene in play (null when it has none: kills just vanish).</summary>
    public static Wreckage? Current => _current;

    /// <summary>Pieces flying now.</summary>
    public int LiveCount { get; private set; }

    public int Capacity => _pieces.Length;

    /// <summary>Makes the pool under <paramref name="parent"/> in the scene being built.</summary>
    public static Wreckage Create(Transform? parent = null)
    {
        var o = new SceneObject("Wreckage", null, parent);
        var w = o.AddComponent<Wreckage>();
        w._pieces = new Piece[PoolSize];
        for (int i = 0; i < PoolSize; i++)
        {
            var p = new SceneObject("Piece" + i, o.Transform);
            // No mesh yet, so nothing shows; switched off on the first frame, after its creation ran with the scene.
            var r = p.AddComponent<MeshRenderer>();
            w._pieces[i] = new Piece { Object = p, Renderer = r };
        }
        return w;
    }

    protected override void OnActivated() => _current = this;

    protected override void OnStart()
    {
        foreach (var p in _pieces)
            if (!p.Live) p.Object.SetActive(false);
    }

    protected override void OnDeactivated()
    {
        if (_current == this) _current = null;
    }

    /// <summary>Breaks <paramref name="enemy"/> (its model as it stands now) into pieces; call before it is switched
    /// off. Returns the number of pieces.</summary>
    public static int Break(SceneObject enemy) => _current?.BreakApart(enemy) ?? 0;

    public int BreakApart(SceneObject enemy)
    {
        if (_pieces.Length == 0 || !enemy.ActiveInHierarchy) return 0;
        var root = enemy.Transform;
        float floor = root.Position.Y;
        // Blown out from the middle of the body.
        var centre = root.Position + Mathx.Up * 0.8f;
        int made = 0;
        Walk(root, centre, floor, ref made);
        return made;
    }

    // By index: a kill walks the enemy's hierarchy without making an enumerator.
    private void Walk(Transform t, Vector3 centre, float floor, ref int made)
    {
        var o = t.SceneObject;
        if (!o.ActiveSelf) return;
        var r = o.GetComponent<MeshRenderer>();
        if (r != null && r.Enabled && r.Mesh is { TriangleCount: > 0 } mesh) { Launch(r, mesh, centre, floor); made++; }
        for (int i = 0; i < t.ChildCount; i++) Walk(t.GetChild(i), centre, floor, ref made);
    }

    private void Launch(MeshRenderer source, Mesh mesh, Vector3 centre, float floor)
    {
        ref var p = ref _pieces[_next];
        _next = (_next + 1) % _pieces.Length;
        if (!p.Live) LiveCount++;
        var t = source.Transform;
        p.Renderer.Mesh = mesh;
        p.Renderer.SubMeshStarts = source.SubMeshStarts;
        p.Renderer.SharedMaterials = source.SharedMaterials;
        p.Renderer.CastShadows = source.CastShadows;
        p.Renderer.Opacity = 1f;
        p.Scale = t.LossyScale;
        p.Object.Transform.SetPositionAndRotation(t.Position, t.Rotation);
        p.Object.Transform.LocalScale = p.Scale;
        var outward = t.Position - centre;
        outward.Y = 0;
        outward = outward.LengthSquared() > 1e-4f ? Vector3.Normalize(outward) : FlatDirection();
        // Mostly out and up, a little at random, so no two kills fall alike.
        var dir = Vector3.Normalize(outward + FlatDirection() * 0.6f);
        p.Velocity = dir * FxRandom.Range(2f, 5f) + Mathx.Up * FxRandom.Range(2.5f, 5.5f);
        p.SpinAxis = FxRandom.Direction();
        p.Spin = FxRandom.Range(200f, 720f);
        p.Age = 0;
        // Resting on its middle: a piece sinks only a little way into the ground it lands on.
        p.Floor = floor + MathF.Min(0.25f, mesh.BoundsRadius * MathF.Max(p.Scale.X, p.Scale.Y) * 0.35f);
        p.Live = true;
        if (!p.Object.ActiveSelf) p.Object.SetActive(true);
    }

    private static Vector3 FlatDirection()
    {
        float a = FxRandom.Range(0, MathF.Tau);
        return new Vector3(MathF.Cos(a), 0, MathF.Sin(a));
    }

    protected override void OnFrame()
    {
        if (LiveCount == 0) return;
        float dt = Mechshift.Engine.Time.Delta;
        if (dt <= 0) return;
        for (int i = 0; i < _pieces.Length; i++)
        {
            ref var p = ref _pieces[i];
            if (!p.Live) continue;
            p.Age += dt;
            if (p.Age >= Lifetime)
            {
                p.Live = false;
                LiveCount--;
                p.Object.SetActive(false);
                continue;
            }
            var tr = p.Object.Transform;
            p.Velocity += Gravity * dt;
            var pos = tr.Position + p.Velocity * dt;
            if (pos.Y < p.Floor)
            {
                pos.Y = p.Floor;
                if (p.Velocity.Y < 0)
                {
                    // A dull bounce: most of the fall and much of the slide are lost.
                    p.Velocity = new Vector3(p.Velocity.X * 0.55f, -p.Velocity.Y * 0.3f, p.Velocity.Z * 0.55f);
                    p.Spin *= 0.5f;
                }
            }
            var rot = Quaternion.CreateFromAxisAngle(p.SpinAxis, p.Spin * Mathx.Deg2Rad * dt) * tr.Rotation;
            tr.SetPositionAndRotation(pos, Quaternion.Normalize(rot));
            float left = Lifetime - p.Age;
            if (left < ShrinkSeconds) tr.LocalScale = p.Scale * (left / ShrinkSeconds);
        }
    }
}
