using System.Numerics;
using Vestra.Engine.Rendering;

namespace Vestra.Engine.Raylib;

/// <summary>
/// The GL implementation of the graphics device, drawing through the window's GL 3.3 core context.
/// The engine renders into an off-screen game screen of the game's resolution (multisampled as the
/// quality settings ask); <see cref="Present"/> shows it scaled to fit the window, letterboxed. Render
/// textures are framebuffers whose colour texture's GL name is their handle; cameras push their
/// target on a stack so that what their after-render steps draw lands in it.
/// </summary>
public sealed unsafe partial class RaylibGraphicsDevice : IGraphicsDevice
{
    private readonly RaylibWindow _window;
    private readonly Dictionary<nint, GlRenderTarget> _renderTextures = [];
    private readonly Dictionary<nint, GlMesh> _meshes = [];
    private readonly GlPipelineState _state = new();
    private readonly GlTargetStack _targets = new();
    private readonly GlCameraStack _cameras = new();
    private readonly GlPixelTransfer _pixels = new();
    private readonly GlBuiltinTextures _builtinTextures;
    private readonly GlUniformBinder _uniforms;
    private readonly GlScreenQuads _screenQuads;
    private readonly GlProgramCache _programs;
    private readonly GlInstanceBuffer _instances;
    private readonly int _maxSamples;
    private ImmediateQuad? _quad;
    private SceneRenderer? _renderer;
    private bool _shutDown;
    private int _drawCalls;
    private bool _presentedOnce;

    internal RaylibGraphicsDevice(RaylibWindow window)
    {
        _window = window;
        Gl.Load();
        int maxSamples;
        Gl.GetIntegerv(Gl.MaxSamples, &maxSamples);
        _maxSamples = Math.Max(1, maxSamples);
        int maxTexture, maxRenderbuffer;
        Gl.GetIntegerv(Gl.MaxTextureSize, &maxTexture);
        Gl.GetIntegerv(Gl.MaxRenderbufferSize, &maxRenderbuffer);

        // Render textures have renderbuffers (depth, multisampling) beside their colour texture.
        MaxTextureSize = Math.Max(1, Math.Min(maxTexture, maxRenderbuffer));
        GlVersion = Gl.Text(Gl.VersionString) ?? "unknown";
        GlRenderer = Gl.Text(Gl.RendererString) ?? "unknown";
        _builtinTextures = new GlBuiltinTextures();
        _uniforms = new GlUniformBinder(_builtinTextures, _targets);
        _screenQuads = new GlScreenQuads(_targets, _state, _uniforms, _builtinTextures);
        _quad = new ImmediateQuad();
        _instances = new GlInstanceBuffer();
        _programs = new GlProgramCache(_state);
    }

    public int MaxTextureSize { get; }

    /// <summary>The context's GL version string ("4.5 (Core Profile) Mesa ...").</summary>
    public string GlVersion { get; }

    public string GlRenderer { get; }

    /// <summary>GL draw calls of meshes and immediate quads in the last presented frame (an instanced draw counts once).</summary>
    public int DrawCallsLastFrame { get; private set; }

    /// <summary>Shader variants compiled so far (failed ones included).</summary>
    public int ProgramCount => _programs.Count;

    /// <summary>Where the game screen lies in the window, in window pixels (x, y from the top left, width, height).</summary>
    public (int X, int Y, int Width, int Height) ScreenRectangle { get; private set; }

    /// <summary>
    /// Whether a runtime's first frame is drawn straight into the window when it needs no scaling or
    /// resolving, instead of through the game screen as every later frame is. Such a frame cannot be read
    /// back once it is shown (<see cref="LastFrameWentIntoWindow"/>): leave it off where frame one is read.
    /// </summary>
    public bool DrawsFirstFrameIntoWindow { get; set; }

    /// <summary>The frame last presented was drawn straight into the window: the game screen does not hold it.</summary>
    public bool LastFrameWentIntoWindow => _targets.Screen is { DrawsIntoWindow: true } && _targets.IsEmpty;

    /// <summary>The size of the game screen as last made (0 before the first frame).</summary>
    public (int Width, int Height) ScreenSize => _targets.Screen is { } screen ? (screen.Width, screen.Height) : (0, 0);

    private SceneRenderer Renderer => _renderer ?? throw new InvalidOperationException("The device is not attached to a runtime yet; make an EngineRuntime with it first.");

    private bool IsContextAlive => _window.IsOpen;

    public void Attach(SceneRenderer renderer)
    {
        ArgumentNullException.ThrowIfNull(renderer);
        if (_renderer is not null && !_renderer.IsDisposed && _renderer != renderer)
        {
            throw new InvalidOperationException("This device already draws for another runtime; dispose that runtime first.");
        }

        if (_renderer != renderer)
        {
            _presentedOnce = false;
        }

        _renderer = renderer;
    }

    // ---- frame ----

    public void BeginFrame()
    {
        var screen = Renderer.Runtime.Screen;
        int samples = Math.Max(1, Renderer.Runtime.Quality.AntiAliasing);
        _targets.EnsureScreen(screen.Width, screen.Height, samples, _maxSamples, DrawsIntoWindow(screen.Width, screen.Height, samples));
        _state.Forget();
        _uniforms.Forget();
        GlMesh.SetAttributeDefaults();
        Gl.FrontFace(Gl.Cw);
        Gl.Disable(Gl.ScissorTest);
        _cameras.Clear();
        _drawCalls = 0;
        _targets.BeginWithScreen();
        Gl.ColorMask(1, 1, 1, 1);
        Gl.DepthMask(1);
        Gl.ClearColor(0f, 0f, 0f, 1f);
        Gl.ClearDepth(1.0);
        Gl.Clear(Gl.ColorBufferBit | Gl.DepthBufferBit);
    }

    public void Present()
    {
        if (_targets.Screen is not { } screen)
        {
            return;
        }

        _screenQuads.Flush();
        screen.Resolve(false);
        int windowWidth = Raylib_cs.Raylib.GetRenderWidth();
        int windowHeight = Raylib_cs.Raylib.GetRenderHeight();
        var fit = Letterbox.Fit(screen.Width, screen.Height, windowWidth, windowHeight);
        ScreenRectangle = fit;
        Raylib_cs.Raylib.BeginDrawing();
        Gl.BindFramebuffer(Gl.Framebuffer, 0);
        Gl.Viewport(0, 0, windowWidth, windowHeight);
        if (!screen.DrawsIntoWindow)
        {
            Gl.ColorMask(1, 1, 1, 1);
            Gl.ClearColor(0f, 0f, 0f, 1f);
            Gl.Clear(Gl.ColorBufferBit);
            Gl.BindFramebuffer(Gl.ReadFramebuffer, screen.ResolvedFramebuffer);
            Gl.BindFramebuffer(Gl.DrawFramebuffer, 0);
            int bottom = windowHeight - fit.Y - fit.Height;
            Gl.BlitFramebuffer(0, 0, screen.Width, screen.Height, fit.X, bottom, fit.X + fit.Width, bottom + fit.Height, Gl.ColorBufferBit, (uint)Gl.Linear);
            Gl.BindFramebuffer(Gl.Framebuffer, 0);
        }

        DrawCallsLastFrame = _drawCalls;

        // raylib flushes its own (empty) batch, swaps and polls input here; its GL state is not ours.
        Raylib_cs.Raylib.EndDrawing();
        _presentedOnce = true;
        _uniforms.Forget();
        _state.Forget();
        _targets.Clear();
    }

    // The copy of the game screen into the window costs a one-time set-up of ~20 ms on a software GL, which
    // would otherwise delay the first thing a player sees; such a frame's game screen is not even made.
    private bool DrawsIntoWindow(int width, int height, int samples) => DrawsFirstFrameIntoWindow
        && !_presentedOnce
        && Math.Min(samples, _maxSamples) == 1
        && width == Raylib_cs.Raylib.GetRenderWidth()
        && height == Raylib_cs.Raylib.GetRenderHeight();

    // ---- resources ----

    public nint CreateTexture(Texture2D texture)
    {
        _uniforms.Forget();
        return (nint)GlTextures.Create(texture);
    }

    public void UpdateTexture(Texture2D texture, nint handle, int x, int y, int width, int height)
    {
        _uniforms.Forget();
        _pixels.Upload(texture, (uint)handle, x, y, width, height);
    }

    public void UpdateSampling(Texture texture, nint handle)
    {
        _uniforms.Forget();
        GlTextures.UpdateSampling(texture, (uint)handle);
    }

    public void ReleaseTexture(Texture2D texture, nint handle)
    {
        if (IsContextAlive)
        {
            Gl.DeleteOne(Gl.DeleteTextures, (uint)handle);
        }
    }

    public nint CreateRenderTexture(RenderTexture texture)
    {
        _uniforms.Forget();
        var target = new GlRenderTarget(texture.Name, texture.Descriptor, _maxSamples) { Owner = texture };
        _renderTextures.Add((nint)target.ColorTexture, target);
        _targets.RebindCurrent();
        return (nint)target.ColorTexture;
    }

    public void ReleaseRenderTexture(RenderTexture texture, nint handle)
    {
        if (_renderTextures.Remove(handle, out var target) && IsContextAlive)
        {
            target.Dispose();
        }
    }

    public nint CreateMesh(Mesh mesh)
    {
        _uniforms.Forget();
        var gl = new GlMesh(mesh);
        _meshes.Add((nint)gl.Vao, gl);
        return (nint)gl.Vao;
    }

    public void UpdateMesh(Mesh mesh, nint handle, MeshChanges changes) => _meshes[handle].Update(mesh, changes);

    public void ReleaseMesh(Mesh mesh, nint handle)
    {
        if (_meshes.Remove(handle, out var gl) && IsContextAlive)
        {
            gl.Dispose();
        }
    }

    public nint CreateInstanceMatrices(InstanceMatrices instances) => GlInstanceMatrices.Create(instances);

    public void UpdateInstanceMatrices(InstanceMatrices instances, nint handle) => GlInstanceMatrices.Update(instances, handle);

    public void ReleaseInstanceMatrices(InstanceMatrices instances, nint handle)
    {
        if (IsContextAlive)
        {
            GlInstanceMatrices.Release(handle);
        }
    }

    // ---- drawing ----

    public void BeginCamera(in CameraRenderInfo camera)
    {
        _screenQuads.Flush();
        var target = camera.Target is null ? _targets.Screen! : _renderTextures[camera.Target.NativeHandle];
        _cameras.Push(camera);
        _targets.Push(target);
        if (camera.ClearFlags == CameraClearFlags.Nothing)
        {
            return;
        }

        Gl.ColorMask(1, 1, 1, 1);
        Gl.DepthMask(1);
        _state.ForgetState();
        Gl.ClearDepth(1.0);
        if (camera.ClearFlags == CameraClearFlags.SolidColor)
        {
            var c = camera.BackgroundColor;
            Gl.ClearColor(c.R, c.G, c.B, c.A);
            Gl.Clear(Gl.ColorBufferBit | Gl.DepthBufferBit);
        }
        else
        {
            Gl.Clear(Gl.DepthBufferBit);
        }
    }

    public void EndCamera()
    {
        if (_cameras.Count == 0)
        {
            throw new InvalidOperationException("EndCamera without BeginCamera.");
        }

        _screenQuads.Flush();
        _cameras.Pop();
        _targets.Pop();
    }

    public void DrawMesh(in MeshDrawCommand draw)
    {
        _screenQuads.Flush();
        var mesh = _meshes[draw.Mesh.EnsureCreated()];
        var program = _programs.Get(draw.Pass, draw.KeywordMask, draw.IsInstanced);
        _state.Use(program);
        _state.Apply(draw.Pass.State);
        var camera = _cameras.Current;
        var objectToWorld = draw.ObjectToWorld;
        Matrix4x4.Invert(objectToWorld, out var worldToObject);
        var globals = Renderer.Globals.Values;
        var builtins = new DrawBuiltins
        {
            ObjectToWorld = objectToWorld,
            WorldToObject = worldToObject,
            View = camera.View,
            Projection = camera.Projection,
            ViewProjection = camera.ViewProjection,
            CameraPosition = camera.Position,
            Time = (float)Renderer.Runtime.Time.Time,
            Lightmap = draw.Lightmap,
            LightmapScaleOffset = draw.LightmapScaleOffset,
        };

        var key = new UniformBindingKey(program, draw.Material, draw.Material.Values.Version, draw.Block, draw.Block?.Version ?? 0,
            globals.Version, _cameras.Epoch, draw.Lightmap, draw.LightmapScaleOffset);
        _uniforms.Bind(key, draw.Shader, draw.Material, draw.Block, globals, builtins);

        int subMesh = draw.SubMesh;
        int count = mesh.IndexCount(subMesh);
        if (count == 0)
        {
            return;
        }

        var offset = (void*)(mesh.IndexStart(subMesh) * sizeof(int));
        Gl.BindVertexArray(mesh.Vao);
        _drawCalls++;
        if (!draw.IsInstanced)
        {
            Gl.DrawElements(Gl.Triangles, count, Gl.UnsignedInt, offset);
        }
        else if (draw.Instances.Length > 0)
        {
            if (draw.InstanceHandle != 0)
            {
                GlInstanceMatrices.PointAt((uint)draw.InstanceHandle);
            }
            else
            {
                _instances.Upload(draw.Instances);
            }

            _instances.UploadData(draw.InstanceData, draw.InstanceDefault);

            Gl.DrawElementsInstanced(Gl.Triangles, count, Gl.UnsignedInt, offset, draw.Instances.Length);
            GlInstanceBuffer.Unbind();
        }

        Gl.BindVertexArray(0);
    }

    public void DrawImmediate(in ImmediateDrawCommand draw)
    {
        _screenQuads.Flush();
        _uniforms.Forget();
        var program = _programs.Get(draw.Pass, draw.KeywordMask, false);
        _state.Use(program);
        _state.Apply(draw.Pass.State);
        var modelView = draw.ModelView;
        Matrix4x4.Invert(modelView, out var inverse);
        var globals = Renderer.Globals.Values;
        var builtins = new DrawBuiltins
        {
            ObjectToWorld = modelView,
            WorldToObject = inverse,
            View = Matrix4x4.Identity,
            Projection = draw.Projection,
            ViewProjection = draw.Projection,
            CameraPosition = _cameras.Count > 0 ? _cameras.Current.Position : Vector3.Zero,
            Time = (float)Renderer.Runtime.Time.Time,
            LightmapScaleOffset = new Vector4(1f, 1f, 0f, 0f),
        };
        _uniforms.BindAll(program, draw.Shader, draw.Material, null, globals, builtins);
        _drawCalls++;
        _quad!.Draw(draw.Vertices);
    }

    public void DrawScreenQuads(nint textureHandle, ReadOnlySpan<ScreenVertex> vertices) => _screenQuads.Add(textureHandle, vertices);

    public bool ReadPixels(RenderTexture? source, Span<byte> rgba)
    {
        _screenQuads.Flush();
        GlRenderTarget? target = source is null ? _targets.Screen : _renderTextures.GetValueOrDefault(source.NativeHandle);
        if (target is null)
        {
            return false;
        }

        // A frame drawn into the window is read from its back buffer while it is drawn, and not at all once shown.
        if (target.DrawsIntoWindow && _targets.IsEmpty)
        {
            return false;
        }

        _pixels.Read(target, rgba, resolve: target == _targets.Screen);
        _targets.RebindCurrent();
        return true;
    }

    /// <summary>
    /// Called when the runtime ends: frees what it made (render textures, meshes, compiled shaders, the game
    /// screen). The device stays usable for a next runtime; the window frees the rest when it closes.
    /// </summary>
    public void Dispose()
    {
        _renderer = null;
        if (!IsContextAlive)
        {
            return;
        }

        _programs.Clear();
        foreach (var target in _renderTextures.Values)
        {
            target.Dispose();
        }

        _renderTextures.Clear();
        foreach (var mesh in _meshes.Values)
        {
            mesh.Dispose();
        }

        _meshes.Clear();
        _targets.DisposeScreen();
        _cameras.Clear();
    }

    /// <summary>Frees everything, the device's own objects too; the window calls it before it closes.</summary>
    internal void Shutdown()
    {
        if (_shutDown)
        {
            return;
        }

        Dispose();
        _shutDown = true;
        _builtinTextures.Dispose();
        _screenQuads.Dispose();
        _programs.Dispose();
        _quad?.Dispose();
        _quad = null;
        _instances.Dispose();
    }
}
