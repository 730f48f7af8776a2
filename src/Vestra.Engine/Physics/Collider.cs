using Vestra.Engine.Scene;

namespace Vestra.Engine.Physics;

/// <summary>
/// A shape attached to an object, kept as data: effects look colliders up to find the objects and
/// volumes they work on. Nothing here simulates or collides.
/// </summary>
public abstract class Collider : Component
{
    /// <summary>A trigger only reports overlaps; kept for content that marks its volumes so.</summary>
    public bool IsTrigger { get; set; }
}
