using System.Numerics;
using Vestra.Engine.Mathematics;

namespace Vestra.Engine.Rendering;

/// <summary>One camera render as the headless device saw it; its draws are <see cref="FirstDraw"/> onwards, <see cref="DrawCount"/> of them.</summary>
public sealed class CameraRenderRecord
{
    public Camera? Camera { get; internal set; }

    public string Name { get; internal set; } = string.Empty;

    /// <summary>The render texture rendered into, or null for the game screen.</summary>
    public RenderTexture? Target { get; internal set; }

    public nint TargetHandle { get; internal set; }

    public int TargetWidth { get; internal set; }

    public int TargetHeight { get; internal set; }

    public Matrix4x4 WorldToCamera { get; internal set; }

    public Matrix4x4 Projection { get; internal set; }

    public CameraClearFlags ClearFlags { get; internal set; }

    public Color BackgroundColor { get; internal set; }

    public int CullingMask { get; internal set; }

    public Shader? ReplacementShader { get; internal set; }

    public string ReplacementTag { get; internal set; } = string.Empty;

    /// <summary>0 for a camera rendered by the frame; 1 and up for one rendered from inside another's render.</summary>
    public int NestingDepth { get; internal set; }

    public int FirstDraw { get; internal set; }

    /// <summary>Draws made while this camera rendered: its own, its after-render steps' and those of cameras rendered from inside it.</summary>
    public int DrawCount { get; internal set; }

    public override string ToString() => $"{Name} -> {(Target is null ? "screen" : Target.Name)} ({DrawCount} draws)";
}
