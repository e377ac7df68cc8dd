using Mechshift.Engine;

namespace Mechshift.Game.Autoplay;

/// <summary>Puts the bot in place: the attract mode always, the playing bot with --autoplay; both fight with the <see cref="Pilot"/>.</summary>
public static class Autoplay
{
    public static void Install()
    {
        AutoplayBot.Pilot ??= new Pilot();
        if (LaunchOptions.Autoplay)
        {
            if (Runtime.GetSystem<AutoplayBot>() == null) Runtime.AddSystem(new AutoplayBot());
        }
        else if (LaunchOptions.Attract && Runtime.GetSystem<AttractMode>() == null) Runtime.AddSystem(new AttractMode());
    }
}
