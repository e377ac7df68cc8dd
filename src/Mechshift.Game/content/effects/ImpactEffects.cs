using System.Numerics;
using Mechshift.Engine;

namespace Mechshift.Game.Content;

/// <summary>
/// Where bullets strike the level and where feet come down: small pools of kept effects made when the scene is
/// built and taken in turn (the oldest showing one is reused; at most <see cref="ShowInterval"/> apart per kind), so a
/// fight makes nothing and costs a bounded number of quads. Metal throws sparks; the
/// ground and walls throw dust in the surface's colour and grit; a footfall puffs dust. The impact sounds play from
/// one source, louder the nearer the camera, never more often than <see cref="SoundInterval"/>.
/// </summary>
public sealed class ImpactEffects : Behaviour
{
    public const int MetalPool = 6;
    public const int GroundPool = 6;
    public const int StepPool = 6;
    /// <summary>Shortest time between two impacts of one kind shown, seconds: held fire lands a bullet a frame, and
    /// thirty puffs a second read the same as sixty at half the cost.</summary>
    public const float ShowInterval = 1f / 30f;
    /// <summary>Shortest time between two impact sounds, seconds: a hail of bullets is a rattle, not a roar.</summary>
    public const float SoundInterval = 0.07f;
    /// <summary>World units from the camera beyond which an impact is not heard.</summary>
    public const float AudibleRange = 40f;

    private static ImpactEffects? _current;

    private Pool _metal = null!, _ground = null!, _steps = null!;
    private AudioSource? _sound;
    private AudioClip? _metalSound, _groundSound;
    private float _lastSound = float.NegativeInfinity;

    /// <summary>The impact effects of the scene in play (null when it has none: nothing shows).</summary>
    public static ImpactEffects? Current => _current;

    /// <summary>Impacts and footfalls shown so far (tests).</summary>
    public int Played { get; private set; }
    public int Steps { get; private set; }

    private sealed class Pool
    {
        public SceneObject[] Roots = null!;
        public ParticleEffect[][] Systems = null!;
        public ParticleEffect?[] Tinted = null!;
        public int Next;
        public float Last = float.NegativeInfinity;

        /// <summary>The next effect, placed and played (unless one of this pool started a moment ago).</summary>
        public void Play(Vector3 position, Quaternion rotation, Color? tint, float interval = 0f)
        {
            float now = Mechshift.Engine.Time.Now;
            if (now - Last < interval && now >= Last) return;
            Last = now;
            int i = Next;
            Next = (Next + 1) % Roots.Length;
            var root = Roots[i];
            root.Transform.SetPositionAndRotation(position, rotation);
            if (tint is { } c && Tinted[i] is { } t) t.StartColor = new ColorRange(c, c * 0.85f);
            if (!root.ActiveSelf) root.SetActive(true);
            foreach (var p in Systems[i]) p.Play();
        }
    }

    /// <summary>Makes the pools under <paramref name="parent"/> in the scene being built.</summary>
    public static ImpactEffects Create(Transform? parent = null)
    {
        var o = new SceneObject("ImpactEffects", null, parent);
        var fx = o.AddComponent<ImpactEffects>();
        fx._metal = MakePool(o.Transform, MetalPool, t => Effects.MetalImpact(t), null);
        fx._ground = MakePool(o.Transform, GroundPool, t => Effects.GroundImpact(t), "Dust");
        fx._steps = MakePool(o.Transform, StepPool, t => Effects.StepDust(t), "Puffs");
        fx._sound = o.AddComponent<AudioSource>();
        fx._metalSound = GameSounds.ImpactMetal;
        fx._groundSound = GameSounds.ImpactGround;
        return fx;
    }

    private static Pool MakePool(Transform parent, int n, Func<Transform, SceneObject> make, string? tinted)
    {
        var pool = new Pool { Roots = new SceneObject[n], Systems = new ParticleEffect[n][], Tinted = new ParticleEffect?[n] };
        for (int i = 0; i < n; i++)
        {
            var root = make(parent);
            foreach (var p in root.GetComponentsInChildren<ParticleEffect>(true)) p.PlayOnActivated = false;
            pool.Roots[i] = root;
            pool.Systems[i] = root.GetComponentsInChildren<ParticleEffect>(true).ToArray();
            pool.Tinted[i] = tinted != null ? root.FindDeep(tinted)?.GetComponent<ParticleEffect>() : null;
        }
        return pool;
    }

    protected override void OnActivated() => _current = this;

    protected override void OnDeactivated()
    {
        if (_current == this) _current = null;
    }

    /// <summary>A bullet struck <paramref name="collider"/> (not a character) at <paramref name="point"/>; the surface's
    /// normal there faces <paramref name="normal"/> (toward the shooter).</summary>
    public static void Bullet(Collider? collider, Vector3 point, Vector3 normal)
    {
        var fx = _current;
        if (fx == null) return;
        if (normal.LengthSquared() < 1e-6f || !float.IsFinite(normal.X)) normal = Mathx.Up;
        normal = Vector3.Normalize(normal);
        var marked = Surfaces.Marked(collider);
        // Unmarked: the level's ground underfoot, concrete on anything upright.
        bool flat = normal.Y > 0.6f;
        var kind = marked ?? (flat ? Surfaces.LevelGround : SurfaceKind.Concrete);
        var rotation = Mathx.LookRotation(normal, MathF.Abs(normal.Y) > 0.95f ? Mathx.Forward : Mathx.Up);
        var at = point + normal * 0.03f;
        if (kind == SurfaceKind.Metal) fx._metal.Play(at, rotation, null, ShowInterval);
        else
        {
            fx._ground.Play(at, rotation, Effects.DustOf(kind), ShowInterval);
            // A hard wall chips as well as dusts.
            if (!flat) fx._metal.Play(at, rotation, null, ShowInterval);
        }
        fx.Played++;
        fx.Sound(point, kind == SurfaceKind.Metal ? fx._metalSound : fx._groundSound, 0.35f);
    }

    /// <summary>Dust where a foot comes down on <paramref name="surface"/>.</summary>
    public static void Step(Vector3 foot, SurfaceKind surface)
    {
        var fx = _current;
        if (fx == null || surface == SurfaceKind.Metal) return;
        fx._steps.Play(foot, Quaternion.Identity, Effects.DustOf(surface));
        fx.Steps++;
    }

    private void Sound(Vector3 at, AudioClip? clip, float volume)
    {
        if (_sound == null || clip == null || !SaveData.Instance.isSound) return;
        float now = Mechshift.Engine.Time.RealNow;
        if (now - _lastSound < SoundInterval) return;
        var cam = Camera.Main;
        float d = cam != null ? Vector3.Distance(cam.Transform.Position, at) : 0f;
        float near = 1f - d / AudibleRange;
        if (near <= 0) return;
        _lastSound = now;
        _sound.PlayOneShot(clip, volume * near, SoundVariation.Pitch((uint)Played, 1.5f, 0x1A));
    }
}
