using Mechshift.Engine;

namespace Mechshift.Game;

/// <summary>
/// Development aid of the gameplay scenes: F6 puts a free <see cref="CSC_FlyCamera"/> where the drawing camera is and
/// draws through it; F6 again removes it and the game's cameras draw again. While it flies the play input is off, so
/// its keys (W A S D, Q E) and mouse move only the camera, not the player.
/// </summary>
public sealed class FlyCameraToggle : Behaviour
{
    public const Key ToggleKey = Key.F6;
    public const string CameraName = "FlyCamera";

    private SceneObject? _fly;

    public bool Attached => _fly != null && !_fly.IsDestroyed;

    protected override void OnFrame()
    {
        if (Input.GetKeyDown(ToggleKey)) Toggle();
        else if (!Attached) PlayInput.Release(this); // the camera went some other way
    }

    public void Toggle()
    {
        if (Attached)
        {
            SceneObject.Destroy(_fly);
            _fly = null;
            PlayInput.Release(this);
            Log.Info("Fly camera off");
            return;
        }
        var from = Camera.Main;
        _fly = new SceneObject(CameraName);
        if (from != null)
        {
            _fly.Transform.Position = from.Transform.Position;
            _fly.Transform.Rotation = from.Transform.Rotation;
        }
        var cam = _fly.AddComponent<Camera>();
        cam.FieldOfView = from?.FieldOfView ?? 60f;
        cam.Far = MathF.Max(from?.Far ?? 400f, 400f);
        cam.Depth = 1000f;
        _fly.AddComponent<CSC_FlyCamera>();
        PlayInput.Hold(this);
        Log.Info("Fly camera on (W A S D, Q E, right mouse button looks; F6 leaves)");
    }
}
