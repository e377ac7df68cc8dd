using Mechshift.Engine;

namespace Mechshift.Game.UI;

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

/// <summary>Clicks the first active, interactable button named in <see cref="ButtonNames"/> when one of the
/// component's keys is pressed. Put the buttons of dialogs first, then the screen's own.</summary>
public abstract class KeyButton : Component
{
    public List<string> ButtonNames = new();
    /// <summary>The key does nothing while this object is active (a loading panel).</summary>
    public SceneObject? BlockWhileActive;

    /// <summary>A key is being captured (the controls panel's rebinding): key buttons leave the keys alone.</summary>
    public static bool Capturing { get; set; }

    protected abstract bool Pressed();

    protected override void OnFrame()
    {
        if (!Pressed()) return;
        // Escape cancels a key capture in the controls panel; it must not close the dialog too.
        if (KeyButton.Capturing) return;
        if (AdsSdk.Instance is { } ads && (ads.IsShowingCard || ads.TookEscapeThisFrame)) return; // the ad card comes first
        if (BlockWhileActive is { ActiveInHierarchy: true }) return;
        var scene = SceneObject.Scene;
        if (scene == null) return;
        foreach (var name in ButtonNames)
        {
            if (scene.Find(name)?.GetComponent<UIButton>() is { Interactable: true } b && b.IsActiveAndEnabled)
            {
                b.Click();
                return;
            }
        }
    }
}

/// <summary>Escape (or the gamepad's East button): close the topmost dialog, else go back.</summary>
public sealed class EscapeButton : KeyButton
{
    protected override bool Pressed() => Input.GetKeyDown(Key.Escape) || Input.GetPadButtonDown(PadButton.East);
}

/// <summary>Enter (or the gamepad's South button): the screen's main action, or a dialog's safe choice.</summary>
public sealed class EnterButton : KeyButton
{
    protected override bool Pressed() => Input.GetKeyDown(Key.Enter) || Input.GetPadButtonDown(PadButton.South);
}
