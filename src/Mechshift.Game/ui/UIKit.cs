using System.Numerics;
using Mechshift.Engine;

namespace Mechshift.Game.UI;

/// <summary>The parts of a dialog built by <see cref="UIKit.Dialog"/>.</summary>
public sealed record DialogParts(SceneObject Root, UIImage Card, UIText Title, UIText? Message, SceneObject Buttons);

/// <summary>The parts of a loading panel built by <see cref="UIKit.LoadingPanel"/>.</summary>
public sealed record LoadingPanelParts(SceneObject Root, UIImage FillBar, UIText ProgressText, UIText Tip);

/// <summary>A button with an on/off indicator pair (settings).</summary>
public sealed record ToggleParts(UIButton Button, SceneObject On, SceneObject Off);

/// <summary>
/// Builds the screens' UI in the house style (dark panels, orange accent, icons on buttons). Every helper takes the
/// parent and the object's name, and returns the component worth keeping; place the result with
/// <c>x.Rect().At(..)</c> or <c>.Stretch()</c>. Sizes are canvas units of the 1920×1080 reference.
/// </summary>
public static class UIKit
{
    // ----- plumbing -----

    /// <summary>A top-level canvas object (higher sort orders draw above and take the pointer first).</summary>
    public static SceneObject Canvas(string name = "Canvas", int sortOrder = 0)
    {
        var o = new SceneObject(name);
        o.AddComponent<UICanvas>().SortOrder = sortOrder;
        return o;
    }

    /// <summary>An empty UI object filling its parent.</summary>
    public static SceneObject Node(Transform parent, string name)
    {
        var o = new SceneObject(name, parent);
        o.AddComponent<UIRect>().Stretch();
        return o;
    }

    public static UIRect Rect(this SceneObject o) => o.GetComponent<UIRect>() ?? o.AddComponent<UIRect>();
    public static UIRect Rect(this Component c) => c.SceneObject.Rect();

    /// <summary>Centres the object on a point of its parent (0..1 each) plus an offset; unlike <c>At</c>, whose pivot
    /// is the anchor (right for corners and edges), the pivot here is always the middle.</summary>
    public static UIRect CenterAt(this UIRect r, float ax, float ay, float x, float y, float w, float h)
    {
        var a = new Vector2(ax, ay);
        return r.Place(a, a, new Vector2(0.5f, 0.5f), new Vector2(x, y), new Vector2(w, h));
    }

    public static UIImage Image(Transform parent, string name, Color color, ImageShape shape = ImageShape.Rectangle, Sprite? sprite = null)
    {
        var o = Node(parent, name);
        var img = o.AddComponent<UIImage>();
        img.Color = color;
        img.Shape = shape;
        img.Sprite = sprite;
        img.RaycastTarget = false;
        return img;
    }

    /// <summary>A square icon (sprite tinted by <paramref name="color"/>, white by default).</summary>
    public static UIImage Icon(Transform parent, string name, Sprite sprite, float size, Color? color = null)
    {
        var img = Image(parent, name, color ?? Color.White, ImageShape.Rectangle, sprite);
        img.PreserveAspect = true;
        img.Rect().At(0.5f, 0.5f, 0, 0, size, size);
        return img;
    }

    public static UIText Text(Transform parent, string name, string text, float size = UITheme.BodySize, Color? color = null,
        TextAlign align = TextAlign.Center, bool bold = false)
    {
        var o = Node(parent, name);
        var t = o.AddComponent<UIText>();
        t.Text = text;
        t.FontSize = MathF.Max(22f, size);
        t.Color = color ?? UITheme.Text;
        t.Alignment = align;
        t.Bold = bold;
        return t;
    }

    // ----- surfaces -----

    /// <summary>A rounded panel in the panel colour with the accent border, centred in its parent; the ad banner keeps
    /// off it.</summary>
    public static UIImage Panel(Transform parent, string name, float width, float height, bool border = true)
    {
        var img = Image(parent, name, UITheme.Panel, ImageShape.RoundedRectangle);
        img.CornerRadius = UITheme.PanelRadius;
        if (border) { img.BorderColor = UITheme.Accent; img.BorderWidth = UITheme.BorderWidth; }
        img.RaycastTarget = true; // a panel takes the clicks that miss its buttons
        img.Rect().At(0.5f, 0.5f, 0, 0, width, height);
        AdsKeepClear.Mark(img.SceneObject, AdsKeep.Rect); // the ad banner never covers a panel
        return img;
    }

    /// <summary>A full-screen backdrop: dark gradient, soft accent glows and rings, and a floor band. With
    /// <paramref name="stageLeft"/> a lit stage (glow and pedestal) fills the left half for a model to stand on.</summary>
    public static SceneObject Background(Transform parent, string name = "Background", bool stageLeft = false)
    {
        var bg = Image(parent, name, Color.White, ImageShape.Rectangle, UIIcons.VerticalGradient(UITheme.BackgroundTop, UITheme.BackgroundBottom));
        bg.RaycastTarget = true;
        var t = bg.SceneObject.Transform;

        var glowA = Image(t, "GlowAccent", UITheme.Accent.WithAlpha(0.22f), ImageShape.Rectangle, UIIcons.Glow);
        glowA.Rect().CenterAt(0.27f, 0.62f, 0, 0, 1400, 1400);
        var glowB = Image(t, "GlowCool", Color.Hex("#4FE3FF", 0.10f), ImageShape.Rectangle, UIIcons.Glow);
        glowB.Rect().CenterAt(0.9f, 0.08f, 0, 0, 1100, 1100);

        Ring(t, "RingLarge", 0.8f, 0.55f, 900, 0.07f);
        Ring(t, "RingMid", 0.8f, 0.55f, 620, 0.05f);
        Ring(t, "RingSmall", 0.12f, 0.14f, 360, 0.06f);

        var floor = Image(t, "Floor", Color.Hex("#05070A", 0.55f));
        floor.Rect().Place(new Vector2(0, 0.78f), new Vector2(1, 1), new Vector2(0.5f, 0), Vector2.Zero, Vector2.Zero);
        var horizon = Image(t, "Horizon", UITheme.Accent.WithAlpha(0.35f));
        horizon.Rect().Place(new Vector2(0, 0.78f), new Vector2(1, 0.78f), new Vector2(0.5f, 0.5f), Vector2.Zero, new Vector2(0, 3));

        for (int i = 0; i < 7; i++)
        {
            var stripe = Image(t, "Stripe" + i, Color.White.WithAlpha(0.025f + 0.008f * (i % 3)));
            stripe.Rect().Place(new Vector2(0.56f + i * 0.06f, 0), new Vector2(0.56f + i * 0.06f, 0.78f), new Vector2(0.5f, 0), Vector2.Zero, new Vector2(6 + 10 * (i % 2), 0));
        }

        if (stageLeft)
        {
            var spot = Image(t, "StageLight", Color.Hex("#FFB36B", 0.18f), ImageShape.Rectangle, UIIcons.Glow);
            spot.Rect().CenterAt(0.27f, 0.72f, 0, 0, 900, 700);
            var pedestal = Image(t, "Pedestal", Color.Hex("#222B38"), ImageShape.RoundedRectangle);
            pedestal.CornerRadius = 60;
            pedestal.BorderColor = UITheme.Accent.WithAlpha(0.8f);
            pedestal.BorderWidth = 3;
            pedestal.Rect().CenterAt(0.27f, 0.8f, 0, 0, 620, 120);
            var top = Image(pedestal.SceneObject.Transform, "PedestalTop", Color.Hex("#2F3B4C"), ImageShape.RoundedRectangle);
            top.CornerRadius = 40;
            top.Rect().Stretch(18);
        }
        return bg.SceneObject;
    }

    private static void Ring(Transform parent, string name, float ax, float ay, float size, float alpha)
    {
        var r = Image(parent, name, UITheme.Hollow, ImageShape.Circle);
        r.BorderColor = UITheme.Accent.WithAlpha(alpha);
        r.BorderWidth = 4;
        r.Rect().CenterAt(ax, ay, 0, 0, size, size);
    }

    /// <summary>A full-screen dark layer that swallows the pointer (under dialogs).</summary>
    public static UIImage Blocker(Transform parent, string name = "Blocker")
    {
        var img = Image(parent, name, UITheme.Dim);
        img.RaycastTarget = true;
        return img;
    }

    // ----- buttons -----

    public static UIButton PrimaryButton(Transform parent, string name, string label, Sprite? icon = null, Action? onClick = null,
        float width = UITheme.ButtonWidth, float height = UITheme.ButtonHeight) =>
        Button(parent, name, label, icon, onClick, width, height, primary: true);

    public static UIButton SecondaryButton(Transform parent, string name, string label, Sprite? icon = null, Action? onClick = null,
        float width = UITheme.ButtonWidth, float height = UITheme.ButtonHeight) =>
        Button(parent, name, label, icon, onClick, width, height, primary: false);

    private static UIButton Button(Transform parent, string name, string label, Sprite? icon, Action? onClick, float width, float height, bool primary)
    {
        var img = Image(parent, name, primary ? UITheme.Accent : UITheme.Secondary, ImageShape.RoundedRectangle);
        img.CornerRadius = UITheme.ButtonRadius;
        img.RaycastTarget = true;
        if (!primary) { img.BorderColor = UITheme.SecondaryBorder; img.BorderWidth = 2; }
        img.Rect().At(0.5f, 0.5f, 0, 0, width, height);
        var fg = primary ? UITheme.OnAccent : UITheme.Text;
        var t = img.SceneObject.Transform;
        float pad = height * 0.28f;
        float iconSize = height * 0.5f;
        if (icon != null)
        {
            var ic = Icon(t, name + "Icon", icon, iconSize, fg);
            ic.Rect().At(0, 0.5f, pad, 0, iconSize, iconSize);
        }
        var text = Text(t, name + "Label", label, height >= 110 ? UITheme.BodySize + 4 : UITheme.BodySize, fg, TextAlign.Center, bold: true);
        text.Wrap = false;
        float left = icon != null ? pad + iconSize + 8 : pad;
        text.Rect().Place(Vector2.Zero, Vector2.One, new Vector2(0.5f), new Vector2((left - pad) / 2, 0), new Vector2(-(left + pad), 0));
        var b = img.SceneObject.AddComponent<UIButton>();
        if (onClick != null) b.AddListener(onClick);
        return b;
    }

    /// <summary>A square icon button, optionally with a small caption under the icon.</summary>
    public static UIButton IconButton(Transform parent, string name, Sprite icon, Action? onClick = null, bool primary = false,
        float size = UITheme.IconButtonSize, string? caption = null)
    {
        var img = Image(parent, name, primary ? UITheme.Accent : UITheme.Secondary, ImageShape.RoundedRectangle);
        img.CornerRadius = UITheme.ButtonRadius;
        img.RaycastTarget = true;
        if (!primary) { img.BorderColor = UITheme.SecondaryBorder; img.BorderWidth = 2; }
        img.Rect().At(0.5f, 0.5f, 0, 0, size, size);
        var fg = primary ? UITheme.OnAccent : UITheme.Text;
        var t = img.SceneObject.Transform;
        if (caption == null)
        {
            Icon(t, name + "Icon", icon, size * 0.55f, fg);
        }
        else
        {
            Icon(t, name + "Icon", icon, size * 0.46f, fg).Rect().At(0.5f, 0, 0, size * 0.14f, size * 0.46f, size * 0.46f);
            var c = Text(t, name + "Label", caption, UITheme.SmallSize, fg, TextAlign.Center, bold: true);
            c.Rect().Place(new Vector2(0, 1), new Vector2(1, 1), new Vector2(0.5f, 1), new Vector2(0, -size * 0.08f), new Vector2(-8, size * 0.3f));
        }
        var b = img.SceneObject.AddComponent<UIButton>();
        if (onClick != null) b.AddListener(onClick);
        return b;
    }

    // ----- settings -----

    /// <summary>An ON / OFF pill pair at the right edge of <paramref name="parent"/>; the caller shows one of them.</summary>
    public static (SceneObject On, SceneObject Off) Indicator(Transform parent, string onName, string offName,
        string onLabel = "ON", string offLabel = "OFF")
    {
        var on = Image(parent, onName, UITheme.On, ImageShape.RoundedRectangle);
        on.CornerRadius = 26;
        on.Rect().At(1, 0.5f, -24, 0, 150, 56);
        Text(on.SceneObject.Transform, onName + "Label", onLabel, UITheme.SmallSize, UITheme.OnAccent, TextAlign.Center, bold: true);
        var off = Image(parent, offName, UITheme.Off, ImageShape.RoundedRectangle);
        off.CornerRadius = 26;
        off.Rect().At(1, 0.5f, -24, 0, 150, 56);
        Text(off.SceneObject.Transform, offName + "Label", offLabel, UITheme.SmallSize, UITheme.Text, TextAlign.Center, bold: true);
        off.SceneObject.SetActive(false);
        return (on.SceneObject, off.SceneObject);
    }

    /// <summary>A settings row: a wide button with icon and label and an ON / OFF indicator pair.</summary>
    public static ToggleParts SettingToggle(Transform parent, string name, string label, Sprite icon, string onName, string offName,
        Action? onClick = null, float width = 760, float height = 110)
    {
        var b = SecondaryButton(parent, name, label, icon, onClick, width, height);
        var lbl = b.SceneObject.FindDeep(name + "Label")!.GetComponent<UIText>()!;
        lbl.Alignment = TextAlign.Left;
        float left = height * 0.28f + height * 0.5f + 24, right = 150 + 24 + 16;
        lbl.Rect().Place(Vector2.Zero, Vector2.One, new Vector2(0.5f), new Vector2((left - right) / 2, 0), new Vector2(-(left + right), 0));
        var (on, off) = Indicator(b.SceneObject.Transform, onName, offName);
        return new ToggleParts(b, on, off);
    }

    /// <summary>A choice button (e.g. a control side) whose "on" indicator is an accent frame with a check badge and
    /// whose "off" indicator is an empty badge.</summary>
    public static ToggleParts ChoiceButton(Transform parent, string name, string label, Sprite icon, string onName, string offName,
        Action? onClick = null, float width = 370, float height = 110)
    {
        var b = SecondaryButton(parent, name, label, icon, onClick, width, height);
        var t = b.SceneObject.Transform;
        var frame = Image(t, onName, UITheme.Hollow, ImageShape.RoundedRectangle);
        frame.CornerRadius = UITheme.ButtonRadius;
        frame.BorderColor = UITheme.Accent;
        frame.BorderWidth = 5;
        var badge = Image(frame.SceneObject.Transform, onName + "Badge", UITheme.Accent, ImageShape.Circle);
        badge.Rect().At(1, 0, -10, 10, 40, 40);
        Icon(badge.SceneObject.Transform, onName + "Check", UIIcons.Check, 32, UITheme.OnAccent);
        var off = Image(t, offName, UITheme.Hollow, ImageShape.Circle);
        off.BorderColor = UITheme.TextMuted;
        off.BorderWidth = 3;
        off.Rect().At(1, 0, -10, 10, 40, 40);
        off.SceneObject.SetActive(false);
        return new ToggleParts(b, frame.SceneObject, off.SceneObject);
    }

    // ----- input -----

    /// <summary>A one-line text field; <paramref name="text"/> is the text it shows.</summary>
    public static UIInputField InputField(Transform parent, string name, string placeholder, float width, float height, out UIText text,
        int characterLimit = 16)
    {
        var bg = Image(parent, name, UITheme.PanelInner, ImageShape.RoundedRectangle);
        bg.CornerRadius = 16;
        bg.BorderColor = UITheme.SecondaryBorder;
        bg.BorderWidth = 2;
        bg.RaycastTarget = true;
        bg.Rect().At(0.5f, 0.5f, 0, 0, width, height);
        var t = bg.SceneObject.Transform;
        var ph = Text(t, "Placeholder", placeholder, UITheme.BodySize, UITheme.TextMuted, TextAlign.Left);
        ph.Rect().Stretch(24);
        text = Text(t, name + "Text", "", UITheme.BodySize, UITheme.Text, TextAlign.Left, bold: true);
        text.Rect().Stretch(24);
        text.AutoShrink = true;
        text.Wrap = false;
        var field = bg.SceneObject.AddComponent<UIInputField>();
        field.CharacterLimit = characterLimit;
        field.TextComponent = text;
        field.Placeholder = ph;
        field.EditEnded += _ => bg.BorderColor = UITheme.SecondaryBorder;
        field.ValueChanged += _ => bg.BorderColor = UITheme.Accent;
        return field;
    }

    // ----- composites -----

    /// <summary>A coin icon with a bold count beside it, in a small pill.</summary>
    public static UIText CoinCounter(Transform parent, string name, string textName, out UIImage pill)
    {
        pill = Image(parent, name, UITheme.Panel, ImageShape.RoundedRectangle);
        pill.CornerRadius = 40;
        pill.BorderColor = UITheme.Coin.WithAlpha(0.7f);
        pill.BorderWidth = 2;
        pill.Rect().At(0.5f, 0.5f, 0, 0, 300, 88);
        var t = pill.SceneObject.Transform;
        Icon(t, name + "Icon", UIIcons.Coin, 64).Rect().At(0, 0.5f, 14, 0, 64, 64);
        var text = Text(t, textName, "000", 40, UITheme.Coin, TextAlign.Right, bold: true);
        text.Rect().Place(Vector2.Zero, Vector2.One, new Vector2(0.5f), new Vector2(20, 0), new Vector2(-130, 0));
        return text;
    }

    /// <summary>A full-screen loading panel with a bar, a percentage and a tip line (where the ads service puts an
    /// interstitial's tip), starting hidden.</summary>
    public static LoadingPanelParts LoadingPanel(Transform parent, string name = "loadingPanel", string fillName = "fillBar",
        string textName = "loadProgressText", string tip = "")
    {
        var root = Background(parent, name);
        var t = root.Transform;
        var title = Text(t, name + "Title", "LOADING", UITheme.HeadingSize, UITheme.Text, TextAlign.Center, bold: true);
        title.Rect().At(0.5f, 0.5f, 0, -120, 900, 80);
        var track = Image(t, name + "Track", UITheme.Secondary, ImageShape.RoundedRectangle);
        track.CornerRadius = 18;
        track.BorderColor = UITheme.SecondaryBorder;
        track.BorderWidth = 2;
        track.Rect().At(0.5f, 0.5f, 0, 0, 1000, 44);
        var fill = Image(track.SceneObject.Transform, fillName, UITheme.Accent, ImageShape.RoundedRectangle);
        fill.CornerRadius = 14;
        fill.FillMethod = FillMethod.Horizontal;
        fill.FillAmount = 0;
        fill.Rect().Stretch(6);
        var pct = Text(t, textName, "0%", UITheme.HeadingSize, UITheme.Accent, TextAlign.Center, bold: true);
        pct.Rect().At(0.5f, 0.5f, 0, 90, 400, 70);
        var tipText = Text(t, name + "Tip", tip, UITheme.SmallSize + 4, UITheme.TextMuted, TextAlign.Center);
        tipText.Rect().At(0.5f, 1, 0, -120, 1400, 60);
        tipText.SceneObject.AddComponent<AdTipSlot>(); // an interstitial's tip shows here instead of a card
        root.SetActive(false);
        return new LoadingPanelParts(root, fill, pct, tipText);
    }

    /// <summary>A modal dialog: a dim blocker with a centred card holding a title, an optional message and a row for
    /// buttons (add them to <see cref="DialogParts.Buttons"/>, then call <see cref="ArrangeRow"/>). Starts active.</summary>
    public static DialogParts Dialog(Transform parent, string name, string title, string? message, float width = 1000, float height = 560)
    {
        var root = Node(parent, name);
        Blocker(root.Transform, name + "Blocker");
        var card = Panel(root.Transform, name + "Card", width, height);
        card.Color = UITheme.Panel.WithAlpha(0.97f);
        root.AddComponent<UIGroup>();
        root.AddComponent<PanelAppear>();
        var ct = card.SceneObject.Transform;
        var titleText = Text(ct, name + "Title", title, UITheme.HeadingSize, UITheme.Accent, TextAlign.Center, bold: true);
        titleText.Rect().Place(new Vector2(0, 0), new Vector2(1, 0), new Vector2(0.5f, 0), new Vector2(0, 40), new Vector2(-80, 70));
        UIText? msg = null;
        if (message != null)
        {
            msg = Text(ct, name + "Message", message, UITheme.BodySize, UITheme.Text, TextAlign.Top);
            msg.Rect().Place(new Vector2(0, 0), new Vector2(1, 1), new Vector2(0.5f, 0), new Vector2(0, 140), new Vector2(-120, -140 - 190));
        }
        var buttons = Node(ct, name + "Buttons");
        buttons.Rect().Place(new Vector2(0, 1), new Vector2(1, 1), new Vector2(0.5f, 1), new Vector2(0, -44), new Vector2(-80, UITheme.ButtonHeight));
        return new DialogParts(root, card, titleText, msg, buttons);
    }

    /// <summary>Lays the children of <paramref name="row"/> out side by side, centred, <paramref name="spacing"/> apart
    /// (by their sizes at build time).</summary>
    public static void ArrangeRow(SceneObject row, float spacing = 32)
    {
        var kids = row.Transform.Children.Select(c => c.SceneObject.GetComponent<UIRect>()).Where(r => r != null).Select(r => r!).ToList();
        float total = kids.Sum(k => k.Size.X) + spacing * Math.Max(0, kids.Count - 1);
        float x = -total / 2;
        foreach (var k in kids)
        {
            k.At(0.5f, 0.5f, x + k.Size.X / 2, 0, k.Size.X, k.Size.Y);
            x += k.Size.X + spacing;
        }
    }

    /// <summary>Lays the children of <paramref name="column"/> out top to bottom, centred, <paramref name="spacing"/> apart.</summary>
    public static void ArrangeColumn(SceneObject column, float spacing = 24)
    {
        var kids = column.Transform.Children.Select(c => c.SceneObject.GetComponent<UIRect>()).Where(r => r != null).Select(r => r!).ToList();
        float total = kids.Sum(k => k.Size.Y) + spacing * Math.Max(0, kids.Count - 1);
        float y = -total / 2;
        foreach (var k in kids)
        {
            k.At(0.5f, 0.5f, 0, y + k.Size.Y / 2, k.Size.X, k.Size.Y);
            y += k.Size.Y + spacing;
        }
    }
}

/// <summary>Opens a panel with a short scale-and-fade each time it is activated (real time, so it works while the game
/// is paused). Needs a <see cref="UIGroup"/> on the same object.</summary>
public sealed class PanelAppear : Component
{
    private float _t = 1f;

    protected override void OnActivated()
    {
        _t = 0f;
        Apply();
    }

    protected override void OnFrame()
    {
        if (_t >= 1f) return;
        _t = MathF.Min(1f, _t + Mechshift.Engine.Time.UnscaledDelta / UITheme.PanelOpenSeconds);
        Apply();
    }

    private void Apply()
    {
        float e = 1f - (1f - _t) * (1f - _t);
        var g = SceneObject.GetComponent<UIGroup>();
        // Never fully transparent: a fully transparent group would ignore the pointer in its first frame.
        if (g != null) g.Alpha = MathF.Max(0.05f, e);
        float s = 0.94f + 0.06f * e;
        Transform.LocalScale = new Vector3(s, s, 1);
    }
}
