using System.Numerics;

namespace Vestra.Engine.Rendering;

/// <summary>A draw asked for outside any renderer, drawn by the cameras of this frame.</summary>
internal struct QueuedDraw
{
    public Mesh Mesh;
    public int SubMesh;
    public Material Material;
    public Matrix4x4 ObjectToWorld;
    public MaterialPropertyBlock? Block;
    public Matrix4x4[]? Instances;
    public int InstanceCount;
    public InstanceMatrices? InstanceBuffer;
    public int Layer;
    public Camera? Camera;
}
