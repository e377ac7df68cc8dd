using System.Numerics;
using Mechshift.Engine;

namespace Mechshift.Game;

/// <summary>
/// Draws the car between its last two physics poses, so it glides at any frame rate instead of moving in 50 Hz
/// steps (at top speed a step is more than half a metre). Only the model child moves; the body and its colliders stay
/// where physics put them. Teleports (placing the car, righting it) are not smoothed.
/// </summary>
public sealed class CarSmoothing : Behaviour
{
    public RigidBody? body;
    public Transform? model;
    /// <summary>A move longer than this in one step counts as a teleport.</summary>
    public float teleportDistance = 4f;

    private Vector3 _prevPos;
    private Quaternion _prevRot = Quaternion.Identity;
    private bool _hasPrev;
    private long _appliedFrame = -1;

    /// <summary>The pose the car is drawn at this frame.</summary>
    public Vector3 RenderPosition { get; private set; }
    public Quaternion RenderRotation { get; private set; } = Quaternion.Identity;

    protected override void OnCreate()
    {
        body ??= SceneObject.GetComponent<RigidBody>();
        model ??= Transform.Find("Model");
    }

    protected override void OnActivated()
    {
        _hasPrev = false;
        if (model != null) { model.LocalPosition = Vector3.Zero; model.LocalRotation = Quaternion.Identity; }
    }

    protected override void OnPhysicsStep()
    {
        // The pose the coming step starts from; the step's result is the transform afterwards.
        _prevPos = Transform.Position;
        _prevRot = Transform.Rotation;
        _hasPrev = true;
    }

    protected override void OnLateFrame() => Apply();

    /// <summary>Places the model for this frame (once per frame; the chase camera calls it before it looks).</summary>
    public void Apply()
    {
        if (_appliedFrame == Mechshift.Engine.Time.FrameCount) return;
        _appliedFrame = Mechshift.Engine.Time.FrameCount;
        var pos = Transform.Position;
        var rot = Transform.Rotation;
        if (!_hasPrev || Vector3.Distance(pos, _prevPos) > teleportDistance)
        {
            RenderPosition = pos;
            RenderRotation = rot;
        }
        else
        {
            float a = Mechshift.Engine.Time.PhysicsAlpha;
            RenderPosition = Vector3.Lerp(_prevPos, pos, a);
            RenderRotation = Quaternion.Slerp(_prevRot, rot, a);
        }
        if (model == null) return;
        var inv = Quaternion.Inverse(rot);
        model.LocalPosition = Vector3.Transform(RenderPosition - pos, inv);
        model.LocalRotation = inv * RenderRotation;
    }
}
