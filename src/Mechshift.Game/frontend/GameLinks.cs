using Mechshift.Engine;

namespace Mechshift.Game;

/// <summary>
/// The web pages the menu opens. Rate-us and more-games go to the ad service's configured links when the settings
/// name one ("AdsRateUsLink", "AdsMoreAppsLink"), else to the project's page, itself a setting
/// (<see cref="ProjectPageKey"/>) with a default. When no browser can be opened the screen says so and shows the
/// address. Addresses go to the browser as one argument, never through a shell, and only http and https ones.
/// </summary>
public static class GameLinks
{
    public const string ProjectPageKey = "ProjectPageLink";
    public const string DefaultProjectPage = "https://mechshift.dev/";

    public static string ProjectPage => Settings.GetString(ProjectPageKey, DefaultProjectPage);

    public static string RateUs => Settings.HasKey(AdsSdk.RateUsKey) ? Settings.GetString(AdsSdk.RateUsKey, ProjectPage) : ProjectPage;

    public static string MoreGames => Settings.HasKey(AdsSdk.MoreAppsKey) ? Settings.GetString(AdsSdk.MoreAppsKey, ProjectPage) : ProjectPage;

    /// <summary>The line shown when <paramref name="address"/> could not be opened.</summary>
    public static string NoBrowser(string address) => $"No web browser could be opened. The page is {address}";

    /// <summary>Opens <paramref name="address"/>; on failure shows <see cref="NoBrowser"/> on <paramref name="notice"/>.</summary>
    public static bool Open(string address, LinkNotice? notice)
    {
        if (Browser.Open(address)) return true;
        notice?.Show(NoBrowser(address));
        return false;
    }
}

/// <summary>A one-line message at the bottom of a screen that goes by itself after a few seconds.</summary>
public sealed class LinkNotice : Behaviour
{
    public UIText? text;
    /// <summary>What is shown and hidden: the text's backing, or the text itself when none is given.</summary>
    public SceneObject? panel;
    public float seconds = 6f;
    private float _hideAt;

    private SceneObject? Shown => panel ?? text?.SceneObject;

    public void Show(string message)
    {
        if (text == null) return;
        text.Text = message;
        Shown?.SetActive(true);
        _hideAt = Mechshift.Engine.Time.RealNow + seconds;
    }

    protected override void OnFrame()
    {
        if (Shown is { ActiveSelf: true } s && Mechshift.Engine.Time.RealNow >= _hideAt) s.SetActive(false);
    }
}
