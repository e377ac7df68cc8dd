namespace Mechshift.Game.Autoplay;

/// <summary>
/// The in-level half of the bot: called every frame while a level is being played (after its start button, until
/// an end panel shows). It sees the world as a player sees it — the scene's objects, the navigation mesh, its own
/// robot — and acts only through <see cref="BotHands"/>: the joystick, the on-screen buttons, drags. It never
/// writes enemy, controller or player state.
/// </summary>
public interface IAutoplayPilot
{
    /// <summary>A new level started (the scene is set up, play has begun).</summary>
    void LevelStarted(BotHands hands);

    /// <summary>One frame of play.</summary>
    void PlayFrame(BotHands hands);

    /// <summary>What the pilot sees and does, for the log when the bot gives a level up.</summary>
    string Describe() => "";
}
