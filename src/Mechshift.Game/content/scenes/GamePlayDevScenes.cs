using Mechshift.Engine;

namespace Mechshift.Game.Content;

/// <summary>Development scenes: the gameplay scene that ends itself a moment after the start (every enemy destroyed,
/// or the player lost), to look at the end panels without playing; and one where the player takes a few blows from
/// the enemies down to low health, to look at the hurt feedback.</summary>
public static class GamePlayDevScenes
{
    [SceneBuilder("DevGamePlayWon", Development = true)]
    public static IEnumerable<float> Won(Scene scene) => WithOutcome(scene, won: true);

    [SceneBuilder("DevGamePlayLost", Development = true)]
    public static IEnumerable<float> Lost(Scene scene) => WithOutcome(scene, won: false);

    [SceneBuilder("DevGamePlayHurt", Development = true)]
    public static IEnumerable<float> Hurt(Scene scene)
    {
        foreach (var p in GamePlayScene.Build(scene)) yield return p;
        new SceneObject("DevHurt").AddComponent<DevHurt>();
    }

    private static IEnumerable<float> WithOutcome(Scene scene, bool won)
    {
        foreach (var p in GamePlayScene.Build(scene)) yield return p;
        new SceneObject("DevOutcome").AddComponent<DevOutcome>().won = won;
    }
}

/// <summary>Ends the level 1.5 s (real time) after play begins.</summary>
public sealed class DevOutcome : Behaviour
{
    public bool won;
    private float _t;
    private bool _done;

    protected override void OnFrame()
    {
        var gc = TVK_GameController.Instance;
        if (_done || gc == null || !gc.IsPlaying) return;
        _t += Mechshift.Engine.Time.UnscaledDelta;
        if (_t < 1.5f) return;
        _done = true;
        if (!won) { gc.LevelFailed(); return; }
        foreach (var ai in Runtime.FindObjectsOfType<AIManager>()) ai.GetDamage(null, 100000);
    }
}

/// <summary>From 1.5 s after play begins, a blow every 1.5 s (real time) from each enemy in turn, 10, 25 and 40 points,
/// leaving the player at a quarter of full health.</summary>
public sealed class DevHurt : Behaviour
{
    private static readonly int[] Blows = { 10, 25, 40 };
    private float _t;
    private int _next;

    protected override void OnFrame()
    {
        var gc = TVK_GameController.Instance;
        if (_next >= Blows.Length || gc == null || !gc.IsPlaying || gc.enemySpawner is not { totalEnemies.Count: > 0 } spawner) return;
        _t += Mechshift.Engine.Time.UnscaledDelta;
        if (_t < 1.5f * (_next + 1)) return;
        var from = spawner.totalEnemies[_next % spawner.totalEnemies.Count].Transform.Position;
        gc.CurrentPlayerProps?.player?.GetComponent<PlayerManager>()?.GetDamage(Blows[_next], from);
        _next++;
    }
}
