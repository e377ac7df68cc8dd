using Mechshift.Engine;

namespace Mechshift.Game.UI;

/// <summary>Colours and sizes of every screen, on the 1920×1080 reference canvas.</summary>
public static class UITheme
{
    public static readonly Color Panel = Color.Hex("#141A24", 0.88f);
    public static readonly Color PanelSolid = Color.Hex("#141A24");
    public static readonly Color PanelInner = Color.Hex("#1C2431");
    public static readonly Color Accent = Color.Hex("#FF8A1F");
    public static readonly Color AccentDark = Color.Hex("#C8640F");
    public static readonly Color OnAccent = Color.Hex("#101317");
    public static readonly Color Secondary = Color.Hex("#2E3846");
    public static readonly Color SecondaryBorder = Color.Hex("#3E4A5C");
    public static readonly Color Text = Color.Hex("#F4F1EA");
    public static readonly Color TextMuted = Color.Hex("#9AA4B2");
    public static readonly Color Coin = Color.Hex("#FFD23F");
    public static readonly Color On = Color.Hex("#3DDC84");
    public static readonly Color Off = Color.Hex("#59626F");
    public static readonly Color Danger = Color.Hex("#E5484D");
    /// <summary>Fill of border-only shapes (rings, frames): invisible, but not fully transparent so the border is drawn.</summary>
    public static readonly Color Hollow = new(0, 0, 0, 0.004f);
    public static readonly Color Dim = new(0.02f, 0.03f, 0.05f, 0.72f);
    public static readonly Color BackgroundTop = Color.Hex("#1E2A3C");
    public static readonly Color BackgroundBottom = Color.Hex("#07090D");

    public const float SafeMargin = 40f;
    public const float PanelRadius = 24f;
    public const float BorderWidth = 3f;
    public const float ButtonRadius = 20f;

    public const float TitleSize = 72f;
    public const float HeadingSize = 48f;
    public const float BodySize = 32f;
    public const float SmallSize = 24f;

    /// <summary>Smallest size of a worded button.</summary>
    public const float ButtonWidth = 360f;
    public const float ButtonHeight = 110f;
    /// <summary>Smallest size of an icon button.</summary>
    public const float IconButtonSize = 120f;

    /// <summary>Seconds of the open animation of panels and dialogs.</summary>
    public const float PanelOpenSeconds = 0.15f;
}
