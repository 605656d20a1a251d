using System.Globalization;
using System.Numerics;
using CrystalSquad.Platform;

namespace CrystalSquad.Game;

/// <summary>
/// The HUD's view of the player's selection: the portraits, the focused unit's preview and figures, and the
/// outline of a selection rectangle while one is drawn.
/// </summary>
public sealed class BsUiSelectionPanel : BsUiPanel, IFrameHook
{
    [Authored] BsUiSelectionPanelSelected? _selectedPanel;
    [Authored] SceneObject? _linesRoot;
    [Authored] float _width = 10;
    [Authored] UiRect[] _lines = Array.Empty<UiRect>();
    BsControllerInput? _controller;
    EventsSubscriber<BsUiSelectionPanel>? _subscriber;

    public bool LinesShown => _linesRoot.Exists() && _linesRoot!.Active;
    public BsUiSelectionPanelSelected? Display => _selectedPanel;
    public IReadOnlyList<UiRect> Lines => _lines;

    protected override void OnCreate()
    {
        _subscriber = new EventsSubscriber<BsUiSelectionPanel>(this);
        _subscriber.Subscribe<GameSceneStartSelectEvent>(OnStartSelect);
        _subscriber.Subscribe<GameSceneEndSelectEvent>(OnEndSelect);
        _selectedPanel?.Hide();
        if (_linesRoot.Exists()) _linesRoot!.Active = false;
    }

    protected override void OnDestroyed() => _subscriber?.Destroy();

    protected override void OnInit() => _controller = master?.GetController<BsControllerInput>();

    public void InitSelection(List<Entity> eList) => _selectedPanel?.Show(eList);

    void OnStartSelect(GameSceneStartSelectEvent e)
    {
        _selectedPanel?.Hide();
        if (_linesRoot.Exists()) _linesRoot!.Active = true;
    }

    void OnEndSelect(GameSceneEndSelectEvent e)
    {
        if (_linesRoot.Exists()) _linesRoot!.Active = false;
        if (e.Selected.Count == 0) _selectedPanel?.Hide();
        else _selectedPanel?.Show(e.Selected);
    }

    public void OnFrame()
    {
        if (_controller == null || !LinesShown || _lines.Length < 4) return;
        var coords = _controller.SelectionCoords;
        if (coords.Length < 4) return;
        var cam = master?.Camera?.Camera;
        var canvas = Object.GetInParents<Canvas>();
        if (cam == null || canvas == null) return;
        // The lines are upright rectangles: the corners come from a screen rectangle, so each side runs along an
        // axis of the screen (the design turns each line toward the next; our canvas has no turned rectangles).
        for (int i = 0; i < 4; i++)
        {
            var line = _lines[i];
            if (line == null) continue;
            var a = canvas.ScreenToCanvas(Flat(cam.WorldToScreen(coords[i], World.ScreenSize)));
            var b = canvas.ScreenToCanvas(Flat(cam.WorldToScreen(coords[(i + 1) % 4], World.ScreenSize)));
            line.AnchorMin = line.AnchorMax = Vector2.Zero;
            line.Pivot = new Vector2(0.5f, 0.5f);
            line.Offset = (a + b) * 0.5f;
            line.Size = new Vector2(MathF.Abs(b.X - a.X) + _width, MathF.Abs(b.Y - a.Y) + _width);
        }
    }

    static Vector2 Flat(Vector3 v) => new(v.X, v.Y);
}

/// <summary>The selection display: a strip of portraits for several units, and the focused unit's preview and figures.</summary>
public sealed class BsUiSelectionPanelSelected : BsUiPanel
{
    [Authored] SceneObject? _root;
    [Authored] SceneObject? _selectedPanel;
    [Authored] Template? _item;
    [Authored] SceneObject? _selectionContainer;
    [Authored] BsUiSelectionPanelStats? _statsPanel;
    [Authored] BsUiSelectionPanelPreview? _previewPanel;
    /// <summary>Canvas units from one portrait to the next along the strip.</summary>
    [Authored] float _itemSpacing = 118;
    /// <summary>Portraits in a row; further rows stack upward. Past the rows the strip shows no more.</summary>
    [Authored] int _perRow = 5;
    [Authored] int _rows = 3;
    readonly List<BsUiSelectionPanelSelectedItem> _selected = new();
    // Portraits the strip did not need any more, switched off out of it for the next selection.
    readonly Stack<BsUiSelectionPanelSelectedItem> _spare = new();
    SceneObject? _spareHolder;
    readonly Action<BsUiSelectionPanelSelectedItem> _onClick;
    readonly List<Entity> _shown = new();

    public BsUiSelectionPanelSelected() { _onClick = OnClick; }

    public IReadOnlyList<BsUiSelectionPanelSelectedItem> Items => _selected;
    public bool Shown => _root.Exists() && _root!.Active;
    public bool StripShown => _selectedPanel.Exists() && _selectedPanel!.Active;
    public BsUiSelectionPanelStats? Stats => _statsPanel;
    public BsUiSelectionPanelPreview? Preview => _previewPanel;

    public void Show(List<Entity> eList)
    {
        // The list may be the input controller's own, which changes as this runs: work from a copy.
        _shown.Clear();
        _shown.AddRange(eList);
        int perRow = Math.Max(1, _perRow);
        int want = _shown.Count > 1 ? Math.Min(_shown.Count, perRow * Math.Max(1, _rows)) : 0;
        // PERF: the portraits there are stay and are pointed at the units to show, in their places; only missing
        // ones are made. Reinforcements join the selection one at a time and a wave of them replaces it, and a
        // copy of every portrait for each was most of what a joining unit cost.
        KeepLivePortraits();
        TrimPortraits(Math.Min(want, _selected.Count));
        if (_root.Exists()) _root!.Active = true;
        if (_shown.Count > 1)
        {
            if (_selectedPanel.Exists()) _selectedPanel!.Active = true;
            var proto = World.Content.LoadTemplate(_item);
            var first = proto?.Get<UiRect>()?.Offset ?? Vector2.Zero;
            for (int i = 0; i < want; i++)
            {
                if (i == _selected.Count && !MakePortrait(proto)) break;
                var item = _selected[i];
                var rect = item.Object.Get<UiRect>();
                if (rect != null) rect.Offset = new Vector2(first.X + i % perRow * _itemSpacing, first.Y - i / perRow * _itemSpacing);
                if (item.Entity != _shown[i]) item.Init(_shown[i], _onClick);
                else item.HighLight(false);
            }
        }
        else if (_selectedPanel.Exists()) _selectedPanel!.Active = false;
        if (_shown.Count > 0) Select(_shown[0]);
    }

    /// <summary>Drops the portraits of units that died (their portraits go with them), keeping the others in order.</summary>
    void KeepLivePortraits()
    {
        // A portrait object without its item puts places and items out of step: rebuild.
        if (!_selectionContainer.Exists() || _selectionContainer!.Children.Count != _selected.Count) { Clear(); return; }
        for (int i = _selected.Count - 1; i >= 0; i--)
        {
            var item = _selected[i];
            if (item.Exists() && !item.Object.IsPendingDestroy) continue;
            if (item.ObjectOrNull != null) World.DestroyNow(item.Object);
            _selected.RemoveAt(i);
        }
    }

    bool MakePortrait(SceneObject? proto)
    {
        if (!_selectionContainer.Exists()) return false;
        while (_spare.Count > 0)
        {
            var spare = _spare.Pop();
            if (!spare.Exists()) continue;
            spare.Object.SetParent(_selectionContainer, keepWorldPose: false);
            _selected.Add(spare);
            return true;
        }
        if (proto == null) return false;
        var o = World.Instantiate(proto, parent: _selectionContainer);
        var item = o.Get<BsUiSelectionPanelSelectedItem>();
        if (item == null)
        {
            Logging.LogError(o, "Portrait template has no BsUiSelectionPanelSelectedItem");
            World.DestroyNow(o);
            return false;
        }
        _selected.Add(item);
        return true;
    }

    void TrimPortraits(int count)
    {
        for (int i = _selected.Count - 1; i >= count; i--) PutAside(_selected[i]);
        _selected.RemoveRange(count, _selected.Count - count);
    }

    void PutAside(BsUiSelectionPanelSelectedItem item)
    {
        if (!item.Exists()) return;
        if (item.Object.IsPendingDestroy) { World.DestroyNow(item.Object); return; }
        if (!_spareHolder.Exists()) _spareHolder = World.CreateObject("SparePortraits", Object, active: false);
        item.Release();
        item.Object.SetParent(_spareHolder, keepWorldPose: false);
        _spare.Push(item);
    }

    public void Select(Entity e)
    {
        var stats = e.GetModule<ModuleStatsController>(false);
        if (stats != null) _statsPanel?.Show(stats);
        else _statsPanel?.Hide();
        _previewPanel?.Show(e);
        foreach (var item in _selected) if (item.Exists() && item.Entity == e) { item.HighLight(true); break; }
    }

    public void OnClick(BsUiSelectionPanelSelectedItem item)
    {
        foreach (var i in _selected) if (i.Exists()) i.HighLight(false);
        if (item.Entity != null) Select(item.Entity);
        item.HighLight(true);
    }

    public void Clear()
    {
        for (int i = 0; i < _selected.Count; i++) PutAside(_selected[i]);
        _selected.Clear();
        // Anything else in the strip (a portrait object without its item) goes.
        if (_selectionContainer.Exists())
        {
            var kids = _selectionContainer!.Children;
            for (int i = kids.Count - 1; i >= 0; i--) World.DestroyNow(kids[i]);
        }
    }

    public void Hide()
    {
        Clear();
        _statsPanel?.Hide();
        if (_root.Exists()) _root!.Active = false;
    }
}

/// <summary>One portrait of the strip: the unit's icon, a shade that deepens as its health falls, a green frame when focused.</summary>
public sealed class BsUiSelectionPanelSelectedItem : Component
{
    [Authored] UiOutline? _selectionBorder;
    [Authored] CanvasGroup? _damageFill;
    [Authored] UiImage? _picture;
    [Authored] UiButton? _button;
    public Entity? Entity { get; private set; }
    ModuleStatsController? _statController;
    Action<BsUiSelectionPanelSelectedItem>? _clickEvent;
    readonly Action<float> _onHealth;
    readonly Action<GameSceneUnitDeadEvent> _onDead;

    static readonly ColorF Focused = new(0, 1, 0, 1), Plain = new(0, 0, 0, 1);

    public BsUiSelectionPanelSelectedItem() { _onHealth = OnHealth; _onDead = OnDead; }

    public float DamageShade => _damageFill?.Alpha ?? 0;
    public bool IsFocused => _selectionBorder != null && _selectionBorder.Color == Focused;

    protected override void OnFirstFrame() { if (_button != null) _button.Clicked += OnClick; }

    /// <summary>Shows <paramref name="e"/>, leaving the unit it showed before (a portrait is reused for the next unit).</summary>
    public void Init(Entity e, Action<BsUiSelectionPanelSelectedItem> onClick)
    {
        Release();
        Entity = e;
        if (_picture != null) _picture.Sprite = e.Data?.Icon;
        _clickEvent = onClick;
        _statController = e.GetModule<ModuleStatsController>(false);
        HighLight(false);
        if (_statController != null)
        {
            _statController.StatController.Subscribe(StatType.HealthCurrent, _onHealth);
            OnHealth(_statController.StatController.GetStat(StatType.HealthCurrent));
        }
        e.Subscribe(_onDead);
    }

    void OnHealth(float h)
    {
        if (_damageFill == null || _statController == null) return;
        float f = BsUiSelectionPanelStats.Fraction(h, _statController.StatController.GetStat(StatType.HealthMax));
        _damageFill.Alpha = MathF.Max(0, 0.7f - f);
    }

    void OnDead(GameSceneUnitDeadEvent e) { if (this.Exists()) World.Destroy(Object); }

    public void OnClick() => _clickEvent?.Invoke(this);

    public void HighLight(bool s) { if (_selectionBorder != null) _selectionBorder.Color = s ? Focused : Plain; }

    protected override void OnDestroyed() => Release();

    /// <summary>Leaves the unit shown (the portrait is put aside for another).</summary>
    internal void Release()
    {
        _statController?.StatController.UnSubscribe(StatType.HealthCurrent, _onHealth);
        Entity?.UnSubscribe(_onDead);
        _statController = null;
        Entity = null;
    }
}

/// <summary>The focused unit's name and picture.</summary>
public sealed class BsUiSelectionPanelPreview : Component
{
    [Authored] UiText? _title;
    [Authored] UiImage? _picture;
    public Entity? Entity { get; private set; }
    public string Title => _title?.Text ?? "";

    public void Show(Entity e)
    {
        Entity = e;
        if (_title != null) _title.Text = e.Data?.Id ?? e.Object.Name;
        if (_picture != null) _picture.Sprite = e.Data?.Icon;
    }
}

/// <summary>The focused unit's health (figures and bar) and damage, kept current through its stat callbacks.</summary>
public sealed class BsUiSelectionPanelStats : Component
{
    [Authored] SceneObject? _root;
    [Authored] UiText? _damage;
    [Authored] UiText? _health;
    [Authored] UiImage? _healthBar;
    ModuleStatsController? _controller;
    readonly Action<float> _onHealth, _onDamage;

    public BsUiSelectionPanelStats() { _onHealth = _ => RefreshHealth(); _onDamage = _ => RefreshDamage(); }

    public string HealthText => _health?.Text ?? "";
    public string DamageText => _damage?.Text ?? "";
    public float HealthFill => _healthBar?.FillAmount ?? 0;
    public ModuleStatsController? Shown => _controller;

    /// <summary>
    /// Current over maximum health, from 0 to 1. A maximum of 0 (a unit whose record gives none) divides
    /// nothing: such a unit shows full while it has any health and empty without.
    /// </summary>
    public static float Fraction(float current, float max)
    {
        if (max > 0) return Math.Clamp(current / max, 0, 1);
        return current > 0 ? 1 : 0;
    }

    public void Show(ModuleStatsController stats)
    {
        if (_root.Exists()) _root!.Active = true;
        Clear();
        _controller = stats;
        var sc = stats.StatController;
        sc.Subscribe(StatType.HealthCurrent, _onHealth);
        sc.Subscribe(StatType.HealthMax, _onHealth);
        sc.Subscribe(StatType.DamageCurrent, _onDamage);
        sc.Subscribe(StatType.DamageMax, _onDamage);
        RefreshHealth();
        RefreshDamage();
    }

    /// <summary>Drops the shown unit's subscriptions.</summary>
    public void Clear()
    {
        if (_controller == null) return;
        var sc = _controller.StatController;
        sc.UnSubscribe(StatType.HealthCurrent, _onHealth);
        sc.UnSubscribe(StatType.HealthMax, _onHealth);
        sc.UnSubscribe(StatType.DamageCurrent, _onDamage);
        sc.UnSubscribe(StatType.DamageMax, _onDamage);
        _controller = null;
    }

    public void Hide()
    {
        Clear();
        if (_root.Exists()) _root!.Active = false;
    }

    (float Current, float Max) _healthShown, _damageShown;

    void RefreshHealth()
    {
        if (_controller == null) return;
        var sc = _controller.StatController;
        float cur = sc.GetStat(StatType.HealthCurrent), max = sc.GetStat(StatType.HealthMax);
        // Whole points, the current one rounded up so a living unit never reads 0. The text is made again only
        // when a figure changed: a new focus on a unit like the last one, or a blow within the same point, makes none.
        var health = (MathF.Ceiling(cur), max);
        if (_health != null && (_health.Text.Length == 0 || health != _healthShown))
        {
            _health.Text = string.Format(CultureInfo.InvariantCulture, "{0:0}/{1:0}", health.Item1, max);
            _healthShown = health;
        }
        if (_healthBar != null) _healthBar.FillAmount = Fraction(cur, max);
    }

    void RefreshDamage()
    {
        if (_controller == null || _damage == null) return;
        var sc = _controller.StatController;
        var damage = (sc.GetStat(StatType.DamageCurrent), sc.GetStat(StatType.DamageMax));
        if (_damage.Text.Length > 0 && damage == _damageShown) return;
        _damage.Text = string.Format(CultureInfo.CurrentCulture, "{0}-{1}", damage.Item1, damage.Item2);
        _damageShown = damage;
    }

    protected override void OnDestroyed() => Clear();
}

/// <summary>
/// The HUD's action buttons: deselect, select the whole squad again, and steer the focused unit directly
/// (the third-person control) or hand it back to the squad.
/// </summary>
public sealed class BsUiActionPanel : BsUiPanel
{
    [Authored] UiButton? _deselectButton;
    [Authored] UiButton? _selectAllButton;
    [Authored] UiButton? _steerButton;
    [Authored] UiText? _steerLabel;
    EventsSubscriber<BsUiActionPanel>? _subscriber;

    protected override void OnCreate() => _subscriber = new EventsSubscriber<BsUiActionPanel>(this);

    protected override void OnFirstFrame()
    {
        if (_deselectButton != null) _deselectButton.Clicked += ClickDeSelect;
        if (_selectAllButton != null) _selectAllButton.Clicked += ClickSelectAll;
        if (_steerButton != null) _steerButton.Clicked += ClickSteer;
    }

    protected override void OnDestroyed() => _subscriber?.Destroy();

    public void ClickDeSelect() => ui?.OnClickDeSelect();

    public void ClickSelectAll() => master?.GetController<BsControllerInput>()?.SelectAll();

    /// <summary>Steers the first selected unit with the stick, or, when one is steered already, lets it go.</summary>
    public void ClickSteer()
    {
        var steer = master?.GetController<BsThirdPersonController>();
        var input = master?.GetController<BsControllerInput>();
        if (steer == null || input == null) return;
        if (steer.IsActivate && steer.Unit != null) steer.Deactivate();
        else if (input.Selected.Count > 0) steer.Activate(input.Selected[0]);
        if (_steerLabel != null) _steerLabel.Text = steer.IsActivate ? "Squad" : "Steer";
    }
}

/// <summary>An action's button; made by nothing in the game yet (the action panel's buttons are its own).</summary>
public sealed class BsUiActionPanelItem : Component
{
    Command? _action;
    public Command? Action => _action;
    public void Init(Command action) => _action = action;
}
