namespace Vestra.Engine.Rendering;

/// <summary>What a recorded draw was.</summary>
public enum DrawKind : byte
{
    Mesh,
    MeshInstanced,
    Immediate,
    ScreenQuads,
}
