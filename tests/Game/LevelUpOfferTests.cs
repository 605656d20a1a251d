/*
 * Checks which pool a level draws from, what a choice gives and to whom, and which picks stay in
 * the pool. The nested Level starts a battle from a fixed seed and builds an offer from hand-named
 * pools; Open draws a round, and Pick applies a choice before asking for the next round. Take
 * keeps redrawing until a wanted record shows, so tests needn't depend on one lucky draw. Effects
 * are then read from the squad, the master's units and the components in the world, after a short
 * run where a pick needs world steps to take effect.
 */
using CrystalSquad.Game;
using CrystalSquad.Platform;
using Xunit;
using Kind = CrystalSquad.Game.LevelUpOffer.ChoiceKind;

namespace CrystalSquad.Tests.Game;

/// <summary>The rules of the level-up offer, driven headless in the first level without opening any window.</summary>
public class LevelUpOfferTests
{
    /// <summary>
    /// One battle with its own offer, made anew by each test because picks change both: the squad
    /// grows and picked abilities and weapons are remembered.
    /// </summary>
    sealed class Level
    {
        public readonly GameSession Session;
        public readonly World World;
        public readonly UnitGroup Squad;
        public readonly LevelUpOffer Offer;

        public Level(int seed = 7)
        {
            Session = TestWorlds.Battle("Level_01", seed, frames: 10);
            World = Session.World;
            // The squad comes from the loaded level, so tests that look for an Archer or a Warrior
            // depend on who starts in Level_01.
            Squad = World.FindFirst<UnitGroup>()!;
            Offer = Pools(Session.Data);
        }

        public BattleSceneLevelMaster Master => Session.Master!;

        /// <summary>Opens the round for <paramref name="was"/> as the window would.</summary>
        public LevelUpOffer Open(int was, int level) { Offer.Open(Squad, was, level, World.Random); return Offer; }

        /// <summary>Gives the shown choice <paramref name="i"/>, as a click does, and turns to the next round; false when none is left.</summary>
        public bool Pick(int i)
        {
            // Apply must come first: Next replaces Shown, and index i would then point into
            // another round.
            Offer.Apply(Offer.Shown[i], Master);
            return Offer.Next(World.Random);
        }

        /// <summary>Opens rounds for <paramref name="was"/> until a choice matching <paramref name="wanted"/> shows, and picks it.</summary>
        public DataRecord Take(int was, Func<DataRecord, bool> wanted)
        {
            // Draws are random, so a wanted record may need many rounds. The cap turns a record
            // that cannot be offered into an exception instead of an endless loop, and some tests
            // rely on that exception as their check.
            for (int tries = 0; tries < 200; tries++)
            {
                // A round without a match is simply opened over again; nothing from it was
                // applied, so it leaves no pick behind.
                Open(was, was + 1);
                for (int i = 0; i < Offer.Shown.Count; i++)
                {
                    var d = Offer.Shown[i].Data;
                    if (!wanted(d)) continue;
                    Pick(i);
                    return d;
                }
            }
            throw new InvalidOperationException("never offered");
        }

        public void RunReal(float seconds) => World.RunSeconds(seconds, TestWorlds.Dt);
        public int Count<T>() where T : Component => World.FindAll<T>().Count;
    }

    /// <summary>The pools of the shipped window, named here so that the rules do not hang on the window's template.</summary>
    static LevelUpOffer Pools(DataRegistry data) => new(
        Get<DataAbility>(data, "UpgradeHealth", "UpgradeMoveSpeed", "UpgradeAttackSpeed", "UpgradeRange", "UpgradeArmor", "UpgradeVision"),
        Get<DataUnit>(data, "Tank", "Warrior", "Archer", "Mage", "Healer"),
        Get<DataWeapon>(data, "WeaponLongbow", "WeaponWarhammer", "WeaponFireStaff"),
        Get<DataAbility>(data, "MeteorRain", "Hurricane"),
        new List<WindowUpgradeBoth.Locs>
        {
            new() { Id = "UpgradeRange", Name = "Range +1.5" },
            new() { Id = "WeaponLongbow", Name = "Longbow" },
            new() { Id = "MeteorRain", Name = "Meteor Rain" },
        });

    /// <summary>
    /// Throws on an unknown name, so a renamed record stops the test here rather than quietly
    /// shrinking a pool.
    /// </summary>
    static List<T> Get<T>(DataRegistry data, params string[] names) where T : DataRecord =>
        names.Select(n => data.Get<T>(n) ?? throw new InvalidOperationException("no record " + n)).ToList();

    /// <summary>
    /// Gives the record id of the worn weapon, or null for empty hands. The unit must have an equip
    /// module.
    /// </summary>
    static string? Worn(Entity u) => u.GetModule<ModuleEquip>(false)!.Weapon?.Data?.Id;

    /// <summary>
    /// The level being left picks the pool: 0, 2, 5 and 6 give stat upgrades, 1, 4 and 8 give
    /// units, and 3, 7 and 9 mix abilities with weapons. A null kind stands for that mixed pool,
    /// since either kind may turn up there.
    /// </summary>
    [Theory]
    [InlineData(0, Kind.Upgrade)]
    [InlineData(2, Kind.Upgrade)]
    [InlineData(5, Kind.Upgrade)]
    [InlineData(6, Kind.Upgrade)]
    [InlineData(1, Kind.Unit)]
    [InlineData(4, Kind.Unit)]
    [InlineData(8, Kind.Unit)]
    [InlineData(3, null)]
    [InlineData(7, null)]
    [InlineData(9, null)]
    public void The_level_left_decides_the_pool_and_two_different_choices_are_drawn(int was, Kind? kind)
    {
        var l = new Level();
        Assert.True(l.Open(was, was + 1).Shown.Count == 2);
        var shown = l.Offer.Shown;
        // Compared by reference: the two cards must not hold the same record.
        Assert.NotSame(shown[0].Data, shown[1].Data);
        foreach (var c in shown)
        {
            if (kind != null) Assert.Equal(kind, c.Kind);
            else Assert.Contains(c.Kind, new[] { Kind.Ability, Kind.Weapon });
            // Membership is checked against the pool of the kind each choice claims, so a record
            // labelled with the wrong kind fails even in a mixed round.
            var pool = c.Kind switch
            {
                Kind.Upgrade => l.Offer.UpgradeStats.Cast<DataRecord>(),
                Kind.Unit => l.Offer.UnitsPool,
                Kind.Weapon => l.Offer.WeaponsPool,
                _ => l.Offer.AbilityPool,
            };
            Assert.Contains(c.Data, pool);
        }
    }

    [Theory]
    [InlineData(10)]
    [InlineData(12)]
    public void Nothing_is_offered_from_level_ten_on(int was)
    {
        var l = new Level();
        // Calls the offer directly because the helper drops the result, and false is how a caller
        // learns there is nothing to show.
        Assert.False(l.Offer.Open(l.Squad, was, was + 1, l.World.Random));
        Assert.Empty(l.Offer.Shown);
    }

    /// <summary>What the cards promise, read from the offer: the texts a player decides by.</summary>
    [Theory]
    [InlineData("Archer", Kind.Unit, "+1 Archer", "Joins the squad")]
    [InlineData("UpgradeRange", Kind.Upgrade, "Range +1.5", "Archers, Mages")]
    [InlineData("UpgradeHealth", Kind.Upgrade, "Health +40", "Every unit")]
    [InlineData("UpgradeArmor", Kind.Upgrade, "Health +100", "Tanks")]
    [InlineData("UpgradeAttackSpeed", Kind.Upgrade, "Cooldown -0.15 s", "Every unit")]
    [InlineData("UpgradeMoveSpeed", Kind.Upgrade, "Speed +0.5", "Every unit")]
    [InlineData("UpgradeVision", Kind.Upgrade, "Vision +3", "Every unit")]
    [InlineData("WeaponLongbow", Kind.Weapon, "Damage 15-21\nRange 1.5", "Archers")]
    [InlineData("WeaponWarhammer", Kind.Weapon, "Damage 13-18\nArea 2", "Tanks")]
    [InlineData("MeteorRain", Kind.Ability, "Damage 14\nArea 1.8", "Mages")]
    [InlineData("Hurricane", Kind.Ability, "Learn Hurricane", "Tanks")]
    public void A_choice_says_what_it_gives_and_to_whom(string record, Kind kind, string gives, string forWhom)
    {
        var l = new Level();
        // Picks a level whose pool holds the kind: 0 for upgrades, 1 for units, 3 for abilities
        // and weapons.
        int was = kind switch { Kind.Upgrade => 0, Kind.Unit => 1, _ => 3 };
        // The sequence is lazy, so rounds are opened only until the record shows. If 300 rounds
        // pass without it, First throws.
        var c = Enumerable.Range(0, 300).Select(_ => l.Open(was, was + 1).Shown.FirstOrDefault(x => x.Data.Name == record))
            .First(x => x != null)!;
        Assert.Equal((kind, gives, forWhom), (c.Kind, c.Gives, c.For));
        // Only three names are in the list given to the offer: MeteorRain reads "Meteor Rain",
        // while Archer has no entry and falls back to its record name.
        Assert.Equal(l.Offer.GetLoc(record) ?? record, c.Name);
    }

    [Fact]
    public void A_stat_upgrade_raises_the_stats_of_every_fitting_member()
    {
        var l = new Level();
        l.Open(0, 1);
        var pick = (DataAbility)l.Offer.Shown[0].Data;
        // Taken before the pick, since the check afterwards compares each member with its earlier
        // stats.
        var before = StatPickCheck.Before(l.Squad.Units, pick);
        // False because going from 0 to 1 holds a single round.
        Assert.False(l.Pick(0));
        l.RunReal(0.1f);
        StatPickCheck.AssertApplied(before, pick);
        // The AddStats components must be gone after the short run; one left behind would show
        // that the upgrade had not finished.
        Assert.Equal(0, l.Count<AddStats>());
    }

    [Fact]
    public void Two_levels_gained_at_once_give_two_rounds_upgrades_then_a_unit_that_joins_at_the_leader()
    {
        var l = new Level();
        l.Open(0, 2);
        Assert.Equal((0, 2), (l.Offer.LevelOpened, l.Offer.LevelCurrent));
        Assert.Equal(Kind.Upgrade, l.Offer.Shown[0].Kind);
        // True means another round is open: LevelOpened moves from 0 to 1, whose pool is units,
        // while the target stays 2.
        Assert.True(l.Pick(1));
        Assert.Equal(1, l.Offer.LevelOpened);
        Assert.Equal(2, l.Offer.Shown.Count);
        Assert.All(l.Offer.Shown, c => Assert.Equal(Kind.Unit, c.Kind));

        var record = (DataUnit)l.Offer.Shown[0].Data;
        var leaderAt = l.Squad.Leader!.Position;
        int squad = l.Squad.Units.Count;
        // A copy is needed, because the master's own list gains the new unit and Except would then
        // find no difference.
        var units = l.Master.Units.ToList();
        Assert.False(l.Pick(0));
        Assert.Empty(l.Offer.Shown);
        var joined = l.Master.Units.Except(units).Single();
        Assert.Same(record, joined.Data);
        Assert.Same(l.Squad.Leader!.Team, joined.Team);
        // No step runs between the pick and this check, so the newcomer must stand exactly where
        // the leader stood.
        Assert.Equal(leaderAt, joined.Position);
        Assert.Equal(squad + 1, l.Squad.Units.Count);
        Assert.Contains(joined, l.Squad.Units);
    }

    [Fact]
    public void A_gained_level_with_nothing_to_offer_passes_on_to_the_next_one()
    {
        var l = new Level();
        // Without a squad no stat upgrade fits anyone; the units of the next level are offered all the same.
        Assert.True(l.Offer.Open(null, 0, 2, l.World.Random));
        Assert.Equal(1, l.Offer.LevelOpened);
        Assert.Equal(Kind.Unit, l.Offer.Shown[0].Kind);
    }

    [Fact]
    public void An_ability_pick_is_learnt_by_every_fitting_member_and_is_not_offered_again()
    {
        var l = new Level();
        l.Open(3, 4);
        // The mixed round may hold two weapons, in which case First throws; the test leans on the
        // fixed seed to show an ability here.
        var choice = l.Offer.Shown.First(c => c.Kind == Kind.Ability);
        var ability = (DataAbility)choice.Data;
        var fitting = l.Squad.Units.Where(u => LevelUpOffer.Required(u.Data, ability.UnitTag)).ToList();
        Assert.NotEmpty(fitting);
        // Some members must be left out, or the test could not tell "every fitting member" from
        // "everyone".
        Assert.True(fitting.Count < l.Squad.Units.Count);
        l.Pick(l.Offer.Shown.ToList().IndexOf(choice));
        l.RunReal(0.1f);
        var learnt = l.World.FindAll<Ability>().Where(a => a.Data == ability).ToList();
        // Both sides are sorted by name since the search order of the world is not the squad's.
        // Equal sequences also prove that no member learnt the ability twice.
        Assert.Equal(fitting.OrderBy(u => u.Name), learnt.Select(a => a.Owner!).OrderBy(u => u.Name));
        Assert.Contains(ability, l.Offer.AbilityGot);
        // One round without the ability could be chance, so twenty are drawn.
        for (int k = 0; k < 20; k++) Assert.DoesNotContain(l.Open(3, 4).Shown, c => c.Data == ability);
    }

    [Fact]
    public void A_stat_upgrade_is_offered_again_after_it_was_picked()
    {
        var l = new Level();
        var taken = l.Take(0, d => d.Name == "UpgradeHealth");
        // Take itself is the check: it throws if the same record does not come back within its
        // tries.
        l.Take(0, d => d == taken);
    }

    [Fact]
    public void A_pool_down_to_one_choice_shows_one_and_an_empty_one_offers_nothing()
    {
        var l = new Level();
        // Each pick at level 3 takes an ability or weapon out of the five in the pools, so the
        // loop ends by itself; the guard only stops it if picks are not remembered.
        int guard = 0;
        while (l.Open(3, 4).Shown.Count > 1 && guard++ < 50) l.Pick(0);
        Assert.Single(l.Offer.Shown);
        l.Pick(0);
        Assert.False(l.Offer.Open(l.Squad, 3, 4, l.World.Random));
    }

    [Fact]
    public void A_unit_that_joins_after_an_ability_was_picked_learns_it_at_once()
    {
        var l = new Level();
        l.Take(3, d => d.Name == "MeteorRain");
        l.RunReal(0.1f);
        // Mages already in the squad learnt the ability with the pick, so the newcomer is measured
        // as one more than this count.
        int rains = l.Count<MeteorRain>();
        l.Take(1, d => d.Name == "Mage");
        l.RunReal(0.1f);
        var all = l.World.FindAll<MeteorRain>();
        Assert.Equal(rains + 1, all.Count);
        // Relies on a joining unit being listed after the mages that were there before.
        var newest = l.Master.Units.Last(u => u.Data!.Id == "Mage");
        Assert.Contains(all, r => r.Owner == newest);
    }

    /// <summary>
    /// An empty list fits anyone, and a Warrior fits even a list naming only Archer because it
    /// carries no tag. A tagged unit needs one shared tag: Archer fits "Mage,Archer" but not
    /// "Mage".
    /// </summary>
    [Theory]
    [InlineData("Warrior", "", true)]
    [InlineData("Warrior", "Archer", true)]
    [InlineData("Archer", "", true)]
    [InlineData("Archer", "Archer", true)]
    [InlineData("Archer", "Mage,Archer", true)]
    [InlineData("Archer", "Mage", false)]
    [InlineData("Tank", "Archer,Mage", false)]
    public void Required_fits_untagged_kinds_and_empty_lists_to_everything_else_by_a_shared_tag(string unit, string tags, bool fits)
    {
        var s = TestWorlds.Shipped();
        var list = tags.Length == 0 ? new List<UnitTag>() : tags.Split(',').Select(Enum.Parse<UnitTag>).ToList();
        var data = s.Data.Get<DataUnit>(unit)!;
        Assert.Equal(fits, LevelUpOffer.Required(data, list));
        Assert.Equal(fits, LevelUpOffer.Required(data, list.ToArray()));
        // A missing unit is refused even with the empty list, which fits every unit tried here.
        Assert.False(LevelUpOffer.Required(null, list));
    }

    [Fact]
    public void A_weapon_pick_is_worn_by_the_fitting_members_only_and_is_not_offered_again()
    {
        var l = new Level();
        var before = l.Squad.Units.ToDictionary(u => u, Worn);
        var weapon = (DataWeapon)l.Take(3, d => d is DataWeapon);
        // An untagged weapon would fit everyone and make the comparison below compute the wrong
        // answer.
        Assert.NotEmpty(weapon.UnitTag);
        foreach (var (u, old) in before)
        {
            // Stricter than Required: a unit without tags does not get a tagged weapon, so a
            // Warrior keeps its old one.
            bool fits = weapon.UnitTag.Any(t => u.Data!.HasTag(t));
            Assert.Equal(fits ? weapon.Id : old, Worn(u));
            // The weapon taken off goes back to the inventory.
            if (fits) Assert.Equal(1, u.GetModule<ModuleInventory>(false)!.CountOf(old!));
        }
        Assert.Contains(weapon, l.Offer.WeaponsGot);
        for (int k = 0; k < 20; k++) Assert.DoesNotContain(l.Open(3, 4).Shown, c => c.Data == weapon);
    }

    [Fact]
    public void Wearing_a_weapon_already_worn_changes_nothing_and_tags_decide_who_may_wear_one()
    {
        var l = new Level();
        var archer = l.Squad.Units.First(u => u.Data!.Id == "Archer");
        var warrior = l.Squad.Units.First(u => u.Data!.Id == "Warrior");
        var equip = archer.GetModule<ModuleEquip>(false)!;
        var worn = equip.Weapon;
        var bow = l.Session.Data.Get<DataWeapon>(Worn(archer)!)!;
        l.Offer.WearItem(archer, bow);
        // The very same item must stay in the hand, not a fresh one made from the same record.
        Assert.Same(worn, equip.Weapon);

        var longbow = l.Session.Data.Get<DataWeapon>("WeaponLongbow")!;
        var sword = l.Session.Data.Get<DataWeapon>("WeaponSword")!;
        l.Offer.WearItem(warrior, longbow);
        Assert.Equal("WeaponSword", Worn(warrior));
        // An untagged weapon fits everyone.
        l.Offer.WearItem(archer, sword);
        Assert.Equal("WeaponSword", Worn(archer));
        // Both went on the list of picks (the bow though nobody changed), the longbow fitted nobody it was given to.
        Assert.Equal(new[] { bow, sword }, l.Offer.WeaponsGot);
    }

    [Fact]
    public void A_unit_that_joins_after_a_weapon_was_picked_wears_it_at_once()
    {
        var l = new Level();
        l.Take(3, d => d.Name == "WeaponLongbow");
        l.Take(1, d => d.Name == "Archer");
        var archers = l.Squad.Units.Where(u => u.Data!.Id == "Archer").ToList();
        // One Archer was in the squad when the weapon was picked and one joined later; both must
        // wear it without a world step in between.
        Assert.Equal(2, archers.Count);
        Assert.All(archers, a => Assert.Equal("WeaponLongbow", Worn(a)));
    }
}
