/*
 * Assembles the character choice screen around one TVK_PlayerSelection component, which is created
 * first so that later buttons can bind to its methods. Build is an iterator: it hands over sounds,
 * character records and UI references in stretches, yielding a rising progress value between them.
 * BuildProfile, BuildThumbnails and BuildCard put the references into the component's uIElements
 * and playerStats or into a PlayerSelectionView. The position in CharacterTable.All is the shared
 * index that ties together records, turntables, taglines and thumbnails, so these must keep the
 * same order.
 */
using System.Numerics;
using Mechshift.Engine;
using Mechshift.Game.UI;

namespace Mechshift.Game.Content;

/// <summary>
/// Player selection. 3D: the current character's display model turning on a lit pedestal on the left half, under a
/// night-blue sky. UI (sort 1): Back and the profile badge top left, the title, the coin balance top right, arrows
/// either side of the model, a strip of character thumbnails under it, and on the right a card with the name, the
/// three stat bars and Buy (with the price) or Next. Popups (sort 5): not enough coins. The loading panel on top.
/// </summary>
public static class PlayerSelectionScene
{
    /// <summary>
    /// Sizes only the array of profile pictures below; the characters are counted by the table, so
    /// the two numbers are independent.
    /// </summary>
    public const int AvatarCount = GameCounts.Avatars;

    /// <summary>
    /// Progress runs 0.1, then up to 0.5 over the characters, then 0.6, 0.8 and 1. Code after a
    /// yield runs only when the caller asks for the next value, so the component exists well before
    /// its UI references are complete.
    /// </summary>
    [SceneBuilder(nameof(Scenes.MyPlayerSelection))]
    public static IEnumerable<float> Build(Scene _)
    {
        var ps = new SceneObject("PlayerSelection").AddComponent<TVK_PlayerSelection>();
        ps.PreviousScene = Scenes.MyMainMenu;
        ps.NextScene = Scenes.MyLevelSelection;
        ps.SequenceID = 1;
        ps.playerAvatars = Enumerable.Range(0, AvatarCount).Select(Portraits.Avatar).ToArray();
        // The sound, UI and stat holders come with the component and are filled in place, here and
        // below, rather than replaced by new objects.
        var snd = ps.soundProps;
        // May be the source already kept by BgSoundController, so changing its clip or volume here
        // would also change music that outlives this scene. Only when none is kept is a looping
        // source created.
        snd.bgMusic = SelectionSceneKit.Music();
        snd.defaultBtnSFX = SelectionSceneKit.Source("defaultBtnSFX", GameSounds.ButtonClick, AudioCategory.Effects);
        snd.nextBtnSFX = SelectionSceneKit.Source("nextBtnSFX", GameSounds.Next, AudioCategory.Effects);
        snd.backBtnSFX = SelectionSceneKit.Source("backBtnSFX", GameSounds.Back, AudioCategory.Effects);
        snd.selectionBtnSFX = SelectionSceneKit.Source("selectionBtnSFX", GameSounds.Selection, AudioCategory.Effects);
        snd.purchasingSFX = SelectionSceneKit.Source("purchasingSFX", GameSounds.Purchase, AudioCategory.Effects);
        yield return 0.1f;

        // ----- 3D stage and the characters -----
        SelectionSceneKit.Stage();
        var cam = new SceneObject("Camera");
        // Only a starting position: StageCameraFit overwrites it on its first late frame and again
        // when the window size changes. The rotation and field of view set here are kept and feed
        // that calculation, so adjust the framing there.
        cam.Transform.Position = new Vector3(2.0f, 1.45f, -6.2f);
        cam.Transform.Rotation = Mathx.Euler(7, 0, 0);
        cam.AddComponent<Camera>(c => { c.FieldOfView = 40f; c.Background = UITheme.BackgroundBottom; });
        // Looks up the Camera on its own object and does nothing without one. Its default ScreenX
        // of 0.25 is the quarter line that the arrows and the thumbnail strip are anchored to, so
        // move them together.
        cam.AddComponent<StageCameraFit>();
        var models = new SceneObject("Characters");
        // Facing the camera (which looks along +Z).
        models.Transform.Rotation = Mathx.Euler(0, 180, 0);
        var table = CharacterTable.All;
        ps.playerProps = new PlayerProperties[table.Count];
        for (int i = 0; i < table.Count; i++)
        {
            var ch = table[i];
            var turntable = new SceneObject("Turntable" + i, models.Transform);
            turntable.AddComponent<ObjectRotator>(r => { r.RotateAxis = Axis.Y; r.RotarSpeed = 24f; });
            SelectionSceneKit.DisplayModel(turntable.Transform, i);
            // Every model is built up front, but only character 0 starts active. The turntable is
            // stored as the record's playerObject, so toggling that one object shows or hides the
            // whole model.
            turntable.SetActive(i == 0);
            ps.playerProps[i] = new PlayerProperties
            {
                playerName = ch.Name,
                playerHealth = ch.Health,
                playerDamage = ch.Damage,
                playerRange = ch.Range,
                playerObject = turntable,
                isLocked = ch.Locked,
                unlockCoins = ch.Price,
            };
            // The float factor comes first, so no integer division occurs. With four characters
            // this yields 0.2, 0.3, 0.4 and 0.5.
            yield return 0.1f + 0.4f * (i + 1) / table.Count;
        }

        // ----- UI -----
        var canvas = UIKit.Canvas("Canvas", 1);
        // While the player chooses, an interstitial's tip waits for the loading panel instead of showing a card.
        AdsKeepClear.Mark(canvas, AdsKeep.Cards);
        var c = canvas.Transform;
        var ui = ps.uIElements;
        // Gets its taglines in table order here; its thumbnails, locks and card texts are filled
        // in later by BuildThumbnails and BuildCard.
        var view = canvas.AddComponent<PlayerSelectionView>(v =>
        {
            v.selection = ps;
            v.taglines = table.Select(t => t.Tagline).ToArray();
            v.thumbnailOn = UITheme.Accent;
            v.thumbnailOff = UITheme.SecondaryBorder;
        });

        UIKit.IconButton(c, "BackBtn", UIIcons.Back, ps.BackBtn).Rect().At(0, 0, UITheme.SafeMargin, UITheme.SafeMargin, 120, 120);
        BuildProfile(c, ui);
        var title = UIKit.Text(c, "Title", "CHOOSE YOUR ROBOT", 56, UITheme.Text, TextAlign.Center, bold: true);
        title.Wrap = false;
        title.Rect().At(0.5f, 0, 0, 58, 900, 80);
        // Two results: the returned text is what the component updates, while the surrounding pill
        // comes out separately and is only positioned here.
        ui.totalCoins = UIKit.CoinCounter(c, "CoinBalance", "totalCoins", out var pill);
        pill.Rect().At(1, 0, -UITheme.SafeMargin, 56, 300, 88);
        yield return 0.6f;

        // Arrows either side of the model (which stands at about a quarter of the width).
        var left = UIKit.IconButton(c, "LeftSelectionBtn", SelectionSceneKit.ChevronLeft, ps.LeftSelectionBtn, size: 130);
        // With centres 330 units either side of the quarter line and buttons 130 wide, the arrows
        // leave 2 × (330 - 65) = 530 units between them for the model.
        Centre(left.Rect(), 0.25f, 0.5f, -330, 0, 130, 130);
        ui.leftBtn = left.SceneObject;
        var right = UIKit.IconButton(c, "RightSeletionBtn", SelectionSceneKit.ChevronRight, ps.RightSeletionBtn, size: 130);
        Centre(right.Rect(), 0.25f, 0.5f, 330, 0, 130, 130);
        ui.rightBtn = right.SceneObject;


        // Has to follow the arrows, because each thumbnail's click handler captures both arrow
        // objects.
        BuildThumbnails(c, ps, view, table.Count, left.SceneObject, right.SceneObject);
        BuildCard(c, ps, ui, view);
        var hint = UIKit.Text(c, "KeyHint", "←  →  BROWSE     ENTER  BUY / NEXT     ESC  BACK", UITheme.SmallSize, UITheme.TextMuted, TextAlign.Center, bold: true);
        hint.Wrap = false;
        hint.Rect().At(0.5f, 0, 0, 132, 1100, 36);
        yield return 0.8f;

        // ----- popups -----
        var popups = UIKit.Canvas("Popups", 5);
        popups.AddComponent<UIRect>().Stretch();
        var layer = popups.AddComponent<UIPopupLayer>(l => l.DimColor = UITheme.Dim);
        var popup = UIKit.Node(popups.Transform, "NotEnoughCoinsPopup");
        popup.AddComponent<UIGroup>();
        var card = UIKit.Panel(popup.Transform, "NotEnoughCoinsCard", 900, 480);
        card.Color = UITheme.Panel.WithAlpha(0.98f);
        var ct = card.SceneObject.Transform;
        UIKit.Icon(ct, "NotEnoughCoinsIcon", UIIcons.Coin, 96).Rect().At(0.5f, 0, 0, 40, 96, 96);
        UIKit.Text(ct, "NotEnoughCoinsTitle", "NOT ENOUGH COINS", UITheme.HeadingSize, UITheme.Accent, TextAlign.Center, bold: true)
            .Rect().At(0.5f, 0, 0, 150, 800, 64);
        var msg = UIKit.Text(ct, "notEnoughCoins", "Win levels and claim your daily reward to earn more coins.",
            UITheme.BodySize, UITheme.Text, TextAlign.Center);
        msg.Rect().At(0.5f, 0, 0, 226, 760, 90);
        // The component receives the message text, not the popup's root node.
        ui.notEnoughCoins = msg;
        // Created with no handler because the closing lambda uses the button itself, which cannot
        // be referenced inside its own initialiser. Both listeners are added once it exists.
        var ok = UIKit.PrimaryButton(ct, "CancelPopup", "OK", UIIcons.Check, null, 320, 100);
        ok.AddListener(ps.CancelPopup);
        ok.AddListener(() => UIPopupLayer.Close(ok.SceneObject));
        ok.Rect().At(0.5f, 1, 0, -40, 320, 100);
        popup.SetActive(false);
        // Escape bypasses the OK button, so CancelPopup is attached to this route as well;
        // otherwise the component would not hear of that dismissal. The event's argument is not
        // needed.
        layer.ClosedByEscape += _ => ps.CancelPopup();

        // ----- loading panel, on top of everything -----
        var loadCanvas = UIKit.Canvas("LoadingCanvas", 10);
        // Sort order 10 puts this canvas above the popups at 5 and the main UI at 1.
        var loading = UIKit.LoadingPanel(loadCanvas.Transform, "loadingPanel", "loadingFillBar", "loadProgressText", GameTips.Pick(2));
        ui.loadingPanel = loading.Root;
        ui.loadingFillBar = loading.FillBar;
        ui.loadProgressText = loading.ProgressText;
        // Reached only after the last reference is assigned, so a value of 1 means the screen is
        // completely wired.
        yield return 1f;
    }

    /// <summary>Centred on a point of the parent (anchors there, pivot in the middle), offset by x, y.</summary>
    private static void Centre(UIRect r, float ax, float ay, float x, float y, float w, float h)
    {
        // One point serves as both anchors, so the rectangle does not stretch with its parent and
        // w, h are its real size. With 0.25, 0.5 and x = -330, the centre lies 330 units left of
        // the quarter line, halfway down.
        var a = new Vector2(ax, ay);
        r.Place(a, a, new Vector2(0.5f), new Vector2(x, y), new Vector2(w, h));
    }

    /// <summary>
    /// Shows avatar 0 and an empty name at first; the component gets both elements so that it can
    /// supply the player's own.
    /// </summary>
    private static void BuildProfile(Transform c, PlayerSelectionUI ui)
    {
        var badge = UIKit.Image(c, "ProfileBadge", UITheme.Panel, ImageShape.RoundedRectangle);
        badge.CornerRadius = 56;
        badge.BorderColor = UITheme.SecondaryBorder;
        badge.BorderWidth = 2;
        badge.Rect().At(0, 0, 190, 44, 440, 112);
        var t = badge.SceneObject.Transform;
        var avatar = UIKit.Image(t, "profileImg", Color.White, ImageShape.Rectangle, Portraits.Avatar(0));
        avatar.PreserveAspect = true;
        avatar.Rect().At(0, 0.5f, 10, 0, 92, 92);
        ui.profileImg = avatar;
        var name = UIKit.Text(t, "profileName", "", UITheme.BodySize, UITheme.Text, TextAlign.Left, bold: true);
        name.Wrap = false;
        // The anchors span the badge, so the size is relative to it: 440 - 140 = 300 wide, from
        // 118 to 418. That starts 16 units after the picture, which ends at 102.
        name.Rect().Place(Vector2.Zero, Vector2.One, new Vector2(0, 0.5f), new Vector2(118, 0), new Vector2(-140, 0));
        ui.profileName = name;
    }

    /// <summary>
    /// Makes one clickable tile per character and stores each frame and lock mark in the view at
    /// that character's index.
    /// </summary>
    private static void BuildThumbnails(Transform c, TVK_PlayerSelection ps, PlayerSelectionView view, int count,
        SceneObject leftArrow, SceneObject rightArrow)
    {
        var strip = UIKit.Node(c, "CharacterStrip");
        const float size = 104, gap = 18;
        // There is one gap fewer than there are tiles: five characters need 5 × 104 + 4 × 18 = 592
        // units.
        float width = count * size + (count - 1) * gap;
        // Hangs from the bottom edge, covering 96 to 200 units above it. This stays inside the 215
        // units that StageCameraFit leaves free below the model.
        strip.Rect().Place(new Vector2(0.25f, 1), new Vector2(0.25f, 1), new Vector2(0.5f, 1), new Vector2(0, -96), new Vector2(width, size));
        view.thumbnails = new UIImage[count];
        view.thumbnailLocks = new SceneObject?[count];
        for (int i = 0; i < count; i++)
        {
            // A for loop has a single i shared by all the lambdas. Without this copy, each click
            // would pass the final value, count, instead of its own tile's index.
            int index = i;
            var frame = UIKit.Image(strip.Transform, "ScrollSelect" + i, UITheme.Panel, ImageShape.RoundedRectangle);
            frame.CornerRadius = 22;
            frame.BorderWidth = 4;
            frame.BorderColor = UITheme.SecondaryBorder;
            // The button is added to this frame, so the frame itself has to receive pointer hits.
            frame.RaycastTarget = true;
            frame.Rect().At(0, 0.5f, i * (size + gap), 0, size, size);
            var disc = UIKit.Image(frame.SceneObject.Transform, "ScrollSelect" + i + "Disc", SelectionSceneKit.Accent(i), ImageShape.Circle);
            disc.Rect().At(0.5f, 0.5f, 0, 0, 70, 70);
            // Takes the first character of the name, so a name in the table must not be empty; the
            // range would throw.
            UIKit.Text(disc.SceneObject.Transform, "ScrollSelect" + i + "Letter", CharacterTable.All[i].Name[..1], 36, UITheme.OnAccent, TextAlign.Center, bold: true);
            // The rendered robot in its skin covers the lettered disc once the desktop program has drawn it.
            var portrait = UIKit.Image(frame.SceneObject.Transform, "ScrollSelect" + i + "Portrait", Color.White, ImageShape.Rectangle, Portraits.Thumbnail(i));
            // At 92 units it hides the 70-unit disc and still leaves 6 on each side, enough to
            // keep the 4-unit border visible.
            portrait.Rect().At(0.5f, 0.5f, 0, 0, size - 12, size - 12);
            var lockMark = UIKit.Image(frame.SceneObject.Transform, "ScrollSelect" + i + "Lock", UITheme.PanelSolid, ImageShape.Circle);
            lockMark.Rect().At(1, 0, 6, -6, 40, 40);
            UIKit.Icon(lockMark.SceneObject.Transform, "ScrollSelect" + i + "LockIcon", UIIcons.Lock, 26, UITheme.TextMuted);
            view.thumbnails[i] = frame;
            // Created for every character whatever its Locked value; the view holds the object so
            // it can be switched as locks change.
            view.thumbnailLocks[i] = lockMark.SceneObject;
            var b = frame.SceneObject.AddComponent<UIButton>();
            b.AddListener(() =>
            {
                // Must run before the arrow tests, which read the resulting playerCounter.
                ps.ScrollSelect(index);
                // The arrows follow a direct pick too.
                leftArrow.SetActive(ps.playerCounter > 0);
                // The last valid index is Length - 1. With five characters, index 0 shows only the
                // right arrow, index 4 only the left, and those between show both.
                rightArrow.SetActive(ps.playerCounter < ps.playerProps.Length - 1);
            });
        }
    }

    /// <summary>
    /// Splits its references three ways: texts and lock badge to the view, stat bars to
    /// playerStats, and the stats panel, price and buttons to the UI elements.
    /// </summary>
    private static void BuildCard(Transform c, TVK_PlayerSelection ps, PlayerSelectionUI ui, PlayerSelectionView view)
    {
        var card = UIKit.Panel(c, "CharacterCard", 760, 800);
        card.Rect().At(1, 0.5f, -UITheme.SafeMargin - 20, 40, 760, 800);
        var t = card.SceneObject.Transform;
        var name = UIKit.Text(t, "CharacterName", "", 76, UITheme.Accent, TextAlign.Left, bold: true);
        name.Wrap = false;
        name.Rect().At(0, 0, 56, 44, 520, 96);
        view.nameText = name;
        var counter = UIKit.Text(t, "CharacterCounter", "1 / 1", UITheme.BodySize, UITheme.TextMuted, TextAlign.Right, bold: true);
        counter.Rect().At(1, 0, -56, 70, 160, 50);
        view.counterText = counter;
        var tagline = UIKit.Text(t, "CharacterTagline", "", UITheme.SmallSize + 4, UITheme.Text, TextAlign.TopLeft);
        // Ends 476 units across the card, just short of the lock badge, which starts at 760 - 48 -
        // 220 = 492. Widening either makes them collide.
        tagline.Rect().At(0, 0, 56, 146, 420, 84);
        view.taglineText = tagline;

        var lockBadge = UIKit.Image(t, "lockBadge", UITheme.PanelSolid, ImageShape.RoundedRectangle);
        lockBadge.CornerRadius = 30;
        lockBadge.BorderColor = UITheme.Danger;
        lockBadge.BorderWidth = 3;
        lockBadge.Rect().At(1, 0, -48, 140, 220, 62);
        UIKit.Icon(lockBadge.SceneObject.Transform, "lockBadgeIcon", UIIcons.Lock, 38, UITheme.Danger).Rect().At(0, 0.5f, 20, 0, 38, 38);
        UIKit.Text(lockBadge.SceneObject.Transform, "lockBadgeText", "LOCKED", UITheme.SmallSize + 4, UITheme.Text, TextAlign.Center, bold: true)
            .Rect().Place(Vector2.Zero, Vector2.One, new Vector2(0.5f), new Vector2(26, 0), new Vector2(-70, 0));
        view.lockBadge = lockBadge.SceneObject;

        var stats = UIKit.Node(t, "statsPanel");
        stats.Rect().At(0.5f, 0, 0, 250, 650, 300);
        stats.AddComponent<UIGroup>();
        stats.AddComponent<PanelAppear>();
        ui.statsPanel = stats;
        // Rows are 90 high and placed every 100 units, which fills the panel's 300.
        ps.playerStats.healthFill = StatRow(stats.Transform, "health", "HEALTH", 0, UITheme.On);
        ps.playerStats.damageFill = StatRow(stats.Transform, "damage", "DAMAGE", 100, UITheme.Danger);
        ps.playerStats.rangeFill = StatRow(stats.Transform, "range", "RANGE", 200, Color.Hex("#4FE3FF"));
        // What each stat does, for the character shown.
        stats.AddComponent<StatReadout>(r =>
        {
            r.selection = ps;
            // The value texts are children of the panel, not of the rows, so their offsets repeat
            // the rows' 0, 100 and 200 and must move with them.
            r.health = StatValue(stats.Transform, "healthValue", 0);
            r.damage = StatValue(stats.Transform, "damageValue", 100);
            r.range = StatValue(stats.Transform, "rangeValue", 200);
            // These bases are read from the gameplay classes, so a balance change there reaches
            // the readout without an edit here.
            r.baseHealth = Player.PlayerRobotPrefab.BaseHealth;
            r.baseBulletDamage = Player.PlayerRobotPrefab.BaseBulletDamage;
            r.baseBlowDamage = AIManager.KickPunchDamage;
            r.baseTargetRange = Player.PlayerRobotPrefab.BaseTargetRange;
        });

        var buy = UIKit.PrimaryButton(t, "BuyBtn", "000", UIIcons.Coin, ps.BuyBtn, 620, 130);
        buy.Rect().At(0.5f, 1, 0, -56, 620, 130);
        // The label is found by its generated name, so this lookup must precede the renaming on
        // the next line. The null-forgiving operators do no checking: a missing label would throw.
        var price = buy.SceneObject.FindDeep("BuyBtnLabel")!.GetComponent<UIText>()!;
        price.SceneObject.Name = "requiredCoins";
        price.FontSize = 52;
        var buyCaption = UIKit.Text(buy.SceneObject.Transform, "BuyCaption", "UNLOCK FOR", UITheme.SmallSize, UITheme.TextMuted, TextAlign.Center, bold: true);
        // Anchored along the button's top edge with its own bottom as pivot, so it floats 10 units
        // above the button. As a child, it is hidden along with Buy.
        buyCaption.Rect().Place(new Vector2(0, 0), new Vector2(1, 0), new Vector2(0.5f, 1), new Vector2(0, -10), new Vector2(0, 36));
        buy.SceneObject.FindDeep("BuyBtnIcon")!.GetComponent<UIImage>()!.Color = Color.White;
        ui.requiredCoins = price;
        ui.buyBtn = buy;
        var next = UIKit.PrimaryButton(t, "PlayLevel", "NEXT", UIIcons.Play, ps.PlayLevel, 620, 130);
        // Occupies exactly the same rectangle as Buy. Neither is hidden here, so whatever shows
        // one has to hide the other.
        next.Rect().At(0.5f, 1, 0, -56, 620, 130);
        next.SceneObject.FindDeep("PlayLevelLabel")!.GetComponent<UIText>()!.FontSize = 52;
        ui.nextBtn = next;
    }

    private static UIText StatValue(Transform parent, string name, float y)
    {
        var t = UIKit.Text(parent, name, "", UITheme.SmallSize, UITheme.Text, TextAlign.Right, bold: true);
        t.Wrap = false;
        t.Rect().At(1, 0, 0, y, 460, 36);
        return t;
    }

    /// <summary>
    /// Returns only the fill image, because its FillAmount is all that changes later; the label and
    /// track stay as built.
    /// </summary>
    private static UIImage StatRow(Transform parent, string name, string label, float y, Color color)
    {
        var row = UIKit.Node(parent, name + "Row");
        row.Rect().At(0.5f, 0, 0, y, 650, 90);
        var l = UIKit.Text(row.Transform, name + "Label", label, UITheme.SmallSize + 2, UITheme.TextMuted, TextAlign.Left, bold: true);
        l.Rect().At(0, 0, 0, 0, 400, 36);
        var track = UIKit.Image(row.Transform, name + "Track", UITheme.Secondary, ImageShape.RoundedRectangle);
        track.CornerRadius = 14;
        track.Rect().At(0, 0, 0, 44, 650, 30);
        var fill = UIKit.Image(track.SceneObject.Transform, name + "Fill", color, ImageShape.RoundedRectangle);
        fill.CornerRadius = 12;
        fill.FillMethod = FillMethod.Horizontal;
        fill.FillAmount = 0;
        // The inset of 3 leaves a bar 30 - 6 = 24 high, so the corner radius of 12 gives it fully
        // rounded ends.
        fill.Rect().Stretch(3);
        return fill;
    }
}
