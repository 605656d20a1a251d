using CrystalSquad.Platform;

namespace CrystalSquad.Game;

/// <summary>
/// Ends a normal level: a win when no enemy unit is left alive, a loss when no unit of the squad's team is
/// left. Neutral creatures do not count as enemies. Checked a few times a second once the level has started.
/// Others (the boss, the countdown) decide through <see cref="Decide"/>; the first decision stands. The
/// outcome is announced on the HUD a moment before the level ends.
/// </summary>
public sealed class LevelOutcome : Component
{
    [Authored] BsTeam? _playerTeam;
    [Authored] float _checkEvery = 0.25f;
    [Authored] float _delay = 1.5f;
    /// <summary>On a tower level: the enemy tower's leader, whose fall wins the level (its scattered units need not be hunted).</summary>
    [Authored] Unit? _enemyLeader;
    BattleSceneLevelMaster? _master;
    readonly WaitSeconds _wait = new(0.25f);
    readonly List<UnitSpawn> _spawners = new();

    public bool Decided { get; private set; }
    /// <summary>The decision taken: true for a win; null while undecided.</summary>
    public bool? DecidedWin { get; private set; }
    /// <summary>What the decision was announced with ("Boss defeated!"); null while undecided.</summary>
    public string? Announcement { get; private set; }
    public BsTeam? PlayerTeam => _playerTeam ?? _master?.GetController<BsControllerPlayers>()?.Player?.Team;

    protected override void OnFirstFrame()
    {
        _master = World.FindFirst<BattleSceneLevelMaster>();
        _wait.Seconds = _checkEvery;
        StartRoutine(Watch());
    }

    /// <summary>Decides the level: announces it, then ends it after the delay. False when it was already decided.</summary>
    public bool Decide(bool win, string? announcement = null)
    {
        if (Decided || (_master != null && _master.IsEnd)) return false;
        Decided = true;
        DecidedWin = win;
        Announcement = announcement ?? (win ? "Victory!" : "Defeat");
        World.FindFirst<HudGoal>()?.Announce(Announcement, win);
        StartRoutine(EndAfterDelay(win));
        return true;
    }

    IEnumerator<object?> EndAfterDelay(bool win)
    {
        yield return new WaitSeconds(_delay);
        (_master ?? World.FindFirst<BattleSceneLevelMaster>())?.Complete(win);
    }

    public Unit? EnemyLeader => _enemyLeader;

    bool HasAlive(BsTeam? team)
    {
        foreach (var u in _master!.Units) if (u.IsAlive && u.Team == team) return true;
        return false;
    }

    IEnumerator<object?> Watch()
    {
        while (_master == null || !_master.IsInitialize) yield return null;
        var team = PlayerTeam;
        while (!Decided && !_master.IsEnd)
        {
            yield return _wait;
            if (Decided) yield break;
            if (_enemyLeader != null && !_enemyLeader.IsAlive && HasAlive(team))
            {
                Logging.Log(Object, "The enemy tower has fallen");
                Decide(true, "The enemy tower has fallen");
                yield break;
            }
            int mine = 0, enemies = 0;
            foreach (var u in _master.Units)
            {
                if (!u.IsAlive || u.Team == null) continue;
                if (u.Team == team) mine++;
                else if (!u.Team.IsNeutral && !(team?.IsFriend(u.Team) ?? false)) enemies++;
            }
            // Waves still to come keep the level going.
            if (mine > 0 && enemies == 0) enemies = UnitSpawn.StillToCome(World, team, _spawners);
            if (mine > 0 && enemies > 0) continue;
            bool win = mine > 0;
            Logging.Log(Object, win ? "Every enemy is down" : "The squad has fallen");
            Decide(win, win ? "Every enemy is down" : "Your squad has fallen");
        }
    }
}
