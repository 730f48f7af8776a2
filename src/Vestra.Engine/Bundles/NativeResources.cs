namespace Vestra.Engine.Bundles;

/// <summary>
/// The resources outside the managed heap that belong to one asset. Kept apart from the asset so that the
/// tracker can hold it strongly while holding the asset only weakly, and release it after the asset died.
/// </summary>
internal sealed class NativeResources
{
    private readonly object _gate = new();
    private List<IDisposable>? _resources;
    private bool _released;

    /// <summary>Nothing to release: none attached, or released already.</summary>
    public bool IsEmpty
    {
        get
        {
            lock (_gate)
            {
                return _resources is null;
            }
        }
    }

    public void Add(IDisposable resource)
    {
        ArgumentNullException.ThrowIfNull(resource);
        lock (_gate)
        {
            if (!_released)
            {
                (_resources ??= []).Add(resource);
                return;
            }
        }

        // Attached after the asset was destroyed: nothing will release it later.
        resource.Dispose();
    }

    public void Release()
    {
        List<IDisposable>? resources;
        lock (_gate)
        {
            if (_released)
            {
                return;
            }

            _released = true;
            resources = _resources;
            _resources = null;
        }

        if (resources is null)
        {
            return;
        }

        foreach (var resource in resources)
        {
            resource.Dispose();
        }
    }
}
