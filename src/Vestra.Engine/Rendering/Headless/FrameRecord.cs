namespace Vestra.Engine.Rendering;

/// <summary>Everything the headless device was asked to do in one frame, in order. Its storage is reused from frame to frame.</summary>
public sealed class FrameRecord
{
    private readonly List<CameraRenderRecord> _cameras = [];
    private readonly List<DrawRecord> _draws = [];
    private readonly List<ScreenVertex> _screenVertices = [];
    private readonly List<ShaderValueTable> _globalsSnapshots = [];
    private ShaderValueTable? _snapshotSource;
    private int _snapshotVersion;
    private int _snapshotCount;
    private int _cameraCount;
    private int _drawCount;

    /// <summary>The frame number (the device's count of frames begun).</summary>
    public long Frame { get; internal set; }

    public int CameraCount => _cameraCount;

    public int DrawCount => _drawCount;

    public IEnumerable<CameraRenderRecord> Cameras => _cameras.Take(_cameraCount);

    public IEnumerable<DrawRecord> Draws => _draws.Take(_drawCount);

    public CameraRenderRecord CameraAt(int index) => (uint)index < (uint)_cameraCount ? _cameras[index] : throw new ArgumentOutOfRangeException(nameof(index));

    public DrawRecord DrawAt(int index) => (uint)index < (uint)_drawCount ? _draws[index] : throw new ArgumentOutOfRangeException(nameof(index));

    /// <summary>The draws made while the camera record's target was current.</summary>
    public IEnumerable<DrawRecord> DrawsOf(CameraRenderRecord camera)
    {
        ArgumentNullException.ThrowIfNull(camera);
        return _draws.Skip(camera.FirstDraw).Take(camera.DrawCount);
    }

    /// <summary>The screen vertices of a screen-quad record.</summary>
    public IReadOnlyList<ScreenVertex> ScreenVerticesOf(DrawRecord draw)
    {
        ArgumentNullException.ThrowIfNull(draw);
        return _screenVertices.GetRange(draw.FirstScreenVertex, draw.ScreenVertexCount);
    }

    internal void Reset(long frame)
    {
        Frame = frame;
        _cameraCount = 0;
        _drawCount = 0;
        _screenVertices.Clear();
        _snapshotCount = 0;
        _snapshotSource = null;
    }

    /// <summary>A copy of the globals as they stand now; draws in a row with unchanged globals share one.</summary>
    internal ShaderValueTable SnapshotGlobals(ShaderValueTable globals)
    {
        if (_snapshotCount > 0 && ReferenceEquals(_snapshotSource, globals) && _snapshotVersion == globals.Version)
        {
            return _globalsSnapshots[_snapshotCount - 1];
        }

        if (_snapshotCount == _globalsSnapshots.Count)
        {
            _globalsSnapshots.Add(new ShaderValueTable());
        }

        var snapshot = _globalsSnapshots[_snapshotCount++];
        snapshot.CopyFrom(globals);
        _snapshotSource = globals;
        _snapshotVersion = globals.Version;
        return snapshot;
    }

    internal CameraRenderRecord AddCamera()
    {
        if (_cameraCount == _cameras.Count)
        {
            _cameras.Add(new CameraRenderRecord());
        }

        return _cameras[_cameraCount++];
    }

    internal DrawRecord AddDraw()
    {
        if (_drawCount == _draws.Count)
        {
            _draws.Add(new DrawRecord());
        }

        var record = _draws[_drawCount++];
        record.Properties.Clear();
        record.Block.Clear();
        record.HasBlock = false;
        return record;
    }

    internal int AddScreenVertices(ReadOnlySpan<ScreenVertex> vertices)
    {
        int first = _screenVertices.Count;
        foreach (var v in vertices)
        {
            _screenVertices.Add(v);
        }

        return first;
    }
}
