/*
 * Covers a level's life from load to result, and the units, teams and players in it. The start
 * sequence is stepped frame by frame with a controller that records each level event; most other
 * tests take a battle that has already started, or an empty world with bare teams and units.
 * Spawning, team changes and upgrades are checked both by what the level master lists and by the
 * events published on the way. The upgrade test adds its own records to control which unit turns
 * into which.
 */
using CrystalSquad.Game;
using CrystalSquad.Platform;
using Xunit;

namespace CrystalSquad.Tests.Game;

public class LevelTests
{
    /// <summary>
    /// Writes down each level event it receives, in order. The start entry also holds the number of
    /// units in the level at that moment.
    /// </summary>
    sealed class Spy : BsController
    {
        /// <summary>
        /// Static, so every Spy in the process writes to the same list; clear it before a test
        /// relies on it.
        /// </summary>
        public static readonly List<string> Seen = new();
        protected override void OnAwakeLevel(GameSceneLevelAwakeEvent d) => Seen.Add("awake");
        protected override void OnInitializeLevel(GameSceneLevelInitializeEvent d) => Seen.Add("initialize");
        protected override void OnPreStartLevel(GameSceneLevelPreStartEvent d) => Seen.Add("prestart");
        protected override void OnStartLevel(GameSceneLevelStartEvent d) => Seen.Add("start:" + d.Master!.Units.Count);
    }

    [Fact]
    public void The_start_sequence_publishes_the_level_events_in_order_over_three_frames()
    {
        var s = TestWorlds.Shipped();
        Spy.Seen.Clear();
        s.LoadScene("Battle");
        // Added after the load but before the first step, which is early enough to receive the
        // awake event.
        s.World.CreateObject("spy").Add<Spy>();
        var late = 0;
        EventManager.Of(s.World)!.Subscribe<GameSceneLevelLateStartEvent>(_ => { late++; Spy.Seen.Add("late"); });
        var master = s.Master!;
        // The first frame only opens the fade window. The second publishes four events in a row,
        // and the third publishes the late start, marks the level as initialized and closes the
        // fade.
        s.Step(TestWorlds.Dt);
        Assert.True(WindowManager.Of(s.World)!.IsOpen<WindowFade>());
        Assert.Empty(Spy.Seen);
        s.Step(TestWorlds.Dt);
        // The placed units' initializers subscribed at load, before the spy, so they are in by its start.
        Assert.Equal(new[] { "awake", "initialize", "prestart", "start:10" }, Spy.Seen);
        Assert.False(master.IsInitialize);
        Assert.Equal(10, master.Units.Count);
        s.Step(TestWorlds.Dt);
        Assert.Equal("late", Spy.Seen[^1]);
        Assert.True(master.IsInitialize);
        Assert.False(WindowManager.Of(s.World)!.IsOpen<WindowFade>());
        Assert.NotNull(master.GetController<ControllerDrop>());
        // Controllers are found by a base type as well as by their own.
        Assert.NotNull(master.GetController<BsController>());
        Assert.NotNull(master.GetController<Spy>());
        // A controller made after the awake event is never registered.
        var lateComer = s.World.CreateObject("late").Add<Spy>();
        s.Step(TestWorlds.Dt);
        Assert.Equal(1, late);
        Assert.Null(lateComer.Master);
        Assert.DoesNotContain(lateComer, master.Controllers);
    }

    [Fact]
    public void Placed_units_take_their_record_team_colour_and_a_numbered_name()
    {
        var s = TestWorlds.Battle();
        var units = s.Master!.Units.OfType<Unit>().ToList();
        Assert.Equal(10, units.Count);
        foreach (var u in units)
        {
            Assert.True(u.IsInitialized);
            // The object is named after the record's id followed by one to four digits, such as
            // Archer12.
            Assert.Matches("^" + u.Data!.Id + @"\d{1,4}$", u.Object.Name);
            Assert.Same(s.Master.UnitParent, u.Object.Parent);
            var body = u.Object.GetInChildren<Visual>()!;
            Assert.True(body.Tintable);
            Assert.Equal(u.Team!.Color, body.Color);
            var stats = u.GetModule<ModuleStatsController>(false)!.StatController;
            Assert.True(stats.GetStat(StatType.HealthCurrent) > 0);
            // Units begin at full health.
            Assert.Equal(stats.GetStat(StatType.HealthMax), stats.GetStat(StatType.HealthCurrent));
        }
        Assert.Equal(5, units.Count(u => u.Team!.Number == 1));
        // The initializers that placed the units are gone once the battle has started.
        Assert.Null(s.World.FindFirst<UnitInitializer>(true));
    }

    [Fact]
    public void Players_are_made_at_pre_start_and_the_self_player_owns_the_first_team()
    {
        var s = TestWorlds.Battle();
        var players = s.Master!.GetController<BsControllerPlayers>()!;
        Assert.Equal(2, players.Players.Count);
        Assert.True(players.Player!.Self);
        Assert.Same(s.Master.Teams[0], players.Player.Team);
        Assert.Same(players.Player, s.Master.Teams[0].Player);
        var other = players.Players[1];
        Assert.False(other.Self);
        // The link is one-way for the other player: the team knows its player, but the player has
        // no team. The self player and its team point at each other.
        Assert.Null(other.Team);
        Assert.Same(other, s.Master.Teams[1].Player);
        Assert.Equal("player_player_Red", other.Object.Name);
    }

    [Fact]
    public void A_level_without_teams_still_gets_a_self_player_with_a_bare_team()
    {
        var w = TestWorlds.Empty();
        w.CreateObject("Level").Add<BattleSceneLevelMaster>();
        var players = w.CreateObject("Players").Add<BsControllerPlayers>();
        w.Run(3);
        Assert.Single(players.Players);
        Assert.True(players.Player!.Self);
        Assert.NotNull(players.Player.Team);
        // The stand-alone team is not attached to any scene object, so code that reads its object
        // must expect null.
        Assert.Null(players.Player.Team!.ObjectOrNull);
    }

    [Theory]
    // own alliances, other's alliances, expected "A counts B a friend", "B counts A a friend"
    [InlineData(new[] { 2 }, new int[0], true, false)]
    [InlineData(new int[0], new int[0], false, false)]
    [InlineData(new[] { 2 }, new[] { 1 }, true, true)]
    public void The_friend_test_is_one_sided(int[] aAllies, int[] bAllies, bool aFriendsB, bool bFriendsA)
    {
        var w = TestWorlds.Empty();
        // Alliances list team numbers. With A as number 1 allied to 2, A counts B's unit a friend,
        // while B, which lists nobody, does not count A's.
        var a = w.CreateObject("A").Add<BsTeam>(); a.Configure(1, ColorF.White, false, aAllies);
        var b = w.CreateObject("B").Add<BsTeam>(); b.Configure(2, ColorF.Black, false, bAllies);
        var ua = w.CreateObject("ua").Add<Unit>(); ua.SetTeam(a);
        var ub = w.CreateObject("ub").Add<Unit>(); ub.SetTeam(b);
        Assert.Equal(aFriendsB, a.IsFriend(ub));
        Assert.Equal(bFriendsA, b.IsFriend(ua));
        // A team's own unit is a friend without being listed; null and a unit without a team are
        // not.
        Assert.True(a.IsFriend(ua));
        Assert.False(a.IsFriend((Entity?)null));
        Assert.False(a.IsFriend(w.CreateObject("teamless").Add<Unit>()));
    }

    [Fact]
    public void Changing_team_announces_after_the_change_but_the_first_team_does_not()
    {
        var w = TestWorlds.Empty();
        var a = w.CreateObject("A").Add<BsTeam>(); a.Configure(1, ColorF.White);
        var b = w.CreateObject("B").Add<BsTeam>(); b.Configure(2, ColorF.Black);
        var u = w.CreateObject("u").Add<Unit>();
        var seen = new List<BsTeam?>();
        // The handler reads the team from the unit while the event is being published, so the list
        // shows that the new team was already in place.
        EventManager.Of(w)!.Subscribe<GameSceneLevelUnitChangeTeamEvent>(e => seen.Add(e.Unit.Team));
        u.SetTeam(a);
        Assert.Empty(seen);
        u.SetTeam(b);
        u.SetTeam(b);
        u.SetTeam(null);
        // The three calls after the first give two announcements, and passing null leaves the unit
        // in team b.
        Assert.Equal(new[] { b, b }, seen);
        Assert.Same(b, u.Team);
    }

    [Fact]
    public void Spawning_uses_the_record_and_a_missing_template_gives_nothing()
    {
        using var log = new MemoryLog();
        var s = TestWorlds.Battle();
        var m = s.Master!;
        var archer = s.Data.Get<DataUnit>("Archer")!;
        var u = m.SpawnUnit(new System.Numerics.Vector3(3, 0, 2), archer, m.Teams[1])!;
        Assert.Same(archer, u.Data);
        Assert.Same(m.Teams[1], u.Team);
        Assert.Equal(11, m.Units.Count);
        Assert.Equal(new System.Numerics.Vector3(3, 0, 2), u.Position);

        // This record has no template to match its id, so the spawn returns null and logs the path
        // it looked for.
        var ghost = TestWorlds.Records(("Ghost", """{"type":"DataUnit","_id":"Ghost"}""")).Get<DataUnit>("Ghost");
        Assert.Null(m.SpawnUnit(default, ghost, m.Teams[0]));
        Assert.Contains(log.Errors, l => l.EndsWith("Not exist Game/Prefabs/Units/Ghost"));
        Assert.Null(m.SpawnUnit(default, archer, null));
        Assert.Equal(11, m.Units.Count);
        s.Step(TestWorlds.Dt);
        // Counted in the world as well as in the master's list, so a failed spawn may not leave a
        // stray unit behind.
        Assert.Equal(11, s.World.FindAll<Unit>(true).Count);
    }

    [Fact]
    public void Complete_shows_the_first_outcome_only()
    {
        var s = TestWorlds.Battle();
        s.Master!.Complete(true);
        s.Master.Complete(false);
        Assert.True(s.Master.Result);
        Assert.True(WindowManager.Of(s.World)!.Get<WindowResult>()!.Win);
        // The report must carry the first outcome too, not just the window.
        Assert.Contains("\"result\": \"win\"", s.BuildReportJson());
    }
}

public class UpgradeTests
{
    [Fact]
    public void Upgrading_kills_the_old_unit_first_and_the_new_one_keeps_team_place_and_turn()
    {
        var s = TestWorlds.Battle();
        var m = s.Master!;
        // The records' names differ from their _id on purpose: the ladder refers to the names
        // Recruit and Veteran, while _id gives Warrior and Tank. The event check below reads the
        // name.
        var reg = TestWorlds.Records(
            ("Recruit", """{"type":"DataUnit","_id":"Warrior","_upgrade":"Ladder","_stats":[{"Type":"HealthMax","Value":10},{"Type":"HealthCurrent","Value":10}]}"""),
            ("Veteran", """{"type":"DataUnit","_id":"Tank","_upgrade":"Ladder","_stats":[{"Type":"HealthMax","Value":90},{"Type":"HealthCurrent","Value":90}]}"""),
            ("Ladder", """{"type":"DataEntityUpgrades","_upgrade":["Recruit","Veteran"]}"""));
        var old = m.SpawnUnit(new System.Numerics.Vector3(2, 0, 3), reg.Get<DataUnit>("Recruit"), m.Teams[1])!;
        old.Rotation = System.Numerics.Quaternion.CreateFromYawPitchRoll(1.2f, 0, 0);
        // Both handlers write to one list, so it shows the order across the two events: the death
        // comes before the new unit is initialized.
        var order = new List<string>();
        old.Subscribe<GameSceneUnitDeadEvent>(_ => order.Add("old died"));
        EventManager.Of(s.World)!.Subscribe<GameSceneLevelUnitInitializeEvent>(e => order.Add("new " + e.Unit.Data!.Name));
        var fresh = old.Upgrade()!;
        Assert.Equal(new[] { "old died", "new Veteran" }, order);
        Assert.Same(m.Teams[1], fresh.Team);
        Assert.Equal(new System.Numerics.Vector3(2, 0, 3), fresh.Position);
        // The dot product of two equal turns is 1. The old unit can still be read here, since it
        // stays until the next step.
        Assert.True(System.Numerics.Quaternion.Dot(old.Rotation, fresh.Rotation) > 0.999f);
        Assert.DoesNotContain(old, m.Units);
        Assert.Contains(fresh, m.Units);
        // Veteran is the last on the ladder, so there is nothing to become: the call returns null
        // and must not kill the unit.
        Assert.Null(fresh.Upgrade());
        Assert.True(fresh.IsAlive);
        s.Step(TestWorlds.Dt);
        Assert.False(old.Exists());
    }
}
