using System.Numerics;
using CrystalSquad.Platform;

namespace CrystalSquad.Game;

/// <summary>
/// The unit-card window: shows the cards of a <see cref="UnitUpgradeOffer"/> and hands a click back to it. Each
/// card adds a unit to the squad or upgrades one; keys 1 to 3 pick as clicks do. The level form pauses the game.
/// </summary>
public sealed class WindowUnitUpgrades : WindowBase, IFrameHook
{
    [Authored] SceneObject? _window;
    [Authored] List<UnitUpgradeOffer.CardToUnit> _cardToUnits = new();
    [Authored] List<DataEntity> _unitsCanAdd = new();
    [Authored] List<DataEntity> _baseUnits = new();
    /// <summary>The card buttons, at least three; each has a picture "Picture", a name "Name" and a line "Kind".</summary>
    [Authored] public List<UiImage> Cards = new();
    [Authored] int _limit = -1;
    [Authored] List<UnitClass> _filters = new();
    /// <summary>Display names of unit kinds, by record name.</summary>
    [Authored] List<WindowUpgradeBoth.Locs> _locs = new();
    UnitUpgradeOffer? _offer;
    readonly bool[] _keyDown = new bool[3];
    static readonly Key[] PickKeys = { Key.Digit1, Key.Digit2, Key.Digit3 };

    public UnitUpgradeOffer Offer
    {
        get
        {
            if (_offer != null) return _offer;
            _offer = new UnitUpgradeOffer(_cardToUnits, _unitsCanAdd, _baseUnits, Cards.Count);
            _offer.SetLimit(_limit);
            _offer.SetFilters(_filters);
            for (int i = 0; i < Cards.Count; i++)
            {
                int at = i;
                var b = Cards[i]?.Object.Get<UiButton>();
                if (b != null) b.Clicked += () => Pick(at);
            }
            return _offer;
        }
    }

    public SceneObject? Panel => _window;
    /// <summary>Set between the fights of a campaign: what is taken is also given to the squads of later levels.</summary>
    public bool KeepForCampaign;
    /// <summary>Called once when the window next closes.</summary>
    public Action? Closed;

    void NoteForCampaign()
    {
        var unit = Offer.LastUnit;
        if (unit == null) return;
        var keep = CampaignSquad.Install(World);
        if (Offer.LastKind == UnitUpgradeOffer.CardKind.Upgrade && Offer.LastFrom != null) keep.NoteUpgrade(Offer.LastFrom, unit);
        else if (Offer.LastKind == UnitUpgradeOffer.CardKind.Spawn) keep.NoteAdded(unit);
    }

    public void SetLimit(int l) { _limit = l; Offer.SetLimit(l); }
    public void SetFilters(List<UnitClass> a) { _filters = a; Offer.SetFilters(a); }

    public override void OnShow(WindowManager.WindowSettings settings)
    {
        for (int i = 0; i < PickKeys.Length; i++) _keyDown[i] = World.Input.IsDown(PickKeys[i]);
        base.OnShow(settings);
    }

    public override void OnClose()
    {
        IsClosing = true;
        TimeManager.Of(World)?.SetPause(false);
        base.OnClose();
        var then = Closed;
        Closed = null;
        KeepForCampaign = false;
        then?.Invoke();
    }

    /// <summary>The start offer; it does not pause the game.</summary>
    public void InitStart(BattleSceneLevelMaster? master, UnitGroup? group, Vector3 vec)
    {
        PopIn();
        Offer.InitStart(master, group, vec);
        Refresh();
    }

    /// <summary>The level offer: three cards for the level <paramref name="levelWas"/>; closes at once when none can be shown.</summary>
    public void Init(BattleSceneLevelMaster? master, UnitGroup? group, int levelWas, int level, bool noUpgrade = false, bool noAdd = false)
    {
        TimeManager.Of(World)?.SetPause(true);
        PopIn();
        Offer.Init(master, group, levelWas, level, noUpgrade, noAdd, World.Random);
        Refresh();
    }

    void PopIn() => WindowUpgradeBoth.PopIn(World, _window);

    /// <summary>Draws the offer's cards; closes the window when none is on show.</summary>
    void Refresh()
    {
        var cards = Offer.Cards;
        for (int i = 0; i < Cards.Count && i < cards.Count; i++)
        {
            var image = Cards[i];
            if (image == null) continue;
            var c = cards[i];
            image.Object.Active = c.Visible;
            if (!c.Visible) continue;
            var picture = image.Object.FindPath("Picture")?.Get<UiImage>();
            if (picture != null) picture.Sprite = c.Picture ?? c.Unit?.Icon;
            SetText(image.Object, "Name", Loc(c.Unit));
            SetText(image.Object, "Kind", c.Kind == UnitUpgradeOffer.CardKind.Upgrade ? "Upgrade " + Loc(c.Target?.Data) : "New unit");
            SetText(image.Object, "Key/Label", (i + 1).ToString());
        }
        if (!Offer.IsOpen && !IsClosing && Object.Active) Close();
    }

    string Loc(DataRecord? d)
    {
        if (d == null) return "";
        for (int i = 0; i < _locs.Count; i++) if (_locs[i].Id == d.Name) return _locs[i].Name;
        return d.Name;
    }

    static void SetText(SceneObject card, string path, string text)
    {
        var t = card.FindPath(path)?.Get<UiText>();
        if (t != null) t.Text = text;
    }

    public void OnFrame()
    {
        var input = World.Input;
        int pick = -1;
        for (int i = 0; i < PickKeys.Length; i++)
        {
            bool down = input.IsDown(PickKeys[i]);
            if (down && !_keyDown[i] && pick < 0) pick = i;
            _keyDown[i] = down;
        }
        if (pick >= 0) Pick(pick);
    }

    /// <summary>Takes card <paramref name="index"/> as its button would; false when it is not on show or cannot give.</summary>
    public bool Pick(int index)
    {
        if (IsClosing || !Object.Active) return false;
        if (!Offer.Pick(index, World.Random)) return false;
        AudioManager.Of(World)?.PlayOneShot("click");
        if (KeepForCampaign) NoteForCampaign();
        Refresh();
        return true;
    }
}

/// <summary>
/// The ability-icon window: one pair of icons from an <see cref="AbilityUpgradeOffer"/>, whose first two pairs arm
/// the squad's archers or mages at once. Any icon, or key 1, closes it. It pauses the game while open.
/// </summary>
public sealed class WindowAbilityUpgrades : WindowBase, IFrameHook
{
    [Authored] DataWeapon? _archerWeapons;
    [Authored] DataWeapon? _mageWeapons;
    /// <summary>Six icon buttons, in pairs 0–1, 2–3, 4–5.</summary>
    [Authored] List<UiImage> _icons = new();
    [Authored] SceneObject? _window;
    /// <summary>The line under the icons for each pair.</summary>
    [Authored] UiText? _caption;
    [Authored] List<string> _captions = new();
    AbilityUpgradeOffer? _offer;
    bool _keyDown;

    public AbilityUpgradeOffer Offer => _offer ??= new AbilityUpgradeOffer(_archerWeapons, _mageWeapons);
    public IReadOnlyList<UiImage> Icons => _icons;
    public string Caption => _caption?.Text ?? "";

    protected override void OnCreate()
    {
        base.OnCreate();
        for (int i = 0; i < _icons.Count; i++)
        {
            var b = _icons[i]?.Object.Get<UiButton>();
            if (b != null) b.Clicked += ClickIcon;
        }
    }

    public override void OnShow(WindowManager.WindowSettings settings)
    {
        _keyDown = World.Input.IsDown(Key.Digit1);
        base.OnShow(settings);
        TimeManager.Of(World)?.SetPause(true);
    }

    public override void OnClose()
    {
        base.OnClose();
        TimeManager.Of(World)?.SetPause(false);
    }

    public void Init1(UnitGroup? squad) { Offer.Init1(squad); Refresh(); }
    public void Init2(UnitGroup? squad) { Offer.Init2(squad); Refresh(); }
    public void Init3() { Offer.Init3(); Refresh(); }

    /// <summary>
    /// The pair that gives this squad something (see <see cref="AbilityUpgradeOffer.Choose"/>); with
    /// <paramref name="keepForCampaign"/> the weapon is also given to that class in later levels.
    /// </summary>
    public void InitFor(UnitGroup? squad, bool keepForCampaign = false)
    {
        int pair = Offer.Choose(squad);
        Offer.Open(pair, squad);
        Refresh();
        if (!keepForCampaign) return;
        if (pair == 0 && _archerWeapons != null) CampaignSquad.Install(World).NoteWeapon(UnitTag.Archer, _archerWeapons);
        if (pair == 1 && _mageWeapons != null) CampaignSquad.Install(World).NoteWeapon(UnitTag.Mage, _mageWeapons);
    }

    public void Clear() { Offer.Clear(); Refresh(); }

    public void Animate() => WindowUpgradeBoth.PopIn(World, _window);

    void Refresh()
    {
        Animate();
        for (int i = 0; i < _icons.Count; i++) if (_icons[i] != null) _icons[i].Object.Active = Offer.IsShown(i);
        int pair = Offer.Pair;
        if (_caption != null) _caption.Text = pair >= 0 && pair < _captions.Count ? _captions[pair] : "";
    }

    void ClickIcon()
    {
        if (IsClosing) return;
        AudioManager.Of(World)?.PlayOneShot("click");
        Close();
    }

    public void OnFrame()
    {
        bool down = World.Input.IsDown(Key.Digit1);
        bool press = down && !_keyDown;
        _keyDown = down;
        if (press && !IsClosing && Object.Active) ClickIcon();
    }
}

/// <summary>
/// Between two fights of the campaign: after a won level that has a level after it, the unit-card window offers one
/// pick, then the ability-icon window arms the squad's archers or mages. What they give is kept for later levels.
/// </summary>
public static class BetweenFights
{
    public static void Open(World world, BattleSceneLevelMaster? master)
    {
        var wm = WindowManager.Of(world);
        if (wm == null) return;
        var squad = world.FindFirst<UnitGroup>();
        var cards = wm.Show<WindowUnitUpgrades>();
        if (cards == null) { OpenArmoury(wm, squad); return; }
        cards.KeepForCampaign = true;
        cards.Closed = () => { if (!world.IsQuitting && master.Exists()) OpenArmoury(wm, squad); };
        // One pick for the level won.
        cards.Init(master, squad, 0, 1);
    }

    static void OpenArmoury(WindowManager wm, UnitGroup? squad)
    {
        if (!wm.Exists()) return;
        wm.Show<WindowAbilityUpgrades>()?.InitFor(squad, true);
    }
}
