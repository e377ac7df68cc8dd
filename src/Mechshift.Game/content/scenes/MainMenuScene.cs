/*
 * Builds the main menu in steps. Build is an iterator: the work between two yields runs when the
 * caller asks for the next value, and the values rise from 0.3 to 1. The TVK_MainMenu component
 * comes first, because buttons take its methods as handlers and the helpers store the panels,
 * texts and images they create in its fields. BuildHero sets up the 3D backdrop, while the other
 * helpers fill the menu canvas. Escape and Enter reach buttons by name, so the name strings are
 * part of the wiring.
 */
using System.Numerics;
using Mechshift.Engine;
using Mechshift.Game.UI;

namespace Mechshift.Game.Content;

/// <summary>
/// The main menu. Backdrop: the selection screens' 3D stage with the player's current character turning on the
/// pedestal in the left part of the window. Menu canvas (sort 1): the profile badge top left, coins and settings top right, the
/// title, Play and four secondary buttons on the right; the settings, help, exit and reset dialogs; the profile
/// editor; the loading panel on top.
/// </summary>
public static class MainMenuScene
{
    /// <summary>
    /// Sets how many portraits are loaded, how many the profile editor offers and where
    /// AvatarMarker stops.
    /// </summary>
    public const int AvatarCount = GameCounts.Avatars;

    public const string HelpText =
        "Pick a robot, pick a level and defeat every enemy robot, ant and tank before the time runs out.\n\n" +
        "Move with the on-screen joystick, the W A S D keys or a gamepad stick. Every action button (punch, kick, " +
        "jump, fire, transform) also shows its key.\n\n" +
        "Wins and losses pay coins; spend them on new robots. Come back every day for a daily reward.";

    /// <summary>Where the hero's pedestal sits across the window (the menu column fills the right side).</summary>
    public const float HeroScreenX = 0.27f;

    [SceneBuilder(nameof(Scenes.MyMainMenu))]
    public static IEnumerable<float> Build(Scene _)
    {
        var menu = new SceneObject("MainMenu").AddComponent<TVK_MainMenu>();
        menu.NextScene = Scenes.MyPlayerSelection;
        menu.SequenceID = 0;
        // Index i holds portrait i. BuildProfilePanel reads this array, so it has to be filled
        // before that call.
        menu.playerAvatars = Enumerable.Range(0, AvatarCount).Select(Portraits.Avatar).ToArray();
        yield return 0.3f;

        menu.bgMusic = Source("bgMusic", MenuSounds.Music(), AudioCategory.Music, loop: true, volume: 0.55f);
        menu.defaultBtn_SFX = Source("defaultBtn_SFX", MenuSounds.Click(), AudioCategory.Effects);
        menu.playBtn_SFX = Source("playBtn_SFX", MenuSounds.PlayClick(), AudioCategory.Effects);
        yield return 0.4f;

        BuildHero();
        yield return 0.5f;

        var canvas = UIKit.Canvas("MenuCanvas", 1);
        var ui = menu.menu_UI;
        var c = canvas.Transform;
        // Looks the source up at each press, not when the button is built, and stays silent if the
        // field is null.
        void Click() => menu.defaultBtn_SFX?.Play();

        // ----- menu panel -----
        var menuPanel = UIKit.Node(c, "menuPanel");
        ui.menuPanel = menuPanel;
        var m = menuPanel.Transform;
        BuildProfileBadge(m, menu);
        ui.totalCoins = UIKit.CoinCounter(m, "CoinBalance", "totalCoins", out var coinPill);
        // Counted from the right edge, the gear takes 40 to 160 and the daily button 184 to 304,
        // so the pill starts at 324. Moving one of the three means moving the others.
        coinPill.Rect().At(1, 0, -324, 56, 300, 88);

        var column = UIKit.Node(m, "MenuColumn");
        // Centred at 74% of the width, opposite the hero at HeroScreenX (27%).
        column.Rect().CenterAt(0.74f, 0.5f, 0, 10, 700, 700);
        var col = column.Transform;
        var title = UIKit.Text(col, "Title", "MECHSHIFT", 120, UITheme.Accent, TextAlign.Center, bold: true);
        title.Wrap = false;
        title.Rect().At(0.5f, 0, 0, 0, 680, 140);
        UIKit.Text(col, "Subtitle", "TRANSFORM  ·  FIGHT  ·  WIN", 28, UITheme.TextMuted, TextAlign.Center, bold: true)
            .Rect().At(0.5f, 0, 0, 140, 680, 44);
        // Built without a handler because it has its own sound in place of the shared click. The
        // sound listener is added ahead of the one that leaves the menu.
        var play = UIKit.PrimaryButton(col, "PlayBtn", "PLAY", UIIcons.Play, null, 560, 150);
        play.AddListener(() => menu.playBtn_SFX?.Play());
        play.AddListener(menu.PlayBtn);
        play.Rect().At(0.5f, 0, 0, 220, 560, 150);
        // Relies on PrimaryButton naming its label after the button with "Label" added. If the
        // button is renamed here, this lookup finds nothing and throws, and Enter's name list
        // needs the new name too.
        play.SceneObject.FindDeep("PlayBtnLabel")!.GetComponent<UIText>()!.FontSize = 60;

        var grid = UIKit.Node(col, "MenuButtons");
        // Two rows of two: centres 360 apart leave 24 between buttons 336 wide, and rows 128 apart
        // leave 24 between heights of 104, so the block is 128 + 104 = 232 high.
        grid.Rect().At(0.5f, 0, 0, 410, 680, 232);
        var help = UIKit.SecondaryButton(grid.Transform, "OpenHelpScreen", "HELP", UIIcons.Help, Click, 336, 104);
        help.Rect().At(0.5f, 0, -180, 0, 336, 104);
        var rate = UIKit.SecondaryButton(grid.Transform, "RateUs", "RATE US", UIIcons.Star, Click, 336, 104);
        rate.AddListener(menu.RateUs);
        rate.Rect().At(0.5f, 0, 180, 0, 336, 104);
        var more = UIKit.SecondaryButton(grid.Transform, "MoreFunBtn", "MORE GAMES", UIIcons.Grid, Click, 336, 104);
        more.AddListener(menu.MoreFunBtn);
        more.Rect().At(0.5f, 0, -180, 128, 336, 104);
        var exit = UIKit.SecondaryButton(grid.Transform, "OpenExitDialogue", "EXIT", UIIcons.Power, Click, 336, 104);
        exit.Rect().At(0.5f, 0, 180, 128, 336, 104);

        var gear = UIKit.IconButton(m, "OpenSettings", UIIcons.Gear, Click);
        gear.Rect().At(1, 0, -40, 40, 120, 120);
        yield return 0.6f;

        // ----- dialogs -----
        var settings = BuildSettings(c, menu, Click);
        gear.AddListener(() => settings.SetActive(true));

        var helpScreen = UIKit.Dialog(c, "HelpScreen", "HOW TO PLAY", HelpText, 1200, 780);
        UIKit.PrimaryButton(helpScreen.Buttons.Transform, "CloseHelpScreen", "GOT IT", UIIcons.Check, Click)
            .AddListener(() => helpScreen.Root.SetActive(false));
        UIKit.ArrangeRow(helpScreen.Buttons);
        ui.HelpScreen = helpScreen.Root;
        help.AddListener(() => helpScreen.Root.SetActive(true));

        var exitDialogue = UIKit.Dialog(c, "ExitDialogue", "LEAVE THE GAME?", "Your progress is saved.", 900, 440);
        UIKit.SecondaryButton(exitDialogue.Buttons.Transform, "CloseExitDialogue", "STAY", UIIcons.Back, Click)
            .AddListener(() => exitDialogue.Root.SetActive(false));
        // QUIT passes menu.Exit where the other dialog buttons pass Click, so no click sound is
        // wired here.
        UIKit.PrimaryButton(exitDialogue.Buttons.Transform, "Exit", "QUIT", UIIcons.Power, menu.Exit);
        UIKit.ArrangeRow(exitDialogue.Buttons);
        ui.ExitDialogue = exitDialogue.Root;
        exit.AddListener(() => exitDialogue.Root.SetActive(true));
        yield return 0.7f;

        // Needs menu.playerAvatars, filled in the first step.
        BuildProfilePanel(c, menu);
        yield return 0.85f;

        // Above the banner at the bottom.
        var noticePill = UIKit.Image(c, "linkNotice", UITheme.Panel, ImageShape.RoundedRectangle);
        noticePill.CornerRadius = 30;
        noticePill.BorderColor = UITheme.Danger;
        noticePill.BorderWidth = 2;
        noticePill.Rect().At(0.5f, 1, 0, -130, 1500, 76);
        var notice = UIKit.Text(noticePill.SceneObject.Transform, "linkNoticeText", "", UITheme.BodySize, UITheme.Text, TextAlign.Center, bold: true);
        notice.Rect().Stretch();
        noticePill.SceneObject.SetActive(false);
        // Put on the canvas object and not on the pill, so that hiding the pill does not also
        // switch off the component that shows it.
        menu.linkNotice = c.SceneObject.AddComponent<LinkNotice>(n => { n.text = notice; n.panel = noticePill.SceneObject; });

        // Added after the dialogs and the notice so that it covers them. Next moves the tip
        // counter on, so the following build of this menu shows another tip.
        var loading = UIKit.LoadingPanel(c, "loadingPanel", "fillBar", "loadProgressText", GameTips.Next());
        ui.loadingPanel = loading.Root;
        ui.fillBar = loading.FillBar;
        ui.loadProgressText = loading.ProgressText;

        var esc = menu.SceneObject.AddComponent<EscapeButton>();
        // The order matters: dialogs that open over others come before those beneath, such as
        // CloseControls and CloseResetDialogue before CloseSettings. OpenExitDialogue is last, for
        // when nothing is open to close. The names must match those given to the buttons.
        esc.ButtonNames.AddRange(new[] { "CloseControls", "CloseGameSettings", "CloseResetDialogue", "CloseSettings", "CloseHelpScreen", "CloseExitDialogue", "CloseProfile", "OpenExitDialogue" });
        esc.BlockWhileActive = loading.Root;
        var enter = menu.SceneObject.AddComponent<EnterButton>();
        // For the exit and reset dialogs the list names the STAY and KEEP buttons. QUIT and RESET
        // are left out, so that a stray Enter does not end the game or erase progress. PlayBtn
        // comes last, for when no dialog is open.
        enter.ButtonNames.AddRange(new[] { "CloseControls", "CloseGameSettings", "CloseHelpScreen", "CloseSettings", "CloseExitDialogue", "CloseResetDialogue", "CreateProfile", "PlayBtn" });
        enter.BlockWhileActive = loading.Root;

        // The daily reward window opens by itself when a reward waits, else from its button.
        var dailyBtn = UIKit.IconButton(m, "OpenDailyRewards", UIIcons.Star, Click, caption: "DAILY");
        dailyBtn.Rect().At(1, 0, -184, 40, 120, 120);
        var badge = UIKit.Image(dailyBtn.SceneObject.Transform, "DailyRewardBadge", UITheme.Danger, ImageShape.Circle);
        badge.Rect().At(1, 0, 10, -10, 36, 36);
        badge.SceneObject.SetActive(false);
        // The window is not handed the menu's coin text: the menu shows "000" for an empty balance, so the
        // text follows the balance in the menu's own format whatever changed it.
        var daily = DailyRewardsWindow.Create(null, null, badge.SceneObject);
        // Sits on the coin text's own object and keeps it in step with the balance, which is why
        // the daily window gets null for it.
        ui.totalCoins.SceneObject.AddComponent<CoinText>();
        dailyBtn.AddListener(daily.OpenWindow);
        // Inserted at the front because the daily window can open over the menu, so its buttons
        // must be tried before the menu's own names.
        esc.ButtonNames.InsertRange(0, DailyRewardsWindow.EscapeButtons);
        enter.ButtonNames.InsertRange(0, DailyRewardsWindow.EnterButtons);
        yield return 1f;
    }

    /// <summary>The player's current character turning slowly on the selection screens' lit stage; the camera keeps
    /// the pedestal at <see cref="HeroScreenX"/> of the width on any window shape.</summary>
    private static void BuildHero()
    {
        SelectionSceneKit.Stage();
        var cam = new SceneObject("Camera");
        // Stands on the negative Z side and looks along +Z, tilted by 6 degrees. StageCameraFit
        // then works from HeroScreenX to place the pedestal.
        cam.Transform.Position = new Vector3(2.0f, 1.3f, -6.4f);
        cam.Transform.Rotation = Mathx.Euler(6, 0, 0);
        cam.AddComponent<Camera>(c => { c.FieldOfView = 40f; c.Background = UITheme.BackgroundBottom; });
        cam.AddComponent<StageCameraFit>(f => { f.ScreenX = HeroScreenX; f.FrameWidth = 0.46f; f.FrameBottom = 90f; });
        var hero = new SceneObject("Hero");
        hero.Transform.Rotation = Mathx.Euler(0, 180, 0);   // facing the camera, which looks along +Z
        // The spin goes on a child, so the parent's half turn stays untouched and the model starts
        // out facing the camera.
        var turntable = new SceneObject("HeroTurntable", hero.Transform);
        turntable.AddComponent<ObjectRotator>(r => { r.RotateAxis = Axis.Y; r.RotarSpeed = 20f; });
        // Read once, during the build: a character chosen later shows when the menu is built
        // again. GameManager.Instance must already exist here.
        SelectionSceneKit.DisplayModel(turntable.Transform, GameManager.Instance.selectedTexture);
    }

    /// <summary>
    /// Gives each sound a parentless object of its own. The defaults, no loop and full volume, suit
    /// the button sounds; the music overrides both.
    /// </summary>
    private static AudioSource Source(string name, AudioClip clip, AudioCategory category, bool loop = false, float volume = 1f)
    {
        var s = new SceneObject(name).AddComponent<AudioSource>();
        s.Clip = clip;
        s.Category = category;
        s.Loop = loop;
        s.Volume = volume;
        return s;
    }

    private static void BuildProfileBadge(Transform parent, TVK_MainMenu menu)
    {
        var badge = UIKit.Image(parent, "ShowProfile", UITheme.Panel, ImageShape.RoundedRectangle);
        // Half the height of 128, which rounds the ends into full half circles.
        badge.CornerRadius = 64;
        badge.BorderColor = UITheme.SecondaryBorder;
        badge.BorderWidth = 2;
        // The whole badge is the button, so its background has to take pointer input.
        badge.RaycastTarget = true;
        badge.Rect().At(0, 0, 40, 40, 540, 128);
        var t = badge.SceneObject.Transform;
        // The first avatar and the default name are starting values; the menu can replace them
        // through the references stored in menu_UI.
        var avatar = UIKit.Image(t, "profileImg", Color.White, ImageShape.Rectangle, Portraits.Avatar(0));
        avatar.PreserveAspect = true;
        avatar.Rect().At(0, 0.5f, 14, 0, 100, 100);
        menu.menu_UI.profileImg = avatar;
        var name = UIKit.Text(t, "profileName", TVK_MainMenu.DefaultProfileName, UITheme.BodySize, UITheme.Text, TextAlign.Left, bold: true);
        name.Wrap = false;
        // Takes the upper half of the badge, with the hint in the lower half. The left inset of
        // 134 clears the avatar (14 + 100) by 20, and 90 on the right clears the pencil (36 + 48),
        // which leaves 540 - 224 = 316 for the name.
        name.Rect().Place(new(0, 0), new(1, 0.5f), new(0, 0.5f), new(134, 8), new(-134 - 90, 0));
        menu.menu_UI.profileName = name;
        UIKit.Text(t, "ProfileHint", "EDIT PROFILE", UITheme.SmallSize, UITheme.Accent, TextAlign.Left, bold: true)
            .Rect().Place(new(0, 0.5f), new(1, 1), new(0, 0.5f), new(134, -10), new(-134 - 90, 0));
        UIKit.Icon(t, "ProfileEditIcon", UIIcons.Edit, 48, UITheme.TextMuted).Rect().At(1, 0.5f, -36, 0, 48, 48);
        badge.SceneObject.AddComponent<UIButton>().AddListener(menu.ShowProfile);
    }

    private static SceneObject BuildSettings(Transform c, TVK_MainMenu menu, Action click)
    {
        var d = UIKit.Dialog(c, "settingsPanel", "SETTINGS", null, 1000, 900);
        var card = d.Card.SceneObject.Transform;
        var p = menu.settingsProps;

        // Each toggle returns its on and off objects, which go into settingsProps so that the menu
        // can show the one matching the saved setting. The rows are 116 apart, 100 high with a gap
        // of 16.
        var sound = UIKit.SettingToggle(card, "AdjustSound", "SOUND", UIIcons.Speaker, "soundOn", "soundOff", click, 780, 100);
        sound.Button.AddListener(menu.AdjustSound);
        sound.Button.Rect().At(0.5f, 0, 0, 140, 780, 100);
        (p.soundOn, p.soundOff) = (sound.On, sound.Off);

        var music = UIKit.SettingToggle(card, "AdjustMusic", "MUSIC", UIIcons.Music, "musicOn", "musicOff", click, 780, 100);
        music.Button.AddListener(menu.AdjustMusic);
        music.Button.Rect().At(0.5f, 0, 0, 256, 780, 100);
        (p.musicOn, p.musicOff) = (music.On, music.Off);

        // The desktop build of the drawing library has no gamepad rumble, so the switch would do nothing: it is kept
        // (with its saved value) but not offered, and the rows below close up.
        var vib = UIKit.SettingToggle(card, "AdjustVibration", "VIBRATION", UIIcons.Vibration, "vibrationOn", "vibrationOff", click, 780, 100);
        vib.Button.AddListener(menu.AdjustVibration);
        vib.Button.Rect().At(0.5f, 0, 0, 372, 780, 100);
        (p.vibrationOn, p.vibrationOff) = (vib.On, vib.Off);
        // Hidden after the fields are set, so menu code that touches vibrationOn or vibrationOff
        // still finds real objects.
        vib.Button.SceneObject.SetActive(false);
        // The height of one row with its gap, taken off everything below the hidden switch. The
        // label moves from 496 to 380 and the choice buttons from 546 to 430, under the music row
        // that ends at 356.
        const float up = 116;

        UIKit.Text(card, "ControlSideLabel", "CONTROLS ON SCREEN", UITheme.SmallSize, UITheme.TextMuted, TextAlign.Left, bold: true)
            .Rect().At(0.5f, 0, 0, 496 - up, 780, 40);
        var left = UIKit.ChoiceButton(card, "LeftControls", "LEFT", UIIcons.ControlsLeft, "leftControlOn", "leftControlOff", click, 380, 100);
        left.Button.AddListener(menu.LeftControls);
        // With centres 400 apart, two buttons of 380 leave a gap of 20 and span 780, the same
        // width as the toggles.
        left.Button.Rect().At(0.5f, 0, -200, 546 - up, 380, 100);
        (p.leftControlOn, p.leftControlOff) = (left.On, left.Off);
        var right = UIKit.ChoiceButton(card, "RightControls", "RIGHT", UIIcons.ControlsRight, "rightControlOn", "rightControlOff", click, 380, 100);
        right.Button.AddListener(menu.RightControls);
        right.Button.Rect().At(0.5f, 0, 200, 546 - up, 380, 100);
        (p.rightControlOn, p.rightControlOff) = (right.On, right.Off);

        var reset = UIKit.Dialog(c, "ResetDialogue", "RESET PROGRESS?",
            "Coins, unlocked levels and robots, records and your profile are erased. This cannot be undone.", 1000, 520);
        UIKit.PrimaryButton(reset.Buttons.Transform, "CloseResetDialogue", "KEEP", UIIcons.Back, click)
            .AddListener(() => reset.Root.SetActive(false));
        var confirm = UIKit.SecondaryButton(reset.Buttons.Transform, "ResetSaveData", "RESET", UIIcons.Reset, click);
        // Runs after the click sound passed above, and the dialog closes last.
        confirm.AddListener(menu.ResetSaveData);
        confirm.AddListener(() => reset.Root.SetActive(false));
        // KEEP has the primary look, so the erasing button is a secondary one painted in the
        // danger colour. This relies on the button's image being on the same object as the button.
        var ci = confirm.GetComponent<UIImage>()!;
        ci.Color = UITheme.Danger;
        ci.BorderColor = Color.Clear;
        UIKit.ArrangeRow(reset.Buttons);
        reset.Root.SetActive(false);

        // One rebinding panel for both KEYS buttons, above the game settings screen.
        var more = SettingsScreen.Build(c, click, ownControls: false);
        // Created after the settings screen so that it lies over it, then handed to that screen,
        // whose KEYS button opens this same panel.
        var controlsPanel = ControlsPanel.Build(c);
        controlsPanel.SceneObject.SetActive(false);
        more.Controls = controlsPanel;
        UIKit.SecondaryButton(d.Buttons.Transform, "OpenControls", "KEYS", UIIcons.Gamepad, click, 200)
            .AddListener(controlsPanel.Open);
        UIKit.SecondaryButton(d.Buttons.Transform, "OpenGameSettings", "MORE", UIIcons.Gear, click, 200)
            .AddListener(more.Open);
        UIKit.SecondaryButton(d.Buttons.Transform, "OpenResetDialogue", "RESET", UIIcons.Reset, click, 220)
            .AddListener(() => reset.Root.SetActive(true));
        UIKit.PrimaryButton(d.Buttons.Transform, "CloseSettings", "DONE", UIIcons.Check, click, 220)
            .AddListener(() => d.Root.SetActive(false));
        // Called once the four buttons are in, since it lays out those already present. They need
        // 200 + 200 + 220 + 220 + 3 * 24 = 912 of the card's 1000.
        UIKit.ArrangeRow(d.Buttons, 24);
        d.Root.SetActive(false);
        return d.Root;
    }

    private static void BuildProfilePanel(Transform c, TVK_MainMenu menu)
    {
        var panel = UIKit.Node(c, "profilePanel");
        panel.AddComponent<UIGroup>();
        panel.AddComponent<PanelAppear>();
        menu.menu_UI.profilePanel = panel;
        // Added before the card, so it lies beneath and stops taps beside the card from reaching
        // the menu behind.
        UIKit.Blocker(panel.Transform, "ProfileBlocker");
        var card = UIKit.Panel(panel.Transform, "ProfileCard", 1280, 760);
        card.Color = UITheme.Panel.WithAlpha(0.97f);
        var t = card.SceneObject.Transform;
        UIKit.Text(t, "ProfileTitle", "YOUR PROFILE", UITheme.HeadingSize, UITheme.Accent, TextAlign.Center, bold: true)
            .Rect().At(0.5f, 0, 0, 40, 1000, 70);

        var ring = UIKit.Image(t, "AvatarFrame", UITheme.Hollow, ImageShape.Circle);
        ring.BorderColor = UITheme.Accent;
        ring.BorderWidth = 4;
        // The ring of 320 is 20 larger on each side than the picture of 280 placed at 90, 170, so
        // both share one centre.
        ring.Rect().At(0, 0, 70, 150, 320, 320);
        var big = UIKit.Image(t, "ReplaceableAvatar", Color.White, ImageShape.Rectangle, Portraits.Avatar(0));
        big.PreserveAspect = true;
        big.Rect().At(0, 0, 90, 170, 280, 280);
        menu.menu_UI.ReplaceableAvatar = big;

        UIKit.Text(t, "NameLabel", "NAME", UITheme.SmallSize, UITheme.TextMuted, TextAlign.Left, bold: true)
            .Rect().At(0, 0, 450, 150, 700, 36);
        UIKit.InputField(t, "NameInput", "Type your name", 760, 100, out var nameText, characterLimit: 16)
            .Rect().At(0, 0, 450, 192, 760, 100);
        menu.menu_UI.inputName = nameText;

        UIKit.Text(t, "AvatarLabel", "AVATAR", UITheme.SmallSize, UITheme.TextMuted, TextAlign.Left, bold: true)
            .Rect().At(0, 0, 450, 330, 700, 36);
        for (int i = 0; i < AvatarCount; i++)
        {
            // A C# for loop has one variable for all its passes. Without this copy, each handler
            // would see i as it stood after the loop and select AvatarCount, one past the last
            // avatar.
            int index = i;
            var a = UIKit.Image(t, "SelectAvatar" + i, Color.White, ImageShape.Rectangle, menu.playerAvatars[i]);
            a.PreserveAspect = true;
            a.RaycastTarget = true;
            // A step of 128 leaves 16 between pictures. Six of them end at 450 + 5 * 128 + 112 =
            // 1202 inside the card's 1280; a seventh would end at 1330, outside it.
            a.Rect().At(0, 0, 450 + i * 128, 376, 112, 112);
            a.SceneObject.AddComponent<UIButton>().AddListener(() => menu.SelectAvatar(index));
        }

        var marker = UIKit.Image(t, "AvatarMarker", UITheme.Hollow, ImageShape.Circle);
        marker.BorderColor = UITheme.Accent;
        marker.BorderWidth = 5;
        // The ring is 12 larger than an avatar and starts 6 further left and up, which centres it
        // on the first one.
        marker.Rect().At(0, 0, 444, 370, 124, 124);
        marker.SceneObject.AddComponent<AvatarMarker>();

        var buttons = UIKit.Node(t, "ProfileButtons");
        buttons.Rect().Place(new(0, 1), new(1, 1), new(0.5f, 1), new(0, -50), new(-80, UITheme.ButtonHeight));
        UIKit.SecondaryButton(buttons.Transform, "CloseProfile", "BACK", UIIcons.Back, menu.CloseProfile);
        UIKit.PrimaryButton(buttons.Transform, "CreateProfile", "SAVE", UIIcons.Check, menu.CreateProfile);
        UIKit.ArrangeRow(buttons, 40);
        // Hidden until the menu opens it through menu_UI.profilePanel, the badge being wired to
        // ShowProfile.
        panel.SetActive(false);
    }

    /// <summary>Rings the avatar picked in the profile editor.</summary>
    private sealed class AvatarMarker : Component
    {
        protected override void OnLateFrame()
        {
            // Read each frame, so the ring follows the choice without being told of it. The clamp
            // keeps an out-of-range saved index on the row: -1 counts as the first avatar.
            int i = Math.Clamp(SaveData.Instance.SelectedAvatar, 0, AvatarCount - 1);
            var r = this.Rect();
            // Uses the same start and step as the avatar row in BuildProfilePanel, so change them
            // together. Avatar 2 gives 444 + 256 = 700.
            var target = new Vector2(444 + i * 128, 370);
            // Invalidates the layout only when the ring really moves, not on each frame.
            if (r.Position != target) { r.Position = target; r.Invalidate(); }
        }
    }
}
