/*
 * Hands over a scene-placed ability in two stages. Creation only subscribes to the level start;
 * the handler then keeps the event's master and either calls Initialize at once or switches the
 * object off until Initialize is called from elsewhere. Initialize removes just this component,
 * not the ability's object.
 */
using CrystalSquad.Platform;

namespace CrystalSquad.Game;

/// <summary>
/// Starts an ability placed in a level scene: at level start it hands the ability its record, the level master
/// and its owner, initialises it and removes itself.
/// </summary>
public sealed class AbilityInitializer : Component
{
    [Authored] Entity? _owner;
    [Authored] DataAbility? _data;
    [Authored] Ability? _ability;
    [Authored] bool _autoInitialize = true;
    BattleSceneLevelMaster? _master;
    EventsSubscriber<AbilityInitializer>? _subscriber;
    public bool IsDisable;

    public Ability? Ability => _ability ??= Object.Get<Ability>();
    public DataAbility? DataRecord { get => _data; set => _data = value; }
    public Entity? OwnerToGive { get => _owner; set => _owner = value; }

    protected override void OnCreate()
    {
        var ability = Ability;
        if (_data != null && ability != null && ability.IsInitialized) { World.Destroy(this); return; }
        _subscriber = new EventsSubscriber<AbilityInitializer>(this);
        _subscriber.Subscribe<GameSceneLevelStartEvent>(OnLevelStart);
    }

    protected override void OnDestroyed() => _subscriber?.Destroy();

    void OnLevelStart(GameSceneLevelStartEvent e)
    {
        _master = e.Master;
        if (_autoInitialize) Initialize();
        else Object.Active = false;
    }

    /// <summary>
    /// Acts only at the next Initialize, which then removes this component without handing anything
    /// over.
    /// </summary>
    public void SetEnable(bool s) => IsDisable = !s;
    public void SetMaster(BattleSceneLevelMaster? master) => _master = master;

    public void Initialize()
    {
        var ability = Ability;
        if (IsDisable || (ability != null && ability.IsInitialized)) { World.Destroy(this); return; }
        // With either one missing the object sleeps but this component stays, so Initialize can
        // still succeed once DataRecord is set.
        if (ability == null || _data == null)
        {
            Object.Active = false;
            return;
        }
        Object.Active = true;
        ability.SetData(_data);
        ability.SetLevelMaster(_master);
        ability.SetOwner(_owner);
        // Comes last, so the flag rises here only after record, master and owner are in place.
        ability.Init();
        World.Destroy(this);
    }
}
