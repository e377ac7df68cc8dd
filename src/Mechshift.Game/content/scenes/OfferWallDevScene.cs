using Mechshift.Engine;

namespace Mechshift.Game.Content;

/// <summary>A development scene: the gameplay scene that wins itself, with the ads service started as the consent
/// screen would, so the level-complete panel's coins boost can be tried.</summary>
public static class OfferWallDevScene
{
    [SceneBuilder("DevOfferWall", Development = true)]
    public static IEnumerable<float> Build(Scene scene)
    {
        AdsSdk.Initialize(userConsent: false);
        foreach (var p in GamePlayDevScenes.Won(scene)) yield return p;
    }
}
