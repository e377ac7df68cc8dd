using System.Globalization;
using Mechshift.Engine;

namespace Mechshift.Game;

/// <summary>The parts of the selection screen that follow the current character besides the controller's own
/// widgets: its name, a line about it, the lock badge, the "2 / 6" counter and the highlighted thumbnail.</summary>
public sealed class PlayerSelectionView : Component
{
    public TVK_PlayerSelection? selection;
    public UIText? nameText;
    public UIText? taglineText;
    public UIText? counterText;
    public SceneObject? lockBadge;
    public string[] taglines = Array.Empty<string>();
    /// <summary>One frame image per character; the current one gets the accent border.</summary>
    public UIImage[] thumbnails = Array.Empty<UIImage>();
    public Color thumbnailOn = Color.White;
    public Color thumbnailOff = Color.Clear;
    /// <summary>Small lock marks on the thumbnails of locked characters.</summary>
    public SceneObject?[] thumbnailLocks = Array.Empty<SceneObject?>();

    protected override void OnLateFrame()
    {
        var s = selection;
        if (s == null) return;
        int i = s.playerCounter;
        var current = s.Current;
        if (nameText != null) nameText.Text = current?.playerName ?? "";
        if (taglineText != null) taglineText.Text = i >= 0 && i < taglines.Length ? taglines[i] : "";
        if (counterText != null)
            counterText.Text = string.Format(CultureInfo.InvariantCulture, "{0} / {1}", i + 1, s.playerProps.Length);
        lockBadge?.SetActive(current is { isLocked: true });
        for (int k = 0; k < thumbnails.Length; k++)
            if (thumbnails[k] != null) thumbnails[k].BorderColor = k == i ? thumbnailOn : thumbnailOff;
        for (int k = 0; k < thumbnailLocks.Length && k < s.playerProps.Length; k++)
            thumbnailLocks[k]?.SetActive(s.playerProps[k].isLocked);
    }
}
