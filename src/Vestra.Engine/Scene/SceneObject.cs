using System.Numerics;
using Vestra.Engine.Mathematics;

namespace Vestra.Engine.Scene;

/// <summary>
/// A named node of the scene hierarchy: parent, ordered children, components, an active flag, a layer
/// (0–31), a keep-across-scene-loads flag, and a local pose (position, rotation, scale) relative to its
/// parent. World values are derived from the parent chain on demand and cached until a pose changes.
/// </summary>
public sealed class SceneObject
{
    private readonly List<SceneObject> _children = [];
    private readonly List<Component> _components = [];
    private SceneObject? _parent;
    private bool _activeSelf = true;
    private bool _activeInHierarchy;
    private int _layer;
    private Vector3 _localPosition;
    private Quaternion _localRotation = Quaternion.Identity;
    private Vector3 _localScale = Vector3.One;
    private Matrix4x4 _localToWorld = Matrix4x4.Identity;
    private bool _worldDirty = true;
    private bool _dying;

    /// <summary>Creates a root object in the current runtime's scene.</summary>
    public SceneObject(string name)
        : this(name, SceneTree.Current)
    {
    }

    public SceneObject(string name, SceneTree scene)
    {
        ArgumentNullException.ThrowIfNull(name);
        ArgumentNullException.ThrowIfNull(scene);
        Name = name;
        Scene = scene;
        _activeInHierarchy = true;
        scene.AddRoot(this);
    }

    public string Name { get; set; }

    public SceneTree Scene { get; }

    public SceneObject? Parent => _parent;

    public IReadOnlyList<SceneObject> Children => _children;

    public IReadOnlyList<Component> Components => _components;

    public bool IsAlive { get; private set; } = true;

    /// <summary>Alive and not in the middle of being destroyed: may take new components and children.</summary>
    private bool CanTakeMore => IsAlive && !_dying;

    /// <summary>Kept when a scene is loaded; only meaningful on roots (children follow their root).</summary>
    public bool KeepAcrossSceneLoads { get; set; }

    /// <summary>Marked by content as never moving, which is what baking (lightmaps) looks for.</summary>
    public bool IsStatic { get; set; }

    /// <summary>Marked for destruction at the end of the frame.</summary>
    internal bool DestroyQueued { get; set; }

    public int Layer
    {
        get => _layer;
        set
        {
            if ((uint)value > 31)
            {
                throw new ArgumentOutOfRangeException(nameof(value), value, "A layer is a number from 0 to 31.");
            }

            _layer = value;
            HasOwnLayer = true;
        }
    }

    /// <summary>
    /// Whether <see cref="Layer"/> was ever given (a copy keeps its original's answer): an object that never
    /// had one may take the layer of where it is put, such as a model view's model.
    /// </summary>
    public bool HasOwnLayer { get; internal set; }

    /// <summary>Moves the object to <paramref name="layer"/> as where it sits asks, not as its own choice: <see cref="HasOwnLayer"/> stays as it was.</summary>
    public void TakeLayer(int layer)
    {
        bool own = HasOwnLayer;
        Layer = layer;
        HasOwnLayer = own;
    }

    /// <summary>This object's own switch.</summary>
    public bool ActiveSelf => _activeSelf;

    /// <summary>Active itself and every ancestor active.</summary>
    public bool ActiveInHierarchy => _activeInHierarchy && IsAlive;

    public void SetActive(bool active)
    {
        if (_activeSelf == active)
        {
            return;
        }

        _activeSelf = active;
        UpdateActiveInHierarchy();
    }

    // ---- pose ----

    public Vector3 LocalPosition
    {
        get => _localPosition;
        set
        {
            _localPosition = value;
            MarkWorldDirty();
        }
    }

    public Quaternion LocalRotation
    {
        get => _localRotation;
        set
        {
            _localRotation = Quaternion.Normalize(value);
            MarkWorldDirty();
        }
    }

    public Vector3 LocalScale
    {
        get => _localScale;
        set
        {
            _localScale = value;
            MarkWorldDirty();
        }
    }

    public Vector3 LocalEulerAngles
    {
        get => Euler.FromQuaternion(_localRotation);
        set => LocalRotation = Euler.ToQuaternion(value);
    }

    public Vector3 Position
    {
        get
        {
            var m = LocalToWorld;
            return m.Translation;
        }

        set => LocalPosition = _parent is null ? value : Matrices.MultiplyPoint(_parent.WorldToLocal, value);
    }

    public Quaternion Rotation
    {
        get => _parent is null ? _localRotation : Quaternion.Normalize(_parent.Rotation * _localRotation);
        set => LocalRotation = _parent is null ? value : Quaternion.Inverse(_parent.Rotation) * value;
    }

    public Vector3 EulerAngles
    {
        get => Euler.FromQuaternion(Rotation);
        set => Rotation = Euler.ToQuaternion(value);
    }

    /// <summary>The scale as seen from the world, ignoring shear (the product of the chain's scales).</summary>
    public Vector3 LossyScale => _parent is null ? _localScale : _parent.LossyScale * _localScale;

    /// <summary>Local-to-world matrix in the column-vector convention (see <see cref="Matrices"/>).</summary>
    public Matrix4x4 LocalToWorld
    {
        get
        {
            if (_worldDirty)
            {
                var local = Matrices.TRS(_localPosition, _localRotation, _localScale);
                _localToWorld = _parent is null ? local : Matrices.Multiply(_parent.LocalToWorld, local);
                _worldDirty = false;
            }

            return _localToWorld;
        }
    }

    public Matrix4x4 WorldToLocal => Matrix4x4.Invert(LocalToWorld, out var inverse) ? inverse : Matrix4x4.Identity;

    /// <summary>The object's +z axis in world space.</summary>
    public Vector3 Forward => Vector3.Normalize(Vector3.Transform(Vector3.UnitZ, Rotation));

    public Vector3 Up => Vector3.Normalize(Vector3.Transform(Vector3.UnitY, Rotation));

    public Vector3 Right => Vector3.Normalize(Vector3.Transform(Vector3.UnitX, Rotation));

    public Vector3 TransformPoint(Vector3 local) => Matrices.MultiplyPoint(LocalToWorld, local);

    public Vector3 InverseTransformPoint(Vector3 world) => Matrices.MultiplyPoint(WorldToLocal, world);

    private void MarkWorldDirty()
    {
        if (_worldDirty)
        {
            // Children of a dirty object are dirty already: stop the walk here.
            return;
        }

        _worldDirty = true;
        foreach (var child in _children)
        {
            child.MarkWorldDirty();
        }
    }

    // ---- hierarchy ----

    /// <summary>
    /// Moves this object under <paramref name="parent"/> (null: to the roots). With
    /// <paramref name="keepWorldPose"/> the world position, rotation and scale stay as they were;
    /// without it the local values stay and the world pose follows the new parent.
    /// </summary>
    public void SetParent(SceneObject? parent, bool keepWorldPose = true)
    {
        if (parent == _parent)
        {
            return;
        }

        if (!CanTakeMore)
        {
            throw new InvalidOperationException($"Cannot move '{Name}': it is destroyed or being destroyed; create a new object instead.");
        }

        if (parent is not null)
        {
            if (!parent.CanTakeMore)
            {
                throw new InvalidOperationException($"Cannot parent '{Name}' under '{parent.Name}': that object is destroyed or being destroyed; choose a live parent.");
            }

            if (parent.Scene != Scene)
            {
                throw new InvalidOperationException($"Cannot parent '{Name}' under '{parent.Name}' of another scene; create it in that scene.");
            }

            for (var p = parent; p is not null; p = p._parent)
            {
                if (p == this)
                {
                    throw new InvalidOperationException($"Cannot parent '{Name}' under its own descendant '{parent.Name}'; move the descendant out first.");
                }
            }
        }

        Vector3 worldPosition = default;
        Quaternion worldRotation = default;
        Vector3 worldScale = default;
        if (keepWorldPose)
        {
            worldPosition = Position;
            worldRotation = Rotation;
            worldScale = LossyScale;
        }

        if (_parent is null)
        {
            Scene.RemoveRoot(this);
        }
        else
        {
            _parent._children.Remove(this);
        }

        _parent = parent;
        if (parent is null)
        {
            Scene.AddRoot(this);
        }
        else
        {
            parent._children.Add(this);
        }

        _worldDirty = false;
        MarkWorldDirty();
        if (keepWorldPose)
        {
            Position = worldPosition;
            Rotation = worldRotation;
            var parentScale = parent?.LossyScale ?? Vector3.One;
            LocalScale = new Vector3(
                parentScale.X == 0 ? 0 : worldScale.X / parentScale.X,
                parentScale.Y == 0 ? 0 : worldScale.Y / parentScale.Y,
                parentScale.Z == 0 ? 0 : worldScale.Z / parentScale.Z);
        }

        UpdateActiveInHierarchy();
    }

    public int SiblingIndex => _parent is null ? Scene.RootIndexOf(this) : _parent._children.IndexOf(this);

    public void SetSiblingIndex(int index)
    {
        var list = _parent is null ? null : _parent._children;
        if (list is null)
        {
            Scene.MoveRoot(this, index);
            return;
        }

        list.Remove(this);
        list.Insert(Math.Clamp(index, 0, list.Count), this);
    }

    /// <summary>
    /// Finds a descendant by a path of names separated by '/', relative to this object
    /// ("GameObject/imgLogo"). Inactive objects are found too. Null when any step is missing.
    /// </summary>
    public SceneObject? Find(string path)
    {
        ArgumentNullException.ThrowIfNull(path);
        var current = this;
        foreach (var range in path.AsSpan().Split('/'))
        {
            var part = path.AsSpan(range);
            if (part.IsEmpty)
            {
                continue;
            }

            SceneObject? next = null;
            foreach (var child in current._children)
            {
                if (child.IsAlive && part.SequenceEqual(child.Name))
                {
                    next = child;
                    break;
                }
            }

            if (next is null)
            {
                return null;
            }

            current = next;
        }

        return current;
    }

    /// <summary>The first descendant (depth first, this object included) with this name.</summary>
    public SceneObject? FindInDescendants(string name)
    {
        if (Name == name)
        {
            return this;
        }

        foreach (var child in _children)
        {
            var found = child.FindInDescendants(name);
            if (found is not null)
            {
                return found;
            }
        }

        return null;
    }

    /// <summary>The path from the root, names joined by '/'.</summary>
    public string Path => _parent is null ? Name : _parent.Path + "/" + Name;

    // ---- components ----

    public T AddComponent<T>()
        where T : Component, new() => (T)AddComponent(new T());

    /// <summary>Attaches <paramref name="component"/>; its "created" moment (and "enabled", when active) runs at once.</summary>
    public Component AddComponent(Component component)
    {
        AttachComponent(component);
        Scene.RunCreated(component);
        return component;
    }

    /// <summary>Attaches without running any moment (instantiation attaches a whole copy first).</summary>
    internal void AttachComponent(Component component)
    {
        ArgumentNullException.ThrowIfNull(component);
        if (!CanTakeMore)
        {
            throw new InvalidOperationException($"Cannot add {component.GetType().Name} to '{Name}': the object is destroyed or being destroyed; add it to a live object.");
        }

        if (component.IsAlive)
        {
            throw new InvalidOperationException($"{component.GetType().Name} already belongs to '{component.SceneObject.Name}'; add a new instance instead.");
        }

        component.Attach(this);
        _components.Add(component);
        Scene.RegisterComponent(component);
    }

    public T? GetComponent<T>()
        where T : class
    {
        foreach (var c in _components)
        {
            if (c is T typed && c.IsAlive)
            {
                return typed;
            }
        }

        return null;
    }

    public T? GetComponentInChildren<T>(bool includeInactive = false)
        where T : class
    {
        if (includeInactive || ActiveInHierarchy)
        {
            var own = GetComponent<T>();
            if (own is not null)
            {
                return own;
            }
        }

        foreach (var child in _children)
        {
            var found = child.GetComponentInChildren<T>(includeInactive);
            if (found is not null)
            {
                return found;
            }
        }

        return null;
    }

    /// <summary>Adds every component of type T in this object and its descendants to <paramref name="results"/>.</summary>
    public void GetComponentsInChildren<T>(List<T> results, bool includeInactive = false)
        where T : class
    {
        ArgumentNullException.ThrowIfNull(results);
        if (!includeInactive && !ActiveInHierarchy)
        {
            return;
        }

        foreach (var c in _components)
        {
            if (c is T typed && c.IsAlive)
            {
                results.Add(typed);
            }
        }

        foreach (var child in _children)
        {
            child.GetComponentsInChildren(results, includeInactive);
        }
    }

    internal void RemoveComponentRecord(Component component) => _components.Remove(component);

    // ---- activity ----

    private void UpdateActiveInHierarchy()
    {
        bool now = _activeSelf && (_parent is null || _parent.ActiveInHierarchy);
        if (now == _activeInHierarchy)
        {
            return;
        }

        _activeInHierarchy = now;

        // Enabled and disabled moments may add, destroy or move components and children. Both refreshes
        // only act on a change of state, so when the list shifted under the walk it is simply walked again.
        for (int i = 0; i < _components.Count; i++)
        {
            var c = _components[i];
            Scene.RefreshComponentState(c);
            if (i >= _components.Count || _components[i] != c)
            {
                i = -1;
            }
        }

        for (int i = 0; i < _children.Count; i++)
        {
            var child = _children[i];
            child.UpdateActiveInHierarchy();
            if (i >= _children.Count || _children[i] != child)
            {
                i = -1;
            }
        }
    }

    // ---- destruction ----

    /// <summary>Destroys this object with its whole subtree at the end of the frame.</summary>
    public void Destroy() => Scene.QueueDestroy(this);

    /// <summary>Destroys this object with its whole subtree now.</summary>
    public void DestroyImmediate() => Scene.DestroyNow(this);

    internal void DestroySubtree()
    {
        if (!IsAlive || _dying)
        {
            // Already gone, or a destroyed moment below asked again: the walk in progress finishes it.
            return;
        }

        _dying = true;

        // Children first, so that a component's destroyed moment can still see its parent. A destroyed
        // moment may destroy more of this subtree at once: walk down and re-check the bound each step.
        // Nothing can be added meanwhile (a dying object refuses new components and children).
        for (int i = _children.Count - 1; i >= 0; i--)
        {
            if (i < _children.Count)
            {
                _children[i].DestroySubtree();
            }
        }

        for (int i = _components.Count - 1; i >= 0; i--)
        {
            if (i < _components.Count)
            {
                Scene.DestroyComponent(_components[i]);
            }
        }

        IsAlive = false;
        if (_parent is null)
        {
            Scene.RemoveRoot(this);
        }
        else
        {
            _parent._children.Remove(this);
        }

        _parent = null;
    }

    public override string ToString() => Name;
}
