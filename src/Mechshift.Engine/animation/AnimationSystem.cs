using System.Numerics;

namespace Mechshift.Engine;

/// <summary>
/// Evaluates every active animator once per frame, after the frame hooks and before sequences and late hooks, so
/// that late hooks see (and may override) this frame's pose. Registered by <see cref="Ensure"/>, which every
/// animator calls when it is created; hosts may call it up front.
/// <para>Level of detail: an animator far from the drawing camera, or outside its view, is evaluated every second or
/// every fourth frame with the time of the frames it skipped, so it poses less often but passes through the same
/// states and fires the same events, in order, a few frames later at most. Which frames is decided by the camera's
/// place and the frame counter only, so runs stay repeatable. Animators that must move every frame are never
/// skipped: those driving root motion or an IK pass, on real time, or marked <see cref="Animator.EveryFrame"/>.
/// Without a camera every animator runs every frame.</para>
/// </summary>
public sealed class AnimationSystem : IFrameSystem
{
    private readonly List<Animator> _animators = new();
    private Animator[] _snapshot = Array.Empty<Animator>();
    private bool _changed;
    private int _serial;

    /// <summary>Skip far and off-screen animators' frames (on by default).</summary>
    public bool LevelOfDetail { get; set; } = true;
    /// <summary>Within this distance of the camera, and in view, an animator runs every frame.</summary>
    public float NearDistance { get; set; } = 20f;
    /// <summary>In view within this distance: every <see cref="MidInterval"/> frames; beyond it or out of view:
    /// every <see cref="FarInterval"/> frames.</summary>
    public float FarDistance { get; set; } = 45f;
    public int MidInterval { get; set; } = 2;
    public int FarInterval { get; set; } = 4;

    /// <summary>Evaluations made so far (for checks and the benchmark).</summary>
    public long Evaluations { get; private set; }

    /// <summary>The registered system, added to the frame loop if it is not there yet.</summary>
    public static AnimationSystem Ensure()
    {
        var s = Runtime.GetSystem<AnimationSystem>();
        if (s != null) return s;
        s = new AnimationSystem();
        Runtime.AddSystem(s);
        return s;
    }

    public int Count => _animators.Count;

    // Events without a receiver are reported once per controller and function while this engine runs.
    private readonly HashSet<(string Controller, string Function)> _unhandled = new();
    internal bool FirstUnhandled(string controller, string function) => _unhandled.Add((controller, function));

    internal void Register(Animator a)
    {
        if (_animators.Contains(a)) return;
        _animators.Add(a);
        // Numbered within the animator's scene, not the process: a level's animators take the same frames whatever
        // ran before it (a second play, a replay).
        a.LodPhase = (a.SceneObject?.Scene is { } scene ? scene.AnimatorSerial++ : _serial++) & 3;
        a.LodPendingTime = 0;
        a.LodEvaluated = false;
        _changed = true;
    }

    internal void Unregister(Animator a)
    {
        if (_animators.Remove(a)) _changed = true;
    }

    public void AfterFrameHooks()
    {
        if (_changed)
        {
            // Copied only when the set changes, so an event that (de)activates animators cannot upset the loop.
            if (_snapshot.Length != _animators.Count) _snapshot = new Animator[_animators.Count];
            _animators.CopyTo(_snapshot);
            _changed = false;
        }
        Vector3 eye = default;
        Frustum frustum = default;
        bool lod = LevelOfDetail && View(out eye, out frustum);
        float near2 = NearDistance * NearDistance, far2 = FarDistance * FarDistance;
        long frame = Time.FrameCount;
        var list = _snapshot;
        for (int i = 0; i < list.Length; i++)
        {
            var a = list[i];
            if (!a.IsActiveAndEnabled) continue;
            float dt = a.UseUnscaledTime ? Time.UnscaledDelta : Time.Delta;
            if (lod && a.LodEvaluated && !a.NeedsEveryFrame())
            {
                var at = a.Transform.Position;
                float d2 = Vector3.DistanceSquared(at, eye);
                bool seen = frustum.Intersects(at + new Vector3(0, 1f, 0), a.LodRadius);
                int interval = seen && d2 <= near2 ? 1 : seen && d2 <= far2 ? MidInterval : FarInterval;
                if (interval > 1 && (frame + a.LodPhase) % interval != 0)
                {
                    a.LodPendingTime += dt;
                    continue;
                }
            }
            dt += a.LodPendingTime;
            a.LodPendingTime = 0;
            a.LodEvaluated = true;
            Evaluations++;
            try { a.Update(dt); }
            catch (Exception e)
            {
                Log.Error($"Animator on '{a.SceneObject?.Name}' threw: {e.GetType().Name}: {e.Message}\n{e.StackTrace}");
                Runtime.ReportHookError(e);
            }
        }
    }

    // The drawing camera, looked up once a frame.
    private static bool View(out Vector3 eye, out Frustum frustum)
    {
        var camera = Camera.Main;
        if (camera == null)
        {
            eye = default;
            frustum = default;
            return false;
        }
        eye = camera.Transform.Position;
        float aspect = Math.Max(1, Screen.Width) / (float)Math.Max(1, Screen.Height);
        frustum = Frustum.FromViewProjection(camera.ViewMatrix * camera.Projection(aspect));
        return true;
    }
}
