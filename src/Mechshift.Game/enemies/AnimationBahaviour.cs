using Mechshift.Engine;

namespace Mechshift.Game;

/// <summary>
/// State hook of the humanoid form's melee states: the form's melee hit colliders (<see cref="TPUserControl.Col"/>)
/// are on while such a state plays, and the "Melee" request is cleared on entry (and on leaving the last blow).
/// A <see cref="Selection"/> hook, for a display character, leaves colliders alone.
/// </summary>
public sealed class AnimationBahaviour : StateBehaviour
{
    /// <summary>This state ends a combo: leaving it clears "Melee" once more.</summary>
    public bool islast;
    /// <summary>The controller animates a display character without hit colliders.</summary>
    public bool Selection;

    public override void OnStateEnter(Animator animator, AnimatorStateInfo stateInfo, int layerIndex)
    {
        animator.ResetTrigger("Melee");
        if (!Selection) SetColliders(animator, true);
    }

    public override void OnStateExit(Animator animator, AnimatorStateInfo stateInfo, int layerIndex)
    {
        // The next blow's entry runs when the cross-fade into it starts, before this exit at its end: a blow that
        // follows keeps the colliders on.
        if (!Selection && !HookedStateFollows(animator, stateInfo, layerIndex)) SetColliders(animator, false);
        if (islast) animator.ResetTrigger("Melee");
    }

    private static bool HookedStateFollows(Animator animator, AnimatorStateInfo leaving, int layer)
    {
        var layers = animator.Controller?.Layers;
        if (layers == null || layer < 0 || layer >= layers.Count) return false;
        return Hooked(layers[layer], animator.GetCurrentStateInfo(layer), leaving) || Hooked(layers[layer], animator.GetNextStateInfo(layer), leaving);
    }

    private static bool Hooked(AnimatorLayer layer, AnimatorStateInfo info, AnimatorStateInfo leaving)
    {
        if (!info.IsValid || info.Name == leaving.Name) return false;
        var state = layer.FindState(info.Name);
        if (state == null) return false;
        foreach (var b in state.Behaviours)
            if (b is AnimationBahaviour { Selection: false }) return true;
        return false;
    }

    private static void SetColliders(Animator animator, bool on)
    {
        var control = animator.GetComponent<TPUserControl>();
        if (control == null) return;
        foreach (var c in control.Col)
            if (c != null) c.Enabled = on;
    }
}
