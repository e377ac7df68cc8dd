using Mechshift.Engine;

namespace Mechshift.Game;

/// <summary>Small pieces shared by the selection screens.</summary>
internal static class SelectionLoading
{
    /// <summary>True while a popup or an ad card covers the screen (or the card took this frame's Escape): the
    /// screens' own keys wait.</summary>
    public static bool InputBlocked() => UIPopupLayer.BlocksEscape() || AdCardUp();

    public static bool AdCardUp() => AdsSdk.Instance is { } ads && (ads.IsShowingCard || ads.TookEscapeThisFrame);

    /// <summary>"000" for an empty (or negative) balance, else the plain number.</summary>
    public static string CoinText(int coins) => coins <= 0 ? "000" : coins.ToString(System.Globalization.CultureInfo.InvariantCulture);

    public static void SetActive(SceneObject? o, bool on) => o?.SetActive(on);

    public static void Play(AudioSource? s) => s?.Play();

    public static void Disable(AudioSource? s)
    {
        if (s != null) s.Enabled = false;
    }
}
