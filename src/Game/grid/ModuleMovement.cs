using System.Numerics;
using CrystalSquad.Platform;

namespace CrystalSquad.Game;

/// <summary>How a move ended, as its move-end callback sees it in <see cref="ModuleMovement.LastEndReason"/>.</summary>
public enum MoveEndReason
{
    None = 0,
    /// <summary>The unit reached the place.</summary>
    Arrived = 1,
    /// <summary>Stopped on the way (a stop order, a teleport, death).</summary>
    Stopped = 2,
    /// <summary>A newer move order took over.</summary>
    Replaced = 3,
    /// <summary>The place cannot be reached, or the order was refused.</summary>
    Failed = 4,
}

/// <summary>
/// The one movement interface the rest of the game talks to: tree tasks, the state machine, squads and AI
/// scripts order moves, stop units, ask whether a move is done and turn units through these operations and
/// never need to know how a unit walks. The kinds that really walk (grid, navigation mesh, direct) derive
/// from it and override <see cref="UpdateMovement"/>, <see cref="Move"/>, <see cref="MoveEnd"/> and the
/// place queries. This base only records orders: it moves nothing by itself.
///
/// Every <see cref="Move"/> gets its callback called exactly once: when the move ends for any reason
/// (arrival, stop, a newer order, death, an unreachable place), or at once when the order is refused.
/// <see cref="LastEndReason"/> tells the callback which it was.
/// </summary>
public abstract class ModuleMovement : Module, IFrameHook, IMovingModule
{
    /// <summary>Distance at which positions count as reached or equal.</summary>
    public const float StoppingDistance = 0.2f;

    /// <summary>Where the current move ends.</summary>
    public Vector3 Destination;
    /// <summary>The place of the last move order.</summary>
    public Vector3 MovePoint;
    /// <summary>Units a second; taken from the stat MoveSpeedNumeric when the unit has it.</summary>
    [Authored] public float MoveSpeed = 3.5f;
    /// <summary>Turn rate; taken from the stat RotationSpeedNumeric when the unit has it.</summary>
    [Authored] public float RotateSpeed = 540f;
    /// <summary>Share of <see cref="MoveSpeed"/> walked, below 1 while a squad's leader waits for its stragglers.</summary>
    public float SpeedScale { get; set; } = 1f;
    /// <summary>A move is in progress: set by an accepted order, cleared only when the move ends.</summary>
    public bool IsMoving { get; protected set; }
    /// <summary>Why the last move ended (or the last order was refused); read it inside a move-end callback.</summary>
    public MoveEndReason LastEndReason { get; protected set; }
    /// <summary>The last move reached its place.</summary>
    public bool LastMoveSucceeded => LastEndReason == MoveEndReason.Arrived;
    /// <summary>The move-end callback of the current move; a kind must run it exactly once per move.</summary>
    protected Action? _moveEndEvent;
    protected ModuleAnimator? _moduleAnimator;
    protected ModuleStatsController? _moduleStatController;
    /// <summary>Goes up with every accepted order, so code that ran a callback can tell whether it began a new move.</summary>
    protected int _moveSerial;
    MoveEndReason _endReason;

    /// <summary>The transform that moves: the unit's own object.</summary>
    protected SceneObject Body => _owner?.ObjectOrNull ?? Object;

    protected override void OnSetOwner()
    {
        _moduleAnimator = _owner?.GetModule<ModuleAnimator>(false);
        _moduleStatController = _owner?.GetModule<ModuleStatsController>(false);
    }

    protected override void OnInitialize() => _owner?.AddAction(UnitActionType.Move);

    protected override void OnDeath(GameSceneUnitDeadEvent data)
    {
        if (IsMoving) Stop();
    }

    protected bool IsOwnerDead => _owner != null && _owner.State == EntityStateType.Dead;

    /// <summary>Reads the speeds from the unit's stats (those it has) and follows later changes of the move speed.</summary>
    protected void ReadSpeedStats(Action<float>? onMoveSpeed)
    {
        var stats = _moduleStatController?.StatController;
        if (stats == null) return;
        if (stats.Has(StatType.MoveSpeedNumeric)) MoveSpeed = stats.GetStat(StatType.MoveSpeedNumeric);
        if (stats.Has(StatType.RotationSpeedNumeric)) RotateSpeed = stats.GetStat(StatType.RotationSpeedNumeric);
        if (onMoveSpeed != null) stats.Subscribe(StatType.MoveSpeedNumeric, onMoveSpeed);
    }

    protected void ForgetSpeedStats(Action<float>? onMoveSpeed)
    {
        if (onMoveSpeed != null) _moduleStatController?.StatController.UnSubscribe(StatType.MoveSpeedNumeric, onMoveSpeed);
    }

    /// <summary>Ends the move in progress through <see cref="MoveEnd"/>, telling its callback why.</summary>
    protected void EndMove(MoveEndReason reason, bool totalStop)
    {
        var before = _endReason;
        _endReason = reason;
        try { MoveEnd(totalStop); }
        finally { _endReason = before; }
    }

    /// <summary>
    /// Clears <see cref="IsMoving"/> and runs the stored callback once. True when the callback began no new move,
    /// so the caller may go on stopping the unit.
    /// </summary>
    protected bool FinishMove(bool totalStop)
    {
        IsMoving = false;
        LastEndReason = _endReason != MoveEndReason.None ? _endReason : totalStop ? MoveEndReason.Stopped : MoveEndReason.Replaced;
        int serial = _moveSerial;
        // Cleared before the call, so a callback that orders the next move keeps its own callback.
        var end = _moveEndEvent;
        _moveEndEvent = null;
        Call(end);
        return serial == _moveSerial && !IsMoving;
    }

    /// <summary>
    /// Ends the move in progress for a new order (its callback learns it was replaced). A callback that itself
    /// orders a move has that one ended too, a few times at most; false when the unit is still moving after that,
    /// and the new order must be refused.
    /// </summary>
    protected bool EndForNewOrder(bool totalStop)
    {
        for (int guard = 0; IsMoving && guard < 4; guard++) EndMove(MoveEndReason.Replaced, totalStop);
        return !IsMoving;
    }

    /// <summary>A refused order: its callback runs at once, as a failure; the move in progress (if any) is left alone.</summary>
    protected void Refuse(Action? onEnd)
    {
        LastEndReason = MoveEndReason.Failed;
        Call(onEnd);
    }

    /// <summary>An order that is already done: its callback runs at once, as an arrival.</summary>
    protected void ArriveAtOnce(Action? onEnd)
    {
        LastEndReason = MoveEndReason.Arrived;
        Call(onEnd);
    }

    /// <summary>
    /// A newer order for the same place takes over the move in progress: the earlier order's callback runs
    /// (replaced) and the new one waits for the end of the move.
    /// </summary>
    protected void TakeOver(Action? onEnd)
    {
        var old = _moveEndEvent;
        _moveEndEvent = onEnd;
        _moveSerial++;
        if (old == null) return;
        LastEndReason = MoveEndReason.Replaced;
        Call(old);
    }

    protected void Call(Action? callback)
    {
        if (callback == null) return;
        try { callback(); }
        catch (Exception e) { Logging.LogError(ObjectOrNull, "Move end callback failed: " + e); }
    }

    protected void PlayIdle() => _moduleAnimator?.PlayAnim("Idle", 1f, true, false, false, 0.1f);

    /// <summary>Every frame: walks while a move is in progress (a kind's frame work comes before this).</summary>
    public virtual void OnFrame()
    {
        // Without a stats module the unit walks at its authored speed: a move must still come to an end.
        // Switched off (an attack's freeze, a push, a tower carrying it), the unit keeps its order but does not walk.
        if (IsMoving && IsEnable) UpdateMovement();
    }

    /// <summary>The per-frame walking step of a kind: move the unit toward <see cref="Destination"/> and end the move there.</summary>
    public virtual void UpdateMovement() { }

    public void MoveStart() => IsMoving = true;

    /// <summary>Ends the current move: runs its callback once and, for a total stop, plays "Idle".</summary>
    public virtual void MoveEnd(bool totalStop)
    {
        if (!IsMoving) return;
        if (FinishMove(totalStop) && totalStop) PlayIdle();
    }

    /// <summary>Free places to stand around <paramref name="place"/> in a squad's square; the base offers the place itself.</summary>
    public List<Vector3> GetTargetPlaceAroundSquad(Vector3 place, float distance)
    {
        var list = new List<Vector3>();
        GetTargetPlaceAroundSquad(place, distance, list);
        return list;
    }

    public virtual void GetTargetPlaceAroundSquad(Vector3 place, float distance, List<Vector3> into) => into.Add(place);

    /// <summary>Free places on a circle of radius <paramref name="distance"/> around <paramref name="place"/>; the base offers the place itself.</summary>
    public List<Vector3> GetTargetPlaceAroundCircle(Vector3 place, float distance)
    {
        var list = new List<Vector3>();
        GetTargetPlaceAroundCircle(place, distance, list);
        return list;
    }

    /// <summary>As the list form, appending to <paramref name="into"/> (tree tasks reuse one list: no allocation per update).</summary>
    public virtual void GetTargetPlaceAroundCircle(Vector3 place, float distance, List<Vector3> into) => into.Add(place);

    /// <summary>
    /// Orders a move to <paramref name="place"/>; <paramref name="onEnd"/> runs once when the move ends.
    /// Refused (its callback runs at once) for a dead unit; a move in progress is ended first. The base only
    /// records the order.
    /// </summary>
    public virtual void Move(Vector3 place, Action? onEnd)
    {
        if (IsOwnerDead || !EndForNewOrder(true)) { Refuse(onEnd); return; }
        _moveSerial++;
        _moveEndEvent = onEnd;
        Destination = place;
        MovePoint = place;
        IsMoving = true;
    }

    public virtual void Stop() => MoveEnd(true);

    public virtual bool IsNear(Vector3 pos) => Vector3.Distance(Body.Position, pos) <= StoppingDistance;
    public virtual bool IsMoveDone() => Vector3.Distance(Body.Position, Destination) <= StoppingDistance;
    public virtual bool IsDestinationEqual(Vector3 place) => Vector3.Distance(Destination, place) <= StoppingDistance;

    /// <summary>Turns toward <paramref name="transformPosition"/> by the fraction frame time × <paramref name="speed"/>.</summary>
    public virtual void RotateTo(Vector3 transformPosition, float speed) =>
        TurnToward(Body, transformPosition - Body.Position, World.Time.DeltaTime * speed);

    /// <summary>Turns away from <paramref name="transformPosition"/>, as <see cref="RotateTo(Vector3, float)"/>.</summary>
    public virtual void RotateToReverse(Vector3 transformPosition, float speed)
    {
        var body = Body;
        var dir = body.Position - transformPosition;
        dir.Y = 0.001f;
        if (dir.LengthSquared() < 1e-10f) return;
        var look = MathUtil.LookRotation(dir, Vector3.UnitY);
        body.Rotation = Quaternion.Slerp(body.Rotation, look, MathUtil.Clamp01(World.Time.DeltaTime * speed));
    }

    /// <summary>
    /// Turns away from <paramref name="transformPosition"/> on the ground plane: a walker faces the way it goes, away
    /// from where it stood, without the tilt of the base form.
    /// </summary>
    protected void TurnAwayFlat(Vector3 transformPosition, float speed) =>
        TurnToward(Body, Body.Position - transformPosition, World.Time.DeltaTime * speed);

    /// <summary>
    /// Turns <paramref name="body"/> toward <paramref name="dir"/> laid flat, by the fraction <paramref name="t"/> (clamped
    /// to 0..1) of the way; a direction too short to have one changes nothing.
    /// </summary>
    protected static void TurnToward(SceneObject body, Vector3 dir, float t)
    {
        dir.Y = 0;
        if (dir.LengthSquared() < 1e-10f) return;
        var look = MathUtil.LookRotation(dir, Vector3.UnitY);
        body.Rotation = Quaternion.Slerp(body.Rotation, look, MathUtil.Clamp01(t));
    }

    /// <summary>Faces <paramref name="transformPosition"/> at once.</summary>
    public virtual void RotateTo(Vector3 transformPosition)
    {
        var body = Body;
        var dir = transformPosition - body.Position;
        dir.Y = 0;
        if (dir.LengthSquared() < 1e-10f) return;
        body.Rotation = MathUtil.LookRotation(dir, Vector3.UnitY);
    }

    /// <summary>Walks in a direction (steering by joystick or camera); the base only marks the unit moving.</summary>
    public virtual void MoveDirection(Vector3 place)
    {
        if (place == Vector3.Zero || IsMoving) return;
        IsMoving = true;
    }

    public virtual void Teleport(Vector3 vector3) => Object.Position = vector3;

    /// <summary>Whether the unit faces within <paramref name="a"/> degrees of the direction toward <paramref name="point"/>.</summary>
    protected bool FacesWithin(Vector3 point, float a)
    {
        var body = Body;
        var d = point - body.Position;
        var dir = d.LengthSquared() < 1e-10f ? Vector3.Zero : Vector3.Normalize(d);
        return Angle(body.Forward, dir) < a;
    }

    /// <summary>Whether a path to <paramref name="place"/> exists; the base assumes it does.</summary>
    public virtual bool IsCanReach(Vector3 place) => true;

    /// <summary>A random point within <paramref name="range"/> around the unit at its own height.</summary>
    public virtual Vector3 GetRandomPlace(float range)
    {
        var rng = World.Random;
        Vector3 u;
        do u = new Vector3(rng.Range(-1f, 1f), rng.Range(-1f, 1f), rng.Range(-1f, 1f));
        while (u.LengthSquared() > 1f);
        var p = Body.Position;
        return new Vector3(p.X + u.X * range, p.Y, p.Z + u.Z * range);
    }

    /// <summary>The angle between two vectors in degrees (0 for a zero vector).</summary>
    public static float Angle(Vector3 p1, Vector3 p2)
    {
        float den = p1.Length() * p2.Length();
        if (den < 1e-15f) return 0;
        return MathF.Acos(Math.Clamp(Vector3.Dot(p1, p2) / den, -1f, 1f)) * 57.29578f;
    }
}
