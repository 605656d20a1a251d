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
    /// <summary>Adds (true) and upgrades (false) in the order they were taken, so an added unit can be upgraded later.</summary>
    readonly List<bool> _order = new();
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
        _order.Clear();
        _given = "";
    }

    public void NoteAdded(DataUnit kind) { _added.Add(kind); _order.Add(true); _given = World.SceneName; }
    public void NoteUpgrade(DataUnit from, DataUnit to) { _upgrades.Add(new Upgrade(from, to)); _order.Add(false); _given = World.SceneName; }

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
        int added = 0, upgraded = 0;
        for (int k = 0; k < _order.Count; k++)
        {
            if (_order[k])
            {
                var leaderNow = squad.Leader;
                var at = leaderNow.Exists() ? leaderNow!.Position : Vector3.Zero;
                var team = leaderNow.Exists() ? leaderNow!.Team : squad.Team;
                // Behind the leader in rows of four, so the newcomers neither stack nor stand in a wall ahead.
                int i = added;
                var place = at + new Vector3((i % 4 - 1.5f) * UnitGroup.SlotSpacing, 0, -UnitGroup.SlotSpacing * (1 + i / 4));
                master.SpawnUnit(place, _added[added++], team);
                continue;
            }
            var up = _upgrades[upgraded++];
            var from = FindKind(squad, up.From);
            if (from == null) continue;
            bool leader = squad.Leader == from;
            var made = from.Upgrade();
            if (made == null) continue;
            if (leader) squad.SetLeader(made);
        }
        var units = new List<Entity>(squad.Units);
        for (int k = 0; k < _arms.Count; k++)
            for (int i = 0; i < units.Count; i++)
                if (units[i].IsAlive && units[i].Data != null && units[i].Data!.HasTag(_arms[k].Tag))
                    AbilityUpgradeOffer.WearItem(units[i], _arms[k].Weapon);
    }

    static Unit? FindKind(UnitGroup squad, DataUnit kind)
    {
        var units = squad.Units;
        for (int i = 0; i < units.Count; i++)
            if (units[i] is Unit u && u.IsAlive && u.Data == kind) return u;
        return null;
    }
}
