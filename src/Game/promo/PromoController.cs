using System.Numerics;
using CrystalSquad.Platform;

namespace CrystalSquad.Game;

/// <summary>
/// Drives a battle from the keyboard for recording: spawns units of each class beside the squad leader, upgrades
/// squad members, drops an ability where the pointer aims, lets the squad pick up crystals and chests by itself,
/// and pulls the camera back as the squad grows. Every key it answers is listed in <see cref="Keys"/>, which the
/// scene's key list shows.
/// </summary>
public sealed class PromoController : Component, IFrameHook
{
    [Authored] public bool IsAutoCollect;
    [Authored] public bool IsAutoTakeChest;
    public float AutoTakeChestTimer, AutoCollectTimer;
    /// <summary>Base camera pull-back; keys K and L change it.</summary>
    [Authored] public float ZoomCurrent = 2;
    /// <summary>Most extra pull-back the squad's size adds.</summary>
    [Authored] public float ZoomMax = 10;
    /// <summary>The unit that must become squad leader, and the owner of dropped abilities.</summary>
    [Authored] public Entity? MainUnit;
    // Upgrade chains: the first record of each is the kind its spawn key makes.
    [Authored] DataEntityUpgrades? _tanks;
    [Authored] DataEntityUpgrades? _archers;
    [Authored] DataEntityUpgrades? _mages;
    [Authored] DataEntityUpgrades? _warriors;
    [Authored] DataEntityUpgrades? _healers;
    [Authored] Vector3 _extraCamSize;
    /// <summary>The ability key M drops.</summary>
    [Authored] DataAbility? _abi;
    UnitGroup? _group;
    BattleSceneLevelMaster? _master;
    BsControllerCamera? _bsCamera;
    EventsSubscriber<PromoController>? _subscriber;
    Ability? _curAbi;

    /// <summary>Spread of spawned units around the leader, on x and on z.</summary>
    public const float SpawnSpread = 4f;
    /// <summary>Change of <see cref="ZoomCurrent"/> per press of K or L, and its range.</summary>
    public const float ZoomStep = 1f, ZoomCurrentMin = 0f, ZoomCurrentMax = 20f;

    /// <summary>The key that spawns archers. Not T, which takes a screenshot everywhere in the game.</summary>
    public const Key ArcherKey = Key.Y;

    /// <summary>Every key the controller (and the scene around it) answers, with what it does, in the order shown.</summary>
    public static readonly (string Keys, string Does)[] Keys =
    {
        ("Q", "spawn a mage"),
        ("W", "spawn a warrior"),
        ("E", "spawn a healer"),
        ("R", "spawn a tank"),
        ("Y", "spawn an archer"),
        ("A S D F G", "upgrade a tier-1 unit"),
        ("Z X C V B", "upgrade a tier-2 unit"),
        ("0", "upgrade the leader"),
        ("M", "hold, aim, let go: ability"),
        ("K / L", "camera closer / farther"),
        ("T", "screenshot"),
        ("H", "hide / show this list"),
        ("Drag, arrows", "steer the leader"),
    };

    // Spawn and upgrade keys by class, in the order mage, warrior, healer, tank, archer.
    static readonly Key[] SpawnKeys = { Key.Q, Key.W, Key.E, Key.R, ArcherKey };
    static readonly Key[] Tier1Keys = { Key.A, Key.S, Key.D, Key.F, Key.G };
    static readonly Key[] Tier2Keys = { Key.Z, Key.X, Key.C, Key.V, Key.B };

    public UnitGroup? Group => _group;
    public BattleSceneLevelMaster? Master => _master;
    /// <summary>The ability being aimed while M is held.</summary>
    public Ability? PlacingAbility => _curAbi;
    /// <summary>The ability key M drops.</summary>
    public DataAbility? AbilityData => _abi;

    protected override void OnFirstFrame()
    {
        // W, A, S and D spawn and upgrade here: steering with them too would jolt the leader at every press.
        World.Input.LetterAxes = false;
        _group = World.FindFirst<UnitGroup>();
        _master = World.FindFirst<BattleSceneLevelMaster>();
        _subscriber = new EventsSubscriber<PromoController>(this);
        _subscriber.Subscribe<GameSceneLevelPreStartEvent>(e =>
        {
            _master = e.Master;
            _bsCamera = _master?.GetController<BsControllerCamera>();
        });
        _subscriber.Subscribe<GameSceneLevelUnitInitializeEvent>(e => AddUnit(e.Unit));
        _subscriber.Subscribe<GameSceneLevelUnitChangeTeamEvent>(e => { if (e.Unit.Team?.Player?.Self == true) AddUnit(e.Unit); });
    }

    protected override void OnDestroyed()
    {
        _subscriber?.Destroy();
        // The input outlives the scene: the next one steers with the letters again.
        var w = ObjectOrNull?.WorldOrNull;
        if (w != null) w.Input.LetterAxes = true;
    }

    /// <summary>Makes <paramref name="a"/> the leader of a leaderless squad when it is the self player's (and, with a main unit set, is that unit).</summary>
    public void AddUnit(Entity? a)
    {
        if (_group == null || a == null || _group.Leader.Exists() && _group.Leader!.IsAlive) return;
        if (a.Team?.Player?.Self != true) return;
        if (MainUnit != null && a != MainUnit) return;
        _group.SetLeader(a);
    }

    public void OnFrame()
    {
        var input = World.Input;
        PlaceAbility(input);
        if (_master == null || !_master.IsInitialize) return;
        float now = World.Time.Time;
        if (IsAutoCollect && AutoCollectTimer < now) { AutoCollectTimer = now + 1; _group?.CollectCrystals(); }
        if (IsAutoTakeChest && AutoTakeChestTimer < now) { AutoTakeChestTimer = now + 2; _group?.CollectChest(); }
        if (input.WentUp(Key.K)) ZoomCurrent = Math.Max(ZoomCurrentMin, ZoomCurrent - ZoomStep);
        if (input.WentUp(Key.L)) ZoomCurrent = Math.Min(ZoomCurrentMax, ZoomCurrent + ZoomStep);
        PullCamera();
        for (int i = 0; i < SpawnKeys.Length; i++)
        {
            if (input.WentUp(SpawnKeys[i])) Spawn(ChainOf(i));
            if (input.WentUp(Tier1Keys[i])) UpgradeMember(ChainOf(i), 0);
            if (input.WentUp(Tier2Keys[i])) UpgradeMember(ChainOf(i), 1);
        }
        if (input.WentUp(Key.Digit0)) UpgradeLeader();
    }

    DataEntityUpgrades? ChainOf(int i) => i switch { 0 => _mages, 1 => _warriors, 2 => _healers, 3 => _tanks, _ => _archers };

    /// <summary>The camera offset for a squad of <paramref name="units"/>: higher and farther back as it grows, up to <see cref="ZoomMax"/>.</summary>
    public Vector3 CameraOffset(int units)
    {
        float a = Math.Min(units * 0.5f, ZoomMax);
        return new Vector3(_extraCamSize.X, _extraCamSize.Y + ZoomCurrent + a, _extraCamSize.Z - (a + ZoomCurrent) / 2);
    }

    void PullCamera()
    {
        if (_bsCamera == null || _group == null) return;
        _bsCamera.Offset = CameraOffset(_group.Units.Count);
    }

    /// <summary>A unit of the chain's first record beside the leader, on the leader's team; nothing without a leader.</summary>
    public Unit? Spawn(DataEntityUpgrades? chain)
    {
        var leader = _group?.Leader;
        if (_master == null || !leader.Exists() || !leader!.IsAlive) return null;
        if (chain == null || chain.Chain.Count == 0 || chain.Chain[0] is not DataUnit data) return null;
        var rng = World.Random;
        var at = leader.Position + new Vector3(rng.Range(-SpawnSpread, SpawnSpread), 0, rng.Range(-SpawnSpread, SpawnSpread));
        return _master.SpawnUnit(at, data, leader.Team);
    }

    /// <summary>
    /// Upgrades the first squad member other than the leader whose record is the chain's record at <paramref name="tier"/>.
    /// Members are told apart by their record, not by object name: spawned units are named after their class alone.
    /// </summary>
    public Unit? UpgradeMember(DataEntityUpgrades? chain, int tier)
    {
        if (_group == null || _master == null || chain == null || tier >= chain.Chain.Count) return null;
        var want = chain.Chain[tier];
        var units = _group.Units;
        for (int i = 0; i < units.Count; i++)
        {
            if (units[i] == _group.Leader || units[i] is not Unit u || !u.IsAlive || u.Data != want) continue;
            return _master.UpgradeUnit(u);
        }
        return null;
    }

    /// <summary>Upgrades the leader; the upgraded unit leads in its place.</summary>
    public Unit? UpgradeLeader()
    {
        if (_group?.Leader is not Unit leader || _master == null || !leader.IsAlive) return null;
        var next = _master.UpgradeUnit(leader);
        if (next != null)
        {
            if (MainUnit == leader) MainUnit = next;
            _group.SetLeader(next);
        }
        return next;
    }

    void PlaceAbility(InputState input)
    {
        if (_curAbi != null && !_curAbi.Exists()) _curAbi = null;
        if (_curAbi != null && AimPoint(input, out var aim)) _curAbi.Object.LookAt(new Vector3(aim.X, _curAbi.Position.Y, aim.Z));
        if (input.WentDown(Key.M) && _curAbi == null) _curAbi = DropAbility();
        if (input.WentUp(Key.M) && _curAbi != null)
        {
            // Let go off the ground the ability still stays: it runs by itself, it only is not set off.
            if (AimPoint(input, out _)) _curAbi.Trigger();
            _curAbi = null;
        }
    }

    bool AimPoint(InputState input, out Vector3 point)
    {
        point = default;
        return _master != null && _master.RayCastGround(input.Pointer, out point, LayersType.Terrain);
    }

    /// <summary>The ability of <see cref="AbilityData"/> at its owner (the main unit, else the leader), owned by it.</summary>
    public Ability? DropAbility()
    {
        var owner = MainUnit.Exists() && MainUnit!.IsAlive ? MainUnit : _group?.Leader;
        if (_master == null || _abi == null || !owner.Exists() || !owner!.IsAlive) return null;
        var a = _master.SpawnAbility(_abi, owner.Position, owner);
        if (a == null) return null;
        a.SetLevelMaster(_master);
        a.Position = owner.Position;
        return a;
    }
}
