/*
 * Tests movement around obstacles and distance on the Level_01 map, and how enemy units hunt the
 * squad. The wall tests teleport the squad to chosen grid cells, push the stick or simply wait,
 * and compare positions with the wall's southern edge, while a MemoryLog shows whether a move was
 * ordered into a blocked cell. North is +Z and east +X, for the stick as well. The hunt tests
 * spawn a warrior near the squad and follow its UnitHuntAi from the first blow to its return home.
 */
using System.Numerics;
using CrystalSquad.Game;
using CrystalSquad.Platform;
using Xunit;

namespace CrystalSquad.Tests.Game;

/// <summary>The squad on the first level's map: its long east-west wall (grid row 49, a gap in columns 30 to 49).</summary>
public class SquadWallTests
{
    static (GameSession S, UnitGroup G, BsGrid Grid) Level()
    {
        var s = TestWorlds.Shipped();
        s.LoadScene("Level_01");
        s.World.Run(6);
        var g = s.World.FindFirst<UnitGroup>()!;
        return (s, g, s.World.FindFirst<BsGrid>()!);
    }

    /// <summary>
    /// Puts a unit on the centre of a cell at once, without walking. The cell must lie on the map.
    /// </summary>
    static void Place(Entity u, BsGrid grid, int x, int y) => u.GetModule<ModuleMovement>(false)!.Teleport(grid.GetCell(x, y)!.pos);

    /// <summary>
    /// The wall's southern edge: the centre of row 49 less half a cell. Column 10 is used because
    /// it lies outside the gap, and a smaller z means south of the wall.
    /// </summary>
    static float WallZ(BsGrid grid) => grid.GetCell(10, 49)!.pos.Z - grid.CellSize * 0.5f;

    [Theory]
    [InlineData(-0.45f, 0.9f, 20, -1)]   // north-west into the wall: slides west
    [InlineData(0.45f, 0.9f, 8, 1)]      // north-east, well west of the gap: slides east toward it
    public void The_stick_slides_the_leader_along_a_wall_and_never_orders_a_move_into_it(float sx, float sz, int column, int slide)
    {
        var (s, g, grid) = Level();
        var w = s.World;
        var leader = g.Leader!;
        // The whole squad is moved, five rows south of the wall, because members left behind would
        // slow the leader down.
        foreach (var u in g.Units) Place(u, grid, column, 44);
        w.Run(2);
        // Opened after the teleports, so it holds only what is logged while the stick is in use.
        using var log = new MemoryLog();
        w.Input.Stick = new Vector2(sx, sz);
        bool onBlocked = false;
        float atWallX = float.NaN;
        int after = 0;
        // Ends 90 steps after the wall is reached, or after 360 steps in all if it never is.
        for (int i = 0; i < 6 * 60 && after < 90; i++)
        {
            w.Step(TestWorlds.Dt);
            var p = leader.Position;
            var c = grid.GetCellByPosition(p)!;
            // Counts as inside a blocked cell only within 0.49 of a cell of its centre, so
            // brushing along the edge does not fail the test.
            onBlocked |= c.IsBlocked && Vector3.Distance(p, c.pos) < grid.CellSize * 0.49f;
            // Takes x just once, on the first frame within 0.6 of the wall; the slide is measured
            // from there, without the approach.
            if (float.IsNaN(atWallX) && p.Z > WallZ(grid) - 0.6f) atWallX = p.X;
            if (!float.IsNaN(atWallX)) after++;
        }
        w.Input.Stick = Vector2.Zero;
        Assert.False(float.IsNaN(atWallX), $"the leader never reached the wall, it is at {leader.Position}");
        Assert.False(onBlocked);
        Assert.True(leader.Position.Z < WallZ(grid), $"leader at {leader.Position} passed the wall");
        // Along the wall, at walking pace, in the stick's sideways direction.
        Assert.True((leader.Position.X - atWallX) * slide > 2f, $"leader slid from x {atWallX:0.00} to {leader.Position.X:0.00}");
        Assert.Equal(0, log.Count("cell is blocked"));
        Assert.Empty(log.Errors);
    }

    [Fact]
    public void Pushed_straight_into_a_wall_the_leader_stands_and_no_move_is_ordered_into_it()
    {
        var (s, g, grid) = Level();
        var w = s.World;
        var leader = g.Leader!;
        foreach (var u in g.Units) Place(u, grid, 15, 47);
        w.Run(2);
        using var log = new MemoryLog();
        // Straight north, with no sideways part to slide along, so the leader has to stop in front
        // of the wall.
        w.Input.Stick = new Vector2(0, 1);
        w.RunSeconds(2f);
        Assert.True(leader.Position.Z < WallZ(grid));
        Assert.Equal(0, log.Count("cell is blocked"));
    }

    [Fact]
    public void A_member_caught_behind_the_wall_finds_its_way_round_to_its_slot()
    {
        var (s, g, grid) = Level();
        var w = s.World;
        var leader = g.Leader!;
        // Everyone goes to the north side first; one member is then moved back to the south side,
        // so only it has to find the way round.
        foreach (var u in g.Units) Place(u, grid, 20, 53);
        var member = g.Units.First(u => u != leader);
        // South of the wall, in the corner it makes with the map's west edge: the slot lies straight across the wall.
        Place(member, grid, 2, 47);
        using var log = new MemoryLog();
        var move = member.GetModule<ModuleMovement>(false)!;
        int settled = 0;
        for (int i = 0; i < 20 * 60 && settled < 30; i++)
        {
            w.Step(TestWorlds.Dt);
            // Counts frames in a row in which the member is north of the wall and standing still.
            // Any other frame sets it back to 0, so a short halt on the way does not pass for
            // arrival.
            settled = member.Position.Z > WallZ(grid) && !move.IsMoving ? settled + 1 : 0;
        }
        // Its slot, pressed against the wall on the leader's side: where it was last sent.
        Assert.True(settled >= 30, $"member at {member.Position}, leader {leader.Position}, wall {WallZ(grid)}");
        // Standing still is not enough: it must also be where its last order sent it, and the next
        // check keeps that place near the leader.
        Assert.True(Vector3.Distance(member.Position, move.Destination) <= UnitGroup.SlotTolerance + 0.05f, $"member at {member.Position}, sent to {move.Destination}");
        Assert.True(Vector3.Distance(member.Position, leader.Position) < 6f);
        Assert.Equal(0, log.Count("cell is blocked"));
    }

    [Fact]
    public void The_leader_slows_while_a_member_lags_far_behind_and_walks_at_full_speed_once_it_caught_up()
    {
        var (s, g, grid) = Level();
        var w = s.World;
        var leader = g.Leader!;
        // East from the start, away from the camps, so no fight takes the members off their slots.
        w.Input.Stick = new Vector2(1, 0);
        w.RunSeconds(0.5f);
        Assert.Equal(1f, g.LeaderSpeedScale);
        float x0 = leader.Position.X;
        w.RunSeconds(1f);
        // The distance walked in one second with the squad together, used as the measure for the
        // slowed second later.
        float together = leader.Position.X - x0;

        var member = g.Units.First(u => u != leader);
        // Nine units west, straight behind a leader walking east, which makes it a straggler
        // without putting a wall between them.
        member.GetModule<ModuleMovement>(false)!.Teleport(leader.Position - new Vector3(9, 0, 0));
        w.Run(2);
        var mm = member.GetModule<ModuleMovement>(false)!;
        Assert.True(g.Straggle > 5f, $"straggle {g.Straggle:0.00} member {member.Position} leader {leader.Position} {mm.IsMoving} {mm.LastEndReason} {g.InBattle} {g.Units.Count}");
        Assert.True(g.LeaderSpeedScale < 0.5f, $"speed scale {g.LeaderSpeedScale:0.00}");
        x0 = leader.Position.X;
        w.RunSeconds(1f);
        float waiting = leader.Position.X - x0;
        // Looser than the 0.5 scale checked above, because the member closes up during this second
        // and the leader may speed up again.
        Assert.True(waiting < 0.7f * together, $"walked {waiting:0.00} waiting against {together:0.00} together");

        Assert.False(g.InBattle);
        // With the stick released the leader stands, so the member can close the gap and the scale
        // return to exactly 1.
        w.Input.Stick = Vector2.Zero;
        w.RunSeconds(4f);
        Assert.True(g.Straggle < 1f, $"straggle {g.Straggle:0.00}");
        Assert.Equal(1f, g.LeaderSpeedScale);
    }
}

public class EnemyHuntTests
{
    [Fact]
    public void An_enemy_that_sees_a_standing_squad_walks_up_and_attacks_it_then_goes_home_when_no_foe_is_left()
    {
        var s = TestWorlds.Shipped();
        s.LoadScene("Level_01");
        var w = s.World;
        w.Run(6);
        var g = w.FindFirst<UnitGroup>()!;
        var red = w.Find("Teams/Red")!.Get<BsTeam>();
        // East of the squad, away from the wild camps.
        var post = g.Leader!.Position + new Vector3(6, 0, 4.5f);
        var foe = s.Master!.SpawnUnit(post, s.Data.Get<DataUnit>("Warrior"), red)!;
        var hunt = foe.Object.Get<UnitHuntAi>()!;
        Assert.NotNull(hunt);
        int blows = 0;
        // Blows are counted on the squad's side. The source may be the foe itself or an object
        // directly under it, so both are accepted; damage without a source is skipped.
        foreach (var u in g.Units) u.Subscribe<TakeDamageEvent>(e => { if (e.From != null && (e.From == foe.Object || e.From.Parent == foe.Object)) blows++; });
        w.RunSeconds(3f);
        Assert.True(hunt.IsHunting);
        Assert.True(Vector3.Distance(foe.Position, post) > 3f, $"the enemy stayed at {foe.Position}");
        Assert.True(blows > 0, $"the enemy struck no blow: alive {foe.IsAlive} at {foe.Position}, {foe.GetModule<ModuleStateMachine>(false)!.CurrentCommand}, nearest {g.Units.Min(u => Vector3.Distance(u.Position, foe.Position)):0.00}");

        // No foe left in sight: a few seconds on it gives up and walks back to its post.
        foreach (var u in g.Units.ToArray()) u.Dead();
        // Two seconds after the last target died the foe must still be hunting, as it gives up
        // only after a delay; the eight seconds that follow cover the rest of that delay and the
        // walk home.
        w.RunSeconds(2f);
        Assert.True(hunt.IsHunting);
        w.RunSeconds(8f);
        Assert.True(foe.IsAlive);
        Assert.False(hunt.IsHunting);
        Assert.True(Vector3.Distance(foe.Position, hunt.Home) < 1f, $"the enemy is at {foe.Position}, its post {hunt.Home}");
    }

    [Fact]
    public void Units_of_the_players_team_and_neutral_ones_are_never_sent_hunting()
    {
        var s = TestWorlds.Shipped();
        s.LoadScene("Level_01");
        var w = s.World;
        w.Run(6);
        var wild = w.Find("Teams/Wild")!.Get<BsTeam>();
        var g = w.FindFirst<UnitGroup>()!;
        var neutral = s.Master!.SpawnUnit(g.Leader!.Position + new Vector3(0, 0, 7.5f), s.Data.Get<DataUnit>("Warrior"), wild)!;
        w.RunSeconds(2f);
        // The hunting component is present on the neutral unit and on the squad's own units as
        // well, so the check is that it stays idle, not that it is missing.
        Assert.False(neutral.Object.Get<UnitHuntAi>()!.IsHunting);
        foreach (var u in g.Units) Assert.False(u.Object.Get<UnitHuntAi>()!.IsHunting);
    }
}
