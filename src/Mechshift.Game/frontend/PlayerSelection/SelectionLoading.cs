using System.Collections;
using Mechshift.Engine;

namespace Mechshift.Game;

/// <summary>The selection screens' asynchronous scene load with a percentage and a bar.</summary>
internal static class SelectionLoading
{
    /// <summary>Loads <paramref name="scene"/> in the background; every frame the text shows the progress in whole
    /// percent, the bar follows it when <paramref name="barFollows"/>, and from 0.9 on they read "100%" and full.</summary>
    public static IEnumerator LoadWithProgress(string scene, UIText? text, UIImage? bar, bool barFollows)
    {
        var op = SceneLoader.LoadAsync(scene);
        while (true)
        {
            Show(op.Progress, text, bar, barFollows);
            if (op.IsDone) yield break;
            yield return Wait.NextFrame;
        }
    }

    public static void Show(float p, UIText? text, UIImage? bar, bool barFollows)
    {
        if (text != null) text.Text = (int)MathF.Floor(p * 100f) + "%";
        if (bar != null && barFollows) bar.FillAmount = Math.Clamp(p, 0f, 1f);
        if (p >= 0.9f)
        {
            if (text != null) text.Text = "100%";
            if (bar != null) bar.FillAmount = 1f;
        }
    }

    /// <summary>"000" for an empty (or negative) balance, else the plain number.</summary>
    public static string CoinText(int coins) => coins <= 0 ? "000" : coins.ToString(System.Globalization.CultureInfo.InvariantCulture);

    public static void SetActive(SceneObject? o, bool on) => o?.SetActive(on);

    public static void Play(AudioSource? s) => s?.Play();

    public static void Disable(AudioSource? s)
    {
        if (s != null) s.Enabled = false;
    }
}
