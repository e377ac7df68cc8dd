namespace Mechshift.Engine;

/// <summary>What the ads service keeps off an object while it is active.</summary>
[Flags]
public enum AdsKeep
{
    None = 0,
    /// <summary>The banner never overlaps the object's rectangle (a dialog's card).</summary>
    Rect = 1,
    /// <summary>No interstitial card shows; the tip waits for the next loading panel (end panels, pause, screens
    /// where the player is choosing).</summary>
    Cards = 2,
    /// <summary>The banner is hidden (play).</summary>
    Banner = 4,
}

/// <summary>Marks a UI object the ads service must keep clear of while the object is active.</summary>
public sealed class AdsKeepClear : Component
{
    /// <summary>This class's state in one <see cref="EngineContext"/>.</summary>
    internal sealed class Data
    {
        public readonly List<AdsKeepClear> Active = new();
    }

    private static Data D => EngineContext.Current.AdsKeepClearData;

    public AdsKeep What = AdsKeep.Rect;

    // The active markers, so the service's per-frame checks never walk the scene.
    internal static List<AdsKeepClear> Active => D.Active;

    protected override void OnActivated() { if (!Active.Contains(this)) Active.Add(this); }
    protected override void OnDeactivated() => Active.Remove(this);
    protected override void OnDestroyed() => Active.Remove(this);

    /// <summary>True while an active marker keeps <paramref name="what"/> off.</summary>
    public static bool Any(AdsKeep what)
    {
        for (int i = Active.Count - 1; i >= 0; i--)
        {
            var k = Active[i];
            if (!k.IsAlive) { Active.RemoveAt(i); continue; }
            if ((k.What & what) != 0 && k.IsActiveAndEnabled) return true;
        }
        return false;
    }

    /// <summary>Adds a marker to <paramref name="o"/> (or widens the one it has).</summary>
    public static AdsKeepClear Mark(SceneObject o, AdsKeep what)
    {
        var k = o.GetComponent<AdsKeepClear>() ?? o.AddComponent<AdsKeepClear>(c => c.What = AdsKeep.None);
        k.What |= what;
        return k;
    }
}

/// <summary>
/// A text on a loading panel where the ads service puts an interstitial's tip instead of a card: at once when the
/// panel is showing at the request, else the next time the panel shows (a tip that waited because a card was not
/// allowed). Without a tip the text keeps its own.
/// </summary>
public sealed class AdTipSlot : Component
{
    private UIText? _text;

    /// <summary>The tip shown here last, or null.</summary>
    public string? Tip { get; private set; }

    protected override void OnActivated()
    {
        if (AdsSdk.Instance?.TakePendingTip() is { } tip) Show(tip);
    }

    internal void Show(string tip)
    {
        _text ??= SceneObject.GetComponent<UIText>();
        if (_text == null) return;
        Tip = tip;
        _text.Text = "TIP  " + tip;
    }
}
