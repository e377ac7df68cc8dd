using System.Collections;
using System.Numerics;
using Mechshift.Engine;

namespace Mechshift.Game;

/// <summary>A tank shell: armed 0.2 s after creation, it explodes on its first trigger contact after that (an
/// effect and a sound, no damage) and is removed 2 s later, or <see cref="lifeTime"/> s after arming if it hits
/// nothing.</summary>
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

    protected override void OnCreate() => StartSequence(Life());

    private IEnumerator Life()
    {
        yield return Wait.Seconds(ArmingDelay);
        checkCol = true;
        yield return Wait.Seconds(lifeTime);
        SceneObject.Destroy(SceneObject);
    }

    public override void OnTriggerBegin(Collider other)
    {
        if (!checkCol || Exploded) return;
        Exploded = true;
        if (m_ExplosionParticles != null)
        {
            if (!m_ExplosionParticles.SceneObject.ActiveSelf) m_ExplosionParticles.SceneObject.SetActive(true);
            foreach (var p in m_ExplosionParticles.SceneObject.GetComponentsInChildren<ParticleEffect>()) p.Play();
        }
        m_ExplosionAudio?.Play();
        var rb = GetComponent<RigidBody>();
        if (rb != null)
        {
            rb.Velocity = Vector3.Zero;
            rb.UseGravity = false;
        }
        foreach (var c in SceneObject.GetComponents<Collider>()) c.Enabled = false;
        foreach (var r in SceneObject.GetComponentsInChildren<MeshRenderer>()) r.Enabled = false;
        SceneObject.Destroy(SceneObject, AfterExplosion);
    }
}
