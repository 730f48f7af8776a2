using Vestra.Engine.Scene;

namespace Vestra.Engine.Rendering;

/// <summary>
/// Frees what code-built content made for its object (meshes, textures) when the object goes. A copy
/// made by instantiating owns nothing: the resources stay the original's, shared by its copies.
/// </summary>
public sealed class ResourceOwner : Component
{
    private List<IDisposable> _owned = [];

    /// <summary>Adds <paramref name="resource"/> to what is freed with the object, and hands it back.</summary>
    public T Own<T>(T resource)
        where T : IDisposable
    {
        ArgumentNullException.ThrowIfNull(resource);
        _owned.Add(resource);
        return resource;
    }

    /// <summary>Adds a mesh or texture to what is freed with the object (the form scripts call).</summary>
    public void Own(object resource)
    {
        ArgumentNullException.ThrowIfNull(resource);
        _owned.Add(resource as IDisposable ?? throw new ArgumentException("a ResourceOwner owns meshes and textures, not " + resource.GetType().Name, nameof(resource)));
    }

    protected internal override Component CloneForInstantiate()
    {
        var copy = (ResourceOwner)base.CloneForInstantiate();
        copy._owned = [];
        return copy;
    }

    protected internal override void OnDestroyed()
    {
        foreach (var resource in _owned)
        {
            resource.Dispose();
        }

        _owned.Clear();
    }
}
