using System.Numerics;
using Mechshift.Engine;

namespace Mechshift.Game;

/// <summary>Fires one shell from the barrel's end with a little random spread, barrel smoke and a firing sound.
/// Called by the tank's firing clip (event "fire").</summary>
public sealed class CSC_weaponFire : Behaviour
{
    public Template? Shell;
    public Transform? Gun_End;
    /// <summary>Launch force along the muzzle's forward direction (a continuous force over one physics step).</summary>
    public float shellSpeed = 5000f;
    /// <summary>Bound of the random spread added to each axis of the force.</summary>
    public float randomDir = 20f;
    public ParticleEffect? m_smokeBarrel;
    public AudioSource? m_AudioSource;
    public AudioClip? soundFire;

    protected override void OnCreate() => m_AudioSource = GetComponentInParent<AudioSource>();

    public void fire()
    {
        if (Shell == null || Gun_End == null) return;
        var shell = SceneObject.Instantiate(Shell, Gun_End.Position, Gun_End.Rotation);
        float x = Rng.Range(-randomDir, randomDir);
        float y = Rng.Range(-randomDir, randomDir);
        float z = Rng.Range(-randomDir, randomDir);
        var force = new Vector3(x, y, z) + Gun_End.Forward * shellSpeed;
        shell.GetComponent<RigidBody>()?.AddForce(force, ForceMode.Force);
        m_smokeBarrel?.Play();
        if (m_AudioSource != null) m_AudioSource.PlayOneShot(soundFire);
    }
}
