using System.Numerics;
using CrystalSquad.Platform;

namespace CrystalSquad.Game;

/// <summary>
/// A small movement interface for scene objects (thrown drops, shots). The base keeps the values it is given and
/// does not move anything; kinds override what they use.
/// </summary>
public class Mover : Component
{
    /// <summary>Called when a movement ends (a landing).</summary>
    public System.Action? EndEvent;
    public Vector3 Direction;
    public Vector3 Place;
    public Vector3 PrevPosition;
    protected Vector3 _step;
    [Authored] protected float _speed;
    [Authored] protected Vector3 _offset;
    /// <summary>Whether a movement was started and has not ended (the component's own active state is <see cref="Component.IsActive"/>).</summary>
    public new bool IsActive;

    public virtual Vector3 Step { get => _step; set => _step = value; }
    public float Speed => _speed;

    public virtual void SetDirection(Vector3 dir) { }
    public virtual void SetOffset(Vector3 offset) { }
    public virtual void SetPlace(Vector3 place) { }
    public virtual void SetOwnerPosition(Vector3 pos) { }
    public virtual void SetOnHitAction(Action<Collider, Vector3, Vector3>? onHit) { }
    public virtual void Rotate(Quaternion rotate) => Object.Rotation = rotate;
    public virtual void Reflect() { }
    public virtual void Reflect(Vector3 reflectVec) { }
    public virtual void Penetrate() { }

    public virtual void SetAttributes(float speed, Vector3 offset)
    {
        _speed = speed;
        _offset = offset;
    }

    public virtual void SetAttributes(float speed, float offset)
    {
        _speed = speed;
        _offset = new Vector3(offset, offset, 0);
    }

    public virtual void SetEvent(System.Action? ev) => EndEvent = ev;
    public virtual void SetRange(float range) { }

    public virtual void Activate()
    {
        PrevPosition = Object.Position;
        IsActive = true;
    }

    public virtual void Deactivate() => IsActive = false;
}

/// <summary>
/// Flies its object along a ballistic arc to <see cref="Mover.Place"/>: launched so that the arc passes through the
/// place after the flight parameter T (<see cref="_upperRange"/>), with the arc's clock running at
/// <see cref="Mover._speed"/> times game time, so a flight lasts T / speed seconds and a larger T rises higher.
/// The object lands exactly on the place when its flight time is up, and <see cref="Mover.EndEvent"/> runs once.
/// </summary>
public class TrajectoryMover : Mover, IFrameHook
{
    /// <summary>Random sideways spread of the landing place.</summary>
    [Authored] protected float _range;
    /// <summary>The arc's flight parameter T.</summary>
    [Authored] protected float _upperRange = 1f;
    [Authored] protected Vector3 _gravity = new(0, -9.8f, 0);

    /// <summary>A flight: start, target, launch velocity, the arc's parameter and its clock.</summary>
    public struct Flight
    {
        public Vector3 Start, Target, Velocity;
        public float T, Clock, Speed;
        public bool Running;
    }

    Flight _flight;

    public bool IsFlying => _flight.Running;
    public Flight Current => _flight;
    public float UpperRange => _upperRange;

    public override void SetRange(float range) => _range = range;
    public void SetUpperRange(float a) => _upperRange = a;

    /// <summary>The landing place, spread sideways by up to <see cref="_range"/> and moved by the offset.</summary>
    public override void SetPlace(Vector3 place)
    {
        float r = _range > 0 ? World.Random.Range(-_range, _range) : 0f;
        Place = place + new Vector3(r, 0, 0) + _offset;
    }

    public override void SetOffset(Vector3 offset) => Place += offset;

    public override void Activate()
    {
        base.Activate();
        _flight.Running = false;
        _flight = Begin(Place);
    }

    public override void Deactivate()
    {
        IsActive = false;
        _flight.Running = false;
    }

    /// <summary>Starts a flight to <paramref name="position"/> and returns it (the mover flies the last one started).</summary>
    public Flight Shot(Vector3 position)
    {
        _flight = Begin(position);
        return _flight;
    }

    /// <summary>The launch velocity that reaches <paramref name="toTarget"/> (an offset from the start) after <paramref name="timeToJump"/>.</summary>
    public Vector3 GetInitialVelocity(Vector3 toTarget, float timeToJump) =>
        (toTarget - 0.5f * _gravity * timeToJump * timeToJump) / timeToJump;

    Flight Begin(Vector3 target)
    {
        float t = _upperRange;
        var start = Object.Position;
        var f = new Flight { Start = start, Target = target, T = t, Speed = _speed, Running = true };
        if (!(t > 1e-4f) || !float.IsFinite(t) || !(_speed > 0) || !float.IsFinite(_speed))
        {
            // No arc to fly: the object is put down at once.
            f.T = 0;
            return f;
        }
        f.Velocity = GetInitialVelocity(target - start, t);
        return f;
    }

    // PERF: a flight is a few vectors advanced in the frame hook; no routine, nothing made per frame.
    public void OnFrame()
    {
        if (!_flight.Running) return;
        ref var f = ref _flight;
        if (f.T > 0) f.Clock += World.Time.DeltaTime * f.Speed;
        if (f.T <= 0 || f.Clock >= f.T)
        {
            f.Running = false;
            Object.Position = f.Target;
            IsActive = false;
            var end = EndEvent;
            try { end?.Invoke(); }
            catch (Exception e) { Logging.LogError(ObjectOrNull, "Landing failed: " + e); }
            return;
        }
        float c = f.Clock;
        Object.Position = f.Start + f.Velocity * c + 0.5f * _gravity * c * c;
    }
}
