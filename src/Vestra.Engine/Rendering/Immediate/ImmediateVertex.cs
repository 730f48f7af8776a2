using System.Numerics;
using Vestra.Engine.Mathematics;

namespace Vestra.Engine.Rendering;

/// <summary>A corner of an immediate quad: position, texture coordinate and colour.</summary>
public readonly record struct ImmediateVertex(Vector3 Position, Vector2 Uv, Color Color)
{
    public ImmediateVertex(Vector3 position, Vector2 uv)
        : this(position, uv, Color.White)
    {
    }
}
