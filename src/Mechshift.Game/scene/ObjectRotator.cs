using System.Numerics;
using Mechshift.Engine;

namespace Mechshift.Game;

public enum Axis { X = 0, Y = 1, Z = 2 }

/// <summary>Spins its object about one of its local axes at <see cref="RotarSpeed"/> degrees per second (scaled time),
/// keeping the other two angles it started with.</summary>
public sealed class ObjectRotator : Behaviour
{
    public Axis RotateAxis = Axis.Y;
    public float RotarSpeed;
    public float rotateDegree;
    public Vector3 OriginalRotate;

    protected override void OnStart() => OriginalRotate = Transform.LocalEulerAngles;

    protected override void OnFrame()
    {
        // The remainder keeps the sign of the dividend: a negative speed gives angles in −360…0.
        rotateDegree = (rotateDegree + RotarSpeed * Mechshift.Engine.Time.Delta) % 360f;
        var e = OriginalRotate;
        Transform.LocalRotation = RotateAxis switch
        {
            Axis.Y => Mathx.Euler(e.X, rotateDegree, e.Z),
            Axis.Z => Mathx.Euler(e.X, e.Y, rotateDegree),
            _ => Mathx.Euler(rotateDegree, e.Y, e.Z),
        };
    }
}
