using CrystalSquad.Platform;

namespace CrystalSquad.Game;

/// <summary>
/// What the ability-icon window shows and gives, without the window: one of three pairs of icons; the first pair
/// arms the squad's archers with the archer weapon, the second its mages with the mage weapon, the third gives
/// nothing. Units that already wear the weapon are left as they are.
/// </summary>
public sealed class AbilityUpgradeOffer
{
    public const int IconCount = 6;

    readonly DataWeapon? _archerWeapons;
    readonly DataWeapon? _mageWeapons;
    readonly bool[] _shown = new bool[IconCount];
    readonly List<Entity> _armed = new();

    public AbilityUpgradeOffer(DataWeapon? archerWeapons, DataWeapon? mageWeapons)
    {
        _archerWeapons = archerWeapons;
        _mageWeapons = mageWeapons;
    }

    /// <summary>Whether icon <paramref name="i"/> is on show (pairs 0–1, 2–3, 4–5).</summary>
    public bool IsShown(int i) => (uint)i < (uint)IconCount && _shown[i];
    /// <summary>The pair on show, 0 to 2, or −1 when none is.</summary>
    public int Pair
    {
        get
        {
            for (int i = 0; i < IconCount; i += 2) if (_shown[i]) return i / 2;
            return -1;
        }
    }
    /// <summary>The units the last form armed (those that wore the weapon already are not among them).</summary>
    public IReadOnlyList<Entity> Armed => _armed;
    public DataWeapon? ArcherWeapon => _archerWeapons;
    public DataWeapon? MageWeapon => _mageWeapons;

    public void Clear()
    {
        Array.Clear(_shown);
        _armed.Clear();
    }

    /// <summary>The archers' pair: every squad archer wears the archer weapon.</summary>
    public void Init1(UnitGroup? squad) => Init(0, squad, UnitTag.Archer, _archerWeapons);

    /// <summary>The mages' pair: every squad mage wears the mage weapon.</summary>
    public void Init2(UnitGroup? squad) => Init(1, squad, UnitTag.Mage, _mageWeapons);

    /// <summary>The third pair; it gives nothing.</summary>
    public void Init3() => Init(2, null, default, null);

    /// <summary>
    /// The form that gives something to this squad: the archers' pair while an archer lacks the archer weapon, else
    /// the mages' pair while a mage lacks the mage weapon, else the third.
    /// </summary>
    public int Choose(UnitGroup? squad)
    {
        if (Lacks(squad, UnitTag.Archer, _archerWeapons)) return 0;
        if (Lacks(squad, UnitTag.Mage, _mageWeapons)) return 1;
        return 2;
    }

    public void Open(int pair, UnitGroup? squad)
    {
        switch (pair)
        {
            case 0: Init1(squad); break;
            case 1: Init2(squad); break;
            default: Init3(); break;
        }
    }

    void Init(int pair, UnitGroup? squad, UnitTag tag, DataWeapon? weapon)
    {
        Clear();
        _shown[pair * 2] = _shown[pair * 2 + 1] = true;
        if (weapon == null || squad == null) return;
        // A copy: wearing may change the squad's list.
        var units = new List<Entity>(squad.Units);
        for (int i = 0; i < units.Count; i++)
        {
            var u = units[i];
            if (!u.IsAlive || u.Data == null || !u.Data.HasTag(tag)) continue;
            if (WearItem(u, weapon)) _armed.Add(u);
        }
    }

    static bool Lacks(UnitGroup? squad, UnitTag tag, DataWeapon? weapon)
    {
        var units = squad?.Units;
        if (weapon == null || units == null) return false;
        for (int i = 0; i < units.Count; i++)
        {
            var u = units[i];
            if (!u.IsAlive || u.Data == null || !u.Data.HasTag(tag)) continue;
            if (u.GetModule<ModuleEquip>(false)?.Weapon?.Data?.Id != weapon.Id) return true;
        }
        return false;
    }

    /// <summary>Has <paramref name="e"/> wear <paramref name="item"/>; false when it wore it already or cannot.</summary>
    public static bool WearItem(Entity e, DataWeapon item)
    {
        var equip = e.GetModule<ModuleEquip>(false);
        if (equip == null) { Logging.LogError(e.ObjectOrNull, "No equipment to wear " + item.Id); return false; }
        if (equip.Weapon?.Data?.Id == item.Id) return false;
        var inventory = equip.Inventory ?? e.GetModule<ModuleInventory>(false);
        if (inventory == null) { Logging.LogError(e.ObjectOrNull, "No inventory to wear " + item.Id); return false; }
        if (inventory.CountOf(item.Id) == 0) inventory.AddItem(item);
        equip.WearInInventory(item);
        return true;
    }
}
