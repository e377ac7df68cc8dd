namespace Mechshift.Game.Content.Levels;

/// <summary>Builds a level's content object from its plan. The simple builder makes boxes; a richer one (models,
/// colliders, navigation) can take its place without touching the scene or the controller.</summary>
public interface IArenaBuilder
{
    LevelContent Build(string name, ArenaPlan plan, System.Numerics.Vector3 origin);
}

