using System.Numerics;

namespace Mechshift.Engine;

/// <summary>
/// A particle effect: emits, moves and ages camera-facing quads. Simulated here, headless, every frame in
/// <c>OnFrame</c> with scaled time (a paused game freezes its effects); the drawing side only reads
/// <see cref="Particles"/>.
/// <para>A cycle lasts <see cref="Duration"/> seconds. During a cycle particles come from <see cref="RateOverTime"/>
/// (per second, scaled by <see cref="RateCurve"/> over the cycle), <see cref="RateOverDistance"/> (per world unit the
/// effect moves) and <see cref="Bursts"/>. A looping effect starts the next cycle at once; a one-shot effect stops
/// emitting and finishes when its last particle dies.</para>
/// </summary>
public sealed class ParticleEffect : Component
{
    // ----- settings (set by the effect's builder) -----
    public bool Loop = true;
    /// <summary>Length of one emission cycle, seconds.</summary>
    public float Duration = 1f;
    /// <summary>Starts playing whenever the component becomes active (pooled objects restart their effect).</summary>
    public bool PlayOnActivated = true;
    /// <summary>Destroys the object once a one-shot effect has finished.</summary>
    public bool DestroyOnFinish;
    public int MaxParticles = 100;

    /// <summary>Particles per second during a cycle.</summary>
    public float RateOverTime = 10f;
    /// <summary>Multiplies <see cref="RateOverTime"/> over the cycle's normalised time; null means 1.</summary>
    public ParticleCurve? RateCurve;
    /// <summary>Particles per world unit the effect's origin moves (trails).</summary>
    public float RateOverDistance;
    public List<ParticleBurst> Bursts = new();

    /// <summary>Seconds.</summary>
    public FloatRange StartLifetime = new(1f);
    /// <summary>World units per second along the shape's direction.</summary>
    public FloatRange StartSpeed = new(1f);
    /// <summary>Quad edge, world units.</summary>
    public FloatRange StartSize = new(0.2f);
    public ColorRange StartColor = new(Color.White);
    /// <summary>Degrees.</summary>
    public FloatRange StartRotation = new(0f);
    /// <summary>Degrees per second.</summary>
    public FloatRange AngularVelocity = new(0f);
    /// <summary>Multiplies the start size over the particle's life; null means 1.</summary>
    public ParticleCurve? SizeOverLife;
    /// <summary>Multiplies the start colour over the particle's life; null means white.</summary>
    public ParticleGradient? ColorOverLife;

    /// <summary>World-space acceleration, units per second² (e.g. (0, -9.81, 0)).</summary>
    public Vector3 Gravity;
    /// <summary>Share of velocity lost per second (0 = none, 2 = fast slow-down).</summary>
    public float Drag;

    public ParticleShape Shape = ParticleShape.Sphere;
    /// <summary>Radius of the emitting sphere, disc or ring, world units.</summary>
    public float ShapeRadius;
    /// <summary>Half-angle of the cone, degrees.</summary>
    public float ConeAngle = 25f;
    public ParticleSpace Space = ParticleSpace.World;

    // ----- look -----
    /// <summary>Alpha or additive; opaque is drawn as alpha.</summary>
    public BlendMode Blend = BlendMode.Additive;
    /// <summary>Sprite of each quad; null draws a soft round dot.</summary>
    public Texture? Texture;
    public ParticleFacing Facing = ParticleFacing.Billboard;
    /// <summary>For <see cref="ParticleFacing.Stretched"/>: extra length per unit of speed, seconds.</summary>
    public float StretchFactor = 0.05f;

    /// <summary>The drawing side's handle.</summary>
    public object? DeviceData { get; set; }

    // ----- run-time state -----
    private Particle[] _particles = Array.Empty<Particle>();
    private int _count;
    private bool _playing;
    private bool _emitting;
    private float _time;
    private float _rateCarry;
    private float _distanceCarry;
    private Vector3 _lastOrigin;
    private bool _hasLastOrigin;
    private uint _seed;

    public bool IsPlaying => _playing;
    /// <summary>True while the current cycle emits.</summary>
    public bool IsEmitting => _playing && _emitting;
    /// <summary>Playing or still showing particles.</summary>
    public bool IsShowing => _playing || _count > 0;
    public int ParticleCount => _count;
    /// <summary>Seconds into the current cycle.</summary>
    public float CycleTime => _time;
    /// <summary>The live particles (valid until the next simulation step).</summary>
    public ReadOnlySpan<Particle> Particles => new(_particles, 0, _count);

    protected override void OnCreate()
    {
        // Presentation's own numbers: an effect made mid-fight must not shift the simulation's sequence.
        _seed = FxRandom.NextUInt() | 1u;
        // Room for the particles now, with the object: a pooled effect's first play in a fight allocates nothing.
        EnsureCapacity();
    }

    protected override void OnActivated()
    {
        if (PlayOnActivated) Play();
    }

    protected override void OnDeactivated()
    {
        _playing = false;
        _count = 0;
        SkipFrames = true;
    }

    protected override void OnFrame() => Simulate(Time.Delta);

    /// <summary>Starts a new cycle from its beginning (bursts fire again); live particles stay.</summary>
    public void Play()
    {
        EnsureCapacity();
        SkipFrames = false;
        _playing = true;
        _emitting = true;
        _time = 0;
        _rateCarry = 0;
        _distanceCarry = 0;
        _hasLastOrigin = false;
        FireBursts(-1f, 0f);
    }

    /// <summary>Stops emitting; live particles fade out unless <paramref name="clear"/>.</summary>
    public void Stop(bool clear = false)
    {
        _playing = false;
        _emitting = false;
        if (clear) _count = 0;
        SkipFrames = _count == 0;
    }

    public void Clear()
    {
        _count = 0;
        SkipFrames = !_playing;
    }

    /// <summary>Emits <paramref name="count"/> particles now (up to <see cref="MaxParticles"/>), playing or not.</summary>
    public void Emit(int count)
    {
        EnsureCapacity();
        SkipFrames = false;
        for (int i = 0; i < count && _count < _particles.Length; i++) Spawn(Vector3.Zero, 0f);
    }

    /// <summary>Advances the effect by <paramref name="dt"/> seconds (called each frame; tools may call it directly).</summary>
    public void Simulate(float dt)
    {
        if (dt < 0 || float.IsNaN(dt)) dt = 0;
        if (_particles.Length != Math.Max(0, MaxParticles)) EnsureCapacity();
        if (_playing && SceneObject != null) Emission(dt);
        Age(dt);
        if (_playing && !_emitting && _count == 0)
        {
            _playing = false;
            if (DestroyOnFinish && SceneObject != null) SceneObject.Destroy(SceneObject);
        }
        // Nothing playing and nothing showing: no frames until it is played again.
        SkipFrames = !_playing && _count == 0;
    }

    private void Emission(float dt)
    {
        var origin = Transform.Position;
        if (_emitting)
        {
            float prev = _time;
            float cur = prev + dt;
            float duration = Math.Max(1e-3f, Duration);
            // Rate over time, in pieces so a looping cycle boundary is honoured.
            float rate = RateOverTime * (RateCurve?.Evaluate(Math.Min(prev, duration) / duration) ?? 1f);
            float span = Math.Min(cur, duration) - prev;
            if (span > 0 && rate > 0)
            {
                _rateCarry += rate * span;
                int n = (int)_rateCarry;
                _rateCarry -= n;
                for (int i = 0; i < n && _count < _particles.Length; i++) Spawn(Vector3.Zero, (i + 1f) / n * span);
            }
            FireBursts(prev, Math.Min(cur, duration + 1e-6f));
            if (cur >= duration)
            {
                if (Loop)
                {
                    _time = cur - duration;
                    if (_time >= duration) _time = 0;
                    FireBursts(-1f, _time);
                }
                else
                {
                    _time = duration;
                    _emitting = false;
                }
            }
            else _time = cur;
        }

        if (RateOverDistance > 0 && _emitting)
        {
            if (_hasLastOrigin)
            {
                var delta = origin - _lastOrigin;
                float dist = delta.Length();
                _distanceCarry += dist * RateOverDistance;
                int n = (int)_distanceCarry;
                _distanceCarry -= n;
                // Spread the new particles along the path travelled this frame.
                for (int i = 0; i < n && _count < _particles.Length; i++)
                {
                    var back = -delta * (1f - (i + 1f) / n);
                    Spawn(Space == ParticleSpace.World ? back : Transform.InverseTransformDirection(back) / Scale(), 0f);
                }
            }
            _lastOrigin = origin;
            _hasLastOrigin = true;
        }
    }

    private float Scale()
    {
        var s = Transform.LossyScale;
        float m = MathF.Max(MathF.Abs(s.X), MathF.Max(MathF.Abs(s.Y), MathF.Abs(s.Z)));
        return m <= 1e-6f ? 1 : m;
    }

    /// <summary>Fires bursts whose time lies in (from, to].</summary>
    private void FireBursts(float from, float to)
    {
        for (int b = 0; b < Bursts.Count; b++)
        {
            var burst = Bursts[b];
            if (burst.Time > from && burst.Time <= to)
                for (int i = 0; i < burst.Count && _count < _particles.Length; i++) Spawn(Vector3.Zero, 0f);
        }
    }

    private void Age(float dt)
    {
        if (_count == 0) return;
        var gravity = Gravity;
        if (Space == ParticleSpace.Local && SceneObject != null && gravity != Vector3.Zero)
            gravity = Transform.InverseTransformDirection(gravity);
        float drag = Drag > 0 ? MathF.Max(0, 1 - Drag * dt) : 1f;
        for (int i = 0; i < _count; i++)
        {
            ref var p = ref _particles[i];
            p.Age += dt;
            if (p.Age >= p.Lifetime)
            {
                _particles[i] = _particles[_count - 1];
                _count--;
                i--;
                continue;
            }
            p.Velocity = (p.Velocity + gravity * dt) * drag;
            p.Position += p.Velocity * dt;
            p.Rotation += p.AngularVelocity * dt;
            Refresh(ref p);
        }
    }

    private void Refresh(ref Particle p)
    {
        float t = p.NormalizedAge;
        p.Size = p.StartSize * (SizeOverLife?.Evaluate(t) ?? 1f);
        p.Color = ColorOverLife == null ? p.StartColor : p.StartColor * ColorOverLife.Evaluate(t);
    }

    /// <summary>Adds one particle; <paramref name="offset"/> shifts its start (effect space or world, as
    /// <see cref="Space"/>), <paramref name="preAge"/> ages it so particles of one frame do not bunch.</summary>
    private void Spawn(Vector3 offset, float preAge)
    {
        if (_count >= _particles.Length) return;
        Vector3 pos, dir;
        switch (Shape)
        {
            case ParticleShape.Hemisphere:
                dir = RandomDirection();
                dir.Y = MathF.Abs(dir.Y);
                pos = dir * ShapeRadius * Next();
                break;
            case ParticleShape.Cone:
            {
                float a = Next() * MathF.Tau;
                float r = MathF.Sqrt(Next()) * ShapeRadius;
                pos = new Vector3(MathF.Cos(a) * r, MathF.Sin(a) * r, 0);
                float cone = ConeAngle * Mathx.Deg2Rad * MathF.Sqrt(Next());
                float b = Next() * MathF.Tau;
                dir = new Vector3(MathF.Sin(cone) * MathF.Cos(b), MathF.Sin(cone) * MathF.Sin(b), MathF.Cos(cone));
                break;
            }
            case ParticleShape.Ring:
            {
                float a = Next() * MathF.Tau;
                dir = new Vector3(MathF.Cos(a), 0, MathF.Sin(a));
                pos = dir * ShapeRadius;
                break;
            }
            default:
                dir = RandomDirection();
                pos = dir * ShapeRadius * Next();
                break;
        }

        float speed = StartSpeed.Lerp(Next());
        Vector3 vel;
        if (Space == ParticleSpace.World && SceneObject != null)
        {
            pos = Transform.TransformPoint(pos) + offset;
            vel = Transform.TransformDirection(dir) * speed;
        }
        else
        {
            pos += offset;
            vel = dir * speed;
        }

        ref var p = ref _particles[_count++];
        p.Position = pos + vel * preAge;
        p.Velocity = vel;
        p.Age = preAge;
        p.Lifetime = MathF.Max(1e-3f, StartLifetime.Lerp(Next()));
        p.StartSize = StartSize.Lerp(Next());
        p.StartColor = StartColor.Lerp(Next());
        p.Rotation = StartRotation.Lerp(Next());
        p.AngularVelocity = AngularVelocity.Lerp(Next());
        Refresh(ref p);
    }

    private Vector3 RandomDirection()
    {
        // Uniform on the sphere.
        float z = Next() * 2 - 1;
        float a = Next() * MathF.Tau;
        float r = MathF.Sqrt(MathF.Max(0, 1 - z * z));
        return new Vector3(r * MathF.Cos(a), r * MathF.Sin(a), z);
    }

    private float Next()
    {
        // xorshift32: cheap, allocation-free, repeatable per seed.
        if (_seed == 0) _seed = 0x9E3779B9u;
        uint x = _seed;
        x ^= x << 13;
        x ^= x >> 17;
        x ^= x << 5;
        _seed = x;
        return (x >> 8) * (1f / 16777216f);
    }

    private void EnsureCapacity()
    {
        int cap = Math.Max(0, MaxParticles);
        if (_particles.Length == cap) return;
        var n = new Particle[cap];
        _count = Math.Min(_count, cap);
        Array.Copy(_particles, n, _count);
        _particles = n;
    }

    protected override void OnCloned(Component original)
    {
        // Copies share settings objects (curves, gradients are immutable) but own their particles and bursts.
        Bursts = new List<ParticleBurst>(Bursts);
        _particles = Array.Empty<Particle>();
        _count = 0;
        _playing = false;
        _seed = FxRandom.NextUInt() | 1u;
        DeviceData = null;
    }
}
