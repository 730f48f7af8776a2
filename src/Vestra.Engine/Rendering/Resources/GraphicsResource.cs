using Vestra.Engine.Core;

namespace Vestra.Engine.Rendering;

/// <summary>
/// Something that lives on the GPU: a texture, a render texture, a mesh. The object itself is plain
/// data and may be made on any thread; its GPU part is made on the main thread the first time a
/// device needs it (or <see cref="NativeHandle"/> is read), by the current runtime's device, and
/// released by <see cref="Dispose"/>. What is still alive when the runtime shuts down is released
/// then and, in debug builds, reported by name.
/// </summary>
public abstract class GraphicsResource : IDisposable
{
    private SceneRenderer? _owner;
    private nint _handle;

    protected GraphicsResource(string name)
    {
        ArgumentNullException.ThrowIfNull(name);
        Name = name;
    }

    public string Name { get; set; }

    public bool IsDisposed { get; private set; }

    /// <summary>Whether the GPU part exists.</summary>
    public bool IsCreated => _handle != 0;

    /// <summary>The device's handle of the GPU part (made now if needed); never 0 for a live resource.</summary>
    public nint NativeHandle => EnsureCreated();

    /// <summary>The device that made the GPU part, or null before then.</summary>
    protected IGraphicsDevice? Device => _owner?.Device;

    /// <summary>Makes the GPU part if it does not exist yet and brings it up to date.</summary>
    public nint EnsureCreated()
    {
        ObjectDisposedException.ThrowIf(IsDisposed, this);
        if (_handle == 0 || _owner!.IsDisposed)
        {
            var owner = EngineRuntime.Current.Renderer;
            _handle = CreateNative(owner.Device);
            if (_handle == 0)
            {
                throw new InvalidOperationException($"The graphics device made no {GetType().Name} for '{Name}'.");
            }

            _owner = owner;
            owner.Resources.Add(this);
        }

        Synchronize(_owner.Device, _handle);
        return _handle;
    }

    /// <summary>Releases the GPU part; the object can make a new one when it is used again.</summary>
    protected void ReleaseNative()
    {
        if (_handle != 0 && _owner is { IsDisposed: false } owner)
        {
            ReleaseNative(owner.Device, _handle);
            owner.Resources.Remove(this);
        }

        _handle = 0;
        _owner = null;
    }

    protected abstract nint CreateNative(IGraphicsDevice device);

    protected abstract void ReleaseNative(IGraphicsDevice device, nint handle);

    /// <summary>Sends pending changes (pixels, vertices, sampling) to the GPU part.</summary>
    protected virtual void Synchronize(IGraphicsDevice device, nint handle)
    {
    }

    public void Dispose()
    {
        if (IsDisposed)
        {
            return;
        }

        ReleaseNative();
        IsDisposed = true;
        OnDisposed();
        GC.SuppressFinalize(this);
    }

    /// <summary>Runs once, after <see cref="Dispose"/> released the GPU part: resources this one owns go with it.</summary>
    protected virtual void OnDisposed()
    {
    }

    /// <summary>Called by the tracker at shutdown: the device is going away, forget the handle.</summary>
    internal void ReleaseAtShutdown()
    {
        ReleaseNative();
        IsDisposed = true;
    }

    public override string ToString() => $"{GetType().Name} '{Name}'";
}
