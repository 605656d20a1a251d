using System.Numerics;
using CrystalSquad.Platform;

namespace CrystalSquad.Game;

/// <summary>
/// What the squad gained between the fights of a campaign: units added, units upgraded and weapons handed out.
/// Each level authors its own squad, so this is kept across scenes and given to the squad of every later level
/// as the level starts. Going back to the menu, or to the campaign's first level, forgets it.
/// </summary>
public sealed class CampaignSquad : SingletonMono<CampaignSquad>
{
    public readonly struct Upgrade
    {
        public readonly DataUnit From, To;
        public Upgrade(DataUnit from, DataUnit to) { From = from; To = to; }
    }

    public readonly struct Arms
    {
        public readonly UnitTag Tag;
        public readonly DataWeapon Weapon;
        public Arms(UnitTag tag, DataWeapon weapon) { Tag = tag; Weapon = weapon; }
    }

    readonly List<DataUnit> _added = new();
    readonly List<Upgrade> _upgrades = new();
    readonly List<Arms> _arms = new();
    EventsSubscriber<CampaignSquad>? _subscriber;
    /// <summary>The scene whose squad has what was gained already (the one it was gained in).</summary>
    string _given = "";

    public IReadOnlyList<DataUnit> Added => _added;
    public IReadOnlyList<Upgrade> Upgrades => _upgrades;
    public IReadOnlyList<Arms> Weapons => _arms;
    public bool IsEmpty => _added.Count == 0 && _upgrades.Count == 0 && _arms.Count == 0;

    protected override void OnAwaken()
    {
        base.OnAwaken();
        _subscriber = new EventsSubscriber<CampaignSquad>(this);
        _subscriber.Subscribe<GameSceneLevelLateStartEvent>(OnLevelStart);
    }

    protected override void OnDestroyed() => _subscriber?.Destroy();

    public void Forget()
    {
        _added.Clear();
        _upgrades.Clear();
        _arms.Clear();
        _given = "";
    }

    public void NoteAdded(DataUnit kind) { _added.Add(kind); _given = World.SceneName; }
    public void NoteUpgrade(DataUnit from, DataUnit to) { _upgrades.Add(new Upgrade(from, to)); _given = World.SceneName; }

    public void NoteWeapon(UnitTag tag, DataWeapon weapon)
    {
        for (int i = 0; i < _arms.Count; i++) if (_arms[i].Tag == tag) { _arms[i] = new Arms(tag, weapon); _given = World.SceneName; return; }
        _arms.Add(new Arms(tag, weapon));
        _given = World.SceneName;
    }

    void OnLevelStart(GameSceneLevelLateStartEvent e)
    {
        // A level played again after it was won keeps its gains too; only the level they came from has them already.
        if (IsEmpty || World.SceneName == _given) return;
        _given = "";
        GiveTo(e.Master, World.FindFirst<UnitGroup>());
    }

    /// <summary>Gives the squad of <paramref name="master"/>'s level every gain, in the order they were made.</summary>
    public void GiveTo(BattleSceneLevelMaster? master, UnitGroup? squad)
    {
        if (master == null || squad == null) return;
        var done = new List<Entity>();
        for (int i = 0; i < _upgrades.Count; i++)
        {
            var from = FindKind(squad, _upgrades[i].From, done);
            if (from == null) continue;
            bool leader = squad.Leader == from;
            var made = from.Upgrade();
            if (made == null) continue;
            done.Add(made);
            if (leader) squad.SetLeader(made);
        }
        var leaderNow = squad.Leader;
        var at = leaderNow.Exists() ? leaderNow!.Position : Vector3.Zero;
        var team = leaderNow.Exists() ? leaderNow!.Team : squad.Team;
        for (int i = 0; i < _added.Count; i++)
        {
            // Behind the leader in a row, so the newcomers neither stack nor stand in a wall ahead.
            var place = at + new Vector3((i % 4 - 1.5f) * UnitGroup.SlotSpacing, 0, -UnitGroup.SlotSpacing * (1 + i / 4));
            master.SpawnUnit(place, _added[i], team);
        }
        var units = new List<Entity>(squad.Units);
        for (int k = 0; k < _arms.Count; k++)
            for (int i = 0; i < units.Count; i++)
                if (units[i].IsAlive && units[i].Data != null && units[i].Data!.HasTag(_arms[k].Tag))
                    AbilityUpgradeOffer.WearItem(units[i], _arms[k].Weapon);
    }

    static Unit? FindKind(UnitGroup squad, DataUnit kind, List<Entity> done)
    {
        var units = squad.Units;
        for (int i = 0; i < units.Count; i++)
            if (units[i] is Unit u && u.IsAlive && u.Data == kind && !done.Contains(u)) return u;
        return null;
    }
}
