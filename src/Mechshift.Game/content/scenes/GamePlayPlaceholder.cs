/*
 * Builds one static canvas from the level and character choice held by GameManager. The choice is
 * read once during the build, so the texts do not follow later changes to it; leaving goes through
 * the Back button to the level selection.
 */
using System.Globalization;
using Mechshift.Engine;
using Mechshift.Game.Content.UI;

namespace Mechshift.Game.Content;

/// <summary>Stands in for the gameplay scene until it exists: the chosen level and character, and Back.</summary>
public static class GamePlayPlaceholder
{
    [SceneBuilder(nameof(Scenes.MyGamePlay))]
    public static void Build(Scene scene)
    {
        var canvas = UIKit.Canvas("Canvas", 0);
        UIKit.Background(canvas.Transform);
        var gm = GameManager.Instance;
        // The stored level index counts from zero, so index 0 is shown as LEVEL 1.
        int level = gm.selectedLevel + 1;
        UIKit.Text(canvas.Transform, "LevelNumber", "LEVEL " + level.ToString(CultureInfo.InvariantCulture), UITheme.TitleSize + 24,
            UITheme.Accent, TextAlign.Center, bold: true).Rect().At(0.5f, 0.5f, 0, -90, 1400, 130);
        // Checks the index before the table lookup: -1, or an index equal to Count, gives "?"
        // instead of an out-of-range access.
        var who = gm.selectedTexture >= 0 && gm.selectedTexture < CharacterTable.Count ? CharacterTable.All[gm.selectedTexture].Name : "?";
        UIKit.Text(canvas.Transform, "Character", "PLAYING AS " + who, UITheme.HeadingSize, UITheme.Text, TextAlign.Center, bold: true)
            .Rect().At(0.5f, 0.5f, 0, 20, 1400, 70);
        UIKit.Text(canvas.Transform, "Note", "The arena is being built. Press Back to choose another level.", UITheme.BodySize,
            UITheme.TextMuted, TextAlign.Center).Rect().At(0.5f, 0.5f, 0, 100, 1400, 50);
        var back = UIKit.SecondaryButton(canvas.Transform, "BackBtn", "BACK", UIIcons.Back, () => SceneLoader.Load(nameof(Scenes.MyLevelSelection)));
        back.Rect().At(0, 0, UITheme.SafeMargin, UITheme.SafeMargin, UITheme.ButtonWidth, UITheme.ButtonHeight);
        // Refers to the button by the name it was created with above, so the two strings must
        // change together.
        canvas.AddComponent<EscapeButton>(e => e.ButtonNames.Add("BackBtn"));
    }
}
