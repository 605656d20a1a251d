using System.Numerics;
using CrystalSquad.Platform;

namespace CrystalSquad.Game;

/// <summary>
/// Makes an enemy come for what it sees: a unit standing idle that sees a foe is sent to attack (its attack tree
/// chases and hits the closest foe in sight); once no foe has been seen for <see cref="_giveUpTime"/> seconds it
/// walks back to where it stood. It leaves alone units of the human player's team, neutral ones, and units that
/// carry out another order (a scenario's walk, a squad's order).
/// </summary>
public sealed class UnitHuntAi : Component
{
    /// <summary>Seconds between two looks at what the unit sees.</summary>
    [Authored] float _interval = 0.3f;
    /// <summary>Seconds without a foe in sight before the unit walks back to its post.</summary>
    [Authored] float _giveUpTime = 3f;
    Entity? _unit;
    ModuleStateMachine? _stateMachine;
    ModuleVision? _vision;
    Vector3 _home;
    bool _hunting, _returning;
    float _lastSeen;
    WaitSeconds? _wait;

    /// <summary>The unit was sent after a foe and has not yet given up.</summary>
    public bool IsHunting => _hunting;
    /// <summary>The unit gave up and walks back to its post.</summary>
    public bool IsReturning => _returning;
    public Vector3 Home => _home;

    protected override void OnFirstFrame()
    {
        _wait = new WaitSeconds(_interval);
        StartRoutine(Run());
    }

    IEnumerator<object?> Run()
    {
        // Units placed together look on different frames; which frame is no matter for the fight.
        yield return new WaitSeconds(World.Random.Range(0f, _interval));
        while (true)
        {
            yield return _wait;
            Look();
        }
    }

    /// <summary>One look (the routine calls it; tests may too).</summary>
    internal void Look()
    {
        if (_unit == null)
        {
            _unit = Object.Get<Entity>();
            if (_unit == null || !_unit.IsInitialized) { _unit = null; return; }
            _stateMachine = _unit.GetModule<ModuleStateMachine>(false);
            _vision = _unit.GetModule<ModuleVision>(false);
            _home = _unit.Position;
        }
        if (!_unit.IsAlive || _stateMachine == null || _vision == null) return;
        var team = _unit.Team;
        if (team == null || team.IsNeutral || team.Player?.Self == true) { _hunting = false; return; }
        bool foe = SeesFoe(team);
        var current = _stateMachine.CurrentCommand;
        if (_returning && current is not CommandMove) _returning = false;
        if (foe)
        {
            _lastSeen = World.Time.Time;
            if (current == null || current is CommandIdle || (_returning && current is CommandMove))
            {
                // The post is where it stood when it first left it, not where it turned back on its way home.
                if (!_returning) _home = _unit.Position;
                _hunting = true;
                _returning = false;
                _stateMachine.AttackOrder();
            }
            return;
        }
        if (_hunting && World.Time.Time - _lastSeen > _giveUpTime)
        {
            _hunting = false;
            if (current is CommandAttack)
            {
                _stateMachine.MoveOrder(_home);
                _returning = true;
            }
        }
    }

    /// <summary>
    /// Whether the last scan of the unit's eyes holds a living unit of a hostile, not neutral, team: wild creatures
    /// nearby are no reason to leave the post.
    /// </summary>
    bool SeesFoe(BsTeam team)
    {
        var t = _vision!.Targets;
        int n = Math.Min(_vision.TargetCount, t.Length);
        for (int i = 0; i < n; i++)
        {
            var c = t[i];
            if (!c.Exists()) continue;
            var o = c!.Owner;
            if (o == null || o == _unit || !o.IsAlive || o.Team == null || o.Team.IsNeutral || team.IsFriend(o)) continue;
            return true;
        }
        return false;
    }
}
