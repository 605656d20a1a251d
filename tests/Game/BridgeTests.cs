/*
 * Tests the two places where a tower pays with its units to get on: a bridge that its units fill
 * piece by piece, and a platform it climbs. RiverArena and PlatformArena each build on a
 * TowerArena and run it for 0.1 s, so the start code is done when a test begins. The tests place
 * or teleport a leader into a trigger, run the world and then compare the tower's power with the
 * state of the pieces or the platform. A way across the river must agree on the navigation mesh
 * and on the grid, which are kept apart, so the bridge tests ask both.
 */
using System.Numerics;
using CrystalSquad.Game;
using CrystalSquad.Game.Levels;
using CrystalSquad.Platform;
using Xunit;
using LevelPlatform = CrystalSquad.Game.Levels.Platform;

namespace CrystalSquad.Tests.Game;

/// <summary>
/// The tower arena with a river across x = 0: the navigation mesh has two banks and a strip where the bridge
/// lies, and the grid cells of the river beside the strip are blocked. The bridge template (three pieces of 1.5
/// along x) lies in the strip, so the only way over is across its pieces.
/// </summary>
public sealed class RiverArena
{
    public readonly TowerArena A;
    public readonly NavMesh Mesh;
    public readonly Bridge Bridge;
    /// <summary>
    /// Three pieces of 1.5 make a river 4.5 wide, half of it 2.25. The bank edges in the mesh text
    /// below repeat this number and must change with it.
    /// </summary>
    public const float RiverHalf = 2.25f;

    public RiverArena(BsTeam? bridgeTeam = null, int seed = 7)
    {
        A = new TowerArena(seed);
        // The strip reaches to 2.3 on both sides and so overlaps each bank by 0.05, which joins
        // the three areas into one mesh once the bridge no longer cuts it.
        Mesh = NavMesh.FromJson("""
            { "AgentRadius": 0.3,
              "Areas": [ { "Kind": "Rect", "Min": [-20, -20], "Max": [-2.25, 20] },
                         { "Kind": "Rect", "Min": [2.25, -20], "Max": [20, 20] },
                         { "Kind": "Rect", "Min": [-2.3, -1.5], "Max": [2.3, 1.5] } ] }
            """)!;
        A.World.CreateObject("NavMesh").Add<NavMeshSurface>().Mesh = Mesh;
        var grid = A.World.FindFirst<BsGrid>()!;
        // Only the water beside the strip is blocked here. The cells within 1.5 of z = 0 are left
        // free, as the bridge pieces block and free those themselves.
        foreach (var c in grid.Grids)
            if (MathF.Abs(c.pos.X) < RiverHalf && MathF.Abs(c.pos.Z) > 1.5f) grid.BlockCell(c, true);
        var o = A.World.InstantiateTemplate("Game/Prefabs/Level/Bridge", Vector3.Zero)!;
        Bridge = o.Get<Bridge>()!;
        // The team is set before the first run, so that the bridge starts with it.
        Assert.True(AuthoredFields.TrySet(Bridge, "_team", bridgeTeam ?? A.Blue, out var error), error);
        A.Run(0.1f);
    }

    public BridgeIceCream Piece(int i) => Bridge.Pieces[i];

    /// <summary>
    /// Each call makes a new query and path, so the answer comes from the mesh as it is now, with
    /// the cuts of the missing pieces.
    /// </summary>
    public NavPathStatus NavWay(Vector3 from, Vector3 to) => new NavQuery(Mesh).FindPath(from, to, new NavPath());

    public bool GridWay(Vector3 from, Vector3 to)
    {
        var grid = A.World.FindFirst<BsGrid>()!;
        // FindPath gives a negative number when there is no way, so 0 or more counts as a way.
        return grid.PathFinder.FindPath(grid.GetCellByPosition(from), grid.GetCellByPosition(to), new List<BsGridCell>()) >= 0;
    }
}

public class BridgeTests
{
    static readonly Vector3 West = new(-6, 0, 0), East = new(6, 0, 0);

    [Fact]
    public void A_tower_fills_the_bridge_piece_by_piece_and_the_way_opens_on_the_mesh_and_the_grid()
    {
        var r = new RiverArena();
        var a = r.A;
        Assert.Equal(3, r.Bridge.Pieces.Count);
        Assert.All(r.Bridge.Pieces, p => Assert.False(p.IsActive));
        Assert.All(r.Bridge.Pieces, p => Assert.NotEmpty(p.BlockedCells));
        Assert.NotEqual(NavPathStatus.Full, r.NavWay(West, East));
        Assert.False(r.GridWay(West, East));
        Assert.Equal("needs 3", r.Bridge.Hint!.Text);

        var leader = a.Spawn(TowerArena.Leader, new Vector3(-4, 0, 0), a.Blue);
        // Three of the four units pay for the three pieces, which leaves the one the test expects
        // at the end.
        var tower = a.TowerWithPower(leader, 4);
        a.Run(1.5f);
        // Copied now, because Carried shrinks as units leave; the copy tells later which of them
        // were spent.
        var carried = tower.Carried.ToList();
        var seen = new List<int>();
        // At most 40 turns of half a second. The move order is given anew each turn, as the way
        // ahead opens only while the pieces fill.
        for (int step = 0; step < 40 && leader.Position.X < 4; step++)
        {
            leader.GetModule<ModuleStateMachine>(false)!.MoveOrder(East);
            a.Run(0.5f);
            int filled = r.Bridge.Pieces.Count(p => p.IsFilled);
            // Notes the count only when it changes, so a walk that fills one piece after another
            // leaves 1, 2, 3, with a 0 first if it was seen.
            if (seen.Count == 0 || seen[^1] != filled) seen.Add(filled);
        }

        // The leading 0 is put in by hand, since the first piece may be filled before the first
        // count; Distinct drops it if it was counted too.
        Assert.Equal(new[] { 0, 1, 2, 3 }, seen.Prepend(0).Distinct());   // one piece at a time, in order across
        Assert.True(leader.Position.X > 4, $"the leader stands at {leader.Position}");
        Assert.Equal(1, tower.Power);
        // The topmost units went first, and each died as it became a piece.
        Assert.Equal(new[] { carried[0] }, tower.Carried);
        Assert.All(carried.Skip(1), u => Assert.False(u.IsAlive));
        Assert.Equal(NavPathStatus.Full, r.NavWay(West, East));
        Assert.True(r.GridWay(West, East));
        Assert.All(r.Bridge.Pieces, p => Assert.False(p.Obstacle!.IsCutting));
        Assert.False(r.Bridge.Hint!.Shown);
    }

    [Fact]
    public void A_unit_lost_on_its_way_into_the_gap_leaves_the_piece_missing_for_another()
    {
        var r = new RiverArena();
        var a = r.A;
        var leader = a.Spawn(TowerArena.Leader, West, a.Blue);
        var tower = a.TowerWithPower(leader, 2);
        a.Run(1.5f);
        // Units are taken from the end of Carried, so the last one is the one that will fly into
        // the gap.
        var top = tower.Carried[^1];
        leader.GetModule<ModuleMovement>(false)!.Teleport(new Vector3(-2.6f, 0, 0));
        // Goes step by step to stop between the two states of a piece: active once a unit is on
        // its way, filled once it has arrived. A longer run could miss that moment.
        for (int i = 0; i < 30 && !r.Piece(0).IsActive; i++) a.World.Step(TestWorlds.Dt);
        Assert.True(r.Piece(0).IsActive);
        Assert.False(r.Piece(0).IsFilled);
        top.Dead();   // killed in flight
        a.Run(1f);
        // With its unit lost the piece falls back fully: it is free to be touched, cuts the mesh
        // and blocks the grid again.
        Assert.False(r.Piece(0).IsActive);
        Assert.True(r.Piece(0).Obstacle!.IsCutting);
        Assert.False(r.GridWay(West, East));
        Assert.Equal("needs 3", r.Bridge.Hint!.Text);
        // Touched again, it takes the tower's next unit.
        leader.GetModule<ModuleMovement>(false)!.Teleport(West);
        // Half a second away from the bridge ends the old contact, so that coming back counts as a
        // new touch.
        a.Run(0.5f);
        leader.GetModule<ModuleMovement>(false)!.Teleport(new Vector3(-2.6f, 0, 0));
        a.Run(1f);
        Assert.True(r.Piece(0).IsFilled);
        // Of the two units one died in flight and one filled the piece, so none is left.
        Assert.Equal(0, tower.Power);
    }

    [Fact]
    public void Pieces_block_the_cells_of_a_grid_built_anew()
    {
        var r = new RiverArena();
        var grid = r.A.World.FindFirst<BsGrid>()!;
        // A copy of the old cells, to tell them from those the pieces hold after the grid is
        // rebuilt.
        var before = r.Piece(1).BlockedCells.ToList();
        grid.InitField();   // the cells are made again, without any block
        // The pieces find the new grid while the world runs, so a short run must come before the
        // check.
        r.A.Run(0.05f);
        var after = r.Piece(1).BlockedCells;
        Assert.Equal(before.Count, after.Count);
        // Compares by reference: a piece that kept its old cells would hold the right coordinates
        // but block nothing in the new grid.
        Assert.All(after, c => Assert.Same(c, grid.GetCell(c.x, c.y)));
        Assert.All(after, c => Assert.True(c.IsBlocked));
        Assert.DoesNotContain(before[0], after);
    }

    /// <summary>
    /// The text both names the case in the test report and picks the branch in the test, so it must
    /// match the comparison there word for word.
    /// </summary>
    public static TheoryData<string> Nobodies => new() { "a tower of another team", "a unit without a tower" };

    [Theory]
    [MemberData(nameof(Nobodies))]
    public void Only_a_tower_of_the_bridge_team_fills_it(string who)
    {
        var r = new RiverArena();
        var a = r.A;
        int power = 0;
        TowerLogic? tower = null;
        if (who == "a tower of another team")
        {
            var leader = a.Spawn(TowerArena.Leader, new Vector3(-2.6f, 0, 0), a.Red);
            tower = a.TowerWithPower(leader, 2);
            power = 2;
        }
        else a.Spawn(TowerArena.Plain, new Vector3(-2.6f, 0, 0), a.Blue);
        a.Run(3f);
        Assert.All(r.Bridge.Pieces, p => Assert.False(p.IsActive));
        if (tower != null) Assert.Equal(power, tower.Power);
        Assert.False(r.GridWay(West, East));
        Assert.Equal("needs 3", r.Bridge.Hint!.Text);
    }

    [Theory]
    [InlineData(2, 2)]
    [InlineData(1, 1)]
    public void Two_pieces_touched_at_once_take_the_towers_topmost_units_while_it_has_them(int power, int filled)
    {
        var r = new RiverArena();
        var a = r.A;
        var leader = a.Spawn(TowerArena.Leader, West, a.Blue);
        var tower = a.TowerWithPower(leader, power);
        a.Run(1.5f);
        // At x = -0.75 the first piece ends and the second begins, so both are touched in the same
        // moment and compete for the same units.
        var carried = tower.Carried.ToList();
        // Where the first two pieces' triggers overlap.
        leader.GetModule<ModuleMovement>(false)!.Teleport(new Vector3(-0.75f, 0, 0));
        a.Run(1.5f);

        Assert.Equal(filled, r.Bridge.Pieces.Take(2).Count(p => p.IsFilled));
        // The active count equals the filled one, so a piece that got no unit does not stay
        // reserved: with power 1, one piece fills and the hint reads needs 2.
        Assert.Equal(filled, r.Bridge.Pieces.Take(2).Count(p => p.IsActive));
        Assert.False(r.Piece(2).IsActive);
        Assert.Equal(0, tower.Power);
        Assert.All(carried, u => Assert.False(u.IsAlive));
        Assert.Equal("needs " + (3 - filled), r.Bridge.Hint!.Text);
    }
}

/// <summary>A platform 3 high (needs power 3) at x = 6 in the tower arena, with a spawner of each side on it.</summary>
public sealed class PlatformArena
{
    public readonly TowerArena A;
    public readonly LevelPlatform Platform;
    public readonly UnitSpawn BlueSpawn, RedSpawn;
    public static readonly Vector3 At = new(6, 0, 0);

    public PlatformArena(Unit? standingIn = null, TowerArena? arena = null)
    {
        // A caller may hand in an arena that already has units in it, to have them stand there
        // before the platform appears.
        A = arena ?? new TowerArena();
        RedSpawn = MakeSpawn(A.Red, new Vector3(6.5f, 0, 0.5f));
        BlueSpawn = MakeSpawn(A.Blue, new Vector3(5.5f, 0, -0.5f));
        var o = A.World.InstantiateTemplate("Game/Prefabs/Level/Platform", At)!;
        Platform = o.Get<LevelPlatform>()!;
        // The spawners are made at ground height and join the list before the first run; the
        // platform's start then lifts them and switches them off.
        Platform.Spawners.Add(RedSpawn);
        Platform.Spawners.Add(BlueSpawn);
        A.Run(0.1f);
    }

    UnitSpawn MakeSpawn(BsTeam team, Vector3 at)
    {
        var s = A.World.InstantiateTemplate("Game/Prefabs/Level/UnitSpawn", at)!.Get<UnitSpawn>()!;
        Assert.True(AuthoredFields.TrySet(s, "_team", team, out var e), e);
        // Clears the spawner's effect, so that it makes its units without one.
        Assert.True(AuthoredFields.TrySet(s, "_effect", null, out e), e);
        return s;
    }
}

public class PlatformTests
{
    [Fact]
    public void The_platform_puts_its_spawners_on_top_switched_off_and_shows_the_power_it_needs()
    {
        var p = new PlatformArena();
        Assert.Equal(3f, p.Platform.Top, 3);
        Assert.Equal(3, p.Platform.PowerNeeded);
        Assert.False(p.BlueSpawn.IsEnable);
        Assert.False(p.RedSpawn.IsEnable);
        Assert.Equal(3f, p.BlueSpawn.Position.Y, 3);
        Assert.Equal("climb: power 3", p.Platform.Hint!.Text);
        Assert.True(p.Platform.Hint.Shown);
    }

    /// <summary>
    /// The climb costs the 3 power the platform needs: 4 leaves 1 and 3 leaves 0, while 2 is too
    /// few and nothing is paid. The last row has the power but is held back by the cooldown.
    /// </summary>
    [Theory]
    // power, climbed too recently, climbs, power after
    [InlineData(4, false, true, 1)]
    [InlineData(3, false, true, 0)]
    [InlineData(2, false, false, 2)]
    [InlineData(4, true, false, 4)]
    public void A_tower_climbs_by_paying_units_and_only_a_climb_switches_the_platform_on(int power, bool recent, bool climbs, int after)
    {
        var p = new PlatformArena();
        var a = p.A;
        var leader = a.Spawn(TowerArena.Leader, new Vector3(-2, 0, 0), a.Blue);
        var tower = a.TowerWithPower(leader, power);
        a.Run(2.5f);   // the zones are quiet for their first two seconds
        if (recent) Assert.True(tower.TeleportToAbow(new Vector3(-2, 0, 0), null));   // a climb to ground height starts the cooldown
        // The body's edge is near x = 4, so at 3.6 the leader stands on the ground beside it,
        // within the outer zone.
        leader.GetModule<ModuleMovement>(false)!.Teleport(new Vector3(3.6f, 0, 0));
        a.Run(0.3f);

        Assert.Equal(after, tower.Power);
        Assert.Equal(climbs, p.Platform.IsActivate);
        Assert.Equal(climbs, p.BlueSpawn.IsEnable);
        // The red spawner stays off even after the climb, since it was a blue tower that reached
        // the platform.
        Assert.False(p.RedSpawn.IsEnable);
        if (climbs)
        {
            Assert.Equal(3f, leader.Position.Y, 2);
            Assert.InRange(leader.Position.X, 4f, 4.5f);   // at the body's nearest edge, a little inside
            Assert.Single(p.Platform.Units, leader);   // counted once (units flung off may pass through the zone too)
            Assert.False(p.Platform.Hint!.Shown);
        }
        else Assert.Equal(0f, leader.Position.Y, 2);

        // The spawner on top makes units only once the platform is reached.
        p.BlueSpawn.SpawnObject();
        // Both spawners are asked directly, which shows that a switched-off one makes nothing even
        // then.
        p.RedSpawn.SpawnObject();
        a.Run(2f);
        Assert.Equal(climbs, p.BlueSpawn.UnitsSpawned.Count > 0);
        Assert.Empty(p.RedSpawn.UnitsSpawned);
        if (climbs) Assert.All(p.BlueSpawn.UnitsSpawned, u => Assert.True(u.Position.Y > 2.5f, $"spawned at {u.Position}"));
    }

    [Fact]
    public void Contacts_in_the_first_two_seconds_are_not_reported()
    {
        var a = new TowerArena();
        // The tower is in place before the platform is built, so its contact begins inside the
        // quiet time and there is no later entry to hear.
        var leader = a.Spawn(TowerArena.Leader, new Vector3(3.6f, 0, 0), a.Blue);
        var tower = a.TowerWithPower(leader, 4);
        var p = new PlatformArena(arena: a);
        // Building the arena took 0.1 s, so the zone is 1.8 s old after this run, and 2.4 s old
        // after the next, when the climb is due.
        a.Run(1.7f);
        Assert.False(p.Platform.IsActivate);
        Assert.Equal(4, tower.Power);
        Assert.Equal(0f, leader.Position.Y, 2);
        a.Run(0.6f);   // past two seconds the zone wakes and hears the tower standing in it
        Assert.True(p.Platform.IsActivate);
        Assert.Equal(1, tower.Power);
    }

    [Fact]
    public void A_unit_in_the_inner_zone_is_counted_once_and_leaving_takes_it_out()
    {
        var p = new PlatformArena();
        var a = p.A;
        var u = a.Spawn(TowerArena.Plain, new Vector3(-3, 0, 0), a.Blue);
        // The zone's handlers are called directly while the unit stands far off, so neither the
        // quiet time nor a tower's power plays a part: a plain unit on top is enough to switch the
        // platform on.
        p.Platform.OnEnterInnerZone(u);
        p.Platform.OnEnterInnerZone(u);
        Assert.Equal(new[] { u }, p.Platform.Units);
        Assert.True(p.Platform.IsActivate);
        Assert.True(p.BlueSpawn.IsEnable);
        p.Platform.OnLeaveInnerZone(u);
        Assert.Empty(p.Platform.Units);
        Assert.True(p.BlueSpawn.IsEnable);   // a reached platform stays on
    }
}
