using Mechshift.Engine;

namespace Mechshift.Game;

/// <summary>Keeps one background music object alive across scene loads; a second one destroys itself.</summary>
public sealed class BgSoundController : Behaviour
{
    public static BgSoundController? instance;

    /// <summary>The current keeper, or null; it never searches the scene.</summary>
    public static BgSoundController? Instance => instance is { IsAlive: true } i ? i : null;

    protected override void OnCreate()
    {
        if (Instance != null && instance != this)
        {
            SceneObject.Destroy(SceneObject);
            return;
        }
        instance = this;
        SceneObject.KeepAcrossLoads();
    }
}
