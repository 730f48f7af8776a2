using System.Numerics;
using Vestra.Engine.Core;
using Vestra.Engine.Mathematics;
using Vestra.Engine.Scene;

namespace Vestra.Engine.Rendering;

/// <summary>
/// Renders the objects on the layers of its culling mask, seen from its object's pose, into its target
/// texture (or the game screen). Camera space is left-handed like the world: x right, y up, looking
/// along +z. The projection follows the GL clip convention: depths from near to far map to NDC −1 to 1.
/// Enabled cameras render every frame in <see cref="Depth"/> order; <see cref="Render"/> renders one now.
/// </summary>
public sealed class Camera : Component
{
    /// <summary>The conventional name of the object whose camera is the main camera.</summary>
    public const string MainCameraName = "Main Camera";

    private float? _aspect;

    public bool Orthographic { get; set; }

    /// <summary>Vertical field of view in degrees (perspective).</summary>
    public float FieldOfView { get; set; } = 60f;

    /// <summary>Half the view's height in world units (orthographic).</summary>
    public float OrthographicSize { get; set; } = 5f;

    public float NearClipPlane { get; set; } = 0.3f;

    public float FarClipPlane { get; set; } = 1000f;

    /// <summary>Width over height: set explicitly, or else the target's (the game screen's without a target).</summary>
    public float Aspect
    {
        get => _aspect ?? (PixelHeight > 0 ? (float)PixelWidth / PixelHeight : 1f);
        set => _aspect = value;
    }

    /// <summary>Rendering order: lower depths render first.</summary>
    public float Depth { get; set; }

    public CameraClearFlags ClearFlags { get; set; } = CameraClearFlags.SolidColor;

    public Color BackgroundColor { get; set; } = new(0.19f, 0.30f, 0.47f, 0f);

    /// <summary>Layers drawn: bit 1 &lt;&lt; layer. −1 is every layer.</summary>
    public int CullingMask { get; set; } = -1;

    public RenderTexture? TargetTexture { get; set; }

    /// <summary>Display drawn to when there is no target texture; only display 0 (the game screen) exists here.</summary>
    public int TargetDisplay { get; set; }

    public bool AllowHDR { get; set; } = true;

    /// <summary>When set, every object is drawn with this shader instead of its own (see <see cref="ReplacementTag"/>).</summary>
    public Shader? ReplacementShader { get; private set; }

    /// <summary>Empty: replace every object's shader. Otherwise only objects whose shader's tag of this name equals the replacement's are drawn.</summary>
    public string ReplacementTag { get; private set; } = string.Empty;

    /// <summary>
    /// When set, the camera draws only the renderers in this object's subtree (still by its culling
    /// mask), so that stages sharing a layer, such as model views, each see their own models alone and
    /// a camera does not walk the whole scene. Draws queued for the frame still go by layer.
    /// </summary>
    public SceneObject? RenderRoot { get; set; }

    /// <summary>Whether this is the scene's main camera; on by default for an object named "Main Camera".</summary>
    public bool IsMainCamera { get; set; }

    public int PixelWidth => TargetTexture is { } t ? t.Width : Runtime.Screen.Width;

    public int PixelHeight => TargetTexture is { } t ? t.Height : Runtime.Screen.Height;

    /// <summary>World to camera space: the inverse of the object's position and rotation (scale ignored).</summary>
    public Matrix4x4 WorldToCameraMatrix
    {
        get
        {
            var o = SceneObject;
            return Matrix4x4.CreateTranslation(-o.Position) * Matrix4x4.CreateFromQuaternion(Quaternion.Conjugate(o.Rotation));
        }
    }

    public Matrix4x4 CameraToWorldMatrix
    {
        get
        {
            var o = SceneObject;
            return Matrices.TRS(o.Position, o.Rotation, Vector3.One);
        }
    }

    public Matrix4x4 ProjectionMatrix => Orthographic
        ? OrthographicProjection(OrthographicSize, Aspect, NearClipPlane, FarClipPlane)
        : PerspectiveProjection(FieldOfView, Aspect, NearClipPlane, FarClipPlane);

    /// <summary>The scene's main camera: the first enabled, active camera marked <see cref="IsMainCamera"/>.</summary>
    public static Camera? Main => EngineRuntime.Current.Renderer.MainCamera;

    public void SetReplacementShader(Shader? shader, string? replacementTag)
    {
        ReplacementShader = shader;
        ReplacementTag = replacementTag ?? string.Empty;
    }

    public void ResetReplacementShader() => SetReplacementShader(null, null);

    public void ResetAspect() => _aspect = null;

    /// <summary>Takes every setting of <paramref name="other"/> (projection, clearing, mask, render root, target, replacement, depth) and its world pose.</summary>
    public void CopyFrom(Camera other)
    {
        ArgumentNullException.ThrowIfNull(other);
        Orthographic = other.Orthographic;
        FieldOfView = other.FieldOfView;
        OrthographicSize = other.OrthographicSize;
        NearClipPlane = other.NearClipPlane;
        FarClipPlane = other.FarClipPlane;
        _aspect = other._aspect;
        Depth = other.Depth;
        ClearFlags = other.ClearFlags;
        BackgroundColor = other.BackgroundColor;
        CullingMask = other.CullingMask;
        RenderRoot = other.RenderRoot;
        TargetTexture = other.TargetTexture;
        TargetDisplay = other.TargetDisplay;
        AllowHDR = other.AllowHDR;
        ReplacementShader = other.ReplacementShader;
        ReplacementTag = other.ReplacementTag;
        SceneObject.Position = other.SceneObject.Position;
        SceneObject.Rotation = other.SceneObject.Rotation;
    }

    /// <summary>Renders this camera now, enabled or not, into its target.</summary>
    public void Render() => Runtime.Renderer.Render(this);

    /// <summary>Whether layer <paramref name="layer"/> is in the culling mask.</summary>
    public bool SeesLayer(int layer) => (CullingMask & (1 << layer)) != 0;

    protected internal override void OnCreated() => IsMainCamera |= SceneObject.Name == MainCameraName;

    /// <summary>Perspective projection in GL clip convention for a left-handed camera looking along +z.</summary>
    public static Matrix4x4 PerspectiveProjection(float fieldOfViewDegrees, float aspect, float near, float far)
    {
        float f = 1f / MathF.Tan(fieldOfViewDegrees * (MathF.PI / 360f));
        float depth = far - near;
        return FromColumns(
            new Vector4(f / aspect, 0f, 0f, 0f),
            new Vector4(0f, f, 0f, 0f),
            new Vector4(0f, 0f, (far + near) / depth, 1f),
            new Vector4(0f, 0f, -2f * far * near / depth, 0f));
    }

    /// <summary>Orthographic projection of a view <paramref name="size"/> units half-high, GL clip convention.</summary>
    public static Matrix4x4 OrthographicProjection(float size, float aspect, float near, float far)
    {
        float depth = far - near;
        return FromColumns(
            new Vector4(1f / (size * aspect), 0f, 0f, 0f),
            new Vector4(0f, 1f / size, 0f, 0f),
            new Vector4(0f, 0f, 2f / depth, 0f),
            new Vector4(0f, 0f, -(far + near) / depth, 1f));
    }

    // Columns of the column-vector matrix are the rows of the stored Matrix4x4.
    private static Matrix4x4 FromColumns(Vector4 c0, Vector4 c1, Vector4 c2, Vector4 c3) => new(
        c0.X, c0.Y, c0.Z, c0.W,
        c1.X, c1.Y, c1.Z, c1.W,
        c2.X, c2.Y, c2.Z, c2.W,
        c3.X, c3.Y, c3.Z, c3.W);
}
