using Mechshift.Engine;

namespace Mechshift.Game.Content.GamePlay;

/// <summary>Development scenes: the gameplay scene that ends itself a moment after the start (every enemy destroyed,
/// or the player lost), to look at the end panels without playing.</summary>
public static class GamePlayDevScenes
{
    [SceneBuilder("DevGamePlayWon", Development = true)]
    public static IEnumerable<float> Won(Scene scene) => WithOutcome(scene, won: true);

    [SceneBuilder("DevGamePlayLost", Development = true)]
    public static IEnumerable<float> Lost(Scene scene) => WithOutcome(scene, won: false);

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
