using System.Numerics;
using Mechshift.Engine;

namespace Mechshift.Game.Content;

/// <summary>
/// The bookkeeping of a fixed budget of decals: a ring of <see cref="Capacity"/> slots handed out in order. A new
/// decal takes a free slot, or the oldest decal's when all are taken; decals expire oldest first. Nothing grows.
/// </summary>
public sealed class DecalRing
{
    private readonly float[] _born;
    private int _oldest;

    public DecalRing(int capacity, float lifetime)
    {
        if (capacity < 1) throw new ArgumentOutOfRangeException(nameof(capacity));
        _born = new float[capacity];
        Lifetime = lifetime;
    }

    public int Capacity => _born.Length;
    public float Lifetime { get; }
    /// <summary>Decals alive now.</summary>
    public int Count { get; private set; }

    /// <summary>The slot of the <paramref name="i"/>-th live decal, oldest first.</summary>
    public int SlotAt(int i) => (_oldest + i) % _born.Length;

    public float BornAt(int slot) => _born[slot];

    /// <summary>Takes a slot for a decal made at <paramref name="now"/>; <paramref name="evicted"/> tells whether it
    /// was the oldest live decal's (which disappears).</summary>
    public int Add(float now, out bool evicted)
    {
        int slot;
        if (Count < _born.Length)
        {
            slot = SlotAt(Count);
            Count++;
            evicted = false;
        }
        else
        {
            slot = _oldest;
            _oldest = (_oldest + 1) % _born.Length;
            evicted = true;
        }
        _born[slot] = now;
        return slot;
    }

    /// <summary>Frees the oldest decal if it has outlived <see cref="Lifetime"/> at <paramref name="now"/>; its slot,
    /// or -1. Call until it returns -1.</summary>
    public int ExpireOldest(float now)
    {
        if (Count == 0 || now - _born[_oldest] < Lifetime) return -1;
        int slot = _oldest;
        _oldest = (_oldest + 1) % _born.Length;
        Count--;
        return slot;
    }

    /// <summary>Opacity of a decal <paramref name="age"/> seconds old: full, then fading out over the last third.</summary>
    public float Fade(float age)
    {
        float fadeFrom = Lifetime * 0.66f;
        if (age <= fadeFrom) return 1f;
        float k = Math.Clamp((age - fadeFrom) / (Lifetime - fadeFrom), 0f, 1f);
        return 1f - k * k * (3 - 2 * k);
    }
}

/// <summary>
/// Marks left on the ground: scorches under blasts and tyre marks where the car skids. Each kind has a fixed budget
/// of flat quads made when the scene is built (a <see cref="DecalRing"/> each): a new mark takes the oldest one's
/// quad when the budget is spent, marks fade out over the last third of their life, and nothing is made during play.
/// Only active marks draw.
/// </summary>
public sealed class Decals : Behaviour
{
    public const int ScorchBudget = 24;
    public const float ScorchSeconds = 24f;
    public const int SkidBudget = 160;
    public const float SkidSeconds = 14f;
    /// <summary>Seconds between opacity updates of fading marks (a changed material costs the renderer a rebuild).</summary>
    public const float FadeStep = 0.1f;

    private static Decals? _current;
    private static Mesh? _quad;

    private Layer _scorch = null!, _skid = null!;
    private float _nextFade;

    /// <summary>The decals of the scene in play (null when it has none: nothing is marked).</summary>
    public static Decals? Current => _current;

    public DecalRing ScorchRing => _scorch.Ring;
    public DecalRing SkidRing => _skid.Ring;

    private sealed class Layer
    {
        public DecalRing Ring = null!;
        public SceneObject[] Objects = null!;
        public Material[] Materials = null!;
        public Color[] Tint = null!;
    }

    /// <summary>Makes the decal layers under <paramref name="parent"/> in the scene being built.</summary>
    public static Decals Create(Transform? parent = null)
    {
        var o = new SceneObject("Decals", null, parent);
        var d = o.AddComponent<Decals>();
        d._scorch = MakeLayer(o.Transform, "Scorch", ScorchBudget, ScorchSeconds, EffectTextures.Scorch);
        d._skid = MakeLayer(o.Transform, "Skid", SkidBudget, SkidSeconds, EffectTextures.Skid);
        return d;
    }

    private static Layer MakeLayer(Transform parent, string name, int budget, float seconds, Texture texture)
    {
        _quad ??= QuadMesh();
        var layer = new Layer
        {
            Ring = new DecalRing(budget, seconds),
            Objects = new SceneObject[budget],
            Materials = new Material[budget],
            Tint = new Color[budget],
        };
        var group = new SceneObject(name, parent);
        for (int i = 0; i < budget; i++)
        {
            var o = new SceneObject(name + i, group.Transform);
            var r = o.AddComponent<MeshRenderer>();
            r.Mesh = _quad;
            r.CastShadows = false;
            // One material each: a mark fades on its own without touching the others.
            r.SharedMaterials = new[]
            {
                new Material(name, new Color(0, 0, 0, 0), texture) { Blend = BlendMode.Alpha, CastsShadows = false },
            };
            layer.Materials[i] = r.SharedMaterials[0];
            layer.Objects[i] = o;
            // Left on (and clear) until the first frame: its creation runs when the scene goes live, not at its
            // first showing in the middle of play.
        }
        return layer;
    }

    private static Mesh QuadMesh()
    {
        var b = new MeshBuilder();
        b.Plane(Vector3.Zero, Vector2.One);
        return b.ToMesh("Decal");
    }

    protected override void OnActivated() => _current = this;

    protected override void OnStart()
    {
        HideUnused(_scorch);
        HideUnused(_skid);
    }

    private static void HideUnused(Layer layer)
    {
        var used = new bool[layer.Objects.Length];
        for (int i = 0; i < layer.Ring.Count; i++) used[layer.Ring.SlotAt(i)] = true;
        for (int i = 0; i < used.Length; i++)
            if (!used[i]) layer.Objects[i].SetActive(false);
    }

    protected override void OnDeactivated()
    {
        if (_current == this) _current = null;
    }

    /// <summary>A scorch mark of <paramref name="radius"/> on the ground at <paramref name="position"/>, turned by
    /// <paramref name="yaw"/> degrees.</summary>
    public void Scorch(Vector3 position, float radius, float yaw)
    {
        var tint = new Color(0.08f, 0.07f, 0.06f, 0.85f);
        Place(_scorch, position + new Vector3(0, 0.025f, 0), Mathx.Euler(0, yaw, 0), new Vector3(radius * 2, 1, radius * 2), tint);
    }

    /// <summary>A tyre mark from <paramref name="from"/> to <paramref name="to"/> on the ground, <paramref name="width"/>
    /// wide; <paramref name="strength"/> (0..1) sets how dark.</summary>
    public void Skid(Vector3 from, Vector3 to, float width, float strength)
    {
        var d = to - from;
        d.Y = 0;
        float len = d.Length();
        if (len < 1e-3f) return;
        var tint = new Color(0.05f, 0.05f, 0.05f, 0.55f * Math.Clamp(strength, 0.2f, 1f));
        var mid = (from + to) * 0.5f + new Vector3(0, 0.02f, 0);
        // A little longer than the step so consecutive marks overlap instead of leaving gaps.
        Place(_skid, mid, Mathx.LookRotation(d / len), new Vector3(width, 1, len + width * 0.5f), tint);
    }

    private void Place(Layer layer, Vector3 position, Quaternion rotation, Vector3 scale, Color tint)
    {
        int slot = layer.Ring.Add(Mechshift.Engine.Time.Now, out _);
        var o = layer.Objects[slot];
        o.Transform.SetPositionAndRotation(position, rotation);
        o.Transform.LocalScale = scale;
        layer.Tint[slot] = tint;
        layer.Materials[slot].Color = tint;
        if (!o.ActiveSelf) o.SetActive(true);
    }

    protected override void OnLateFrame()
    {
        float now = Mechshift.Engine.Time.Now;
        Expire(_scorch, now);
        Expire(_skid, now);
        if (now < _nextFade) return;
        _nextFade = now + FadeStep;
        Fade(_scorch, now);
        Fade(_skid, now);
    }

    private static void Expire(Layer layer, float now)
    {
        int slot;
        while ((slot = layer.Ring.ExpireOldest(now)) >= 0) layer.Objects[slot].SetActive(false);
    }

    private static void Fade(Layer layer, float now)
    {
        var ring = layer.Ring;
        for (int i = 0; i < ring.Count; i++)
        {
            int slot = ring.SlotAt(i);
            float f = ring.Fade(now - ring.BornAt(slot));
            // Rounded to steps, so a material changes only when the eye could tell.
            f = MathF.Round(f * 20f) / 20f;
            var c = layer.Tint[slot];
            var want = c.WithAlpha(c.A * f);
            if (layer.Materials[slot].Color != want) layer.Materials[slot].Color = want;
        }
    }
}
