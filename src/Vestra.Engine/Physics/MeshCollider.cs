using Vestra.Engine.Rendering;

namespace Vestra.Engine.Physics;

/// <summary>A shape given by a mesh (usually the one its object draws).</summary>
public sealed class MeshCollider : Collider
{
    public Mesh? SharedMesh { get; set; }

    /// <summary>Whether the shape is the mesh's convex hull rather than its triangles.</summary>
    public bool Convex { get; set; }

    /// <summary>Takes the mesh of the object's mesh filter when none was set, as content expects of a collider added beside one.</summary>
    protected internal override void OnCreated() => SharedMesh ??= GetComponent<MeshFilter>()?.SharedMesh;
}
