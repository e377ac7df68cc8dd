using Mechshift.Engine;

namespace Mechshift.Game.Content.Levels;

/// <summary>Gives the scene the time of day of its arena's theme (sun, ambient light, sky, fog) when the arena comes
/// into play. One scene builds only the level in play, so the scene's single sun can follow it.</summary>
public sealed class ArenaAtmosphere : Component
{
    public ArenaTheme Theme;

    protected override void OnActivated()
    {
        var light = SceneObject.Scene?.FindObjectOfType<SceneLighting>();
        if (light != null) ThemeTable.ApplyTo(light, ThemeTable.Get(Theme).Light);
    }
}
