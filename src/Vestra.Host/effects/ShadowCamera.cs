using System.Numerics;
using Vestra.Engine.Core;
using Vestra.Engine.Mathematics;
using Vestra.Engine.Physics;
using Vestra.Engine.Rendering;
using Vestra.Engine.Scene;
using Vestra.Engine.UI;

namespace Vestra.Host.Effects;

/// <summary>
/// Real-time character shadows: an orthographic camera on this object renders the casters (layer 15)
/// with "CharacterShadowCast" into a 1024 × 1024 RGB565 texture from the pool; every frame the camera's
/// projection × view goes out as "shadow_projector" and "SHADOW_ON" is kept on. <see cref="ApplyShadow"/>
/// hands the texture, the fade texture and the strength to the receiving materials. Main thread only.
/// </summary>
public sealed class ShadowCamera : Component
{
    public const int TextureSize = 1024;
    public const int CasterLayerMask = 0x8000;
    public const string CasterShaderName = "CharacterShadowCast";
    public const string ShadowKeyword = "SHADOW_ON";

    private static readonly int s_shadowProjectorId = ShaderIds.Get("shadow_projector");
    private static readonly int s_shadowKeywordId = ShaderIds.Get(ShadowKeyword);
    private static readonly int s_shadowFadeId = ShaderIds.Get("_ShadowFade");
    private static readonly int s_shadowId = ShaderIds.Get("_Shadow");
    private static readonly int s_shadowStrengthId = ShaderIds.Get("_ShadowStrength");

    // ApplyShadow runs from scripts, never inside a frame walk of its own: one pair of lists serves every
    // call of a main thread (runtimes of parallel tests each have their own thread).
    [ThreadStatic]
    private static List<MeshCollider>? t_colliders;
    [ThreadStatic]
    private static List<Renderer>? t_renderers;

    private static List<MeshCollider> ScratchColliders => t_colliders ??= [];
    private static List<Renderer> ScratchRenderers => t_renderers ??= [];

    public float mShadowStrength = 0.5f;
    public Camera? mCamera;
    public Texture2D? mShadowFadeTexture;
    public SceneObject? mFadeObject;
    public RenderTexture? rt;

    public Camera? camera => mCamera;

    protected override void OnCreated()
    {
        rt = RenderTexture.GetTemporary(TextureSize, TextureSize, 0, RenderTextureFormat.RGB565);
        var cam = SceneObject.AddComponent<Camera>();

        // Without a main camera the yaw is 0: a shadow from a fixed side beats a failed set-up.
        float yaw = Camera.Main is { } main ? main.SceneObject.EulerAngles.Y : 0f;
        cam.SceneObject.Rotation = Euler.ToQuaternion(50f, yaw + 135f, 0f);
        cam.Orthographic = true;
        cam.OrthographicSize = 30f;
        cam.NearClipPlane = -20f;
        cam.FarClipPlane = 20f;
        cam.Depth = -2f;
        cam.ClearFlags = CameraClearFlags.SolidColor;
        cam.BackgroundColor = new Color(0f, 0f, 0f, 0f);
        cam.CullingMask = CasterLayerMask;
        cam.TargetTexture = rt;
        cam.SetReplacementShader(Shader.Find(CasterShaderName), string.Empty);
        mCamera = cam;

        if (Resources.Load(BuiltinResources.ShadowFade) is { } template)
        {
            mFadeObject = SceneObject.Scene.Instantiate(template);
            mFadeObject.SetParent(SceneObject, keepWorldPose: true);
            mShadowFadeTexture = mFadeObject.GetComponent<RawImage>()?.Texture as Texture2D;
        }

        OnInitDone();
    }

    /// <summary>Switches the global keyword "SHADOW_ON" on.</summary>
    public void OnInitDone() => Runtime.ShaderGlobals.SetKeyword(s_shadowKeywordId, true);

    // After the frame's movement and animation, just before the cameras render.
    protected override void OnAfterAnimation()
    {
        var globals = Runtime.ShaderGlobals;
        globals.SetKeyword(s_shadowKeywordId, true);
        if (mCamera is { IsAlive: true } cam)
        {
            globals.SetMatrix(s_shadowProjectorId, Matrices.Multiply(cam.ProjectionMatrix, cam.WorldToCameraMatrix));
        }
    }

    public void SetShadowCameraRotation(float x, float y, float z)
    {
        if (Live is { } cam)
        {
            cam.SceneObject.Rotation = Euler.ToQuaternion(x, y, z);
        }
    }

    public void SetShadowCameraOrthographicSize(float size)
    {
        if (Live is { } cam)
        {
            cam.OrthographicSize = size;
        }
    }

    /// <summary>The mask is used as it is: bit n shows layer n.</summary>
    public void SetShadowCameraCullingMask(int mask)
    {
        if (Live is { } cam)
        {
            cam.CullingMask = mask;
        }
    }

    public void SetFarClipPlane(float far)
    {
        if (Live is { } cam)
        {
            cam.FarClipPlane = far;
        }
    }

    /// <summary>
    /// Gives "_ShadowFade", "_Shadow" and "_ShadowStrength" to the materials under <paramref name="obj"/>
    /// (active objects only). Objects with a mesh collider first get material copies of their own, then
    /// every renderer's materials (those copies included) are written.
    /// </summary>
    public void ApplyShadow(SceneObject obj)
    {
        ArgumentNullException.ThrowIfNull(obj);

        var shadow = mCamera is { IsAlive: true } cam ? cam.TargetTexture : null;
        try
        {
            obj.GetComponentsInChildren(ScratchColliders);
            foreach (var collider in ScratchColliders)
            {
                if (collider.GetComponent<MeshRenderer>() is { SharedMaterials.Count: > 0 } renderer)
                {
                    foreach (var material in renderer.Materials)
                    {
                        Give(material, shadow);
                    }
                }
            }

            obj.GetComponentsInChildren(ScratchRenderers);
            foreach (var renderer in ScratchRenderers)
            {
                foreach (var material in renderer.SharedMaterials)
                {
                    Give(material, shadow);
                }
            }
        }
        finally
        {
            ScratchColliders.Clear();
            ScratchRenderers.Clear();
        }
    }

    protected override void OnDestroyed()
    {
        if (rt is not null)
        {
            // The camera it made outlives it when only the component goes: it must not go on drawing
            // into a pooled texture that the next user of the pool now owns.
            if (Live is { } cam && ReferenceEquals(cam.TargetTexture, rt))
            {
                cam.TargetTexture = null;
                cam.Enabled = false;
            }

            RenderTexture.ReleaseTemporary(rt);
            rt = null;
        }

        if (mFadeObject is { IsAlive: true })
        {
            mFadeObject.DestroyImmediate();
        }

        Runtime.ShaderGlobals.SetKeyword(s_shadowKeywordId, false);
    }

    private Camera? Live => mCamera is { IsAlive: true } cam ? cam : null;

    private void Give(Material? material, Texture? shadow)
    {
        if (material is null)
        {
            return;
        }

        material.SetTexture(s_shadowFadeId, mShadowFadeTexture);
        material.SetTexture(s_shadowId, shadow);
        material.SetFloat(s_shadowStrengthId, mShadowStrength);
    }
}
