/*
 * Checks how many copies of shots and effects are pooled ahead for the weapons units wear, and
 * that a fight afterwards makes no more. The first test asks WeaponPoolNeeds directly what one
 * wielder needs; the others get the pool of a fresh CombatWorld through CombatPool.For and compare
 * its wanted, live, free and made counts before and after each step. Wanted follows what has been
 * asked for, while live and free follow the copies that exist, so the two can differ. The cap
 * tests register small templates of their own before asking the pool for them.
 */
using System.Numerics;
using CrystalSquad.Game;
using CrystalSquad.Platform;
using Xunit;

namespace CrystalSquad.Tests.Game;

/// <summary>The level's combat pool sized by the weapons units put on, ahead of the fight, within its caps.</summary>
public class CombatPoolSizingTests
{
    /// <summary>
    /// Keeps what follows the last slash. A path without one comes back whole, because LastIndexOf
    /// gives -1 and the slice then starts at 0.
    /// </summary>
    static string Name(string path) => path[(path.LastIndexOf('/') + 1)..];

    [Theory]
    [InlineData("WeaponBow", 8f, 1.1f, "Arrow=1 HitSpark=1")]
    // A short cooldown keeps several arrows in the air, each with its spark.
    [InlineData("WeaponBow", 8f, 0.1f, "Arrow=8 HitSpark=24")]
    // Three bolts a volley, each blast showing on every enemy of a packed crowd within 1.6 (14), and the cast glow.
    [InlineData("WeaponFireStaff", 8f, 1.5f, "MagicBolt=3 Blast=42 CastGlow=1")]
    // The orb and one jump to each of 14 enemies around its landing, a spark on each.
    [InlineData("WeaponWand", 8f, 1.3f, "HolyOrb=15 HolySpark=15")]
    [InlineData("WeaponWarhammer", 3f, 1.2f, "HitDust=19")]
    [InlineData("WeaponSword", 3f, 0.9f, "HitSpark=1")]
    public void A_weapon_needs_what_one_wielder_can_have_out_at_once(string weapon, float reach, float coolDown, string expected)
    {
        var w = new CombatWorld();
        var needs = new List<PoolNeed>();
        WeaponPoolNeeds.Of(w.World.Content, w.Session.Data.Get<DataWeapon>(weapon), reach, coolDown, needs);
        // The needs are joined in list order and compared as one text, so a changed order or an
        // extra entry fails just as a wrong count does.
        Assert.Equal(expected, string.Join(" ", needs.Select(n => Name(n.Path) + "=" + n.Count)));
    }

    [Fact]
    public void Units_putting_on_their_weapons_fill_the_pool_and_hand_their_part_back_when_they_go()
    {
        var w = new CombatWorld();
        var pool = CombatPool.For(w.World);
        var arrow = Paths.PrefabUnitWeaponsFolder + "Arrow";
        var archers = Enumerable.Range(0, 3).Select(i => w.Spawn("Archer", w.Blue, new Vector3(i * 2, 0, 0))).ToList();
        // One archer's share is read from the pool instead of written down, so the test survives a
        // change to the bow. The checks below rule out a share of zero and a total that three does
        // not divide.
        int each = pool.WantedOf(arrow) / 3;
        Assert.True(each >= 1);
        Assert.Equal(3 * each, pool.WantedOf(arrow));
        Assert.Equal(3 * each, pool.LiveOf(arrow));
        // No frame has run and nothing has been taken, so the live copies are all still waiting.
        Assert.Equal(3 * each, pool.FreeCount(arrow));
        int made = pool.Made;

        // Two ways of leaving are covered: taking the weapon off and destroying the wearer.
        // Together they bring the wanted count from three shares down to one.
        archers[0].GetModule<ModuleEquip>(false)!.UnWear(archers[0].Weapon());
        w.World.Destroy(archers[1].Object);
        w.Run(2);
        Assert.Equal(each, pool.WantedOf(arrow));
        // The copies stay for the next wielders: a fourth archer makes none.
        Assert.Equal(3 * each, pool.LiveOf(arrow));
        w.Spawn("Archer", w.Blue, new Vector3(9, 0, 0));
        // Two shares are wanted and three are live, so the newcomer is served without raising the
        // made count.
        Assert.Equal(2 * each, pool.WantedOf(arrow));
        Assert.Equal(made, pool.Made);
    }

    [Theory]
    [InlineData("Archer")]
    [InlineData("Mage")]
    [InlineData("Healer")]
    [InlineData("Tank")]
    public void A_fight_makes_no_copies_after_the_units_are_set_up(string kind)
    {
        var w = new CombatWorld(seed: 3);
        var units = new List<Unit>();
        for (int i = 0; i < 4; i++)
        {
            units.Add(w.Spawn(kind, w.Blue, new Vector3(i * 1.5f, 0, -3)));
            units.Add(w.Spawn(kind, w.Red, new Vector3(i * 1.5f, 0, 3)));
        }
        // Nobody falls: the fight keeps going at full strength.
        foreach (var u in units) { u.Stats().SetStat(StatType.HealthMax, 1e9f); u.Stats().SetStat(StatType.HealthCurrent, 1e9f); }
        w.World.CreateObject("Arena").Add<ArenaBattle>();
        var pool = CombatPool.For(w.World);
        // Read after the last spawn and before the first frame, so it holds set-up copies only;
        // anything made during the fight would show as a difference.
        int made = pool.Made;
        Assert.True(made > 0);

        w.RunSeconds(20);

        // Guards the check below, which would pass for nothing if the units had stood idle.
        Assert.True(units.Sum(u => u.Attacker().HitCount) >= 40, "the units fought");
        Assert.Equal(made, pool.Made);
    }

    static string EffectTemplate(CombatWorld w)
    {
        var proto = new SceneObject("Spark");
        proto.Add(new CombatEffect { Life = 0.2f });
        w.World.Content.AddTemplate("Test/Spark", proto);
        return "Test/Spark";
    }

    static string ShotTemplate(CombatWorld w)
    {
        var proto = new SceneObject("Dart");
        proto.Add<Projectile>();
        w.World.Content.AddTemplate("Test/Dart", proto);
        return "Test/Dart";
    }

    [Fact]
    public void What_is_made_ahead_stops_at_the_caps()
    {
        var w = new CombatWorld();
        var pool = CombatPool.For(w.World);
        var spark = EffectTemplate(w);
        var dart = ShotTemplate(w);
        // Reserve returns how many copies it made. The spark carries a CombatEffect and stops at
        // MaxShowing; the dart has none and stops at the cap per template.
        Assert.Equal(CombatEffect.MaxShowing, pool.Reserve(spark, 100_000));
        Assert.Equal(CombatPool.MaxReservedPerTemplate, pool.Reserve(dart, 100_000));
        Assert.Equal(100_000, pool.WantedOf(dart));
        // Already as many as the caps allow: asking again makes none.
        Assert.Equal(0, pool.Reserve(dart, 10));
        Assert.Equal(0, pool.Reserve("Test/NoSuchThing", 0));
        Assert.Equal(CombatEffect.MaxShowing, pool.FreeCount(spark));
    }

    [Fact]
    public void Copies_given_back_beyond_the_keeping_cap_go()
    {
        var w = new CombatWorld();
        var pool = CombatPool.For(w.World);
        var spark = EffectTemplate(w);
        // Taking is not held to the cap: with nothing waiting, each call makes a copy, 20 more
        // than MaxShowing.
        var taken = Enumerable.Range(0, CombatEffect.MaxShowing + 20).Select(_ => pool.Take(spark, Vector3.Zero, Quaternion.Identity)!).ToList();
        Assert.Equal(CombatEffect.MaxShowing + 20, pool.LiveOf(spark));
        foreach (var o in taken) CombatPool.Give(o);
        // The surplus is counted only after a frame has run; 20 copies are then destroyed and
        // MaxShowing are left waiting.
        w.Run(1);
        Assert.Equal(CombatEffect.MaxShowing, pool.LiveOf(spark));
        Assert.Equal(CombatEffect.MaxShowing, pool.FreeCount(spark));
        Assert.Equal(20, taken.Count(o => o.IsDestroyed));
    }
}
