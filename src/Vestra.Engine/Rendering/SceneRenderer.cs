using System.Numerics;
using Vestra.Engine.Core;
using Vestra.Engine.Logging;
using Vestra.Engine.Mathematics;
using Vestra.Engine.Scene;

namespace Vestra.Engine.Rendering;

/// <summary>
/// The runtime's rendering: the shader registry, the shader globals, the temporary render-texture
/// pool, the lightmaps, the GPU resources alive, and each frame the cameras in depth order. A camera
/// renders its renderers on its culling mask's layers and the draws queued for the frame, then the
/// after-render steps of its object's components run while its target is still bound. Immediate
/// drawing (<see cref="Immediate"/>) and screen drawing (<see cref="Screen"/>) go to the current target.
/// </summary>
public sealed class SceneRenderer : IDisposable
{
    /// <summary>
    /// Copies one instanced draw may ask for: 65,536 world matrices are 4 MiB of per-copy data, far more
    /// than a scene's surface pieces need and well within what a GL 3.3 driver takes in one call.
    /// </summary>
    public const int MaxInstancesPerDraw = 65536;

    private static readonly int s_mainLightDirectionId = ShaderIds.Get("vs_MainLightDirection");
    private static readonly int s_mainLightColorId = ShaderIds.Get("vs_MainLightColor");
    private static readonly int s_ambientColorId = ShaderIds.Get("vs_AmbientColor");
    private static readonly int s_lightmapOnId = ShaderIds.Get("LIGHTMAP_ON");

    private readonly List<Camera> _cameras = [];
    private readonly List<Camera> _rendering = [];
    private readonly List<Renderer> _renderers = [];
    private readonly List<Light> _lights = [];
    private readonly List<QueuedDraw> _queued = [];
    private readonly List<DrawCollector> _collectors = [];
    private readonly List<Camera> _mainSearch = [];
    private readonly System.Runtime.CompilerServices.ConditionalWeakTable<object, string> _drawFailures = [];
    private UI.ImmediateGui? _gui;

    public SceneRenderer(EngineRuntime runtime)
    {
        ArgumentNullException.ThrowIfNull(runtime);
        Runtime = runtime;
        Device = runtime.Graphics;
        Shaders = new ShaderRegistry();
        Globals = new ShaderGlobals();
        TemporaryTextures = new TemporaryRenderTexturePool();
        Resources = new ResourceTracker();
        Lightmaps = new LightmapSettings();
        runtime.Scene.SceneLoaded += Lightmaps.Reset;
        Immediate = new ImmediateDrawing(this);
        Screen = new ScreenCanvas(this);
        Device.Attach(this);
    }

    public EngineRuntime Runtime { get; }

    public IGraphicsDevice Device { get; }

    public ShaderRegistry Shaders { get; }

    public ShaderGlobals Globals { get; }

    public TemporaryRenderTexturePool TemporaryTextures { get; }

    public ResourceTracker Resources { get; }

    public LightmapSettings Lightmaps { get; }

    public ImmediateDrawing Immediate { get; }

    /// <summary>The immediate-mode GUI of the GUI pass (made on first use).</summary>
    public UI.ImmediateGui Gui => _gui ??= new UI.ImmediateGui(Screen);

    public ScreenCanvas Screen { get; }

    /// <summary>Published every frame as "vs_AmbientColor".</summary>
    public Color AmbientLight { get; set; } = new(0.25f, 0.25f, 0.25f, 1f);

    public bool IsDisposed { get; private set; }

    /// <summary>The camera rendering now (the innermost one while one renders from another's after-render step).</summary>
    public Camera? CurrentCamera => _rendering.Count > 0 ? _rendering[^1] : null;

    /// <summary>Cameras that rendered in this frame's camera pass (and manual renders), for diagnostics.</summary>
    public int CamerasRenderedThisFrame { get; private set; }

    public Camera? MainCamera
    {
        get
        {
            // A list of its own: the main camera is asked for from inside the camera pass too.
            _mainSearch.Clear();
            Runtime.Scene.FindComponents(_mainSearch);
            Camera? main = null;
            foreach (var camera in _mainSearch)
            {
                if (camera.IsMainCamera && camera.IsActiveAndEnabled)
                {
                    main = camera;
                    break;
                }
            }

            _mainSearch.Clear();
            return main;
        }
    }

    // ---- draws queued for this frame's cameras ----

    /// <summary>Draws a mesh once in every camera of this frame that sees <paramref name="layer"/> (or only in <paramref name="camera"/>).</summary>
    public void DrawMesh(Mesh mesh, in Matrix4x4 objectToWorld, Material material, int layer = 0, Camera? camera = null, int subMesh = 0, MaterialPropertyBlock? properties = null)
    {
        ArgumentNullException.ThrowIfNull(mesh);
        ArgumentNullException.ThrowIfNull(material);
        _queued.Add(new QueuedDraw
        {
            Mesh = mesh,
            SubMesh = subMesh,
            Material = material,
            ObjectToWorld = objectToWorld,
            Block = properties,
            Layer = layer,
            Camera = camera,
        });
    }

    /// <summary>
    /// Draws <paramref name="count"/> copies of a mesh (one per matrix, world space) in one instanced draw, in
    /// every camera of this frame that sees <paramref name="layer"/>. The matrices are read when the cameras
    /// render, not copied. Refused, with an error in the log, when the material does not enable instancing
    /// or more than <see cref="MaxInstancesPerDraw"/> copies are asked for.
    /// </summary>
    public void DrawMeshInstanced(Mesh mesh, int subMesh, Material material, Matrix4x4[] matrices, int count = -1, int layer = 0, Camera? camera = null)
    {
        ArgumentNullException.ThrowIfNull(mesh);
        ArgumentNullException.ThrowIfNull(material);
        ArgumentNullException.ThrowIfNull(matrices);
        if (count < 0 || count > matrices.Length)
        {
            count = matrices.Length;
        }

        if (!CanDrawInstanced(mesh, material, count) || count == 0)
        {
            return;
        }

        _queued.Add(new QueuedDraw
        {
            Mesh = mesh,
            SubMesh = subMesh,
            Material = material,
            ObjectToWorld = Matrix4x4.Identity,
            Instances = matrices,
            InstanceCount = count,
            Layer = layer,
            Camera = camera,
        });
    }

    /// <summary>
    /// Draws one copy of a mesh per matrix of <paramref name="instances"/> in one instanced draw, in every
    /// camera of this frame that sees <paramref name="layer"/>. The matrices stay on the GPU between frames
    /// and are uploaded again only when they have been replaced. Refused, with an error in the log, as the
    /// other overload is; calling this once per frame gives at most one such line per frame.
    /// </summary>
    public void DrawMeshInstanced(Mesh mesh, int subMesh, Material material, InstanceMatrices instances, int layer = 0, Camera? camera = null)
    {
        ArgumentNullException.ThrowIfNull(mesh);
        ArgumentNullException.ThrowIfNull(material);
        ArgumentNullException.ThrowIfNull(instances);
        if (!CanDrawInstanced(mesh, material, instances.Count) || instances.Count == 0)
        {
            return;
        }

        _queued.Add(new QueuedDraw
        {
            Mesh = mesh,
            SubMesh = subMesh,
            Material = material,
            ObjectToWorld = Matrix4x4.Identity,
            InstanceBuffer = instances,
            Layer = layer,
            Camera = camera,
        });
    }

    private static bool CanDrawInstanced(Mesh mesh, Material material, int count)
    {
        if (!material.EnableInstancing || !material.Shader.SupportsInstancing)
        {
            Log.Error("DrawMeshInstanced refused: material '" + material.Name + "' does not enable instancing.");
            return false;
        }

        if (count > MaxInstancesPerDraw)
        {
            Log.Error("DrawMeshInstanced refused: " + count + " copies of '" + mesh.Name + "' exceed " + MaxInstancesPerDraw + ".");
            return false;
        }

        return true;
    }

    // ---- the frame ----

    /// <summary>Renders every enabled, active camera in depth order (equal depths in the order they were added).</summary>
    public void RenderCameras()
    {
        CamerasRenderedThisFrame = 0;
        PublishLighting();
        _cameras.Clear();
        Runtime.Scene.FindComponents(_cameras);
        for (int i = _cameras.Count - 1; i >= 0; i--)
        {
            var c = _cameras[i];
            if (!c.IsActiveAndEnabled || (c.TargetTexture is null && c.TargetDisplay != 0))
            {
                _cameras.RemoveAt(i);
            }
        }

        // Insertion sort: stable, and the camera count is small.
        for (int i = 1; i < _cameras.Count; i++)
        {
            var c = _cameras[i];
            int j = i - 1;
            while (j >= 0 && _cameras[j].Depth > c.Depth)
            {
                _cameras[j + 1] = _cameras[j];
                j--;
            }

            _cameras[j + 1] = c;
        }

        foreach (var camera in _cameras)
        {
            try
            {
                Render(camera);
            }
            catch (Exception ex) when (ex is not OutOfMemoryException)
            {
                ReportDrawFailure(camera, camera, ex);
            }
        }

        _cameras.Clear();
    }

    public void BeginScreenPass()
    {
        _gui?.BeginPass();
    }

    /// <summary>After the GUI pass: this frame's queued draws are done and idle temporary textures are freed.</summary>
    public void EndScreenPass()
    {
        _queued.Clear();
        TemporaryTextures.EndFrame();
    }

    /// <summary>Renders one camera now (see <see cref="Camera.Render"/>).</summary>
    public void Render(Camera camera)
    {
        ArgumentNullException.ThrowIfNull(camera);
        if (!camera.IsAlive)
        {
            throw new InvalidOperationException("Cannot render a destroyed camera; add a new one.");
        }

        if (_rendering.Contains(camera))
        {
            throw new InvalidOperationException($"Camera '{camera.Name}' is already rendering; render a different camera from its after-render step.");
        }

        var target = camera.TargetTexture;
        if (target is { IsDisposed: true })
        {
            return;
        }

        // A target the device cannot make fails here, before anything of this render has begun.
        target?.EnsureCreated();

        var view = camera.WorldToCameraMatrix;
        var projection = camera.ProjectionMatrix;
        var position = camera.SceneObject.Position;
        int depth = _rendering.Count;
        var collector = Collector(depth);
        var items = collector.Items;
        collector.CameraPosition = position;
        collector.Camera = camera;
        collector.Levels = LevelOfDetailPicker.For(camera, Runtime.Quality);
        CollectDraws(camera, collector);
        System.Runtime.InteropServices.CollectionsMarshal.AsSpan(items).Sort(DrawItemOrder.Comparison);

        _rendering.Add(camera);
        int savedMatrices = Immediate.SavedDepth;
        Immediate.EnterCamera(projection, view);
        Device.BeginCamera(new CameraRenderInfo
        {
            Camera = camera,
            Name = camera.Name,
            Target = target,
            TargetWidth = camera.PixelWidth,
            TargetHeight = camera.PixelHeight,
            WorldToCamera = view,
            Projection = projection,
            Position = position,
            ClearFlags = camera.ClearFlags,
            BackgroundColor = camera.BackgroundColor,
            CullingMask = camera.CullingMask,
            ReplacementShader = camera.ReplacementShader,
            ReplacementTag = camera.ReplacementTag,
            NearClip = camera.NearClipPlane,
            FarClip = camera.FarClipPlane,
        });
        CamerasRenderedThisFrame++;
        try
        {
            var batcher = collector.Batcher;
            Plan(camera, items, batcher);
            for (int i = 0; i < items.Count; i++)
            {
                int size = batcher.GroupSize(i);
                if (size == 0 || batcher.ShaderOf(i) is not { } shader)
                {
                    continue;
                }

                try
                {
                    if (size == 1)
                    {
                        Issue(items[i], shader, default, default);
                    }
                    else
                    {
                        batcher.Gather(items, i, Globals.Values, out var matrices, out var data);
                        Issue(items[i], shader, matrices, data);
                    }
                }
                catch (Exception ex) when (ex is not OutOfMemoryException)
                {
                    var failed = items[i];
                    ReportDrawFailure(failed.Renderer, failed.Renderer is null ? failed.Mesh : failed.Renderer, ex);
                }
            }

            items.Clear();
            RunAfterRender(camera);
        }
        finally
        {
            items.Clear();
            Device.EndCamera();
            Immediate.LeaveCamera(savedMatrices);
            _rendering.RemoveAt(_rendering.Count - 1);
        }
    }

    private void CollectDraws(Camera camera, DrawCollector collector)
    {
        _renderers.Clear();
        if (camera.RenderRoot is { } root)
        {
            if (root.IsAlive)
            {
                root.GetComponentsInChildren(_renderers);
            }
        }
        else
        {
            Runtime.Scene.FindComponents(_renderers);
        }

        foreach (var renderer in _renderers)
        {
            if (renderer.IsActiveAndEnabled && camera.SeesLayer(renderer.SceneObject.Layer))
            {
                collector.Begin(renderer);
                int start = collector.Items.Count;
                try
                {
                    renderer.Collect(collector);
                }
                catch (Exception ex) when (ex is not OutOfMemoryException)
                {
                    // Nothing of a renderer that failed half-way is drawn.
                    collector.Items.RemoveRange(start, collector.Items.Count - start);
                    ReportDrawFailure(renderer, renderer, ex);
                }
            }
        }

        _renderers.Clear();
        collector.Begin(null);
        foreach (var draw in _queued)
        {
            if ((draw.Camera is null || draw.Camera == camera) && camera.SeesLayer(draw.Layer) && !draw.Material.IsDestroyed && !draw.Mesh.IsDisposed && draw.InstanceBuffer is not { IsDisposed: true })
            {
                collector.AddQueued(draw);
            }
        }
    }

    // What each draw is drawn with by this camera (its material's shader, the camera's replacement, or
    // nothing), and which draws go together as one instanced draw.
    private void Plan(Camera camera, List<DrawItem> items, DrawBatcher batcher)
    {
        batcher.Begin(items.Count);
        for (int i = 0; i < items.Count; i++)
        {
            var item = items[i];
            var shader = DrawnShader(camera, item);
            bool alone = item.Instances is not null || (item.Renderer is { } renderer && Lightmaps.ColorTextureAt(renderer.LightmapIndex) is not null);
            batcher.Add(items, i, shader, !alone);
        }
    }

    private static Shader? DrawnShader(Camera camera, in DrawItem item)
    {
        var material = item.Material;
        if (material.IsDestroyed || item.Mesh.IsDisposed)
        {
            return null;
        }

        var shader = material.Shader;
        if (camera.ReplacementShader is { } replacement)
        {
            if (camera.ReplacementTag.Length > 0)
            {
                string value = shader.GetTag(camera.ReplacementTag);
                if (value.Length == 0 || value != replacement.GetTag(camera.ReplacementTag))
                {
                    return null;
                }
            }

            shader = replacement;
        }

        return shader;
    }

    // A group of copies comes as their matrices and instanced values; a draw of its own passes none.
    private void Issue(in DrawItem item, Shader shader, ReadOnlySpan<Matrix4x4> copies, ReadOnlySpan<Vector4> copyData)
    {
        var material = item.Material;
        var mask = ShaderKeywordMask.Compute(shader, material, Globals);
        Texture2D? lightmap = null;
        var lightmapScaleOffset = new Vector4(1f, 1f, 0f, 0f);
        if (item.Renderer is { } renderer && Lightmaps.ColorTextureAt(renderer.LightmapIndex) is { } texture)
        {
            lightmap = texture;
            lightmapScaleOffset = renderer.LightmapScaleOffset;
            mask = ShaderKeywordMask.With(shader, mask, s_lightmapOnId);
        }

        int subMesh = Math.Clamp(item.SubMesh, 0, item.Mesh.SubMeshCount - 1);
        nint instanceHandle = item.InstanceBuffer?.EnsureCreated() ?? 0;
        bool grouped = copies.Length > 0;
        var instances = grouped ? copies : item.Instances is null ? default : item.Instances.AsSpan(0, item.InstanceCount);
        bool instanced = grouped || item.Instances is not null;
        var instanceDefault = instanced && shader.InstancedPropertyIds.Length > 0
            ? DrawBatcher.InstanceValues(material, item.Block, shader, Globals.Values)
            : default;
        for (int pass = 0; pass < shader.PassCount; pass++)
        {
            Device.DrawMesh(new MeshDrawCommand
            {
                Mesh = item.Mesh,
                SubMesh = subMesh,
                Material = material,
                Shader = shader,
                PassIndex = pass,
                KeywordMask = mask,
                ObjectToWorld = item.ObjectToWorld,
                Block = item.Block,
                Lightmap = lightmap,
                LightmapScaleOffset = lightmapScaleOffset,
                Instances = instances,
                IsInstanced = instanced,
                InstanceHandle = instanceHandle,
                InstanceData = copyData,
                InstanceDefault = instanceDefault,
                Source = item.Source,
            });
        }
    }

    /// <summary>
    /// One renderer's, queued mesh's or camera's bad data costs its own draw only: the rest of the frame goes
    /// on. Logged when the reason first shows and again only when it changes, since it recurs every frame.
    /// </summary>
    private void ReportDrawFailure(Component? component, object failed, Exception ex)
    {
        if (_drawFailures.TryGetValue(failed, out var last) && last == ex.Message)
        {
            return;
        }

        _drawFailures.AddOrUpdate(failed, ex.Message);
        string what = component is null ? $"A draw of mesh '{((Mesh)failed).Name}' is not drawn"
            : component is Camera ? $"Camera on '{component.Name}' does not render"
            : $"{component.GetType().Name} on '{component.Name}' is not drawn";
        Log.Error($"{what}: {ex.Message}\n{ex.StackTrace}");
    }

    // The hook list is walked up to its length at the start: hooks added meanwhile wait for the next render.
    private static void RunAfterRender(Camera camera)
    {
        var components = camera.SceneObject.Components;
        for (int i = 0, n = components.Count; i < n && i < components.Count; i++)
        {
            var c = components[i];
            if (!c.IsRunningEnabled || !c.HasRunFirst)
            {
                continue;
            }

            try
            {
                c.OnCameraRendered(camera);
            }
            catch (Exception ex) when (ex is not OutOfMemoryException)
            {
                SceneTree.LogFailure(c, nameof(Component.OnCameraRendered), ex);
            }
        }
    }

    private void PublishLighting()
    {
        _lights.Clear();
        Runtime.Scene.FindComponents(_lights);
        Light? main = null;
        foreach (var light in _lights)
        {
            if (light.IsActiveAndEnabled)
            {
                main = light;
                break;
            }
        }

        _lights.Clear();
        if (main is null)
        {
            Globals.SetVector(s_mainLightDirectionId, new Vector4(0f, 0f, -1f, 0f));
            Globals.SetColor(s_mainLightColorId, Color.Black);
        }
        else
        {
            var towardsLight = -main.SceneObject.Forward;
            Globals.SetVector(s_mainLightDirectionId, new Vector4(towardsLight, 0f));
            Globals.SetColor(s_mainLightColorId, main.Color * main.Intensity);
        }

        Globals.SetColor(s_ambientColorId, AmbientLight);
    }

    // One collector per nesting depth: a camera rendered from another's after-render step gets its own.
    private DrawCollector Collector(int depth)
    {
        while (_collectors.Count <= depth)
        {
            _collectors.Add(new DrawCollector([]));
        }

        return _collectors[depth];
    }

    public void Dispose()
    {
        if (IsDisposed)
        {
            return;
        }

        _gui?.Dispose();
        TemporaryTextures.Dispose();
        Resources.ReleaseAll();
        IsDisposed = true;
    }
}
