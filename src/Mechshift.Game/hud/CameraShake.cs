using System.Numerics;
using Mechshift.Engine;

namespace Mechshift.Game;

/// <summary>
/// A small shake of the drawing camera when the player is hurt. It is an offset added after every late hook (so
/// after any follow camera has placed the camera) and taken off again before the next frame, so no camera code, ray
/// or aim ever sees it: only the picture shakes. Trauma (0..1) rises with each blow and falls off in real time; the
/// offset grows with its square. Waves of the engine clock, not random numbers, so runs stay repeatable.
/// </summary>
public sealed class CameraShake : IFrameSystem
{
    /// <summary>Largest offset, world units, at full trauma.</summary>
    public const float MaxOffset = 0.14f;
    /// <summary>Trauma lost per real second.</summary>
    public const float Decay = 1.8f;

    private static float _trauma;
    private Camera? _shaken;
    private Vector3 _applied;

    /// <summary>Current trauma, 0..1.</summary>
    public static float Trauma => _trauma;

    /// <summary>Adds trauma (capped at 1).</summary>
    public static void Add(float trauma) => _trauma = Math.Clamp(_trauma + MathF.Max(0, trauma), 0f, 1f);

    public static void Reset() => _trauma = 0;

    /// <summary>The offset for <paramref name="trauma"/> at clock time <paramref name="t"/>, in the camera's
    /// right and up directions.</summary>
    public static Vector2 Offset(float trauma, double t)
    {
        float k = trauma * trauma * MaxOffset;
        float x = MathF.Sin((float)(t * 47.0)) * 0.6f + MathF.Sin((float)(t * 29.0 + 1.3)) * 0.4f;
        float y = MathF.Sin((float)(t * 53.0 + 0.7)) * 0.6f + MathF.Sin((float)(t * 31.0 + 2.1)) * 0.4f;
        return new Vector2(x, y) * k;
    }

    public void BeforeFrame()
    {
        if (_shaken != null && _shaken.IsAlive) _shaken.Transform.Position -= _applied;
        _shaken = null;
        _applied = Vector3.Zero;
    }

    public void AfterFrame()
    {
        if (_trauma <= 0) return;
        _trauma = MathF.Max(0, _trauma - Decay * Time.UnscaledDelta);
        if (_trauma <= 0 || Time.Scale == 0 || Camera.Main is not { } cam) return;
        var o = Offset(_trauma, Time.RealNow);
        _applied = cam.Transform.Right * o.X + cam.Transform.Up * o.Y;
        cam.Transform.Position += _applied;
        _shaken = cam;
    }

    public void SceneChanged(Scene scene)
    {
        _shaken = null;
        _applied = Vector3.Zero;
        _trauma = 0;
    }

    /// <summary>Adds the system once (the game's start-up).</summary>
    public static void Install()
    {
        if (Runtime.GetSystem<CameraShake>() == null) Runtime.AddSystem(new CameraShake());
    }
}
