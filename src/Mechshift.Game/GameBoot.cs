using Mechshift.Engine;

namespace Mechshift.Game;

/// <summary>Registers the game's scenes and frame systems with the engine; the desktop program, the tests and the
/// benchmarks all start the game through here.</summary>
public static class GameBoot
{
    private static bool _registered;

    /// <summary>Registers every scene builder of the game (methods marked [SceneBuilder]).</summary>
    public static void RegisterScenes()
    {
        if (_registered && SceneRegistry.Names.Any()) return;
        SceneRegistryDiscovery.RegisterAll(typeof(GameBoot).Assembly);
        _registered = true;
    }
}
