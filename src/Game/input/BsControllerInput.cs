using System.Numerics;
using CrystalSquad.Platform;

namespace CrystalSquad.Game;

/// <summary>
/// Answers whether the player sees a place (the fog of war, where a level has one). A level controller that
/// implements it decides which enemies a click may target; without one the units' own camera-view check does.
/// </summary>
public interface IPlayerSight
{
    bool IsVisible(Vector3 position);
}

/// <summary>
/// The player's selection of units (every unit of the player's team joins it when initialised), the pointer
/// gestures that change it or give it orders, and the action-key clicks that ray-cast under the pointer.
/// The primary button is shared with the squad's joystick: a drag steers, a short tap selects or orders, and a
/// drag that starts on one of the player's units (or with Shift or Ctrl held) draws a selection rectangle.
/// </summary>
public sealed class BsControllerInput : BsController, IInputControllerKey, IFrameHook, IAfterFrameHook
{
    [Authored] InputKeyData? _selectKey;
    [Authored] InputKeyData? _actionKey;
    /// <summary>A press released within this many real seconds, without moving, is a tap.</summary>
    [Authored] float _tapTime = 0.35f;
    /// <summary>A press that moves farther than this (canvas units) is a drag; the joystick's dead zone by default.</summary>
    [Authored] float _tapDistance = 10f;
    /// <summary>How near (canvas units) a tap must land to a unit on screen to pick it.</summary>
    [Authored] float _pickRadius = 70f;
    /// <summary>
    /// Change it through Select and DeSelect; adding or removing directly would leave the death
    /// subscription and the circle out of step.
    /// </summary>
    public List<Entity> Selected { get; set; } = new();
    public Vector3[] SelectionCoords { get; set; } = new Vector3[4];

    // The press in progress of the select key.
    bool _pressing, _moved, _rect, _rectShown, _additive;
    Vector2 _pressAt;
    float _pressTime;
    // Units walking or fighting on a player's click, with the command the click gave: the squad leaves them alone
    // until that command ends or the player steers again.
    readonly List<Entity> _heldUnits = new();
    readonly List<Command> _heldCommands = new();
    // Units a click sent somewhere: they stay there (and fight from there) instead of closing up on the leader,
    // until the player steers again.
    readonly List<Entity> _parked = new();
    readonly List<Entity> _scratch = new();
    // PERF: made once: every unit of ours that joins subscribes it, and the selection's news is one message.
    readonly Action<GameSceneUnitDeadEvent> _onUnitDead;
    GameSceneEndSelectEvent? _endSelect;
    /// <summary>Units of ours joined the selection this frame: the HUD hears of it once, at the frame's end.</summary>
    bool _joinedSelection;

    public BsControllerInput() { _onUnitDead = OnUnitDead; }

    /// <summary>Height over a unit's feet that a tap or a rectangle aims at (about the middle of a body).</summary>
    const float AimHeight = 0.7f;

    public bool IsDrawingRectangle => _rectShown;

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
        var self = SelfTeam;
        var u = e.Unit;
        if (self == null || u.Team != self || Selected.Contains(u)) return;
        Select(u);
        // A wave of reinforcements joins one unit at a time: the HUD redraws the selection once for all of them.
        _joinedSelection = true;
    }

    /// <summary>Units taken away without dying (upgraded, carried off, sent back to a pool) leave the selection too.</summary>
    void DropGoneFromSelection()
    {
        for (int i = Selected.Count - 1; i >= 0; i--)
        {
            if (Selected[i].Exists()) continue;
            Selected.RemoveAt(i);
            _joinedSelection = true;
        }
    }

    public void OnAfterFrame()
    {
        if (!_joinedSelection) return;
        _joinedSelection = false;
        PublishEndSelect();
    }

    BsTeam? SelfTeam => _master?.GetController<BsControllerPlayers>()?.Player?.Team;

    void PublishEndSelect()
    {
        _joinedSelection = false;
        if (_endSelect == null || _endSelect.Master != _master || _endSelect.Selected != Selected)
            _endSelect = new GameSceneEndSelectEvent(_master, Selected);
        EventManager.Of(World)?.Publish(_endSelect);
    }

    public void Select(Entity u)
    {
        if (Selected.Contains(u)) return;
        u.Subscribe(_onUnitDead);
        Selected.Add(u);
        u.GetModule<ModuleSelection>(false)?.Select();
    }

    public bool DeSelect(Entity u)
    {
        if (!Selected.Contains(u)) return false;
        u.UnSubscribe(_onUnitDead);
        u.GetModule<ModuleSelection>(false)?.DeSelect();
        Selected.Remove(u);
        return true;
    }

    public void DeSelectAll()
    {
        while (Selected.Count > 0) DeSelect(Selected[0]);
        PublishEndSelect();
    }

    /// <summary>Selects every living unit of the player's team (the HUD's button after a narrower pick).</summary>
    public void SelectAll()
    {
        var self = SelfTeam;
        if (_master == null || self == null) return;
        foreach (var u in _master.Units)
            if (u.Team == self && u.IsAlive) Select(u);
        PublishEndSelect();
    }

    /// <summary>
    /// The unit leaves the selection quietly: no GameSceneEndSelectEvent is published for it.
    /// </summary>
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

    /// <summary>
    /// Rectangle selection over <see cref="SelectionCoords"/> (a world rectangle). Only the player's own units
    /// can be selected: a selection of enemies would take the player's orders.
    /// </summary>
    public void CheckSelected()
    {
        while (Selected.Count > 0) DeSelect(Selected[0]);
        if (_master == null) return;
        var self = SelfTeam;
        var c = SelectionCoords;
        float x0 = MathF.Min(c[0].X, c[1].X), x1 = MathF.Max(c[0].X, c[1].X);
        float z0 = MathF.Min(c[0].Z, c[2].Z), z1 = MathF.Max(c[0].Z, c[2].Z);
        foreach (var u in _master.Units)
        {
            if (u.GetModule<ModuleSelection>(false) == null || u.State != EntityStateType.Alive || u.Team != self) continue;
            var p = u.Position;
            if (p.X >= x0 && p.X <= x1 && p.Z >= z0 && p.Z <= z1) Select(u); else DeSelect(u);
        }
    }

    /// <summary>
    /// Selects the player's units that stand inside a screen rectangle (pixels), as the player sees them; with
    /// <paramref name="add"/> the earlier selection stays.
    /// </summary>
    public void SelectInScreenRect(RectF screen, bool add)
    {
        var cam = _master?.Camera?.Camera;
        if (_master == null || cam == null) return;
        if (!add) while (Selected.Count > 0) DeSelect(Selected[0]);
        var self = SelfTeam;
        foreach (var u in _master.Units)
        {
            if (u.Team != self || !u.IsAlive || u.GetModule<ModuleSelection>(false) == null) continue;
            var s = cam.WorldToScreen(u.Position + new Vector3(0, AimHeight, 0), World.ScreenSize);
            if (s.Z > 0 && screen.Contains(new Vector2(s.X, s.Y))) Select(u);
        }
        PublishEndSelect();
    }

    static Component? ActionTriggerOf(SceneObject? o) => o?.Get<ModuleActionHandlerTrigger>();
    static Component? DamageTriggerOf(SceneObject? o) => o?.Get<ModuleDamageHandlerTrigger>();
    static bool HasStateMachine(Entity e) => e.GetModule<ModuleStateMachine>(false) != null;

    readonly List<Vector3> _places = new();

    /// <summary>Sends the selection to formation places around <paramref name="pos2"/>, each with a small random offset.</summary>
    public void MoveOrder(Vector3 pos2)
    {
        var places = UnitHelper.GetSquadPositions(pos2, Selected.Count, 1);
        // Units and places are paired by index up to the shorter list. A unit without a state
        // machine is skipped but still uses up its place.
        for (int i = 0; i < Selected.Count && i < places.Count; i++)
        {
            var sm = Selected[i].GetModule<ModuleStateMachine>(false);
            if (sm == null) continue;
            float ox = World.Random.Range(-0.5f, 0.5f);
            float oz = World.Random.Range(-0.5f, 0.5f);
            sm.MoveOrder(places[i] + new Vector3(ox, 0, oz));
        }
    }

    // ---------------- the player's click orders ----------------

    /// <summary>
    /// A move order of the player's own: the selection walks there, the move pointer marks the place, and the
    /// squad leaves the walkers alone until they arrive or the player steers.
    /// </summary>
    public void ClickMoveOrder(Vector3 ground)
    {
        MoveOrder(ground);
        HoldSelection();
        World.FindFirst<MovePointer>()?.Mark(ground);
    }

    /// <summary>An attack order of the player's own on <paramref name="target"/>; ignored for targets the player cannot target.</summary>
    public bool ClickAttackOrder(Entity target)
    {
        if (!CanTarget(target)) return false;
        var trigger = target.GetModule<ModuleDamageHandlerTrigger>(false);
        if (trigger == null) return false;
        foreach (var e in Selected) e.GetModule<ModuleStateMachine>(false)?.AttackTargetOrder(trigger);
        HoldSelection();
        target.GetModule<ModuleSelection>(false)?.HighLight(false, true);
        return true;
    }

    void HoldSelection()
    {
        foreach (var e in Selected)
        {
            var cmd = e.GetModule<ModuleStateMachine>(false)?.CurrentCommand;
            if (cmd == null) continue;
            int i = _heldUnits.IndexOf(e);
            if (i >= 0) _heldCommands[i] = cmd;
            else { _heldUnits.Add(e); _heldCommands.Add(cmd); }
            if (!_parked.Contains(e)) _parked.Add(e);
        }
    }

    /// <summary>
    /// True while the unit carries out a player's click order (or is steered by the third-person controller):
    /// the squad's own orders then leave it alone.
    /// </summary>
    public bool IsPlayerControlled(Entity? e)
    {
        // PERF: asked for every squad member every frame: no orders held and nothing steered answers at once.
        if (e == null) return false;
        var steer = Steer;
        if (steer != null && steer.IsActivate && steer.Unit == e) return true;
        if (_heldUnits.Count == 0) return false;
        int i = _heldUnits.IndexOf(e);
        if (i < 0) return false;
        var cmd = _heldCommands[i];
        var sm = e.GetModule<ModuleStateMachine>(false);
        if (e.IsAlive && sm != null && ReferenceEquals(sm.CurrentCommand, cmd) && cmd.status != CommandStatus.End) return true;
        _heldUnits.RemoveAt(i);
        _heldCommands.RemoveAt(i);
        return false;
    }

    public int HeldCount => _heldUnits.Count;

    BsThirdPersonController? _steer;
    bool _steerLooked;

    /// <summary>The level's third-person controller, looked up once the controllers have all registered.</summary>
    BsThirdPersonController? Steer
    {
        get
        {
            if (_steerLooked) return _steer;
            if (_master == null || !_master.IsInitialize) return _master?.GetController<BsThirdPersonController>();
            _steerLooked = true;
            return _steer = _master.GetController<BsThirdPersonController>();
        }
    }

    /// <summary>True while the third-person controller steers a unit: the stick is then that unit's, not the squad's.</summary>
    public bool StickTaken
    {
        get
        {
            var steer = Steer;
            return steer != null && steer.IsActivate && steer.Unit != null;
        }
    }

    /// <summary>True for a unit that a click sent somewhere, until the player steers again: the squad does not call it back.</summary>
    public bool IsParked(Entity? e)
    {
        if (e == null || _parked.Count == 0) return false;
        int i = _parked.IndexOf(e);
        if (i < 0) return false;
        if (e.IsAlive) return true;
        _parked.RemoveAt(i);
        return false;
    }

    /// <summary>
    /// Whether the player may target <paramref name="e"/> by a click: a living unit that is not the player's friend
    /// and that the player sees (not hidden by the fog of war, nor by the level's <see cref="IPlayerSight"/>, else the
    /// unit's own camera-view check).
    /// </summary>
    public bool CanTarget(Entity? e)
    {
        if (e == null || !e.IsAlive) return false;
        var self = SelfTeam;
        if (self != null && self.IsFriend(e)) return false;
        return IsSeen(e);
    }

    bool IsSeen(Entity e)
    {
        if (BsControllerFow.Hides(_master, e)) return false;
        var sight = _master?.GetController<IPlayerSight>();
        if (sight != null) return sight.IsVisible(e.Position);
        return e.GetModule<ModuleVision>(false)?.IsVisible ?? true;
    }

    // ---------------- gestures ----------------

    float CanvasScale => InputController.Of(World)?.ClickHandler?.Object.GetInParents<Canvas>()?.Scale ?? 1f;

    bool ModifierHeld
    {
        get
        {
            var i = World.Input;
            return i.IsDown(Key.LeftShift) || i.IsDown(Key.RightShift) || i.IsDown(Key.LeftControl) || i.IsDown(Key.RightControl);
        }
    }

    /// <summary>The unit drawn nearest to a screen point, within the pick radius; a hit on a unit's target collider first.</summary>
    public Entity? PickUnit(Vector2 screen)
    {
        if (_master == null) return null;
        if (_master.RayCastGround(screen, out ModuleDamageHandlerTrigger? hit, LayersType.UnitTarget) && hit?.Owner is { } direct && direct.IsAlive)
            return direct;
        var cam = _master.Camera?.Camera;
        if (cam == null) return null;
        float best = _pickRadius * CanvasScale;
        best *= best;
        Entity? found = null;
        foreach (var u in _master.Units)
        {
            if (!u.IsAlive) continue;
            var s = cam.WorldToScreen(u.Position + new Vector3(0, AimHeight, 0), World.ScreenSize);
            if (s.Z <= 0) continue;
            float d = Vector2.DistanceSquared(new Vector2(s.X, s.Y), screen);
            if (d < best) { best = d; found = u; }
        }
        return found;
    }

    /// <summary>Where the pointer meets the terrain (or the ground plane when no terrain lies under it).</summary>
    public bool GroundUnder(Vector2 screen, out Vector3 point)
    {
        point = default;
        var cam = _master?.Camera?.Camera;
        if (cam == null) return false;
        var (o, d) = cam.ScreenRay(screen, World.ScreenSize);
        if (World.Physics.Raycast(o, d, 1000f, LayerMasks.Of(LayersType.Terrain), out var hit)) { point = hit.Point; return true; }
        if (MathF.Abs(d.Y) < 1e-5f) return false;
        float t = -o.Y / d.Y;
        if (t < 0) return false;
        point = o + d * t;
        return true;
    }

    void BeginPress()
    {
        _pressing = true;
        _moved = false;
        _rectShown = false;
        _pressAt = World.Input.Pointer;
        _pressTime = World.Time.RealTime;
        _additive = ModifierHeld;
        var u = PickUnit(_pressAt);
        _rect = _additive || (u != null && u.Team == SelfTeam && u.Team != null);
        if (_rect) ReleaseSteering();
    }

    /// <summary>A rectangle gesture is not a steer: the joysticks on the select key let go.</summary>
    void ReleaseSteering()
    {
        var ic = InputController.Of(World);
        if (ic == null) return;
        foreach (var j in ic.Joysticks) if (j.Data == _selectKey && j.IsPressed) j.UnPress();
    }

    void HoldPress()
    {
        if (!_pressing) return;
        var p = World.Input.Pointer;
        if (!_moved && Vector2.Distance(p, _pressAt) > _tapDistance * CanvasScale) _moved = true;
        if (!_rect) return;
        ReleaseSteering();
        if (!_moved) return;
        if (!_rectShown)
        {
            _rectShown = true;
            EventManager.Of(World)?.Publish(new GameSceneStartSelectEvent(_master));
        }
        SetCoords(_pressAt, p);
    }

    void SetCoords(Vector2 a, Vector2 b)
    {
        // Corners in drawing order: the press, along its row, the pointer, along the pointer's row.
        Corner(0, a); Corner(1, new Vector2(b.X, a.Y)); Corner(2, b); Corner(3, new Vector2(a.X, b.Y));
    }

    void Corner(int i, Vector2 screen) { if (GroundUnder(screen, out var p)) SelectionCoords[i] = p; }

    void EndPress()
    {
        if (!_pressing) return;
        _pressing = false;
        var p = World.Input.Pointer;
        if (!_moved && Vector2.Distance(p, _pressAt) > _tapDistance * CanvasScale) _moved = true;
        if (_rect && _moved)
        {
            if (!_rectShown) { _rectShown = true; EventManager.Of(World)?.Publish(new GameSceneStartSelectEvent(_master)); }
            SetCoords(_pressAt, p);
            _rectShown = false;
            var r = new RectF(MathF.Min(_pressAt.X, p.X), MathF.Min(_pressAt.Y, p.Y), MathF.Abs(p.X - _pressAt.X), MathF.Abs(p.Y - _pressAt.Y));
            SelectInScreenRect(r, _additive);
            return;
        }
        if (!_moved && World.Time.RealTime - _pressTime <= _tapTime) Tap(p, _additive);
    }

    /// <summary>
    /// A tap: on one of the player's units it selects that unit (with Shift or Ctrl it adds or removes it); on an
    /// enemy the player sees it orders the selection to attack; on the ground it sends the selection there.
    /// </summary>
    public void Tap(Vector2 screen, bool additive)
    {
        if (_master == null) return;
        var self = SelfTeam;
        var u = PickUnit(screen);
        if (u != null && self != null && u.Team == self)
        {
            if (additive) { if (!DeSelect(u)) Select(u); }
            else
            {
                _scratch.Clear();
                _scratch.AddRange(Selected);
                foreach (var e in _scratch) if (e != u) DeSelect(e);
                Select(u);
            }
            u.GetModule<ModuleSelection>(false)?.Click();
            PublishEndSelect();
            return;
        }
        if (Selected.Count == 0) return;
        if (u != null && CanTarget(u) && ClickAttackOrder(u)) return;
        if (GroundUnder(screen, out var ground)) ClickMoveOrder(ground);
    }

    public void OnFrame()
    {
        DropGoneFromSelection();
        if ((_heldUnits.Count == 0 && _parked.Count == 0) || StickTaken) return;
        // Steering takes the squad back: its members drop their click orders and close up again.
        var v = InputController.Of(World)?.GetInput(0) ?? Vector3.Zero;
        if (v.X != 0 || v.Y != 0) { _heldUnits.Clear(); _heldCommands.Clear(); _parked.Clear(); }
    }

    public void PressedKey(InputControllerKey key)
    {
        if (_master != null && key.Data == _selectKey) HoldPress();
    }

    public void DownKey(InputControllerKey key)
    {
        if (_master != null && key.Data == _selectKey) BeginPress();
    }

    public void UpKey(InputControllerKey key)
    {
        if (_master == null) return;
        if (key.Data == _selectKey) EndPress();
        else if (key.Data == _actionKey) Click();
    }
}

/// <summary>
/// The circle under a selectable unit: white when selected, red or white when marked as a target. The circle is a
/// flat ring (a <see cref="LineRing"/> on the circle object), laid once around the circle's own origin the first
/// time it shows, so following the unit moves one object and never lays the ring again.
/// </summary>
public sealed class ModuleSelection : Module, IFrameHook
{
    [Authored] SceneObject? _selectionCircle;
    [Authored] Vector3 _circleOffset = new(0, 0.05f, 0);
    /// <summary>Radius of the ring in world units.</summary>
    [Authored] float _circleRadius = 0.6f;
    [Authored] int _circleSegments = 16;
    bool _selected;
    bool _laid;
    ColorF _color = ColorF.White;
    LineRing? _ring;
    readonly List<Visual> _visuals = new();

    public bool IsSelected => _selected;
    public bool CircleShown => _selectionCircle.Exists() && _selectionCircle!.Active;
    public ColorF CircleColor => _color;
    public SceneObject? Circle => _selectionCircle;

    /// <summary>A pooled unit's ring is laid with the pool: the player's reinforcements are selected as they come.</summary>
    protected override void OnPrepare(DataEntity data)
    {
        if (!_selectionCircle.Exists() || _laid) return;
        _ring = _selectionCircle!.Get<LineRing>();
        Lay();
    }

    protected override void OnInitialize()
    {
        if (!_selectionCircle.Exists()) return;
        _ring = _selectionCircle!.Get<LineRing>();
        _selectionCircle.Active = false;
        _selectionCircle.SetParent(null);
    }

    public void OnFrame()
    {
        // PERF: every unit every frame: a hidden circle is not moved.
        if (!IsEnable || _owner == null || !CircleShown) return;
        Follow();
    }

    void Follow() => _selectionCircle!.Position = _owner!.Position + _circleOffset;

    /// <summary>Marks the unit selected; its ring shows while the module is on (not while the unit is carried).</summary>
    public void Select()
    {
        _selected = true;
        if (!IsEnable) return;
        Show(true);
        SetColor(ColorF.White);
    }

    public void DeSelect() { _selected = false; Show(false); }

    // Switched back on (set down from a tower or a vehicle), the ring shows again for a selected unit only.
    protected override void OnSetEnable() => Show(IsEnable && _selected);

    public void SetColor(ColorF c)
    {
        _color = c;
        for (int i = 0; i < _visuals.Count; i++) _visuals[i].Color = c;
        if (_ring != null) _ring.Color = c;
    }

    /// <summary>
    /// Marks the unit as a target without touching _selected. With bounce the circle starts at 0.8,
    /// grows to 1.2 in 0.3 s and settles at 1 in another 0.3 s.
    /// </summary>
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

    /// <summary>
    /// A selected unit is also deselected by BsControllerInput on the same event; in either order
    /// the circle ends up hidden.
    /// </summary>
    protected override void OnDeath(GameSceneUnitDeadEvent a) => FadeHighLight();

    public void Click()
    {
        Show(false);
        // Blinks the circle off for 0.1 s. The method is looked up by name, so renaming
        // ClickFallBack means changing this string too.
        InvokeLater("ClickFallBack", 0.1f);
    }

    /// <summary>
    /// Reads the state when the delay ends, so a unit deselected in the meantime stays without a
    /// circle.
    /// </summary>
    public void ClickFallBack() => Show(IsEnable && _selected);

    void Show(bool on)
    {
        if (!_selectionCircle.Exists()) return;
        if (on && !_laid) Lay();
        _selectionCircle!.Active = on;
        if (on && _owner != null) Follow();
    }

    void Lay()
    {
        _laid = true;
        if (_ring == null) { _selectionCircle!.GetAllInChildren(_visuals); return; }
        // Laid at the world origin with no turn, so the segments' local places are the ring's own shape.
        var o = _selectionCircle!;
        o.Position = Vector3.Zero;
        o.Rotation = Quaternion.Identity;
        _ring.Color = _color;
        _ring.Circle(Vector3.Zero, _circleRadius, Math.Max(3, _circleSegments));
        _visuals.Clear();
        o.GetAllInChildren(_visuals);
        for (int i = 0; i < _visuals.Count; i++) _visuals[i].Color = _color;
    }

    public override void OnDestroyUnit() => DropCircle();
    protected override void OnDestroyEntity() => DropCircle();
    protected override void _OnDestroy() => DropCircle();

    /// <summary>
    /// Reached from several teardown paths; clearing the field makes a repeated call harmless.
    /// </summary>
    void DropCircle()
    {
        if (_selectionCircle.Exists()) World.Destroy(_selectionCircle);
        _selectionCircle = null;
    }
}

/// <summary>
/// A marker on the ground where the player's last click order went; it shows for a while, then hides. The
/// design's second-joystick push (the selection walks to the pointer as joystick 1 moves it) is there for
/// scenes that ask for it: where joystick 1 pans the camera it stays off.
/// </summary>
public sealed class MovePointer : Component, IFrameHook
{
    [Authored] public float Speed = 10f;
    /// <summary>Push the pointer with joystick 1 and order the selection to it.</summary>
    [Authored] bool _pushWithJoystick = true;
    /// <summary>Seconds a click order's mark stays.</summary>
    [Authored] float _markTime = 1.5f;
    /// <summary>The mark itself (shown while an order is fresh); the pointer's own object when none is set.</summary>
    [Authored] SceneObject? _mark;
    /// <summary>Radius of the mark's ring, when the mark carries a <see cref="LineRing"/>.</summary>
    [Authored] float _markRadius = 0.5f;
    bool _laid;
    BattleSceneLevelMaster? _master;
    EventsSubscriber<MovePointer>? _subscriber;
    BsControllerInput? _inputController;
    Vector3 _lastOrderPos;
    float _orderTimeout;
    float _hideAt = -1;

    public bool MarkShown => _mark.Exists() && _mark!.Active;
    public Vector3 LastOrderPosition => _lastOrderPos;

    protected override void OnFirstFrame()
    {
        _subscriber = new EventsSubscriber<MovePointer>(this);
        _subscriber.Subscribe<GameSceneLevelStartEvent>(e => { _master = e.Master; _inputController = _master?.GetController<BsControllerInput>(); });
        if (_mark.Exists() && _mark != Object && _hideAt < 0) _mark!.Active = false;
    }

    protected override void OnDestroyed() => _subscriber?.Destroy();

    /// <summary>Marks a click order's place.</summary>
    public void Mark(Vector3 place)
    {
        Position = place;
        _lastOrderPos = place;
        _hideAt = World.Time.Time + _markTime;
        if (_mark.Exists())
        {
            if (!_laid) LayMark();
            _mark!.Active = true;
            _mark.Position = place;
            _mark.LocalScale = new Vector3(1.3f);
            World.Tweens.Scale(_mark, 1f, 0.25f);
        }
    }

    void LayMark()
    {
        _laid = true;
        var ring = _mark!.Get<LineRing>();
        if (ring == null) return;
        // Laid around the mark's own origin once; after that moving the mark moves the ring.
        _mark.Position = Vector3.Zero;
        _mark.Rotation = Quaternion.Identity;
        ring.Circle(Vector3.Zero, _markRadius, 20);
    }

    public void OnFrame()
    {
        if (_hideAt >= 0 && World.Time.Time >= _hideAt)
        {
            _hideAt = -1;
            if (_mark.Exists() && _mark != Object) _mark!.Active = false;
        }
        if (!_pushWithJoystick || _master == null || _inputController == null) return;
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
