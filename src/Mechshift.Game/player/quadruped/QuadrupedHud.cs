using Mechshift.Engine;

namespace Mechshift.Game;

/// <summary>Hides the walking forms' buttons the quadruped has no use for (it cannot jump) while it is the form in
/// play, and shows them again when it leaves.</summary>
public sealed class QuadrupedHud : Behaviour
{
    public List<SceneObject> unusedButtons = new();

    protected override void OnActivated()
    {
        foreach (var b in unusedButtons) b.SetActive(false);
    }

    protected override void OnDeactivated()
    {
        foreach (var b in unusedButtons) if (!b.IsDestroyed) b.SetActive(true);
    }
}
