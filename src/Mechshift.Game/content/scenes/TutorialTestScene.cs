using System.Numerics;
using Mechshift.Engine;
using Mechshift.Game.UI;

namespace Mechshift.Game.Content;

/// <summary>
/// A development scene for the tutorial: five messages ("move", "jump", "punch", "kick", "fire") in one message
/// panel, reported by pressing the matching key (W A S D or the arrows, Space, J, K, F) or by the step's button.
/// A spinning robot on the right looks at nothing in particular; a marker orbits it and a head turns toward it.
/// </summary>
public static class TutorialTestScene
{
    public static readonly string[] Messages =
    {
        "MOVE with W A S D or the arrow keys",
        "JUMP with Space",
        "PUNCH with J",
        "KICK with K",
        "FIRE with F",
    };

    [SceneBuilder("TutorialTest", Development = true)]
    public static void Build(Scene _)
    {
        SelectionSceneKit.Stage();
        var cam = new SceneObject("Camera");
        cam.Transform.Position = new Vector3(0, 1.2f, -5f);
        cam.Transform.Rotation = Mathx.Euler(5, 0, 0);
        cam.AddComponent<Camera>(c => c.FieldOfView = 45f);
        var spinner = new SceneObject("Spinner");
        spinner.Transform.Rotation = Mathx.Euler(0, 180, 0);
        spinner.AddComponent<ObjectRotator>(r => { r.RotateAxis = Axis.Y; r.RotarSpeed = 30f; });
        SelectionSceneKit.DisplayModel(spinner.Transform, 0);
        var orbit = new SceneObject("Orbit");
        orbit.Transform.Position = new Vector3(0, 1.2f, 0);
        orbit.AddComponent<ObjectRotator>(r => { r.RotateAxis = Axis.Y; r.RotarSpeed = 90f; });
        var marker = ShowroomShapes.Box("Marker", new Vector3(0, 0, 1.6f), new Vector3(0.2f, 0.2f, 0.2f), UITheme.Accent, orbit.Transform, UITheme.Accent);
        var watcher = ShowroomShapes.Box("Watcher", new Vector3(-2.2f, 1.6f, 0), new Vector3(0.5f, 0.4f, 0.6f), Color.Hex("#4FE3FF"));
        ShowroomShapes.Box("WatcherNose", new Vector3(0, 0, 0.6f), new Vector3(0.2f, 0.2f, 0.6f), Color.Hex("#F4F1EA"), watcher.Transform);
        watcher.AddComponent<LookTowards>(l => l.lookPoint = marker.Transform);

        var canvas = UIKit.Canvas("Canvas", 1);
        var c = canvas.Transform;
        var panel = UIKit.Panel(c, "MsgPanel", 1100, 150);
        panel.Rect().At(0.5f, 0, 0, 60, 1100, 150);
        var tutorial = canvas.AddComponent<GameTutorial>();
        tutorial.MsgPanel = panel.SceneObject;
        tutorial.Instruction = new SceneObject?[Messages.Length];
        for (int i = 0; i < Messages.Length; i++)
        {
            var text = UIKit.Text(c, "Instruction" + (i + 1), Messages[i], UITheme.HeadingSize, UITheme.Text, TextAlign.Center, bold: true);
            text.Rect().At(0.5f, 0, 0, 60, 1060, 150);
            text.SceneObject.SetActive(false);
            tutorial.Instruction[i] = text.SceneObject;
            int step = i + 1;
            var b = UIKit.SecondaryButton(c, "Step" + step, step + " " + Messages[i].Split(' ')[0], null, () => tutorial.ShowInstruction(step), 300, 90);
            b.Rect().At(0.5f, 1, (i - 2) * 330, -60, 300, 90);
        }
        panel.SceneObject.SetActive(false);
        canvas.AddComponent<TutorialKeys>(k => k.tutorial = tutorial);
    }
}

/// <summary>Reports the tutorial steps from the keyboard in the test scene, as the first level's triggers would.</summary>
public sealed class TutorialKeys : Component
{
    public GameTutorial? tutorial;

    protected override void OnFrame()
    {
        if (tutorial == null) return;
        if (Input.GetAxis("Horizontal") != 0 || Input.GetAxis("Vertical") != 0) tutorial.ShowInstruction(1);
        if (Input.GetKeyDown(Key.Space)) tutorial.ShowInstruction(2);
        if (Input.GetKeyDown(Key.J)) tutorial.ShowInstruction(3);
        if (Input.GetKeyDown(Key.K)) tutorial.ShowInstruction(4);
        if (Input.GetKeyDown(Key.F)) tutorial.ShowInstruction(5);
    }
}
