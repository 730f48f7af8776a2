namespace Vestra.Engine.Rendering;

/// <summary>
/// What draws: the window's GL back end, or the headless device that records instead. The engine's
/// rendering objects are plain data; a device makes their GPU parts, keeps a stack of render targets
/// (the game screen at the bottom, a camera's target pushed while it renders) and turns commands into
/// pixels. Everything is called on the main thread.
/// </summary>
public interface IGraphicsDevice : IDisposable
{
    /// <summary>Called once by the runtime's scene renderer: globals, screen size and time come from there.</summary>
    void Attach(SceneRenderer renderer);

    /// <summary>Starts a frame: the game screen becomes the current target, cleared to black.</summary>
    void BeginFrame();

    /// <summary>Ends the frame and shows the game screen.</summary>
    void Present();

    /// <summary>The largest width and height of a texture or render texture this device can make.</summary>
    int MaxTextureSize { get; }

    // ---- resources (handles are never 0) ----

    nint CreateTexture(Texture2D texture);

    /// <summary>Uploads the block of <paramref name="texture"/>'s pixels at (x, y), row 0 at the top.</summary>
    void UpdateTexture(Texture2D texture, nint handle, int x, int y, int width, int height);

    void UpdateSampling(Texture texture, nint handle);

    void ReleaseTexture(Texture2D texture, nint handle);

    /// <summary>Makes the colour texture (whose handle is returned), depth buffer and multisampled surface.</summary>
    nint CreateRenderTexture(RenderTexture texture);

    void ReleaseRenderTexture(RenderTexture texture, nint handle);

    nint CreateMesh(Mesh mesh);

    void UpdateMesh(Mesh mesh, nint handle, MeshChanges changes);

    void ReleaseMesh(Mesh mesh, nint handle);

    /// <summary>Uploads the copies' matrices of instanced draws into a buffer that stays on the GPU.</summary>
    nint CreateInstanceMatrices(InstanceMatrices instances);

    void UpdateInstanceMatrices(InstanceMatrices instances, nint handle);

    void ReleaseInstanceMatrices(InstanceMatrices instances, nint handle);

    // ---- drawing ----

    /// <summary>Pushes the camera's target (the game screen when it has none), clears it as asked and sets its matrices.</summary>
    void BeginCamera(in CameraRenderInfo camera);

    /// <summary>Pops the camera's target (resolving and mipmapping it as its description asks); the previous target is current again.</summary>
    void EndCamera();

    /// <summary>Draws one pass of a mesh (or many instances of it) into the current target with the current camera's matrices.</summary>
    void DrawMesh(in MeshDrawCommand draw);

    /// <summary>Draws one quad with a material pass into the current target, with the given matrices.</summary>
    void DrawImmediate(in ImmediateDrawCommand draw);

    /// <summary>Draws quads (four vertices each, in game-screen pixels) over the game screen; handle 0 draws untextured.</summary>
    void DrawScreenQuads(nint textureHandle, ReadOnlySpan<ScreenVertex> vertices);

    /// <summary>Reads the colour of a render texture (or of the game screen, for null), rows top first; false when the device has no pixels.</summary>
    bool ReadPixels(RenderTexture? source, Span<byte> rgba);
}
