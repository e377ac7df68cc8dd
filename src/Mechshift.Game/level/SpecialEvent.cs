namespace Mechshift.Game;

/// <summary>The special event the gameplay scene plays instead of a story level: chosen on the level selection's
/// EVENTS panel (or by --event), kept for Retry, and cleared when a story level is chosen or the menu's demo starts.
/// Not saved. A time attack plays the story level in <see cref="GameManager.selectedLevel"/>.</summary>
public static class SpecialEvent
{
    public static EventKind? Selected;

    /// <summary>The events' tuning and pay (content's event table, joined at boot).</summary>
    public static IEventRules Rules { get; set; } = null!;

    public static EventDef? Current => Selected is { } k ? Rules.Get(k) : null;
}
