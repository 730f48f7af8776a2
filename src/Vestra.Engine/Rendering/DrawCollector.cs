using System.Numerics;

namespace Vestra.Engine.Rendering;

/// <summary>Gathers what renderers draw for the camera that is rendering; each draw carries its renderer's block and lightmap.</summary>
public sealed class DrawCollector
{
    private readonly List<DrawItem> _items;
    private Renderer? _renderer;

    internal DrawCollector(List<DrawItem> items)
    {
        _items = items;
    }

    internal List<DrawItem> Items => _items;

    internal DrawBatcher Batcher { get; } = new();

    internal Vector3 CameraPosition { get; set; }

    /// <summary>The camera the draws are for (renderers that face it, such as particles, read its pose).</summary>
    public Camera? Camera { get; internal set; }

    internal LevelOfDetailPicker Levels { get; set; }

    internal void Begin(Renderer? renderer) => _renderer = renderer;

    /// <summary>
    /// The mesh to draw for <paramref name="mesh"/> placed by <paramref name="objectToWorld"/>, seen by this
    /// camera: one of its levels of detail when it is small on screen, else the mesh itself.
    /// </summary>
    public Mesh LevelOfDetail(Mesh mesh, in Matrix4x4 objectToWorld)
    {
        ArgumentNullException.ThrowIfNull(mesh);
        return Levels.Pick(mesh, objectToWorld);
    }

    /// <summary>Draws <paramref name="subMesh"/> of <paramref name="mesh"/> with every pass of <paramref name="material"/>.</summary>
    public void Add(Mesh mesh, int subMesh, Material material, in Matrix4x4 objectToWorld)
    {
        ArgumentNullException.ThrowIfNull(mesh);
        ArgumentNullException.ThrowIfNull(material);
        _items.Add(new DrawItem
        {
            Mesh = mesh,
            SubMesh = subMesh,
            Material = material,
            ObjectToWorld = objectToWorld,
            Renderer = _renderer,
            Block = _renderer?.BlockValues,
            Queue = material.RenderQueue,
            Distance = Vector3.DistanceSquared(objectToWorld.Translation, CameraPosition),
            Sequence = _items.Count,
            Source = _renderer?.Name ?? "DrawMesh",
        });
    }

    internal void AddQueued(in QueuedDraw draw)
    {
        // Matrices kept on the GPU are read as they stand when the camera renders.
        var instances = draw.InstanceBuffer?.Matrices ?? draw.Instances;
        int instanceCount = draw.InstanceBuffer?.Count ?? draw.InstanceCount;
        _items.Add(new DrawItem
        {
            Mesh = draw.Mesh,
            SubMesh = draw.SubMesh,
            Material = draw.Material,
            ObjectToWorld = draw.ObjectToWorld,
            Block = draw.Block?.Values,
            Instances = instances,
            InstanceCount = instanceCount,
            InstanceBuffer = draw.InstanceBuffer,
            Queue = draw.Material.RenderQueue,
            Distance = Vector3.DistanceSquared(draw.ObjectToWorld.Translation, CameraPosition),
            Sequence = _items.Count,
            Source = instances is null ? "DrawMesh" : "DrawMeshInstanced",
        });
    }
}
