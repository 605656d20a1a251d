using System.Numerics;
using CrystalSquad.Platform;

namespace CrystalSquad.Game;

/// <summary>
/// The player's selection of units (every unit of the player's team joins it when initialised) and the
/// action-key clicks that ray-cast under the pointer.
/// </summary>
public sealed class BsControllerInput : BsController, IInputControllerKey
{
    [Authored] InputKeyData? _selectKey;
    [Authored] InputKeyData? _actionKey;
    public List<Entity> Selected { get; set; } = new();
    public Vector3[] SelectionCoords { get; set; } = new Vector3[4];

    protected override void OnFirstFrame()
    {
        var ic = InputController.Of(World);
        ic?.Subscribe(_selectKey, this);
        ic?.Subscribe(_actionKey, this);
        _subscriber?.Subscribe<GameSceneLevelUnitInitializeEvent>(OnUnitInitialize);
    }

    protected override void _OnDestroy()
    {
        var ic = InputController.Of(ObjectOrNull?.WorldOrNull);
        if (ic == null) return;
        ic.UnSubscribe(_selectKey, this);
        ic.UnSubscribe(_actionKey, this);
    }

    void OnUnitInitialize(GameSceneLevelUnitInitializeEvent e)
    {
        var self = _master?.GetController<BsControllerPlayers>()?.Player?.Team;
        var u = e.Unit;
        if (self == null || u.Team != self || Selected.Contains(u)) return;
        Select(u);
        EventManager.Of(World)?.Publish(new GameSceneEndSelectEvent(_master, Selected));
    }

    public void Select(Entity u)
    {
        if (Selected.Contains(u)) return;
        u.Subscribe<GameSceneUnitDeadEvent>(OnUnitDead);
        Selected.Add(u);
        u.GetModule<ModuleSelection>(false)?.Select();
    }

    public bool DeSelect(Entity u)
    {
        if (!Selected.Contains(u)) return false;
        u.UnSubscribe<GameSceneUnitDeadEvent>(OnUnitDead);
        u.GetModule<ModuleSelection>(false)?.DeSelect();
        Selected.Remove(u);
        return true;
    }

    public void DeSelectAll()
    {
        while (Selected.Count > 0) DeSelect(Selected[0]);
        EventManager.Of(World)?.Publish(new GameSceneEndSelectEvent(_master, Selected));
    }

    public void OnUnitDead(GameSceneUnitDeadEvent data) => DeSelect(data.unit);

    /// <summary>The action-key ray cast: an action object, else a unit, else the ground.</summary>
    public void Click()
    {
        if (_master == null) return;
        var p = World.Input.Pointer;
        if (_master.RayCastGround(p, out SceneObject? action, LayersType.UnitAction))
        {
            var trigger = ActionTriggerOf(action);
            foreach (var e in Selected)
                if (HasStateMachine(e)) EventManager.Of(World)?.Publish(new GameSceneClickActionEvent(_master, trigger, Selected));
            return;
        }
        // A unit hidden by the fog cannot be picked: the click goes to the ground under it.
        if (_master.RayCastGround(p, out SceneObject? target, LayersType.UnitTarget) &&
            !BsControllerFow.Hides(_master, (DamageTriggerOf(target) as ModuleDamageHandlerTrigger)?.Owner))
        {
            EventManager.Of(World)?.Publish(new GameSceneClickEntityEvent(_master, DamageTriggerOf(target), Selected));
            return;
        }
        if (_master.RayCastGround(p, out Vector3 ground, LayersType.Terrain))
            EventManager.Of(World)?.Publish(new GameSceneClickGroundEvent(_master, ground, Selected));
    }

    /// <summary>Rectangle selection over <see cref="SelectionCoords"/>.</summary>
    public void CheckSelected()
    {
        while (Selected.Count > 0) DeSelect(Selected[0]);
        if (_master == null) return;
        var c = SelectionCoords;
        float x0 = MathF.Min(c[0].X, c[1].X), x1 = MathF.Max(c[0].X, c[1].X);
        float z0 = MathF.Min(c[0].Z, c[2].Z), z1 = MathF.Max(c[0].Z, c[2].Z);
        foreach (var u in _master.Units)
        {
            if (u.GetModule<ModuleSelection>(false) == null || u.State != EntityStateType.Alive) continue;
            var p = u.Position;
            if (p.X >= x0 && p.X <= x1 && p.Z >= z0 && p.Z <= z1) Select(u); else DeSelect(u);
        }
    }

    static Component? ActionTriggerOf(SceneObject? o) => o?.Get<ModuleActionHandlerTrigger>();
    static Component? DamageTriggerOf(SceneObject? o) => o?.Get<ModuleDamageHandlerTrigger>();
    static bool HasStateMachine(Entity e) => e.GetModule<ModuleStateMachine>(false) != null;

    readonly List<Vector3> _places = new();

    /// <summary>Sends the selection to formation places around <paramref name="pos2"/>, each with a small random offset.</summary>
    public void MoveOrder(Vector3 pos2)
    {
        var places = UnitHelper.GetSquadPositions(pos2, Selected.Count, 1);
        for (int i = 0; i < Selected.Count && i < places.Count; i++)
        {
            var sm = Selected[i].GetModule<ModuleStateMachine>(false);
            if (sm == null) continue;
            float ox = World.Random.Range(-0.5f, 0.5f);
            float oz = World.Random.Range(-0.5f, 0.5f);
            sm.MoveOrder(places[i] + new Vector3(ox, 0, oz));
        }
    }

    public void PressedKey(InputControllerKey key) { }
    public void DownKey(InputControllerKey key) { }
    public void UpKey(InputControllerKey key)
    {
        if (_master != null && key.Data == _actionKey && key.Data != _selectKey) Click();
    }
}

/// <summary>The circle under a selectable unit: white when selected, red or white when marked as a target.</summary>
public sealed class ModuleSelection : Module, IFrameHook
{
    [Authored] SceneObject? _selectionCircle;
    [Authored] Vector3 _circleOffset = new(0, 0.05f, 0);
    bool _selected;
    Visual? _visual;

    public bool IsSelected => _selected;
    public bool CircleShown => _selectionCircle.Exists() && _selectionCircle!.Active;
    public ColorF CircleColor => _visual?.Color ?? ColorF.White;

    protected override void OnInitialize()
    {
        if (!_selectionCircle.Exists()) return;
        _visual = _selectionCircle!.GetInChildren<Visual>(true);
        _selectionCircle.Active = false;
        _selectionCircle.SetParent(null);
    }

    public void OnFrame()
    {
        if (!IsEnable || !_selectionCircle.Exists() || _owner == null) return;
        _selectionCircle!.Position = _owner.Position + _circleOffset;
    }

    public void Select()
    {
        if (!IsEnable) return;
        _selected = true;
        Show(true);
        SetColor(ColorF.White);
    }

    public void DeSelect() { _selected = false; Show(false); }

    protected override void OnSetEnable() => Show(IsEnable);

    public void SetColor(ColorF c) { if (_visual != null) _visual.Color = c; }

    public void HighLight(bool friend, bool bounce)
    {
        if (IsEnable) Show(true);
        SetColor(friend ? ColorF.White : new ColorF(1, 0, 0, 1));
        if (!_selectionCircle.Exists()) return;
        if (bounce)
        {
            _selectionCircle!.LocalScale = new Vector3(0.8f);
            var seq = World.Tweens.Sequence(_selectionCircle);
            seq.Append(World.Tweens.Scale(_selectionCircle, 1.2f, 0.3f));
            seq.Append(World.Tweens.Scale(_selectionCircle, 1f, 0.3f));
        }
        else _selectionCircle!.LocalScale = Vector3.One;
    }

    public void FadeHighLight()
    {
        if (_selected) SetColor(ColorF.White);
        else Show(false);
    }

    protected override void OnDeath(GameSceneUnitDeadEvent a) => FadeHighLight();

    public void Click()
    {
        Show(false);
        InvokeLater("ClickFallBack", 0.1f);
    }

    public void ClickFallBack() => Show(IsEnable && _selected);

    void Show(bool on) { if (_selectionCircle.Exists()) _selectionCircle!.Active = on; }

    public override void OnDestroyUnit() => DropCircle();
    protected override void OnDestroyEntity() => DropCircle();
    protected override void _OnDestroy() => DropCircle();

    void DropCircle()
    {
        if (_selectionCircle.Exists()) World.Destroy(_selectionCircle);
        _selectionCircle = null;
    }
}

/// <summary>A marker on the ground that the second joystick pushes; the selection walks to it.</summary>
public sealed class MovePointer : Component, IFrameHook
{
    [Authored] public float Speed = 10f;
    BattleSceneLevelMaster? _master;
    EventsSubscriber<MovePointer>? _subscriber;
    BsControllerInput? _inputController;
    Vector3 _lastOrderPos;
    float _orderTimeout;

    protected override void OnFirstFrame()
    {
        _subscriber = new EventsSubscriber<MovePointer>(this);
        _subscriber.Subscribe<GameSceneLevelStartEvent>(e => { _master = e.Master; _inputController = _master?.GetController<BsControllerInput>(); });
    }

    protected override void OnDestroyed() => _subscriber?.Destroy();

    public void OnFrame()
    {
        if (_master == null || _inputController == null) return;
        var v = InputController.Of(World)?.GetInput(1) ?? Vector3.Zero;
        if (v.LengthSquared() < 1e-10f) return;
        float dt = World.Time.DeltaTime;
        Position += new Vector3(v.X * dt * Speed, 0, v.Y * dt * Speed);
        if (Vector3.Distance(Position, _lastOrderPos) > 0.1f && World.Time.Time >= _orderTimeout)
        {
            _orderTimeout = World.Time.Time + 0.3f;
            _inputController.MoveOrder(Position);
            _lastOrderPos = Position;
        }
    }
}
