using System.Numerics;
using Mechshift.Engine;

namespace Mechshift.Game;

/// <summary>Fires one shell from the barrel's end with a little random spread, barrel smoke and a firing sound.
/// Called by the tank's firing clip (event "fire"). Its shells are kept in a pool of its own: a shell that has
/// gone is fired again, and a new one is made only while all of them are in flight.</summary>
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

    /// <summary>Shells made when the weapon starts, so that its first shots in a fight make none (a shell lives at
    /// most 2.2 s; the tanks fire every second or two).</summary>
    public int shellPool = 3;

    private readonly List<CSC_Shell> _shells = new();

    protected override void OnCreate() => m_AudioSource = GetComponentInParent<AudioSource>();

    protected override void OnStart()
    {
        if (Shell == null) return;
        for (int i = _shells.Count; i < shellPool; i++)
        {
            var made = SceneObject.Instantiate(Shell, new Vector3(0, -1000, 0), Quaternion.Identity);
            if (made.GetComponent<CSC_Shell>() is not { } shell) { SceneObject.Destroy(made); return; }
            shell.Pooled = true;
            made.SetActive(false);
            _shells.Add(shell);
        }
    }

    public void fire()
    {
        if (Shell == null || Gun_End == null) return;
        var shell = TakeShell(Gun_End.Position, Gun_End.Rotation);
        float x = Rng.Range(-randomDir, randomDir);
        float y = Rng.Range(-randomDir, randomDir);
        float z = Rng.Range(-randomDir, randomDir);
        var force = new Vector3(x, y, z) + Gun_End.Forward * shellSpeed;
        shell.GetComponent<RigidBody>()?.AddForce(force, ForceMode.Force);
        m_smokeBarrel?.Play();
        if (m_AudioSource != null) m_AudioSource.PlayOneShot(soundFire);
    }

    /// <summary>Shells this weapon has made (in flight or waiting).</summary>
    public int ShellCount => _shells.Count;

    private SceneObject TakeShell(Vector3 at, Quaternion rotation)
    {
        for (int i = 0; i < _shells.Count; i++)
        {
            var s = _shells[i];
            if (!s.IsAlive || s.SceneObject.ActiveSelf) continue;
            s.Transform.Position = at;
            s.Transform.Rotation = rotation;
            s.SceneObject.SetActive(true);
            s.Relaunch();
            return s.SceneObject;
        }
        var made = SceneObject.Instantiate(Shell!, at, rotation);
        _shells.RemoveAll(static s => !s.IsAlive);
        if (made.GetComponent<CSC_Shell>() is { } shell)
        {
            shell.Pooled = true;
            _shells.Add(shell);
        }
        return made;
    }
}
