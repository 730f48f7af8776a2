using System.Numerics;
using System.Runtime.InteropServices;
using Vestra.Engine.Logging;
using Vestra.Engine.Rendering;

namespace Vestra.Engine.Raylib;

/// <summary>
/// The GL implementation of the graphics device, drawing through the window's GL 3.3 core context.
/// The engine renders into an off-screen game screen of the game's resolution (multisampled as the
/// quality settings ask); <see cref="Present"/> shows it scaled to fit the window, letterboxed. Render
/// textures are framebuffers whose colour texture's GL name is their handle; cameras push their
/// target on a stack so that what their after-render steps draw lands in it.
/// </summary>
public sealed unsafe class RaylibGraphicsDevice : IGraphicsDevice
{
    private static readonly int s_screenSizeId = ShaderIds.Get("u_ScreenSize");

    private readonly RaylibWindow _window;
    private readonly Dictionary<nint, GlRenderTarget> _targets = [];
    private readonly Dictionary<nint, GlMesh> _meshes = [];
    private readonly Dictionary<ProgramKey, GlProgram?> _programs = [];
    private readonly Dictionary<string, uint> _defaultTextures = new(StringComparer.Ordinal);
    private readonly List<GlRenderTarget> _stack = [];
    private readonly List<CameraState> _cameraStack = [];
    private byte[] _scratch = [];
    private SceneRenderer? _renderer;
    private GlRenderTarget? _screen;
    private readonly GlProgram _screenProgram;
    private readonly GlProgram _errorProgram;
    private readonly GlProgram _errorProgramInstanced;
    private ScreenQuadBatch? _batch;
    private ImmediateQuad? _quad;
    private uint _instanceBuffer;
    private int _instanceBufferBytes;
    private uint _currentProgram;
    private ShaderPassState _currentState;
    private bool _stateKnown;
    private readonly int _maxSamples;
    private BindingKey _lastBinding;
    private int _cameraEpoch;
    private bool _shutDown;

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
        _defaultTextures[BuiltinTextureNames.White] = SolidTexture(255, 255, 255, 255);
        _defaultTextures[BuiltinTextureNames.Black] = SolidTexture(0, 0, 0, 255);
        _defaultTextures[BuiltinTextureNames.Grey] = SolidTexture(128, 128, 128, 255);
        _defaultTextures[BuiltinTextureNames.Bump] = SolidTexture(128, 128, 255, 255);
        _batch = new ScreenQuadBatch();
        _quad = new ImmediateQuad();
        _instanceBuffer = Gl.GenOne(Gl.GenBuffers);
        _screenProgram = GlProgram.Build(InternalShaders.ScreenVertex, InternalShaders.ScreenFragment, [], out var error)
            ?? throw new InvalidOperationException("The screen shader does not compile: " + error);
        _errorProgram = GlProgram.Build(InternalShaders.ErrorVertex, InternalShaders.ErrorFragment, [], out error)
            ?? throw new InvalidOperationException("The error shader does not compile: " + error);
        _errorProgramInstanced = GlProgram.Build(InternalShaders.ErrorVertex, InternalShaders.ErrorFragment, [GlslPrelude.InstancingDefine], out error)
            ?? throw new InvalidOperationException("The instanced error shader does not compile: " + error);
    }

    public int MaxTextureSize { get; }

    /// <summary>The context's GL version string ("4.5 (Core Profile) Mesa ...").</summary>
    public string GlVersion { get; }

    public string GlRenderer { get; }

    /// <summary>Shader variants compiled so far (failed ones included).</summary>
    public int ProgramCount => _programs.Count;

    /// <summary>Where the game screen lies in the window, in window pixels (x, y from the top left, width, height).</summary>
    public (int X, int Y, int Width, int Height) ScreenRectangle { get; private set; }

    public void Attach(SceneRenderer renderer)
    {
        ArgumentNullException.ThrowIfNull(renderer);
        if (_renderer is not null && !_renderer.IsDisposed && _renderer != renderer)
        {
            throw new InvalidOperationException("This device already draws for another runtime; dispose that runtime first.");
        }

        _renderer = renderer;
    }

    private SceneRenderer Renderer => _renderer ?? throw new InvalidOperationException("The device is not attached to a runtime yet; make an EngineRuntime with it first.");

    // ---- frame ----

    public void BeginFrame()
    {
        var screen = Renderer.Runtime.Screen;
        int samples = Math.Max(1, Renderer.Runtime.Quality.AntiAliasing);
        if (_screen is null || _screen.Width != screen.Width || _screen.Height != screen.Height || _screen.Samples != Math.Min(samples, _maxSamples))
        {
            _screen?.Dispose();
            _screen = new GlRenderTarget("game screen", new RenderTextureDescriptor(screen.Width, screen.Height, 24, RenderTextureFormat.ARGB32, samples), _maxSamples);
        }

        _stateKnown = false;
        _currentProgram = 0;
        _lastBinding = default;
        GlMesh.SetAttributeDefaults();
        Gl.FrontFace(Gl.Cw);
        Gl.Disable(Gl.ScissorTest);
        _stack.Clear();
        _cameraStack.Clear();
        _stack.Add(_screen);
        BindTarget(_screen);
        Gl.ColorMask(1, 1, 1, 1);
        Gl.DepthMask(1);
        Gl.ClearColor(0f, 0f, 0f, 1f);
        Gl.ClearDepth(1.0);
        Gl.Clear(Gl.ColorBufferBit | Gl.DepthBufferBit);
    }

    public void Present()
    {
        if (_screen is null)
        {
            return;
        }

        FlushScreenQuads();
        _screen.Resolve(false);
        int windowWidth = Raylib_cs.Raylib.GetRenderWidth();
        int windowHeight = Raylib_cs.Raylib.GetRenderHeight();
        var fit = Letterbox.Fit(_screen.Width, _screen.Height, windowWidth, windowHeight);
        ScreenRectangle = fit;
        Raylib_cs.Raylib.BeginDrawing();
        Gl.BindFramebuffer(Gl.Framebuffer, 0);
        Gl.Viewport(0, 0, windowWidth, windowHeight);
        Gl.ColorMask(1, 1, 1, 1);
        Gl.ClearColor(0f, 0f, 0f, 1f);
        Gl.Clear(Gl.ColorBufferBit);
        Gl.BindFramebuffer(Gl.ReadFramebuffer, _screen.ResolvedFramebuffer);
        Gl.BindFramebuffer(Gl.DrawFramebuffer, 0);
        int bottom = windowHeight - fit.Y - fit.Height;
        Gl.BlitFramebuffer(0, 0, _screen.Width, _screen.Height, fit.X, bottom, fit.X + fit.Width, bottom + fit.Height, Gl.ColorBufferBit, (uint)Gl.Linear);
        Gl.BindFramebuffer(Gl.Framebuffer, 0);

        // raylib flushes its own (empty) batch, swaps and polls input here; its GL state is not ours.
        Raylib_cs.Raylib.EndDrawing();
        _lastBinding = default;
        _stateKnown = false;
        _currentProgram = 0;
        _stack.Clear();
    }

    // ---- resources ----

    public nint CreateTexture(Texture2D texture)
    {
        _lastBinding = default;
        uint id = Gl.GenOne(Gl.GenTextures);
        Gl.BindForUpload(id);
        bool alpha = texture.Format == TextureFormat.Alpha8;
        Gl.TexImage2D(Gl.Texture2D, 0, (int)(alpha ? Gl.R8 : Gl.Rgba8), texture.Width, texture.Height, 0, alpha ? Gl.Red : Gl.Rgba, Gl.UnsignedByte, null);
        if (alpha)
        {
            // One channel read as the alpha of a white texel, by every shader alike.
            Gl.TexParameteri(Gl.Texture2D, Gl.TextureSwizzleR, (int)Gl.One);
            Gl.TexParameteri(Gl.Texture2D, Gl.TextureSwizzleG, (int)Gl.One);
            Gl.TexParameteri(Gl.Texture2D, Gl.TextureSwizzleB, (int)Gl.One);
            Gl.TexParameteri(Gl.Texture2D, Gl.TextureSwizzleA, (int)Gl.Red);
        }

        ApplySampling(texture);
        Gl.BindForUpload(0);
        return (nint)id;
    }

    public void UpdateTexture(Texture2D texture, nint handle, int x, int y, int width, int height)
    {
        _lastBinding = default;
        if (width <= 0 || height <= 0)
        {
            return;
        }

        // Image rows run top first; GL rows run bottom first, so the block goes in upside down.
        int bpp = texture.BytesPerPixel;
        int rowBytes = width * bpp;
        EnsureScratch(rowBytes * height);
        var pixels = texture.Pixels;
        for (int r = 0; r < height; r++)
        {
            int sourceRow = y + height - 1 - r;
            pixels.Slice(((sourceRow * texture.Width) + x) * bpp, rowBytes).CopyTo(_scratch.AsSpan(r * rowBytes));
        }

        Gl.BindForUpload((uint)handle);
        Gl.PixelStorei(Gl.UnpackAlignment, 1);
        fixed (byte* p = _scratch)
        {
            Gl.TexSubImage2D(Gl.Texture2D, 0, x, texture.Height - y - height, width, height, texture.Format == TextureFormat.Alpha8 ? Gl.Red : Gl.Rgba, Gl.UnsignedByte, p);
        }

        if (texture.FilterMode == TextureFilterMode.Trilinear)
        {
            Gl.GenerateMipmap(Gl.Texture2D);
        }

        Gl.BindForUpload(0);
    }

    public void UpdateSampling(Texture texture, nint handle)
    {
        _lastBinding = default;
        Gl.BindForUpload((uint)handle);
        ApplySampling(texture);
        Gl.BindForUpload(0);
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
        _lastBinding = default;
        var target = new GlRenderTarget(texture.Name, texture.Descriptor, _maxSamples) { Owner = texture };
        _targets.Add((nint)target.ColorTexture, target);
        RebindCurrentTarget();
        return (nint)target.ColorTexture;
    }

    public void ReleaseRenderTexture(RenderTexture texture, nint handle)
    {
        if (_targets.Remove(handle, out var target) && IsContextAlive)
        {
            target.Dispose();
        }
    }

    public nint CreateMesh(Mesh mesh)
    {
        _lastBinding = default;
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

    // ---- drawing ----

    public void BeginCamera(in CameraRenderInfo camera)
    {
        FlushScreenQuads();
        var target = camera.Target is null ? _screen! : _targets[camera.Target.NativeHandle];
        _stack.Add(target);
        var view = camera.WorldToCamera;
        var projection = camera.Projection;
        _cameraStack.Add(new CameraState(view, projection, view * projection, camera.Position));
        _cameraEpoch++;
        BindTarget(target);
        if (camera.ClearFlags == CameraClearFlags.Nothing)
        {
            return;
        }

        Gl.ColorMask(1, 1, 1, 1);
        Gl.DepthMask(1);
        _stateKnown = false;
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
        if (_cameraStack.Count == 0)
        {
            throw new InvalidOperationException("EndCamera without BeginCamera.");
        }

        FlushScreenQuads();
        var target = _stack[^1];
        _stack.RemoveAt(_stack.Count - 1);
        _cameraStack.RemoveAt(_cameraStack.Count - 1);
        _cameraEpoch++;
        if (target != _screen && !_stack.Contains(target))
        {
            target.Resolve(target.Owner?.AutoGenerateMips ?? false);
        }

        if (_stack.Count > 0)
        {
            BindTarget(_stack[^1]);
        }
    }

    public void DrawMesh(in MeshDrawCommand draw)
    {
        FlushScreenQuads();
        var mesh = _meshes[draw.Mesh.EnsureCreated()];
        var program = Program(draw.Pass, draw.KeywordMask, draw.IsInstanced);
        Use(program);
        ApplyState(draw.Pass.State);
        var camera = CurrentCamera;
        var objectToWorld = draw.ObjectToWorld;
        Matrix4x4.Invert(objectToWorld, out var worldToObject);
        var builtins = new Builtins
        {
            ObjectToWorld = objectToWorld,
            WorldToObject = worldToObject,
            View = camera.View,
            Projection = camera.Projection,
            ViewProjection = camera.ViewProjection,
            CameraPosition = camera.Position,
            Lightmap = draw.Lightmap,
            LightmapScaleOffset = draw.LightmapScaleOffset,
        };

        // A run of draws with the same program, values and camera only needs the object's matrices again.
        var key = new BindingKey(program, draw.Material, draw.Material.Values.Version, draw.Block, draw.Block?.Version ?? 0,
            Renderer.Globals.Values.Version, _cameraEpoch, draw.Lightmap, draw.LightmapScaleOffset);
        if (key == _lastBinding)
        {
            BindObjectMatrices(program, builtins);
        }
        else
        {
            BindUniforms(program, draw.Shader, draw.Material, draw.Block, builtins);
            _lastBinding = key;
        }

        int subMesh = draw.SubMesh;
        int count = mesh.IndexCount(subMesh);
        if (count == 0)
        {
            return;
        }

        var offset = (void*)(mesh.IndexStart(subMesh) * sizeof(int));
        Gl.BindVertexArray(mesh.Vao);
        if (!draw.IsInstanced)
        {
            Gl.DrawElements(Gl.Triangles, count, Gl.UnsignedInt, offset);
        }
        else if (draw.Instances.Length > 0)
        {
            UploadInstances(draw.Instances);
            Gl.DrawElementsInstanced(Gl.Triangles, count, Gl.UnsignedInt, offset, draw.Instances.Length);
            for (uint i = 0; i < 4; i++)
            {
                Gl.DisableVertexAttribArray(GlMesh.InstanceLocation + i);
            }
        }

        Gl.BindVertexArray(0);
    }

    public void DrawImmediate(in ImmediateDrawCommand draw)
    {
        FlushScreenQuads();
        _lastBinding = default;
        var program = Program(draw.Pass, draw.KeywordMask, false);
        Use(program);
        ApplyState(draw.Pass.State);
        var modelView = draw.ModelView;
        Matrix4x4.Invert(modelView, out var inverse);
        var builtins = new Builtins
        {
            ObjectToWorld = modelView,
            WorldToObject = inverse,
            View = Matrix4x4.Identity,
            Projection = draw.Projection,
            ViewProjection = draw.Projection,
            CameraPosition = _cameraStack.Count > 0 ? _cameraStack[^1].Position : Vector3.Zero,
            LightmapScaleOffset = new Vector4(1f, 1f, 0f, 0f),
        };
        BindUniforms(program, draw.Shader, draw.Material, null, builtins);
        _quad!.Draw(draw.Vertices);
    }

    public void DrawScreenQuads(nint textureHandle, ReadOnlySpan<ScreenVertex> vertices)
    {
        while (vertices.Length > 0)
        {
            var slice = vertices[..ScreenQuadBatch.SliceLength(vertices.Length)];
            if (!_batch!.Accepts(textureHandle, slice.Length))
            {
                FlushScreenQuads();
            }

            _batch.Add(textureHandle, slice);
            vertices = vertices[slice.Length..];
        }

        // Inside a camera the screen is not the current target: draw now, then put the camera's back.
        if (_stack.Count == 0 || _stack[^1] != _screen)
        {
            FlushScreenQuads();
        }
    }

    public bool ReadPixels(RenderTexture? source, Span<byte> rgba)
    {
        FlushScreenQuads();
        GlRenderTarget? target = source is null ? _screen : _targets.GetValueOrDefault(source.NativeHandle);
        if (target is null)
        {
            return false;
        }

        int rowBytes = target.Width * 4;
        if (rgba.Length < rowBytes * target.Height)
        {
            throw new ArgumentException($"Reading {target.Width}x{target.Height} needs {rowBytes * target.Height} bytes.", nameof(rgba));
        }

        if (target == _screen)
        {
            target.Resolve(false);
        }

        EnsureScratch(rowBytes * target.Height);
        Gl.BindFramebuffer(Gl.ReadFramebuffer, target.ResolvedFramebuffer);
        Gl.PixelStorei(Gl.PackAlignment, 1);
        fixed (byte* p = _scratch)
        {
            Gl.ReadPixels(0, 0, target.Width, target.Height, Gl.Rgba, Gl.UnsignedByte, p);
        }

        for (int row = 0; row < target.Height; row++)
        {
            _scratch.AsSpan((target.Height - 1 - row) * rowBytes, rowBytes).CopyTo(rgba.Slice(row * rowBytes));
        }

        RebindCurrentTarget();
        return true;
    }

    /// <summary>The size of the game screen as last made (0 before the first frame).</summary>
    public (int Width, int Height) ScreenSize => _screen is null ? (0, 0) : (_screen.Width, _screen.Height);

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

        foreach (var program in _programs.Values)
        {
            program?.Dispose();
        }

        _programs.Clear();
        foreach (var target in _targets.Values)
        {
            target.Dispose();
        }

        _targets.Clear();
        foreach (var mesh in _meshes.Values)
        {
            mesh.Dispose();
        }

        _meshes.Clear();
        _screen?.Dispose();
        _screen = null;
        _stack.Clear();
        _cameraStack.Clear();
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
        foreach (var texture in _defaultTextures.Values)
        {
            Gl.DeleteOne(Gl.DeleteTextures, texture);
        }

        _defaultTextures.Clear();
        _screenProgram.Dispose();
        _errorProgram.Dispose();
        _errorProgramInstanced.Dispose();
        _batch?.Dispose();
        _quad?.Dispose();
        Gl.DeleteOne(Gl.DeleteBuffers, _instanceBuffer);
        (_batch, _quad, _instanceBuffer) = (null, null, 0);
    }

    // ---- internals ----

    private bool IsContextAlive => _window.IsOpen;

    private CameraState CurrentCamera => _cameraStack.Count > 0
        ? _cameraStack[^1]
        : new CameraState(Matrix4x4.Identity, Matrix4x4.Identity, Matrix4x4.Identity, Vector3.Zero);

    private GlProgram Program(ShaderPass pass, ulong mask, bool instanced)
    {
        var key = new ProgramKey(pass, mask, instanced);
        if (!_programs.TryGetValue(key, out var program))
        {
            var defines = new List<string>();
            var keywords = pass.Shader.Keywords;
            for (int i = 0; i < keywords.Count; i++)
            {
                if ((mask & (1UL << i)) != 0)
                {
                    defines.Add(keywords[i]);
                }
            }

            if (instanced)
            {
                defines.Add(GlslPrelude.InstancingDefine);
            }

            program = GlProgram.Build(pass.VertexSource, pass.FragmentSource, defines, out var error);
            if (program is null)
            {
                Log.Error($"Shader '{pass.Shader.Name}' pass '{pass.Name}' [{string.Join(' ', defines)}] does not compile; it draws magenta. {error}");
            }

            // Building leaves no program in use: forget which one was.
            _programs.Add(key, program);
            _currentProgram = 0;
        }

        return program ?? (instanced ? _errorProgramInstanced : _errorProgram);
    }

    private void Use(GlProgram program)
    {
        if (_currentProgram != program.Id)
        {
            Gl.UseProgram(program.Id);
            _currentProgram = program.Id;
        }
    }

    private void ApplyState(in ShaderPassState state)
    {
        if (_stateKnown && state.SameAs(_currentState))
        {
            return;
        }

        _stateKnown = true;
        _currentState = state;
        if (state.Cull == CullMode.Off)
        {
            Gl.Disable(Gl.CullFace);
        }
        else
        {
            Gl.Enable(Gl.CullFace);
            Gl.CullFaceMode(state.Cull == CullMode.Back ? Gl.Back : Gl.Front);
        }

        Gl.FrontFace(Gl.Cw);
        Gl.Enable(Gl.DepthTest);
        Gl.DepthFunc(state.DepthTest switch
        {
            CompareFunction.Less => Gl.Less,
            CompareFunction.Equal => Gl.Equal,
            CompareFunction.GreaterEqual => Gl.GreaterEqual,
            CompareFunction.Greater => Gl.Greater,
            CompareFunction.NotEqual => Gl.NotEqual,
            CompareFunction.Always => Gl.Always,
            CompareFunction.Never => Gl.Never,
            _ => Gl.LessEqual,
        });
        Gl.DepthMask(state.DepthWrite ? (byte)1 : (byte)0);
        if (state.BlendEnabled)
        {
            Gl.Enable(Gl.Blend);
            Gl.BlendFunc(Factor(state.SourceBlend), Factor(state.DestinationBlend));
        }
        else
        {
            Gl.Disable(Gl.Blend);
        }

        byte c = state.ColorWrite ? (byte)1 : (byte)0;
        Gl.ColorMask(c, c, c, c);
    }

    private void ApplyScreenState()
    {
        _stateKnown = false;
        Gl.Disable(Gl.CullFace);
        Gl.Disable(Gl.DepthTest);
        Gl.DepthMask(0);
        Gl.Enable(Gl.Blend);
        Gl.BlendFunc(Gl.SrcAlpha, Gl.OneMinusSrcAlpha);
        Gl.ColorMask(1, 1, 1, 1);
    }

    private static uint Factor(BlendFactor factor) => factor switch
    {
        BlendFactor.Zero => Gl.Zero,
        BlendFactor.SrcAlpha => Gl.SrcAlpha,
        BlendFactor.OneMinusSrcAlpha => Gl.OneMinusSrcAlpha,
        BlendFactor.SrcColor => Gl.SrcColor,
        BlendFactor.OneMinusSrcColor => Gl.OneMinusSrcColor,
        BlendFactor.DstAlpha => Gl.DstAlpha,
        BlendFactor.OneMinusDstAlpha => Gl.OneMinusDstAlpha,
        BlendFactor.DstColor => Gl.DstColor,
        BlendFactor.OneMinusDstColor => Gl.OneMinusDstColor,
        _ => Gl.One,
    };

    private static void BindObjectMatrices(GlProgram program, in Builtins builtins)
    {
        foreach (var u in program.Uniforms)
        {
            if (u.Role == UniformRole.ObjectToWorld)
            {
                Matrix(u, builtins.ObjectToWorld);
            }
            else if (u.Role == UniformRole.WorldToObject)
            {
                Matrix(u, builtins.WorldToObject);
            }
        }
    }

    private void BindUniforms(GlProgram program, Shader shader, Material material, ShaderValueTable? block, in Builtins builtins)
    {
        _lastBinding = default;
        var globals = Renderer.Globals.Values;
        var materialValues = material.Values;
        foreach (var u in program.Uniforms)
        {
            switch (u.Role)
            {
                case UniformRole.ObjectToWorld: Matrix(u, builtins.ObjectToWorld); break;
                case UniformRole.WorldToObject: Matrix(u, builtins.WorldToObject); break;
                case UniformRole.MatrixV: Matrix(u, builtins.View); break;
                case UniformRole.MatrixP: Matrix(u, builtins.Projection); break;
                case UniformRole.MatrixVP: Matrix(u, builtins.ViewProjection); break;
                case UniformRole.CameraPosition: Vector(u, new Vector4(builtins.CameraPosition, 1f)); break;
                case UniformRole.Time:
                    float t = (float)Renderer.Runtime.Time.Time;
                    Vector(u, new Vector4(t / 20f, t, t * 2f, t * 3f));
                    break;
                case UniformRole.ScreenParams:
                    var top = _stack.Count > 0 ? _stack[^1] : _screen!;
                    Vector(u, new Vector4(top.Width, top.Height, 1f + (1f / top.Width), 1f + (1f / top.Height)));
                    break;
                case UniformRole.LightmapScaleOffset: Vector(u, builtins.LightmapScaleOffset); break;
                case UniformRole.Lightmap:
                    BindTexture(u.TextureUnit, builtins.Lightmap is { } lightmap ? (uint)lightmap.EnsureCreated() : _defaultTextures[BuiltinTextureNames.White]);
                    break;
                case UniformRole.TextureScaleOffset:
                    Vector(u, ScaleOffset(u.PropertyId, shader, materialValues, block, globals));
                    break;
                default:
                    BindProperty(u, shader, materialValues, block, globals);
                    break;
            }
        }
    }

    private void BindProperty(in GlUniform u, Shader shader, ShaderValueTable material, ShaderValueTable? block, ShaderValueTable globals)
    {
        int i;
        if (block is not null && (i = block.IndexOf(u.PropertyId)) >= 0)
        {
            Upload(u, block[i], shader);
        }
        else if ((i = material.IndexOf(u.PropertyId)) >= 0)
        {
            Upload(u, material[i], shader);
        }
        else if (shader.FindProperty(u.PropertyId) is { } declared)
        {
            if (u.Type == Gl.TypeSampler2D)
            {
                BindTexture(u.TextureUnit, DefaultTexture(declared.DefaultTexture));
            }
            else
            {
                UploadVector(u, declared.DefaultValue);
            }
        }
        else if ((i = globals.IndexOf(u.PropertyId)) >= 0)
        {
            Upload(u, globals[i], shader);
        }
        else if (u.Type == Gl.TypeSampler2D)
        {
            BindTexture(u.TextureUnit, _defaultTextures[BuiltinTextureNames.White]);
        }
        else
        {
            // Uniforms keep their values between draws: a value nobody gives must not leak from the last draw.
            UploadZero(u);
        }
    }

    private static Vector4 ScaleOffset(int id, Shader shader, ShaderValueTable material, ShaderValueTable? block, ShaderValueTable globals)
    {
        int i;
        if (block is not null && (i = block.IndexOf(id)) >= 0 && block[i].Kind == ShaderPropertyKind.Texture)
        {
            return block[i].Vector;
        }

        if ((i = material.IndexOf(id)) >= 0 && material[i].Kind == ShaderPropertyKind.Texture)
        {
            return material[i].Vector;
        }

        if (shader.FindProperty(id) is null && (i = globals.IndexOf(id)) >= 0 && globals[i].Kind == ShaderPropertyKind.Texture)
        {
            return globals[i].Vector;
        }

        return new Vector4(1f, 1f, 0f, 0f);
    }

    private void Upload(in GlUniform u, in ShaderValue value, Shader shader)
    {
        switch (u.Type)
        {
            case Gl.TypeSampler2D:
                var handle = value.Texture is { IsDisposed: false } texture ? (uint)texture.EnsureCreated() : DefaultTexture(shader.FindProperty(u.PropertyId)?.DefaultTexture);
                BindTexture(u.TextureUnit, handle);
                break;
            case Gl.TypeMat4:
                if (value.Kind == ShaderPropertyKind.MatrixArray && value.Matrices is { } matrices)
                {
                    fixed (Matrix4x4* p = matrices)
                    {
                        Gl.UniformMatrix4fv(u.Location, Math.Min(u.Size, value.Length), 0, (float*)p);
                    }
                }
                else
                {
                    Matrix(u, value.Kind == ShaderPropertyKind.Matrix ? value.Matrix : Matrix4x4.Identity);
                }

                break;
            case Gl.TypeFloat when value.Kind == ShaderPropertyKind.FloatArray && value.Floats is { } floats:
                fixed (float* p = floats)
                {
                    Gl.Uniform1fv(u.Location, Math.Min(u.Size, value.Length), p);
                }

                break;
            case Gl.TypeVec4 when value.Kind == ShaderPropertyKind.VectorArray && value.Vectors is { } vectors:
                fixed (Vector4* p = vectors)
                {
                    Gl.Uniform4fv(u.Location, Math.Min(u.Size, value.Length), (float*)p);
                }

                break;
            default:
                UploadVector(u, value.Vector);
                break;
        }
    }

    private static void UploadVector(in GlUniform u, Vector4 v)
    {
        float* p = (float*)&v;
        switch (u.Type)
        {
            case Gl.TypeFloat: Gl.Uniform1fv(u.Location, 1, p); break;
            case Gl.TypeVec2: Gl.Uniform2fv(u.Location, 1, p); break;
            case Gl.TypeVec3: Gl.Uniform3fv(u.Location, 1, p); break;
            case Gl.TypeVec4: Gl.Uniform4fv(u.Location, 1, p); break;
            case Gl.TypeInt or Gl.TypeBool: Gl.Uniform1i(u.Location, (int)v.X); break;
            case Gl.TypeMat4: Matrix(u, Matrix4x4.Identity); break;
        }
    }

    private static void UploadZero(in GlUniform u) => UploadVector(u, Vector4.Zero);

    private static void Matrix(in GlUniform u, Matrix4x4 m)
    {
        if (u.Type == Gl.TypeMat4)
        {
            // Our matrices lie in memory column after column, as GLSL reads them.
            Gl.UniformMatrix4fv(u.Location, 1, 0, (float*)&m);
        }
    }

    private static void Vector(in GlUniform u, Vector4 v) => UploadVector(u, v);

    private static void BindTexture(int unit, uint texture)
    {
        if (unit < 0)
        {
            return;
        }

        Gl.ActiveTexture(Gl.Texture0 + (uint)unit);
        Gl.BindTexture(Gl.Texture2D, texture);
        Gl.ActiveTexture(Gl.Texture0);
    }

    private uint DefaultTexture(string? name) =>
        name is not null && _defaultTextures.TryGetValue(name, out var id) ? id : _defaultTextures[BuiltinTextureNames.White];

    private void UploadInstances(ReadOnlySpan<Matrix4x4> instances)
    {
        int bytes = instances.Length * sizeof(Matrix4x4);
        Gl.BindBuffer(Gl.ArrayBuffer, _instanceBuffer);
        fixed (Matrix4x4* p = instances)
        {
            if (bytes > _instanceBufferBytes)
            {
                Gl.BufferData(Gl.ArrayBuffer, bytes, p, Gl.StreamDraw);
                _instanceBufferBytes = bytes;
            }
            else
            {
                Gl.BufferSubData(Gl.ArrayBuffer, 0, bytes, p);
            }
        }

        // A mat4 attribute takes four locations, one column each.
        for (uint i = 0; i < 4; i++)
        {
            uint location = GlMesh.InstanceLocation + i;
            Gl.VertexAttribPointer(location, 4, Gl.Float, 0, sizeof(Matrix4x4), (void*)(i * 16));
            Gl.EnableVertexAttribArray(location);
            Gl.VertexAttribDivisor(location, 1);
        }

        Gl.BindBuffer(Gl.ArrayBuffer, 0);
    }

    private void FlushScreenQuads()
    {
        if (_batch is null || _batch.IsEmpty || _screen is null)
        {
            return;
        }

        bool screenIsCurrent = _stack.Count > 0 && _stack[^1] == _screen;
        if (!screenIsCurrent)
        {
            BindTarget(_screen);
        }

        _lastBinding = default;
        Use(_screenProgram);
        ApplyScreenState();
        foreach (var u in _screenProgram.Uniforms)
        {
            if (u.PropertyId == s_screenSizeId)
            {
                UploadVector(u, new Vector4(_screen.Width, _screen.Height, 0f, 0f));
            }
            else if (u.Type == Gl.TypeSampler2D)
            {
                BindTexture(u.TextureUnit, _batch.Texture != 0 ? (uint)_batch.Texture : _defaultTextures[BuiltinTextureNames.White]);
            }
        }

        _batch.Draw();
        if (!screenIsCurrent)
        {
            RebindCurrentTarget();
        }
    }

    private void BindTarget(GlRenderTarget target)
    {
        Gl.BindFramebuffer(Gl.Framebuffer, target.DrawFramebuffer);
        Gl.Viewport(0, 0, target.Width, target.Height);
    }

    private void RebindCurrentTarget()
    {
        if (_stack.Count > 0)
        {
            BindTarget(_stack[^1]);
        }
        else
        {
            Gl.BindFramebuffer(Gl.Framebuffer, 0);
        }
    }

    private static void ApplySampling(Texture texture)
    {
        var (min, mag) = texture.FilterMode switch
        {
            TextureFilterMode.Point => (Gl.Nearest, Gl.Nearest),
            TextureFilterMode.Trilinear => (Gl.LinearMipmapLinear, Gl.Linear),
            _ => (Gl.Linear, Gl.Linear),
        };
        int wrap = texture.WrapMode switch
        {
            TextureWrapMode.Clamp => Gl.ClampToEdge,
            TextureWrapMode.Mirror => Gl.MirroredRepeat,
            _ => Gl.Repeat,
        };
        Gl.TexParameteri(Gl.Texture2D, Gl.TextureMinFilter, min);
        Gl.TexParameteri(Gl.Texture2D, Gl.TextureMagFilter, mag);
        Gl.TexParameteri(Gl.Texture2D, Gl.TextureWrapS, wrap);
        Gl.TexParameteri(Gl.Texture2D, Gl.TextureWrapT, wrap);
    }

    private static uint SolidTexture(byte r, byte g, byte b, byte a)
    {
        uint id = Gl.GenOne(Gl.GenTextures);
        uint pixel = (uint)(r | (g << 8) | (b << 16) | (a << 24));
        Gl.BindForUpload(id);
        Gl.TexImage2D(Gl.Texture2D, 0, (int)Gl.Rgba8, 1, 1, 0, Gl.Rgba, Gl.UnsignedByte, &pixel);
        Gl.TexParameteri(Gl.Texture2D, Gl.TextureMinFilter, Gl.Nearest);
        Gl.TexParameteri(Gl.Texture2D, Gl.TextureMagFilter, Gl.Nearest);
        Gl.BindForUpload(0);
        return id;
    }

    private void EnsureScratch(int bytes)
    {
        if (_scratch.Length < bytes)
        {
            _scratch = new byte[bytes];
        }
    }

    private readonly record struct BindingKey(
        GlProgram? Program, Material? Material, int MaterialVersion, ShaderValueTable? Block, int BlockVersion,
        int GlobalsVersion, int CameraEpoch, Texture2D? Lightmap, Vector4 LightmapScaleOffset);

    private readonly record struct CameraState(Matrix4x4 View, Matrix4x4 Projection, Matrix4x4 ViewProjection, Vector3 Position);

    private readonly struct Builtins
    {
        public Matrix4x4 ObjectToWorld { get; init; }

        public Matrix4x4 WorldToObject { get; init; }

        public Matrix4x4 View { get; init; }

        public Matrix4x4 Projection { get; init; }

        public Matrix4x4 ViewProjection { get; init; }

        public Vector3 CameraPosition { get; init; }

        public Texture2D? Lightmap { get; init; }

        public Vector4 LightmapScaleOffset { get; init; }
    }
}
