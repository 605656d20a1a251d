/*
 * Checks the offers made after a won level: unit cards, ability icons, and the windows that show
 * them. The offer tests build a Level, a headless battle whose squad is replaced by named kinds,
 * open an offer on it, and read which cards or icons are visible. A pick acts on the live world,
 * so frames are run before the squad is read again. The campaign tests work the windows themselves
 * and follow the noted gains through CampaignSquad into the next scene.
 */
using System.Numerics;
using CrystalSquad.Game;
using CrystalSquad.Platform;
using Xunit;
using CardKind = CrystalSquad.Game.UnitUpgradeOffer.CardKind;

namespace CrystalSquad.Tests.Game;

/// <summary>The unit-card and ability-icon offers, played headless in the first level with squads made to order.</summary>
public class UnitUpgradeWindowTests
{
    /// <summary>
    /// One running battle. With no kinds named, the scene's own squad stays; picks and deaths
    /// change the world, so tests do not share one.
    /// </summary>
    sealed class Level
    {
        public readonly GameSession Session;
        public readonly World World;
        public readonly UnitGroup Squad;

        public Level(params string[] squad)
        {
            Session = TestWorlds.Battle("Level_01", 7, frames: 10);
            World = Session.World;
            Squad = World.FindFirst<UnitGroup>()!;
            if (squad.Length > 0) Compose(squad);
        }

        public BattleSceneLevelMaster Master => Session.Master!;
        public DataUnit Kind(string name) => Session.Data.Get<DataUnit>(name) ?? throw new InvalidOperationException("no record " + name);

        /// <summary>Replaces the squad by units of <paramref name="kinds"/>, the first one leading.</summary>
        void Compose(string[] kinds)
        {
            // Read before the loop, because the leader who carries the team is among the units
            // removed.
            var team = Squad.Leader!.Team;
            // ToList takes a copy, so units leaving the group cannot upset the enumeration. The
            // Exists check covers a unit that Dead has already removed.
            foreach (var u in Squad.Units.ToList()) { u.Dead(); if (u.Exists()) u.DestroyEntity(); }
            World.Run(2, TestWorlds.Dt);
            var at = Vector3.Zero;
            Unit? first = null;
            for (int i = 0; i < kinds.Length; i++)
            {
                var u = Master.SpawnUnit(at + new Vector3(i * 1.5f, 0, 0), Kind(kinds[i]), team)!;
                first ??= u;
            }
            Squad.SetLeader(first);
            World.Run(2, TestWorlds.Dt);
        }

        /// <summary>
        /// Sorted by name with duplicates kept, so a whole squad can be compared with a fixed list
        /// whatever order its units joined in.
        /// </summary>
        public List<string> Kinds() => Squad.Units.Where(u => u.IsAlive).Select(u => u.Data!.Name).OrderBy(n => n).ToList();
    }

    /// <summary>
    /// Builds an offer of three cards. A limit of -1 means no cap on the squad's size, and filters
    /// name classes whose kinds must not be offered as adds.
    /// </summary>
    static UnitUpgradeOffer Offer(Level l, int limit = -1, params UnitClass[] filters)
    {
        var d = l.Session.Data;
        // ArcherVeteran is listed as addable although it is an upgraded kind, so the level form
        // has something to leave out: add cards must show upgrade level 0.
        var can = new[] { "Tank", "Warrior", "Archer", "Mage", "Healer", "ArcherVeteran" }.Select(n => (DataEntity)l.Kind(n)).ToList();
        var start = new[] { "Warrior", "Archer", "Mage" }.Select(n => (DataEntity)l.Kind(n)).ToList();
        var pictures = new List<UnitUpgradeOffer.CardToUnit>
        {
            new() { Unit = l.Kind("ArcherVeteran"), Card = "Game/Source/Sprites/Icons/Archer" },
            new() { Unit = l.Kind("Tank"), Card = "Game/Source/Sprites/Icons/Tank" },
        };
        var o = new UnitUpgradeOffer(pictures, can, start, 3);
        o.SetLimit(limit);
        o.SetFilters(filters.ToList());
        return o;
    }

    static string Describe(UnitUpgradeOffer o) =>
        string.Join(" ", o.Cards.Select(c => !c.Visible ? "-" : c.Kind == CardKind.Upgrade ? "U:" + c.Unit!.Name : "S:" + c.Unit!.Name));

    // Squads and what the level form may offer them: upgrades only for kinds with a next kind, adds only of base
    // kinds and only below the limit; the first drawn card is an upgrade whenever one is possible.
    [Theory]
    [InlineData("Tank,Mage", -1, 0, 3)]
    [InlineData("Archer,Tank", -1, 1, 1)]
    [InlineData("Archer,Warrior,Mage", -1, 1, 1)]
    [InlineData("Archer,Warrior", 2, 1, 0)]
    [InlineData("Tank,Mage,Healer", 3, 0, 0)]
    public void The_level_form_offers_what_the_squad_can_take(string squad, int limit, int minUpgrades, int minSpawns)
    {
        var l = new Level(squad.Split(','));
        var seen = new HashSet<string>();
        // The draw is random, so each squad gets forty fresh offers. No card is picked, so the
        // squad stays the same throughout.
        for (int round = 0; round < 40; round++)
        {
            var o = Offer(l, limit);
            bool any = o.Init(l.Master, l.Squad, 0, 1, false, false, l.World.Random);
            var cards = o.Cards.Where(c => c.Visible).ToList();
            Assert.Equal(cards.Count > 0, any);
            Assert.True(cards.Count(c => c.Kind == CardKind.Upgrade) >= minUpgrades, Describe(o));
            Assert.True(cards.Count(c => c.Kind == CardKind.Spawn) >= minSpawns, Describe(o));
            foreach (var c in cards)
            {
                seen.Add(c.Unit!.Name);
                if (c.Kind == CardKind.Spawn)
                {
                    Assert.Equal(0, c.Unit!.UpgradeLevel);
                    Assert.True(limit == -1 || l.Kinds().Count < limit, Describe(o));
                }
                else Assert.Equal(c.Target!.Data!.Upgrade!.Chain[1], c.Unit);
            }
            // A unit may be the target of one card at most in a draw, so a single Archer cannot
            // fill two slots.
            var targets = cards.Where(c => c.Kind == CardKind.Upgrade).Select(c => c.Target).ToList();
            Assert.Equal(targets.Distinct().Count(), targets.Count);
        }
        // WarriorVeteran is reached by upgrading a Warrior, so it must not turn up for a squad
        // without one. For squads with a Warrior the check gets an empty array and asks nothing.
        Assert.DoesNotContain("WarriorVeteran", squad.Contains("Warrior") ? Array.Empty<string>() : seen);
        // Applies to the row of three units with limit 3: no room to add and no unit with a next
        // kind, so forty rounds must show nothing.
        if (limit != -1 && minUpgrades == 0) Assert.Empty(seen);
    }

    /// <summary>
    /// The Archer leads and is the one unit here with a next kind, so the upgrade card must aim at
    /// the leader.
    /// </summary>
    [Fact]
    public void Taking_an_upgrade_turns_the_unit_into_its_next_kind_and_a_leader_stays_leader()
    {
        var l = new Level("Archer", "Tank");
        var archer = l.Squad.Leader!;
        Assert.Equal("Archer", archer.Data!.Name);
        var o = Offer(l);
        o.Init(l.Master, l.Squad, 0, 1, false, false, l.World.Random);
        int at = o.Cards.ToList().FindIndex(c => c.Visible && c.Kind == CardKind.Upgrade);
        // The fixture lists this picture under ArcherVeteran, so the card must be matched by the
        // kind it leads to, not the unit's present kind.
        Assert.Equal("Game/Source/Sprites/Icons/Archer", o.Cards[at].Picture);
        Assert.True(o.Pick(at, l.World.Random));
        l.World.Run(2, TestWorlds.Dt);
        // An upgrade replaces the unit: the old reference goes dead, and a new unit must take over
        // the lead.
        Assert.False(archer.IsAlive);
        Assert.Equal(new[] { "ArcherVeteran", "Tank" }, l.Kinds());
        Assert.Equal("ArcherVeteran", l.Squad.Leader!.Data!.Name);
        Assert.True(l.Squad.Leader.IsAlive);
        Assert.Equal(200, l.Squad.Leader.GetModule<ModuleStatsController>(false)!.StatController.GetStat(StatType.HealthMax));
        // One level was served: the offer is over.
        Assert.False(o.IsOpen);
    }

    [Fact]
    public void Taking_a_spawn_card_adds_its_kind_near_the_leader_on_the_squads_team()
    {
        var l = new Level("Tank");
        var o = Offer(l);
        o.Init(l.Master, l.Squad, 0, 1, false, false, l.World.Random);
        int at = o.Cards.ToList().FindIndex(c => c.Visible);
        var kind = o.Cards[at].Unit!.Name;
        // Taken before the pick, since two frames run before the distance is measured. The half
        // unit added to SpawnSpread leaves some slack, and X and Z are checked apart, so the
        // allowed area is a square.
        var leader = l.Squad.Leader!.Position;
        Assert.True(o.Pick(at, l.World.Random));
        l.World.Run(2, TestWorlds.Dt);
        Assert.Equal(new[] { kind, "Tank" }.OrderBy(n => n), l.Kinds());
        var added = l.Squad.Units.First(u => u != l.Squad.Leader);
        Assert.Same(l.Squad.Leader!.Team, added.Team);
        Assert.InRange(MathF.Abs(added.Position.X - leader.X), 0, UnitUpgradeOffer.SpawnSpread + 0.5f);
        Assert.InRange(MathF.Abs(added.Position.Z - leader.Z), 0, UnitUpgradeOffer.SpawnSpread + 0.5f);
    }

    // The last gained level is served by an upgrade pick just as by a spawn pick: a card is never taken for a
    // level not yet earned (levels 0 to 2 gained: two picks, then the offer ends).
    [Theory]
    [InlineData(CardKind.Upgrade)]
    [InlineData(CardKind.Spawn)]
    public void Each_gained_level_gives_one_pick_whatever_the_card(CardKind kind)
    {
        // Two Archers, so that an upgrade is still possible after the first one has been taken.
        var l = new Level("Archer", "Warrior", "Archer");
        var o = Offer(l);
        Assert.True(o.Init(l.Master, l.Squad, 0, 2, false, false, l.World.Random));
        int picks = 0;
        // The bound of five ends the loop if the offer does not close, so a wrong count fails an
        // assertion instead of hanging the run.
        while (o.IsOpen && picks < 5)
        {
            int at = o.Cards.ToList().FindIndex(c => c.Visible && c.Kind == kind);
            if (at < 0) at = o.Cards.ToList().FindIndex(c => c.Visible);
            Assert.True(o.Pick(at, l.World.Random));
            picks++;
            // The offer began at level 0, so LevelOpened equals the picks made: 1, then 2, when it
            // closes.
            Assert.Equal(picks, o.LevelOpened);
        }
        Assert.Equal(2, picks);
        Assert.False(o.IsOpen);
        Assert.All(o.Cards, c => Assert.False(c.Visible));
    }

    [Fact]
    public void An_upgrade_card_hidden_in_one_round_is_shown_when_it_is_offered_again()
    {
        var l = new Level("Archer", "Archer");
        // One offer serves all rounds, because the test is about card state that outlives an Init.
        // Two units at limit 2 leave no room for an add.
        var o = Offer(l, limit: 2);
        int shownAgain = 0;
        bool[] hiddenBefore = new bool[3];
        for (int round = 0; round < 30; round++)
        {
            // No room to add: the first card drawn is hidden unless it may upgrade, the others upgrade the two archers.
            o.Init(l.Master, l.Squad, 0, 1, round % 2 == 0, true, l.World.Random);
            for (int i = 0; i < 3; i++)
            {
                var c = o.Cards[i];
                if (c.Kind == CardKind.Upgrade)
                {
                    Assert.True(c.Visible, Describe(o));
                    // Counts a slot that was hidden last round and holds an upgrade now, which is
                    // where a stale Visible flag would show.
                    if (hiddenBefore[i]) shownAgain++;
                }
                hiddenBefore[i] = !c.Visible;
            }
        }
        // Without at least one change from hidden to shown, the loop above would have proved
        // nothing.
        Assert.True(shownAgain > 0);
    }

    [Fact]
    public void An_empty_spawn_pool_hides_the_card_instead_of_failing()
    {
        var l = new Level("Tank");
        using var log = new MemoryLog(l.World);
        // The count is compared with itself later, so errors logged while the level started do not
        // matter.
        int errors = l.World.ErrorCount;
        // Every addable kind filtered out, and no unit to upgrade: nothing to show, and no fault.
        var o = Offer(l, -1, UnitClass.Tank, UnitClass.Warrior, UnitClass.Mage, UnitClass.Heal);
        Assert.False(o.Init(l.Master, l.Squad, 0, 1, false, false, l.World.Random));
        Assert.All(o.Cards, c => Assert.False(c.Visible));
        Assert.False(o.Pick(0, l.World.Random));
        Assert.Equal(errors, l.World.ErrorCount);
        Assert.Equal(new[] { "Tank" }, l.Kinds());
    }

    [Fact]
    public void Refused_picks_change_nothing()
    {
        var l = new Level("Archer", "Tank");
        // The limit is already reached and only the Archer can be upgraded, so one draw gives both
        // slots the test needs: a visible upgrade and a hidden card.
        var o = Offer(l, limit: 2);
        o.Init(l.Master, l.Squad, 0, 1, false, false, l.World.Random);
        int hidden = o.Cards.ToList().FindIndex(c => !c.Visible);
        int up = o.Cards.ToList().FindIndex(c => c.Visible && c.Kind == CardKind.Upgrade);
        Assert.True(hidden >= 0, Describe(o));
        Assert.False(o.Pick(hidden, l.World.Random));
        Assert.False(o.Pick(7, l.World.Random));
        Assert.False(o.Pick(-1, l.World.Random));
        // The unit of an upgrade card died before the click.
        var target = o.Cards[up].Target!;
        target.Dead();
        Assert.False(o.Pick(up, l.World.Random));
        // A refused pick does not use up the level, so another card could still be taken.
        Assert.True(o.IsOpen);
        l.World.Run(2, TestWorlds.Dt);
        Assert.Equal(new[] { "Tank" }, l.Kinds());
    }

    [Fact]
    public void The_start_form_offers_the_base_kinds_and_hides_cards_beyond_them_or_of_a_filtered_class()
    {
        var l = new Level("Tank");
        var o = Offer(l, -1, UnitClass.Mage);
        // No random generator is passed in: cards follow the order of the start list, so the exact
        // text can be expected.
        Assert.True(o.InitStart(l.Master, l.Squad, new Vector3(2, 0, 3)));
        // Warrior and Archer are of the Warrior class; Mage is filtered.
        Assert.Equal("S:Warrior S:Archer -", Describe(o));
        Assert.True(o.Pick(1, l.World.Random));
        l.World.Run(2, TestWorlds.Dt);
        var archer = l.Squad.Units.First(u => u.Data!.Name == "Archer");
        Assert.Equal(new Vector3(2, 0, 3).X, archer.Position.X, 1);
        Assert.False(o.IsOpen);
        var fewer = new UnitUpgradeOffer(new List<UnitUpgradeOffer.CardToUnit>(), new List<DataEntity>(), new List<DataEntity> { l.Kind("Tank") }, 3);
        Assert.True(fewer.InitStart(l.Master, l.Squad, Vector3.Zero));
        Assert.Equal("S:Tank - -", Describe(fewer));
    }

    // ---- the ability-icon offer ----

    [Theory]
    [InlineData("Archer,Mage,Tank", 0, "Archer", "WeaponLongbow")]
    [InlineData("Mage,Tank", 1, "Mage", "WeaponFireStaff")]
    [InlineData("Tank,Warrior", 2, null, null)]
    public void The_icon_offer_arms_the_class_that_lacks_its_weapon(string squad, int pair, string? kind, string? weapon)
    {
        // In the first row both Archer and Mage lack their weapon, and the Archer's pair 0 comes
        // first. Pair 2 is left when the squad has neither.
        var l = new Level(squad.Split(','));
        var o = new AbilityUpgradeOffer(l.Session.Data.Get<DataWeapon>("WeaponLongbow"), l.Session.Data.Get<DataWeapon>("WeaponFireStaff"));
        Assert.Equal(pair, o.Choose(l.Squad));
        o.Open(pair, l.Squad);
        Assert.Equal(pair, o.Pair);
        // Icons come in twos, so pair 1 owns icons 2 and 3.
        for (int i = 0; i < AbilityUpgradeOffer.IconCount; i++) Assert.Equal(i / 2 == pair, o.IsShown(i));
        foreach (var u in l.Squad.Units)
        {
            var worn = u.GetModule<ModuleEquip>(false)!.Weapon?.Data?.Id;
            if (u.Data!.Name == kind) Assert.Equal(weapon, worn);
            else Assert.NotEqual("WeaponLongbow", worn);
        }
        Assert.Equal(kind == null ? 0 : 1, o.Armed.Count);
        // Again: those that wear it already are left as they are, and the next pair is chosen.
        o.Open(pair, l.Squad);
        Assert.Empty(o.Armed);
        // The Archer has the longbow now, so the choice moves on to the Mage, who still lacks a
        // staff.
        if (pair == 0) Assert.Equal(1, o.Choose(l.Squad));
    }

    // ---- the windows in the campaign ----

    [Fact]
    public void A_won_level_offers_reinforcements_the_card_window_then_the_armoury_and_the_next_level_gets_what_was_taken()
    {
        var s = TestWorlds.Shipped();
        var w = s.World;
        s.LoadScene("Level_01");
        w.Run(10, TestWorlds.Dt);
        s.Master!.Complete(true);
        var wm = WindowManager.Of(w)!;
        var result = wm.Get<WindowResult>()!;
        Assert.True(result.IsCurrent);
        Assert.True(result.CanReinforce);
        result.ClickReinforce();
        Assert.False(result.CanReinforce);
        var cards = wm.Get<WindowUnitUpgrades>()!;
        Assert.NotNull(cards);
        // Game time stands still here, yet the key press below must be handled in frames run
        // during the pause.
        Assert.True(TimeManager.Of(w)!.IsPaused);
        Assert.True(cards.IsCurrent);
        w.Run(2, TestWorlds.Dt);
        // Key 3 takes the third card, as a click would.
        var third = cards.Offer.Cards[2];
        Assert.True(third.Visible);
        var taken = third.Unit!.Name;
        var kind = third.Kind;
        w.Input.SetKey(Key.Digit3, true);
        w.Run(1, TestWorlds.Dt);
        w.Input.SetKey(Key.Digit3, false);
        w.Run(2, TestWorlds.Dt);
        Assert.False(wm.IsOpen<WindowUnitUpgrades>());
        var armoury = wm.Get<WindowAbilityUpgrades>()!;
        Assert.NotNull(armoury);
        Assert.True(TimeManager.Of(w)!.IsPaused);
        // The choice depends on the squad, so the rest of the test follows whichever pair came up.
        int pair = armoury.Offer.Pair;
        Assert.InRange(pair, 0, 2);
        Assert.True(armoury.Icons[pair * 2].Object.ActiveInHierarchy);
        // The first icon of the next pair, wrapping round: pair 2 gives (4 + 2) % 6 = 0.
        Assert.False(armoury.Icons[(pair * 2 + 2) % 6].Object.ActiveInHierarchy);
        Assert.False(string.IsNullOrEmpty(armoury.Caption));
        armoury.Icons[pair * 2 + 1].Object.Get<UiButton>()!.Click();
        w.Run(2, TestWorlds.Dt);
        Assert.False(wm.IsOpen<WindowAbilityUpgrades>());
        Assert.False(TimeManager.Of(w)!.IsPaused);
        var keep = CampaignSquad.Of(w)!;
        Assert.Equal(kind == CardKind.Spawn ? 1 : 0, keep.Added.Count);
        Assert.Equal(kind == CardKind.Upgrade ? 1 : 0, keep.Upgrades.Count);

        wm.Get<WindowResult>()!.ClickNext();
        w.Run(12, TestWorlds.Dt);
        Assert.Equal("Level_02", w.SceneName);
        var squad = w.FindFirst<UnitGroup>()!;
        var kinds = squad.Units.Where(u => u.IsAlive).Select(u => u.Data!.Name).ToList();
        // Level_02 is a newly loaded scene, so the taken unit must have been carried there by the
        // noted gains.
        Assert.Contains(taken, kinds);
        if (pair < 2)
        {
            var tag = pair == 0 ? UnitTag.Archer : UnitTag.Mage;
            var weapon = pair == 0 ? "WeaponLongbow" : "WeaponFireStaff";
            foreach (var u in squad.Units.Where(u => u.IsAlive && u.Data!.HasTag(tag)))
                Assert.Equal(weapon, u.GetModule<ModuleEquip>(false)!.Weapon?.Data?.Id);
        }
        // Back to the menu: the gains are forgotten.
        Campaign.Load(w, Campaign.MenuScene);
        w.Run(3, TestWorlds.Dt);
        Assert.True(keep.IsEmpty);
    }

    [Fact]
    public void Gains_are_given_in_the_order_taken_so_a_unit_added_then_upgraded_arrives_upgraded_and_armed()
    {
        // The squad starts without an Archer, so the upgrade can only land on the one added just
        // before it. If upgrades were given first, a plain Archer would be left at the end.
        var l = new Level("Tank", "Mage");
        var keep = CampaignSquad.Install(l.World);
        keep.NoteAdded(l.Kind("Archer"));
        keep.NoteUpgrade(l.Kind("Archer"), l.Kind("ArcherVeteran"));
        keep.NoteAdded(l.Kind("Warrior"));
        keep.NoteWeapon(UnitTag.Archer, l.Session.Data.Get<DataWeapon>("WeaponLongbow")!);
        keep.GiveTo(l.Master, l.Squad);
        l.World.Run(2, TestWorlds.Dt);
        Assert.Equal(new[] { "ArcherVeteran", "Mage", "Tank", "Warrior" }, l.Kinds());
        var veteran = l.Squad.Units.First(u => u.Data!.Name == "ArcherVeteran");
        Assert.Equal("WeaponLongbow", veteran.GetModule<ModuleEquip>(false)!.Weapon?.Data?.Id);
        Assert.Equal("Tank", l.Squad.Leader!.Data!.Name);
    }

    /// <summary>
    /// The same winning call as in the campaign test above, but here the result window must offer
    /// no way to the cards, and time must keep running.
    /// </summary>
    [Fact]
    public void The_last_level_of_the_campaign_offers_no_reinforcements()
    {
        var s = TestWorlds.Battle("Boss_01", frames: 10);
        s.Master!.Complete(true);
        Assert.False(WindowManager.Of(s.World)!.Get<WindowResult>()!.CanReinforce);
        Assert.Null(WindowManager.Of(s.World)!.Get<WindowUnitUpgrades>());
        Assert.False(TimeManager.Of(s.World)!.IsPaused);
    }
}
