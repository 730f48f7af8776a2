using Vestra.Engine.Core;
using Vestra.Engine.Logging;
using Vestra.Engine.Tasks;

namespace Vestra.Engine.Scene;

/// <summary>
/// The objects of one runtime: the roots in order, every live component, the queue of first runs and
/// of end-of-frame destruction, and the frame tasks. It also runs the component moments for the loop.
/// </summary>
public sealed class SceneTree
{
    private readonly List<SceneObject> _roots = [];

    // Walked by index up to the count at the start of a moment: a component added during the walk waits
    // for its first run next frame, and a destroyed one stays in the list (skipped) until the next compaction.
    private readonly List<Component> _components = [];
    private List<Component> _firstRunQueue = [];
    private List<Component> _firstRunBuffer = [];
    private readonly List<SceneObject> _destroyQueue = [];
    private bool _needsCompaction;

    private readonly EngineRuntime? _runtime;

    /// <summary>A scene of no runtime: its objects keep their data, but nothing that needs a runtime runs.</summary>
    public SceneTree(FrameTaskScheduler tasks)
    {
        Tasks = tasks;
    }

    internal SceneTree(EngineRuntime runtime, FrameTaskScheduler tasks)
    {
        _runtime = runtime;
        Tasks = tasks;
    }

    /// <summary>The runtime this scene belongs to.</summary>
    public EngineRuntime Runtime =>
        _runtime ?? throw new InvalidOperationException("This scene belongs to no engine runtime; make its objects in a runtime's scene.");

    /// <summary>The scene of the current runtime.</summary>
    public static SceneTree Current => EngineRuntime.Current.Scene;

    public FrameTaskScheduler Tasks { get; }

    /// <summary>Animation events without a receiver already warned about in this scene (function, object).</summary>
    internal HashSet<(string Function, string Target)> ReportedMissingAnimationEvents { get; } = [];

    public IReadOnlyList<SceneObject> Roots => _roots;

    /// <summary>How many components are alive (for diagnostics and tests).</summary>
    public int ComponentCount => _components.Count(static c => c.IsAlive);

    internal void AddRoot(SceneObject obj) => _roots.Add(obj);

    internal void RemoveRoot(SceneObject obj) => _roots.Remove(obj);

    internal int RootIndexOf(SceneObject obj) => _roots.IndexOf(obj);

    internal void MoveRoot(SceneObject obj, int index)
    {
        _roots.Remove(obj);
        _roots.Insert(Math.Clamp(index, 0, _roots.Count), obj);
    }

    // ---- look-up ----

    /// <summary>
    /// Finds an object by path from the roots ("LoadingCanvas/Text"); the first segment names a root.
    /// Inactive objects are found too.
    /// </summary>
    public SceneObject? FindByPath(string path)
    {
        ArgumentNullException.ThrowIfNull(path);
        var trimmed = path.TrimStart('/');
        int slash = trimmed.IndexOf('/', StringComparison.Ordinal);
        var rootName = slash < 0 ? trimmed : trimmed[..slash];
        foreach (var root in _roots)
        {
            if (root.IsAlive && root.Name == rootName)
            {
                if (slash < 0)
                {
                    return root;
                }

                var found = root.Find(trimmed[(slash + 1)..]);
                if (found is not null)
                {
                    return found;
                }
            }
        }

        return null;
    }

    /// <summary>The first object of this name anywhere in the scene, active or not (depth first from the roots).</summary>
    public SceneObject? FindByName(string name)
    {
        foreach (var root in _roots)
        {
            var found = root.FindInDescendants(name);
            if (found is not null && found.IsAlive)
            {
                return found;
            }
        }

        return null;
    }

    /// <summary>The first object of this name that is active in the hierarchy; a path with '/' is followed from the roots.</summary>
    public SceneObject? FindActive(string nameOrPath)
    {
        if (nameOrPath.Contains('/', StringComparison.Ordinal))
        {
            var byPath = FindByPath(nameOrPath);
            return byPath is { ActiveInHierarchy: true } ? byPath : null;
        }

        foreach (var root in _roots)
        {
            var found = FindActiveIn(root, nameOrPath);
            if (found is not null)
            {
                return found;
            }
        }

        return null;
    }

    private static SceneObject? FindActiveIn(SceneObject obj, string name)
    {
        if (!obj.ActiveInHierarchy)
        {
            return null;
        }

        if (obj.Name == name)
        {
            return obj;
        }

        foreach (var child in obj.Children)
        {
            var found = FindActiveIn(child, name);
            if (found is not null)
            {
                return found;
            }
        }

        return null;
    }

    /// <summary>Every live component of type T, in the order they were added.</summary>
    public void FindComponents<T>(List<T> results)
        where T : class
    {
        ArgumentNullException.ThrowIfNull(results);
        foreach (var c in _components)
        {
            if (c.IsAlive && c is T typed)
            {
                results.Add(typed);
            }
        }
    }

    // ---- scene loads and instantiation ----

    /// <summary>Raised after a scene load has destroyed the old scene's objects: scene-wide state (lightmaps) resets here.</summary>
    public event Action? SceneLoaded;

    /// <summary>Destroys every root (with its subtree) that is not kept across scene loads.</summary>
    public void LoadEmptyScene()
    {
        for (int i = _roots.Count - 1; i >= 0; i--)
        {
            if (i < _roots.Count && !_roots[i].KeepAcrossSceneLoads)
            {
                _roots[i].DestroySubtree();
            }
        }

        SceneLoaded?.Invoke();
    }

    /// <summary>
    /// Makes a deep copy of <paramref name="template"/>: its subtree, pose, flags and components with
    /// their field values (see <see cref="Component.CloneForInstantiate"/>). The copy is a new root, or a
    /// child of <paramref name="parent"/> keeping its local values. Every component of the copy is attached
    /// before the first created moment runs, so each of them sees the whole copy.
    /// </summary>
    public SceneObject Instantiate(SceneObject template, SceneObject? parent = null)
    {
        ArgumentNullException.ThrowIfNull(template);
        var map = new CloneMap();
        var pending = new List<(Component Original, Component Copy, SceneObject Target)>();

        // Copied as a root and parented afterwards, so that a parent inside the template (or the
        // template itself) does not get copied into its own copy.
        var copy = CopyTree(template, null, map, pending);
        foreach (var (original, c, _) in pending)
        {
            map.Add(original, c);
        }

        foreach (var (_, c, target) in pending)
        {
            ClonedFields.Remap(c, map);
            target.AttachComponent(c);
        }

        foreach (var (_, c, _) in pending)
        {
            c.OnCloned(map);
        }

        if (parent is not null)
        {
            copy.SetParent(parent, keepWorldPose: false);
        }

        foreach (var (_, c, _) in pending)
        {
            // An earlier created moment may have destroyed it (or the whole copy) already.
            if (c.IsAlive)
            {
                RunCreated(c);
            }
        }

        return copy;
    }

    private SceneObject CopyTree(SceneObject source, SceneObject? parent, CloneMap map, List<(Component, Component, SceneObject)> pending)
    {
        var copy = new SceneObject(source.Name, this)
        {
            Layer = source.Layer,
            KeepAcrossSceneLoads = source.KeepAcrossSceneLoads,
            IsStatic = source.IsStatic,
        };
        copy.HasOwnLayer = source.HasOwnLayer;
        copy.SetActive(source.ActiveSelf);
        if (parent is not null)
        {
            copy.SetParent(parent, keepWorldPose: false);
        }

        copy.LocalPosition = source.LocalPosition;
        copy.LocalRotation = source.LocalRotation;
        copy.LocalScale = source.LocalScale;
        map.Add(source, copy);
        foreach (var component in source.Components)
        {
            if (component.IsAlive)
            {
                pending.Add((component, component.CloneForInstantiate(), copy));
            }
        }

        foreach (var child in source.Children)
        {
            CopyTree(child, copy, map, pending);
        }

        return copy;
    }

    // ---- destruction ----

    internal void QueueDestroy(SceneObject obj)
    {
        if (obj.IsAlive && !obj.DestroyQueued)
        {
            obj.DestroyQueued = true;
            _destroyQueue.Add(obj);
        }
    }

    internal void DestroyNow(SceneObject obj) => obj.DestroySubtree();

    /// <summary>Destroys one component now: its disabled moment (if it was running) and then its destroyed moment.</summary>
    public void DestroyComponent(Component component)
    {
        ArgumentNullException.ThrowIfNull(component);
        if (!component.IsAlive)
        {
            return;
        }

        if (component.IsRunningEnabled)
        {
            component.IsRunningEnabled = false;
            Invoke(component, Moment.Disabled);
        }

        component.StopAllFrameTasks();
        component.MarkDestroyed();
        Invoke(component, Moment.Destroyed);
        component.SceneObject.RemoveComponentRecord(component);
        _needsCompaction = true;
    }

    // ---- component moments ----

    internal void RegisterComponent(Component component) => _components.Add(component);

    /// <summary>The created moment, then enabled when the component is switched on and its object active.</summary>
    internal void RunCreated(Component component)
    {
        Invoke(component, Moment.Created);
        RefreshComponentState(component);
    }

    internal void RefreshComponentState(Component c)
    {
        bool shouldRun = c.IsAlive && c.Enabled && c.SceneObject.ActiveInHierarchy;
        if (shouldRun == c.IsRunningEnabled)
        {
            return;
        }

        c.IsRunningEnabled = shouldRun;
        if (shouldRun)
        {
            Invoke(c, Moment.Enabled);
            if (!c.HasRunFirst && !c.FirstRunQueued)
            {
                c.FirstRunQueued = true;
                _firstRunQueue.Add(c);
            }
        }
        else
        {
            Invoke(c, Moment.Disabled);
        }
    }

    /// <summary>First runs of the components enabled since the last frame; ones enabled meanwhile wait for the next frame.</summary>
    internal void RunFirstRuns()
    {
        if (_firstRunQueue.Count == 0)
        {
            return;
        }

        (_firstRunQueue, _firstRunBuffer) = (_firstRunBuffer, _firstRunQueue);
        foreach (var c in _firstRunBuffer)
        {
            c.FirstRunQueued = false;
            if (c.IsRunningEnabled && !c.HasRunFirst)
            {
                c.HasRunFirst = true;
                Invoke(c, Moment.FirstRun);
            }
        }

        _firstRunBuffer.Clear();
    }

    internal void RunMoment(Moment moment)
    {
        for (int i = 0, n = _components.Count; i < n; i++)
        {
            var c = _components[i];
            if (c.IsRunningEnabled && c.HasRunFirst)
            {
                Invoke(c, moment);
            }
        }
    }

    internal void RunDestroyQueue()
    {
        if (_destroyQueue.Count > 0)
        {
            // A destroyed moment may queue more: loop until the queue is empty.
            for (int i = 0; i < _destroyQueue.Count; i++)
            {
                _destroyQueue[i].DestroySubtree();
            }

            _destroyQueue.Clear();
        }

        if (_needsCompaction)
        {
            _components.RemoveAll(static c => !c.IsAlive);
            _needsCompaction = false;
        }
    }

    /// <summary>Runs one moment of one component; an exception is logged with the component's name and the frame goes on.</summary>
    internal static void Invoke(Component c, Moment moment)
    {
        try
        {
            switch (moment)
            {
                case Moment.Created: c.OnCreated(); break;
                case Moment.Enabled: c.OnEnabled(); break;
                case Moment.FirstRun: c.OnFirstRun(); break;
                case Moment.Frame: c.OnFrame(); break;
                case Moment.AfterAnimation: c.OnAfterAnimation(); break;
                case Moment.Gui: c.OnGui(); break;
                case Moment.Disabled: c.OnDisabled(); break;
                case Moment.Destroyed: c.OnDestroyed(); break;
            }
        }
        catch (Exception ex) when (ex is not OutOfMemoryException)
        {
            LogFailure(c, moment.ToString(), ex);
        }
    }

    internal static void LogFailure(Component c, string moment, Exception ex) =>
        Log.Error($"{c.GetType().Name} on '{c.Name}' failed in {moment}: {ex.Message}\n{ex.StackTrace}");

    /// <summary>Destroys everything (runtime shutdown).</summary>
    internal void Clear()
    {
        for (int i = _roots.Count - 1; i >= 0; i--)
        {
            if (i < _roots.Count)
            {
                _roots[i].DestroySubtree();
            }
        }

        Tasks.StopAll();
        RunDestroyQueue();
    }
}

internal enum Moment
{
    Created,
    Enabled,
    FirstRun,
    Frame,
    AfterAnimation,
    Gui,
    Disabled,
    Destroyed,
}
