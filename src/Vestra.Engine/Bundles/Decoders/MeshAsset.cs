using Vestra.Engine.Rendering;

namespace Vestra.Engine.Bundles;

/// <summary>
/// A mesh from a bundle (stored as <see cref="MeshFile"/>): its GPU part is made on the main thread when
/// first drawn. Destroying the asset (or the sweep, once nothing references it) disposes the mesh.
/// </summary>
public sealed class MeshAsset : Asset
{
    private readonly Mesh _mesh;

    public MeshAsset(string name, Mesh mesh)
        : base(name, AssetKind.Mesh)
    {
        ArgumentNullException.ThrowIfNull(mesh);
        _mesh = mesh;
        AttachNative(mesh);
    }

    public Mesh Mesh
    {
        get
        {
            ThrowIfDestroyed();
            return _mesh;
        }
    }
}
