using System.Numerics;
using Vestra.Engine.Core;
using Vestra.Engine.Mathematics;
using Vestra.Engine.Physics;
using Vestra.Engine.Rendering;
using Vestra.Engine.Scene;

namespace Vestra.Host.Effects;

/// <summary>
/// Makes this object a shadow projection volume, the local box (−0.5, −0.5, 0)–(0.5, 0.5, 1): the camera
/// on the object renders the casters with a replacement shader into a square texture, and the volume's
/// world-to-local matrix, the texture, a shadow colour and two control values go out as shader globals
/// for the receivers. The object needs a camera and a box collider beside this component.
/// </summary>
// "Proejct" is the name scripts and content know this component by: keep the spelling.
public sealed class ProejctShadow : Component
{
    public const string DefaultShaderName = "Unlit/ShadowColor";

    // "Matirx" is the global the content shaders read: keep the spelling.
    private static readonly int s_matrixId = ShaderIds.Get("KVTGlobalShadowMatirx");
    private static readonly int s_colorId = ShaderIds.Get("GlobalShadowColor");
    private const string TextureName = "GlobalShadowTex";
    private static readonly int s_textureId = ShaderIds.Get(TextureName);
    private static readonly int s_ctrl0Id = ShaderIds.Get("ctrl0");
    private static readonly int s_ctrl1Id = ShaderIds.Get("ctrl1");

    public int size = 512;
    private Camera? cam;
    public Color shadowColor = new(0.2f, 0.2f, 0.4f, 0.4f);
    public RenderTexture? rt;
    public Material? mat;
    public Shader? shadowShader;
    private BoxCollider? boxCollider;
    private bool _cameraStopped;
    public float ctrl0;
    public float ctrl1;

    protected override void OnEnabled()
    {
        boxCollider = GetComponent<BoxCollider>();
        cam = GetComponent<Camera>();
        UpdateCamera();
    }

    /// <summary>Applies the whole set-up: the volume, the globals, the camera and (with a material) the texture.</summary>
    public void UpdateCamera()
    {
        shadowShader ??= Shader.Find(DefaultShaderName);
        if (boxCollider is not null)
        {
            boxCollider.Center = new Vector3(0f, 0f, 0.5f);
            boxCollider.Size = Vector3.One;
        }

        var obj = SceneObject;
        var scale = obj.LocalScale;
        obj.LocalScale = new Vector3(scale.X, scale.X, scale.Z);

        var globals = Runtime.ShaderGlobals;
        globals.SetMatrix(s_matrixId, obj.WorldToLocal);
        globals.SetColor(s_colorId, shadowColor);

        // A missing camera leaves only the globals: the receivers still get the volume and colour.
        if (cam is not { IsAlive: true })
        {
            return;
        }

        cam.Orthographic = true;
        cam.NearClipPlane = 0f;
        cam.FarClipPlane = obj.LossyScale.Z;
        cam.OrthographicSize = obj.LocalScale.X * 0.5f;
        cam.BackgroundColor = new Color(0f, 0f, 0f, 0f);
        cam.ClearFlags = CameraClearFlags.SolidColor;
        cam.SetReplacementShader(shadowShader, string.Empty);
        cam.Aspect = 1f;
        if (mat is null)
        {
            return;
        }

        rt ??= RenderTexture.GetTemporary(size, size, 16);
        cam.TargetTexture = rt;
        if (_cameraStopped)
        {
            cam.Enabled = true;
            _cameraStopped = false;
        }

        mat.MainTexture = rt;
        globals.SetFloat(s_ctrl0Id, ctrl0);
        globals.SetFloat(s_ctrl1Id, ctrl1);
        globals.SetTexture(s_textureId, rt);
    }

    // After the frame's movement, so the volume the receivers read is where the object is drawn.
    protected override void OnAfterAnimation()
    {
        var obj = SceneObject;
        Runtime.ShaderGlobals.SetMatrix(s_matrixId, obj.WorldToLocal);
        if (cam is { IsAlive: true })
        {
            cam.FarClipPlane = obj.LossyScale.Z;
            cam.OrthographicSize = obj.LocalScale.X * 0.5f;
        }
    }

    protected override void OnDisabled()
    {
        if (rt is null)
        {
            return;
        }

        // Whatever still points at the texture would draw into, or read, what the pool hands it to next.
        if (cam is { IsAlive: true } && ReferenceEquals(cam.TargetTexture, rt))
        {
            cam.TargetTexture = null;
            cam.Enabled = false;
            _cameraStopped = true;
        }

        if (mat is not null && ReferenceEquals(mat.MainTexture, rt))
        {
            mat.MainTexture = null;
        }

        if (SceneObject?.Scene.Runtime.ShaderGlobals is { } globals && ReferenceEquals(globals.GetTexture(TextureName), rt))
        {
            globals.SetTexture(s_textureId, null);
        }

        RenderTexture.ReleaseTemporary(rt);
        rt = null;
    }
}
