using System.Numerics;

namespace Mechshift.Engine;

/// <summary>Lines and markers for development views (navigation, physics). Collected during a frame and drawn by the
/// host over the scene, then cleared. Costs nothing when <see cref="Enabled"/> is false.</summary>
public static class DebugDraw
{
    /// <summary>This class's state in one <see cref="EngineContext"/>.</summary>
    internal sealed class Data
    {
        public readonly List<Line> Lines = new();
        public bool Enabled;
    }

    private static Data D => EngineContext.Current.DebugDrawData;

    public readonly record struct Line(Vector3 A, Vector3 B, Color Color);

    private static List<Line> Lines => D.Lines;

    public static bool Enabled { get => D.Enabled; set => D.Enabled = value; }
    public static IReadOnlyList<Line> Current => Lines;

    public static void DrawLine(Vector3 a, Vector3 b, Color c)
    {
        if (Enabled && Lines.Count < 200_000) Lines.Add(new Line(a, b, c));
    }

    public static void DrawCross(Vector3 p, float size, Color c)
    {
        DrawLine(p - new Vector3(size, 0, 0), p + new Vector3(size, 0, 0), c);
        DrawLine(p - new Vector3(0, size, 0), p + new Vector3(0, size, 0), c);
        DrawLine(p - new Vector3(0, 0, size), p + new Vector3(0, 0, size), c);
    }

    public static void DrawCircle(Vector3 center, float radius, Color c, int segments = 16)
    {
        for (int i = 0; i < segments; i++)
        {
            float a0 = i * MathF.Tau / segments, a1 = (i + 1) * MathF.Tau / segments;
            DrawLine(center + new Vector3(MathF.Cos(a0), 0, MathF.Sin(a0)) * radius,
                center + new Vector3(MathF.Cos(a1), 0, MathF.Sin(a1)) * radius, c);
        }
    }

    public static void Clear() => Lines.Clear();
}
