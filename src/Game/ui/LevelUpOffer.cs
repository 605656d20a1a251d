using System.Globalization;
using System.Text;
using CrystalSquad.Platform;

namespace CrystalSquad.Game;

/// <summary>
/// What the level-up window offers and what a pick does, without the window: for each level gained at most two
/// choices drawn from a pool that depends on the level being left (stat upgrades, new units, abilities and weapons).
/// A pick applies at once; weapons and abilities picked are remembered for the whole battle and given to units that
/// join later. Each choice carries the texts its card shows, so what a card promises can be checked without drawing.
/// </summary>
public sealed class LevelUpOffer
{
    /// <summary>What a choice gives.</summary>
    public enum ChoiceKind { Upgrade, Unit, Weapon, Ability }

    /// <summary>One choice on offer and the texts of its card.</summary>
    public sealed class Choice
    {
        public DataRecord Data = null!;
        public ChoiceKind Kind;
        /// <summary>The display name of the record (its own name when none is authored).</summary>
        public string Name = "";
        /// <summary>What the pick gives, such as "+1 Archer" or "Range +1.5"; one figure a line.</summary>
        public string Gives = "";
        /// <summary>Who gets it, such as "Archers, Mages" or "Every unit".</summary>
        public string For = "";
    }

    readonly IReadOnlyList<DataAbility> _upgradeStats;
    readonly IReadOnlyList<DataUnit> _units;
    readonly IReadOnlyList<DataWeapon> _weapons;
    readonly IReadOnlyList<DataAbility> _ability;
    readonly IReadOnlyList<WindowUpgradeBoth.Locs> _locs;
    readonly List<DataAbility> _abilityGot = new();
    readonly List<DataWeapon> _weaponsGot = new();
    readonly List<Choice> _candidates = new();
    readonly List<Choice> _shown = new();
    UnitGroup? _squad;

    public LevelUpOffer(IReadOnlyList<DataAbility> upgradeStats, IReadOnlyList<DataUnit> units, IReadOnlyList<DataWeapon> weapons,
                        IReadOnlyList<DataAbility> ability, IReadOnlyList<WindowUpgradeBoth.Locs> locs)
    {
        _upgradeStats = upgradeStats;
        _units = units;
        _weapons = weapons;
        _ability = ability;
        _locs = locs;
    }

    /// <summary>The level whose choices are on offer (the level being left).</summary>
    public int LevelOpened { get; private set; }
    public int LevelCurrent { get; private set; }
    public IReadOnlyList<Choice> Shown => _shown;
    public IReadOnlyList<DataAbility> AbilityGot => _abilityGot;
    public IReadOnlyList<DataWeapon> WeaponsGot => _weaponsGot;
    public IReadOnlyList<DataAbility> UpgradeStats => _upgradeStats;
    public IReadOnlyList<DataUnit> UnitsPool => _units;
    public IReadOnlyList<DataWeapon> WeaponsPool => _weapons;
    public IReadOnlyList<DataAbility> AbilityPool => _ability;

    /// <summary>
    /// Draws the choices of <paramref name="levelWas"/> for <paramref name="squad"/>. A gained level with nothing to
    /// offer passes on to the next; false when no gained level has anything left (the window closes then).
    /// </summary>
    public bool Open(UnitGroup? squad, int levelWas, int level, Rng random)
    {
        _squad = squad;
        LevelOpened = levelWas;
        LevelCurrent = level;
        while (true)
        {
            _shown.Clear();
            Fill(LevelOpened);
            if (_candidates.Count > 0) break;
            if (LevelOpened + 1 >= LevelCurrent) return false;
            LevelOpened++;
        }
        for (int k = 0; k < 2 && _candidates.Count > 0; k++)
        {
            int at = random.Range(0, _candidates.Count);
            _shown.Add(_candidates[at]);
            _candidates.RemoveAt(at);
        }
        return true;
    }

    /// <summary>After a pick: the choices of the next gained level, or false when none is left.</summary>
    public bool Next(Rng random)
    {
        _shown.Clear();
        if (LevelOpened + 1 >= LevelCurrent) { LevelOpened++; return false; }
        return Open(_squad, LevelOpened + 1, LevelCurrent, random);
    }

    void Fill(int levelWas)
    {
        _candidates.Clear();
        switch (levelWas)
        {
            case 0: case 2: case 5: case 6: FillUpgradeStats(); break;
            case 1: case 4: case 8: FillUnits(); break;
            case 3: case 7: case 9: FillAbility(); FillWeapons(); break;
        }
    }

    void FillUpgradeStats()
    {
        for (int i = 0; i < _upgradeStats.Count; i++)
        {
            var a = _upgradeStats[i];
            if (a != null && AnySquadUnit(a.UnitTag)) Add(a, ChoiceKind.Upgrade);
        }
    }

    void FillUnits()
    {
        for (int i = 0; i < _units.Count; i++) if (_units[i] != null) Add(_units[i], ChoiceKind.Unit);
    }

    void FillAbility()
    {
        for (int i = 0; i < _ability.Count; i++)
        {
            var a = _ability[i];
            if (a != null && !_abilityGot.Contains(a)) Add(a, ChoiceKind.Ability);
        }
    }

    void FillWeapons()
    {
        for (int i = 0; i < _weapons.Count; i++)
        {
            var w = _weapons[i];
            if (w != null && !_weaponsGot.Contains(w) && AnySquadUnit(w.UnitTag)) Add(w, ChoiceKind.Weapon);
        }
    }

    bool AnySquadUnit(IReadOnlyList<UnitTag> tags)
    {
        var units = _squad?.Units;
        if (units == null) return false;
        for (int i = 0; i < units.Count; i++)
            if (units[i].IsAlive && Required(units[i].Data, tags)) return true;
        return false;
    }

    void Add(DataRecord data, ChoiceKind kind)
    {
        string name = GetLoc(data.Name) ?? data.Name;
        _candidates.Add(new Choice { Data = data, Kind = kind, Name = name, Gives = GivesText(data, kind, name), For = ForText(data, kind) });
    }

    public string? GetLoc(string? a)
    {
        for (int i = 0; i < _locs.Count; i++) if (_locs[i].Id == a) return _locs[i].Name;
        return null;
    }

    /// <summary>
    /// Whether a unit of kind <paramref name="a"/> may take something meant for <paramref name="tags"/>: a kind without
    /// tags takes anything, an empty tag list fits every kind, otherwise the kind needs one of the tags.
    /// </summary>
    public static bool Required(DataEntity? a, IReadOnlyList<UnitTag>? tags)
    {
        if (a == null) return false;
        if (a.Tags.Count == 0 || tags == null || tags.Count == 0) return true;
        for (int i = 0; i < tags.Count; i++) if (a.HasTag(tags[i])) return true;
        return false;
    }

    // ---- picks ----

    /// <summary>Gives what <paramref name="c"/> offers: through <paramref name="master"/> for new units and abilities.</summary>
    public void Apply(Choice c, BattleSceneLevelMaster? master)
    {
        switch (c.Data)
        {
            case DataUnit u when c.Kind == ChoiceKind.Unit: PickUnit(u, master); break;
            case DataWeapon w: PickWeapon(w); break;
            case DataAbility a: PickAbility(a, master); break;
        }
    }

    void PickUnit(DataUnit a, BattleSceneLevelMaster? master)
    {
        var leader = _squad?.Leader;
        if (master == null || !leader.Exists()) { Logging.LogError(master?.Object, "No squad leader to join"); return; }
        var u = master.SpawnUnit(leader!.Position, a, leader.Team);
        if (u == null) return;
        for (int i = 0; i < _weaponsGot.Count; i++) WearItem(u, _weaponsGot[i]);
        for (int i = 0; i < _abilityGot.Count; i++) LearnAbility(u, _abilityGot[i], master);
    }

    void PickWeapon(DataWeapon a)
    {
        var units = SquadSnapshot();
        for (int i = 0; i < units.Count; i++) WearItem(units[i], a);
    }

    void PickAbility(DataAbility a, BattleSceneLevelMaster? master)
    {
        var units = SquadSnapshot();
        for (int i = 0; i < units.Count; i++) LearnAbility(units[i], a, master);
        if (!_abilityGot.Contains(a)) _abilityGot.Add(a);
    }

    // The squad may change while a pick is applied (a unit joins on initialisation): walk a copy.
    List<Entity> SquadSnapshot()
    {
        var l = new List<Entity>();
        var units = _squad?.Units;
        if (units != null) for (int i = 0; i < units.Count; i++) if (units[i].IsAlive) l.Add(units[i]);
        return l;
    }

    public static void LearnAbility(Entity unit, DataAbility a, BattleSceneLevelMaster? master)
    {
        if (master == null || !unit.IsAlive || !Required(unit.Data, a.UnitTag)) return;
        master.SpawnAbility(a, unit.Position, unit);
    }

    public void WearItem(Entity e, DataWeapon item)
    {
        var tags = item.UnitTag;
        if (tags.Count > 0)
        {
            bool fits = false;
            for (int i = 0; i < tags.Count && !fits; i++) fits = e.Data != null && e.Data.HasTag(tags[i]);
            if (!fits) return;
        }
        if (!_weaponsGot.Contains(item)) _weaponsGot.Add(item);
        var equip = e.GetModule<ModuleEquip>(false);
        if (equip == null) { Logging.LogError(e.ObjectOrNull, "No equipment to wear " + item.Id); return; }
        if (equip.Weapon?.Data?.Id == item.Id) return;
        var inventory = equip.Inventory ?? e.GetModule<ModuleInventory>(false);
        if (inventory == null) { Logging.LogError(e.ObjectOrNull, "No Inventory to wear "); return; }
        if (inventory.CountOf(item.Id) == 0) inventory.AddItem(item);
        equip.WearInInventory(item);
    }

    // ---- card texts ----

    static string GivesText(DataRecord data, ChoiceKind kind, string name)
    {
        switch (data)
        {
            case DataUnit when kind == ChoiceKind.Unit:
                return "+1 " + name;
            case DataWeapon w:
            {
                var s = new StringBuilder();
                float lo = w.GetStat(StatType.DamageCurrent), hi = w.GetStat(StatType.DamageMax);
                if (hi > 0) s.Append("Damage ").Append(Number(lo > 0 ? lo : hi)).Append(lo > 0 && lo != hi ? "-" + Number(hi) : "");
                // A card has room for two figures: the reach of the blow is the second.
                float range = w.GetStat(StatType.AttackRangeNumeric), radius = w.GetStat(StatType.RadiusNumeric);
                if (range > 0) Join(s).Append("Range ").Append(Number(range));
                else if (radius > 0) Join(s).Append("Area ").Append(Number(radius));
                return s.Length > 0 ? s.ToString() : "Wear " + name;
            }
            case DataAbility a when kind == ChoiceKind.Upgrade:
            {
                var s = new StringBuilder();
                var stats = a.Stats;
                for (int i = 0; i < stats.Length; i++)
                {
                    var label = StatLabel(stats[i].Type, out bool lowers);
                    if (label == null || stats[i].Value == 0) continue;
                    float v = lowers ? -stats[i].Value : stats[i].Value;
                    Join(s).Append(label).Append(v > 0 ? " +" : " -").Append(Number(MathF.Abs(v)));
                    if (stats[i].Type == StatType.CoolDownNumeric) s.Append(" s");
                }
                return s.Length > 0 ? s.ToString() : name;
            }
            case DataAbility a:
            {
                var s = new StringBuilder();
                float damage = StatOf(a, StatType.DamageNumeric), radius = StatOf(a, StatType.RadiusNumeric);
                if (damage > 0) s.Append("Damage ").Append(Number(damage));
                if (radius > 0) Join(s).Append("Area ").Append(Number(radius));
                return s.Length > 0 ? s.ToString() : "Learn " + name;
            }
        }
        return name;
    }

    static string ForText(DataRecord data, ChoiceKind kind)
    {
        if (kind == ChoiceKind.Unit) return "Joins the squad";
        IReadOnlyList<UnitTag>? tags = data switch { DataWeapon w => w.UnitTag, DataAbility a => a.UnitTag, _ => null };
        if (tags == null || tags.Count == 0) return "Every unit";
        var s = new StringBuilder();
        for (int i = 0; i < tags.Count; i++) (s.Length > 0 ? s.Append(", ") : s).Append(tags[i]).Append('s');
        return s.ToString();
    }

    /// <summary>The card's word for a stat, or null for one it does not show; <paramref name="lowers"/> when more of the stat means less of the figure (a cooldown).</summary>
    static string? StatLabel(StatType t, out bool lowers)
    {
        lowers = t == StatType.CoolDownNumeric;
        return t switch
        {
            StatType.HealthMax => "Health",
            StatType.DamageMax or StatType.DamageNumeric => "Damage",
            StatType.VisionNumeric => "Vision",
            StatType.AttackRangeNumeric or StatType.AttackRangeRangeNumeric or StatType.AttackRangeMeleeNumeric => "Range",
            StatType.CoolDownNumeric => "Cooldown",
            StatType.MoveSpeedNumeric => "Speed",
            StatType.RadiusNumeric => "Area",
            StatType.PushNumeric => "Push",
            StatType.DamageRangeExtraPercent or StatType.DamageMeleeExtraPercent => "Damage %",
            StatType.PushChancePercent => "Push %",
            // The health regained with a health upgrade is the same figure again.
            _ => null,
        };
    }

    static float StatOf(DataAbility a, StatType t)
    {
        var stats = a.Stats;
        for (int i = 0; i < stats.Length; i++) if (stats[i].Type == t) return stats[i].Value;
        return 0;
    }

    // One figure a line: a card is narrow, and a short list reads faster than a long line.
    static StringBuilder Join(StringBuilder s) => s.Length > 0 ? s.Append('\n') : s;

    static string Number(float v) => v.ToString("0.##", CultureInfo.InvariantCulture);
}
