using Mechshift.Engine;

namespace Mechshift.Game;

/// <summary>
/// Plays an effect that is built from several particle systems: the referenced effect and every effect under its
/// object start and stop together, the way a single effect reference is used by the gameplay components.
/// </summary>
public static class Fx
{
    private static readonly List<ParticleEffect> Scratch = new();

    public static void Play(ParticleEffect? effect)
    {
        if (effect == null) return;
        if (!effect.SceneObject.ActiveSelf) effect.SceneObject.SetActive(true);
        Replay(effect.SceneObject);
    }

    public static void Replay(SceneObject root)
    {
        if (!root.ActiveInHierarchy) return;
        Scratch.Clear();
        root.GetComponentsInChildren(Scratch);
        foreach (var p in Scratch) p.Play();
        Scratch.Clear();
    }

    public static void Stop(ParticleEffect? effect)
    {
        if (effect == null) return;
        Scratch.Clear();
        effect.SceneObject.GetComponentsInChildren(Scratch, includeInactive: true);
        foreach (var p in Scratch) p.Stop();
        Scratch.Clear();
    }

    /// <summary>A silent handle on an effect root made of child systems, so it can be referenced as one effect.</summary>
    public static ParticleEffect Handle(SceneObject root)
    {
        var h = root.GetComponent<ParticleEffect>();
        if (h != null) return h;
        h = root.AddComponent<ParticleEffect>();
        h.Loop = false;
        h.PlayOnActivated = false;
        h.RateOverTime = 0;
        h.MaxParticles = 1;
        return h;
    }
}
