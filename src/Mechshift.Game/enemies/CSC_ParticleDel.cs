using Mechshift.Engine;

namespace Mechshift.Game;

/// <summary>Removes a one-shot effect object <see cref="lifeTime"/> seconds after its creation.</summary>
public sealed class CSC_ParticleDel : Behaviour
{
    public float lifeTime = 5f;

    protected override void OnCreate() => SceneObject.Destroy(SceneObject, lifeTime);
}
