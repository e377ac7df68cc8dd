using System.Numerics;
using Mechshift.Engine;

namespace Mechshift.Game;

/// <summary>
/// A compact HUD copy of an on-screen button while the controls are out of view: its picture, the key that presses
/// it and its cool-down, shown exactly while the button itself is in play (the robot's attacks in the robot, the
/// special in the quadruped, the transformation while it is offered). The row's hints close up around hidden ones.
/// </summary>
public sealed class KeyHint : Behaviour
{
    /// <summary>Width of one hint and the gap after it, canvas units.</summary>
    public const float Size = 84f, Gap = 14f;

    public ActionButton? source;
    public UIImage? icon;
    public UIImage? cooldown;
    public UIText? key;
    /// <summary>The hint's body (icon, fill, key), shown while the source is.</summary>
    public SceneObject? body;

    /// <summary>True when the source is in play this frame.</summary>
    public bool Shown => body != null && body.ActiveSelf;

    protected override void OnLateFrame()
    {
        if (source == null || body == null) return;
        bool shown = source.IsAlive && source.SceneObject.ActiveInHierarchy;
        if (body.ActiveSelf != shown) body.SetActive(shown);
        if (!shown) return;
        if (icon != null && source.Icon != null && icon.Sprite != source.Icon.Sprite) icon.Sprite = source.Icon.Sprite;
        if (cooldown != null) cooldown.FillAmount = source.Cooldown?.FillAmount ?? 0f;
        if (key != null)
        {
            var text = ControlBindings.HintText(source.Action);
            if (key.Text != text) key.Text = text;
        }
    }

    /// <summary>Lays out the shown hints of a row side by side, centred on the row's anchor.</summary>
    public static void Arrange(IReadOnlyList<KeyHint> row)
    {
        int n = 0;
        for (int i = 0; i < row.Count; i++) if (row[i].Shown) n++;
        float x = -(n * Size + (n - 1) * Gap) * 0.5f + Size * 0.5f;
        for (int i = 0; i < row.Count; i++)
        {
            if (!row[i].Shown) continue;
            var r = row[i].SceneObject.GetComponent<UIRect>();
            if (r != null && r.Position.X != x) { r.Position = new Vector2(x, r.Position.Y); r.Invalidate(); }
            x += Size + Gap;
        }
    }
}

/// <summary>Keeps a row of <see cref="KeyHint"/>s closed up.</summary>
public sealed class KeyHintRow : Behaviour
{
    public readonly List<KeyHint> hints = new();

    protected override void OnLateFrame() => KeyHint.Arrange(hints);
}
