using System.Numerics;
using CrystalSquad.Platform;

namespace CrystalSquad.Game;

/// <summary>
/// Keeps the battle cheap: units that are not the player's and stand far from the player's main unit stop scanning
/// for targets (their vision's enable flag), and scan again once they come near. Checked every half second.
/// </summary>
public sealed class Perfomancer : Component
{
    /// <summary>Distance from the main unit within which other units scan.</summary>
    [Authored] float _rangeEnableSearching = 15f;
    /// <summary>Units of this team are never switched.</summary>
    [Authored] BsTeam? _playerTeam;
    /// <summary>The unit distances are measured from; when unset, the leader of the player team's squad.</summary>
    [Authored] Entity? _playerMainUnit;

    public const float CheckInterval = 0.5f;

    EventsSubscriber<Perfomancer>? _subscriber;
    readonly List<Entity> _units = new();
    readonly List<ModuleVision> _unitsAttackModule = new();
    readonly List<Unit> _found = new();
    readonly WaitSeconds _wait = new(CheckInterval);

    public float RangeEnableSearching { get => _rangeEnableSearching; set => _rangeEnableSearching = value; }
    public BsTeam? PlayerTeam { get => _playerTeam; set => _playerTeam = value; }
    public Entity? PlayerMainUnit { get => _playerMainUnit; set => _playerMainUnit = value; }
    /// <summary>Units whose scanning this component switches.</summary>
    public IReadOnlyList<Entity> Tracked => _units;

    protected override void OnCreate()
    {
        _subscriber = new EventsSubscriber<Perfomancer>(this);
        _subscriber.Subscribe<GameSceneLevelUnitInitializeEvent>(e => Track(e.Unit));
        _subscriber.Subscribe<GameSceneLevelUnitDeathEvent>(e => Untrack(e.Unit));
        StartRoutine(UpdateState());
    }

    protected override void OnFirstFrame()
    {
        // Units of the scene that were set up before this component was made announce themselves no more.
        World.FindAll(_found);
        for (int i = 0; i < _found.Count; i++)
            if (_found[i].IsInitialized && _found[i].State == EntityStateType.Alive) Track(_found[i]);
        _found.Clear();
    }

    protected override void OnDestroyed() => _subscriber?.Destroy();

    void Track(Entity u)
    {
        if (u.Team == _playerTeam || _units.Contains(u)) return;
        var vision = u.GetModule<ModuleVision>(false);
        if (vision == null) return;
        _units.Add(u);
        _unitsAttackModule.Add(vision);
    }

    void Untrack(Entity u)
    {
        int i = _units.IndexOf(u);
        if (i < 0) return;
        _units.RemoveAt(i);
        _unitsAttackModule.RemoveAt(i);
    }

    IEnumerator<object?> UpdateState()
    {
        while (true)
        {
            yield return _wait;
            Check();
        }
    }

    /// <summary>Switches each tracked unit's scanning from its distance to the main unit (strictly nearer than the range: on).</summary>
    public void Check()
    {
        var main = MainUnit();
        if (!main.Exists()) return;
        var from = main!.Position;
        for (int i = 0; i < _unitsAttackModule.Count; i++)
        {
            var vision = _unitsAttackModule[i];
            // A unit gone without a death leaves its vision as it was.
            if (!vision.Exists() || !_units[i].Exists()) continue;
            bool near = Vector3.Distance(from, _units[i].Position) < _rangeEnableSearching;
            if (vision.IsEnable != near) vision.SetEnable(near);
        }
    }

    Entity? MainUnit()
    {
        if (_playerMainUnit.Exists()) return _playerMainUnit;
        // Scene units are spawned at the level's start and cannot be named in the scene: the squad's leader stands in.
        var group = World.FindFirst<UnitGroup>();
        return group != null && (group.Team == _playerTeam || _playerTeam == null) ? group.Leader : null;
    }
}
