using System.Numerics;
using Mechshift.Engine;

namespace Mechshift.Game;

/// <summary>A tank shell: armed 0.2 s after creation, it explodes on its first trigger contact after that (an
/// effect and a sound, no damage) and is removed 2 s later, or <see cref="lifeTime"/> s after arming, whichever
/// comes first. A shell fired by a <see cref="CSC_weaponFire"/> belongs to the weapon's pool: removing it switches it
/// off for the weapon's next shot instead of destroying it, so a tank's fire allocates nothing.</summary>
public sealed class CSC_Shell : Behaviour
{
    public const float ArmingDelay = 0.2f;
    public const float AfterExplosion = 2f;

    public float lifeTime = 2f;
    public int shellDamage = 10;
    public ParticleEffect? m_ExplosionParticles;
    public AudioSource? m_ExplosionAudio;
    public bool checkCol;

    /// <summary>Whether the shell has exploded.</summary>
    public bool Exploded { get; private set; }

    /// <summary>Kept by a weapon's pool: removed by switching off, and armed again by <see cref="Relaunch"/>.</summary>
    public bool Pooled { get; internal set; }

    private bool _gravity;
    // Deadlines in scaled game time, checked every frame (not timed sequences: a shot then allocates nothing).
    private double _armAt, _removeAt;
    private readonly List<ParticleEffect> _blast = new();
    private readonly List<MeshRenderer> _renderers = new();
    private readonly List<Collider> _colliders = new();

    protected override void OnCreate()
    {
        _gravity = GetComponent<RigidBody>()?.UseGravity ?? true;
        // Gathered once: a pooled shell fired again finds them without allocating.
        m_ExplosionParticles?.SceneObject.GetComponentsInChildren(_blast, includeInactive: true);
        SceneObject.GetComponentsInChildren(_renderers, includeInactive: true);
        SceneObject.GetComponents(_colliders);
        StartLife();
    }

    private void StartLife()
    {
        _armAt = Mechshift.Engine.Time.Now + ArmingDelay;
        _removeAt = _armAt + lifeTime;
    }

    protected override void OnFrame()
    {
        double now = Mechshift.Engine.Time.Now;
        if (!checkCol && now >= _armAt) checkCol = true;
        if (now >= _removeAt) Remove();
    }

    /// <summary>A pooled shell fired again: as it was when it was made, its life starting now.</summary>
    internal void Relaunch()
    {
        Exploded = false;
        checkCol = false;
        var rb = GetComponent<RigidBody>();
        if (rb != null)
        {
            rb.Velocity = Vector3.Zero;
            rb.UseGravity = _gravity;
        }
        foreach (var c in _colliders) c.Enabled = true;
        foreach (var r in _renderers) r.Enabled = true;
        foreach (var p in _blast) p.Stop(clear: true);
        StartLife();
    }

    private void Remove()
    {
        _removeAt = double.PositiveInfinity;
        if (Pooled) SceneObject.SetActive(false);
        else SceneObject.Destroy(SceneObject);
    }

    public override void OnTriggerBegin(Collider other)
    {
        if (!checkCol || Exploded) return;
        Exploded = true;
        if (m_ExplosionParticles != null)
        {
            if (!m_ExplosionParticles.SceneObject.ActiveSelf) m_ExplosionParticles.SceneObject.SetActive(true);
            foreach (var p in _blast) if (p.SceneObject.ActiveInHierarchy) p.Play();
        }
        m_ExplosionAudio?.Play();
        var rb = GetComponent<RigidBody>();
        if (rb != null)
        {
            rb.Velocity = Vector3.Zero;
            rb.UseGravity = false;
        }
        foreach (var c in _colliders) c.Enabled = false;
        foreach (var r in _renderers) r.Enabled = false;
        // Removed 2 s from now, or at the end of its life if that comes first.
        _removeAt = Math.Min(_removeAt, Mechshift.Engine.Time.Now + AfterExplosion);
    }
}
