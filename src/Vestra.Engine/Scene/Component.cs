using System.Collections;
using Vestra.Engine.Rendering;
using Vestra.Engine.Tasks;

namespace Vestra.Engine.Scene;

/// <summary>
/// Behaviour attached to a <see cref="SceneObject"/>. The engine calls its moments in this order:
/// <see cref="OnCreated"/> (at once when added), <see cref="OnEnabled"/> (when it becomes enabled and
/// active in the hierarchy), <see cref="OnFirstRun"/> (once, at the start of the first frame after it
/// became enabled, before its first <see cref="OnFrame"/>), then every frame <see cref="OnFrame"/> and
/// <see cref="OnAfterAnimation"/>, <see cref="OnCameraRendered"/> after a camera on the same object has
/// rendered, <see cref="OnGui"/> in the immediate-mode pass, and finally <see cref="OnDisabled"/> and
/// <see cref="OnDestroyed"/>. Each moment runs at most once per frame; the order of two components'
/// steps within one moment is not promised.
/// </summary>
public abstract class Component
{
    private bool _enabled = true;
    private List<FrameTaskHandle>? _tasks;

    public SceneObject SceneObject { get; private set; } = null!;

    /// <summary>The runtime whose scene holds this component.</summary>
    public Core.EngineRuntime Runtime => SceneObject.Scene.Runtime;

    /// <summary>Whether this component's own switch is on (it also needs its object active to run).</summary>
    public bool Enabled
    {
        get => _enabled;
        set
        {
            if (_enabled == value)
            {
                return;
            }

            _enabled = value;
            SceneObject?.Scene.RefreshComponentState(this);
        }
    }

    /// <summary>Enabled, alive, and its object active in the hierarchy.</summary>
    public bool IsActiveAndEnabled => _enabled && IsAlive && SceneObject.ActiveInHierarchy;

    public bool IsAlive { get; private set; }

    public string Name => SceneObject?.Name ?? GetType().Name;

    // Life-cycle bookkeeping owned by the scene tree.
    internal bool HasRunFirst { get; set; }

    internal bool IsRunningEnabled { get; set; }

    internal bool FirstRunQueued { get; set; }

    internal void Attach(SceneObject owner)
    {
        SceneObject = owner;
        IsAlive = true;
    }

    internal void MarkDestroyed() => IsAlive = false;

    public T? GetComponent<T>()
        where T : class => SceneObject.GetComponent<T>();

    protected internal virtual void OnCreated()
    {
    }

    protected internal virtual void OnEnabled()
    {
    }

    protected internal virtual void OnFirstRun()
    {
    }

    protected internal virtual void OnFrame()
    {
    }

    protected internal virtual void OnAfterAnimation()
    {
    }

    /// <summary>A camera on the same object has just rendered; its target is still bound.</summary>
    protected internal virtual void OnCameraRendered(Camera camera)
    {
    }

    protected internal virtual void OnGui()
    {
    }

    protected internal virtual void OnDisabled()
    {
    }

    protected internal virtual void OnDestroyed()
    {
    }

    /// <summary>
    /// Makes this component's copy for an instantiated template. The default copies every field value;
    /// then the engine points fields that refer to objects or components of the template at their copies
    /// and gives arrays and lists a copy of their own (elements remapped the same way). Other objects stay
    /// shared. Override <see cref="OnCloned"/> for anything else that must be copied or fixed.
    /// </summary>
    protected internal virtual Component CloneForInstantiate()
    {
        var copy = (Component)MemberwiseClone();
        copy.SceneObject = null!;
        copy.IsAlive = false;
        copy.HasRunFirst = false;
        copy.IsRunningEnabled = false;
        copy.FirstRunQueued = false;
        copy._tasks = null;
        return copy;
    }

    /// <summary>
    /// Called on the copy once the whole template copy exists and is attached, before any created moment
    /// of the copy; <paramref name="map"/> maps originals to copies.
    /// </summary>
    protected internal virtual void OnCloned(CloneMap map)
    {
    }

    /// <summary>Starts a frame task that this component runs; it ends when the component is destroyed.</summary>
    public FrameTaskHandle StartFrameTask(IEnumerator routine)
    {
        ArgumentNullException.ThrowIfNull(routine);
        if (!IsAlive)
        {
            throw new InvalidOperationException($"Cannot start a frame task on the destroyed component {GetType().Name}; start it from a live component.");
        }

        var handle = SceneObject.Scene.Tasks.Start(routine, this);
        (_tasks ??= []).Add(handle);
        return handle;
    }

    /// <summary>Starts the parameterless method of this name that returns an <see cref="IEnumerator"/>.</summary>
    public FrameTaskHandle StartFrameTask(string methodName)
    {
        var routine = NamedRoutines.Create(this, methodName);
        return StartFrameTask(routine);
    }

    public void StopFrameTask(FrameTaskHandle handle)
    {
        ArgumentNullException.ThrowIfNull(handle);
        handle.Stop();
        _tasks?.Remove(handle);
    }

    public void StopAllFrameTasks()
    {
        if (_tasks is null)
        {
            return;
        }

        // A stopped task removes itself from this list (and its cleanup may start another): take from the end.
        while (_tasks.Count > 0)
        {
            var task = _tasks[^1];
            _tasks.RemoveAt(_tasks.Count - 1);
            task.Stop();
        }
    }

    internal void ForgetTask(FrameTaskHandle handle) => _tasks?.Remove(handle);
}
