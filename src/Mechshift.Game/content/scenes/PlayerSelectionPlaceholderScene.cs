/*
 * Builds a one-canvas screen registered under the player selection's scene name: a background, a
 * title, that scene name in muted text and a Back button that loads the main menu.
 */
using Mechshift.Engine;
using Mechshift.Game.Content.UI;

namespace Mechshift.Game.Content;

/// <summary>Stands in for the player selection until that screen exists: its name and a way back.</summary>
public static class PlayerSelectionPlaceholderScene
{
    [SceneBuilder(nameof(Scenes.MyPlayerSelection))]
    public static void Build(Scene scene)
    {
        var canvas = UIKit.Canvas("Canvas", 0);
        UIKit.Background(canvas.Transform);
        UIKit.Text(canvas.Transform, "SceneTitle", "PLAYER SELECTION", UITheme.TitleSize, UITheme.Accent, TextAlign.Center, bold: true)
            .Rect().At(0.5f, 0.5f, 0, -80, 1400, 100);
        UIKit.Text(canvas.Transform, "SceneName", nameof(Scenes.MyPlayerSelection), UITheme.BodySize, UITheme.TextMuted)
            .Rect().At(0.5f, 0.5f, 0, 10, 1000, 50);
        // The lambda delays loading until the click, and nameof makes renaming the scene member
        // without updating this use a compile error.
        UIKit.SecondaryButton(canvas.Transform, "Back", "BACK", UIIcons.Back, () => SceneLoader.Load(nameof(Scenes.MyMainMenu)))
            .Rect().At(0, 0, UITheme.SafeMargin, UITheme.SafeMargin, UITheme.ButtonWidth, UITheme.ButtonHeight);
    }
}
