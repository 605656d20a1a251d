using System.Numerics;
using CrystalSquad.Platform;

namespace CrystalSquad.Game;

/// <summary>
/// The level-up window: for each level gained it pauses the game and offers at most two choices drawn from a
/// pool that depends on the level being left (stat upgrades, new units, abilities and weapons). A pick applies
/// at once; weapons and abilities picked are remembered for the whole battle and given to units that join later.
/// Choices are picked with the mouse or with keys 1 and 2.
/// </summary>
public sealed class WindowUpgradeBoth : WindowBase, IFrameHook
{
    /// <summary>A display name for a data asset.</summary>
    public sealed class Locs
    {
        public string Id = "";
        public string Name = "";
    }

    /// <summary>What a choice gives.</summary>
    public enum ChoiceKind { Upgrade, Unit, Weapon, Ability }

    [Authored] List<DataAbility> _upgradeStats = new();
    [Authored] List<DataUnit> _units = new();
    [Authored] List<DataWeapon> _weapons = new();
    [Authored] List<DataAbility> _ability = new();
    [Authored] SceneObject? _root;
    [Authored] List<Locs> _locs = new();
    /// <summary>One choice: a button with an image (the icon) and a text (the name); kept inactive in the window.</summary>
    [Authored] SceneObject? _slot;
    [Authored] SceneObject? _container;
    /// <summary>Space between two shown cards, as a fraction of the container's width.</summary>
    [Authored] float _cardGap = 0.04f;
    /// <summary>Label under the name for each kind of choice, in <see cref="ChoiceKind"/> order.</summary>
    [Authored] List<string> _kindLabels = new() { "Upgrade", "New unit", "Weapon", "Ability" };
    int _levelOpened;
    int _levelCurrent;
    BattleSceneLevelMaster? _master;
    UnitGroup? _group;
    readonly List<DataAbility> _abilityGot = new();
    readonly List<DataWeapon> _weaponsGot = new();
    List<SceneObject> _choices = new();
    readonly List<Choice> _made = new();
    readonly List<Choice> _shown = new();
    bool _oneDown, _twoDown;

    public const float PopStart = 0.7f, PopPeak = 1.2f, PopTime = 0.3f;

    sealed class Choice
    {
        public SceneObject Button = null!;
        public DataRecord Data = null!;
        public ChoiceKind Kind;
        public Action Pick = null!;
    }

    public int LevelOpened => _levelOpened;
    public int LevelCurrent => _levelCurrent;
    public IReadOnlyList<DataAbility> AbilityGot => _abilityGot;
    public IReadOnlyList<DataWeapon> WeaponsGot => _weaponsGot;
    public IReadOnlyList<DataAbility> UpgradeStats => _upgradeStats;
    public IReadOnlyList<DataUnit> UnitsPool => _units;
    public IReadOnlyList<DataWeapon> WeaponsPool => _weapons;
    public IReadOnlyList<DataAbility> AbilityPool => _ability;
    public SceneObject? Root => _root;
    /// <summary>The number of choices shown now.</summary>
    public int ShownCount => _shown.Count;

    /// <summary>The button of the shown choice <paramref name="i"/> (0 is the left card, key 1).</summary>
    public UiButton? ShownButton(int i) => (uint)i < (uint)_shown.Count ? _shown[i].Button.Get<UiButton>() : null;
    public DataRecord? ShownData(int i) => (uint)i < (uint)_shown.Count ? _shown[i].Data : null;
    public ChoiceKind? ShownKind(int i) => (uint)i < (uint)_shown.Count ? _shown[i].Kind : null;

    public override void OnShow(WindowManager.WindowSettings settings)
    {
        // A key already held when the window opens is not a pick.
        _oneDown = World.Input.IsDown(Key.Digit1);
        _twoDown = World.Input.IsDown(Key.Digit2);
        TimeManager.Of(World)?.SetPause(true);
        base.OnShow(settings);
    }

    public override void OnClose()
    {
        TimeManager.Of(World)?.SetPause(false);
        base.OnClose();
    }

    public void Init(BattleSceneLevelMaster? master, UnitGroup? group, int levelWas, int level)
    {
        _choices = new List<SceneObject>();
        _made.Clear();
        _shown.Clear();
        ClearContainer();
        PopIn();
        _master = master;
        _group = group;
        _levelOpened = levelWas;
        _levelCurrent = level;
        switch (levelWas)
        {
            case 0: case 2: case 5: case 6: FillUpgradeStats(); break;
            case 1: case 4: case 8: FillUnits(); break;
            case 3: case 7: case 9: FillAbility(); FillWeapons(); break;
        }
        if (_choices.Count == 0)
        {
            // Nothing for this level: the next gained level still gets its pick; with none left the window goes.
            if (levelWas + 1 < level) Init(master, group, levelWas + 1, level);
            else Close();
            return;
        }
        for (int i = 0; i < _choices.Count; i++) _choices[i].Active = false;
        for (int k = 0; k < 2 && _choices.Count > 0; k++)
        {
            int at = World.Random.Range(0, _choices.Count);
            var button = _choices[at];
            _choices.RemoveAt(at);
            button.Active = true;
            var c = Find(button);
            if (c != null) _shown.Add(c);
        }
        LayoutShown();
    }

    void ClearContainer()
    {
        if (_container == null) return;
        var kids = _container.Children;
        // Switched off at once, so an old card can neither be drawn nor clicked in the frame it waits to go.
        for (int i = 0; i < kids.Count; i++) { kids[i].Active = false; World.Destroy(kids[i]); }
    }

    void PopIn()
    {
        if (_root == null) return;
        World.Tweens.StopAll(_root);
        _root.LocalScale = new Vector3(PopStart);
        // Real time: the window pauses the game and must still pop.
        World.Tweens.Sequence(_root)
            .Append(World.Tweens.Scale(_root, PopPeak, PopTime))
            .Append(World.Tweens.Scale(_root, 1f, PopTime))
            .SetRealTime();
    }

    /// <summary>Places the shown cards side by side in the container, the first on the left; one card sits in the middle.</summary>
    void LayoutShown()
    {
        int n = _shown.Count;
        float w = (1f - _cardGap) / 2f;
        for (int i = 0; i < n; i++)
        {
            var r = _shown[i].Button.Get<UiRect>();
            if (r != null)
            {
                float x0 = n == 1 ? (1f - w) / 2f : i * (w + _cardGap);
                r.AnchorMin = new Vector2(x0, 0);
                r.AnchorMax = new Vector2(x0 + w, 1);
                r.Size = Vector2.Zero;
                r.Offset = Vector2.Zero;
            }
            var key = _shown[i].Button.FindPath("Key/Label")?.Get<UiText>();
            if (key != null) key.Text = (i + 1).ToString();
        }
    }

    Choice? Find(SceneObject button)
    {
        for (int i = 0; i < _made.Count; i++) if (_made[i].Button == button) return _made[i];
        return null;
    }

    public void OnFrame()
    {
        // A press is a key found down that was up at the last look, whichever hook set it this frame or the last.
        var input = World.Input;
        bool one = input.IsDown(Key.Digit1), two = input.IsDown(Key.Digit2);
        bool pickOne = one && !_oneDown, pickTwo = two && !_twoDown;
        _oneDown = one;
        _twoDown = two;
        if (pickOne) Pick(0);
        else if (pickTwo) Pick(1);
    }

    /// <summary>Picks the shown choice <paramref name="index"/> as its button would; false when there is none.</summary>
    public bool Pick(int index)
    {
        var b = ShownButton(index);
        if (b == null) return false;
        b.Click();
        return true;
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
    public static bool Required(DataEntity? a, UnitTag[]? tags) => Required(a, (IReadOnlyList<UnitTag>?)tags);

    public static bool Required(DataEntity? a, List<UnitTag>? tags) => Required(a, (IReadOnlyList<UnitTag>?)tags);

    static bool Required(DataEntity? a, IReadOnlyList<UnitTag>? tags)
    {
        if (a == null) return false;
        if (a.Tags.Count == 0 || tags == null || tags.Count == 0) return true;
        for (int i = 0; i < tags.Count; i++) if (a.HasTag(tags[i])) return true;
        return false;
    }

    bool AnySquadUnit(IReadOnlyList<UnitTag> tags)
    {
        var units = _group?.Units;
        if (units == null) return false;
        for (int i = 0; i < units.Count; i++)
            if (units[i].IsAlive && Required(units[i].Data, tags)) return true;
        return false;
    }

    public void FillUpgradeStats()
    {
        for (int i = 0; i < _upgradeStats.Count; i++)
        {
            var a = _upgradeStats[i];
            if (a != null && AnySquadUnit(a.UnitTag)) CreateAbility(a, ChoiceKind.Upgrade);
        }
    }

    public void FillUnits()
    {
        for (int i = 0; i < _units.Count; i++) if (_units[i] != null) CreateUnits(_units[i]);
    }

    public void FillAbility()
    {
        for (int i = 0; i < _ability.Count; i++)
        {
            var a = _ability[i];
            if (a != null && !_abilityGot.Contains(a)) CreateAbility(a, ChoiceKind.Ability);
        }
    }

    public void FillWeapons()
    {
        for (int i = 0; i < _weapons.Count; i++)
        {
            var w = _weapons[i];
            if (w != null && AnySquadUnit(w.UnitTag)) CreateWeapon(w);
        }
    }

    public void CreateUnits(DataUnit a) => MakeChoice(a, a.Icon, ChoiceKind.Unit, () => PickUnit(a));

    public void CreateWeapon(DataWeapon a)
    {
        if (_weaponsGot.Contains(a)) return;
        MakeChoice(a, a.Icon, ChoiceKind.Weapon, () => PickWeapon(a));
    }

    public void CreateAbility(DataAbility a) => CreateAbility(a, _upgradeStats.Contains(a) ? ChoiceKind.Upgrade : ChoiceKind.Ability);

    void CreateAbility(DataAbility a, ChoiceKind kind) => MakeChoice(a, a.Icon, kind, () => PickAbility(a));

    void MakeChoice(DataRecord data, string? icon, ChoiceKind kind, Action pick)
    {
        if (_slot == null || _container == null) { Logging.LogError(Object, "The level-up window has no slot or container"); return; }
        var o = World.Instantiate(_slot, parent: _container);
        o.Active = true;
        o.Name = data.Name;
        var image = o.FindPath("Icon")?.Get<UiImage>();
        if (image != null) image.Sprite = string.IsNullOrEmpty(icon) ? null : icon;
        var name = o.GetInChildren<UiText>(true);
        if (name != null) name.Text = GetLoc(data.Name) ?? data.Name;
        var label = o.FindPath("Kind")?.Get<UiText>();
        if (label != null && (int)kind < _kindLabels.Count) label.Text = _kindLabels[(int)kind];
        var choice = new Choice { Button = o, Data = data, Kind = kind, Pick = pick };
        var button = o.Get<UiButton>();
        if (button != null) button.Clicked += () => OnPick(choice);
        _choices.Add(o);
        _made.Add(choice);
    }

    void OnPick(Choice c)
    {
        // Only a card on show counts: a press that began on the cards of the level just served picks nothing.
        if (IsClosing || !_shown.Contains(c)) return;
        AudioManager.Of(World)?.PlayOneShot("click");
        try { c.Pick(); }
        catch (Exception e) { Logging.LogError(Object, "Level-up pick failed: " + e); }
        OnClick();
    }

    void PickUnit(DataUnit a)
    {
        var leader = _group?.Leader;
        if (_master == null || !leader.Exists()) { Logging.LogError(Object, "No squad leader to join"); return; }
        var u = _master.SpawnUnit(leader!.Position, a, leader.Team);
        if (u == null) return;
        for (int i = 0; i < _weaponsGot.Count; i++) WearItem(u, _weaponsGot[i]);
        for (int i = 0; i < _abilityGot.Count; i++) LearnAbility(u, _abilityGot[i]);
    }

    void PickWeapon(DataWeapon a)
    {
        var units = SquadSnapshot();
        for (int i = 0; i < units.Count; i++) WearItem(units[i], a);
    }

    void PickAbility(DataAbility a)
    {
        var units = SquadSnapshot();
        for (int i = 0; i < units.Count; i++) LearnAbility(units[i], a);
        if (!_abilityGot.Contains(a)) _abilityGot.Add(a);
    }

    // The squad may change while a pick is applied (a unit joins on initialisation): walk a copy.
    List<Entity> SquadSnapshot()
    {
        var l = new List<Entity>();
        var units = _group?.Units;
        if (units != null) for (int i = 0; i < units.Count; i++) if (units[i].IsAlive) l.Add(units[i]);
        return l;
    }

    public void LearnAbility(Entity unit, DataAbility a)
    {
        if (_master == null || !unit.IsAlive || !Required(unit.Data, a.UnitTag)) return;
        _master.SpawnAbility(a, unit.Position, unit);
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

    public void OnClick()
    {
        _levelOpened++;
        if (_levelOpened < _levelCurrent) Init(_master, _group, _levelOpened, _levelCurrent);
        else Close();
    }
}
