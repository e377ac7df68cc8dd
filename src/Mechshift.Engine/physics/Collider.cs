namespace Mechshift.Engine;

/// <summary>Base of every collider. The physics layer fills in shapes, bodies and contacts.</summary>
public abstract partial class Collider : Component
{
    /// <summary>A trigger reports overlaps and never pushes.</summary>
    public bool IsTrigger;
}

/// <summary>A contact reported by <see cref="Component.OnCollisionBegin"/>.</summary>
public sealed partial class Collision
{
}
