using System.Numerics;

namespace Mechshift.Engine;

/// <summary>
/// The root of a UI tree. Every canvas shares one logical area: the 1920×1080 reference scaled uniformly to fit the
/// window, widened (or heightened) to the window's aspect, so anchored elements reach the window's edges and the
/// reference area always fits.
/// </summary>
public sealed class UICanvas : Component
{
    /// <summary>This class's state in one <see cref="EngineContext"/>.</summary>
    internal sealed class Data
    {
        public int _lastW;
        public int _lastH;
        public int LayoutVersion;
    }

    private static Data D => EngineContext.Current.UICanvasData;

    public const float ReferenceWidth = 1920f;
    public const float ReferenceHeight = 1080f;

    /// <summary>Higher draws on top and receives the pointer first.</summary>
    public int SortOrder;

    /// <summary>Canvas units → screen pixels.</summary>
    public static float ScaleFactor => MathF.Max(1e-4f, MathF.Min(Screen.Width / ReferenceWidth, Screen.Height / ReferenceHeight));
    /// <summary>Logical width of the canvas area (≥ 1920).</summary>
    public static float Width => Screen.Width / ScaleFactor;
    /// <summary>Logical height of the canvas area (≥ 1080).</summary>
    public static float Height => Screen.Height / ScaleFactor;

    private static ref int _lastW => ref D._lastW;
    private static ref int _lastH => ref D._lastH;
    internal static int LayoutVersion { get => D.LayoutVersion; private set => D.LayoutVersion = value; }

    internal static void CheckScreen()
    {
        if (Screen.Width == _lastW && Screen.Height == _lastH) return;
        _lastW = Screen.Width; _lastH = Screen.Height;
        LayoutVersion++;
    }

    public static Vector2 ScreenToCanvas(Vector2 screen) => screen / ScaleFactor;
    public static Vector2 CanvasToScreen(Vector2 canvas) => canvas * ScaleFactor;

    /// <summary>Converts a point of the 1920×1080 reference (as scripts give it) to canvas units, centring the
    /// reference area in the canvas.</summary>
    public static Vector2 ReferenceToCanvas(Vector2 reference) =>
        reference + new Vector2((Width - ReferenceWidth) / 2, (Height - ReferenceHeight) / 2);
}
