using CrystalSquad.Game;
using CrystalSquad.Platform;
using Xunit;
using static CrystalSquad.Tests.Game.MovementFixtures;

namespace CrystalSquad.Tests.Game;

/// <summary>Blocks that level objects lay on grid cells: the way closes and opens with them, and no mover is left waiting.</summary>
public class GridBlockTests
{
    // A wall across x = 4 with one gap at y = 2 (the gap is where a block is laid).
    static readonly string[] Wall =
    {
        "....#....",
        "....#....",
        ".........",
        "....#....",
        "....#....",
    };

    static readonly (int X, int Y) Gap = (4, 2);

    [Fact]
    public void Blocks_close_and_reopen_a_way_and_a_measured_wall_stays_a_wall()
    {
        var w = TestWorlds.Empty();
        var g = Grid(w, Wall);
        var from = g.GetCell(0, 2)!;
        var to = g.GetCell(8, 2)!;
        var gap = g.GetCell(Gap.X, Gap.Y)!;
        var wall = g.GetCell(4, 0)!;
        var path = new List<BsGridCell>();
        Assert.True(g.PathFinder.FindPath(from, to, path) > 0);
        int version = g.Version;

        g.BlockCell(gap, true);
        g.BlockCell(gap, true);   // two objects on one cell
        Assert.True(gap.IsBlocked);
        w.Step(TestWorlds.Dt);    // the grid's frame hands the finder the new shape
        Assert.True(g.Version > version);
        Assert.Equal(-1, g.PathFinder.FindPath(from, to, path));

        g.BlockCell(gap, false);
        w.Step(TestWorlds.Dt);
        Assert.True(gap.IsBlocked);   // one object still stands there
        Assert.Equal(-1, g.PathFinder.FindPath(from, to, path));
        g.BlockCell(gap, false);
        w.Step(TestWorlds.Dt);
        Assert.False(gap.IsBlocked);
        Assert.True(g.PathFinder.FindPath(from, to, path) > 0);

        g.BlockCell(wall, false);   // nothing was laid there: the measured wall stays
        Assert.True(wall.IsBlocked);
        Assert.True(wall.IsMeasuredBlocked);
    }

    [Fact]
    public void A_search_asked_before_the_shape_changed_is_answered_on_the_new_shape()
    {
        var w = TestWorlds.Empty();
        var g = Grid(w, Wall);
        g.PathFinder.WaitEachFrame = false;
        using var gate = new ManualResetEventSlim(false);
        g.PathFinder.BeforeSearch = _ => gate.Wait(10_000);
        var gap = g.GetCell(Gap.X, Gap.Y)!;
        g.BlockCell(gap, true);
        g.ApplyBlocks();
        var request = new GridPathRequest();
        Assert.True(g.PathFinder.Request(request, g.GetCell(0, 2), g.GetCell(8, 2)));
        // The way opens while the search (on the closed shape) is still out.
        g.BlockCell(gap, false);
        g.ApplyBlocks();
        gate.Set();
        for (int i = 0; i < 10 && !request.IsFindingDone; i++)
        {
            Assert.True(g.PathFinder.WaitForOwn());
            g.PathFinder.Deliver();
        }
        Assert.True(request.IsFindingDone);
        Assert.True(request.IsFound);
        Assert.Contains(gap, request.Path);
    }

    [Fact]
    public void A_unit_refused_a_way_walks_it_once_the_cells_open()
    {
        var w = TestWorlds.Empty();
        var g = Grid(w, Wall);
        var gap = g.GetCell(Gap.X, Gap.Y)!;
        g.BlockCell(gap, true);
        w.Step(TestWorlds.Dt);
        var u = Spawn<ModuleMovementGrid>(w, At(1, 2));
        var m = u.Mover<ModuleMovementGrid>();
        var first = new EndProbe(m);
        m.Move(At(7, 2), first.Callback);
        RunUntilStopped(w, m, TestWorlds.Dt);
        Assert.Equal(new[] { MoveEndReason.Failed }, first.Reasons);
        var stoodAt = m.CurrentGrid;

        g.BlockCell(gap, false);
        w.Step(TestWorlds.Dt);
        // The same order from the same cell: what was unreachable on the old shape is searched again.
        Assert.Same(stoodAt, m.CurrentGrid);
        var second = new EndProbe(m);
        m.Move(At(7, 2), second.Callback);
        RunUntilStopped(w, m, TestWorlds.Dt);
        Assert.Equal(new[] { MoveEndReason.Arrived }, second.Reasons);
        Assert.Same(g.GetCell(7, 2), m.CurrentGrid);
    }
}
