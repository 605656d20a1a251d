using System.Numerics;
using CrystalSquad.Platform;

namespace CrystalSquad.Game;

/// <summary>
/// The promo scene's second hand: holds the listed spawners back until key 4 lets them go, so the squad can be
/// staged before the enemies come, and a second after the level starts puts the listed units on the self player's
/// team at the map's centre.
/// </summary>
public sealed class PromoController2 : Component, IFrameHook
{
    [Authored] List<DataEntity> _entity = new();
    [Authored] List<Spawn> _spawnersDisable = new();
    EventsSubscriber<PromoController2>? _subscriber;
    BattleSceneLevelMaster? _master;

    public const Key EnableKey = Key.Digit4;
    /// <summary>Seconds after the level's late start at which the listed units come.</summary>
    public const float SpawnDelay = 1f;

    /// <summary>The keys this component answers, for the scene's key list.</summary>
    public static readonly (string Keys, string Does)[] Keys = { ("4", "let the enemy waves come") };

    public bool SpawnersOn { get; private set; }

    protected override void OnCreate() => _subscriber = new EventsSubscriber<PromoController2>(this);

    protected override void OnFirstFrame()
    {
        _subscriber!.Subscribe<GameSceneLevelLateStartEvent>(OnLateStart);
        SetSpawners(false);
    }

    protected override void OnDestroyed() => _subscriber?.Destroy();

    void OnLateStart(GameSceneLevelLateStartEvent e)
    {
        _master = e.Master;
        if (_entity.Count > 0) World.Routines.After(SpawnDelay, SpawnEntities, owner: this);
    }

    void SpawnEntities()
    {
        var team = _master?.GetController<BsControllerPlayers>()?.Player?.Team;
        if (_master == null || team == null) return;
        for (int i = 0; i < _entity.Count; i++)
            if (_entity[i] is DataUnit d) _master.SpawnUnit(Vector3.Zero, d, team);
    }

    void SetSpawners(bool on)
    {
        SpawnersOn = on;
        for (int i = 0; i < _spawnersDisable.Count; i++) _spawnersDisable[i]?.SetEnable(on);
    }

    public void OnFrame()
    {
        if (World.Input.WentUp(EnableKey)) SetSpawners(true);
    }
}
