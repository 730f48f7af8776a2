using Vestra.Engine.Core;
using Vestra.Engine.Mathematics;
using Vestra.Engine.Rendering;
using Vestra.Engine.Scene;

namespace Vestra.Host.ModelView;

/// <summary>
/// The outline of a model view, on its eye point. After the view's camera has rendered, the outline
/// camera (one for all views, "UIOutLineCamera", posed like that view's camera at that moment) renders the
/// outlined layer alone into a pooled mask of the view's size plus one, divided by
/// <see cref="downSample"/>, with "Hidden/Write"; then each pass of the "Hidden/OutlineEffect"
/// material is drawn as a full-target quad over the view's texture. The mask goes back to the pool in
/// the same step.
/// </summary>
public sealed class UIOutlineEffect : Component
{
    public const string CameraName = "UIOutLineCamera";

    /// <summary>The outlined layer's number (not a bit), set by <see cref="CopyFromCamera"/>.</summary>
    public int mark = -1;

    public Color color = Color.White;

    /// <summary>The write shader; "Hidden/Write" when none.</summary>
    public Shader? shader;

    /// <summary>The outline shader; "Hidden/OutlineEffect" when none.</summary>
    public Shader? shader2;

    /// <summary>Divides the mask's size; 1 or more.</summary>
    public int downSample = 1;

    public float _Factor = 1f;

    private int contentWidth;
    private int contentHeight;
    private Material? mat;

    /// <summary>The outline camera shared by every model view; made by the first <see cref="CopyFromCamera"/> of a scene.</summary>
    public static Camera? cam
    {
        get => HostContext.Current?.ModelViewOutlineCamera;
        set
        {
            if (HostContext.Current is { } context)
            {
                context.ModelViewOutlineCamera = value;
            }
        }
    }

    /// <summary>Mask width before division: the view's width plus one.</summary>
    public int ContentWidth => contentWidth;

    public int ContentHeight => contentHeight;

    /// <summary>The outline material, made from <see cref="shader2"/> on first use.</summary>
    public Material? Material => mat;

    /// <summary>
    /// Poses the shared outline camera like <paramref name="camera"/> and makes it see the single layer
    /// <paramref name="mask"/> (a layer number), clearing to opaque black; keeps the view's size plus one.
    /// From then on pose and size are taken again from the view's camera each time it renders.
    /// </summary>
    public void CopyFromCamera(Camera camera, int mask, int width, int height)
    {
        ArgumentNullException.ThrowIfNull(camera);
        var context = HostContext.For(Runtime);
        if (context.ModelViewOutlineCamera is not { IsAlive: true })
        {
            context.ModelViewOutlineCamera = new SceneObject(CameraName).AddComponent<Camera>();

            // Born disabled: copied from the view, it would otherwise render into the view's texture
            // on its own, over the view's image, in the frames before the first post-render step.
            context.ModelViewOutlineCamera.Enabled = false;
        }

        mark = mask;
        Follow(context.ModelViewOutlineCamera, camera, width, height);
    }

    protected override void OnCameraRendered(Camera camera)
    {
        var outlineCamera = HostContext.For(Runtime).ModelViewOutlineCamera;
        if (outlineCamera is not { IsAlive: true })
        {
            return;
        }

        // Rendered only from here, never by the frame on its own.
        outlineCamera.Enabled = false;

        // Posed and sized from the view that is rendering now, not once at switch-on: the outline stays
        // on the model when the camera turns or the view is resized, and each view sharing the camera
        // gets its own pose.
        Follow(outlineCamera, camera, camera.PixelWidth, camera.PixelHeight);
        shader = OutlineDrawing.Resolve(shader, HiddenWriteShader.Name);
        shader2 = OutlineDrawing.Resolve(shader2, HiddenOutlineEffectShader.Name);
        if (mat is null && shader2 is not null)
        {
            mat = new Material(shader2);
        }

        // The view at the device's largest size would ask for a mask one pixel beyond it.
        int max = Runtime.Graphics.MaxTextureSize;
        int width = downSample > 0 ? Math.Min(contentWidth / downSample, max) : 0;
        int height = downSample > 0 ? Math.Min(contentHeight / downSample, max) : 0;
        if (shader is null || mat is null || width <= 0 || height <= 0)
        {
            return;
        }

        var texture = RenderTexture.GetTemporary(width, height, 0);
        OutlineDrawing.Draw(outlineCamera, shader, mat, texture, _Factor, color);
    }

    private void Follow(Camera outlineCamera, Camera source, int width, int height)
    {
        outlineCamera.CopyFrom(source);

        // The mask is one pixel larger than the view but is laid over all of it: it keeps the view's shape.
        outlineCamera.Aspect = source.Aspect;
        outlineCamera.ClearFlags = CameraClearFlags.SolidColor;
        outlineCamera.BackgroundColor = new Color(0f, 0f, 0f, 1f);
        outlineCamera.CullingMask = 1 << (mark % 32);
        contentWidth = width + 1;
        contentHeight = height + 1;
    }

    protected override void OnDestroyed()
    {
        mat?.Dispose();
        mat = null;
    }
}
