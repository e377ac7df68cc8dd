using Mechshift.Engine;

namespace Mechshift.Game.Content.UI;

/// <summary>Gives texts the alpha of an image (a logo's wordmark fades with its emblem).</summary>
public sealed class FollowImageAlpha : Component
{
    public UIImage? Source;
    public List<UIText> Targets = new();

    protected override void OnLateFrame()
    {
        if (Source == null) return;
        float a = Math.Clamp(Source.Color.A, 0f, 1f);
        foreach (var t in Targets) t.Color = t.Color.WithAlpha(a);
    }
}

/// <summary>Escape (or the gamepad's East / Select button) clicks the first active button named in
/// <see cref="ButtonNames"/>: close the topmost dialog, else go back.</summary>
public sealed class EscapeButton : Component
{
    public List<string> ButtonNames = new();
    /// <summary>Escape does nothing while this object is active (a loading panel).</summary>
    public SceneObject? BlockWhileActive;

    protected override void OnFrame()
    {
        if (!Input.GetKeyDown(Key.Escape) && !Input.GetPadButtonDown(PadButton.East)) return;
        if (AdsSdk.Instance is { IsShowingCard: true }) return; // the ad card takes Escape itself
        if (BlockWhileActive is { ActiveInHierarchy: true }) return;
        var scene = SceneObject.Scene;
        if (scene == null) return;
        foreach (var name in ButtonNames)
        {
            var o = scene.Find(name);
            if (o?.GetComponent<UIButton>() is { Interactable: true } b)
            {
                b.Click();
                return;
            }
        }
    }
}
