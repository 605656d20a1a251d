using System.Numerics;
using CrystalSquad.Platform;

namespace CrystalSquad.Game;

/// <summary>
/// The level-up window: shows the choices of a <see cref="LevelUpOffer"/> as cards and hands a pick back to it. It
/// pauses the game while open; choices are picked with the mouse or with keys 1 and 2. The window is hidden, not
/// destroyed, between level-ups, so the offer and what was picked last the whole battle.
/// </summary>
public sealed class WindowUpgradeBoth : WindowBase, IFrameHook
{
    /// <summary>A display name for a data asset.</summary>
    public sealed class Locs
    {
        public string Id = "";
        public string Name = "";
    }

    [Authored] List<DataAbility> _upgradeStats = new();
    [Authored] List<DataUnit> _units = new();
    [Authored] List<DataWeapon> _weapons = new();
    [Authored] List<DataAbility> _ability = new();
    [Authored] SceneObject? _root;
    [Authored] List<Locs> _locs = new();
    /// <summary>One choice: a button with an image (the icon) and texts (name, kind, what it gives, for whom); kept inactive in the window.</summary>
    [Authored] SceneObject? _slot;
    [Authored] SceneObject? _container;
    /// <summary>Space between two shown cards, as a fraction of the container's width.</summary>
    [Authored] float _cardGap = 0.04f;
    /// <summary>Label under the name for each kind of choice, in <see cref="LevelUpOffer.ChoiceKind"/> order.</summary>
    [Authored] List<string> _kindLabels = new() { "Upgrade", "New unit", "Weapon", "Ability" };
    BattleSceneLevelMaster? _master;
    LevelUpOffer? _offer;
    readonly List<SceneObject> _cards = new();
    bool _oneDown, _twoDown;

    public const float PopStart = 0.7f, PopPeak = 1.2f, PopTime = 0.3f;

    /// <summary>What is on offer and what was picked in this battle.</summary>
    public LevelUpOffer Offer => _offer ??= new LevelUpOffer(_upgradeStats, _units, _weapons, _ability, _locs);
    public int LevelOpened => Offer.LevelOpened;
    public int LevelCurrent => Offer.LevelCurrent;
    public SceneObject? Root => _root;
    /// <summary>The number of choices shown now.</summary>
    public int ShownCount => _cards.Count;

    /// <summary>The button of the shown choice <paramref name="i"/> (0 is the left card, key 1).</summary>
    public UiButton? ShownButton(int i) => (uint)i < (uint)_cards.Count ? _cards[i].Get<UiButton>() : null;
    public LevelUpOffer.Choice? Shown(int i) => (uint)i < (uint)_cards.Count && i < Offer.Shown.Count ? Offer.Shown[i] : null;
    public DataRecord? ShownData(int i) => Shown(i)?.Data;
    public LevelUpOffer.ChoiceKind? ShownKind(int i) => Shown(i)?.Kind;

    public override void OnShow(WindowManager.WindowSettings settings)
    {
        // A key already held when the window opens is not a pick.
        var keys = LiveSettings.Of(World);
        _oneDown = World.Input.IsDown(keys.PickFirst);
        _twoDown = World.Input.IsDown(keys.PickSecond);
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
        _master = master;
        Show(Offer.Open(group, levelWas, level, World.Random));
    }

    /// <summary>Lays out the cards of the offer's current round, or closes when it has none.</summary>
    void Show(bool anything)
    {
        _cards.Clear();
        ClearContainer();
        PopIn();
        if (!anything) { Close(); return; }
        var shown = Offer.Shown;
        for (int i = 0; i < shown.Count; i++)
        {
            var card = MakeCard(shown[i]);
            if (card == null) break;
            _cards.Add(card);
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

    void PopIn() => PopIn(World, _root);

    /// <summary>The upgrade windows' pop-in: from a little small, past full size and back.</summary>
    public static void PopIn(World world, SceneObject? window)
    {
        if (window == null) return;
        world.Tweens.StopAll(window);
        window.LocalScale = new Vector3(PopStart);
        // Real time: the window pauses the game and must still pop.
        world.Tweens.Sequence(window)
            .Append(world.Tweens.Scale(window, PopPeak, PopTime))
            .Append(world.Tweens.Scale(window, 1f, PopTime))
            .SetRealTime();
    }

    /// <summary>Places the shown cards side by side in the container, the first on the left; one card sits in the middle.</summary>
    void LayoutShown()
    {
        int n = _cards.Count;
        float w = (1f - _cardGap) / 2f;
        for (int i = 0; i < n; i++)
        {
            var r = _cards[i].Get<UiRect>();
            if (r != null)
            {
                float x0 = n == 1 ? (1f - w) / 2f : i * (w + _cardGap);
                r.AnchorMin = new Vector2(x0, 0);
                r.AnchorMax = new Vector2(x0 + w, 1);
                r.Size = Vector2.Zero;
                r.Offset = Vector2.Zero;
            }
            var key = _cards[i].FindPath("Key/Label")?.Get<UiText>();
            if (key != null) key.Text = (i + 1).ToString();
        }
    }

    public void OnFrame()
    {
        // A press is a key found down that was up at the last look, whichever hook set it this frame or the last.
        var input = World.Input;
        var keys = LiveSettings.Of(World);
        bool one = input.IsDown(keys.PickFirst), two = input.IsDown(keys.PickSecond);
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

    public string? GetLoc(string? a) => Offer.GetLoc(a);

    /// <summary>See <see cref="LevelUpOffer.Required"/>.</summary>
    public static bool Required(DataEntity? a, IReadOnlyList<UnitTag>? tags) => LevelUpOffer.Required(a, tags);

    SceneObject? MakeCard(LevelUpOffer.Choice c)
    {
        if (_slot == null || _container == null) { Logging.LogError(Object, "The level-up window has no slot or container"); return null; }
        var o = World.Instantiate(_slot, parent: _container);
        o.Active = true;
        o.Name = c.Data.Name;
        var icon = c.Data switch { DataAbility a => a.Icon, DataEntity e => e.Icon, DataWeapon w => w.Icon, _ => null };
        var image = o.FindPath("Icon")?.Get<UiImage>();
        if (image != null) image.Sprite = string.IsNullOrEmpty(icon) ? null : icon;
        SetText(o, "Name", c.Name);
        if ((int)c.Kind < _kindLabels.Count) SetText(o, "Kind", _kindLabels[(int)c.Kind]);
        SetText(o, "Gives", c.Gives);
        SetText(o, "For", c.For);
        var button = o.Get<UiButton>();
        if (button != null) button.Clicked += () => OnPick(o, c);
        return o;
    }

    static void SetText(SceneObject card, string path, string text)
    {
        var t = card.FindPath(path)?.Get<UiText>();
        if (t != null) t.Text = text;
    }

    void OnPick(SceneObject card, LevelUpOffer.Choice c)
    {
        // Only a card on show counts: a press that began on the cards of the level just served picks nothing.
        if (IsClosing || !_cards.Contains(card)) return;
        AudioManager.Of(World)?.PlayOneShot("click");
        try { Offer.Apply(c, _master); }
        catch (Exception e) { Logging.LogError(Object, "Level-up pick failed: " + e); }
        OnClick();
    }

    public void OnClick()
    {
        if (Offer.Next(World.Random)) { Show(true); return; }
        _cards.Clear();
        Close();
    }
}
