/*
 * Creates the gameplay canvas and connects it in both directions: widgets are stored in a
 * Gameplay_UI object for the controller to update, and buttons call the controller's methods.
 * Build makes the HUD, then the touch controls, then the dialogs, which are wired while they are
 * made and then hidden for later use. The finished Gameplay_UI reaches the controller at the end
 * of Build, so code called earlier cannot find these widgets through it. PlayNeedsNoPointer later
 * reads the same object to tell the control scheme whether play is running uncovered.
 */
using System.Numerics;
using Mechshift.Engine;
using Mechshift.Game.UI;

namespace Mechshift.Game.Content;

/// <summary>
/// The gameplay screen: HUD (level number and health bar top left, countdown and enemies left top centre, minimap
/// and coins top right), the fight's feedback (<see cref="HudFeedback"/>), the on-screen controls, and the
/// instruction, pause, end and loading panels, wired to the controller. Object names are stable so scripts and
/// tests can click them.
/// </summary>
internal static class GamePlayHud
{
    /// <summary>
    /// Needs a controller whose soundProps and first playerProps entry are already set, since both
    /// are read here. The order matters in places: the pause panel comes before the settings screen
    /// that is attached to its button, and the loading panel before the key handlers that it
    /// blocks.
    /// </summary>
    public static void Build(TVK_GameController gc)
    {
        var ui = new Gameplay_UI();
        var canvasObj = UIKit.Canvas("GameplayCanvas");
        canvasObj.AddComponent<UIRect>().Stretch();
        AdsKeepClear.Mark(canvasObj, AdsKeep.Banner); // no ad banner in play
        var canvas = canvasObj.Transform;

        var hud = UIKit.Node(canvas, "HUD");
        BuildHud(hud.Transform, ui);
        CaptionBar.Build(canvas);
        HudFeedback.Build(canvas, hud.Transform, gc, new HudSounds(GameSounds.HitConfirm, GameSounds.KillConfirm, GameSounds.Heartbeat));
        // Scales what hangs under the HUD node. The touch controls and the panels are children of
        // the canvas instead, so the HUD size leaves them alone.
        hud.AddComponent<HudScaler>();

        var controls = GameplayControls.Build(canvas);
        gc.allControls = controls.SceneObject;
        gc.commonControls = controls.CommonControls;
        ui.pauseBtn = controls.PauseButton.SceneObject;
        controls.PauseButton.AddListener(gc.PauseGame);
        controls.TransformButton.AddListener(() => gc.Transformation(1));
        ui.transformationSprite1 = controls.TransformIcon;
        ui.robotSprite = ControlIcons.Robot;
        ui.vehicleSprite = ControlIcons.Car;
        // Starts on the vehicle picture, because the button shows the form it leads to and the
        // character starts from the robot side.
        ui.transformationSprite1.Sprite = ui.vehicleSprite;
        controls.TransformButton2.AddListener(() => gc.Transformation(2));
        ui.transformationSprite2 = controls.TransformIcon2;
        ui.mouseSprite = ControlIcons.Mouse;
        ui.transformationSprite2.Sprite = ui.mouseSprite;
        ui.punchFillBar = controls.PunchCooldown;
        ui.kickFillBar = controls.KickCooldown;
        ui.specialFillBar = controls.SpecialCooldown;

        // The controls are connected to the first character entry alone; an empty playerProps
        // would throw here.
        var character = gc.playerProps[0];
        character.playerControls = controls.RobotControls;
        character.playerControls.SetActive(false);
        // The car's controls are built under the same root as the others and given the same
        // registry, so hiding allControls hides them too and their input lands in the same place.
        character.vehicleControls = CarControls.Build(controls.SceneObject.Transform, controls.Registry).SceneObject;
        character.mouseControls = controls.QuadrupedControls;
        // Hands the jump button to the quadruped's HUD code as one it has no use for. A character
        // without a mouse form, or without that component, skips this.
        character.mouse?.GetComponent<QuadrupedHud>()?.unusedButtons.Add(controls.Jump.SceneObject);

        var click = gc.soundProps.defaultBtnSFX;
        // Wraps an action so that the click sound comes first. The source is read once, when the
        // HUD is built, so a later change of defaultBtnSFX has no effect on these buttons; with no
        // source the action still runs, silently.
        Action Clicked(Action a) => () => { click?.Play(); a(); };

        // Instruction.
        var instr = UIKit.Dialog(canvas, "instructionPanel", "MISSION", "", 1200, 540);
        ui.instructionPanel = instr.Root;
        ui.startInstruction = instr.Message;
        // The dialog's message can be null, hence the check. Mission texts vary in length, so this
        // one starts at the top left and shrinks to fit instead of spilling over the buttons.
        if (ui.startInstruction != null) { ui.startInstruction.Alignment = TextAlign.TopLeft; ui.startInstruction.AutoShrink = true; }
        var start = UIKit.PrimaryButton(instr.Buttons.Transform, "startBtn", "START", UIIcons.Play, Clicked(gc.StartPlaying));
        UIKit.ArrangeRow(instr.Buttons);
        ui.startBtn = start.SceneObject;
        // The tap handler is on the dialog's root, not on the start button, so a tap there
        // finishes the typing without starting the level.
        instr.Root.AddComponent<TapAction>().OnTap = gc.SkipInstructionTyping;
        instr.Root.SetActive(false);

        // Pause.
        var pause = UIKit.Dialog(canvas, "pausePanel", "PAUSED", PauseNote.Timed, 1300, 420);
        // The timed wording is a first value; PauseNote sits on the root so that showing the panel
        // activates it and picks the right line for the level.
        if (pause.Message != null) pause.Root.AddComponent<PauseNote>(n => { n.controller = gc; n.message = pause.Message; });
        UIKit.SecondaryButton(pause.Buttons.Transform, "pauseMenuBtn", "MENU", UIIcons.Back, Clicked(gc.MainMenu), 260);
        UIKit.SecondaryButton(pause.Buttons.Transform, "pauseRetryBtn", "RETRY", UIIcons.Reset, Clicked(gc.RetryLevel), 260);
        // Here the button just clicks. Opening the settings is added as a second listener further
        // down, once that screen exists.
        UIKit.SecondaryButton(pause.Buttons.Transform, "pauseSettingsBtn", "SETTINGS", UIIcons.Gear, () => click?.Play(), 300);
        UIKit.PrimaryButton(pause.Buttons.Transform, "resumeBtn", "RESUME", UIIcons.Play, Clicked(gc.ResumeGame), 300);
        UIKit.ArrangeRow(pause.Buttons, 28);
        ui.pausePanel = pause.Root;
        AdsKeepClear.Mark(pause.Root, AdsKeep.Cards);
        pause.Root.SetActive(false);

        // Level complete.
        var done = EndPanel(canvas, "levelCompletePanel", "LEVEL COMPLETE", UITheme.Accent, out ui.levelCompleteCoins, out ui.levelCompleteKills,
            "levelCompleteCoins", "levelCompleteKills", 740);
        TVK_OfferWall.AddCoinsBoost(canvas, done.Card.SceneObject.Transform, 445, click);
        UIKit.SecondaryButton(done.Buttons.Transform, "completeMenuBtn", "MENU", UIIcons.Back, Clicked(gc.MainMenu), 280);
        UIKit.SecondaryButton(done.Buttons.Transform, "completeRetryBtn", "RETRY", UIIcons.Reset, Clicked(gc.RetryLevel), 280);
        UIKit.PrimaryButton(done.Buttons.Transform, "nextBtn", "NEXT", UIIcons.Play, Clicked(gc.NextLevel), 300);
        UIKit.ArrangeRow(done.Buttons, 28);
        WatchReplay(done, gc, click);
        ui.levelCompletePanel = done.Root;
        done.Root.SetActive(false);

        // Game complete.
        var all = EndPanel(canvas, "gameCompletePanel", "ALL LEVELS CLEARED", UITheme.Coin, out ui.gameCompleteCoins, out ui.gameCompleteKills,
            "gameCompleteCoins", "gameCompleteKills");
        UIKit.SecondaryButton(all.Buttons.Transform, "gameCompleteRetryBtn", "RETRY", UIIcons.Reset, Clicked(gc.RetryLevel), 300);
        UIKit.PrimaryButton(all.Buttons.Transform, "gameCompleteMenuBtn", "MENU", UIIcons.Back, Clicked(gc.MainMenu), 300);
        UIKit.ArrangeRow(all.Buttons, 28);
        WatchReplay(all, gc, click);
        ui.gameCompletePanel = all.Root;
        all.Root.SetActive(false);

        // Level failed.
        var fail = EndPanel(canvas, "levelFailPanel", "LEVEL FAILED", UITheme.Danger, out ui.levelFailedCoins, out ui.levelFialKills,
            "levelFailedCoins", "levelFialKills");
        UIKit.SecondaryButton(fail.Buttons.Transform, "failMenuBtn", "MENU", UIIcons.Back, Clicked(gc.MainMenu), 300);
        UIKit.PrimaryButton(fail.Buttons.Transform, "failRetryBtn", "RETRY", UIIcons.Reset, Clicked(gc.RetryLevel), 300);
        UIKit.ArrangeRow(fail.Buttons, 28);
        WatchReplay(fail, gc, click);
        ui.levelFailPanel = fail.Root;
        fail.Root.SetActive(false);

        // Game settings, over the pause panel.
        var settings = SettingsScreen.Build(canvas, () => click?.Play());
        // The name must match the one given when the button was made: a mismatch yields null and
        // fails here, while building. The pause panel is already hidden at this point, so the
        // search has to reach inactive objects.
        pause.Root.FindDeep("pauseSettingsBtn")!.GetComponent<UIButton>()!.AddListener(settings.Open);

        var loading = UIKit.LoadingPanel(canvas, "loadingPanel", "loadingBarFill", "loadProgressText", "Destroy every enemy to clear a level.");
        ui.loadingPanel = loading.Root;
        ui.loadingBarFill = loading.FillBar;
        ui.loadProgressText = loading.ProgressText;

        // Enter (or the pad's South button) presses the shown panel's main button.
        var enter = canvasObj.AddComponent<EnterButton>();
        // The two close buttons are listed ahead of resumeBtn because the settings open over the
        // pause panel, so both can be showing at once. EventScene adds its own retry button to
        // this list, looking the component up on the canvas.
        enter.ButtonNames.AddRange(new[] { "CloseControls", "CloseGameSettings", "startBtn", "resumeBtn", "nextBtn", "failRetryBtn", "gameCompleteMenuBtn" });
        enter.BlockWhileActive = loading.Root;
        // Escape (or pad East) closes the settings and the rebinding panel; on the pause panel it is the pause key.
        var esc = canvasObj.AddComponent<EscapeButton>();
        esc.ButtonNames.AddRange(new[] { "CloseControls", "CloseGameSettings" });
        esc.BlockWhileActive = loading.Root;

        // From here on the controller can reach the widgets. EventScene.Add reads gameplay_UI, so
        // it has to run after this method.
        gc.gameplay_UI = ui;
        // The check is a delegate and looks at the current state each time the control scheme
        // asks, so nothing has to report a panel opening or closing.
        controls.Scheme.PlayLive = () => PlayNeedsNoPointer(gc);
    }

    /// <summary>Side of the minimap, and its right edge's distance from the screen's right, canvas units.</summary>
    public const float MapSize = 190f, MapRight = 215f;

    /// <summary>Play runs with nothing over it that needs the pointer: no instruction, pause, end, loading or
    /// settings panel and no ad card.</summary>
    private static bool PlayNeedsNoPointer(TVK_GameController gc)
    {
        // A panel added to the gameplay screen that needs the pointer must be covered by this
        // method, through one of these flags or the list below, or play will count as uncovered
        // while it is up.
        if (!gc.IsPlaying || gc.IsPaused || gc.LevelEnded || SettingsScreen.IsAnyOpen) return false;
        // The pattern also handles a missing ad service: a null Instance does not match and counts
        // as no card showing.
        if (AdsSdk.Instance is { IsShowingCard: true }) return false;
        var ui = gc.gameplay_UI;
        return !Up(ui.instructionPanel) && !Up(ui.pausePanel) && !Up(ui.levelCompletePanel) && !Up(ui.levelFailPanel) &&
               !Up(ui.gameCompletePanel) && !Up(ui.loadingPanel);
    }

    /// <summary>
    /// Tests the whole parent chain, so a panel that is switched on under a hidden parent does not
    /// count as up; neither does one that was not built.
    /// </summary>
    private static bool Up(SceneObject? panel) => panel != null && panel.ActiveInHierarchy;

    /// <summary>
    /// Fills the HUD node and stores in ui the widgets that change during play. Where both anchors
    /// passed to Place are equal, the size is absolute; where they span the parent, it is added to
    /// the parent's size, which is why many sizes here are negative.
    /// </summary>
    private static void BuildHud(Transform hud, Gameplay_UI ui)
    {
        float m = UITheme.SafeMargin;

        // Level number, top left.
        var levelPill = UIKit.Image(hud, "LevelPill", UITheme.Panel, ImageShape.RoundedRectangle);
        levelPill.CornerRadius = 38;
        levelPill.BorderColor = UITheme.Accent.WithAlpha(0.8f);
        levelPill.BorderWidth = 2;
        levelPill.Rect().Place(Vector2.Zero, Vector2.Zero, Vector2.Zero, new Vector2(m, m), new Vector2(250, 76));
        var lt = levelPill.SceneObject.Transform;
        UIKit.Text(lt, "LevelLabel", "LEVEL", UITheme.SmallSize, UITheme.TextMuted, TextAlign.Left, bold: true)
            .Rect().Place(Vector2.Zero, Vector2.One, new Vector2(0, 0.5f), new Vector2(28, 0), new Vector2(-28, 0));
        ui.gameLevel = UIKit.Text(lt, "gameLevel", "1", 44, UITheme.Text, TextAlign.Right, bold: true);
        // The value's box is 250 - 56 = 194 wide and runs from 14 to 208 in the pill. It overlaps
        // the label's box, but the label is aligned left and the number right, so the two stay
        // apart for short numbers.
        ui.gameLevel.Rect().Place(Vector2.Zero, Vector2.One, new Vector2(0.5f), new Vector2(-14, 0), new Vector2(-56, 0));

        // Health bar under it.
        var health = UIKit.Image(hud, "HealthBar", UITheme.Panel, ImageShape.RoundedRectangle);
        health.CornerRadius = 24;
        health.Rect().Place(Vector2.Zero, Vector2.Zero, Vector2.Zero, new Vector2(m, m + 92), new Vector2(560, 52));
        var ht = health.SceneObject.Transform;
        var heart = UIKit.Image(ht, "HealthIcon", Color.Hex("#3DDC84"), ImageShape.Circle);
        heart.Rect().At(0, 0.5f, 26, 0, 30, 30);
        var plusH = UIKit.Image(heart.SceneObject.Transform, "PlusH", UITheme.OnAccent);
        plusH.Rect().At(0.5f, 0.5f, 0, 0, 18, 5);
        var plusV = UIKit.Image(heart.SceneObject.Transform, "PlusV", UITheme.OnAccent);
        plusV.Rect().At(0.5f, 0.5f, 0, 0, 5, 18);
        var track = UIKit.Image(ht, "HealthTrack", UITheme.Secondary, ImageShape.RoundedRectangle);
        track.CornerRadius = 12;
        // The track is 560 - 80 = 480 wide and 52 - 24 = 28 high. Shifted 24 to the right it runs
        // from 64 to 544, which leaves 8 after the icon, ending at 56, and 16 before the bar's
        // edge.
        track.Rect().Place(Vector2.Zero, Vector2.One, new Vector2(0.5f), new Vector2(24, 0), new Vector2(-80, -24));
        var fill = UIKit.Image(track.SceneObject.Transform, "playerHealthBar", Color.Hex("#3DDC84"), ImageShape.RoundedRectangle);
        fill.CornerRadius = 12;
        fill.FillMethod = FillMethod.Horizontal;
        fill.FillAmount = 1f;
        ui.playerHealthBar = fill;

        // Countdown, top centre: its pill is the parent that levels without a countdown hide.
        var clock = UIKit.Image(hud, "Countdown", UITheme.Panel, ImageShape.RoundedRectangle);
        clock.CornerRadius = 40;
        clock.BorderColor = UITheme.Accent;
        clock.BorderWidth = UITheme.BorderWidth;
        clock.Rect().Place(new Vector2(0.5f, 0), new Vector2(0.5f, 0), new Vector2(0.5f, 0), new Vector2(0, m), new Vector2(300, 92));
        ui.levelTime = UIKit.Text(clock.SceneObject.Transform, "levelTime", "00 : 00", 52, UITheme.Text, TextAlign.Center, bold: true);
        ui.levelTime.Wrap = false;

        // Minimap and coins, top right beside the pause button in the corner: the map compact in the top row, the
        // coins in a small pill under it, both above where enemies come into view. The gap to the pause button
        // (which the HUD size does not scale) is wide enough that the smallest HUD size does not close it.
        var mapObj = new SceneObject("Minimap", hud);
        mapObj.AddComponent<UIRect>().Place(new Vector2(1, 0), new Vector2(1, 0), new Vector2(1, 0), new Vector2(-MapRight, m), new Vector2(MapSize, MapSize));
        var coins = UIKit.CoinCounter(hud, "CoinsPill", "totalCoins", out var coinPill);
        // Shares the map's right edge and width so that the two line up, and starts 12 units below
        // it. Changing MapSize moves and resizes both.
        coinPill.Rect().Place(new Vector2(1, 0), new Vector2(1, 0), new Vector2(1, 0), new Vector2(-MapRight, m + MapSize + 12), new Vector2(MapSize, 60));
        coinPill.CornerRadius = 30;
        // Shrinks the counter's icon to fit this 60-high pill. If no object of that name is found
        // the icon keeps its default size.
        coinPill.SceneObject.FindDeep("CoinsPillIcon")?.GetComponent<UIRect>()?.At(0, 0.5f, 10, 0, 44, 44);
        coins.FontSize = 34;
        // Leaves the text 190 - 96 = 94 units, from 58 to 152, so it starts just after the icon,
        // which ends at 54.
        coins.Rect.Place(Vector2.Zero, Vector2.One, new Vector2(0.5f), new Vector2(10, 0), new Vector2(-96, 0));
        ui.totalCoins = coins;

        mapObj.AddComponent<UIImage>().RaycastTarget = false;
        mapObj.AddComponent<UIMinimap>();
    }

    /// <summary>WATCH REPLAY, centred under an end panel's card: the level just played, again, in the window.</summary>
    private static void WatchReplay(DialogParts panel, TVK_GameController gc, AudioSource? click)
    {
        // The offer sits on the panel's root while its button starts hidden, so the component can
        // be activated with the panel and decide about the button it holds.
        var offer = panel.Root.AddComponent<Replay.WatchReplayOffer>();
        offer.controller = gc;
        // The panel's name is put in front of the button's, so the three end panels get distinct
        // names that a lookup can tell apart.
        var btn = UIKit.SecondaryButton(panel.Card.SceneObject.Transform, panel.Root.Name + "WatchReplay", "WATCH REPLAY", UIIcons.Play,
            () => { click?.Play(); offer.Watch(); }, 340, 72);
        // Anchored to the card's bottom edge with its own top as pivot, the button hangs 24 units
        // below the card and takes no room from the rows or buttons inside.
        btn.Rect().Place(new Vector2(0.5f, 1), new Vector2(0.5f, 1), new Vector2(0.5f, 0), new Vector2(0, 24), new Vector2(340, 72));
        offer.button = btn.SceneObject;
        btn.SceneObject.SetActive(false);
    }

    /// <summary>
    /// Shared frame of the win, all-clear and fail panels: a dialog with a coin row and a kill row.
    /// It returns the panel still active and without buttons; the caller adds those and then hides
    /// it. The value texts get names of their own, apart from the panel's, because they must stay
    /// stable for lookups.
    /// </summary>
    private static DialogParts EndPanel(Transform canvas, string name, string title, Color titleColor, out UIText? coins, out UIText? kills,
        string coinsName, string killsName, float height = 600)
    {
        var d = UIKit.Dialog(canvas, name, title, null, 1000, height);
        // Nothing of the ads over an end panel: the interstitial's tip waits for the loading panel.
        AdsKeepClear.Mark(d.Root, AdsKeep.Cards);
        d.Title.Color = titleColor;
        d.Card.BorderColor = titleColor;
        var ct = d.Card.SceneObject.Transform;

        var coinRow = UIKit.Image(ct, name + "CoinRow", UITheme.PanelInner, ImageShape.RoundedRectangle);
        coinRow.CornerRadius = 18;
        coinRow.Rect().At(0.5f, 0, 0, 190, 700, 100);
        var cr = coinRow.SceneObject.Transform;
        UIKit.Icon(cr, name + "CoinIcon", UIIcons.Coin, 64).Rect().At(0, 0.5f, 60, 0, 64, 64);
        UIKit.Text(cr, name + "CoinLabel", "COINS EARNED", UITheme.BodySize, UITheme.TextMuted, TextAlign.Left, bold: true)
            .Rect().Place(Vector2.Zero, new Vector2(0, 1), new Vector2(0, 0.5f), new Vector2(148, 0), new Vector2(360, 0));
        coins = UIKit.Text(cr, coinsName, "0", 52, UITheme.Coin, TextAlign.Right, bold: true);
        coins.Rect().Place(new Vector2(1, 0), Vector2.One, new Vector2(1, 0.5f), new Vector2(-36, 0), new Vector2(190, 0));

        var killRow = UIKit.Image(ct, name + "KillRow", UITheme.PanelInner, ImageShape.RoundedRectangle);
        killRow.CornerRadius = 18;
        // The rows take 190 to 290 and 310 to 410 from the card's top, so a card lower than the
        // default 600 would push its buttons towards the kill row.
        killRow.Rect().At(0.5f, 0, 0, 310, 700, 100);
        var kr = killRow.SceneObject.Transform;
        UIKit.Icon(kr, name + "KillIcon", UIIcons.Star, 56, UITheme.Accent).Rect().At(0, 0.5f, 60, 0, 56, 56);
        UIKit.Text(kr, name + "KillLabel", "ENEMIES DESTROYED", UITheme.BodySize, UITheme.TextMuted, TextAlign.Left, bold: true)
            .Rect().Place(Vector2.Zero, new Vector2(0, 1), new Vector2(0, 0.5f), new Vector2(148, 0), new Vector2(360, 0));
        kills = UIKit.Text(kr, killsName, "0/0", 52, UITheme.Text, TextAlign.Right, bold: true);
        kills.Rect().Place(new Vector2(1, 0), Vector2.One, new Vector2(1, 0.5f), new Vector2(-36, 0), new Vector2(190, 0));
        return d;
    }
}

/// <summary>The pause panel's line: it speaks of the countdown only on levels that have one.</summary>
public sealed class PauseNote : Component
{
    public const string Timed = "The countdown is stopped while you take a break.";
    public const string Untimed = "The game is stopped while you take a break.";

    public TVK_GameController? controller;
    public UIText? message;

    protected override void OnActivated()
    {
        // Chosen each time the panel is shown, so it follows the current level. A missing
        // controller or level does not match the pattern and gives the untimed line.
        if (message != null) message.Text = controller?.CurrentLevelProps is { isTimeBased: true } ? Timed : Untimed;
    }
}
