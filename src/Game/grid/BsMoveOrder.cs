using System.Numerics;
using CrystalSquad.Platform;

namespace CrystalSquad.Game;

/// <summary>
/// A scene's standing order: once the level has started and <see cref="_delay"/> seconds have passed, the unit
/// is ordered to walk to <see cref="_place"/> (through its state machine, as a player's order would be, or
/// straight to its movement when it has none). With a trail interval it drops small marks on the ground behind
/// the walking unit, so a still picture shows the way it took.
/// </summary>
public sealed class BsMoveOrder : Component, IFrameHook
{
    [Authored] Unit? _unit;
    [Authored] Vector3 _place;
    [Authored] float _delay = 0.5f;
    [Authored] float _trailInterval;
    [Authored] ColorF _trailColor = new(0.95f, 0.85f, 0.3f);

    float _startedAt = -1;
    float _nextMark;
    bool _ordered;
    int _marks;

    public bool IsOrdered => _ordered;
    public int Marks => _marks;
    public Vector3 Place => _place;

    public void Configure(Unit unit, Vector3 place, float delay = 0.5f, float trailInterval = 0)
    {
        _unit = unit;
        _place = place;
        _delay = delay;
        _trailInterval = trailInterval;
    }

    public void OnFrame()
    {
        var unit = _unit;
        if (!unit.Exists() || !unit!.IsInitialized) return;
        float now = World.Time.Time;
        if (_startedAt < 0) _startedAt = now;
        if (!_ordered)
        {
            if (now - _startedAt < _delay) return;
            _ordered = true;
            Mark(_place, 0.45f);
            var machine = unit.GetModule<ModuleStateMachine>(false);
            if (machine != null) machine.MoveOrder(_place);
            else if (unit.GetModule<ModuleMovement>(false) is { } move) move.Move(_place, null);
            else Logging.LogError(Object, "The ordered unit cannot move");
            _nextMark = now;
            return;
        }
        if (_trailInterval <= 0 || now < _nextMark) return;
        var m = unit.GetModule<ModuleMovement>(false);
        if (m == null || !m.IsMoving) return;
        _nextMark = now + _trailInterval;
        Mark(unit.Position, 0.16f);
    }

    void Mark(Vector3 at, float size)
    {
        var o = World.CreateObject("Mark", Object);
        o.Position = new Vector3(at.X, 0.02f, at.Z);
        var v = o.Add<Visual>();
        v.Shape = Shape.Cylinder;
        v.Size = new Vector3(size, 0.03f, size);
        v.Color = _trailColor;
        _marks++;
    }
}
