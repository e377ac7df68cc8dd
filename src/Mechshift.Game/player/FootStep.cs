using Mechshift.Engine;

namespace Mechshift.Game;

/// <summary>Step sounds on the footfall events of the locomotion clips, overlapping one another, and a puff of dust at
/// the foot. The sound and the dust follow what the character stands on (<see cref="Surfaces.Under"/>): concrete,
/// sand, grass or metal; <see cref="LeftFootClip"/> and <see cref="RightFootClip"/> are the concrete ones.</summary>
public sealed class FootStep : Behaviour
{
    /// <summary>Volume of the steps, 0…1.</summary>
    public float volume;
    public AudioClip? RightFootClip;
    public AudioClip? LeftFootClip;
    public AudioSource? Source;
    /// <summary>The step of a foot on another surface than concrete (set by the prefab); without it every surface
    /// sounds like concrete.</summary>
    public Func<SurfaceKind, bool, AudioClip>? surfaceClip;

    private TPCharacter? _character;
    private Transform? _leftFoot, _rightFoot;
    // Per surface and foot, fetched once: a step plays without a look-up that could allocate.
    private readonly AudioClip?[] _clips = new AudioClip?[8];

    protected override void OnStart()
    {
        GameManager.EnsureProgressLoaded();
        var o = new SceneObject("FootStepSound", Transform);
        Source = o.AddComponent<AudioSource>();
        Source.Volume = volume;
        // Read once: turning sound on later in the level does not unmute the steps.
        if (!SaveData.Instance.isSound) Source.Mute = true;
        _character = GetComponent<TPCharacter>();
        _leftFoot = Transform.FindDeep("Foot.L");
        _rightFoot = Transform.FindDeep("Foot.R");
        foreach (var kind in Enum.GetValues<SurfaceKind>())
        {
            _clips[(int)kind * 2] = kind == SurfaceKind.Concrete ? LeftFootClip : surfaceClip?.Invoke(kind, true);
            _clips[(int)kind * 2 + 1] = kind == SurfaceKind.Concrete ? RightFootClip : surfaceClip?.Invoke(kind, false);
        }
    }

    /// <summary>What the feet are on now.</summary>
    public SurfaceKind Ground => Surfaces.Under(_character?.m_GroundCollider);

    public void RightFoot() => Step(false, _rightFoot);

    public void LeftFoot() => Step(true, _leftFoot);

    private void Step(bool left, Transform? foot)
    {
        var ground = Ground;
        var clip = _clips[(int)ground * 2 + (left ? 0 : 1)] ?? (left ? LeftFootClip : RightFootClip);
        if (clip != null) Source?.PlayOneShot(clip);
        if (foot != null && (_character == null || _character.m_IsGrounded))
        {
            var at = foot.Position;
            at.Y = Transform.Position.Y;
            WorldFx.Effects?.Step(at, ground);
        }
    }
}
