using Vestra.Engine.Logging;

namespace Vestra.Engine.Rendering;

/// <summary>The GPU resources of one runtime that are alive, so that leaks can be named and released at shutdown.</summary>
public sealed class ResourceTracker
{
    private readonly HashSet<GraphicsResource> _live = new(ReferenceEqualityComparer.Instance);

    internal ResourceTracker()
    {
    }

    public int LiveCount => _live.Count;

    /// <summary>The live resources, for diagnostics ("RenderTexture 'x'").</summary>
    public IReadOnlyCollection<GraphicsResource> Live => _live;

    internal void Add(GraphicsResource resource) => _live.Add(resource);

    internal void Remove(GraphicsResource resource) => _live.Remove(resource);

    /// <summary>Releases everything still alive; in debug builds each is logged by name as a leak.</summary>
    internal void ReleaseAll()
    {
        if (_live.Count == 0)
        {
            return;
        }

        var leaked = _live.ToArray();
        ReportLeaks(leaked);
        foreach (var resource in leaked)
        {
            resource.ReleaseAtShutdown();
        }

        _live.Clear();
    }

    [System.Diagnostics.Conditional("DEBUG")]
    private static void ReportLeaks(GraphicsResource[] leaked)
    {
        foreach (var resource in leaked)
        {
            Log.Warning($"Graphics resource never disposed: {resource}");
        }
    }
}
