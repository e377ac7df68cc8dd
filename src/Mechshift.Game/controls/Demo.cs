using Mechshift.Engine;

namespace Mechshift.Game;

/// <summary>Diagnostic consumer of the registry: logs "Fire" in every frame in which Fire is set.</summary>
public sealed class Demo : Behaviour
{
    protected override void OnFrame()
    {
        var controls = MobileControls.Instance;
        if (controls != null && controls.isFire) Fire();
    }

    public void Fire() => Log.Info("Fire");
}
