namespace Vestra.Engine.Rendering;

/// <summary>
/// Draws the mesh of its object's <see cref="MeshFilter"/>: sub-mesh i with material i (extra materials
/// draw the last sub-mesh again), at the level of detail its size on screen picks for each camera.
/// </summary>
public sealed class MeshRenderer : Renderer
{
    protected internal override void Collect(DrawCollector collector)
    {
        var mesh = SceneObject.GetComponent<MeshFilter>()?.SharedMesh;
        if (mesh is null || mesh.IsDisposed || mesh.SubMeshCount == 0)
        {
            return;
        }

        var materials = SharedMaterials;
        var objectToWorld = SceneObject.LocalToWorld;
        mesh = collector.LevelOfDetail(mesh, objectToWorld);
        for (int i = 0; i < materials.Count; i++)
        {
            if (materials[i] is { IsDestroyed: false } material)
            {
                collector.Add(mesh, Math.Min(i, mesh.SubMeshCount - 1), material, objectToWorld);
            }
        }
    }
}
