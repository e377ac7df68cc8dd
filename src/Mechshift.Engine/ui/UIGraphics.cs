namespace Mechshift.Engine;

/// <summary>Something drawn in a UI rectangle; a raycast target receives the pointer.</summary>
public abstract class UIGraphic : Component
{
    public Color Color = Color.White;
    public bool RaycastTarget = true;

    /// <summary>Colour multiplied in by a button's state (hover, pressed, disabled).</summary>
    public Color Tint { get; internal set; } = Color.White;

    public UIRect Rect => SceneObject.GetComponent<UIRect>() ?? throw new InvalidOperationException($"'{Name}' has no UIRect.");

    /// <summary>Colour with alpha of every UI group above multiplied in.</summary>
    public Color DrawColor => Color * Tint * new Color(1, 1, 1, UIGroup.AlphaOf(SceneObject));
}

public enum ImageShape { Rectangle, RoundedRectangle, Circle }
public enum FillMethod { None, Horizontal, Vertical, Radial360 }

/// <summary>An image: a sprite tinted by <see cref="UIGraphic.Color"/>, or a flat shape when there is no sprite.</summary>
public sealed class UIImage : UIGraphic
{
    public Sprite? Sprite;
    public ImageShape Shape = ImageShape.Rectangle;
    /// <summary>Corner radius in canvas units (rounded rectangles).</summary>
    public float CornerRadius = 24f;
    public Color BorderColor = Color.Clear;
    public float BorderWidth;
    public FillMethod FillMethod = FillMethod.None;
    /// <summary>0..1 share shown by the fill method.</summary>
    public float FillAmount = 1f;
    /// <summary>Horizontal fills from the left (0) or right (1); radial fills clockwise from the top.</summary>
    public int FillOrigin;
    public bool PreserveAspect;
    /// <summary>Degrees clockwise on screen about the rectangle's centre; sprites only (pointers on the screen edge).
    /// The pointer's hit test keeps the unrotated rectangle.</summary>
    public float Rotation;
}

public enum TextAlign { TopLeft, Top, TopRight, Left, Center, Right, BottomLeft, Bottom, BottomRight }

/// <summary>Text in a UI rectangle, in the system's TrueType font (or the built-in one when none is found).</summary>
public sealed class UIText : UIGraphic
{
    public UIText() => RaycastTarget = false;

    public string Text = "";
    /// <summary>Size in canvas units.</summary>
    public float FontSize = 32f;
    public bool Bold;
    public TextAlign Alignment = TextAlign.Center;
    public bool Wrap = true;
    /// <summary>Shrink to fit the rectangle instead of overflowing.</summary>
    public bool AutoShrink = true;
    public Color ShadowColor = Color.Clear;
}

/// <summary>Multiplies the alpha of everything below it, and can make the subtree ignore the pointer.</summary>
public sealed class UIGroup : Component
{
    public float Alpha = 1f;
    public bool BlocksPointer = true;
    /// <summary>Not drawn, but still reached by pointers: controls hidden from view that a click or a bound key
    /// still presses where they are.</summary>
    public bool Invisible;

    public static float AlphaOf(SceneObject o)
    {
        float a = 1f;
        for (var t = o.Transform; t != null; t = t.Parent)
        {
            var g = t.SceneObject.GetComponent<UIGroup>();
            if (g != null && g.Enabled) a *= g.Alpha;
        }
        return a;
    }
}

/// <summary>Clips drawing and the pointer of its children to its rectangle (scroll views).</summary>
public sealed class UIMask : Component
{
}
