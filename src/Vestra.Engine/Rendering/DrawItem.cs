/*
 * Carries one draw from DrawCollector, which fills it and numbers it by list position, to
 * DrawItemOrder, which compares queue, then distance for transparent queues, then sequence.
 */
using System.Numerics;

namespace Vestra.Engine.Rendering;

/// <summary>One thing a camera draws, before sorting.</summary>
internal struct DrawItem
{
    public Mesh Mesh;
    public int SubMesh;
    public Material Material;
    public Matrix4x4 ObjectToWorld;
    public Renderer? Renderer;
    public ShaderValueTable? Block;
    public Matrix4x4[]? Instances;
    public int InstanceCount;
    public InstanceMatrices? InstanceBuffer;
    public int Queue;
    public float Distance;
    public int Sequence;
    public string Source;
}
