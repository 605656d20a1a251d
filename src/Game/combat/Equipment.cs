using System.Numerics;
using CrystalSquad.Platform;

namespace CrystalSquad.Game;

/// <summary>One kind of item a unit holds, and how many copies.</summary>
public sealed class ModuleInventoryItem
{
    public DataItem Data;
    /// <summary>Copies held; at least 1 while the entry exists.</summary>
    public int Count;
    public ModuleInventoryItem(DataItem data, int count) { Data = data; Count = count; }
}

/// <summary>The items a unit owns, filled from its record at initialisation.</summary>
public class ModuleInventory : Module
{
    public readonly List<ModuleInventoryItem> Items = new();
    // PERF: entries whose last copy went, and the update message, kept for reuse: a pooled unit's inventory is
    // made ahead (see OnPrepare) and filled at its spawn without allocating.
    readonly Stack<ModuleInventoryItem> _spare = new();
    GameSceneUnitInventoryUpdateEvent? _updated;

    protected override void OnPrepare(DataEntity data)
    {
        if (_owner != null) _updated ??= new GameSceneUnitInventoryUpdateEvent(_owner);
        Items.EnsureCapacity(data.Items.Count);
        while (_spare.Count < data.Items.Count) _spare.Push(new ModuleInventoryItem(data.Items[0], 0));
    }

    protected override void OnInitialize()
    {
        for (int i = 0; i < Items.Count; i++) _spare.Push(Items[i]);
        Items.Clear();
        var items = _owner?.Data?.Items;
        if (items == null) return;
        for (int i = 0; i < items.Count; i++) AddItem(items[i]);
    }

    /// <summary>One more copy of <paramref name="itemData"/>: a held kind counts up, a new kind gets an entry.</summary>
    public void AddItem(DataItem? itemData)
    {
        if (itemData == null) return;
        var entry = Find(itemData);
        if (entry != null) entry.Count++;
        else if (_spare.Count > 0)
        {
            entry = _spare.Pop();
            entry.Data = itemData;
            entry.Count = 1;
            Items.Add(entry);
        }
        else Items.Add(new ModuleInventoryItem(itemData, 1));
        Announce();
    }

    /// <summary>
    /// One copy fewer of the first entry with that id (the entry goes with its last copy). The update is
    /// announced also when nothing was held.
    /// </summary>
    public void RemoveItem(string? id)
    {
        for (int i = 0; i < Items.Count; i++)
        {
            if (Items[i].Data.Id != id) continue;
            if (Items[i].Count > 1) Items[i].Count--;
            else { _spare.Push(Items[i]); Items.RemoveAt(i); }
            break;
        }
        Announce();
    }

    /// <summary>Copies held of the item with that id.</summary>
    public int CountOf(string id)
    {
        for (int i = 0; i < Items.Count; i++) if (Items[i].Data.Id == id) return Items[i].Count;
        return 0;
    }

    ModuleInventoryItem? Find(DataItem d)
    {
        for (int i = 0; i < Items.Count; i++) if (ReferenceEquals(Items[i].Data, d)) return Items[i];
        return null;
    }

    void Announce()
    {
        if (_owner != null) _owner.PublishEvent(_updated ??= new GameSceneUnitInventoryUpdateEvent(_owner));
    }
}

/// <summary>An item's object in the scene: who holds it and its record.</summary>
public class BattleSceneItem : Component
{
    public Entity? Owner;
    public DataItem? Data;

    public virtual void SetData(DataItem? data) => Data = data;
    public void SetOwner(Entity? owner) => Owner = owner;
}

/// <summary>A weapon's object; <see cref="Weapon"/> is its record when that is a weapon.</summary>
public class BattleSceneItemWeapon : BattleSceneItem
{
    public DataWeapon? Weapon;

    public override void SetData(DataItem? data)
    {
        base.SetData(data);
        Weapon = data as DataWeapon;
    }
}

/// <summary>A weapon that may attack; every weapon may.</summary>
public class ModuleWeapon : Component
{
    public virtual bool IsCanAttack() => true;
}

/// <summary>A worn item: who wears it and its object.</summary>
public class BattleSceneUnitModuleEquipItem
{
    public Entity Owner;
    public BattleSceneItem Item;

    public BattleSceneUnitModuleEquipItem(Entity owner, BattleSceneItem item) { Owner = owner; Item = item; }
}

/// <summary>
/// A worn weapon: its damage range and cooldown, read when it was put on, and the game time before which it
/// cannot attack. <see cref="Attack"/> deals its hit: to one target, or to every enemy around the target for an
/// area weapon, pushing victims by the weapon's push rule.
/// </summary>
public class ModuleEquipItemWeapon : BattleSceneUnitModuleEquipItem
{
    /// <summary>Shortest cooldown an attack arms, and the least weapon cooldown the animation speed is taken from.</summary>
    public const float MinCoolDown = 0.1f;
    /// <summary>Seconds a hit effect stays.</summary>
    public const float TargetEffectTime = 1f;

    public new BattleSceneItemWeapon Item;
    /// <summary>Game time before which the weapon cannot attack; 0 = ready.</summary>
    public float CoolDownTime;
    public float DamageMax;
    /// <summary>The weapon's stat DamageCurrent: the lower bound of a hit.</summary>
    public float DamageMin;
    /// <summary>The weapon record's cooldown when it was put on.</summary>
    public float CoolDown;
    /// <summary>The weapon record's attack range when it was put on.</summary>
    public float AttackRange;

    // PERF: shared by every area hit; hits run on the frame loop only. Room for a blast in a packed crowd.
    // The area hit's scratch list, one per world (see World.Local).
    sealed class Scratch { public readonly List<Collider> Around = new(256); }

    public ModuleEquipItemWeapon(Entity owner, BattleSceneItemWeapon item) : base(owner, item)
    {
        Item = item;
        var data = item.Weapon;
        DamageMax = data?.GetStat(StatType.DamageMax) ?? 0;
        DamageMin = data?.GetStat(StatType.DamageCurrent) ?? 0;
        CoolDown = data?.CoolDown ?? 0;
        AttackRange = data?.GetStat(StatType.AttackRangeNumeric) ?? 0;
    }

    public DataWeapon? Data => Item.Exists() ? Item.Weapon : null;
    // The weapon's world, or its wearer's once the weapon object is gone.
    World? Where => Item?.ObjectOrNull?.WorldOrNull ?? Owner?.ObjectOrNull?.WorldOrNull;
    float Now => Where?.Time.Time ?? 0f;
    public bool InCooldown => CoolDownTime > Now;
    public void ResetCoolDown() => CoolDownTime = 0;
    public void StartAttack(float cooldown) => CoolDownTime = Now + cooldown;

    /// <summary>The cooldown an attack arms: the weapon's less the unit's cooldown stat, never below <see cref="MinCoolDown"/>.</summary>
    public float CoolDownFor(float statCoolDown)
    {
        float c = CoolDown - statCoolDown;
        return c > 0 && float.IsFinite(c) ? MathF.Max(c, MinCoolDown) : MinCoolDown;
    }

    /// <summary>Speed of the attack animation: one play per weapon cooldown (never divided by zero or less).</summary>
    public float AttackAnimationSpeed => 1f / MathF.Max(float.IsFinite(CoolDown) ? CoolDown : 1f, MinCoolDown);

    /// <summary>
    /// Deals the weapon's hit at <paramref name="pos"/> on <paramref name="target"/> (the attacker being this
    /// weapon's owner); <paramref name="attackEnd"/> hears a single-target hit's damage (an area hit reports 0).
    /// Without a target only the hit effect shows.
    /// </summary>
    public bool Attack(DataWeapon? wep, Vector3 pos, ModuleDamageHandlerTrigger? target, Action<int, SceneObject?>? attackEnd, float extraDamage)
    {
        if (wep == null) return true;
        var world = Where;
        if (world == null) return true;
        ReadBlow(wep);
        float radius = _radius;
        if (!target.Exists())
        {
            CombatEffect.Show(world, wep.TargetParticle, pos, Quaternion.Identity, Vector3.One);
            return true;
        }
        var from = Owner.ObjectOrNull;
        if (radius > 0)
        {
            var center = target!.Position;
            var found = world.Local<Scratch>().Around;
            found.Clear();
            world.Physics.OverlapSphere(center, radius, LayerMasks.UnitTarget, found);
            if (found.Count == 0) CombatEffect.Show(world, wep.TargetParticle, center, Quaternion.Identity, target.Object.LocalScale);
            var mainScale = target.Object.LocalScale;
            for (int i = 0; i < found.Count; i++)
            {
                var victim = ModuleDamageHandlerTrigger.Of(found[i]);
                // A victim of an earlier hit in this blast may be gone by now.
                if (!victim.Exists()) continue;
                var vo = victim!.Owner;
                if (vo == null || vo.Team == null || vo.Team.IsFriend(Owner)) continue;
                victim.TakeDamage(from, RollDamage(world, extraDamage));
                if (victim.Exists()) TryPush(world, wep, victim);
                if (victim.Exists()) CombatEffect.Show(world, wep.TargetParticle, victim.Position, Quaternion.Identity, mainScale);
            }
            found.Clear();
            attackEnd?.Invoke(0, target.Exists() ? target.Object : null);
            return true;
        }
        CombatEffect.Show(world, wep.TargetParticle, target!.Position, Quaternion.Identity, target.Object.LocalScale);
        float damage = RollDamage(world, extraDamage);
        target.TakeDamage(from, damage);
        if (target.Exists()) TryPush(world, wep, target);
        attackEnd?.Invoke((int)damage, target.Exists() ? target.Object : null);
        return true;
    }

    float RollDamage(World world, float extra) => world.Random.Range(DamageMin + extra, DamageMax + extra);

    /// <summary>
    /// Pushes <paramref name="victim"/> away from the attacker when the weapon pushes, its chance comes up (0 =
    /// always) and the victim's kind may be pushed; the force is 0.8 to 1.2 times the weapon's push.
    /// </summary>
    // The blow's values of the record last used (records are read-only: read once, not at every hit).
    DataWeapon? _blowOf;
    float _radius, _push, _pushChance;

    void ReadBlow(DataWeapon wep)
    {
        if (ReferenceEquals(wep, _blowOf)) return;
        _blowOf = wep;
        _radius = wep.GetStat(StatType.RadiusNumeric);
        _push = wep.GetStat(StatType.PushNumeric);
        _pushChance = wep.GetStat(StatType.PushChancePercent);
    }

    void TryPush(World world, DataWeapon wep, ModuleDamageHandlerTrigger victim)
    {
        ReadBlow(wep);
        float push = _push;
        if (push <= 0) return;
        float chance = _pushChance;
        if (chance != 0 && !(chance > 0 && chance > world.Random.Range(0, 100))) return;
        var vo = victim.Owner;
        if (vo == null || vo.State != EntityStateType.Alive || (vo.Data != null && vo.Data.HasTag(UnitTag.NoPush))) return;
        var d = victim.Position - (Owner.Exists() ? Owner.Position : victim.Position);
        float len = d.Length();
        var dir = len < 1e-5f ? Vector3.Zero : d / len;
        float force = world.Random.Range(push * 0.8f, push * 1.2f);
        victim.Push(dir * force);
    }
}

/// <summary>
/// Wears one weapon from the unit's inventory: at late initialisation the first weapon item is put on. Wearing
/// another returns the old one to the inventory.
/// </summary>
public class ModuleEquip : Module
{
    public enum WearSlotType { Hand = 0 }

    public ModuleEquipItemWeapon? Weapon;
    protected ModuleInventory? _inventory;
    // What the worn weapon asked of the level's combat pool, handed back when it is taken off or the unit goes.
    readonly List<PoolNeed> _reserved = new();
    CombatPool? _reservedIn;

    // PERF: a pooled unit's weapon object, made when the unit was pooled (see OnPrepare) and put on at its spawn,
    // so the wave's frame does not build it.
    BattleSceneItemWeapon? _prepared;
    ModuleEquipItemWeapon? _preparedWorn;

    public ModuleInventory? Inventory => _inventory;

    protected override void OnInitialize() => _inventory = _owner?.GetModule<ModuleInventory>(false);

    protected override void OnPrepare(DataEntity data)
    {
        if (_prepared != null || _owner == null) return;
        var items = data.Items;
        for (int i = 0; i < items.Count; i++)
        {
            if (items[i].Type != ItemType.Weapon) continue;
            _prepared = MakeWeaponObject(_owner, items[i]);
            _preparedWorn = new ModuleEquipItemWeapon(_owner, _prepared);
            // What a weapon asks of the combat pool: a few kinds of shot and effect.
            _reserved.EnsureCapacity(4);
            return;
        }
    }

    /// <summary>The weapon object made ahead for <paramref name="item"/>, if any; one made for another item goes.</summary>
    BattleSceneItemWeapon? TakePrepared(DataItem item)
    {
        var prepared = _prepared;
        _prepared = null;
        if (!prepared.Exists()) return null;
        if (prepared!.Data == item) return prepared;
        World.Destroy(prepared.Object);
        return null;
    }

    BattleSceneItemWeapon MakeWeaponObject(Entity owner, DataItem item)
    {
        var world = World;
        var template = world.Content.LoadTemplate(Paths.PrefabUnitWeaponsFolder + item.Id);
        BattleSceneItemWeapon? weapon;
        if (template != null)
        {
            var o = world.Instantiate(template, parent: owner.Object);
            o.LocalPosition = Vector3.Zero;
            o.LocalRotation = Quaternion.Identity;
            weapon = o.Get<BattleSceneItemWeapon>();
            if (weapon == null)
            {
                Logging.LogError(o, "Weapon template has no BattleSceneItemWeapon");
                weapon = o.Add<BattleSceneItemWeapon>();
            }
        }
        else weapon = world.CreateObject("weapon_" + item.Id, owner.Object).Add<BattleSceneItemWeapon>();
        // Known from the start, so a weapon made ahead is matched to the item it was made for.
        weapon.SetData(item);
        return weapon;
    }

    protected override void OnLateInitialize()
    {
        if (_inventory == null)
        {
            Logging.LogError(ObjectOrNull, "No Inventory to wear ");
            return;
        }
        DataItem? first = null;
        var items = _inventory.Items;
        for (int i = 0; i < items.Count && first == null; i++) if (items[i].Data.Type == ItemType.Weapon) first = items[i].Data;
        if (first == null) return;
        // Wearing takes the item out of the inventory itself: taking it out here as well would cost a second copy.
        if (!WearInInventory(first)) Logging.LogError(ObjectOrNull, "Cant wear item ");
    }

    /// <summary>Puts on <paramref name="item"/> from the inventory, taking off the worn weapon first.</summary>
    public bool WearInInventory(DataItem? item)
    {
        if (_inventory == null)
        {
            Logging.LogError(ObjectOrNull, "No Inventory to wear ");
            return false;
        }
        var owner = _owner;
        if (item == null || owner == null) return false;
        if (Weapon != null) UnWear(Weapon);
        _inventory.RemoveItem(item.Id);
        var weapon = TakePrepared(item) ?? MakeWeaponObject(owner, item);
        weapon.SetOwner(owner);
        weapon.SetData(item);
        var worn = _preparedWorn;
        _preparedWorn = null;
        // The one made ahead read the very weapon and owner: as new.
        Weapon = worn != null && worn.Item == weapon && worn.Owner == owner ? worn : new ModuleEquipItemWeapon(owner, weapon);
        ReservePool(owner, Weapon);
        return true;
    }

    /// <summary>
    /// The shots and effects this weapon may have out at once are made now, while the unit is set up, rather
    /// than when its first volley flies in the thick of a fight.
    /// </summary>
    void ReservePool(Entity owner, ModuleEquipItemWeapon worn)
    {
        ReleasePool();
        var data = worn.Data;
        if (data == null) return;
        var stats = owner.GetModule<ModuleStatsController>(false)?.StatController;
        float statRange = stats?.GetStat(StatType.AttackRangeNumeric) ?? 0f;
        float statCoolDown = stats?.GetStat(StatType.CoolDownNumeric) ?? 0f;
        // The farthest a shot starts from its target: both sizes, both ranges and the slack of a blow.
        float reach = owner.Size * 2 + statRange + worn.AttackRange
                      + ModuleMovement.StoppingDistance + ModuleAttack.EscapeMargin;
        WeaponPoolNeeds.Of(World.Content, data, reach, worn.CoolDownFor(statCoolDown), _reserved);
        if (_reserved.Count == 0) return;
        var pool = _reservedIn = CombatPool.For(World);
        for (int i = 0; i < _reserved.Count; i++) pool.Reserve(_reserved[i].Path, _reserved[i].Count);
    }

    void ReleasePool()
    {
        var pool = _reservedIn;
        _reservedIn = null;
        if (pool.Exists()) for (int i = 0; i < _reserved.Count; i++) pool!.Release(_reserved[i].Path, _reserved[i].Count);
        _reserved.Clear();
    }

    protected override void OnDeath(GameSceneUnitDeadEvent data) => ReleasePool();

    protected override void _OnDestroy() => ReleasePool();

    /// <summary>Takes off a worn item: its object goes, its record goes back to the inventory.</summary>
    public bool UnWear(BattleSceneUnitModuleEquipItem? item)
    {
        if (item == null) return true;
        var o = item.Item.ObjectOrNull;
        if (o != null) World.Destroy(o);
        _inventory?.AddItem(item.Item.Data);
        if (ReferenceEquals(Weapon, item)) { Weapon = null; ReleasePool(); }
        return true;
    }
}
