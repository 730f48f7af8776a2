/*
 * Implements the graphics device by bookkeeping alone: a set of live handles for resources, a
 * stack of camera targets and two frame records that trade places. BeginFrame empties the stack
 * and the current record, BeginCamera and EndCamera push and pop a target, and the three draw
 * methods go through AddDraw, which stamps a record with the target on top of the stack. Present
 * then swaps the records, so the finished frame can be read while the next one fills the other.
 * Cameras must be ended in reverse order of beginning, and before Present.
 */
using System.Numerics;

namespace Vestra.Engine.Rendering;

/// <summary>
/// A device with no window and no GL: it hands out handles and records what it is asked to draw, so
/// tests can assert which mesh was drawn with which shader pass, values and target. Recording reuses
/// its storage; the last presented frame is kept in <see cref="LastFrame"/>.
/// </summary>
public sealed class HeadlessGraphicsDevice : IGraphicsDevice
{
    /// <summary>
    /// Used as a stack whose last entry is the current target. CameraIndex points into _current's
    /// cameras, so entries mean nothing once that record is reset or swapped.
    /// </summary>
    private readonly List<(RenderTexture? Target, int CameraIndex)> _targets = [];
    private readonly HashSet<nint> _live = [];
    /// <summary>
    /// These two swap on Present, so a reference kept from LastFrame is emptied and recorded into
    /// again after the following Present.
    /// </summary>
    private FrameRecord _current = new();
    private FrameRecord _last = new();
    /// <summary>
    /// Stays empty; it stands for the globals when no live renderer is attached.
    /// </summary>
    private readonly ShaderValueTable _noGlobals = new();
    /// <summary>
    /// Starts at 1 because handle 0 means the game screen or an untextured draw. It counts up
    /// without reusing numbers, so a released handle can't be mistaken for a newer resource.
    /// </summary>
    private long _nextHandle = 1;
    private SceneRenderer? _renderer;

    /// <summary>
    /// The headless device's limit: 16384, what desktop GL 3.3 drivers commonly report, so that a size
    /// refused in a window is refused in a test too.
    /// </summary>
    public const int MaxSize = 16384;

    public long FramesPresented { get; private set; }

    public int MaxTextureSize => MaxSize;

    /// <summary>What has been recorded since the current frame began.</summary>
    public FrameRecord CurrentFrame => _current;

    /// <summary>The frame completed by the last <see cref="Present"/>.</summary>
    public FrameRecord LastFrame => _last;

    /// <summary>Native parts alive on this device.</summary>
    public int LiveHandleCount => _live.Count;

    /// <summary>
    /// The renderer is kept for its shader globals, which are read at the moment of a mesh or
    /// immediate draw.
    /// </summary>
    public void Attach(SceneRenderer renderer) => _renderer = renderer;

    public void BeginFrame()
    {
        // Drops cameras left open if the previous frame was abandoned midway.
        _targets.Clear();
        // The number advances in Present, not here: the first frame is 1, and beginning again
        // without presenting discards what was recorded and reuses 1.
        _current.Reset(FramesPresented + 1);
    }

    public void Present()
    {
        // Checked before anything changes, because open stack entries index the cameras of the
        // record about to be swapped away.
        if (_targets.Count > 0)
        {
            throw new InvalidOperationException("Present while a camera is still rendering; end every camera first.");
        }

        // Incremented before the reset below, so LastFrame.Frame equals FramesPresented and the
        // new current frame is one higher.
        FramesPresented++;
        (_last, _current) = (_current, _last);
        _current.Reset(FramesPresented + 1);
    }

    // ---- resources ----

    public nint CreateTexture(Texture2D texture) => NewHandle(texture);

    /// <summary>
    /// There are no pixels to upload, so the block's position and size are ignored and just the
    /// handle is verified.
    /// </summary>
    public void UpdateTexture(Texture2D texture, nint handle, int x, int y, int width, int height) => CheckLive(handle);

    public void UpdateSampling(Texture texture, nint handle) => CheckLive(handle);

    public void ReleaseTexture(Texture2D texture, nint handle) => Release(handle);

    public nint CreateRenderTexture(RenderTexture texture) => NewHandle(texture);

    public void ReleaseRenderTexture(RenderTexture texture, nint handle) => Release(handle);

    public nint CreateMesh(Mesh mesh) => NewHandle();

    public void UpdateMesh(Mesh mesh, nint handle, MeshChanges changes) => CheckLive(handle);

    public void ReleaseMesh(Mesh mesh, nint handle) => Release(handle);

    public nint CreateInstanceMatrices(InstanceMatrices instances) => NewHandle();

    public void UpdateInstanceMatrices(InstanceMatrices instances, nint handle) => CheckLive(handle);

    public void ReleaseInstanceMatrices(InstanceMatrices instances, nint handle) => Release(handle);

    // ---- drawing ----

    public void BeginCamera(in CameraRenderInfo camera)
    {
        // The record may come from an earlier frame, so a field added to CameraRenderRecord must
        // be assigned here too or it would show old data.
        var record = _current.AddCamera();
        record.Camera = camera.Camera;
        record.Name = camera.Name;
        record.Target = camera.Target;
        record.TargetHandle = camera.Target?.NativeHandle ?? 0;
        record.TargetWidth = camera.TargetWidth;
        record.TargetHeight = camera.TargetHeight;
        record.WorldToCamera = camera.WorldToCamera;
        record.Projection = camera.Projection;
        record.ClearFlags = camera.ClearFlags;
        record.BackgroundColor = camera.BackgroundColor;
        record.CullingMask = camera.CullingMask;
        record.ReplacementShader = camera.ReplacementShader;
        record.ReplacementTag = camera.ReplacementTag;
        // Read before the push below, so an outermost camera gets 0 and one begun inside it gets
        // 1.
        record.NestingDepth = _targets.Count;
        // The range opens here and AddDraw lengthens it. If a camera draws twice, a nested one
        // draws three times and the outer draws once more, the outer range is 0 with 6 draws and
        // the nested one is 2 with 3.
        record.FirstDraw = _current.DrawCount;
        record.DrawCount = 0;
        _targets.Add((camera.Target, _current.CameraCount - 1));
    }

    public void EndCamera()
    {
        if (_targets.Count == 0)
        {
            throw new InvalidOperationException("EndCamera without BeginCamera.");
        }

        _targets.RemoveAt(_targets.Count - 1);
    }

    public void DrawMesh(in MeshDrawCommand draw)
    {
        // Resources are made as a real device would make them, so handles and leaks behave the same; a
        // mesh that cannot be made is not drawn.
        draw.Mesh.EnsureCreated();
        // AddDraw already counts the draw in the open cameras, so it has to follow the mesh
        // creation, which may fail.
        var record = AddDraw(draw.IsInstanced ? DrawKind.MeshInstanced : DrawKind.Mesh);
        record.Mesh = draw.Mesh;
        record.SubMesh = draw.SubMesh;
        record.Material = draw.Material;
        record.Shader = draw.Shader;
        record.PassIndex = draw.PassIndex;
        record.KeywordMask = draw.KeywordMask;
        record.ObjectToWorld = draw.ObjectToWorld;
        record.Lightmap = draw.Lightmap;
        record.LightmapScaleOffset = draw.LightmapScaleOffset;
        // An ordinary draw has an empty Instances span yet counts as 1; an instanced draw of three
        // matrices counts as 3.
        record.InstanceCount = draw.IsInstanced ? draw.Instances.Length : 1;
        // Copied one by one because the spans can lie over the batcher's arrays, which it refills
        // for its next group.
        foreach (var m in draw.Instances)
        {
            record.InstanceBuffer.Add(m);
        }

        foreach (var v in draw.InstanceData)
        {
            record.InstanceDataBuffer.Add(v);
        }

        record.InstanceDefault = draw.InstanceDefault;

        record.Source = draw.Source;
        // The order matters: the block goes over the material's values, so it wins where both set
        // a property. The block is also kept apart so that FindValue can look it up ahead of the
        // material.
        record.Properties.CopyFrom(draw.Material.Values);
        if (draw.Block is not null)
        {
            record.Properties.OverlayFrom(draw.Block);
            record.Block.CopyFrom(draw.Block);
            record.HasBlock = true;
        }

        // Taken per draw since globals can change between draws; ten draws with unchanged globals
        // share one snapshot, and a change before the eleventh starts another.
        record.Globals = _current.SnapshotGlobals(CurrentGlobals);
    }

    public void DrawImmediate(in ImmediateDrawCommand draw)
    {
        var record = AddDraw(DrawKind.Immediate);
        record.Material = draw.Material;
        record.Shader = draw.Shader;
        record.PassIndex = draw.PassIndex;
        record.KeywordMask = draw.KeywordMask;
        // The matrices come from the command, not from the current camera.
        record.Projection = draw.Projection;
        record.ModelView = draw.ModelView;
        record.Properties.CopyFrom(draw.Material.Values);
        record.Globals = _current.SnapshotGlobals(CurrentGlobals);
        // Corners has room for four vertices, so a longer span throws here.
        draw.Vertices.CopyTo(record.Corners);
        record.Source = "Immediate";
    }

    public void DrawScreenQuads(nint textureHandle, ReadOnlySpan<ScreenVertex> vertices)
    {
        var record = AddDraw(DrawKind.ScreenQuads);
        // Screen quads go to the game screen whatever camera is open, so the target AddDraw
        // stamped is overridden. The draw still counts in open cameras' ranges, which keeps those
        // ranges contiguous.
        record.CameraIndex = -1;
        record.Target = null;
        record.TargetHandle = 0;
        record.TextureHandle = textureHandle;
        // An index into the vertex list shared by the frame: after a first draw of 8 vertices, the
        // second starts at 8.
        record.FirstScreenVertex = _current.AddScreenVertices(vertices);
        record.ScreenVertexCount = vertices.Length;
        record.Source = "Screen";
    }

    /// <summary>
    /// False tells the caller there are no pixels; the buffer is left untouched.
    /// </summary>
    public bool ReadPixels(RenderTexture? source, Span<byte> rgba) => false;

    public void Dispose()
    {
        // Updating or releasing an older handle after this throws, while the recorded frames stay
        // readable.
        _live.Clear();
        _renderer = null;
    }

    /// <summary>
    /// Evaluated on each access, so a renderer disposed after attaching is no longer read.
    /// </summary>
    private ShaderValueTable CurrentGlobals => _renderer is { IsDisposed: false } renderer ? renderer.Globals.Values : _noGlobals;

    private DrawRecord AddDraw(DrawKind kind)
    {
        // Records are reused, so references and instance lists of an earlier draw are reset here
        // before the caller fills in its own.
        var record = _current.AddDraw();
        record.Kind = kind;
        record.Mesh = null;
        record.Material = null;
        record.Shader = null;
        record.Lightmap = null;
        record.InstanceBuffer.Clear();
        record.InstanceDataBuffer.Clear();
        record.InstanceDefault = default;
        record.InstanceCount = 0;
        record.TextureHandle = 0;
        record.ScreenVertexCount = 0;
        record.ObjectToWorld = Matrix4x4.Identity;
        if (_targets.Count > 0)
        {
            var (target, cameraIndex) = _targets[^1];
            record.CameraIndex = cameraIndex;
            record.Target = target;
            record.TargetHandle = target?.NativeHandle ?? 0;
            for (int i = 0; i < _targets.Count; i++)
            {
                // Every camera whose render is under way sees the draw inside its range.
                _current.CameraAt(_targets[i].CameraIndex).DrawCount++;
            }
        }
        else
        {
            record.CameraIndex = -1;
            record.Target = null;
            record.TargetHandle = 0;
        }

        return record;
    }

    // Refused as a GL driver would (there the framebuffer is incomplete), so a test sees the same fault.
    private nint NewHandle(Texture texture)
    {
        // Either side alone is enough to refuse: 16384x16384 passes and 16385x1 throws, before a
        // handle is used up.
        if (texture.Width > MaxSize || texture.Height > MaxSize)
        {
            throw new InvalidOperationException($"{texture.Name} is {texture.Width}x{texture.Height}; this device makes textures up to {MaxSize}x{MaxSize}.");
        }

        return NewHandle();
    }

    private nint NewHandle()
    {
        var handle = (nint)_nextHandle++;
        _live.Add(handle);
        return handle;
    }

    private void CheckLive(nint handle)
    {
        if (!_live.Contains(handle))
        {
            throw new InvalidOperationException($"Handle {handle} is not alive on the headless device.");
        }
    }

    private void Release(nint handle)
    {
        // Remove returns false for a handle that isn't in the set, which catches a second release
        // as well as an unknown handle.
        if (!_live.Remove(handle))
        {
            throw new InvalidOperationException($"Handle {handle} released twice or never made.");
        }
    }
}
