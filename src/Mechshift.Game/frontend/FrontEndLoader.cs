using System.Collections;
using Mechshift.Engine;

namespace Mechshift.Game;

/// <summary>
/// Loading a scene behind a loading panel: starts an asynchronous load and, every frame until it is done, shows the
/// progress as a whole percentage ("45%"), and the bar when <c>barFollowsProgress</c> is set; from 90 % on it shows
/// "100%" and a full bar. Callers show their loading panel and run their own preamble first, then yield this from a
/// timed sequence (<c>yield return FrontEndLoader.LoadScene(..)</c>) or start it with <c>StartSequence</c>.
/// </summary>
public static class FrontEndLoader
{
    public static IEnumerator LoadScene(string sceneName, UIText? progressText, UIImage? bar, bool barFollowsProgress,
        SceneObject? loadingPanel = null)
    {
        var op = SceneLoader.LoadAsync(sceneName);
        while (!op.IsDone)
        {
            ShowProgress(op.Progress, progressText, bar, barFollowsProgress);
            yield return Wait.NextFrame;
        }
        if (op.Failed)
        {
            // The scene stays; take the panel down so the screen is usable again.
            Log.Error($"Loading '{sceneName}' failed; staying on '{SceneLoader.ActiveSceneName}'.");
            loadingPanel?.SetActive(false);
        }
    }

    /// <summary>One frame of the display for load progress <paramref name="p"/> (0..1).</summary>
    public static void ShowProgress(float p, UIText? progressText, UIImage? bar, bool barFollowsProgress)
    {
        if (progressText != null) progressText.Text = (int)MathF.Floor(p * 100f) + "%";
        if (bar != null && barFollowsProgress) bar.FillAmount = p;
        if (p >= 0.9f)
        {
            if (progressText != null) progressText.Text = "100%";
            if (bar != null) bar.FillAmount = 1f;
        }
    }
}
