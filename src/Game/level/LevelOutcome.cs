using CrystalSquad.Platform;

namespace CrystalSquad.Game;

/// <summary>
/// Ends a normal level: a win when no enemy unit is left alive, a loss when no unit of the squad's team is
/// left. Neutral creatures do not count as enemies. Checked a few times a second once the level has started.
/// </summary>
public sealed class LevelOutcome : Component
{
    [Authored] BsTeam? _playerTeam;
    [Authored] float _checkEvery = 0.25f;
    [Authored] float _delay = 1.5f;
    BattleSceneLevelMaster? _master;
    readonly WaitSeconds _wait = new(0.25f);
    readonly List<UnitSpawn> _spawners = new();

    public bool Decided { get; private set; }

    protected override void OnFirstFrame()
    {
        _master = World.FindFirst<BattleSceneLevelMaster>();
        _wait.Seconds = _checkEvery;
        StartRoutine(Watch());
    }

    IEnumerator<object?> Watch()
    {
        while (_master == null || !_master.IsInitialize) yield return null;
        var team = _playerTeam ?? _master.GetController<BsControllerPlayers>()?.Player?.Team;
        while (!Decided && !_master.IsEnd)
        {
            yield return _wait;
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
            Decided = true;
            bool win = mine > 0;
            Logging.Log(Object, win ? "Every enemy is down" : "The squad has fallen");
            _wait.Seconds = _delay;
            yield return _wait;
            _master.Complete(win);
        }
    }
}
