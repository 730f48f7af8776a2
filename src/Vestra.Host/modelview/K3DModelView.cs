using System.Numerics;
using Vestra.Engine.Core;
using Vestra.Engine.Logging;
using Vestra.Engine.Mathematics;
using Vestra.Engine.Rendering;
using Vestra.Engine.Scene;
using Vestra.Lua;

namespace Vestra.Host.ModelView;

/// <summary>
/// One model view: a small off-screen stage whose camera renders the models under its content root into
/// a pooled render texture that the 2D engine draws as an ordinary texture. The tree is a root (named
/// after the view, inactive at first, kept across scene loads) with "FocalPoint" (the orbit centre and
/// rotation) holding "EyePoint" (the camera), and "Content" for the models. The texture is only
/// requested here; the registry's per-frame job creates it (see <see cref="CheckRenderTexture"/>).
/// Main thread only.
/// </summary>
public sealed class K3DModelView
{
    /// <summary>The root's name when the view has none.</summary>
    public const string DefaultName = "K3DModelView";

    public const int StateNone = 0;
    public const int StateRequested = 1;
    public const int StateCreated = 2;

    public SceneObject? m_GameObject;
    public SceneObject m_ContentRoot;
    public SceneObject m_FocalPoint;
    public SceneObject m_EyePoint;
    public Camera m_Camera;
    public RenderTexture? m_ContentTexture;
    public int m_ContentWidth;
    public int m_ContentHeight;
    public bool m_bOutLine;
    public UIOutlineEffect? m_OutLineComponent;
    public int m_ContextAntiAliasing;
    public int m_RTCreateStatus;
    public LuaFunctionRef? m_fAfterCreateCallBack;
    public LuaFunctionRef? m_fBeforeDiscardCallBack;

    // The texture description the pool refused last, so that a bad size is reported once, not every frame.
    private RenderTextureDescriptor _refused;

    // Set while the before-discard callback runs: a discard it causes (directly, or by asking for the
    // texture of a view being switched off) finds the texture already on its way out.
    private bool _discarding;

    // The walk's stack and the objects already warned about, kept so a frame's walk allocates nothing.
    private readonly List<SceneObject> _walk = [];
    private readonly System.Runtime.CompilerServices.ConditionalWeakTable<SceneObject, object> _warned = [];

    public K3DModelView(string? sName)
    {
        string name = string.IsNullOrEmpty(sName) ? DefaultName : sName;
        m_GameObject = new SceneObject(name);

        // The camera does not exist yet, so this only switches the root off.
        SetActive(false);

        m_ContentRoot = new SceneObject("Content");
        m_FocalPoint = new SceneObject("FocalPoint");
        m_EyePoint = new SceneObject("EyePoint");
        m_FocalPoint.SetParent(m_GameObject, keepWorldPose: false);
        m_ContentRoot.SetParent(m_GameObject, keepWorldPose: false);
        m_EyePoint.SetParent(m_FocalPoint, keepWorldPose: false);

        m_Camera = m_EyePoint.AddComponent<Camera>();
        m_Camera.TargetDisplay = 3;
        m_Camera.ClearFlags = CameraClearFlags.SolidColor;

        // Transparent where no model is drawn, so the 2D interface shows through.
        m_Camera.BackgroundColor = new Color(0f, 0f, 0f, 0f);
        m_Camera.AllowHDR = false;

        // Every view's models share the model layer at the origin: the camera sees its own tree only.
        m_Camera.RenderRoot = m_GameObject;

        m_ContentWidth = 0;
        m_ContentHeight = 0;
        SetCameraProperties(Vector3.Zero, 5f, Vector3.Zero, 45f, 3);
        m_GameObject.KeepAcrossSceneLoads = true;
        m_bOutLine = false;
        m_ContextAntiAliasing = 1;
        m_RTCreateStatus = StateNone;
    }

    /// <summary>
    /// Keeps what a script puts under the view's models where the view's camera sees it: an object that
    /// never had a layer of its own takes the content's; a renderer on a layer the camera does not draw is
    /// named once in a warning, with the fix. Once a frame.
    /// </summary>
    public void KeepContentOnDrawnLayers()
    {
        int mask = m_Camera.CullingMask;
        if (mask == 0 || m_GameObject is not { ActiveInHierarchy: true })
        {
            return;
        }

        int content = m_ContentRoot.Layer;
        int drawn = (mask & (1 << content)) != 0 ? content : System.Numerics.BitOperations.TrailingZeroCount(mask);
        _walk.Clear();
        var children = m_ContentRoot.Children;
        for (int i = 0; i < children.Count; i++)
        {
            _walk.Add(children[i]);
        }

        while (_walk.Count > 0)
        {
            var obj = _walk[^1];
            _walk.RemoveAt(_walk.Count - 1);
            if ((mask & (1 << obj.Layer)) == 0)
            {
                if (!obj.HasOwnLayer)
                {
                    obj.TakeLayer(drawn);
                }
                else if (obj.GetComponent<Renderer>() is not null && !_warned.TryGetValue(obj, out _))
                {
                    _warned.Add(obj, obj);
                    Log.Warning(string.Create(System.Globalization.CultureInfo.InvariantCulture,
                        $"\"{obj.Path}\" is on layer {obj.Layer}, which the camera of the model view \"{m_GameObject.Name}\" does not draw, so it stays invisible: set its Layer to {drawn}, or leave its layer unset and it takes the view's"));
                }
            }

            var below = obj.Children;
            for (int i = 0; i < below.Count; i++)
            {
                _walk.Add(below[i]);
            }
        }
    }

    /// <summary>Switches the root on or off; off discards the texture at once, on requests one.</summary>
    public void SetActive(bool value)
    {
        m_GameObject?.SetActive(value);
        CheckRenderTexture();
    }

    public bool GetActive() => m_GameObject is { ActiveInHierarchy: true };

    /// <summary>A new size discards the texture; while active, the next per-frame job makes one of the new size.</summary>
    public void SetContentTextureSize(int width, int height)
    {
        if (m_ContentTexture is not null && width == m_ContentWidth && height == m_ContentHeight)
        {
            return;
        }

        m_ContentWidth = width;
        m_ContentHeight = height;
        DiscardRenderTexture();
        CheckRenderTexture();
    }

    /// <summary>
    /// Orbits the camera: the focal point sits at <paramref name="focalPoint"/> (relative to the root) turned
    /// by the Euler angles <paramref name="rotation"/> (degrees, z then x then y), and the eye point
    /// <paramref name="focalDistance"/> behind it along its forward axis, looking at it. Nothing is clamped.
    /// </summary>
    public void SetCameraProperties(Vector3 focalPoint, float focalDistance, Vector3 rotation, float fov, int targetDisplay)
    {
        m_FocalPoint.LocalPosition = focalPoint;
        m_FocalPoint.LocalRotation = Euler.ToQuaternion(rotation);
        m_EyePoint.LocalPosition = new Vector3(0f, 0f, -1f) * focalDistance;
        m_Camera.FieldOfView = fov;
        m_Camera.TargetDisplay = targetDisplay;
    }

    /// <summary>The multisample count of the next texture made; the current one is kept.</summary>
    public void SetContentTexureAntiAliasing(int antiAliasing) => m_ContextAntiAliasing = antiAliasing;

    /// <summary>
    /// Switches the outline on (adding the outline component to the eye point the first time, and copying
    /// this camera, the content root's layer and the current size into it; it follows the camera's pose
    /// and the texture's size from then on) or off (disabling it).
    /// </summary>
    public void SetOutLine(bool bOutLine)
    {
        if (bOutLine == m_bOutLine)
        {
            return;
        }

        m_bOutLine = bOutLine;
        if (bOutLine)
        {
            if (m_OutLineComponent is not { IsAlive: true })
            {
                m_OutLineComponent = m_EyePoint.AddComponent<UIOutlineEffect>();
            }

            m_OutLineComponent.Enabled = true;
            m_OutLineComponent.CopyFromCamera(m_Camera, m_ContentRoot.Layer, m_ContentWidth, m_ContentHeight);
        }
        else if (m_OutLineComponent is { IsAlive: true })
        {
            m_OutLineComponent.Enabled = false;
        }
    }

    /// <summary>The texture's native handle (0 while there is none); may record a request first.</summary>
    public nint GetContentTexturePtr()
    {
        CheckRenderTexture();
        return m_ContentTexture is { } texture ? texture.NativeHandle : 0;
    }

    public RenderTexture? GetContentTexture()
    {
        CheckRenderTexture();
        return m_ContentTexture;
    }

    public SceneObject GetContentRoot() => m_ContentRoot;

    /// <summary>Stores both callbacks (none clears one); a texture that already exists is announced to the new after-create callback at once.</summary>
    public void SetRenderTextureCallBack(LuaFunctionRef? fCreateCallBack, LuaFunctionRef? fDiscardCallBack)
    {
        m_fAfterCreateCallBack = fCreateCallBack;
        m_fBeforeDiscardCallBack = fDiscardCallBack;
        if (m_ContentTexture is not null && m_fAfterCreateCallBack is not null)
        {
            m_fAfterCreateCallBack.Call();
        }
    }

    /// <summary>An inactive root discards the texture; an active one with none requested asks for one.</summary>
    public void CheckRenderTexture()
    {
        if (m_Camera is not { IsAlive: true } || m_GameObject is not { IsAlive: true })
        {
            return;
        }

        if (!m_GameObject.ActiveInHierarchy)
        {
            DiscardRenderTexture();
            return;
        }

        if (m_RTCreateStatus == StateNone)
        {
            m_RTCreateStatus = StateRequested;
        }
    }

    /// <summary>
    /// Serves a request: takes a pooled texture of the view's size and makes it the camera's target, then
    /// tells the script. With no size yet the request waits (the job asks again next frame).
    /// </summary>
    public void CreateRenderTexture()
    {
        if (m_GameObject is not { ActiveInHierarchy: true } || m_ContentTexture is not null)
        {
            return;
        }

        if (m_ContentWidth == 0 || m_ContentHeight == 0)
        {
            return;
        }

        var descriptor = new RenderTextureDescriptor(m_ContentWidth, m_ContentHeight, 24, RenderTextureFormat.ARGB32, m_ContextAntiAliasing);
        if (!CanMake(descriptor))
        {
            return;
        }

        var texture = RenderTexture.GetTemporary(descriptor.Width, descriptor.Height, descriptor.DepthBits, descriptor.Format, descriptor.AntiAliasing);
        texture.AutoGenerateMips = false;
        m_ContentTexture = texture;
        m_Camera.TargetTexture = texture;
        m_fAfterCreateCallBack?.Call();

        // The callback may have resized or switched off the view, which discarded this texture and left
        // a new request (or none): marking it created then would leave it without a texture for good.
        if (ReferenceEquals(m_ContentTexture, texture))
        {
            m_RTCreateStatus = StateCreated;
        }
    }

    /// <summary>Serves a pending request (the registry's job makes the same test itself).</summary>
    public void DoCreateRT()
    {
        if (m_RTCreateStatus == StateRequested)
        {
            CreateRenderTexture();
        }
    }

    /// <summary>Forgets any request and gives the texture back to the pool, telling the script first while it is still valid.</summary>
    /// <remarks>
    /// The callback runs once per texture: a discard it causes meanwhile only forgets the request, and
    /// a request it makes (by asking for the texture of an active view) is kept for the next job.
    /// </remarks>
    public void DiscardRenderTexture()
    {
        m_RTCreateStatus = StateNone;
        if (m_ContentTexture is not { } texture || _discarding)
        {
            return;
        }

        _discarding = true;
        try
        {
            m_fBeforeDiscardCallBack?.Call();
        }
        finally
        {
            _discarding = false;
        }

        if (m_Camera.TargetTexture == texture)
        {
            m_Camera.TargetTexture = null;
        }

        m_ContentTexture = null;
        RenderTexture.ReleaseTemporary(texture);
    }

    /// <summary>Ends the view: discards the texture (with its callback) and destroys the whole tree, models included.</summary>
    public void DestroyGameObjects()
    {
        DiscardRenderTexture();
        m_GameObject?.DestroyImmediate();
        m_GameObject = null;

        // A before-discard callback that asked for the texture left a request a destroyed view cannot serve.
        m_RTCreateStatus = StateNone;
    }

    // A size or sample count the pool or the device cannot make (negative, beyond the device's largest
    // texture, or an unsupported count) would throw in the middle of the per-frame job, or later in the
    // render loop, and starve every view after this one: the request waits instead.
    private bool CanMake(in RenderTextureDescriptor descriptor)
    {
        int max = m_ContentRoot.Scene.Runtime.Graphics.MaxTextureSize;
        if (descriptor.Width > 0 && descriptor.Height > 0 && descriptor.Width <= max && descriptor.Height <= max
            && descriptor.AntiAliasing is 1 or 2 or 4 or 8)
        {
            return true;
        }

        if (descriptor != _refused)
        {
            _refused = descriptor;
            Log.Info("K3DModelView " + m_GameObject!.Name + " cannot make a content texture of " + descriptor.Width + " x " + descriptor.Height
                + " with " + descriptor.AntiAliasing + " samples; it waits for a usable size and sample count");
        }

        return false;
    }
}
