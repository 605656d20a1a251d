/*
 * Tests the player's squad in shipped scenes: who leads, where the formation slots lie, what
 * happens when members die or change team, and how crystals and chests are collected.
 * BattleWithSquad builds a squad by hand in the Battle scene, while the later classes use the
 * group that Level_01 already holds. Both let the world run a few steps first, since the group
 * gathers its units and chooses a leader only once it is running. After that a test changes one
 * thing, runs on and reads the group, the camera or the HUD.
 */
using System.Numerics;
using CrystalSquad.Game;
using CrystalSquad.Platform;
using Xunit;

namespace CrystalSquad.Tests.Game;

public class SquadTests
{
    /// <summary>
    /// Returns the session and a new group that has gathered the blue team. The optional callback
    /// gets the squad object after the group is added but before the first step, the last moment to
    /// change its setup.
    /// </summary>
    static (GameSession S, UnitGroup G) BattleWithSquad(Action<SceneObject>? extra = null)
    {
        var s = TestWorlds.Shipped();
        s.LoadScene("Battle");
        var o = s.World.CreateObject("Squad");
        // The anchor has to be the squad's first child: the slot tests reach it through
        // Children[0].
        s.World.CreateObject("Anchor", o);
        var g = new UnitGroup();
        // The field is not open to the test, so it is set by reflection, and before Add, so the
        // group knows its team when it starts.
        AuthoredFields.Find(typeof(UnitGroup), "_team")!.SetValue(g, s.World.Find("Teams/Blue")!.Get<BsTeam>());
        o.Add(g);
        extra?.Invoke(o);
        s.World.Run(6);
        return (s, g);
    }

    [Theory]
    [InlineData(1, 3)]
    [InlineData(9, 3)]
    [InlineData(10, 5)]
    [InlineData(25, 5)]
    [InlineData(26, 7)]
    public void The_formation_grid_grows_with_the_squad(int members, int side)
    {
        // The side is the smallest odd number from 3 up whose square is greater than members - 1.
        // Nine members pass 8 and fit in 3 x 3; ten pass 9, which is not below 9, so the side
        // grows to 5. At 26 the number is 25 and the side 7.
        Assert.Equal(side, UnitHelper.GetMinTrippleNumber(members - 1));
    }

    [Fact]
    public void The_squad_gathers_its_team_picks_a_leader_and_lays_out_named_slots()
    {
        var (s, g) = BattleWithSquad();
        Assert.Equal(5, g.Units.Count);
        Assert.NotNull(g.Leader);
        // The middle of the list leads: with five units 5 / 2 is 2, the third one.
        Assert.Equal(g.Leader, g.Units[g.Units.Count / 2]);
        Assert.Equal(3, g.GridSize);
        Assert.Equal(9, g.Slots.Count);
        Assert.Equal("1_1", g.Slots[0].Name);
        Assert.Equal("3_3", g.Slots[^1].Name);
        // Rows 1.5 apart along the anchor, columns across it centred by a = n * 0.75.
        Assert.Equal(new Vector3(1.5f, 0, 1.5f - 2.25f), g.Slots[0].LocalPosition);
        Assert.Equal(new Vector3(4.5f, 0, 4.5f - 2.25f), g.Slots[^1].LocalPosition);
        Assert.Same(g.Leader, s.Master!.GetController<BsControllerCamera>()!.Fallow);
    }

    [Theory]
    [InlineData("Mage", 1f, 270f)]
    [InlineData("Healer", 1f, 270f)]
    [InlineData("Warrior", -1f, 90f)]
    [InlineData("Tank", -1f, 90f)]
    public void Casters_lead_from_behind_the_formation_and_fighters_from_its_front(string kind, float z, float yaw)
    {
        var (s, g) = BattleWithSquad();
        var leader = g.Units.First(u => u.Data!.Id == kind);
        g.SetLeader(leader);
        // The anchor is moved while the world runs, not inside SetLeader alone, so a few steps
        // pass before it is read.
        s.World.Run(2);
        var anchor = g.Object.Children[0];
        Assert.Equal(new Vector3(0, 0, z), anchor.LocalPosition);
        Assert.Equal(MathUtil.FromEuler(new Vector3(0, yaw, 0)).Y, anchor.LocalRotation.Y, 3);
        // The first row lies ahead of a caster and behind a fighter.
        var rowOne = g.Slots[0].Position - leader.Position;
        // Rows run along the anchor's x axis. Turned by 270 degrees that axis points the leader's
        // way, turned by 90 it points behind, so the sign of the dot product matches that of z.
        Assert.Equal(MathF.Sign(z), MathF.Sign(Vector3.Dot(rowOne, leader.Object.Forward)));
    }

    [Fact]
    public void When_the_leader_dies_the_first_living_unit_of_the_team_takes_over()
    {
        var (s, g) = BattleWithSquad();
        var old = g.Leader!;
        old.Dead();
        s.World.Run(2);
        Assert.NotSame(old, g.Leader);
        Assert.True(g.Leader!.IsAlive);
        Assert.Same(g.Team, g.Leader.Team);
        Assert.Same(g.Leader, s.Master!.GetController<BsControllerCamera>()!.Fallow);
    }

    [Fact]
    public void A_member_that_changes_team_leaves_the_squad_with_its_eyes_back()
    {
        var (s, g) = BattleWithSquad();
        var member = g.Units.First(u => u != g.Leader);
        var vision = member.GetModule<ModuleVision>(false)!;
        // Switched off by hand to put the member in the state it has in battle, where it uses the
        // leader's view. Leaving must undo this at once, as no step is run before the checks.
        vision.Enabled = false;
        member.SetTeam(s.World.Find("Teams/Red")!.Get<BsTeam>());
        Assert.DoesNotContain(member, g.Units);
        Assert.True(vision.Enabled);
    }

    [Fact]
    public void Collected_crystals_fly_to_the_leader_and_each_counts_one_experience_point()
    {
        var (s, g) = BattleWithSquad();
        var w = s.World;
        var fountain = w.CreateObject("Fountain").Add<DropGoldFountain>();
        fountain.Position = g.Leader!.Position + new Vector3(4, 0, 4);
        AuthoredFields.Find(typeof(DropGoldFountain), "_drops")!.SetValue(fountain, new Template("Game/Prefabs/Drops/Crystal"));
        AuthoredFields.Find(typeof(DropGoldFountain), "_count")!.SetValue(fountain, 4);
        fountain.Execute();
        // Gives the fountain time to throw out all four crystals and register them with the drop
        // controller.
        w.RunSeconds(3);
        var drops = s.Master!.GetController<ControllerDrop>()!;
        Assert.Equal(4, drops.Drops.Count);
        int consumed = 0;
        EventManager.Of(s.World)!.Subscribe<GameSceneLevelDropConsumeEvent>(_ => consumed++);
        g.CollectCrystals();
        g.CollectCrystals();   // drops already flying ignore a second call
        w.RunSeconds(2);
        Assert.Equal(4, consumed);
        Assert.Empty(drops.Drops);
        var hud = w.FindFirst<BsUi>()!;
        // The HUD's Exp is what remains after levelling up, so the table entries up to the current
        // level are added back. The sum must be the four points collected, whether or not a level
        // was gained.
        Assert.Equal(4, hud.Exp + s.Data.Root!.DataExp!.Exp.Take(hud.Level + 1).Sum());
    }

    [Fact]
    public void A_crystal_whose_collector_is_gone_still_arrives_where_it_was_last_seen()
    {
        var (s, g) = BattleWithSquad();
        var w = s.World;
        var proto = w.Content.LoadTemplate("Game/Prefabs/Drops/Crystal")!;
        var drop = w.Instantiate(proto, new Vector3(3, 0, 3)).Get<BattleSceneItemDrop>()!;
        var collector = w.CreateObject("Collector");
        collector.Position = new Vector3(-3, 0, -3);
        int consumed = 0;
        EventManager.Of(s.World)!.Subscribe<GameSceneLevelDropConsumeEvent>(_ => consumed++);
        w.Step(TestWorlds.Dt);
        drop.Consume(collector);
        // The collector vanishes while the drop is on its way, so the flight has to finish without
        // a live target and still raise its event once.
        w.Destroy(collector);
        w.RunSeconds(1.5f);
        Assert.Equal(1, consumed);
    }

    [Fact]
    public void A_chest_opens_once_fires_its_event_once_and_the_squad_collects()
    {
        var (s, g) = BattleWithSquad();
        var w = s.World;
        var chest = w.CreateObject("Chest").Add<Chest>();
        chest.Position = g.Leader!.Position + new Vector3(2, 0, 0);
        w.Run(2);
        Assert.True(chest.IsOpen);   // the squad opens a chest its leader stands next to
        w.RunSeconds(1);
        // A second, explicit opening must not fire the event again, so the count stays at 1.
        chest.Open(true);
        w.RunSeconds(2);
        Assert.Equal(1, chest.EventsFired);
    }
}

public class SquadPlayTests
{
    [Fact]
    public void The_stick_walks_the_leader_and_the_members_settle_on_their_slots()
    {
        var s = TestWorlds.Shipped();
        s.LoadScene("Level_01");
        var w = s.World;
        w.Run(6);
        var g = w.FindFirst<UnitGroup>()!;
        var leader = g.Leader!;
        var start = leader.Position;
        // East, away from the camps, so no fight pulls the members off their slots.
        w.Input.Stick = new System.Numerics.Vector2(1, 0);
        w.RunSeconds(1.5f);
        w.Input.Stick = System.Numerics.Vector2.Zero;
        Assert.True(leader.Position.X - start.X > 3f, $"leader walked {leader.Position.X - start.X:0.00}");
        // Rules out a fight, in which members leave their slots and the distances below would mean
        // nothing.
        Assert.False(g.InBattle);
        w.RunSeconds(5f);
        foreach (var m in g.Units)
        {
            if (m == leader) continue;
            // Measures to the nearest slot of the grid, not to the one assigned to the member; the
            // extra 0.05 allows for rounding at the edge of the tolerance.
            float best = g.Slots.Min(slot => System.Numerics.Vector3.Distance(slot.Position, m.Position));
            Assert.True(best <= UnitGroup.SlotTolerance + 0.05f, $"{m.Object.Name} is {best:0.00} from its nearest slot");
        }
    }
}

public class SquadBattleTests
{
    [Fact]
    public void When_the_leader_sees_enemies_every_member_takes_its_view_and_attacks_then_the_squad_leaves_battle()
    {
        var s = TestWorlds.Shipped();
        s.LoadScene("Level_01");
        var w = s.World;
        w.Run(6);
        var g = w.FindFirst<UnitGroup>()!;
        var m = s.Master!;
        var red = w.Find("Teams/Red")!.Get<BsTeam>();
        var foe = m.SpawnUnit(g.Leader!.Position + new System.Numerics.Vector3(0, 0, 5), s.Data.Get<DataUnit>("Warrior"), red)!;
        w.RunSeconds(0.5f);
        Assert.True(g.InBattle);
        var leaderTargets = g.Leader.GetModule<ModuleVision>(false)!.Targets;
        foreach (var u in g.Units)
        {
            if (u == g.Leader) continue;
            var v = u.GetModule<ModuleVision>(false)!;
            Assert.False(v.Enabled);
            // Compared by reference: members hold the leader's own target list, so whatever it
            // sees or loses changes for them at the same moment. Their own vision is off
            // meanwhile.
            Assert.Same(leaderTargets, v.Targets);
            Assert.IsType<CommandAttack>(u.GetModule<ModuleStateMachine>(false)!.CurrentCommand);
        }
        // Long enough for the squad to kill one warrior; once no enemy is left the group must
        // leave battle by itself.
        w.RunSeconds(20f);
        Assert.False(foe.IsAlive);
        Assert.False(g.InBattle);
    }
}
