using System.Numerics;
using CrystalSquad.Game;
using Xunit;

namespace CrystalSquad.Tests.Game;

/// <summary>Cells under a crowd: every agent standing on them is listed in order, however many come and go.</summary>
public class GridCellCrowdTests
{
    sealed class Agent : IGridAgent
    {
        public Entity? GetOwner() => null;
        public BsGridCell? CurrentGrid { get; set; }
        public void StepOn(BsGridCell grid) { CurrentGrid?.Leave(this); grid.Occupied(this); CurrentGrid = grid; }
    }

    [Theory]
    [InlineData(3)]
    [InlineData(5)]
    [InlineData(40)]
    [InlineData(200)]
    public void A_crowd_on_a_cell_is_listed_in_order_of_arrival_as_it_grows_and_thins(int crowd)
    {
        var cell = new BsGridCell(0, 0, 0, false, Vector3.Zero);
        var agents = Enumerable.Range(0, crowd).Select(_ => new Agent()).ToList();
        foreach (var a in agents) a.StepOn(cell);
        cell.Occupied(agents[0]);
        Assert.Equal(agents, cell.occupied);
        // Leaving from the front, one by one: the others stay listed in order.
        for (int i = 0; i < crowd; i++)
        {
            cell.Leave(agents[i]);
            Assert.Equal(agents.Skip(i + 1), cell.occupied);
        }
        cell.Leave(agents[0]);
        Assert.Empty(cell.occupied);
        // An emptied cell takes agents again.
        agents[1].StepOn(cell);
        Assert.Equal(new[] { agents[1] }, cell.occupied);
    }

    [Fact]
    public void A_crowd_moving_from_cell_to_cell_takes_the_roomy_lists_the_cells_behind_it_gave_back()
    {
        // One stock for the cells, as a grid gives its world's to its cells.
        var stock = new BsGridCell.Spares();
        stock.EnsureRoomFor(64);
        var cells = Enumerable.Range(0, 6).Select(i => new BsGridCell(i, 0, 0, false, Vector3.Zero) { Stock = stock }).ToList();
        var crowd = Enumerable.Range(0, 30).Select(_ => new Agent()).ToList();
        foreach (var a in crowd) a.StepOn(cells[0]);
        var roomy = new HashSet<List<IGridAgent>> { cells[0].occupied };
        for (int c = 1; c < cells.Count; c++)
        {
            foreach (var a in crowd) a.StepOn(cells[c]);
            Assert.Empty(cells[c - 1].occupied);
            Assert.Equal(crowd, cells[c].occupied);
            roomy.Add(cells[c].occupied);
        }
        // The crowd's list went along with it (a second one at most, while the crowd stood on two cells).
        Assert.True(roomy.Count <= 2, $"{roomy.Count} lists for one crowd");
    }

    [Fact]
    public void A_blocked_cell_lists_an_agent_that_stands_on_it_anyway()
    {
        var cell = new BsGridCell(0, 0, 0, true, Vector3.Zero);
        Assert.Empty(cell.occupied);
        var a = new Agent();
        a.StepOn(cell);
        Assert.Equal(new[] { a }, cell.occupied);
        cell.Leave(a);
        Assert.Empty(cell.occupied);
    }
}
