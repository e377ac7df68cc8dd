/*
 * Sets up the daily-reward window with a coin text it can update, a badge object and a button that
 * opens it. These widgets are made first because DailyRewardsWindow.Create takes the text and the
 * badge as arguments, and the key handlers at the end refer to buttons by object name.
 */
using Mechshift.Engine;
using Mechshift.Game.UI;

namespace Mechshift.Game.Content;

/// <summary>A development scene holding only the daily-reward window over a plain backdrop, with a button that
/// reopens it and a coin balance it updates.</summary>
public static class DailyRewardsTestScene
{
    [SceneBuilder("DailyRewardsTest", Development = true)]
    public static void Build(Scene _)
    {
        var canvas = UIKit.Canvas("Canvas", 1);
        UIKit.Background(canvas.Transform);
        var coins = UIKit.CoinCounter(canvas.Transform, "CoinBalance", "totalCoins", out var pill);
        pill.Rect().At(1, 0, -UITheme.SafeMargin, 56, 300, 88);
        var open = UIKit.SecondaryButton(canvas.Transform, "OpenDailyRewards", "DAILY REWARD", UIIcons.Star, null, 460, 110);
        open.Rect().At(0.5f, 0.5f, 0, 0, 460, 110);
        var badge = UIKit.Image(open.SceneObject.Transform, "DailyRewardBadge", UITheme.Danger, ImageShape.Circle);
        badge.Rect().At(1, 0, 10, -10, 40, 40);
        badge.SceneObject.SetActive(false);
        var window = DailyRewardsWindow.Create(coins, null, badge.SceneObject);
        open.AddListener(window.OpenWindow);
        canvas.AddComponent<EscapeButton>(e => e.ButtonNames.AddRange(DailyRewardsWindow.EscapeButtons));
        // Append returns a new sequence, so the window's shared EnterButtons is left unchanged.
        // The scene's own button goes after the window's names, and its text must match the object
        // name given above.
        canvas.AddComponent<EnterButton>(e => e.ButtonNames.AddRange(DailyRewardsWindow.EnterButtons.Append("OpenDailyRewards")));
    }
}
