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
    /// <summary>Physics layer: which layer masks contain this object's colliders.</summary>
    public int Layer
    {
        get => _layer;
        set
        {
            if (_layer == value) return;
            _layer = value;
            if (_colliderCount > 0) _world?.Physics.NoteLayer(this);
        }
    }
    int _layer;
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
    // PERF: world matrices are computed when read, not pushed down at every write: a write bumps this object's
    // own counter only, and a reader compares the sum of the counters up the chain with the sum its cached
    // matrix was made at. Posing a model's parts each frame then touches nothing below them.
    Matrix4x4 _localToWorld = Matrix4x4.Identity;
    int _worldVersion = -1;          // the chain's version _localToWorld was made at
    int _ownVersion;                 // changes of this object's own local transform (and re-parentings)
    internal int _colliderCount;     // registered colliders on this object: moves are reported to physics
    int _collidersBelow;             // registered colliders on this object and its descendants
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

    /// <summary>
    /// Sets position, rotation and scale together, as one change; nothing changes (and no version is used up)
    /// when all three are already these values. Returns whether anything changed.
    /// </summary>
    // PERF: an animator poses every part every frame: one change instead of three, none for a still part.
    public bool SetLocalPose(Vector3 position, Quaternion rotation, Vector3 scale)
    {
        rotation = Quaternion.Normalize(rotation);
        if (position == _localPosition && rotation == _localRotation && scale == _localScale) return false;
        _localPosition = position;
        _localRotation = rotation;
        _localScale = scale;
        MarkDirty();
        return true;
    }

    /// <summary>Local rotation as Euler angles in degrees (x pitch, y yaw, z roll).</summary>
    public Vector3 LocalEuler
    {
        get => MathUtil.ToEuler(_localRotation);
        set => LocalRotation = MathUtil.FromEuler(value);
    }

    /// <summary>Changes whenever this object's transform or an ancestor's changes (it only grows); caches compare it to stay current.</summary>
    public int TransformVersion
    {
        get
        {
            int v = _ownVersion;
            for (var p = _parent; p != null; p = p._parent) v += p._ownVersion;
            return v;
        }
    }

    /// <summary>Changes of this object's own local transform only (not its ancestors').</summary>
    internal int OwnTransformVersion => _ownVersion;

    public Matrix4x4 LocalToWorld => WorldMatrix(out _);

    /// <summary>The world matrix, brought up to date along the chain; <paramref name="version"/> is the chain's version.</summary>
    ref readonly Matrix4x4 WorldMatrix(out int version)
    {
        if (_parent == null)
        {
            version = _ownVersion;
            if (_worldVersion != version) { _localToWorld = LocalMatrix(); _worldVersion = version; }
            return ref _localToWorld;
        }
        ref readonly var parent = ref _parent.WorldMatrix(out int up);
        version = up + _ownVersion;
        if (_worldVersion != version) { _localToWorld = LocalMatrix() * parent; _worldVersion = version; }
        return ref _localToWorld;
    }

    Matrix4x4 LocalMatrix()
    {
        // PERF: scale, rotation and translation written straight in (the rotation's rows scaled, the translation
        // as the last row) instead of two matrix products: every animated part's matrix is made anew each frame.
        var m = Matrix4x4.CreateFromQuaternion(_localRotation);
        var s = _localScale;
        m.M11 *= s.X; m.M12 *= s.X; m.M13 *= s.X;
        m.M21 *= s.Y; m.M22 *= s.Y; m.M23 *= s.Y;
        m.M31 *= s.Z; m.M32 *= s.Z; m.M33 *= s.Z;
        m.M41 = _localPosition.X; m.M42 = _localPosition.Y; m.M43 = _localPosition.Z;
        return m;
    }

    public Vector3 Position
    {
        get => _parent == null ? _localPosition : Vector3.Transform(_localPosition, _parent.WorldMatrix(out _));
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
        _ownVersion++;
        if (_collidersBelow > 0) NoteMoved(this);
    }

    // Colliders on this object and below follow its move: only branches holding some are walked.
    static void NoteMoved(SceneObject o)
    {
        if (o._colliderCount > 0) o._world?.Physics.NoteMoved(o);
        var ch = o._children;
        for (int i = 0; i < ch.Count; i++)
            if (ch[i]._collidersBelow > 0) NoteMoved(ch[i]);
    }

    /// <summary>A collider on this object joined (+1) or left (-1) the physics world.</summary>
    internal void CountCollider(int delta)
    {
        _colliderCount += delta;
        for (var o = this; o != null; o = o._parent) o._collidersBelow += delta;
    }

    // ---- hierarchy ----
    public void SetParent(SceneObject? parent, bool keepWorldPose = true)
    {
        if (parent == _parent) return;
        for (var p = parent; p != null; p = p._parent)
            if (p == this) throw new InvalidOperationException("cannot parent an object under itself");
        var pos = Position; var rot = Rotation;
        int before = TransformVersion;
        int below = _collidersBelow;
        for (var o = _parent; o != null; o = o._parent) o._collidersBelow -= below;
        if (_parent != null) _parent._children.Remove(this);
        else _world?.RemoveRoot(this);
        _parent = parent;
        if (parent != null) parent._children.Add(this);
        else _world?.AddRoot(this);
        for (var o = _parent; o != null; o = o._parent) o._collidersBelow += below;
        // The version under the new parent must pass every version seen under the old one.
        int after = TransformVersion;
        if (after <= before) _ownVersion += before - after;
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
