namespace Vestra.Engine.Bundles;

/// <summary>
/// Every asset decoded from a bundle while one runtime runs, and the sweep that frees those nothing
/// references any more.
///
/// What references an asset: any strong reference that the managed runtime can see — a component's field,
/// a list, a local variable, a handle the Lua binding keeps for a Lua value. Bundles do not count: a bundle
/// remembers what it handed out only weakly (to give the same object to a second load), and so does this
/// tracker. An asset that nothing references is collected by the runtime like any object; what it held
/// outside the managed heap (GPU memory) is released by the sweep, which therefore runs a full blocking
/// collection first. It is costly: run it after unloading, not every frame.
/// </summary>
public sealed class AssetTracker
{
    private const int MinCompactAt = 1024;

    private readonly object _gate = new();
    private List<TrackedAsset> _tracked = [];
    private int _compactAt = MinCompactAt;

    /// <summary>Tracked assets still alive and not destroyed (some may be unreferenced until the next sweep).</summary>
    public int Count
    {
        get
        {
            lock (_gate)
            {
                return _tracked.Count(static t => t.Live is not null);
            }
        }
    }

    /// <summary>Records the tracker holds, live or not yet swept.</summary>
    internal int RecordCount
    {
        get
        {
            lock (_gate)
            {
                return _tracked.Count;
            }
        }
    }

    /// <summary>
    /// Frees every tracked asset that nothing references any more: collects garbage, releases the native
    /// resources of the assets that were collected, and forgets them (their bundles load them anew if asked).
    /// Returns how many were freed. Main thread only: native resources are released on the calling thread.
    /// </summary>
    public int UnloadUnusedAssets()
    {
        GC.Collect();
        GC.WaitForPendingFinalizers();
        GC.Collect();

        List<TrackedAsset> gone = [];
        lock (_gate)
        {
            var kept = new List<TrackedAsset>(_tracked.Count);
            foreach (var tracked in _tracked)
            {
                (tracked.Live is null ? gone : kept).Add(tracked);
            }

            _tracked = kept;
        }

        int freed = 0;
        foreach (var tracked in gone)
        {
            // A destroyed asset released its resources already; a collected one is freed here.
            if (tracked.IsCollected)
            {
                tracked.Native.Release();
                freed++;
            }

            tracked.Source?.Forget(tracked);
        }

        return freed;
    }

    /// <summary>
    /// Destroys every asset still tracked and releases what collected ones held: the app's shutdown, so
    /// that GPU memory goes before the graphics device does. Returns how many were destroyed or freed.
    /// </summary>
    public int DestroyAll()
    {
        List<TrackedAsset> all;
        lock (_gate)
        {
            all = _tracked;
            _tracked = [];
        }

        int freed = 0;
        foreach (var tracked in all)
        {
            if (tracked.Live is { } asset)
            {
                asset.Destroy();
                freed++;
            }
            else if (tracked.IsCollected && !tracked.Native.IsEmpty)
            {
                tracked.Native.Release();
                freed++;
            }

            tracked.Source?.Forget(tracked);
        }

        return freed;
    }

    internal void Add(TrackedAsset tracked)
    {
        lock (_gate)
        {
            if (_tracked.Count >= _compactAt)
            {
                // A game that loads a lot between sweeps must not grow the list without end. Records with
                // nothing left to release go now; only the sweep releases, on the main thread.
                _tracked.RemoveAll(static t => t.Live is null && t.Native.IsEmpty);
                _compactAt = Math.Max(MinCompactAt, _tracked.Count * 2);
            }

            _tracked.Add(tracked);
        }
    }
}
