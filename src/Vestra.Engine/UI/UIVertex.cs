using System.Numerics;
using Vestra.Engine.Mathematics;

namespace Vestra.Engine.UI;

/// <summary>One vertex of a UI mesh: position in the element's local units, colour, texture coordinate.</summary>
public record struct UIVertex(Vector3 Position, Color32 Color, Vector2 UV);
