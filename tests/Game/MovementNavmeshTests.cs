/*
 * Drives the three walking modules on small hand-made floors and checks when a move ends, with
 * which reason, and where the unit stands then. Walk builds a world, a unit and the module; an
 * EndProbe gathers the reasons its callback receives, so comparing the whole list proves both the
 * reason and the number of calls. A test gives an order, runs frames, then often runs 30 more to
 * show that the unit really stopped. Orders that fail, or are replaced or already fulfilled,
 * report inside the call itself, before another frame runs.
 */
using System.Numerics;
using CrystalSquad.Game;
using CrystalSquad.Platform;
using Xunit;
using static CrystalSquad.Tests.Game.MovementFixtures;

namespace CrystalSquad.Tests.Game;

public class MovementNavmeshTests
{
    /// <summary>
    /// One open rectangle, x 0 to 12 and z 0 to 8, for tests where no detour should influence the
    /// result.
    /// </summary>
    static NavMeshDescription Floor() => new NavMeshDescription().AddArea(NavShape.Rect(0, 0, 12, 8));

    // A wall from z 0 to 6 at x 5..6, open above it; and an island at x 14..16.
    static NavMeshDescription WallAndIsland() => new NavMeshDescription()
        .AddArea(NavShape.Rect(0, 0, 12, 8)).AddArea(NavShape.Rect(14, 0, 16, 8))
        .AddObstacle(NavShape.Rect(5, 0, 6, 6));

    [Fact]
    public void The_agent_walks_round_a_wall_and_the_move_ends_at_the_resolved_destination_with_one_callback()
    {
        // The straight line from (2, 2) to (9, 2) crosses the wall, which fills z 0 to 6, so the
        // sole way through is the gap at z 6 to 8.
        var (w, u, m, _) = Walk<ModuleMovementNavmesh>(new Vector3(2, 0, 2), WallAndIsland());
        var end = new EndProbe(m);
        var place = new Vector3(9, 0, 2);
        Assert.True(m.IsCanReach(place));
        m.Move(place, end.Callback);
        Assert.True(m.IsMoving);
        Assert.Equal(place, m.Destination);
        float highest = 0;
        // The peak has to be sampled each frame, because the unit comes back down to z 2 before it
        // stops and its final position would not show the detour.
        RunUntilStopped(w, m, TestWorlds.Dt, eachFrame: () => highest = MathF.Max(highest, u.Position.Z));
        Assert.Equal(new[] { MoveEndReason.Arrived }, end.Reasons);
        Assert.True(m.IsNear(place));
        Assert.True(m.IsMoveDone());
        // The way goes over the wall's open end.
        Assert.True(highest >= 6f, $"highest z {highest}");
        // The exact list shows that Run is started once for the whole way, not again at each bend.
        Assert.Equal(new[] { "Run", "Idle" }, u.Anim().Played);
        var stood = u.Position;
        // Frames after the arrival must neither let the agent drift nor call the callback a second
        // time.
        w.Run(30, TestWorlds.Dt);
        Assert.Equal(stood, u.Position);
        Assert.Single(end.Reasons);
    }

    [Fact]
    public void An_order_to_an_island_is_refused_at_once_and_ends_the_move_in_progress_halting_the_agent()
    {
        // At z 7 the way to x 10 leads straight through the gap, so the first order is valid and
        // under way when the second arrives.
        var (w, u, m, _) = Walk<ModuleMovementNavmesh>(new Vector3(2, 0, 7), WallAndIsland());
        var first = new EndProbe(m);
        var island = new EndProbe(m);
        Assert.False(m.IsCanReach(new Vector3(15, 0, 4)));
        m.Move(new Vector3(10, 0, 7), first.Callback);
        w.Run(20, TestWorlds.Dt);
        m.Move(new Vector3(15, 0, 4), island.Callback);
        // No frame runs between the second order and these checks: the old callback gets Replaced
        // and the new one Failed within the same Move call.
        Assert.Equal(new[] { MoveEndReason.Replaced }, first.Reasons);
        Assert.Equal(new[] { MoveEndReason.Failed }, island.Reasons);
        Assert.False(m.IsMoving);
        var stood = u.Position;
        w.Run(30, TestWorlds.Dt);
        Assert.Equal(stood, u.Position);
        // The path must be gone as well, or the agent would go on walking to the first destination
        // although the module says it is not moving.
        Assert.False(m.Agent!.HasPath);
    }

    [Fact]
    public void A_move_ended_without_a_total_stop_halts_the_agent_too()
    {
        var (w, u, m, _) = Walk<ModuleMovementNavmesh>(new Vector3(1, 0, 1), Floor());
        var end = new EndProbe(m);
        m.Move(new Vector3(11, 0, 7), end.Callback);
        w.Run(15, TestWorlds.Dt);
        // With false the end is reported as Replaced and Idle is not played, which leaves the
        // animation to whatever follows, yet the agent itself must still halt.
        m.MoveEnd(false);
        Assert.Equal(new[] { MoveEndReason.Replaced }, end.Reasons);
        var stood = u.Position;
        w.Run(30, TestWorlds.Dt);
        Assert.Equal(stood, u.Position);
        Assert.DoesNotContain("Idle", u.Anim().Played);
    }

    [Fact]
    public void A_way_closed_by_carving_while_walking_ends_the_move_as_a_failure_where_the_unit_stands()
    {
        // The floor is a strip 3 deep, so a single box across it at x 7 leaves no way round.
        var (w, u, m, mesh) = Walk<ModuleMovementNavmesh>(new Vector3(1, 0, 1.5f), new NavMeshDescription().AddArea(NavShape.Rect(0, 0, 12, 3)));
        var end = new EndProbe(m);
        m.Move(new Vector3(11, 0, 1.5f), end.Callback);
        w.Run(10, TestWorlds.Dt);
        // The carver is added after ten frames of walking, so the plan was good when the order was
        // given and has to be found broken on the way.
        mesh.AddCarver(NavCarveShape.Box(new Vector3(7, 0, 1.5f), new Vector2(0.5f, 3)));
        RunUntilStopped(w, m, TestWorlds.Dt, seconds: 5);
        Assert.Equal(new[] { MoveEndReason.Failed }, end.Reasons);
        Assert.True(u.Position.X < 7, $"stopped at {u.Position}");
        var stood = u.Position;
        w.Run(30, TestWorlds.Dt);
        // A drift below 0.05 is accepted here, where the other tests compare the position exactly.
        Assert.True(Vector3.Distance(stood, u.Position) < 0.05f);
    }

    [Fact]
    public void Partial_and_full_plans_decide_reachability_and_random_places_off_the_mesh_are_zero()
    {
        var (w, u, m, _) = Walk<ModuleMovementNavmesh>(new Vector3(2, 0, 2), WallAndIsland());
        // Three cases: a way round the wall exists, the island at x 14 to 16 is cut off by the gap
        // from x 12, and (40, 40) lies off the mesh altogether.
        Assert.True(m.IsCanReach(new Vector3(9, 0, 2)));
        Assert.False(m.IsCanReach(new Vector3(15, 0, 2)));
        Assert.False(m.IsCanReach(new Vector3(40, 0, 40)));
        // A range of 0 leaves no room for chance, so the result must be the unit's own position.
        var here = m.GetRandomPlace(0f);
        Assert.True(Vector3.Distance(here, u.Position) < 1e-3f);
        // A range a hundred times the mesh: the random point has no mesh point within 1.
        Assert.Equal(Vector3.Zero, m.GetRandomPlace(1000f));
        m.SetEnable(false);
        Assert.False(m.IsCanReach(new Vector3(9, 0, 2)));
        // The same call gave a place near (2, 0, 2) while the module was enabled, so zero here
        // comes from the switch and not from the position.
        Assert.Equal(Vector3.Zero, m.GetRandomPlace(0f));
        var refused = new EndProbe(m);
        // A disabled module still answers its callback, at once, so a caller waiting for the end
        // is not left hanging.
        m.Move(new Vector3(9, 0, 2), refused.Callback);
        Assert.Equal(new[] { MoveEndReason.Failed }, refused.Reasons);
    }

    [Fact]
    public void The_speed_stat_sets_the_agent_speed_and_five_times_it_as_acceleration()
    {
        var (w, u, m, _) = Walk<ModuleMovementNavmesh>(new Vector3(1, 0, 1), Floor(), speed: 3);
        // The agent begins with acceleration 1000, not 5 × 3 = 15; the factor shows after the stat
        // changes, when speed 2 gives 10.
        Assert.Equal(3, m.Agent!.Speed);
        Assert.Equal(1000, m.Agent.Acceleration);
        Assert.Equal(0.1f, m.Agent.StoppingDistance);
        u.GetModule<ModuleStatsController>(false)!.StatController.SetStat(StatType.MoveSpeedNumeric, 2);
        Assert.Equal(2, m.Agent.Speed);
        Assert.Equal(10, m.Agent.Acceleration);
    }

    [Fact]
    public void Without_stats_the_agent_keeps_its_speed_and_the_move_still_ends()
    {
        // The unit has no stats module, so nothing supplies a speed and the agent must walk with
        // the one it has.
        var (w, u, m, _) = Walk<ModuleMovementNavmesh>(new Vector3(1, 0, 1), Floor(), stats: false);
        Assert.Equal(1000, m.Agent!.AngularSpeed);
        var end = new EndProbe(m);
        m.Move(new Vector3(6, 0, 5), end.Callback);
        RunUntilStopped(w, m, TestWorlds.Dt);
        Assert.Equal(new[] { MoveEndReason.Arrived }, end.Reasons);
    }

    [Fact]
    public void Death_stops_the_move_once_and_switches_the_agent_off()
    {
        var (w, u, m, _) = Walk<ModuleMovementNavmesh>(new Vector3(1, 0, 1), Floor());
        var end = new EndProbe(m);
        m.Move(new Vector3(11, 0, 7), end.Callback);
        w.Run(10, TestWorlds.Dt);
        u.Dead();
        // Dead ends the move within the call, and the single entry shows that switching the module
        // off does not report a second end.
        Assert.Equal(new[] { MoveEndReason.Stopped }, end.Reasons);
        Assert.False(m.Agent!.Enabled);
        Assert.False(m.IsEnable);
    }

    [Fact]
    public void The_custom_mover_finds_its_agent_plans_its_own_corners_and_walks_them_in_physics_steps()
    {
        var (w, u, m, _) = Walk<ModuleMovementCustom>(new Vector3(2, 0, 2), WallAndIsland());
        Assert.NotNull(m.Agent);
        Assert.Same(u.Object.Get<NavAgent>(), m.Agent);
        Assert.NotNull(m.Obstacle);
        Assert.True(m.Obstacle!.Carving);
        var end = new EndProbe(m);
        var place = new Vector3(9, 0, 2);
        m.Move(place, end.Callback);
        Assert.Equal(place, m.Destination);
        // The corners are read after two frames, not directly after Move, since this mover plans
        // and walks while the world runs.
        w.Run(2, TestWorlds.Dt);
        // A straight way has two corners, start and end, so a third proves a bend.
        Assert.True(m.Corners.Count >= 3, "the way bends round the wall");
        RunUntilStopped(w, m, TestWorlds.Dt);
        Assert.Equal(new[] { MoveEndReason.Arrived }, end.Reasons);
        // Ends within the navigation-mesh kind's "done" distance (stopping distance + 1).
        Assert.True(Vector3.Distance(u.Position, place) <= 1.1f + 1e-3f);
        Assert.True(m.Obstacle.Enabled);
        // Standing, it is held where it stopped.
        var stood = u.Position;
        // The unit is shoved half a unit aside and must be back on the exact spot within three
        // frames.
        u.Position = stood + new Vector3(0.5f, 0, 0);
        w.Run(3, TestWorlds.Dt);
        Assert.Equal(stood, u.Position);
    }

    [Fact]
    public void Toward_walks_straight_ignores_a_repeat_of_its_destination_and_ends_a_different_one_with_idle()
    {
        var (w, u, m, _) = Walk<ModuleMovementToward>(new Vector3(0, 0, 0));
        var a = new EndProbe(m);
        var b = new EndProbe(m);
        var c = new EndProbe(m);
        var near = new EndProbe(m);
        m.Move(new Vector3(6, 0, 0), a.Callback);
        w.Run(10, TestWorlds.Dt);
        // The same destination: it takes over, the first order learns it was replaced; nothing else changes.
        m.Move(new Vector3(6, 0, 0), b.Callback);
        Assert.Equal(new[] { MoveEndReason.Replaced }, a.Reasons);
        Assert.True(m.IsMoving);
        Assert.Equal("Run", u.Anim().Last);
        m.Move(new Vector3(0, 0, 6), c.Callback);
        Assert.Equal(new[] { MoveEndReason.Replaced }, b.Reasons);
        Assert.Contains("Idle", u.Anim().Played);
        RunUntilStopped(w, m, TestWorlds.Dt);
        Assert.Equal(new[] { MoveEndReason.Arrived }, c.Reasons);
        Assert.True(Vector3.Distance(u.Position, new Vector3(0, 0, 6)) <= ModuleMovement.StoppingDistance);
        // Within the stopping distance already: done at once, and it counts as done.
        m.Move(u.Position + new Vector3(0.1f, 0, 0), near.Callback);
        Assert.Equal(new[] { MoveEndReason.Arrived }, near.Reasons);
        Assert.False(m.IsMoving);
        Assert.True(m.IsMoveDone());
    }

    [Fact]
    public void Toward_faces_its_way_and_tells_whether_it_faces_its_start()
    {
        var (w, u, m, _) = Walk<ModuleMovementToward>(new Vector3(0, 0, 0));
        m.Move(new Vector3(0, 0, 5), null);
        w.Run(20, TestWorlds.Dt);
        // A dot product of 0.99 allows about 8 degrees off the z axis.
        Assert.True(Vector3.Dot(u.Object.Forward, Vector3.UnitZ) > 0.99f);
        // Having walked along +z, the unit has its start behind it, nearly 180 degrees away.
        // Turned towards z -10 it looks straight back over the start, and the angle falls below 1.
        Assert.False(m.IsAngleLess(90));
        m.RotateTo(new Vector3(0, 0, -10));
        Assert.True(m.IsAngleLess(1));
    }
}
