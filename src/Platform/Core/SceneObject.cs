using System.Numerics;

namespace CrystalSquad.Platform;

/// <summary>
/// A node of the scene: a name, tag, layer, active flag, a transform relative to its parent,
/// child nodes and the components that give it behaviour.
/// </summary>
public sealed class SceneObject
{
    public string Name;
    public string Tag = "";
    public int Layer;
    /// <summary>Survives scene loads (services, kept roots).</summary>
    public bool KeepAcrossScenes;

    internal World? _world;
    internal SceneObject? _parent;
    internal readonly List<SceneObject> _children = new();
    internal readonly List<Component> _components = new();
    bool _activeSelf = true;
    bool _activeInHierarchy;
    internal bool _live;             // created in a world (not a prototype)
    internal bool _pendingDestroy;
    internal float _destroyAt = -1;

    Vector3 _localPosition;
    Quaternion _localRotation = Quaternion.Identity;
    Vector3 _localScale = Vector3.One;
    Matrix4x4 _localToWorld = Matrix4x4.Identity;
    bool _dirty = true;
    int _transformVersion;
    internal int _colliderCount;     // registered colliders on this object: moves are reported to physics
    internal bool _physicsQueued;

    public SceneObject(string name) { Name = name; }

    public World World => _world ?? throw new InvalidOperationException($"'{Name}' is a prototype, not in a world");
    public World? WorldOrNull => _world;
    public SceneObject? Parent => _parent;
    public IReadOnlyList<SceneObject> Children => _children;
    public IReadOnlyList<Component> Components => _components;
    public bool IsDestroyed { get; internal set; }
    public bool IsPendingDestroy => _pendingDestroy;
    public bool IsPrototype => !_live;
    public bool ActiveSelf => _activeSelf;
    public bool ActiveInHierarchy => _live ? _activeInHierarchy && !IsDestroyed : false;

    public SceneObject Root { get { var o = this; while (o._parent != null) o = o._parent; return o; } }

    /// <summary>Switches the object on or off; hooks of its components follow.</summary>
    public bool Active
    {
        get => _activeSelf;
        set
        {
            if (_activeSelf == value) return;
            _activeSelf = value;
            if (_live) _world!.RefreshActivation(this);
        }
    }

    internal bool ComputeActiveInHierarchy() => _activeSelf && (_parent == null || _parent._activeInHierarchy);
    internal void SetActiveInHierarchyFlag(bool v) => _activeInHierarchy = v;

    // ---- transform ----
    public Vector3 LocalPosition { get => _localPosition; set { _localPosition = value; MarkDirty(); } }
    public Quaternion LocalRotation { get => _localRotation; set { _localRotation = Quaternion.Normalize(value); MarkDirty(); } }
    public Vector3 LocalScale { get => _localScale; set { _localScale = value; MarkDirty(); } }

    /// <summary>Local rotation as Euler angles in degrees (x pitch, y yaw, z roll).</summary>
    public Vector3 LocalEuler
    {
        get => MathUtil.ToEuler(_localRotation);
        set => LocalRotation = MathUtil.FromEuler(value);
    }

    /// <summary>Increases whenever this object's transform or an ancestor's changes; caches compare it to stay current.</summary>
    public int TransformVersion => _transformVersion;

    public Matrix4x4 LocalToWorld
    {
        get
        {
            if (_dirty)
            {
                var local = Matrix4x4.CreateScale(_localScale) * Matrix4x4.CreateFromQuaternion(_localRotation) * Matrix4x4.CreateTranslation(_localPosition);
                _localToWorld = _parent == null ? local : local * _parent.LocalToWorld;
                _dirty = false;
            }
            return _localToWorld;
        }
    }

    public Vector3 Position
    {
        get => _parent == null ? _localPosition : Vector3.Transform(_localPosition, _parent.LocalToWorld);
        set
        {
            if (_parent == null) LocalPosition = value;
            else
            {
                Matrix4x4.Invert(_parent.LocalToWorld, out var inv);
                LocalPosition = Vector3.Transform(value, inv);
            }
        }
    }

    public Quaternion Rotation
    {
        get => _parent == null ? _localRotation : Quaternion.Normalize(_parent.Rotation * _localRotation);
        set => LocalRotation = _parent == null ? value : Quaternion.Inverse(_parent.Rotation) * value;
    }

    public Vector3 Euler { get => MathUtil.ToEuler(Rotation); set => Rotation = MathUtil.FromEuler(value); }

    public Vector3 LossyScale
    {
        get { var s = _localScale; var p = _parent; while (p != null) { s *= p._localScale; p = p._parent; } return s; }
    }

    public Vector3 Forward => Vector3.Transform(Vector3.UnitZ, Rotation);
    /// <summary>x right, y up, z forward (a positive yaw turns forward toward the right).</summary>
    public Vector3 Right => Vector3.Transform(Vector3.UnitX, Rotation);
    public Vector3 Up => Vector3.Transform(Vector3.UnitY, Rotation);

    public Vector3 TransformPoint(Vector3 local) => Vector3.Transform(local, LocalToWorld);
    public Vector3 InverseTransformPoint(Vector3 world)
    {
        Matrix4x4.Invert(LocalToWorld, out var inv);
        return Vector3.Transform(world, inv);
    }

    /// <summary>Turns the object so that its forward axis points at <paramref name="target"/>.</summary>
    public void LookAt(Vector3 target)
    {
        var dir = target - Position;
        if (dir.LengthSquared() < 1e-10f) return;
        Rotation = MathUtil.LookRotation(Vector3.Normalize(dir), Vector3.UnitY);
    }

    void MarkDirty()
    {
        if (_dirty) { /* children may still be clean */ }
        _dirty = true;
        _transformVersion++;
        if (_colliderCount > 0) _world?.Physics.NoteMoved(this);
        for (int i = 0; i < _children.Count; i++) _children[i].MarkDirty();
    }

    // ---- hierarchy ----
    public void SetParent(SceneObject? parent, bool keepWorldPose = true)
    {
        if (parent == _parent) return;
        for (var p = parent; p != null; p = p._parent)
            if (p == this) throw new InvalidOperationException("cannot parent an object under itself");
        var pos = Position; var rot = Rotation;
        if (_parent != null) _parent._children.Remove(this);
        else _world?.RemoveRoot(this);
        _parent = parent;
        if (parent != null) parent._children.Add(this);
        else _world?.AddRoot(this);
        if (keepWorldPose) { Position = pos; Rotation = rot; }
        MarkDirty();
        if (_live) _world!.RefreshActivation(this);
    }

    public SceneObject? FindChild(string name)
    {
        for (int i = 0; i < _children.Count; i++) if (_children[i].Name == name && !_children[i].IsDestroyed) return _children[i];
        return null;
    }

    /// <summary>Finds a descendant by a "a/b/c" path of names.</summary>
    public SceneObject? FindPath(string path)
    {
        if (string.IsNullOrEmpty(path) || path == ".") return this;
        var o = this;
        foreach (var part in path.Split('/'))
        {
            o = o.FindChild(part);
            if (o == null) return null;
        }
        return o;
    }

    // ---- components ----
    public T Add<T>() where T : Component, new() => (T)Add(new T());

    public Component Add(Component c)
    {
        if (c._object != null) throw new InvalidOperationException("component already attached");
        c._object = this;
        _components.Add(c);
        if (_live) _world!.OnComponentAdded(c);
        return c;
    }

    public T? Get<T>() where T : class
    {
        for (int i = 0; i < _components.Count; i++)
            if (_components[i] is T t && !_components[i].IsDestroyed) return t;
        return null;
    }

    public bool Has<T>() where T : class => Get<T>() != null;

    public void GetAll<T>(List<T> into) where T : class
    {
        for (int i = 0; i < _components.Count; i++)
            if (_components[i] is T t && !_components[i].IsDestroyed) into.Add(t);
    }

    public T? GetInChildren<T>(bool includeInactive = false) where T : class
    {
        if (!includeInactive && _live && !ActiveInHierarchy) return null;
        var own = Get<T>();
        if (own != null) return own;
        for (int i = 0; i < _children.Count; i++)
        {
            var r = _children[i].GetInChildren<T>(includeInactive);
            if (r != null) return r;
        }
        return null;
    }

    public void GetAllInChildren<T>(List<T> into, bool includeInactive = true) where T : class
    {
        if (!includeInactive && _live && !ActiveInHierarchy) return;
        GetAll(into);
        for (int i = 0; i < _children.Count; i++) _children[i].GetAllInChildren(into, includeInactive);
    }

    public T? GetInParents<T>() where T : class
    {
        for (var o = this; o != null; o = o._parent)
        {
            var c = o.Get<T>();
            if (c != null) return c;
        }
        return null;
    }

    public override string ToString() => Name;
}
