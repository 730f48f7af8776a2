using System.Numerics;
using Vestra.Engine.Rendering;

namespace Vestra.Engine.Raylib;

/// <summary>The values of the built-in uniforms for one draw.</summary>
internal readonly struct DrawBuiltins
{
    public Matrix4x4 ObjectToWorld { get; init; }

    public Matrix4x4 WorldToObject { get; init; }

    public Matrix4x4 View { get; init; }

    public Matrix4x4 Projection { get; init; }

    public Matrix4x4 ViewProjection { get; init; }

    public Vector3 CameraPosition { get; init; }

    /// <summary>The runtime's time in seconds.</summary>
    public float Time { get; init; }

    public Texture2D? Lightmap { get; init; }

    public Vector4 LightmapScaleOffset { get; init; }
}
