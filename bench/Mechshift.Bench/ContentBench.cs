/*
 * Times the stages of content creation one after another with a single stopwatch, adding a row
 * after each. The order of the stages carries the meaning of the rows: the first Prepare call
 * fills the caches that the warm rows read, and one build of each model comes before the repeated
 * enemy robots. Moving a stage can therefore turn a cold figure into a warm one, or the reverse.
 */
using System.Diagnostics;
using Mechshift.Engine;
using Mechshift.Game.Content;

namespace Mechshift.Bench;

/// <summary>Start-up cost of the procedural content: <see cref="GameContent.Prepare"/> cold (so this runs first),
/// the music loops, then building models against the caches.</summary>
public sealed class ContentBench : IBenchmark
{
    public string Name => "content";
    public int Order => 0;

    public void Run(BenchTable table, bool quick)
    {
        var sw = Stopwatch.StartNew();
        GameContent.Prepare();
        table.Add("content: GameContent.Prepare (cold)", $"{sw.Elapsed.TotalMilliseconds:0} ms", "textures, icons and effects in parallel; music started; budget well under 300 ms");
        sw.Restart();
        GameTextures.Prepare();
        table.Add("content: paint all textures (warm)", $"{sw.Elapsed.TotalMilliseconds:0} ms", "again, warm: only cache look-ups");

        sw.Restart();
        foreach (var i in Enum.GetValues<Icon>()) _ = Icons.Get(i);
        for (int i = 0; i < Icons.AvatarCount; i++) _ = Icons.Avatar(i);
        table.Add("content: paint all icons (warm)", $"{sw.Elapsed.TotalMilliseconds:0} ms", $"{Enum.GetValues<Icon>().Length} icons + {Icons.AvatarCount} avatars");

        sw.Restart();
        GameSounds.StartMusic();
        table.Add("content: start music synthesis", $"{sw.Elapsed.TotalMilliseconds:0.0} ms", "returns at once; the loops render on the thread pool");
        sw.Restart();
        foreach (var e in GameSounds.Effects) _ = e();
        table.Add("content: synthesize all effects (warm)", $"{sw.Elapsed.TotalMilliseconds:0} ms", $"{GameSounds.Effects.Count} clips, while the music renders alongside");
        sw.Restart();
        // Reading the two properties is itself the wait: whatever synthesis is left after the
        // effects stage shows up in this row.
        _ = GameSounds.MenuMusic;
        _ = GameSounds.GameplayMusic;
        table.Add("content: wait for music after effects", $"{sw.Elapsed.TotalMilliseconds:0} ms", "what a caller would still wait");

        Runtime.Reset();
        // The scene is made before the stopwatch restarts, so its cost stays out of the model row.
        Runtime.CreateEmptyScene("ContentBench");
        sw.Restart();
        _ = Models.PlayerRobot(null, 0); _ = Models.EnemyRobot(); _ = Models.EnemyRobot(null, EnemyRobotKind.Shooter);
        _ = Models.Ant(); _ = Models.Tank(); _ = Models.Car(); _ = Models.Mouse(); _ = Models.TransformRobotCar();
        table.Add("content: first build of each model (meshes cold)", $"{sw.Elapsed.TotalMilliseconds:0} ms", "meshes built and cached");

        int n = quick ? 50 : 300;
        sw.Restart();
        for (int i = 0; i < n; i++) _ = Models.EnemyRobot();
        // Milliseconds times 1000 over n gives the mean in microseconds: 15 ms for 300 robots is
        // 50 µs each.
        table.Add("content: enemy robot instance (warm)", $"{sw.Elapsed.TotalMilliseconds * 1000 / n:0} µs", $"{n} instances sharing meshes and materials");
        Runtime.Reset();
    }
}
