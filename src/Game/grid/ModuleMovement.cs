using System.Numerics;
using CrystalSquad.Platform;

namespace CrystalSquad.Game;

/// <summary>
/// The one movement interface the rest of the game talks to: tree tasks, the state machine, squads and AI
/// scripts order moves, stop units, ask whether a move is done and turn units through these operations and
/// never need to know how a unit walks. The kinds that really walk (grid, navigation mesh, direct) derive
/// from it and override <see cref="UpdateMovement"/>, <see cref="Move"/>, <see cref="MoveEnd"/> and the
/// place queries. This base only records orders: it moves nothing by itself.
/// </summary>
public abstract class ModuleMovement : Module, IFrameHook
{
    /// <summary>Distance at which positions count as reached or equal.</summary>
    public const float StoppingDistance = 0.2f;

    /// <summary>Where the current move ends.</summary>
    public Vector3 Destination;
    /// <summary>The place of the last move order.</summary>
    public Vector3 MovePoint;
    public float MoveSpeed;
    public float RotateSpeed;
    public bool IsMoving;
    /// <summary>The move-end callback of the current move; a kind must run it exactly once per move.</summary>
    protected Action? _moveEndEvent;
    protected ModuleAnimator? _moduleAnimator;
    protected ModuleStatsController? _moduleStatController;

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

    /// <summary>Every frame: walks while a move is in progress (a kind's frame work comes before this).</summary>
    public virtual void OnFrame()
    {
        if (_moduleStatController != null && IsMoving) UpdateMovement();
    }

    /// <summary>The per-frame walking step of a kind: move the unit toward <see cref="Destination"/> and end the move there.</summary>
    public virtual void UpdateMovement() { }

    public void MoveStart() => IsMoving = true;

    /// <summary>Ends the current move: runs its callback once and, for a total stop, plays "Idle".</summary>
    public virtual void MoveEnd(bool totalStop)
    {
        if (!IsMoving) return;
        IsMoving = false;
        // Cleared before the call, so a callback that orders the next move keeps its own callback.
        var end = _moveEndEvent;
        _moveEndEvent = null;
        end?.Invoke();
        if (totalStop) _moduleAnimator?.PlayAnim("Idle", 1f, true, false, false, 0.1f);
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
    /// Ignored for a dead unit; a move in progress is ended first. The base only records the order.
    /// </summary>
    public virtual void Move(Vector3 place, Action? onEnd)
    {
        if (_owner != null && _owner.State == EntityStateType.Dead) return;
        if (IsMoving) MoveEnd(true);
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
    public virtual void RotateTo(Vector3 transformPosition, float speed)
    {
        var body = Body;
        var dir = transformPosition - body.Position;
        dir.Y = 0;
        if (dir.LengthSquared() < 1e-10f) return;
        var look = MathUtil.LookRotation(dir, Vector3.UnitY);
        body.Rotation = Quaternion.Slerp(body.Rotation, look, MathUtil.Clamp01(World.Time.DeltaTime * speed));
    }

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
