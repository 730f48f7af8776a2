using System.Numerics;
using Vestra.Engine.Mathematics;

namespace Vestra.Engine.Rendering;

/// <summary>One box of a scene piece: its centre and edge lengths in the piece's space.</summary>
public sealed class ScenePieceBox
{
    public required string Name { get; init; }

    public Vector3 Position { get; init; }

    public Vector3 Size { get; init; } = Vector3.One;

    public Color Color { get; init; } = Color.White;

    public bool IsStatic { get; init; } = true;
}
