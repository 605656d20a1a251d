using System.Numerics;
using CrystalSquad.Platform;

namespace CrystalSquad.Game;

/// <summary>
/// Walks in a straight line to the destination at <see cref="ModuleMovement.MoveSpeed"/>, without path finding,
/// ground following or obstacle avoidance; the move ends within the stopping distance of the destination.
/// </summary>
public class ModuleMovementToward : ModuleMovement
{
    /// <summary>The unit's position at initialisation.</summary>
    protected Vector3 _prevPosition;
    readonly Action<float> _onMoveSpeed;

    public ModuleMovementToward() { _onMoveSpeed = v => MoveSpeed = v; }

    protected override void OnInitialize()
    {
        base.OnInitialize();
        _prevPosition = Body.Position;
        ReadSpeedStats(_onMoveSpeed);
    }

    protected override void OnUnSubscribe() => ForgetSpeedStats(_onMoveSpeed);

    public override void Move(Vector3 place, Action? onEnd)
    {
        if (IsOwnerDead) { Refuse(onEnd); return; }
        if (IsMoving)
        {
            if (Vector3.DistanceSquared(place, Destination) < 1e-10f)
            {
                TakeOver(onEnd);
                return;
            }
            if (!EndForNewOrder(true)) { Refuse(onEnd); return; }
        }
        Destination = MovePoint = place;
        if (Vector3.Distance(Body.Position, place) <= StoppingDistance)
        {
            ArriveAtOnce(onEnd);
            return;
        }
        _moveSerial++;
        _moveEndEvent = onEnd;
        IsMoving = true;
    }

    /// <summary>Ends the move (its callback runs once) and plays "Idle", whatever the kind of stop.</summary>
    public override void MoveEnd(bool totalStop)
    {
        if (!IsMoving) return;
        if (FinishMove(totalStop)) PlayIdle();
    }

    public override void Stop() => MoveEnd(true);

    /// <summary>Walks on toward a point one unit ahead in a direction (steering by joystick or camera, ordered every frame).</summary>
    public override void MoveDirection(Vector3 place)
    {
        place.Y = 0;
        if (place.LengthSquared() < 1e-10f) return;
        var target = Body.Position + Vector3.Normalize(place);
        // Steering while walking only turns the walk: no stop and start every frame.
        if (IsMoving) { Destination = MovePoint = target; return; }
        Move(target, null);
    }

    protected override void OnDeath(GameSceneUnitDeadEvent data)
    {
        if (IsMoving) Stop();
    }

    public override void UpdateMovement()
    {
        // PERF: every walking unit every frame: one distance, one turn, one step.
        _moduleAnimator?.PlayAnim("Run", MoveSpeed, true, true, false, 0.2f);
        var body = Body;
        if (Vector3.Distance(body.Position, Destination) <= StoppingDistance)
        {
            EndMove(MoveEndReason.Arrived, true);
            return;
        }
        if (!(MoveSpeed > 0))
        {
            Logging.LogError(ObjectOrNull, "A move speed of " + MoveSpeed + " cannot walk anywhere");
            EndMove(MoveEndReason.Failed, true);
            return;
        }
        RotateTo(Destination, RotateSpeed);
        body.Position = MathUtil.MoveTowards(body.Position, Destination, MoveSpeed * World.Time.DeltaTime);
    }

    public override void RotateToReverse(Vector3 transformPosition, float speed) => TurnAwayFlat(transformPosition, speed);

    /// <summary>Whether the unit faces within <paramref name="a"/> degrees of the direction toward its starting point.</summary>
    public virtual bool IsAngleLess(float a) => FacesWithin(_prevPosition, a);
}
