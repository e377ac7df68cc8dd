namespace Mechshift.Engine;

/// <summary>
/// Draws a mesh at its object's transform. <see cref="Materials"/> are this renderer's own instances: the first
/// read of <see cref="Materials"/> or <see cref="Material"/> after <see cref="SharedMaterials"/> were set clones them,
/// so changing one renderer's texture never changes another's. A mesh has one material unless it is split into
/// sub-meshes by <see cref="SubMeshStarts"/> (index offsets into the mesh's index array).
/// </summary>
public sealed class MeshRenderer : Component
{
    private Material[] _shared = Array.Empty<Material>();
    private Material[]? _instances;

    public Mesh? Mesh;
    public bool CastShadows = true;
    public bool ReceiveShadows = true;
    /// <summary>How opaque the renderer draws, 0..1 (1: as its materials say). Below 1 its opaque materials draw
    /// blended with their alpha scaled by it, without writing depth or casting a shadow (a camera fades what stands in
    /// its way).</summary>
    public float Opacity = 1f;
    /// <summary>How strongly the renderer is picked out, 0..1 (the player's auto-target lights up in the light's
    /// <see cref="SceneLighting.HighlightColor"/>). Drawing only.</summary>
    public float Highlight;
    /// <summary>Start of each sub-mesh in the index array; empty means one sub-mesh using material 0.</summary>
    public int[] SubMeshStarts = Array.Empty<int>();
    /// <summary>A lighter twin of <see cref="Mesh"/> with the same sub-meshes in the same order (a static batch's
    /// props without bevels and with fewer segments): drawn instead of it while the camera is farther than
    /// <see cref="FarDistance"/> from the renderer's bounds, and always into the shadow map, where the difference
    /// is smaller than a texel. Drawing only.</summary>
    public Mesh? FarMesh;
    /// <summary><see cref="SubMeshStarts"/> of <see cref="FarMesh"/>.</summary>
    public int[] FarSubMeshStarts = Array.Empty<int>();
    public float FarDistance = 24f;

    /// <summary>The materials as assigned (shared between renderers).</summary>
    public Material[] SharedMaterials
    {
        get => _instances ?? _shared;
        set { _shared = value; _instances = null; }
    }

    /// <summary>This renderer's own material instances.</summary>
    public Material[] Materials
    {
        get
        {
            if (_instances == null)
            {
                _instances = new Material[_shared.Length];
                for (int i = 0; i < _shared.Length; i++) _instances[i] = _shared[i].Clone();
            }
            return _instances;
        }
        set { _instances = value; _shared = value; }
    }

    public Material? Material
    {
        get => Materials.Length > 0 ? Materials[0] : null;
        set => Materials = value == null ? Array.Empty<Material>() : new[] { value };
    }

    /// <summary>Per-frame data of the drawing side.</summary>
    public object? DeviceData { get; set; }

    protected override void OnCloned(Component original)
    {
        // A copy starts from the original's current look but owns its own instances.
        var o = (MeshRenderer)original;
        _shared = o.SharedMaterials;
        _instances = null;
        DeviceData = null;
        if (o._instances != null) _ = Materials;
    }
}
