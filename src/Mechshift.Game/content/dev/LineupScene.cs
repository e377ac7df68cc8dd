using System.Numerics;
using Mechshift.Engine;
using Mechshift.Game.Content.Levels;

namespace Mechshift.Game.Content.Dev;

/// <summary>
/// Development scene for judging how characters read in an arena: the arena of <c>--level N</c> (default 1) in its
/// theme, the player's robot at the start seen from the gameplay camera (5 behind, 2 up, 60°), and every enemy kind
/// standing 20, 25 and 30 units from the camera among the props, the shooter at 25 lit as the auto-target. Nothing
/// moves; screenshots of it show what a player sees at fighting distance.
/// </summary>
public static class LineupScene
{
    [SceneBuilder("Lineup", Development = true)]
    public static void Build(Scene _)
    {
        var sun = new SceneObject("Sun");
        sun.AddComponent<SceneLighting>();
        int level = Math.Clamp(LaunchOptions.Level ?? 1, 1, LevelTable.Count) - 1;
        var plan = ArenaLayout.Plan(LevelTable.Get(level));
        // Clear the lane ahead of the start so every figure stands in the open.
        var start = plan.PlayerStart;
        var yaw = plan.PlayerYaw * Mathx.Deg2Rad;
        var ahead = new Vector3(MathF.Sin(yaw), 0, MathF.Cos(yaw));
        var right = new Vector3(ahead.Z, 0, -ahead.X);
        plan.Pieces.RemoveAll(p => p.Kind is ArenaPieceKind.Crate or ArenaPieceKind.Barrier && InLane(p.Center - start, ahead, right));
        var content = new PropArenaBuilder().Build("Arena", plan, Vector3.Zero);
        content.SceneObject.SetActive(true);

        var player = Models.PlayerRobot();
        player.Transform.Position = start;
        player.Transform.Rotation = Mathx.Euler(0, plan.PlayerYaw, 0);
        // Left to right: melee robot, shooter, ant, tank, each kind at 20, 25 and 30 units, every one at its own angle
        // from the view's centre so that none hides another or stands behind the player.
        var figures = new (Func<SceneObject> Make, float Angle)[]
        {
            (() => Models.EnemyRobot(null, EnemyRobotKind.Melee), -36f),
            (() => Models.EnemyRobot(null, EnemyRobotKind.Shooter), -20f),
            (() => Models.Ant(), 12f),
            (() => Models.Tank(), 26f),
        };
        for (int row = 0; row < 3; row++)
            foreach (var (make, angle) in figures)
            {
                float d = 20 + row * 5, a = (angle + row * 5 * MathF.Sign(angle)) * Mathx.Deg2Rad;
                var o = make();
                o.Transform.Position = start - ahead * 5 + (ahead * MathF.Cos(a) + right * MathF.Sin(a)) * (d + 5);
                o.Transform.Rotation = Mathx.Euler(0, plan.PlayerYaw + 180 + angle, 0);
                // The shooter at 25 units shows the auto-target's highlight.
                if (row == 1 && angle == -20f)
                    foreach (var r in o.GetComponentsInChildren<MeshRenderer>()) r.Highlight = 1f;
            }

        var cam = new SceneObject("Camera");
        cam.Transform.Position = start - ahead * 5 + Mathx.Up * 2;
        cam.Transform.Rotation = Mathx.LookRotation(start + Mathx.Up * 1.3f + ahead * 12 - cam.Transform.Position);
        cam.AddComponent<Camera>(c => c.FieldOfView = 60f);
    }

    private static bool InLane(Vector3 d, Vector3 ahead, Vector3 right)
    {
        float along = Vector3.Dot(d, ahead), across = Vector3.Dot(d, right);
        return along > 2 && along < 40 && MathF.Abs(across) < 30;
    }
}
