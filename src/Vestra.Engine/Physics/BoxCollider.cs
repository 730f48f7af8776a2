using System.Numerics;

namespace Vestra.Engine.Physics;

/// <summary>A box in the object's local space: <see cref="Center"/> and full edge lengths <see cref="Size"/>.</summary>
public sealed class BoxCollider : Collider
{
    public Vector3 Center { get; set; }

    public Vector3 Size { get; set; } = Vector3.One;

    /// <summary>The box's lowest and highest local corners.</summary>
    public (Vector3 Min, Vector3 Max) LocalBounds => (Center - (Size * 0.5f), Center + (Size * 0.5f));
}
