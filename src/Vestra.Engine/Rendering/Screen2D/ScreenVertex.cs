using System.Numerics;
using Vestra.Engine.Mathematics;

namespace Vestra.Engine.Rendering;

/// <summary>
/// A corner of a screen quad: position in game-screen pixels (origin top left, y down), texture
/// coordinate (origin bottom left of the image, v up) and a colour that multiplies the texture.
/// </summary>
public readonly record struct ScreenVertex(Vector2 Position, Vector2 Uv, Color32 Color);
