namespace Mechshift.App.Rendering;

/// <summary>Counters of the last frame drawn.</summary>
public sealed class RenderStats
{
    public int DrawCalls { get; internal set; }
    /// <summary>Renderers drawn in the camera's view.</summary>
    public int ObjectsDrawn { get; internal set; }
    /// <summary>Renderers skipped because they were outside the camera's view.</summary>
    public int ObjectsCulled { get; internal set; }
    public int Particles { get; internal set; }
    /// <summary>Vertices submitted this frame (all passes; each instance counts its mesh's corners).</summary>
    public int Vertices { get; internal set; }
    /// <summary>Of those, the vertices of the shadow pass.</summary>
    public int ShadowVertices { get; internal set; }
    /// <summary>Instance records sent this frame (one per drawn sub-mesh and pass group).</summary>
    public int Instances { get; internal set; }
    /// <summary>Bytes sent to the GPU this frame: instance records, particle quads, and meshes uploaded for the first time.</summary>
    public long UploadedBytes { get; internal set; }
    /// <summary>Renderers whose instance records were refreshed this frame (moved, re-coloured).</summary>
    public int Rebuilt { get; internal set; }
    /// <summary>Milliseconds between the starts of the last two frames.</summary>
    public double FrameMs { get; internal set; }
    /// <summary>Milliseconds spent in <see cref="SceneRenderer.Draw(Mechshift.Engine.Scene, Mechshift.Engine.Camera?, PixelRect?)"/> (CPU side, including GL submission).</summary>
    public double DrawMs { get; internal set; }
    /// <summary>Milliseconds of that spent gathering, culling and writing instance records before any GL call.</summary>
    public double PrepareMs { get; internal set; }
    /// <summary>Milliseconds of that spent submitting the shadow pass.</summary>
    public double ShadowMs { get; internal set; }
    /// <summary>Milliseconds of that spent submitting the main pass (opaque, sky, blended).</summary>
    public double MainMs { get; internal set; }
    /// <summary>Frames per second, smoothed.</summary>
    public double Fps { get; internal set; }
}
