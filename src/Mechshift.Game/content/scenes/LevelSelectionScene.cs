/*
 * Builds the level selection screen in steps. Build is an iterator: the work between two yields
 * runs when the caller asks for the next value, and the values rise from 0.2 to 1. It creates a
 * TVK_LevelSelection component first, then the canvases and panels, storing what the component
 * needs in levelSelectionUI and its other fields. Build creates no cards itself; it leaves
 * CardTemplate's template in levelCardPrefab and an empty grid in levelsContent. The card frames
 * are sprites drawn on first use and shared through static fields.
 */
using System.Numerics;
using Mechshift.Engine;
using Mechshift.Game.UI;
using static Mechshift.Game.UI.IconPainter;

namespace Mechshift.Game.Content;

/// <summary>
/// Level selection. Backdrop canvas (sort 0); screen canvas (sort 1): Back, the title and the coin balance on top,
/// the two panel buttons, the normal-levels panel (a scroll view whose content is a grid of cards built at run time
/// from <see cref="CardTemplate"/>) and the events panel; the loading panel on its own canvas on top.
/// </summary>
public static class LevelSelectionScene
{
    /// <summary>
    /// Used for both the grid cell and the card's root, so the two stay equal. Five columns take 5
    /// * 240 + 4 * 60 + 2 * 40 = 1520 of the 1560 wide frame; a wider card needs fewer columns or
    /// less spacing.
    /// </summary>
    public static readonly Vector2 CardSize = new(240, 250);

    private static Sprite? _default, _selected, _locked;

    [SceneBuilder(nameof(Scenes.MyLevelSelection))]
    public static IEnumerable<float> Build(Scene _)
    {
        // Comes first because the buttons below take its methods as handlers and the later steps
        // store their objects in it.
        var ls = new SceneObject("LevelSelection").AddComponent<TVK_LevelSelection>();
        ls.levelPicture = Portraits.Level;
        ls.PreviousScene = Scenes.MyPlayerSelection;
        ls.NextScene = Scenes.MyGamePlay;
        ls.SequenceID = 2;
        ls.LoadingSequenceID = 4;
        ls.totalLevels = LevelTable.Count;
        ls.levelCardPrefab = CardTemplate();
        var snd = ls.soundProps;
        snd.bgMusic = SelectionSceneKit.Music();
        snd.defaultBtnSFX = SelectionSceneKit.Source("defaultBtnSFX", GameSounds.ButtonClick, AudioCategory.Effects);
        snd.nextBtnSFX = SelectionSceneKit.Source("nextBtnSFX", GameSounds.Next, AudioCategory.Effects);
        snd.backBtnSFX = SelectionSceneKit.Source("backBtnSFX", GameSounds.Back, AudioCategory.Effects);
        snd.selectionBtnSFX = SelectionSceneKit.Source("selectionBtnSFX", GameSounds.Selection, AudioCategory.Effects);
        snd.buyingBtnSFX = SelectionSceneKit.Source("buyingBtnSFX", GameSounds.Purchase, AudioCategory.Effects);
        yield return 0.2f;

        var back = UIKit.Canvas("BackgroundCanvas", 0);
        UIKit.Background(back.Transform);
        yield return 0.4f;

        var canvas = UIKit.Canvas("Canvas", 1);
        var c = canvas.Transform;
        var ui = ls.levelSelectionUI;
        UIKit.IconButton(c, "BackBtn", UIIcons.Back, ls.BackBtn).Rect().At(0, 0, UITheme.SafeMargin, UITheme.SafeMargin, 120, 120);
        var title = UIKit.Text(c, "Title", "SELECT LEVEL", 64, UITheme.Text, TextAlign.Center, bold: true);
        title.Wrap = false;
        title.Rect().At(0.5f, 0, 0, 52, 900, 90);
        ui.totalCoins = UIKit.CoinCounter(c, "CoinBalance", "totalCoins", out var pill);
        pill.Rect().At(1, 0, -UITheme.SafeMargin, 56, 300, 88);

        var events = UIKit.SecondaryButton(c, "eventsBtn", "EVENTS", UIIcons.Star, ls.SpecialEvents, 300, 96);
        // The offset of 320 is the coin pill's width of 300 plus a gap of 20, so the button stands
        // just left of the balance.
        events.Rect().At(1, 0, -UITheme.SafeMargin - 320, 52, 300, 96);
        ui.eventsBtn = events.SceneObject;
        var levels = UIKit.SecondaryButton(c, "levelsBtn", "LEVELS", UIIcons.Grid, ls.NormalLevels, 300, 96);
        levels.Rect().At(1, 0, -UITheme.SafeMargin - 320, 52, 300, 96);
        ui.levelsBtn = levels.SceneObject;
        // Both buttons fill the same rectangle, so just one should be active at a time. The screen
        // opens on the normal levels, so the button that leads back to them starts hidden.
        levels.SceneObject.SetActive(false);
        yield return 0.5f;

        // ----- normal levels: a scroll view over the grid of cards -----
        var normal = UIKit.Node(c, "normalLevelPanel");
        ui.normalLevelPanel = normal;
        var frame = UIKit.Panel(normal.Transform, "LevelsFrame", 1560, 760);
        frame.Rect().At(0.5f, 0.5f, 0, 50, 1560, 760);
        var viewport = UIKit.Image(frame.SceneObject.Transform, "LevelsView", Color.Clear);
        // The image is invisible but still takes pointer input, so a drag that starts in a gap
        // between cards lands on the viewport, which carries the scroll view.
        viewport.RaycastTarget = true;
        viewport.Rect().Stretch(12);
        viewport.SceneObject.AddComponent<UIMask>();
        var content = new SceneObject("levelsContent", viewport.SceneObject.Transform);
        // Spans the viewport's width and hangs from its top edge. The zero height is a starting
        // value: the grid below fits vertically, so the content grows downwards as cards are
        // added.
        var contentRect = content.AddComponent<UIRect>().Place(new Vector2(0, 0), new Vector2(1, 0), new Vector2(0.5f, 0), Vector2.Zero, Vector2.Zero);
        content.AddComponent<UIGridLayout>(g =>
        {
            g.CellSize = CardSize;
            g.Spacing = new Vector2(60, 44);
            g.Columns = 5;
            g.Padding = new Vector4(40, 44, 40, 44);
            g.Fit = GridFit.Vertical;
        });
        content.AddComponent<ScrollerManager>();
        ls.levelsContent = content;
        ls.scrollView = viewport.SceneObject.AddComponent<UIScrollView>(s => s.Content = contentRect);
        var hint = UIKit.Text(normal.Transform, "KeyHint", "ARROWS  CHOOSE     ENTER  PLAY     ESC  BACK     WHEEL / DRAG  SCROLL",
            UITheme.SmallSize, UITheme.TextMuted, TextAlign.Center, bold: true);
        hint.Wrap = false;
        hint.Rect().At(0.5f, 0, 0, 150, 1500, 40);
        yield return 0.7f;

        // ----- special events -----
        var special = UIKit.Node(c, "specialLevelPanel");
        ui.specialLevelPanel = special;
        var sframe = UIKit.Panel(special.Transform, "EventsFrame", 1560, 760);
        sframe.Rect().At(0.5f, 0.5f, 0, 50, 1560, 760);
        UIKit.Text(sframe.SceneObject.Transform, "EventsTitle", "SPECIAL EVENTS", UITheme.HeadingSize, UITheme.Accent, TextAlign.Center, bold: true)
            .Rect().At(0.5f, 0, 0, 50, 1000, 70);
        EventTiles.Build(special, sframe.SceneObject.Transform, ls);
        // Its frame has the same rectangle as the normal levels' frame, so it must start hidden or
        // the two would overlap.
        special.SetActive(false);
        yield return 0.85f;

        var loadCanvas = UIKit.Canvas("LoadingCanvas", 10);
        // Pick(0) shows the first tip each time and leaves the counter behind GameTips.Next
        // untouched.
        var loading = UIKit.LoadingPanel(loadCanvas.Transform, "loadingPanel", "barFill", "loadProgressText", GameTips.Pick(0));
        ui.loadingPanel = loading.Root;
        ui.barFill = loading.FillBar;
        ui.loadProgressText = loading.ProgressText;
        yield return 1f;
    }

    /// <summary>One level card: background, number, a picture of the level's arena under it (set per level, dimmed
    /// while locked), status word and a lock icon, tapped as a whole.</summary>
    public static Template CardTemplate() => new("LevelCard", parent =>
    {
        var root = new SceneObject("LevelCard", null, parent);
        root.AddComponent<UIRect>().At(0, 0, 0, 0, CardSize.X, CardSize.Y);
        var bg = root.AddComponent<UIImage>(i => i.Sprite = DefaultSprite);
        var t = root.Transform;
        var no = UIKit.Text(t, "levelNo", "1", 80, UITheme.Text, TextAlign.Center, bold: true);
        no.Rect().At(0.5f, 0, 0, 6, 220, 88);
        var picture = UIKit.Image(t, "levelPicture", Color.White);
        // The picture starts where the number ends (6 + 88 = 94) and reaches 190. The status word
        // fills 194 to 234 of the 250 high card, so a PictureHeight above 100 would run into it.
        picture.Rect().At(0.5f, 0, 0, 94, 2 * PictureHeight, PictureHeight);
        var status = UIKit.Text(t, "levelStatus", "LOCKED", UITheme.SmallSize, UITheme.TextMuted, TextAlign.Center, bold: true);
        status.Rect().At(0.5f, 1, 0, -16, 220, 40);
        var lockIcon = UIKit.Icon(t, "lockIcon", UIIcons.Lock, 80, UITheme.TextMuted);
        // Centres the 80 high icon on the picture: 94 + (96 - 80) / 2 = 102, so it covers 102 to
        // 182.
        lockIcon.Rect().At(0.5f, 0, 0, 94 + (PictureHeight - 80) / 2, 80, 80);
        // Must sit on the picture's own object, because the shade finds its image with
        // GetComponent there.
        picture.SceneObject.AddComponent<LevelPictureShade>(s => s.lockIcon = lockIcon);
        root.AddComponent<LevelCard>(card =>
        {
            card.picture = picture;
            card.cardBg = bg;
            card.lockIcon = lockIcon;
            card.levelNo = no;
            card.levelStatus = status;
            card.defaultImage = DefaultSprite;
            card.selectedImage = SelectedSprite;
            card.lockedImage = LockedSprite;
        });
        EventTiles.AddCardRecord(root);
        root.AddComponent<UIButton>();
        return root;
    });

    /// <summary>Height of a card's arena picture (twice as wide).</summary>
    public const float PictureHeight = 96f;

    /// <summary>Dims a card's picture while the level is locked (its lock icon shows).</summary>
    private sealed class LevelPictureShade : Component
    {
        public UIImage? lockIcon;

        /// <summary>
        /// Reads the lock icon's state each frame, so whatever shows or hides the icon also changes
        /// the tint without having to call this component. A missing icon counts as unlocked.
        /// </summary>
        protected override void OnLateFrame()
        {
            var img = GetComponent<UIImage>();
            if (img == null) return;
            var c = lockIcon != null && lockIcon.SceneObject.ActiveSelf ? new Color(0.55f, 0.58f, 0.65f, 0.8f) : Color.White;
            // Writes on a change only, so an unchanged card does not set its colour again each
            // frame.
            if (img.Color != c) img.Color = c;
        }
    }

    /// <summary>
    /// The three sprites are drawn when first read and then reused by the cards. Selected has a rim
    /// about twice as wide as the other two, 0.035 against 0.018.
    /// </summary>
    public static Sprite DefaultSprite => _default ??= CardSprite("LevelCardDefault", Color.Hex("#263041"), Color.Hex("#46546A"), 0.018f);
    public static Sprite SelectedSprite => _selected ??= CardSprite("LevelCardSelected", Color.Hex("#3A2C1F"), UITheme.Accent, 0.035f);
    public static Sprite LockedSprite => _locked ??= CardSprite("LevelCardLocked", Color.Hex("#151B24"), Color.Hex("#273040"), 0.018f);

    /// <summary>
    /// Paints three layers in order: the full box in the border colour, the fill inset by
    /// borderWidth so that a rim stays visible, and a strip from 0.7 to 0.98 that is a quarter
    /// darker. The inner corner radius shrinks by the same width to keep the rim even, 0.1 - 0.018
    /// = 0.082 for the default card, so borderWidth must stay below 0.1.
    /// </summary>
    private static Sprite CardSprite(string name, Color fill, Color border, float borderWidth) =>
        new(Render(name, 256,
            (Box(0.02f, 0.02f, 0.98f, 0.98f, 0.1f), border),
            (Box(0.02f + borderWidth, 0.02f + borderWidth, 0.98f - borderWidth, 0.98f - borderWidth, 0.1f - borderWidth), fill),
            (Box(0.02f + borderWidth, 0.7f, 0.98f - borderWidth, 0.98f - borderWidth, 0.1f - borderWidth), Color.Lerp(fill, Color.Black, 0.25f))));
}
