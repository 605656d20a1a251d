/*
 * Checks the way from a carried item to a landed blow: inventory, worn weapon, cooldown, damage,
 * pushes, and then short duels. Tests build a CombatWorld, add JSON records where the shipped ones
 * don't fit, and spawn units from them. Blows are tested at two levels: calling the worn weapon's
 * Attack strikes at once, while calling the unit's Attacker starts an animated attack that lands
 * some frames later. Silence stops the behaviour trees wherever a unit's own decisions would
 * disturb the count, and the duels leave them running and give orders instead.
 */
using System.Numerics;
using CrystalSquad.Game;
using CrystalSquad.Platform;
using Xunit;

namespace CrystalSquad.Tests.Game;

/// <summary>Inventory, worn weapons, attacks and their hits, and small fights of the shipped units.</summary>
public class CombatAttackTests
{
    /// <summary>
    /// Records must be loaded before a unit that refers to them is spawned. They are found again by
    /// the name given here.
    /// </summary>
    static void AddRecords(CombatWorld w, params (string Name, string Json)[] records) =>
        w.Session.Data.LoadFrom(records.Select(r => ("test/" + r.Name + ".json", r.Name, r.Json)));

    /// <summary>A warrior record holding <paramref name="items"/>, with its own tags.</summary>
    static string WarriorWith(string items, string tags = "[]") =>
        $$"""{"type":"DataUnit","_id":"Warrior","_model":"Game/Source/Models/Units/ModelWarrior","_tags":{{tags}},"_items":{{items}},"_stats":[{"Type":"HealthMax","Value":10000},{"Type":"HealthCurrent","Value":10000},{"Type":"VisionNumeric","Value":8},{"Type":"MoveSpeedNumeric","Value":3}],"_actions":["ActionIdle","ActionMove","ActionAttack","ActionMoveAttack","ActionAttackTarget"]}""";

    /// <summary>
    /// The stats argument is pasted in as raw JSON, so it must be a complete array. Stats left out
    /// of it, such as the attack range, are not filled in here.
    /// </summary>
    static string Weapon(string id, float cool, string stats) =>
        $$"""{"type":"DataWeapon","_id":"{{id}}","_type":"Weapon","_coolDown":{{cool}},"_stats":{{stats}}}""";

    /// <summary>
    /// Looks the record up by its loaded name, not by _id: the records from WarriorWith all carry
    /// the _id "Warrior" and are still told apart.
    /// </summary>
    static Unit Spawn(CombatWorld w, string record, BsTeam team, Vector3 at)
    {
        var u = w.Master.SpawnUnit(at, w.Session.Data.Get<DataUnit>(record), team)!;
        Assert.NotNull(u);
        return u;
    }

    /// <summary>
    /// A passive target with a million health, so that ordinary blows don't kill it. Tests compare
    /// with 1e6f exactly to show that it was not touched.
    /// </summary>
    static Unit Dummy(CombatWorld w, BsTeam team, Vector3 at, float health = 1e6f)
    {
        var u = w.Spawn("Tank", team, at);
        u.Stats().SetStat(StatType.HealthMax, health);
        u.Stats().SetStat(StatType.HealthCurrent, health);
        Silence(u);
        return u;
    }

    /// <summary>Stops the unit's trees: it stands and does only what the test makes it do.</summary>
    static void Silence(Unit u)
    {
        // Reaches the trees present at the time of the call, so it has to come after the unit is
        // spawned.
        var runners = new List<BehaviourTreeRunner>();
        u.Object.GetAllInChildren(runners);
        foreach (var r in runners) r.StopTree();
    }

    // ---------------- inventory and equipment ----------------

    [Fact]
    public void Adding_an_item_twice_and_removing_it_once_leaves_one_copy()
    {
        var w = new CombatWorld();
        var u = w.Spawn("Warrior", w.Blue, Vector3.Zero);
        var inv = u.GetModule<ModuleInventory>(false)!;
        int updates = 0;
        u.Subscribe<GameSceneUnitInventoryUpdateEvent>(_ => updates++);
        var bow = w.Session.Data.Get<DataWeapon>("WeaponBow")!;
        inv.AddItem(bow);
        inv.AddItem(bow);
        Assert.Equal(2, inv.CountOf("WeaponBow"));
        inv.RemoveItem("WeaponBow");
        Assert.Equal(1, inv.CountOf("WeaponBow"));
        inv.RemoveItem("Nothing");
        inv.RemoveItem("WeaponBow");
        Assert.Equal(0, inv.CountOf("WeaponBow"));
        // Two adds and three removes make five. Removing "Nothing" announces an update too,
        // although no item left.
        Assert.Equal(5, updates);
    }

    [Fact]
    public void Every_class_wears_its_weapon_ready_to_strike()
    {
        var w = new CombatWorld();
        foreach (var kind in CombatWorld.Kinds)
        {
            var u = w.Spawn(kind, w.Blue, Vector3.Zero);
            var worn = u.Weapon();
            var data = w.Record(kind).Items[0];
            Assert.Same(data, worn.Data);
            // CoolDownTime is a moment in game time, not a duration left, so zero means ready from
            // the start.
            Assert.Equal(0f, worn.CoolDownTime);
            Assert.False(worn.InCooldown);
            // Wearing takes the item out of the inventory, so the copy in hand is not counted.
            Assert.Equal(0, u.GetModule<ModuleInventory>(false)!.CountOf(data.Id));
            // Reach is a sum: the unit's own attack range plus that of its weapon.
            Assert.Equal(u.Stats().GetStat(StatType.AttackRangeNumeric) + data.GetStat(StatType.AttackRangeNumeric), u.Attacker().Range);
            Assert.NotNull(worn.Item.Object.Parent);
            Assert.Same(u.Object, worn.Item.Object.Parent);
        }
    }

    [Fact]
    public void A_unit_holding_two_copies_of_its_weapon_wears_one_and_keeps_the_other()
    {
        var w = new CombatWorld();
        AddRecords(w, ("TwoSwords", WarriorWith("""["WeaponSword","WeaponSword"]""")));
        var u = Spawn(w, "TwoSwords", w.Blue, Vector3.Zero);
        Assert.NotNull(u.GetModule<ModuleEquip>(false)!.Weapon);
        // Two copies came in and one is worn, so exactly one must remain. Zero would mean that
        // wearing used up both.
        Assert.Equal(1, u.GetModule<ModuleInventory>(false)!.CountOf("WeaponSword"));
    }

    [Fact]
    public void Wearing_another_weapon_gives_the_old_one_back_and_a_weapon_without_template_still_works()
    {
        var w = new CombatWorld();
        AddRecords(w, ("Stick", Weapon("Stick", 0.5f, """[{"Type":"DamageCurrent","Value":1},{"Type":"DamageMax","Value":2}]""")));
        var u = w.Spawn("Warrior", w.Blue, Vector3.Zero);
        var equip = u.GetModule<ModuleEquip>(false)!;
        var inv = u.GetModule<ModuleInventory>(false)!;
        var oldObject = equip.Weapon!.Item.Object;
        var stick = w.Session.Data.Get<DataWeapon>("Stick")!;
        // WearInInventory works on an item the unit already holds, so the stick is added first.
        inv.AddItem(stick);
        Assert.True(equip.WearInInventory(stick));
        // The old weapon's object is checked after a frame has passed, which leaves room for its
        // destruction to be carried out.
        w.Run(1);
        Assert.True(oldObject.IsDestroyed);
        // The swap goes both ways: the sword is back in the bag and the stick has left it.
        Assert.Equal(1, inv.CountOf("WeaponSword"));
        Assert.Equal(0, inv.CountOf("Stick"));
        Assert.Equal("weapon_Stick", equip.Weapon!.Item.Object.Name);
        // DamageCurrent is the lower end of the damage range and DamageMax the upper, so the
        // record's 1 and 2 become DamageMin and DamageMax.
        Assert.Equal((1f, 2f, 0.5f), (equip.Weapon.DamageMin, equip.Weapon.DamageMax, equip.Weapon.CoolDown));
    }

    [Fact]
    public void A_unit_without_an_inventory_stays_unarmed_and_cannot_attack()
    {
        using var log = new MemoryLog();
        var w = new CombatWorld();
        // Filled in by the callback while Make builds the unit. No ModuleInventory is added there,
        // which is the case under test.
        ModuleAttack attack = null!;
        TestUnits.Make(w.World, w.Record("Archer"), Vector3.Zero, "unarmed", o =>
        {
            o.Add<ModuleEquip>();
            attack = o.Add<ModuleAttack>();
            w.World.CreateObject("Target", o).Add<ModuleDamageHandlerTrigger>();
        }, w.Master, w.Blue);
        var enemy = Dummy(w, w.Red, new Vector3(1, 0, 0));
        Assert.True(log.Contains("No Inventory to wear "));
        Assert.Equal(0f, attack.Range);
        Assert.False(attack.IsCanAttack(enemy.HitTarget()));
        // The overload for a bare position must refuse as well as the one for a target.
        Assert.False(attack.IsCanAttack(enemy.Position));
        attack.Attack(enemy.HitTarget());
        // An unarmed unit still remembers whom it was told to attack, but the attempt is not
        // counted as an attack.
        Assert.Same(enemy.HitTarget(), attack.LastTarget);
        Assert.Equal(0, attack.AttackCount);
    }

    // ---------------- cooldowns ----------------

    [Theory]
    [InlineData(1.0f, 1.5f, 0.1f)]
    [InlineData(1.0f, 0f, 1.0f)]
    [InlineData(0f, 0f, 0.1f)]
    [InlineData(-2f, 0f, 0.1f)]
    public void An_attack_arms_the_weapon_cooldown_less_the_unit_stat_never_below_a_tenth(float weaponCool, float statCool, float armed)
    {
        // The armed time is weapon cooldown minus unit stat, with a floor of 0.1. For example, 1.0
        // - 1.5 = -0.5 becomes 0.1, 1.0 - 0 stays 1.0, and a weapon value of -2 also becomes 0.1.
        var w = new CombatWorld();
        AddRecords(w, ("Odd", Weapon("Odd", weaponCool, """[{"Type":"DamageCurrent","Value":1},{"Type":"DamageMax","Value":1}]""")),
                      ("OddFighter", WarriorWith("""["Odd"]""")));
        var u = Spawn(w, "OddFighter", w.Blue, Vector3.Zero);
        Silence(u);
        u.Stats().SetStat(StatType.CoolDownNumeric, statCool);
        var enemy = Dummy(w, w.Red, new Vector3(0, 0, 1.5f));
        w.RunSeconds(0.5f);
        float start = w.World.Time.Time;
        u.Attacker().Attack(enemy.HitTarget());
        Assert.Equal(1, u.Attacker().AttackCount);
        // The cooldown is stored as the game time at which it ends, so it is compared with start
        // plus the duration.
        Assert.Equal(start + armed, u.Weapon().CoolDownTime, 0.0001f);
        // The zero and negative weapon cooldowns in the data must not turn the animation speed
        // infinite, NaN or negative.
        Assert.True(float.IsFinite(u.Weapon().AttackAnimationSpeed) && u.Weapon().AttackAnimationSpeed > 0);
        // The hit arms it again, counted from the hit.
        Assert.True(w.RunUntil(() => u.Attacker().HitCount == 1, 3f));
        // The tolerance is wider than above because the hit is noticed from outside, after the
        // frame in which it landed.
        Assert.Equal(w.World.Time.Time + armed, u.Weapon().CoolDownTime, 0.02f);
    }

    // ---------------- the blow ----------------

    [Fact]
    public void A_single_target_blow_deals_the_weapon_damage_range_and_reports_it()
    {
        var w = new CombatWorld();
        AddRecords(w, ("Five", Weapon("Five", 1, """[{"Type":"DamageCurrent","Value":5},{"Type":"DamageMax","Value":8}]""")),
                      ("FiveFighter", WarriorWith("""["Five"]""")));
        var u = Spawn(w, "FiveFighter", w.Blue, Vector3.Zero);
        var enemy = Dummy(w, w.Red, new Vector3(0, 0, 2));
        var reports = new List<DoDamageEvent>();
        // Copies the values into a new event, so the list doesn't depend on what happens to the
        // published instance afterwards.
        u.Subscribe<DoDamageEvent>(e => reports.Add(new DoDamageEvent(e.unit, e.Damage, e.From)));
        var worn = u.Weapon();
        // Calling the weapon directly skips the cooldown, so 200 blows land without a frame in
        // between. At most 1600 damage is dealt, which leaves the dummy far from dead.
        for (int i = 0; i < 200; i++)
        {
            float before = enemy.Health();
            worn.Attack(worn.Data, enemy.HitTarget().Position, enemy.HitTarget(), u.Attacker().AttackEnd, 0);
            Assert.InRange(before - enemy.Health(), 5f, 8f);
        }
        Assert.Equal(200, reports.Count);
        // From is the object that was struck here, while in TakeDamageEvent it is the attacker.
        Assert.All(reports, r => { Assert.InRange(r.Damage, 5, 8); Assert.Same(enemy.HitTarget().Object, r.From); Assert.Same(u, r.unit); });
        // Finding both 5 and 7 shows that the damage varies from blow to blow instead of staying
        // at one end of the range.
        Assert.Contains(reports, r => r.Damage == 5);
        Assert.Contains(reports, r => r.Damage == 7);
    }

    [Fact]
    public void An_area_blow_hits_every_enemy_around_the_target_never_a_friend_and_reports_nothing()
    {
        var w = new CombatWorld();
        var tank = w.Spawn("Tank", w.Blue, Vector3.Zero);                 // mace: radius 1.6
        // Distances are measured from this target. The unit beside it is 1.2 away and inside the
        // 1.6 radius, the farther one is 4 away and outside. The friend is 1 away, so nothing but
        // its team spares it.
        var target = Dummy(w, w.Red, new Vector3(0, 0, 2));
        var beside = Dummy(w, w.Red, new Vector3(1.2f, 0, 2));
        var farther = Dummy(w, w.Red, new Vector3(4, 0, 2));
        var friend = Dummy(w, w.Blue, new Vector3(-1, 0, 2));
        int reports = 0;
        tank.Subscribe<DoDamageEvent>(_ => reports++);
        var worn = tank.Weapon();
        worn.Attack(worn.Data, target.HitTarget().Position, target.HitTarget(), tank.Attacker().AttackEnd, 0);
        Assert.True(target.Health() < 1e6f);
        Assert.True(beside.Health() < 1e6f);
        Assert.Equal(1e6f, farther.Health());
        Assert.Equal(1e6f, friend.Health());
        // The damage report belongs to single target blows: two enemies were hurt here and the
        // attacker still hears nothing.
        Assert.Equal(0, reports);
    }

    [Fact]
    public void A_blow_without_a_target_only_shows_its_effect()
    {
        var w = new CombatWorld();
        var tank = w.Spawn("Tank", w.Blue, Vector3.Zero);
        var enemy = Dummy(w, w.Red, new Vector3(0, 0, 1));
        var worn = tank.Weapon();
        // The enemy stands exactly on the struck point, so it is the missing target, not distance,
        // that keeps it unhurt. The blow still counts as carried out and returns true.
        Assert.True(worn.Attack(worn.Data, new Vector3(0, 0, 1), null, tank.Attacker().AttackEnd, 0));
        Assert.Equal(1e6f, enemy.Health());
        Assert.Equal(1, CombatTicker.For(w.World).Effects);
    }

    [Theory]
    [InlineData(0, "[]", 100)]
    [InlineData(30, "[]", -1)]
    [InlineData(0, "[\"NoPush\"]", 0)]
    public void Pushes_follow_the_weapon_chance_and_spare_the_unpushable(int chance, string victimTags, int expected)
    {
        // An expected value of -1 stands for a range instead of an exact count. A chance of 0
        // gives 100 pushes out of 100, so zero means no limit on pushing rather than never.
        var w = new CombatWorld();
        AddRecords(w, ("Shove", Weapon("Shove", 1, $$"""[{"Type":"DamageCurrent","Value":0},{"Type":"DamageMax","Value":0},{"Type":"PushNumeric","Value":10},{"Type":"PushChancePercent","Value":{{chance}}}]""")),
                      ("Shover", WarriorWith("""["Shove"]""")),
                      ("Victim", WarriorWith("[]", victimTags)));
        var u = Spawn(w, "Shover", w.Blue, Vector3.Zero);
        var worn = u.Weapon();
        int pushed = 0;
        for (int i = 0; i < 100; i++)
        {
            // A fresh victim for each blow, since one that is already pushed would be counted
            // again. The last stands 495 units away and is struck all the same: the direct call
            // does not check reach.
            var v = Spawn(w, "Victim", w.Red, new Vector3(i * 5, 0, 2));
            Silence(v);
            worn.Attack(worn.Data, v.HitTarget().Position, v.HitTarget(), null, 0);
            if (v.HitTarget().IsPushed) pushed++;
        }
        if (expected >= 0) Assert.Equal(expected, pushed);
        else Assert.InRange(pushed, 18, 42);
    }

    [Fact]
    public void A_push_is_as_strong_as_the_weapon_and_points_away_from_the_attacker()
    {
        var w = new CombatWorld();
        // This record names no push chance, and the push is still expected to happen.
        AddRecords(w, ("Shove", Weapon("Shove", 1, """[{"Type":"DamageCurrent","Value":0},{"Type":"DamageMax","Value":0},{"Type":"PushNumeric","Value":10}]""")),
                      ("Shover", WarriorWith("""["Shove"]""")));
        var u = Spawn(w, "Shover", w.Blue, Vector3.Zero);
        var v = Dummy(w, w.Red, new Vector3(0, 0, 2));
        w.Run(2);
        u.Weapon().Attack(u.Weapon().Data, v.HitTarget().Position, v.HitTarget(), null, 0);
        w.RunSeconds(1.2f);
        // The push stat of 10 may vary by a fifth either way. Attacker and victim both stand at X
        // = 0, so a push straight away from the attacker must not move the victim sideways.
        Assert.InRange(v.Position.Z - 2, 8f, 12f);
        Assert.Equal(0f, v.Position.X, 0.001f);
    }

    // ---------------- attacks over time ----------------

    [Fact]
    public void An_attack_faces_the_target_and_lands_at_the_animation_event_point()
    {
        var w = new CombatWorld();
        var u = w.Spawn("Warrior", w.Blue, Vector3.Zero);
        Silence(u);
        var enemy = Dummy(w, w.Red, new Vector3(2, 0, 0));
        w.RunSeconds(0.5f);
        u.Attacker().Attack(enemy.HitTarget());
        // The turn happens inside Attack, before any frame. A yaw of 0 looks along +Z, so an enemy
        // on +X needs 90 degrees.
        Assert.Equal(90f, u.Object.Euler.Y, 0.5f);
        Assert.Equal(1e6f, enemy.Health());
        Assert.True(w.RunUntil(() => enemy.Health() < 1e6f, 2f));
        // The sword's swing lands about halfway through its 0.8 second clip (cooldown 0.9: a little slower).
        Assert.Equal(1, u.Attacker().HitCount);
    }

    [Fact]
    public void A_hit_during_the_wind_up_cancels_the_attack_but_not_its_cooldown()
    {
        var w = new CombatWorld();
        var u = w.Spawn("Warrior", w.Blue, Vector3.Zero);
        Silence(u);
        var enemy = Dummy(w, w.Red, new Vector3(2, 0, 0));
        w.RunSeconds(0.5f);
        u.Attacker().Attack(enemy.HitTarget());
        // Three frames in, the swing has begun but not landed. The wait after the hit is longer
        // than the whole swing, so a blow that was merely late would show.
        w.Run(3);
        u.HitTarget().TakeDamage(null, 1);
        w.RunSeconds(1.5f);
        Assert.Equal(1e6f, enemy.Health());
        Assert.Equal(0, u.Attacker().HitCount);
        // AttackCount counts attacks begun and HitCount those that landed, so a cancelled attack
        // leaves 1 and 0.
        Assert.Equal(1, u.Attacker().AttackCount);
    }

    [Theory]
    [InlineData("dies")]
    [InlineData("removed")]
    [InlineData("escapes")]
    public void A_target_that_dies_goes_or_escapes_during_the_wind_up_is_not_struck(string fate)
    {
        using var log = new MemoryLog();
        var w = new CombatWorld();
        var u = w.Spawn("Archer", w.Blue, Vector3.Zero);
        Silence(u);
        var enemy = Dummy(w, w.Red, new Vector3(0, 0, 6));
        int reports = 0;
        u.Subscribe<DoDamageEvent>(_ => reports++);
        w.RunSeconds(0.5f);
        u.Attacker().Attack(enemy.HitTarget());
        w.Run(5);
        switch (fate)
        {
            // Ten times the dummy's health, so this single hit is certain to kill it.
            case "dies": enemy.HitTarget().TakeDamage(null, 1e7f); break;
            case "removed": enemy.DestroyEntity(); break;
            // Moves the living target from 6 to 30 units away, so the reach has to be checked
            // again when the shot is due.
            case "escapes": enemy.Position = new Vector3(0, 0, 30); break;
        }
        w.RunSeconds(2f);
        Assert.Equal(0, u.Attacker().HitCount);
        Assert.Equal(0, reports);
        Assert.Empty(w.World.FindAll<Projectile>());
        // A target destroyed during the wind-up must not cause an error when the attack comes back
        // to it.
        Assert.Empty(log.Errors);
    }

    [Fact]
    public void A_dead_unit_cannot_attack()
    {
        var w = new CombatWorld();
        var u = w.Spawn("Warrior", w.Blue, Vector3.Zero);
        Silence(u);
        var enemy = Dummy(w, w.Red, new Vector3(2, 0, 0));
        w.RunSeconds(0.5f);
        Assert.True(u.Attacker().IsCanAttack(enemy.HitTarget()));
        u.HitTarget().TakeDamage(null, 1e6f);
        Assert.False(u.Attacker().IsCanAttack(enemy.HitTarget()));
        // Attack has to refuse by itself, even when the caller did not ask IsCanAttack first.
        u.Attacker().Attack(enemy.HitTarget());
        Assert.Equal(0, u.Attacker().AttackCount);
    }

    // ---------------- small fights ----------------

    [Fact]
    public void Melee_against_melee_ends_with_one_standing()
    {
        var w = new CombatWorld();
        var a = w.Spawn("Warrior", w.Blue, Vector3.Zero);
        var b = w.Spawn("Warrior", w.Red, new Vector3(0, 0, 6));
        w.Run(2);
        a.Machine().AttackOrder();
        b.Machine().AttackOrder();
        Assert.True(w.RunUntil(() => !a.IsAlive || !b.IsAlive, 40f));
        var (winner, loser) = a.IsAlive ? (a, b) : (b, a);
        // Rules out a double kill: if both fell in the same frame, b would be named the winner and
        // fail here.
        Assert.True(winner.IsAlive);
        // A warrior starts with 260 health, so the loser must have landed at least one blow.
        Assert.True(winner.Health() < 260f);
        Assert.Equal(0f, loser.Health());
        // They met in the middle and fought there.
        Assert.InRange(Vector3.Distance(a.Position, b.Position), 1.5f, 2.3f);
    }

    [Fact]
    public void A_unit_striking_a_living_enemy_keeps_it_a_while_and_takes_the_next_at_once_when_it_falls()
    {
        var w = new CombatWorld();
        var a = w.Spawn("Warrior", w.Blue, Vector3.Zero);
        var far = w.Spawn("Warrior", w.Red, new Vector3(0, 0, 1.9f));
        // Nobody may die from ordinary blows in this test, because a death would change the target
        // for another reason.
        foreach (var u in new[] { a, far }) { u.Stats().SetStat(StatType.HealthMax, 1e9f); u.Stats().SetStat(StatType.HealthCurrent, 1e9f); }
        w.Run(2);
        a.Machine().AttackOrder();
        Assert.True(w.RunUntil(() => a.Vision().ClosesTarget == far.HitTarget() && a.Attacker().AttackCount > 0, 5f));
        w.RunSeconds(0.5f);
        // A closer enemy steps up beside it while it is busy: taken within about a second, not at the next quick look.
        var near = w.Spawn("Warrior", w.Red, new Vector3(1.6f, 0, 0));
        near.Stats().SetStat(StatType.HealthMax, 1e9f); near.Stats().SetStat(StatType.HealthCurrent, 1e9f);
        // RunUntil still plays the whole quarter second when the condition stays false, so the
        // limit below is counted from its end.
        Assert.False(w.RunUntil(() => a.Vision().ClosesTarget == near.HitTarget(), 0.25f));
        Assert.True(w.RunUntil(() => a.Vision().ClosesTarget == near.HitTarget(), 1.3f));
        // Its enemy falls: the next is taken at one of the quick looks, so it never stands idle for long.
        near.HitTarget().TakeDamage(null, 1e10f);
        Assert.True(w.RunUntil(() => a.Vision().ClosesTarget == far.HitTarget(), 0.65f));
    }

    [Fact]
    public void Ranged_against_melee_shoots_arrows_while_the_enemy_closes_in()
    {
        var w = new CombatWorld();
        var archer = w.Spawn("Archer", w.Blue, Vector3.Zero);
        var warrior = w.Spawn("Warrior", w.Red, new Vector3(0, 0, 7.5f));
        w.Run(2);
        archer.Machine().AttackOrder();
        warrior.Machine().AttackOrder();
        bool sawArrow = false;
        // The -1 means they have not met yet, and 100 is simply more than the starting distance of
        // 7.5.
        float healthWhenMet = -1, minDistance = 100;
        // The condition doubles as a probe that gathers values while the fight runs. Arrows exist
        // only for a while, so a look after the fight could miss them.
        bool done = w.RunUntil(() =>
        {
            sawArrow |= w.World.FindAll<Projectile>().Any(p => p.IsFlying);
            minDistance = MathF.Min(minDistance, Vector3.Distance(archer.Position, warrior.Position));
            // Taken once, at the first moment they are within 2.3, so later melee damage is not
            // mistaken for arrow damage.
            if (healthWhenMet < 0 && Vector3.Distance(archer.Position, warrior.Position) < 2.3f) healthWhenMet = warrior.Health();
            return !archer.IsAlive || !warrior.IsAlive;
        }, 60f);
        Assert.True(done);
        Assert.True(sawArrow);
        Assert.True(minDistance < 2.3f, $"closest {minDistance}, archer {archer.Health()} warrior {warrior.Health()} at {w.World.Time.Time}");
        // Arrows hurt the warrior on its way in.
        Assert.InRange(healthWhenMet, 0f, 259f);
    }
}
