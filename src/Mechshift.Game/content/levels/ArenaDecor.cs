using System.Numerics;
using Mechshift.Engine;

namespace Mechshift.Game.Content.Levels;

/// <summary>The trees and rocks along an arena's walls, and the barriers' shape: solid where a body or the camera
/// would otherwise pass through them.</summary>
public static class ArenaDecor
{
    /// <summary>Colliders of a <see cref="Props.Barrier"/> <paramref name="length"/> long, as its mesh: a foot 0.72
    /// wide and 0.32 high under a wall 0.3 thick and 0.8 high, so feet do not sink into the foot and nothing stops
    /// short of the wall.</summary>
    public static void BarrierColliders(SceneObject barrier, float length)
    {
        var foot = barrier.AddComponent<BoxCollider>();
        foot.Center = new Vector3(0, 0.16f, 0);
        foot.Size = new Vector3(length, 0.32f, 0.72f);
        var wall = barrier.AddComponent<BoxCollider>();
        wall.Center = new Vector3(0, 0.4f, 0);
        wall.Size = new Vector3(length, 0.8f, 0.3f);
    }

    /// <summary>A tree (<see cref="Props.Tree"/>) with a solid trunk, and a crown that fades while it stands between the
    /// camera and the player (a crown is too big and too soft to pull the camera in front of). Keep trees out of the
    /// static merge, or they cannot fade.</summary>
    public static SceneObject Tree(Transform? parent, int variant, Vector3 at, float yaw)
    {
        var o = Props.Tree(parent, variant);
        o.Transform.LocalPosition = at;
        o.Transform.LocalRotation = Mathx.Euler(0, yaw, 0);
        // The trunk up into the crown: variant 1 (pine) has a short trunk under tall cones, 2 a tall broadleaf.
        float trunk = (((variant % 3) + 3) % 3) switch { 1 => 3.2f, 2 => 3.0f, _ => 2.2f };
        var c = o.AddComponent<CapsuleCollider>();
        c.Radius = 0.28f;
        c.Height = trunk;
        c.Center = new Vector3(0, trunk / 2, 0);
        o.AddComponent<CameraFade>();
        return o;
    }

    /// <summary>A rock (<see cref="Props.Rock"/>) with a box a little inside its outline.</summary>
    public static SceneObject Rock(Transform? parent, int variant, float size, Vector3 at, float yaw)
    {
        var o = Props.Rock(parent, variant, size);
        o.Transform.LocalPosition = at;
        o.Transform.LocalRotation = Mathx.Euler(0, yaw, 0);
        // The mesh is an ellipsoid turned by 40° per variant inside the prop; the box turns with it.
        var shape = new SceneObject("RockCollider", o.Transform);
        shape.Transform.LocalRotation = Mathx.Euler(0, (((variant % 4) + 4) % 4) * 40f, 0);
        var box = shape.AddComponent<BoxCollider>();
        box.Size = new Vector3(0.8f, 0.5f, 0.68f) * size;
        box.Center = new Vector3(0, 0.25f * size, 0);
        return o;
    }
}
