using System.Numerics;

namespace CrystalSquad.Platform;

/// <summary>
/// Walks its object over a navigation mesh: given a destination it plans a path and each frame (game time) moves
/// along the corners with a speed limit, an acceleration, braking before the end and a turn rate, stopping within
/// <see cref="StoppingDistance"/> of the end. Paths are re-planned when carving changes the mesh.
/// </summary>
public sealed class NavAgent : Component, IFrameHook
{
    /// <summary>Top speed, units a second.</summary>
    [Authored] public float Speed = 3.5f;
    /// <summary>Turn rate of the object toward its motion, degrees a second.</summary>
    [Authored] public float AngularSpeed = 360f;
    /// <summary>Units a second per second, for speeding up and for braking; zero or less changes speed at once.</summary>
    [Authored] public float Acceleration = 8f;
    /// <summary>Slows down ahead of the end of the path so as to stop there rather than overshoot.</summary>
    [Authored] public bool AutoBraking = true;
    [Authored] public float Radius = 0.5f;
    /// <summary>The agent stops once its remaining way along the path is this short.</summary>
    [Authored] public float StoppingDistance;
    /// <summary>Turns the object toward the motion.</summary>
    [Authored] public bool UpdateRotation = true;

    NavMesh? _mesh;
    NavPath _path = new(), _spare = new();
    float[] _suffix = new float[16];
    int _next;
    float _speed;
    Vector3 _velocity;
    Vector3 _target;
    Vector3 _lastWritten;
    bool _hasPath, _arrived, _onMesh, _placed;

    /// <summary>The mesh walked on; the world's first <see cref="NavMeshSurface"/> when not set.</summary>
    public NavMesh? Mesh
    {
        get => _mesh;
        set { if (_mesh == value) return; _mesh = value; _onMesh = false; _placed = false; ResetPath(); }
    }

    public bool IsOnMesh => _onMesh;
    /// <summary>Whether the agent holds a path (it keeps it after arriving, until reset).</summary>
    public bool HasPath => _hasPath;
    public NavPathStatus PathStatus => _hasPath ? _path.Status : NavPathStatus.Invalid;
    /// <summary>Where the current path ends: the destination as taken onto the mesh (the nearest reachable point for a partial path).</summary>
    public Vector3 Destination => _hasPath ? _path.End : Object.Position;
    /// <summary>The point last asked for with <see cref="SetDestination"/>.</summary>
    public Vector3 RequestedDestination => _target;
    /// <summary>Way left along the path; zero without a path.</summary>
    public float RemainingDistance => _hasPath ? Remaining(Object.Position) : 0f;
    /// <summary>True once the remaining way is within the stopping distance; false without a path.</summary>
    public bool HasArrived => _hasPath && _arrived;
    /// <summary>A stopped agent brakes to a halt on its path and waits; a new destination sets it going again.</summary>
    public bool IsStopped { get; set; }
    public Vector3 Velocity => _velocity;
    /// <summary>The corners being walked (read only).</summary>
    public IReadOnlyList<Vector3> Corners => _path.Corners;
    /// <summary>Index of the corner being walked to.</summary>
    public int NextCorner => _next;

    public void Stop() => IsStopped = true;
    public void Resume() => IsStopped = false;

    /// <summary>Drops the path; the agent halts where it is.</summary>
    public void ResetPath()
    {
        _hasPath = false; _arrived = false;
        _path.Clear();
        _next = 0; _speed = 0; _velocity = default;
    }

    /// <summary>
    /// Plans a path from the agent to <paramref name="target"/> and starts walking it (clearing the stopped state).
    /// False, with the agent left as it was, when there is no mesh or no path (the agent is off the mesh).
    /// A partial path is taken: <see cref="PathStatus"/> tells.
    /// </summary>
    public bool SetDestination(Vector3 target)
    {
        var mesh = ResolveMesh();
        if (mesh == null) { Log.Error($"{this}: no navigation mesh to walk on"); return false; }
        if (!_onMesh && !Place(mesh)) return false;
        var status = mesh.Query.FindPath(Object.Position, target, _spare);
        if (status == NavPathStatus.Invalid) return false;
        (_path, _spare) = (_spare, _path);
        _target = target;
        StartPath();
        IsStopped = false;
        return true;
    }

    /// <summary>Plans from the agent to <paramref name="target"/> into <paramref name="path"/> without walking it.</summary>
    public NavPathStatus PlanPath(Vector3 target, NavPath path)
    {
        var mesh = ResolveMesh();
        if (mesh == null || !_onMesh && !Place(mesh)) { path.Clear(); return NavPathStatus.Invalid; }
        return mesh.Query.FindPath(Object.Position, target, path);
    }

    /// <summary>Moves the agent at once onto the mesh point nearest to <paramref name="position"/>, dropping its path. False when the point is off the mesh.</summary>
    public bool Warp(Vector3 position)
    {
        ResetPath();
        var mesh = ResolveMesh();
        if (mesh != null && mesh.NearestPoint(position, mesh.Settings.SearchDistance, out var p))
        {
            SetPosition(p);
            _onMesh = true; _placed = true;
            return true;
        }
        SetPosition(position);
        _onMesh = false; _placed = true;
        Log.Error($"{this}: warp to {position} is off the navigation mesh");
        return false;
    }

    protected override void OnFirstFrame()
    {
        var mesh = ResolveMesh();
        if (mesh != null && !_placed) Place(mesh);
    }

    NavMesh? ResolveMesh()
    {
        if (_mesh == null && ObjectOrNull?.WorldOrNull != null) _mesh = NavMeshSurface.FindMesh(World);
        return _mesh;
    }

    bool Place(NavMesh mesh)
    {
        _placed = true;
        if (!mesh.NearestPoint(Object.Position, mesh.Settings.SearchDistance, out var p)) { _onMesh = false; return false; }
        SetPosition(p);
        _onMesh = true;
        return true;
    }

    void SetPosition(Vector3 p) { Object.Position = p; _lastWritten = p; }

    void StartPath()
    {
        var c = _path.Corners;
        if (_suffix.Length < c.Count) _suffix = new float[Math.Max(c.Count, _suffix.Length * 2)];
        float sum = 0;
        for (int i = c.Count - 1; i >= 0; i--)
        {
            _suffix[i] = sum;
            if (i > 0) sum += Vector3.Distance(c[i - 1], c[i]);
        }
        _next = c.Count > 1 ? 1 : c.Count;
        _hasPath = true;
        _arrived = false;
        _lastWritten = Object.Position;
    }

    float Remaining(Vector3 pos)
    {
        var c = _path.Corners;
        if (_next >= c.Count) return c.Count > 0 ? Vector3.Distance(pos, c[^1]) : 0f;
        return Vector3.Distance(pos, c[_next]) + _suffix[_next];
    }

    public void OnFrame()
    {
        // PERF: runs for every agent every frame: no allocation, no search unless the mesh changed under the path.
        float dt = World.Time.DeltaTime;
        if (dt <= 0 || !_hasPath) { _velocity = default; _speed = 0; return; }
        var mesh = _mesh;
        var pos = Object.Position;
        if (mesh != null && _path.Version != mesh.Version && (!_arrived || _path.Status == NavPathStatus.Partial)) Replan(mesh, pos);
        else if (mesh != null && Vector3.DistanceSquared(pos, _lastWritten) > MathF.Max(Radius, 0.1f) * MathF.Max(Radius, 0.1f)) Replan(mesh, pos);
        if (!_hasPath) { _velocity = default; _speed = 0; return; }
        if (_arrived) { _velocity = default; _speed = 0; return; }

        float stop = MathF.Max(0, StoppingDistance);
        float remaining = Remaining(pos);
        float left = remaining - stop;
        if (left <= 1e-4f) { Arrive(); return; }

        float accel = Acceleration;
        float desired = IsStopped ? 0 : MathF.Max(0, Speed);
        if (AutoBraking && accel > 0) desired = MathF.Min(desired, MathF.Sqrt(2f * accel * left));
        _speed = accel > 0 ? MathUtil.MoveTowards(_speed, desired, accel * dt) : desired;
        if (IsStopped && _speed <= 1e-4f) { _speed = 0; _velocity = default; return; }

        float step = MathF.Min(_speed * dt, left);
        var c = _path.Corners;
        var dir = Vector3.Zero;
        while (step > 0 && _next < c.Count)
        {
            var seg = c[_next] - pos;
            float len = seg.Length();
            if (len <= step)
            {
                if (len > 1e-6f) dir = seg / len;
                pos = c[_next]; step -= len; _next++;
            }
            else
            {
                dir = seg / len;
                pos += dir * step; step = 0;
            }
        }
        SetPosition(pos);
        _velocity = dir * _speed;
        if (UpdateRotation)
        {
            var flat = new Vector3(dir.X, 0, dir.Z);
            if (flat.LengthSquared() > 1e-8f)
            {
                var want = MathUtil.LookRotation(Vector3.Normalize(flat), Vector3.UnitY);
                Object.Rotation = AngularSpeed > 0 ? MathUtil.RotateTowards(Object.Rotation, want, AngularSpeed * dt) : want;
            }
        }
        if (Remaining(pos) - stop <= 1e-4f) Arrive();
    }

    void Arrive()
    {
        _arrived = true;
        _speed = 0;
        _velocity = default;
    }

    void Replan(NavMesh mesh, Vector3 pos)
    {
        var status = mesh.Query.FindPath(pos, _target, _spare);
        if (status == NavPathStatus.Invalid)
        {
            _onMesh = mesh.IsOnMesh(pos, mesh.Settings.SearchDistance);
            ResetPath();
            return;
        }
        (_path, _spare) = (_spare, _path);
        float speed = _speed;
        StartPath();
        _speed = speed;
    }
}
