using System.Numerics;
using Mechshift.Engine;

namespace Mechshift.Game;

/// <summary>Turns the car model's wheel joints with the controller's wheels: spin about the axle, steer about the
/// vertical, and travel up and down with the springs.</summary>
public sealed class CarWheelVisuals : Behaviour
{
    public VehicleController? car;
    public readonly List<(Transform Joint, VehicleWheel Wheel, Vector3 RestPosition)> Wheels = new();

    public void Add(Transform joint, VehicleWheel wheel) => Wheels.Add((joint, wheel, joint.LocalPosition));

    protected override void OnLateFrame()
    {
        foreach (var (joint, wheel, restPosition) in Wheels)
        {
            joint.LocalPosition = restPosition + Mathx.Up * wheel.SuspensionOffset;
            joint.LocalRotation = Mathx.Euler(0, wheel.SteerAngle, 0) * Mathx.Euler(wheel.SpinAngle, 0, 0);
        }
    }
}
