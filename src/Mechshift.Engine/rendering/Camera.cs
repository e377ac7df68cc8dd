using System.Numerics;

namespace Mechshift.Engine;

/// <summary>A perspective camera looking along its object's +Z. Of the enabled, active cameras the one with the highest
/// <see cref="Depth"/> draws the scene.</summary>
public sealed class Camera : Component
{
    /// <summary>This class's state in one <see cref="EngineContext"/>.</summary>
    internal sealed class Data
    {
        public readonly List<Camera> Scratch = new();
    }

    private static Data D => EngineContext.Current.CameraData;

    /// <summary>Vertical field of view, degrees.</summary>
    public float FieldOfView = 60f;
    public float Near = 0.1f;
    public float Far = 400f;
    public float Depth;
    /// <summary>Colour behind everything when the scene has no sky.</summary>
    public Color Background = Color.Hex("#CFE6F5");

    private static List<Camera> Scratch => D.Scratch;

    /// <summary>The camera that draws: the enabled, active camera with the highest depth, or null.</summary>
    public static Camera? Main
    {
        get
        {
            Camera? best = null;
            Scratch.Clear();
            if (Runtime.ActiveScene != null) Runtime.ActiveScene.FindObjectsOfType(Scratch);
            Runtime.Persistent.FindObjectsOfType(Scratch);
            foreach (var c in Scratch)
                if (best == null || c.Depth > best.Depth) best = c;
            return best;
        }
    }

    public Matrix4x4 ViewMatrix => Transform.WorldToLocal;

    /// <summary>Screen point (pixels) to a world ray from the camera.</summary>
    public (Vector3 Origin, Vector3 Direction) ScreenPointToRay(Vector2 screen)
    {
        float w = Math.Max(1, Screen.Width), h = Math.Max(1, Screen.Height);
        float nx = screen.X / w * 2 - 1;
        float ny = 1 - screen.Y / h * 2;
        float t = MathF.Tan(FieldOfView * Mathx.Deg2Rad / 2);
        var dirLocal = Vector3.Normalize(new Vector3(nx * t * w / h, ny * t, 1));
        return (Transform.Position, Transform.TransformDirection(dirLocal));
    }

    /// <summary>World point to screen pixels; Z is the distance along the view (negative behind the camera).</summary>
    public Vector3 WorldToScreenPoint(Vector3 world)
    {
        var local = Transform.InverseTransformPoint(world);
        float w = Math.Max(1, Screen.Width), h = Math.Max(1, Screen.Height);
        float t = MathF.Tan(FieldOfView * Mathx.Deg2Rad / 2);
        if (MathF.Abs(local.Z) < 1e-5f) return new Vector3(w / 2, h / 2, 0);
        float nx = local.X / (local.Z * t * w / h);
        float ny = local.Y / (local.Z * t);
        return new Vector3((nx + 1) / 2 * w, (1 - ny) / 2 * h, local.Z);
    }
}
