using Vestra.Engine.Mathematics;
using Vestra.Engine.Scene;

namespace Vestra.Engine.Rendering;

/// <summary>
/// A directional light shining along its object's +z. The first enabled one is published to shaders
/// before the cameras render: "vs_MainLightDirection" (towards the light, w 0) and "vs_MainLightColor"
/// (colour × intensity).
/// </summary>
public sealed class Light : Component
{
    public Color Color { get; set; } = Color.White;

    public float Intensity { get; set; } = 1f;
}
