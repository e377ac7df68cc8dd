using System.Numerics;
using Mechshift.Engine;

namespace Mechshift.Game.Content;

/// <summary>
/// The showroom's moving subject: a quadruped running circles by its own root motion in the open corner of the
/// floor, and a camera that keeps its starting offset to it (<see cref="CSC_Cam"/>). C switches between that camera
/// and the orbiting one.
/// </summary>
public static class ShowroomFollow
{
    public const Key ToggleKey = Key.C;

    public static SceneObject Build(Vector3 at)
    {
        var subject = Models.Mouse();
        subject.Name = "Subject";
        subject.Transform.Position = at;
        var anim = subject.AddComponent<Animator>();
        anim.Controller = QuadrupedAnimations.CreateController();
        anim.ApplyRootMotion = true;
        subject.AddComponent<Run>().Animator = anim;

        var camObj = new SceneObject("SubjectCamera");
        camObj.Transform.Position = at + new Vector3(0, 3.2f, -6.5f);
        camObj.Transform.Rotation = Mathx.LookRotation(at + new Vector3(0, 0.4f, 0) - camObj.Transform.Position);
        var cam = camObj.AddComponent<Camera>();
        cam.FieldOfView = 60f;
        cam.Depth = -1f;
        camObj.AddComponent<CSC_Cam>().target = subject.Transform;
        camObj.AddComponent<Switch>().Camera = cam;
        return subject;
    }

    /// <summary>Keeps the subject running a wide circle.</summary>
    private sealed class Run : Behaviour
    {
        public Animator? Animator;

        protected override void OnFrame()
        {
            Animator?.SetFloat("Forward", 1f);
            Animator?.SetFloat("Turn", 0.35f);
        }
    }

    /// <summary>Puts the subject camera in front of the orbiting one and back.</summary>
    private sealed class Switch : Behaviour
    {
        public Camera? Camera;

        protected override void OnFrame()
        {
            if (Camera != null && Input.GetKeyDown(ToggleKey)) Camera.Depth = Camera.Depth > 0 ? -1f : 1f;
        }
    }
}
