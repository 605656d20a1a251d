/*
 * Defines the data carried by the game's events, one class per kind of occurrence, with no
 * behaviour beyond storing constructor arguments. BattleSceneLevelMaster publishes the start
 * stages in the order awake, initialize, pre-start, start and, after a further yield, late start.
 * BsController subscribes to stages by concrete type, so the class alone tells otherwise identical
 * messages apart. Level-wide messages share a base with the master and entity messages one with
 * the entity, while drop, window and settings messages have no common base and so bring no master.
 */
using System.Numerics;
using CrystalSquad.Platform;

namespace CrystalSquad.Game;

// Every message of the game. Fields are public and set at construction.

/// <summary>Messages of the level's lifecycle; carry the level master.</summary>
public abstract class GameSceneLevelEvent
{
    /// <summary>
    /// Null in the messages about a unit's initialisation, death or team change, which pass null to
    /// the base, and allowed to be null in click and selection messages, so check it before use.
    /// </summary>
    public BattleSceneLevelMaster? Master;
    protected GameSceneLevelEvent(BattleSceneLevelMaster? master) { Master = master; }
}

/// <summary>Messages about one entity, on its own channel.</summary>
public class GameSceneUnitEvent
{
    public Entity unit;
    public GameSceneUnitEvent(Entity unit) { this.unit = unit; }
}

/// <summary>
/// BsController.LevelAwake takes its master from this message and then adds itself to the master's
/// list, so GetController may not find a controller until its handler has run.
/// </summary>
public sealed class GameSceneLevelAwakeEvent : GameSceneLevelEvent { public GameSceneLevelAwakeEvent(BattleSceneLevelMaster m) : base(m) { } }
/// <summary>
/// Published after CreateController has dealt with ControllerDrop, so that controller is already in
/// the master's list when handlers run.
/// </summary>
public sealed class GameSceneLevelInitializeEvent : GameSceneLevelEvent { public GameSceneLevelInitializeEvent(BattleSceneLevelMaster m) : base(m) { } }
public sealed class GameSceneLevelPreStartEvent : GameSceneLevelEvent { public GameSceneLevelPreStartEvent(BattleSceneLevelMaster m) : base(m) { } }
public sealed class GameSceneLevelStartEvent : GameSceneLevelEvent { public GameSceneLevelStartEvent(BattleSceneLevelMaster m) : base(m) { } }
/// <summary>
/// Published after the fade window is told to close; the master sets IsInitialize only after this
/// publish.
/// </summary>
public sealed class GameSceneLevelLateStartEvent : GameSceneLevelEvent { public GameSceneLevelLateStartEvent(BattleSceneLevelMaster m) : base(m) { } }
/// <summary>
/// Reaches controllers as OnLevelEnd. It has no outcome of its own; Master.Result holds that, and
/// is null until Complete has run.
/// </summary>
public sealed class GameSceneLevelEndEvent : GameSceneLevelEvent { public GameSceneLevelEndEvent(BattleSceneLevelMaster m) : base(m) { } }

public sealed class GameSceneLevelUnitInitializeEvent : GameSceneLevelEvent
{
    public Entity Unit;
    public GameSceneLevelUnitInitializeEvent(Entity unit) : base(null) { Unit = unit; }
}

public sealed class GameSceneLevelUnitDeathEvent : GameSceneLevelEvent
{
    public Entity Unit;
    public GameSceneLevelUnitDeathEvent(Entity unit) : base(null) { Unit = unit; }
}

public sealed class GameSceneLevelUnitChangeTeamEvent : GameSceneLevelEvent
{
    public Entity Unit;
    public GameSceneLevelUnitChangeTeamEvent(Entity unit) : base(null) { Unit = unit; }
}

public sealed class GameSceneClickActionEvent : GameSceneLevelEvent
{
    /// <summary>
    /// May be null and is typed as a plain Component, so a handler has to test what it holds before
    /// using it as an entity.
    /// </summary>
    public Component? Entity;
    public List<Entity> Selected;
    /// <summary>
    /// The list is kept by reference, not copied: if its owner later clears or refills it, a
    /// handler that stored it sees the change.
    /// </summary>
    public GameSceneClickActionEvent(BattleSceneLevelMaster? m, Component? entity, List<Entity> selected) : base(m) { Entity = entity; Selected = selected; }
}

public sealed class GameSceneClickEntityEvent : GameSceneLevelEvent
{
    public Component? Entity;
    public List<Entity> Selected;
    public GameSceneClickEntityEvent(BattleSceneLevelMaster? m, Component? entity, List<Entity> selected) : base(m) { Entity = entity; Selected = selected; }
}

public sealed class GameSceneClickGroundEvent : GameSceneLevelEvent
{
    public Vector3 Position;
    public List<Entity> Selected;
    public GameSceneClickGroundEvent(BattleSceneLevelMaster? m, Vector3 position, List<Entity> selected) : base(m) { Position = position; Selected = selected; }
}

public sealed class GameSceneStartSelectEvent : GameSceneLevelEvent { public GameSceneStartSelectEvent(BattleSceneLevelMaster? m) : base(m) { } }

public sealed class GameSceneEndSelectEvent : GameSceneLevelEvent
{
    public List<Entity> Selected;
    public GameSceneEndSelectEvent(BattleSceneLevelMaster? m, List<Entity> selected) : base(m) { Selected = selected; }
}

/// <summary>A drop appeared (before its first frame).</summary>
public sealed class GameSceneLevelDropEvent
{
    public Component Drop;
    public GameSceneLevelDropEvent(Component drop) { Drop = drop; }
}

/// <summary>A drop was consumed (one experience point).</summary>
public sealed class GameSceneLevelDropConsumeEvent
{
    public Component Drop;
    public GameSceneLevelDropConsumeEvent(Component drop) { Drop = drop; }
}

public sealed class GameSceneUnitInitializeEvent : GameSceneUnitEvent { public GameSceneUnitInitializeEvent(Entity u) : base(u) { } }
public sealed class GameSceneUnitDeadEvent : GameSceneUnitEvent { public GameSceneUnitDeadEvent(Entity u) : base(u) { } }
public sealed class GameSceneUnitInventoryUpdateEvent : GameSceneUnitEvent { public GameSceneUnitInventoryUpdateEvent(Entity u) : base(u) { } }

public sealed class DoDamageEvent : GameSceneUnitEvent
{
    public int Damage;
    /// <summary>
    /// Null when no source object was given. It is a scene object, not an entity, so a handler must
    /// look up the component it needs.
    /// </summary>
    public SceneObject? From;
    public DoDamageEvent(Entity u, int damage, SceneObject? from) : base(u) { Damage = damage; From = from; }
}

public sealed class TakeDamageEvent : GameSceneUnitEvent
{
    public int Damage;
    public SceneObject? From;
    public TakeDamageEvent(Entity u, int damage, SceneObject? from) : base(u) { Damage = damage; From = from; }
}

public sealed class WindowOpenEvent { public WindowBase window; public WindowOpenEvent(WindowBase w) { window = w; } }
public sealed class WindowCloseEvent { public WindowBase window; public WindowCloseEvent(WindowBase w) { window = w; } }
public sealed class WindowBecomeCurrentEvent { public WindowBase window; public WindowBecomeCurrentEvent(WindowBase w) { window = w; } }
/// <summary>
/// Carries no values: a handler learns only that something changed and must read the current
/// settings itself.
/// </summary>
public sealed class SettingsAudioChangeEvent { }
public sealed class SettingsLanguageChangeEvent { }
