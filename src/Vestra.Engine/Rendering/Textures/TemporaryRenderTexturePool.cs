namespace Vestra.Engine.Rendering;

/// <summary>
/// Render textures lent out for a while and given back. A request is served by a given-back texture of
/// the same description when there is one, so a warm frame makes none; a texture nobody asked for in
/// <see cref="IdleFramesBeforeRelease"/> frames is freed.
/// </summary>
public sealed class TemporaryRenderTexturePool : IDisposable
{
    private readonly List<FreeEntry> _free = [];
    private readonly HashSet<RenderTexture> _inUse = new(ReferenceEqualityComparer.Instance);
    private long _frame;
    private int _serial;

    internal TemporaryRenderTexturePool()
    {
    }

    public int IdleFramesBeforeRelease { get; set; } = 120;

    /// <summary>Textures made because no free one fitted.</summary>
    public long CreatedCount { get; private set; }

    /// <summary>Requests served by a given-back texture.</summary>
    public long ReusedCount { get; private set; }

    /// <summary>Free textures freed because they stayed idle.</summary>
    public long DestroyedCount { get; private set; }

    public int InUseCount => _inUse.Count;

    public int FreeCount => _free.Count;

    /// <summary>Textures the pool owns, lent out or free.</summary>
    public int LiveCount => _inUse.Count + _free.Count;

    public RenderTexture Get(in RenderTextureDescriptor descriptor)
    {
        descriptor.Validate();
        for (int i = 0; i < _free.Count; i++)
        {
            var entry = _free[i];
            if (entry.Texture.Descriptor == descriptor && !entry.Texture.IsDisposed)
            {
                _free[i] = _free[^1];
                _free.RemoveAt(_free.Count - 1);
                ReusedCount++;
                return Lend(entry.Texture);
            }
        }

        var texture = new RenderTexture(descriptor, "TempBuffer " + (++_serial) + " " + descriptor.Width + "x" + descriptor.Height) { IsTemporary = true };
        CreatedCount++;
        return Lend(texture);
    }

    public RenderTexture Get(int width, int height, int depthBits = 0, RenderTextureFormat format = RenderTextureFormat.Default, int antiAliasing = 1, bool useMipMap = false) =>
        Get(new RenderTextureDescriptor(width, height, depthBits, format, antiAliasing, useMipMap));

    /// <summary>Gives a texture back. It must have come from this pool and not been given back already.</summary>
    public void Release(RenderTexture texture)
    {
        ArgumentNullException.ThrowIfNull(texture);
        if (!_inUse.Remove(texture))
        {
            throw new InvalidOperationException(texture.IsTemporary
                ? $"{texture} was given back to the pool twice; give it back once, after its last use."
                : $"{texture} did not come from the temporary pool; dispose it instead.");
        }

        if (!texture.IsDisposed)
        {
            _free.Add(new FreeEntry(texture, _frame));
        }
    }

    /// <summary>Ends a frame: frees textures that have been idle too long.</summary>
    internal void EndFrame()
    {
        _frame++;
        for (int i = _free.Count - 1; i >= 0; i--)
        {
            if (_frame - _free[i].ReleasedFrame > IdleFramesBeforeRelease)
            {
                _free[i].Texture.Dispose();
                _free.RemoveAt(i);
                DestroyedCount++;
            }
        }
    }

    public void Dispose()
    {
        foreach (var entry in _free)
        {
            entry.Texture.Dispose();
        }

        foreach (var texture in _inUse)
        {
            texture.Dispose();
        }

        _free.Clear();
        _inUse.Clear();
    }

    private RenderTexture Lend(RenderTexture texture)
    {
        texture.AutoGenerateMips = texture.UseMipMap;
        _inUse.Add(texture);
        return texture;
    }

    private readonly record struct FreeEntry(RenderTexture Texture, long ReleasedFrame);
}
