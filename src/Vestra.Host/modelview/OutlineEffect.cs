using Vestra.Engine.Core;
using Vestra.Engine.Mathematics;
using Vestra.Engine.Rendering;
using Vestra.Engine.Scene;

namespace Vestra.Host.ModelView;

/// <summary>
/// A stand-alone outline for any camera (content places it; the host adds none). After its camera has
/// rendered, its own outline camera ("OutLineCamera") takes every setting and the pose of
/// <see cref="modelViewCamera"/> (the main camera when none), renders the layers of <see cref="mark"/>
/// into a pooled screen-sized mask divided by <see cref="downSample"/> with "Hidden/Write", and each
/// pass of the "Hidden/OutlineEffect" material is drawn as a full-target quad over that camera's image.
/// </summary>
public sealed class OutlineEffect : Component
{
    public const string CameraName = "OutLineCamera";

    /// <summary>The outline camera's culling mask: the layers to outline, as bits.</summary>
    public int mark = -1;

    public Color color = new(1f, 0f, 0f, 1f);

    public Shader? shader;

    public Shader? shader2;

    /// <summary>The camera whose view is outlined; the scene's main camera when none (or destroyed).</summary>
    public Camera? modelViewCamera;

    public int downSample = 1;

    public float _Factor = 0.5f;

    private Material? mat;

    /// <summary>The outline camera of every <see cref="OutlineEffect"/>, separate from the model views' one.</summary>
    public static Camera? cam
    {
        get => HostContext.Current?.OutlineCamera;
        set
        {
            if (HostContext.Current is { } context)
            {
                context.OutlineCamera = value;
            }
        }
    }

    public Material? Material => mat;

    protected override void OnCameraRendered(Camera camera)
    {
        var context = HostContext.For(Runtime);
        if (context.OutlineCamera is not { IsAlive: true })
        {
            context.OutlineCamera = new SceneObject(CameraName).AddComponent<Camera>();
        }

        var outlineCamera = context.OutlineCamera;
        var source = modelViewCamera is { IsAlive: true } ? modelViewCamera : Camera.Main;
        if (source is null)
        {
            outlineCamera.Enabled = false;
            return;
        }

        outlineCamera.CopyFrom(source);
        outlineCamera.SceneObject.Position = source.SceneObject.Position;
        outlineCamera.SceneObject.Rotation = source.SceneObject.Rotation;
        outlineCamera.ClearFlags = CameraClearFlags.SolidColor;
        outlineCamera.BackgroundColor = new Color(0f, 0f, 0f, 1f);
        outlineCamera.CullingMask = mark;
        outlineCamera.Enabled = false;

        shader = OutlineDrawing.Resolve(shader, HiddenWriteShader.Name);
        shader2 = OutlineDrawing.Resolve(shader2, HiddenOutlineEffectShader.Name);
        if (mat is null && shader2 is not null)
        {
            mat = new Material(shader2);
        }

        var screen = Runtime.Screen;
        int width = downSample > 0 ? screen.Width / downSample : 0;
        int height = downSample > 0 ? screen.Height / downSample : 0;
        if (shader is null || mat is null || width <= 0 || height <= 0)
        {
            return;
        }

        var texture = RenderTexture.GetTemporary(width, height, 16);
        OutlineDrawing.Draw(outlineCamera, shader, mat, texture, _Factor, color);
    }

    protected override void OnDestroyed()
    {
        mat?.Dispose();
        mat = null;
    }
}
