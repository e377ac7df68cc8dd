using System.Numerics;
using Mechshift.Engine;
using Mechshift.Game.UI;
using static Mechshift.Game.UI.IconPainter;

namespace Mechshift.Game;

/// <summary>
/// Builds the daily-reward window into the scene being built (the host screen calls <see cref="Create"/> from its
/// scene builder). The window is a canvas of its own above the host's UI: a dimmed backdrop, a card with the seven
/// days in a horizontally scrolling row (each with its claim button and looping highlight), the countdown, the
/// Claim button, the claim result panel and, with <see cref="DailyRewards.DebugFromCommandLine"/>, the debug panel.
/// </summary>
public static class DailyRewardsWindow
{
    /// <summary>The seven days: coins rising day by day; day 7 brings the robot pack with its coins.</summary>
    public static readonly int[] Amounts = { 100, 150, 200, 250, 300, 400, 500 };

    public const int DefaultSortOrder = 20;

    /// <summary>For the host's Escape key handling, ahead of its own buttons: close the result, else the window.</summary>
    public static readonly string[] EscapeButtons = { "buttonCloseReward", "buttonClose" };

    /// <summary>For the host's Enter key handling, ahead of its own buttons: close the result, else claim, else close.</summary>
    public static readonly string[] EnterButtons = { "buttonCloseReward", "buttonClaim", "buttonClose" };

    // Painted once, on whichever thread asks first (start-up paints them on the thread pool).
    private static readonly Lazy<Sprite> _claimBg = new(() => Tile("DailyClaimBg", Color.Hex("#3A2C1F"), UITheme.Accent, 0.03f));
    private static readonly Lazy<Sprite> _lockedBg = new(() => Tile("DailyLockedBg", Color.Hex("#1A212C"), Color.Hex("#2E3846"), 0.02f));
    private static readonly Lazy<Sprite> _claimedBg = new(() => Tile("DailyClaimedBg", Color.Hex("#17291F"), UITheme.On, 0.02f));
    private static readonly Lazy<Sprite> _pack = new(() => new Sprite(Render("DailyRobotPack", 160,
        (Star(0.5f, 0.52f, 0.48f, 0.3f, 8), UITheme.Coin),
        (Box(0.28f, 0.34f, 0.72f, 0.72f, 0.08f), Color.Hex("#F4F1EA")),
        (Box(0.34f, 0.46f, 0.66f, 0.56f, 0.03f), Color.Hex("#2B2F36")),
        (Box(0.38f, 0.48f, 0.62f, 0.54f, 0.02f), Color.Hex("#4FE3FF")),
        (Segment(0.5f, 0.34f, 0.5f, 0.22f, 0.04f), Color.Hex("#2B2F36")),
        (Circle(0.5f, 0.2f, 0.045f), UITheme.Accent))));

    /// <summary>Paints the window's tiles and the pack picture now, in parallel, so the first screen that builds the
    /// window does not wait for them.</summary>
    public static void Prepare() => Parallel.Invoke(() => _ = _claimBg.Value, () => _ = _lockedBg.Value,
        () => _ = _claimedBg.Value, () => _ = _pack.Value);

    /// <summary>Creates the window; returns its controller. <paramref name="iconAd"/> is the host's reminder that a
    /// reward waits (shown exactly while a day can be claimed);
    /// <paramref name="totalCoins1"/> and <paramref name="totalCoins2"/> are host texts that show the balance.</summary>
    public static DailyRewardsInterface Create(UIText? totalCoins1 = null, UIText? totalCoins2 = null, SceneObject? iconAd = null,
        int sortOrder = DefaultSortOrder, bool? debug = null)
    {
        var host = new SceneObject("DailyRewards");
        var scheduler = host.AddComponent<DailyRewards>(d =>
        {
            d.resetPrize = true;
            d.keepOpen = false;
            for (int i = 0; i < Amounts.Length; i++)
                d.rewards.Add(new Reward { unit = "Coins", reward = Amounts[i], sprite = i == Amounts.Length - 1 ? PackSprite : UIIcons.Coin });
        });

        var canvas = UIKit.Canvas("DailyRewardsCanvas", sortOrder);
        canvas.AddComponent<UIRect>().Stretch();
        var c = canvas.Transform;
        var blocker = UIKit.Blocker(c, "buttonCloseWindow");
        var closeOutside = blocker.SceneObject.AddComponent<UIButton>();
        var card = UIKit.Panel(c, "DailyRewardsCard", 1560, 900);
        card.Color = UITheme.Panel.WithAlpha(0.98f);
        card.Rect().At(0.5f, 0.5f, 0, 10, 1560, 900);
        card.SceneObject.AddComponent<UIGroup>();
        card.SceneObject.AddComponent<PanelAppear>();
        var t = card.SceneObject.Transform;
        UIKit.Icon(t, "DailyRewardsIcon", UIIcons.Coin, 80).Rect().At(0.5f, 0, -330, 44, 80, 80);
        UIKit.Text(t, "DailyRewardsTitle", "DAILY REWARDS", UITheme.TitleSize - 8, UITheme.Accent, TextAlign.Center, bold: true)
            .Rect().At(0.5f, 0, 40, 40, 700, 90);
        UIKit.Text(t, "DailyRewardsSubtitle", "Come back every day: day 7 brings a robot pack!", UITheme.BodySize - 4, UITheme.TextMuted)
            .Rect().At(0.5f, 0, 0, 130, 1200, 44);
        var close = UIKit.IconButton(t, "buttonClose", UIIcons.Close, null, size: 100);
        close.Rect().At(1, 0, -30, 30, 100, 100);

        // Days in a row that scrolls sideways.
        var viewport = UIKit.Image(t, "DailyRewardsView", Color.Clear);
        viewport.RaycastTarget = true;
        viewport.Rect().At(0.5f, 0, 0, 196, 1460, 420);
        viewport.SceneObject.AddComponent<UIMask>();
        var group = new SceneObject("dailyRewardsGroup", viewport.SceneObject.Transform);
        var groupRect = group.AddComponent<UIRect>().Place(new Vector2(0, 0), new Vector2(0, 1), new Vector2(0, 0.5f), Vector2.Zero, Vector2.Zero);
        group.AddComponent<UIGridLayout>(g =>
        {
            g.CellSize = new Vector2(236, 370);
            g.Spacing = new Vector2(26, 0);
            g.Padding = new Vector4(24, 25, 24, 25);
            g.Fit = GridFit.Horizontal;
            g.CenterRows = false;
        });
        group.AddComponent<ScrollerManager>();
        var scroll = viewport.SceneObject.AddComponent<UIScrollView>(s => { s.Content = groupRect; s.Horizontal = true; s.Vertical = false; });

        var window = host.AddComponent<DailyRewardsInterface>(w =>
        {
            w.canvas = canvas;
            w.iconAd = iconAd;
            w.totalCoins1 = totalCoins1;
            w.totalConis2 = totalCoins2;
            w.isDebug = debug ?? DailyRewards.DebugFromCommandLine;
            w.dailyRewardsGroup = group;
            w.scrollRect = scroll;
            w.buttonClose = close;
            w.buttonCloseWindow = closeOutside;
            w.dailyRewards = scheduler;
        });

        // The day items start outside the row; the window moves them in on its first frame.
        var pool = UIKit.Node(t, "DailyRewardItems");
        window.dailyReward = new SceneObject[Amounts.Length];
        window.dailyRewardBtns = new UIButton[Amounts.Length];
        for (int i = 0; i < Amounts.Length; i++)
        {
            var (item, button) = DayItem(pool.Transform, i + 1);
            window.dailyReward[i] = item;
            window.dailyRewardBtns[i] = button;
        }

        window.textTimeDue = UIKit.Text(t, "textTimeDue", "", UITheme.BodySize + 4, UITheme.Text, TextAlign.Center, bold: true);
        window.textTimeDue.Rect().At(0.5f, 0, 0, 640, 1300, 56);
        var claim = UIKit.PrimaryButton(t, "buttonClaim", "CLAIM", UIIcons.Check, null, 460, 120);
        // Centred, or to the right when the debug panel takes the bottom left.
        if (window.isDebug) claim.Rect().At(1, 1, -60, -48, 460, 120);
        else claim.Rect().At(0.5f, 1, 0, -48, 460, 120);
        window.buttonClaim = claim;

        BuildDebug(t, window);
        BuildResult(c, window);
        return window;
    }

    private static (SceneObject Item, UIButton Claim) DayItem(Transform parent, int day)
    {
        var bg = UIKit.Image(parent, "Day" + day, Color.White, ImageShape.Rectangle, LockedBg);
        bg.Rect().At(0, 0, 0, 0, 236, 370);
        var t = bg.SceneObject.Transform;
        var ui = bg.SceneObject.AddComponent<DailyRewardUI>();
        ui.imageRewardBackground = bg;
        ui.imageRewardClaimBG = ClaimBg;
        ui.imageRewardLockedBG = LockedBg;
        ui.imageRewardDefaultBG = ClaimedBg;
        ui.textDay = UIKit.Text(t, "Day" + day + "Title", "DAY " + day, UITheme.BodySize, UITheme.Text, TextAlign.Center, bold: true);
        ui.textDay.Rect().At(0.5f, 0, 0, 22, 220, 46);
        ui.imageReward = UIKit.Icon(t, "Day" + day + "Image", UIIcons.Coin, 110);
        ui.imageReward.Rect().At(0.5f, 0, 0, 82, 110, 110);
        ui.textAmount = UIKit.Text(t, "Day" + day + "Amount", "", 40, UITheme.Coin, TextAlign.Center, bold: true);
        ui.textAmount.Rect().At(0.5f, 0, 0, 200, 220, 50);
        var check = UIKit.Image(t, "Day" + day + "Claimed", UITheme.On, ImageShape.Circle);
        check.Rect().At(1, 0, -12, 12, 52, 52);
        UIKit.Icon(check.SceneObject.Transform, "Day" + day + "ClaimedIcon", UIIcons.Check, 36, UITheme.OnAccent);
        ui.claimedMark = check.SceneObject;
        var button = UIKit.PrimaryButton(t, "ClaimDay" + day, "CLAIM", null, null, 190, 76);
        button.Rect().At(0.5f, 1, 0, -22, 190, 76);
        button.SceneObject.AddComponent<TweenPulse>(p => { p.PeakScale = 1.08f; p.HalfPeriod = 0.55f; });
        button.Interactable = false;
        return (bg.SceneObject, button);
    }

    private static void BuildDebug(Transform card, DailyRewardsInterface window)
    {
        var panel = UIKit.Node(card, "panelDebug");
        panel.Rect().At(0, 1, 40, -40, 640, 80);
        UIKit.Text(panel.Transform, "DebugLabel", "DEBUG", UITheme.SmallSize, UITheme.Danger, TextAlign.Left, bold: true)
            .Rect().At(0, 0, 0, -34, 200, 30);
        float x = 0;
        UIButton Small(string name, string label)
        {
            var b = UIKit.SecondaryButton(panel.Transform, name, label, null, null, 150, 72);
            b.Rect().At(0, 0.5f, x, 0, 150, 72);
            x += 160;
            return b;
        }
        window.buttonAdvanceDay = Small("buttonAdvanceDay", "+1 DAY");
        window.buttonAdvanceHour = Small("buttonAdvanceHour", "+1 HOUR");
        window.buttonReset = Small("buttonReset", "RESET");
        window.buttonReloadScene = Small("buttonReloadScene", "RELOAD");
        window.panelDebug = panel;
    }

    private static void BuildResult(Transform canvas, DailyRewardsInterface window)
    {
        var panel = UIKit.Node(canvas, "panelReward");
        UIKit.Blocker(panel.Transform, "panelRewardBlocker");
        var card = UIKit.Panel(panel.Transform, "panelRewardCard", 960, 560);
        card.Color = UITheme.Panel.WithAlpha(0.99f);
        panel.AddComponent<UIGroup>();
        panel.AddComponent<PanelAppear>();
        var t = card.SceneObject.Transform;
        var glow = UIKit.Image(t, "RewardGlow", UITheme.Coin.WithAlpha(0.35f), ImageShape.Rectangle, UIIcons.Glow);
        glow.Rect().At(0.5f, 0, 0, -20, 360, 360);
        window.imageReward = UIKit.Icon(t, "imageReward", UIIcons.Coin, 170);
        window.imageReward.Rect().At(0.5f, 0, 0, 60, 170, 170);
        window.textReward = UIKit.Text(t, "textReward", "", UITheme.HeadingSize - 4, UITheme.Text, TextAlign.Center, bold: true);
        window.textReward.Rect().At(0.5f, 0, 0, 250, 880, 140);
        var ok = UIKit.PrimaryButton(t, "buttonCloseReward", "GREAT!", UIIcons.Check, null, 360, 110);
        ok.Rect().At(0.5f, 1, 0, -40, 360, 110);
        window.buttonCloseReward = ok;
        window.panelReward = panel;
        panel.SetActive(false);
    }

    private static Sprite ClaimBg => _claimBg.Value;
    private static Sprite LockedBg => _lockedBg.Value;
    private static Sprite ClaimedBg => _claimedBg.Value;

    /// <summary>The robot pack: a robot head on a gold star.</summary>
    public static Sprite PackSprite => _pack.Value;

    private static Sprite Tile(string name, Color fill, Color border, float w) =>
        new(Render(name, 256,
            (Box(0.02f, 0.02f, 0.98f, 0.98f, 0.1f), border),
            (Box(0.02f + w, 0.02f + w, 0.98f - w, 0.98f - w, 0.1f - w), fill)));
}
