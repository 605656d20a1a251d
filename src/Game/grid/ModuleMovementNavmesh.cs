using System.Numerics;
using CrystalSquad.Platform;

namespace CrystalSquad.Game;

/// <summary>
/// Walks with the navigation-mesh agent of the unit's object: the agent plans over the level's mesh and steers,
/// this module orders it, plays "Run" while it walks and ends the move when the unit stands at the resolved
/// destination, or when the way turns out only partial (a carved obstacle closed it).
/// </summary>
public class ModuleMovementNavmesh : ModuleMovement
{
    protected NavAgent? _agent;
    /// <summary>A carving obstacle on the unit (the custom kind's; this kind leaves it alone).</summary>
    protected NavObstacle? _obstacle;
    /// <summary>The unit's position at the last frame it moved.</summary>
    protected Vector3 _prevPosition;
    /// <summary>Reused for reachability checks.</summary>
    readonly NavPath _plan = new();
    readonly Action<float> _onMoveSpeed;
    bool _keepAgentWalking;

    public ModuleMovementNavmesh() { _onMoveSpeed = OnMoveSpeedChange; }

    public NavAgent? Agent => _agent;

    protected override void OnSetOwner()
    {
        base.OnSetOwner();
        if (_owner == null) return;
        var body = Body;
        _agent = body.Get<NavAgent>() ?? body.Add<NavAgent>();
    }

    protected override void OnInitialize()
    {
        base.OnInitialize();
        var agent = _agent;
        if (agent == null) { Logging.LogError(ObjectOrNull, "No navigation agent to walk with"); return; }
        var stats = _moduleStatController?.StatController;
        if (stats != null)
        {
            if (stats.Has(StatType.MoveSpeedNumeric)) agent.Speed = stats.GetStat(StatType.MoveSpeedNumeric);
            stats.Subscribe(StatType.MoveSpeedNumeric, _onMoveSpeed);
            agent.AngularSpeed = stats.GetStat(StatType.RotationSpeedNumeric);
        }
        else agent.AngularSpeed = 1000f;
        MoveSpeed = agent.Speed;
        RotateSpeed = agent.AngularSpeed;
        agent.AutoBraking = true;
        agent.Radius = 0.3f;
        agent.StoppingDistance = 0.1f;
        agent.Acceleration = 1000f;
        var at = Body.Position;
        agent.Warp(at);
        _prevPosition = Body.Position;
    }

    protected override void OnUnSubscribe() => _moduleStatController?.StatController.UnSubscribe(StatType.MoveSpeedNumeric, _onMoveSpeed);

    public void OnMoveSpeedChange(float a)
    {
        MoveSpeed = a;
        if (_agent == null) return;
        _agent.Speed = a;
        _agent.Acceleration = 5f * a;
    }

    bool AgentUsable => _agent.Exists() && _agent!.Enabled && IsEnable;

    public override void Move(Vector3 place, Action? onEnd)
    {
        var agent = _agent;
        if (!AgentUsable || IsOwnerDead) { Refuse(onEnd); return; }
        if (IsMoving)
        {
            // The agent keeps its path until the new order replaces it, so a chase does not stutter.
            _keepAgentWalking = true;
            bool ended;
            try { ended = EndForNewOrder(false); }
            finally { _keepAgentWalking = false; }
            if (!ended) { Refuse(onEnd); return; }
        }
        if (!agent!.IsOnMesh)
        {
            HaltAgent();
            agent.Warp(Body.Position);
            Refuse(onEnd);
            return;
        }
        if (!IsCanReach(place))
        {
            HaltAgent();
            Refuse(onEnd);
            return;
        }
        _moveSerial++;
        _moveEndEvent = onEnd;
        MovePoint = place;
        agent.Enabled = true;
        IsMoving = true;
        if (!agent.SetDestination(place))
        {
            EndMove(MoveEndReason.Failed, true);
            return;
        }
        Destination = agent.Destination;
    }

    /// <summary>Ends the move (its callback runs once) and halts the agent; a total stop also plays "Idle".</summary>
    public override void MoveEnd(bool totalStop)
    {
        if (!IsMoving) return;
        if (!FinishMove(totalStop)) return;
        if (totalStop && _moduleAnimator != null) PlayIdle();
        // Whatever ended the move, a unit that is no longer moving must not walk on.
        if (!_keepAgentWalking) HaltAgent();
    }

    void HaltAgent()
    {
        var agent = _agent;
        if (!agent.Exists()) return;
        if (agent!.HasPath) agent.ResetPath();
        agent.Stop();
    }

    public override void Stop() => MoveEnd(true);

    protected override void OnDeath(GameSceneUnitDeadEvent data)
    {
        if (IsMoving) Stop();
        SetEnable(false);
    }

    protected override void OnSetEnable()
    {
        if (_agent.Exists()) _agent!.Enabled = IsEnable;
        if (!IsEnable && IsMoving) EndMove(MoveEndReason.Stopped, true);
        base.OnSetEnable();
    }

    public override void Teleport(Vector3 vector3)
    {
        if (IsMoving) EndMove(MoveEndReason.Stopped, true);
        if (_agent.Exists()) _agent!.Warp(vector3);
        else Body.Position = vector3;
        _prevPosition = Body.Position;
    }

    /// <summary>
    /// Every frame while moving: "Run" at the agent's speed, the unit turned toward its motion, and the end of the
    /// move once it stands at the destination, the way turns out partial, or the agent lost its path.
    /// </summary>
    public override void UpdateMovement()
    {
        // PERF: every walking unit every frame: reads of the agent, no allocation.
        var agent = _agent;
        if (!agent.Exists() || !agent!.IsActive) return;
        _moduleAnimator?.PlayAnim("Run", agent.Speed, true, true, false, 0.2f);
        var pos = Body.Position;
        if (Vector3.DistanceSquared(pos, _prevPosition) >= 1e-10f)
        {
            RotateToReverse(_prevPosition, agent.AngularSpeed * World.Time.DeltaTime);
            _prevPosition = pos;
        }
        if (!agent.IsOnMesh || !agent.HasPath) { EndMove(MoveEndReason.Failed, true); return; }
        if (agent.PathStatus == NavPathStatus.Partial) { EndMove(MoveEndReason.Failed, true); return; }
        bool sameEnd = Vector3.DistanceSquared(agent.Destination, Destination) < 1e-10f;
        if ((sameEnd && IsNear(Destination)) || agent.HasArrived) EndMove(MoveEndReason.Arrived, true);
    }

    public override bool IsNear(Vector3 pos)
    {
        var p = Body.Position;
        float dx = p.X - pos.X, dz = p.Z - pos.Z;
        return dx * dx + dz * dz <= StoppingDistance * StoppingDistance;
    }

    public override bool IsMoveDone() =>
        Vector3.Distance(Body.Position, Destination) <= (_agent?.StoppingDistance ?? 0f) + 1f;

    public override void MoveDirection(Vector3 place) { }

    public override bool IsCanReach(Vector3 place)
    {
        var agent = _agent;
        if (!agent.Exists() || !agent!.IsOnMesh || !IsEnable) return false;
        return agent.PlanPath(place, _plan) == NavPathStatus.Full;
    }

    public override Vector3 GetRandomPlace(float range)
    {
        var rng = World.Random;
        Vector3 u;
        do u = new Vector3(rng.Range(-1f, 1f), rng.Range(-1f, 1f), rng.Range(-1f, 1f));
        while (u.LengthSquared() > 1f);
        var p = Body.Position;
        var probe = new Vector3(p.X + u.X * range, p.Y, p.Z + u.Z * range);
        var mesh = _agent?.Mesh ?? NavMeshSurface.FindMesh(World);
        if (mesh != null && mesh.NearestPoint(probe, 1f, out var onMesh) && IsCanReach(onMesh)) return onMesh;
        return Vector3.Zero;
    }

    /// <summary>Whether the unit faces within <paramref name="a"/> degrees of the direction toward where it last stood.</summary>
    public virtual bool IsAngleLess(float a) => FacesWithin(_prevPosition, a);
}

/// <summary>
/// A trial mover: plans its own paths on the navigation mesh again and again while a move lasts, follows the
/// corners in physics steps at fixed speeds (5 a second, turning at 30), and carves the mesh with an obstacle
/// around itself so that others walk round it. It logs what it does.
/// </summary>
public class ModuleMovementCustom : ModuleMovementNavmesh, IFixedStepHook
{
    float _moveSpeed = 5f;
    float _angularSpeed = 30f;
    /// <summary>The corner being walked to.</summary>
    int _pathIndex;
    NavPath _path = new();
    NavPath _planned = new();
    Routine? _cor;
    /// <summary>Where the unit stopped; it is held there while standing ((0, 0, 0): not held).</summary>
    Vector3 _stopPlace;
    readonly WaitSeconds _wait = new(0);

    public IReadOnlyList<Vector3> Corners => _path.Corners;
    public int PathIndex => _pathIndex;
    public NavObstacle? Obstacle => _obstacle;

    protected override void OnSetOwner()
    {
        // The agent is looked up (or added) by the navigation-mesh kind: its checks read it.
        base.OnSetOwner();
        if (_owner == null) return;
        var body = Body;
        if (_obstacle == null)
        {
            _obstacle = body.Get<NavObstacle>() ?? body.Add<NavObstacle>();
            _path = new NavPath();
        }
        _obstacle.Carving = true;
        _moveSpeed = 5f;
        _angularSpeed = 30f;
    }

    /// <summary>Walking happens in the physics step.</summary>
    public override void UpdateMovement() { }

    public override void Move(Vector3 place, Action? onEnd)
    {
        Logging.Log("move " + place);
        if (IsOwnerDead || !EndForNewOrder(true)) { Refuse(onEnd); return; }
        MovePoint = place;
        // The checks of the navigation-mesh kind measure against the destination: it is the ordered place.
        Destination = place;
        _moveSerial++;
        IsMoving = true;
        _moveEndEvent = onEnd;
        _cor = StartRoutine(PathRoutine(place));
    }

    public override void MoveEnd(bool totalStop)
    {
        if (!IsMoving) return;
        StopRoutine(_cor);
        _cor = null;
        _path.Corners.Clear();
        _stopPlace = Body.Position;
        // Standing: carve again (a plan in progress may have switched the obstacle off).
        if (_obstacle.Exists()) _obstacle!.Enabled = true;
        FinishMove(totalStop);
    }

    public override void Stop() => MoveEnd(true);

    protected override void OnDeath(GameSceneUnitDeadEvent data)
    {
        if (IsMoving) Stop();
    }

    public override void Teleport(Vector3 vector3)
    {
        base.Teleport(vector3);
        if (_stopPlace != Vector3.Zero) _stopPlace = Body.Position;
    }

    IEnumerator<object?> PathRoutine(Vector3 place)
    {
        Logging.Log("START");
        while (true)
        {
            // The unit's own carving would block its planning.
            if (_obstacle.Exists()) _obstacle!.Enabled = false;
            _planned.Clear();
            yield return null;
            var mesh = _agent?.Mesh ?? NavMeshSurface.FindMesh(World);
            var status = mesh == null ? NavPathStatus.Invalid : mesh.FindPath(Body.Position, place, _planned);
            if (status != NavPathStatus.Invalid)
            {
                Logging.Log("Find " + _planned.Corners.Count);
                _pathIndex = 0;
                (_path, _planned) = (_planned, _path);
                if (_obstacle.Exists()) _obstacle!.Enabled = true;
            }
            else Logging.Log("Cant find");
            _wait.Seconds = World.Random.Range(0.1f, 2.1f);
            yield return _wait;
        }
    }

    public void OnFixedStep()
    {
        var body = Body;
        if (!IsMoving)
        {
            if (_stopPlace != Vector3.Zero) body.Position = _stopPlace;
            return;
        }
        float dt = World.Time.FixedDelta;
        var corners = _path.Corners;
        if (corners.Count > 0)
        {
            if (_pathIndex >= corners.Count) _pathIndex = corners.Count - 1;
            var c = corners[_pathIndex];
            var pos = body.Position;
            if (Vector3.Distance(pos, c) < 0.1f)
            {
                if (_pathIndex + 1 < corners.Count)
                {
                    Logging.Log("next");
                    _pathIndex++;
                }
                else
                {
                    Logging.Log("End");
                    EndMove(MoveEndReason.Arrived, true);
                }
                return;
            }
            if (pos != c)
            {
                var dir = c - pos;
                dir.Y = 0;
                if (dir.LengthSquared() > 1e-10f)
                {
                    TurnToward(body, dir, dt * _angularSpeed);
                    if (Angle(body.Forward, dir) > 10f) return;
                }
            }
            body.Position = MathUtil.MoveTowards(pos, c, _moveSpeed * dt);
        }
        if (IsMoveDone())
        {
            Logging.Log("move end");
            EndMove(MoveEndReason.Arrived, true);
        }
    }

    /// <summary>Whether a line from <paramref name="from"/> to <paramref name="to"/> hits something on the one layer <paramref name="layer"/>.</summary>
    public bool CheckSigh(Vector3 from, Vector3 to, int layer) => World.Physics.Linecast(from, to, 1 << layer, out _);
}
