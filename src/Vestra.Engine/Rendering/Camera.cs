using Vestra.Engine.Scene;

namespace Vestra.Engine.Rendering;

/// <summary>A camera: renders the scene objects in its culling mask into its target.</summary>
public sealed class Camera : Component
{
}
