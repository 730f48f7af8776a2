using System.Numerics;
using Vestra.Engine.Mathematics;

namespace Vestra.Engine.Rendering;

/// <summary>What a device needs to start rendering one camera.</summary>
public readonly struct CameraRenderInfo
{
    public Camera? Camera { get; init; }

    public string Name { get; init; }

    /// <summary>The render texture to draw into, or null for the game screen.</summary>
    public RenderTexture? Target { get; init; }

    public int TargetWidth { get; init; }

    public int TargetHeight { get; init; }

    public Matrix4x4 WorldToCamera { get; init; }

    public Matrix4x4 Projection { get; init; }

    public Vector3 Position { get; init; }

    public CameraClearFlags ClearFlags { get; init; }

    public Color BackgroundColor { get; init; }

    public int CullingMask { get; init; }

    public Shader? ReplacementShader { get; init; }

    public string ReplacementTag { get; init; }

    public float NearClip { get; init; }

    public float FarClip { get; init; }
}
