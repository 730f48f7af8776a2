namespace Vestra.Engine.Rendering;

/// <summary>What changed in a mesh since the device last saw it.</summary>
[Flags]
public enum MeshChanges
{
    Vertices = 1,
    Triangles = 2,
}
