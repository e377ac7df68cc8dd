using Mechshift.Engine;

namespace Mechshift.Game;

/// <summary>Registers the game's scenes and frame systems with the engine; the desktop program, the tests and the
/// benchmarks all start the game through here.</summary>
public static class GameBoot
{
    private static bool _registered;

    // Joins content to the seams the components leave for it (they know no content), as the assembly loads, so every
    // host, test and benchmark has it without calling anything first.
    [System.Runtime.CompilerServices.ModuleInitializer]
    [System.Diagnostics.CodeAnalysis.SuppressMessage("Usage", "CA2255", Justification = "The game's own composition root.")]
    internal static void Join()
    {
        TVK_SaveLoad.SaveFailed += text => Notice.Show(text);
        SpecialEvent.Rules = new Content.EventTableRules();
        WorldFx.Effects = new Content.WorldEffectsFx();
        CharacterStats.Table = Content.CharacterTable.All.Select(c => new CharacterStats(c.Health, c.Damage, c.Range)).ToArray();
    }

    /// <summary>The scene a normal run starts in: the consent step when the game has one.</summary>
    public static string FirstScene =>
        SceneRegistry.Contains("Consent") ? "Consent" : SceneRegistry.Contains("MySplashScreen") ? "MySplashScreen" : "Blank";

    /// <summary>Registers every scene builder of the game (methods marked [SceneBuilder]).</summary>
    public static void RegisterScenes()
    {
        if (_registered && SceneRegistry.Names.Any()) return;
        SceneRegistryDiscovery.RegisterAll(typeof(GameBoot).Assembly);
        if (!SceneRegistry.Contains("Blank")) SceneRegistry.Register("Blank", _ => { });
        _registered = true;
    }

    /// <summary>Paints textures, builds shared meshes and synthesizes sounds up front, so no first use hitches.</summary>
    public static void PrepareContent()
    {
#pragma warning disable RS0030 // The time content takes is logged, never acted on.
        var sw = System.Diagnostics.Stopwatch.StartNew();
        CodeWarmup.Start(typeof(GameBoot).Assembly);
        Content.GameContent.Prepare();
        SignalIcons.Prepare();
        Log.Info($"Content prepared in {sw.Elapsed.TotalMilliseconds:0} ms.");
#pragma warning restore RS0030
    }

    /// <summary>Adds the game's own frame systems (after the engine's input and UI systems).</summary>
    public static void AddSystems()
    {
        NavigationDebugView.Install();
        Runtime.AddSystem(new SettingsSystem());
        CameraShake.Install();
        Autoplay.Autoplay.Install();
        Replay.GameStateHash.Register();
        Replay.GameReplays.Install();
        // After the game's systems: what the bot presses is recorded where it happens.
        Runtime.AddSystem(Replays.SystemsStage);
    }

    /// <summary>Called once when the program ends normally.</summary>
    public static void Shutdown()
    {
        aimNshoot.StoreBullets();
    }
}
