using System.Numerics;
using Mechshift.Engine;

namespace Mechshift.Game;

/// <summary>Spine bend and camera tilt from the vertical touch-pad input while aiming.</summary>
[Serializable]
public sealed class UpDownLook
{
    public RotationAxis _axisSpine = RotationAxis.Y;
    /// <summary>The spine bone that is bent.</summary>
    public Transform? MiddleSpine;
    /// <summary>Base local Euler angles of the spine bone while aiming, degrees.</summary>
    public Vector3 AimVector = new(0, -8, 17);
    public float rotationSpeed = 0.5f;
    public float LerpSpeed = 0.5f;
    public RotationAxis _axisCam = RotationAxis.Y;
    /// <summary>Base local Euler angles of the aiming camera point, degrees.</summary>
    public Vector3 CameraOffset = new(0, -25, 0);
    /// <summary>Limits (min, max) of the accumulated pitch, degrees.</summary>
    public Vector2 ClampY = new(0, 30);
    public bool useInverseCamRotation = true;
}
