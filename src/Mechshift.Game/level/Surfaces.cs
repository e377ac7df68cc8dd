using Mechshift.Engine;

namespace Mechshift.Game;

/// <summary>Marks what the colliders of its object and of its children are made of (a container, a metal deck);
/// anything unmarked is the level's ground.</summary>
public sealed class Surface : Component
{
    public SurfaceKind kind = SurfaceKind.Metal;
}

/// <summary>Looks up the surface under a foot or a bullet: a <see cref="Surface"/> on the collider or a parent, else
/// the ground of the level in play (<see cref="LevelContent.groundKind"/>), else concrete.</summary>
public static class Surfaces
{
    public static SurfaceKind Of(GroundKind ground) => ground switch
    {
        GroundKind.Sand => SurfaceKind.Sand,
        GroundKind.Grass => SurfaceKind.Grass,
        _ => SurfaceKind.Concrete,
    };

    /// <summary>The ground of the level in play.</summary>
    public static SurfaceKind LevelGround => LevelContent.Active is { } level ? Of(level.groundKind) : SurfaceKind.Concrete;

    /// <summary>The marked surface of <paramref name="collider"/>, or null when nothing marks it.</summary>
    public static SurfaceKind? Marked(Collider? collider)
    {
        if (collider == null) return null;
        for (var t = collider.Transform; t != null; t = t.Parent)
            if (t.SceneObject.GetComponent<Surface>() is { } s) return s.kind;
        return null;
    }

    public static SurfaceKind Under(Collider? collider) => Marked(collider) ?? LevelGround;
}
