using System.Numerics;
using CrystalSquad.Platform;

namespace CrystalSquad.Game;

/// <summary>
/// What the unit-card window offers and what a pick does, without the window. Its cards either add a unit to the
/// squad or turn a squad unit into its next kind. The start form offers the base kinds, one a card; the level form
/// draws three cards for each gained level. A pick applies at once and either serves the next gained level or ends.
/// </summary>
public sealed class UnitUpgradeOffer
{
    public enum CardKind { Hidden, Spawn, Upgrade }

    /// <summary>The picture shown for a unit kind.</summary>
    public sealed class CardToUnit
    {
        public DataEntity? Unit;
        [ContentPath(extension: ".png")] public string? Card;
    }

    /// <summary>One card: what it gives and whether it is on show.</summary>
    public sealed class Card
    {
        public CardKind Kind;
        public bool Visible;
        /// <summary>The kind a spawn card adds, or the kind an upgrade card turns its unit into.</summary>
        public DataEntity? Unit;
        /// <summary>The squad unit an upgrade card upgrades.</summary>
        public Unit? Target;
        /// <summary>Where a start card's unit appears; level cards draw the place when picked.</summary>
        public Vector3? Place;
        public string? Picture;

        internal void Reset()
        {
            Kind = CardKind.Hidden;
            Unit = null;
            Target = null;
            Place = null;
            Picture = null;
        }
    }

    /// <summary>How far from the leader, on each axis, an added unit may appear.</summary>
    public const float SpawnSpread = 4f;

    readonly IReadOnlyList<CardToUnit> _cardToUnits;
    readonly IReadOnlyList<DataEntity> _unitsCanAdd;
    readonly IReadOnlyList<DataEntity> _baseUnits;
    readonly Card[] _cards;
    readonly List<Entity> _units = new();
    readonly List<Unit> _upgradeUnits = new();
    readonly List<Card> _draw = new();
    readonly List<DataEntity> _addable = new();
    List<UnitClass> _filters = new();
    BattleSceneLevelMaster? _master;
    UnitGroup? _group;
    bool _open;

    public UnitUpgradeOffer(IReadOnlyList<CardToUnit> cardToUnits, IReadOnlyList<DataEntity> unitsCanAdd,
                            IReadOnlyList<DataEntity> baseUnits, int cardCount)
    {
        _cardToUnits = cardToUnits;
        _unitsCanAdd = unitsCanAdd;
        _baseUnits = baseUnits;
        _cards = new Card[Math.Max(0, cardCount)];
        for (int i = 0; i < _cards.Length; i++) _cards[i] = new Card();
    }

    public IReadOnlyList<Card> Cards => _cards;
    public int LevelOpened { get; private set; }
    public int LevelCurrent { get; private set; }
    /// <summary>Squad size from which no unit is offered for adding; −1 for none.</summary>
    public int Limit { get; private set; } = -1;
    public IReadOnlyList<UnitClass> Filters => _filters;
    /// <summary>Whether a card is on offer and may be picked.</summary>
    public bool IsOpen => _open;
    public int ShownCount
    {
        get
        {
            int n = 0;
            for (int i = 0; i < _cards.Length; i++) if (_cards[i].Visible) n++;
            return n;
        }
    }

    /// <summary>The kind of the card taken last, the kind it gave and, for an upgrade, the kind the unit was.</summary>
    public CardKind LastKind { get; private set; }
    public DataUnit? LastUnit { get; private set; }
    public DataUnit? LastFrom { get; private set; }

    public void SetLimit(int l) => Limit = l;
    public void SetFilters(List<UnitClass>? a) => _filters = a ?? new List<UnitClass>();

    /// <summary>The start offer: one card for each base kind (none for a filtered class), adding at <paramref name="vec"/>.</summary>
    public bool InitStart(BattleSceneLevelMaster? master, UnitGroup? group, Vector3 vec)
    {
        _master = master;
        _group = group;
        // The start form serves one pick: after it the offer ends.
        LevelOpened = 0;
        LevelCurrent = 0;
        for (int i = 0; i < _cards.Length; i++)
        {
            var card = _cards[i];
            card.Reset();
            var data = i < _baseUnits.Count ? _baseUnits[i] : null;
            if (data == null || _filters.Contains(data.Class)) { card.Visible = false; continue; }
            СreateSpawn(card, vec, data);
        }
        _open = ShownCount > 0;
        return _open;
    }

    /// <summary>The level offer for <paramref name="levelWas"/>; false when no card could be shown (the window closes).</summary>
    public bool Init(BattleSceneLevelMaster? master, UnitGroup? group, int levelWas, int level, bool noUpgrade, bool noAdd, Rng random)
    {
        if (Limit != -1 && SquadCount(group) >= Limit) noAdd = true;
        LevelOpened = levelWas;
        LevelCurrent = level;
        _group = group;
        _master = master;
        CollectUnits();
        for (int i = 0; i < _cards.Length; i++) _cards[i].Reset();

        _draw.Clear();
        for (int i = 0; i < _cards.Length; i++) _draw.Add(_cards[i]);
        bool canUpgrade = _upgradeUnits.Count > 0;
        var first = Draw(random);
        if (first != null)
        {
            if (canUpgrade && !noUpgrade) СreateUpgrade(first, random);
            else if (noAdd) first.Visible = false;
            else СreateSpawn(first, random);
        }
        var second = Draw(random);
        if (second != null)
        {
            bool roll = random.Range(0, 100) > 50;
            if (roll && _upgradeUnits.Count > 0 && !noUpgrade) СreateUpgrade(second, random);
            else if (!noAdd) СreateSpawn(second, random);
            else if (_upgradeUnits.Count > 0) СreateUpgrade(second, random);
            else second.Visible = false;
        }
        var third = Draw(random);
        if (third != null)
        {
            if (!noAdd) СreateSpawn(third, random);
            else if (_upgradeUnits.Count == 0) third.Visible = false;
            else СreateUpgrade(third, random);
        }
        // A card not drawn has nothing to give: it is not left on show from an earlier round.
        for (int i = 0; i < _draw.Count; i++) _draw[i].Visible = false;
        _draw.Clear();
        _open = ShownCount > 0;
        return _open;
    }

    Card? Draw(Rng random)
    {
        if (_draw.Count == 0) return null;
        int at = random.Range(0, _draw.Count);
        var c = _draw[at];
        _draw.RemoveAt(at);
        return c;
    }

    int SquadCount(UnitGroup? group)
    {
        var units = group?.Units;
        if (units == null) return 0;
        int n = 0;
        for (int i = 0; i < units.Count; i++) if (units[i].IsAlive) n++;
        return n;
    }

    void CollectUnits()
    {
        _units.Clear();
        _upgradeUnits.Clear();
        var self = SelfTeam();
        if (_master == null) return;
        foreach (var u in _master.Units)
        {
            if (!u.IsAlive || u.Team == null || u.Team != self) continue;
            _units.Add(u);
            if (u is Unit unit && unit.GetNextUpgrade() != null) _upgradeUnits.Add(unit);
        }
    }

    BsTeam? SelfTeam() => _master?.GetController<BsControllerPlayers>()?.Player?.Team ?? _group?.Team;

    // The card makers' names begin with the Cyrillic capital Es (U+0421), not a Latin C.
    /// <summary>A start card: adds <paramref name="data"/> at <paramref name="pos"/>.</summary>
    public void СreateSpawn(Card card, Vector3 pos, DataEntity data) => ShowSpawn(card, data, pos);

    /// <summary>Makes <paramref name="card"/> add <paramref name="data"/> (at <paramref name="place"/>, or by the squad).</summary>
    void ShowSpawn(Card card, DataEntity data, Vector3? place)
    {
        card.Kind = CardKind.Spawn;
        card.Unit = data;
        card.Place = place;
        card.Picture = PictureOf(data, false);
        // Offered again, a card hidden in an earlier round is shown.
        card.Visible = true;
    }

    /// <summary>A level card adding a random base kind that passes the filters; hidden when the pool has none.</summary>
    public void СreateSpawn(Card card, Rng random)
    {
        _addable.Clear();
        for (int i = 0; i < _unitsCanAdd.Count; i++)
        {
            var d = _unitsCanAdd[i];
            if (d != null && d.UpgradeLevel == 0 && !_filters.Contains(d.Class)) _addable.Add(d);
        }
        if (_addable.Count == 0) { card.Reset(); card.Visible = false; return; }
        ShowSpawn(card, _addable[random.Range(0, _addable.Count)], null);
    }

    /// <summary>A card upgrading a random squad unit that has a next kind; two cards never name the same unit.</summary>
    public void СreateUpgrade(Card card, Rng random)
    {
        if (_upgradeUnits.Count == 0) { card.Reset(); card.Visible = false; return; }
        int at = random.Range(0, _upgradeUnits.Count);
        var unit = _upgradeUnits[at];
        _upgradeUnits.RemoveAt(at);
        var next = unit.GetNextUpgrade();
        card.Kind = CardKind.Upgrade;
        card.Target = unit;
        card.Unit = next;
        card.Picture = PictureOf(next, true);
        // Offered again, a card hidden in an earlier round is shown.
        card.Visible = true;
    }

    string? PictureOf(DataEntity? data, bool filtered)
    {
        if (data == null) return null;
        for (int i = 0; i < _cardToUnits.Count; i++)
        {
            var c = _cardToUnits[i];
            if (c.Unit != data) continue;
            if (filtered && _filters.Contains(data.Class)) return null;
            return c.Card;
        }
        return null;
    }

    /// <summary>
    /// Takes card <paramref name="index"/>: false, changing nothing, for a card not on show or no longer able to
    /// give (its unit died). Otherwise applies it and serves the next gained level; <see cref="IsOpen"/> then says
    /// whether cards are left.
    /// </summary>
    public bool Pick(int index, Rng random)
    {
        if (!_open || (uint)index >= (uint)_cards.Length) return false;
        var card = _cards[index];
        if (!card.Visible) return false;
        switch (card.Kind)
        {
            case CardKind.Spawn:
                if (card.Unit is not DataUnit data) return false;
                var place = card.Place ?? SpawnPlace(random);
                if (!ClickSpawn(place, data)) return false;
                LastFrom = null;
                break;
            case CardKind.Upgrade:
                if (card.Target == null || !card.Target.IsAlive) return false;
                var from = card.Target.DataUnit;
                if (!ClickUpgrade(card.Target)) return false;
                LastFrom = from;
                break;
            default:
                return false;
        }
        LastKind = card.Kind;
        LastUnit = card.Unit as DataUnit;
        Next(random);
        return true;
    }

    void Next(Rng random)
    {
        LevelOpened++;
        // Every gained level serves one pick, whichever kind of card it was.
        if (LevelOpened < LevelCurrent) Init(_master, _group, LevelOpened, LevelCurrent, false, false, random);
        else Close();
    }

    public void Close()
    {
        _open = false;
        for (int i = 0; i < _cards.Length; i++) { _cards[i].Reset(); _cards[i].Visible = false; }
    }

    Vector3 SpawnPlace(Rng random)
    {
        var leader = _group?.Leader;
        var at = leader.Exists() ? leader!.Position : Vector3.Zero;
        float x = random.Range(-SpawnSpread, SpawnSpread);
        float z = random.Range(-SpawnSpread, SpawnSpread);
        return at + new Vector3(x, 0, z);
    }

    /// <summary>Adds a unit of kind <paramref name="en"/> at <paramref name="place"/> on the leader's team (the self player's without one).</summary>
    public bool ClickSpawn(Vector3 place, DataUnit en)
    {
        if (_master == null) { Logging.LogError("No level to add a unit to"); return false; }
        var team = _group?.Leader.Exists() == true ? _group.Leader!.Team : null;
        team ??= SelfTeam();
        return _master.SpawnUnit(place, en, team) != null;
    }

    /// <summary>Turns <paramref name="unit"/> into its next kind; a leader's successor leads.</summary>
    public bool ClickUpgrade(Unit unit)
    {
        bool leader = _group != null && _group.Leader == unit;
        var made = unit.Upgrade();
        if (made == null) { Logging.LogError(unit.ObjectOrNull, "The unit could not be upgraded"); return false; }
        if (leader) _group!.SetLeader(made);
        return true;
    }
}
