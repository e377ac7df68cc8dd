using System.Collections.Concurrent;
using System.Numerics;
using Mechshift.Engine;

namespace Mechshift.Game.Content;

/// <summary>Swaps the meshes of a character's parts for their lighter far versions (small parts hidden, limbs
/// four-sided) while the active camera is farther than <see cref="FarDistance"/>, and back once it comes nearer
/// than <see cref="NearDistance"/>; the gap between the two keeps a character at the edge from flickering. Which
/// mesh has which far twin is registered once per mesh with <see cref="Pair"/>; renderers whose mesh has none are
/// left alone. Joints, materials and sizes stay as they are.</summary>
public sealed class FarDetail : Behaviour
{
    public const float FarDistance = 16f;
    public const float NearDistance = 14f;

    // Near mesh → far part (an empty mesh for a part hidden far away), and far mesh → near part, so a copy made while far still
    // finds its way back.
    private static readonly ConcurrentDictionary<Mesh, MeshPart> FarOfMesh = new();
    private static readonly ConcurrentDictionary<Mesh, MeshPart> NearOf = new();

    private MeshRenderer[] _renderers = Array.Empty<MeshRenderer>();
    private MeshPart[] _near = Array.Empty<MeshPart>();
    private MeshPart[] _far = Array.Empty<MeshPart>();
    private bool _gathered;

    /// <summary>True while the far meshes are shown.</summary>
    public bool IsFar { get; private set; }

    /// <summary>Registers <paramref name="far"/> as the far version of <paramref name="near"/> (null hides the part
    /// far away). Safe to call again and from any thread.</summary>
    public static void Pair(MeshPart near, MeshPart? far)
    {
        if (FarOfMesh.ContainsKey(near.Mesh)) return;
        // A hidden part shows an empty mesh of its own rather than none, so it can still be told what it was.
        far ??= new MeshPart(new Mesh(near.Mesh.Name + ".Hidden"), Array.Empty<int>());
        if (FarOfMesh.TryAdd(near.Mesh, far)) NearOf.TryAdd(far.Mesh, near);
    }

    /// <summary>The far version registered for <paramref name="near"/> with <see cref="Pair"/>, or null.</summary>
    public static (Mesh Mesh, int[] SubMeshStarts)? FarOf(Mesh near) =>
        FarOfMesh.TryGetValue(near, out var far) ? (far.Mesh, far.SubMeshStarts) : null;

    protected override void OnCloned(Component original)
    {
        _gathered = false;
        _renderers = Array.Empty<MeshRenderer>();
        _near = Array.Empty<MeshPart>();
        _far = Array.Empty<MeshPart>();
        IsFar = false;
    }

    protected override void OnStart() => Gather();

    protected override void OnLateFrame() => Refresh();

    /// <summary>Picks near or far from the active camera's distance now (the frame loop calls it each frame).</summary>
    public void Refresh()
    {
        if (!CameraPosition(out var eye)) return;
        if (!_gathered) Gather();
        float d2 = Vector3.DistanceSquared(eye, Transform.Position);
        bool far = IsFar ? d2 > NearDistance * NearDistance : d2 > FarDistance * FarDistance;
        if (far != IsFar) Show(far);
    }

    // Finding the main camera walks the scene: once a frame for all characters, not once each.
    private static long _cameraFrame = -1;
    private static Camera? _camera;

    private static bool CameraPosition(out Vector3 position)
    {
        if (_cameraFrame != Time.FrameCount || _camera == null || !_camera.IsAlive)
        {
            _cameraFrame = Time.FrameCount;
            _camera = Camera.Main;
        }
        position = _camera?.Transform.Position ?? default;
        return _camera != null;
    }

    private void Gather()
    {
        if (_gathered) return;
        _gathered = true;
        var found = SceneObject.GetComponentsInChildren<MeshRenderer>(includeInactive: true);
        var renderers = new List<MeshRenderer>();
        var near = new List<MeshPart>();
        var far = new List<MeshPart>();
        foreach (var r in found)
        {
            if (r.Mesh == null) continue;
            MeshPart? n = null, f = null;
            if (FarOfMesh.TryGetValue(r.Mesh, out var fp)) { n = new MeshPart(r.Mesh, r.SubMeshStarts); f = fp; }
            else if (NearOf.TryGetValue(r.Mesh, out var np)) { n = np; f = FarOfMesh[np.Mesh]; }
            if (n == null || f == null) continue;
            renderers.Add(r);
            near.Add(n);
            far.Add(f);
        }
        _renderers = renderers.ToArray();
        _near = near.ToArray();
        _far = far.ToArray();
        IsFar = true;
        Show(false);
    }

    private void Show(bool far)
    {
        IsFar = far;
        for (int i = 0; i < _renderers.Length; i++)
        {
            var part = far ? _far[i] : _near[i];
            var r = _renderers[i];
            r.Mesh = part.Mesh;
            r.SubMeshStarts = part.SubMeshStarts;
        }
    }
}
