using Vestra.Engine.Core;
using Vestra.Engine.Logging;

namespace Vestra.Engine.Bundles;

/// <summary>
/// An opened bundle: a table of contents over named assets that load on demand, now or in the background.
/// Open one with <see cref="OpenFromBytesAsync"/> or <see cref="OpenFromFileAsync"/> and poll the request.
/// A second load of a name returns the object the first one gave while that object is alive and not
/// destroyed. <see cref="Unload"/> closes the bundle; with true it also destroys what was taken from it.
/// The methods are safe from any thread; the bundle reads one asset at a time.
/// </summary>
public sealed class AssetBundle : IDisposable
{
    private readonly object _gate = new();
    private readonly AssetBundleEntry[] _entries;
    private readonly Dictionary<string, int> _index;
    private readonly Dictionary<string, TrackedAsset> _handedOut = new(StringComparer.Ordinal);
    private BundleContainer? _container;

    private AssetBundle(BundleContainer container)
    {
        _container = container;
        Name = container.Name;
        _entries = container.Entries;
        _index = new Dictionary<string, int>(_entries.Length, StringComparer.Ordinal);
        for (int i = 0; i < _entries.Length; i++)
        {
            _index[_entries[i].Name] = i;
        }
    }

    /// <summary>The name the bundle was built under.</summary>
    public string Name { get; }

    /// <summary>The table of contents in stored order.</summary>
    public IReadOnlyList<AssetBundleEntry> Entries => _entries;

    public bool IsUnloaded => Volatile.Read(ref _container) is null;

    /// <summary>
    /// Starts opening a bundle from <paramref name="bytes"/> on the thread pool. The array is read, not
    /// copied: it must not change while the bundle is open. Null or bad data ends the request with no bundle.
    /// With <paramref name="preloadAsset"/> the open also loads that asset before it reports done (see
    /// <see cref="AssetBundleCreateRequest.PreloadedAsset"/>), so the main thread never inflates it.
    /// </summary>
    public static AssetBundleCreateRequest OpenFromBytesAsync(byte[]? bytes, string? preloadAsset = null)
    {
        if (bytes is null)
        {
            return AssetBundleCreateRequest.Failed("bytes", "no data");
        }

        var request = new AssetBundleCreateRequest("bytes (" + bytes.Length + ")");
        request.Work = BackgroundWork.Run("opening a bundle from " + request.Source, () => request.Run(() => TryOpenFromBytes(bytes, out var bundle, out var error) ? (bundle, null) : (null, error), preloadAsset));
        return request;
    }

    /// <summary>
    /// Starts opening the bundle that begins <paramref name="offset"/> bytes into the file at
    /// <paramref name="path"/> (a bundle alone or packed with others), on the thread pool. The file stays
    /// open while the bundle is. A missing file, an offset past its end or bad data ends the request with no
    /// bundle. <paramref name="preloadAsset"/> as for <see cref="OpenFromBytesAsync"/>.
    /// </summary>
    public static AssetBundleCreateRequest OpenFromFileAsync(string? path, ulong offset = 0, string? preloadAsset = null)
    {
        if (string.IsNullOrEmpty(path))
        {
            return AssetBundleCreateRequest.Failed("file", "no path");
        }

        // A script's relative path means the game's folder, as its require does, not the app's working directory.
        if (Core.EngineRuntime.CurrentOrNull is { } runtime)
        {
            try
            {
                path = runtime.ResolveGamePath(path);
            }
            catch (Exception ex) when (ex is ArgumentException or NotSupportedException or PathTooLongException)
            {
                return AssetBundleCreateRequest.Failed(path, "not a usable path (" + ex.Message + ")");
            }
        }

        var request = new AssetBundleCreateRequest(path + " at " + offset);
        request.Work = BackgroundWork.Run("opening a bundle from " + request.Source, () => request.Run(() => TryOpenFromFile(path, offset, out var bundle, out var error) ? (bundle, null) : (null, error), preloadAsset));
        return request;
    }

    /// <summary>Opens a bundle from bytes on the calling thread (tools, tests); false with the reason when the data is not a bundle.</summary>
    public static bool TryOpenFromBytes(byte[] bytes, out AssetBundle? bundle, out string error)
    {
        ArgumentNullException.ThrowIfNull(bytes);
        var stream = new MemoryStream(bytes, writable: false);
        return TryOpen(stream, 0, (ulong)bytes.Length, out bundle, out error);
    }

    /// <summary>Opens a bundle from a file at a byte offset on the calling thread; false with the reason when there is none there.</summary>
    public static bool TryOpenFromFile(string path, ulong offset, out AssetBundle? bundle, out string error)
    {
        ArgumentNullException.ThrowIfNull(path);
        bundle = null;
        FileStream file;
        try
        {
            file = new FileStream(path, FileMode.Open, FileAccess.Read, FileShare.Read, 4096, FileOptions.RandomAccess);
        }
        catch (Exception ex) when (ex is FileNotFoundException or DirectoryNotFoundException)
        {
            error = "no such file";
            return false;
        }
        catch (Exception ex) when (ex is IOException or UnauthorizedAccessException or ArgumentException or NotSupportedException)
        {
            error = "cannot open the file (" + ex.Message + ")";
            return false;
        }

        ulong length = (ulong)file.Length;
        if (offset > length || offset > long.MaxValue)
        {
            file.Dispose();
            error = "the offset " + offset + " lies past the end of the file (" + length + " bytes)";
            return false;
        }

        return TryOpen(file, (long)offset, length - offset, out bundle, out error);
    }

    public bool Contains(string name) => _index.ContainsKey(name);

    /// <summary>The names of all assets, in stored order (a new array each call).</summary>
    public string[] GetAllAssetNames() => Array.ConvertAll(_entries, e => e.Name);

    /// <summary>
    /// Loads the asset <paramref name="name"/> now, on the calling thread. Null when the bundle has no such
    /// asset, is unloaded, or the asset's data or decoder fails (logged once). On the engine's main thread an
    /// asset stored with more than <see cref="BundleFormat.MaxMainThreadAssetBytes"/> is refused (logged):
    /// inflating it would stall the frame, so it loads with <see cref="LoadAssetAsync"/>.
    /// </summary>
    public Asset? LoadAsset(string name) => Load(name);

    /// <summary>Loads the asset <paramref name="name"/> as a <typeparamref name="T"/>; null when it is not one.</summary>
    public T? LoadAsset<T>(string name)
        where T : Asset => Load(name) as T;

    /// <summary>Starts loading the asset <paramref name="name"/> on the thread pool; poll the request.</summary>
    public AssetBundleRequest LoadAssetAsync(string name)
    {
        ArgumentNullException.ThrowIfNull(name);
        if (IsUnloaded || !_index.ContainsKey(name))
        {
            return AssetBundleRequest.Completed(name, null);
        }

        var handed = Handed(name);
        if (handed is not null)
        {
            return AssetBundleRequest.Completed(name, handed);
        }

        var request = new AssetBundleRequest(name);
        request.Work = BackgroundWork.Run("loading the asset " + name, () => request.Run(() => Load(name)));
        return request;
    }

    /// <summary>
    /// Closes the bundle. With <paramref name="unloadAllLoadedObjects"/> true every asset taken from it is
    /// destroyed too; with false they stay usable (and are freed by the sweep once nothing references them).
    /// Either way nothing more can be loaded from it. Doing it twice does nothing.
    /// </summary>
    public void Unload(bool unloadAllLoadedObjects)
    {
        BundleContainer? container;
        TrackedAsset[] handedOut;
        lock (_gate)
        {
            container = _container;
            if (container is null)
            {
                return;
            }

            Volatile.Write(ref _container, null);
            handedOut = [.. _handedOut.Values];
            _handedOut.Clear();
            container.Dispose();
        }

        foreach (var tracked in handedOut)
        {
            tracked.Source = null;
            if (!unloadAllLoadedObjects)
            {
                continue;
            }

            var asset = tracked.Live;
            if (asset is not null)
            {
                asset.Destroy();
            }
            else
            {
                tracked.Native.Release();
            }
        }
    }

    /// <summary>Unloads the bundle and keeps what was taken from it.</summary>
    public void Dispose() => Unload(false);

    public override string ToString() => "bundle \"" + Name + "\"" + (IsUnloaded ? " (unloaded)" : string.Empty);

    /// <summary>The sweep freed an asset: a later load decodes it anew.</summary>
    internal void Forget(TrackedAsset tracked)
    {
        lock (_gate)
        {
            if (_handedOut.TryGetValue(tracked.Name, out var current) && current == tracked)
            {
                _handedOut.Remove(tracked.Name);
            }
        }
    }

    private static bool TryOpen(Stream stream, long start, ulong available, out AssetBundle? bundle, out string error)
    {
        bundle = null;
        if (!BundleContainer.TryOpen(stream, start, available, ownsSource: true, out var container, out error))
        {
            return false;
        }

        bundle = new AssetBundle(container!);
        return true;
    }

    private Asset? Handed(string name)
    {
        lock (_gate)
        {
            return _handedOut.TryGetValue(name, out var tracked) ? tracked.Live : null;
        }
    }

    private Asset? Load(string name)
    {
        ArgumentNullException.ThrowIfNull(name);
        if (!_index.TryGetValue(name, out int index))
        {
            return null;
        }

        var entry = _entries[index];
        byte[] bytes;
        lock (_gate)
        {
            if (_container is null)
            {
                return null;
            }

            if (_handedOut.TryGetValue(name, out var tracked) && tracked.Live is { } alive)
            {
                return alive;
            }

            if (entry.Size > BundleFormat.MaxMainThreadAssetBytes && EngineRuntime.CurrentOrNull?.IsMainThread == true)
            {
                LogFailure(entry, "it is stored with " + entry.Size + " bytes; on the main thread at most " + BundleFormat.MaxMainThreadAssetBytes
                    + " load at once, so load it with LoadAssetAsync");
                return null;
            }

            try
            {
                bytes = _container.ReadAsset(index);
            }
            catch (Exception ex)
            {
                // Damaged data goes through a parser we do not own; whatever it throws fails this load only.
                LogFailure(entry, ex.Message);
                return null;
            }
        }

        // Decoding may be slow (images): outside the lock, so other loads of this bundle go on meanwhile.
        Asset? asset;
        try
        {
            asset = AssetDecoders.Decode(new AssetPayload(entry.Name, entry.Kind, entry.Type, Name, bytes));
        }
        catch (Exception ex)
        {
            // A decoder is code we do not know; whatever it throws, the load fails here and nowhere else.
            LogFailure(entry, "the decoder failed: " + ex.Message);
            return null;
        }

        if (asset is null || asset.Name != entry.Name || asset.Kind != entry.Kind)
        {
            asset?.Destroy();
            LogFailure(entry, asset is null ? "the decoder gave nothing" : "the decoder gave " + asset + " instead");
            return null;
        }

        lock (_gate)
        {
            if (_container is null)
            {
                // Unloaded while decoding: nobody took it, nobody will release it later.
                asset.Destroy();
                return null;
            }

            if (_handedOut.TryGetValue(name, out var raced) && raced.Live is { } first)
            {
                asset.Destroy();
                return first;
            }

            var tracked = new TrackedAsset(asset, this);
            _handedOut[name] = tracked;
            LoadedAssets.Add(tracked);
            return asset;
        }
    }

    private void LogFailure(AssetBundleEntry entry, string why) =>
        Log.Error("Failed to load the " + AssetKindNames.ToName(entry.Kind) + " asset \"" + entry.Name + "\" from bundle \"" + Name + "\": " + why);
}
