using Mechshift.Engine;

namespace Mechshift.Game;

/// <summary>Step sounds on the footfall events of the locomotion clips, overlapping one another.</summary>
public sealed class FootStep : Behaviour
{
    /// <summary>Volume of the steps, 0…1.</summary>
    public float volume;
    public AudioClip? RightFootClip;
    public AudioClip? LeftFootClip;
    public AudioSource? Source;

    protected override void OnStart()
    {
        GameManager.EnsureProgressLoaded();
        var o = new SceneObject("FootStepSound", Transform);
        Source = o.AddComponent<AudioSource>();
        Source.Volume = volume;
        // Read once: turning sound on later in the level does not unmute the steps.
        if (!SaveData.Instance.isSound) Source.Mute = true;
    }

    public void RightFoot()
    {
        if (RightFootClip != null) Source?.PlayOneShot(RightFootClip);
    }

    public void LeftFoot()
    {
        if (LeftFootClip != null) Source?.PlayOneShot(LeftFootClip);
    }
}
