using System.Numerics;
using Mechshift.Engine;

namespace Mechshift.Game;

/// <summary>Scrolls a track's texture while the tank's controller plays one of its move states: backward in
/// "MoveBack", forward in the other three; a step of <see cref="scrollSpeed"/> thousandths per frame.</summary>
public sealed class LGT_trackMove : Behaviour
{
    public const string MoveForward = "MoveForward", MoveBack = "MoveBack", MoveLeft = "MoveLeft", MoveRight = "MoveRight";

    public Animator? animator;
    public float scrollSpeed = 30f;
    public MeshRenderer? rend;
    public float offset;

    protected override void OnCreate()
    {
        rend = GetComponent<MeshRenderer>();
        animator = TankAnimator(Transform);
    }

    /// <summary>The tank's controller: on the nearest object up from the track that carries one. Not the hierarchy's
    /// root, which in a level is the enemies' group, not the tank.</summary>
    public static Animator? TankAnimator(Transform track)
    {
        for (var t = track; t != null; t = t.Parent)
            if (t.SceneObject.GetComponent<Animator>() is { } a) return a;
        return null;
    }

    protected override void OnFrame()
    {
        if (animator == null || rend == null) return;
        var state = animator.GetCurrentStateInfo(0);
        if (state.IsName(MoveBack)) offset += scrollSpeed / 1000f;
        else if (state.IsName(MoveForward) || state.IsName(MoveLeft) || state.IsName(MoveRight))
            offset -= scrollSpeed / 1000f;
        else return;
        if (rend.Material is { } m) m.MainTextureOffset = new Vector2(0, offset);
    }
}
