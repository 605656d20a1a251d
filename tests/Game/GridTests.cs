/*
 * Checks the grid itself: how it is measured from the ground or loaded from data, how world points
 * map to cells and back, and what its area, neighbour and occupancy queries answer. Measured sets
 * up a map and lets Create probe a BoxGround, while FromData and the Grid fixture skip measuring
 * and start from a list of cells. Scene tests write files to a temporary folder and load them, so
 * that file name, reader and grid are run together. Bad data is expected to leave a grid that is
 * not ready and a log line that says why, not to throw.
 */
using System.Numerics;
using CrystalSquad.Game;
using CrystalSquad.Platform;
using Xunit;
using static CrystalSquad.Tests.Game.GridFixtures;

namespace CrystalSquad.Tests.Game;

public class GridTests
{
    /// <summary>Ground made of boxes: a flat floor at a height, with wall rectangles on the Wall layer and holes with no ground.</summary>
    sealed class BoxGround : IGridGroundProbe
    {
        public float FloorHeight;
        public readonly List<(float X0, float Z0, float X1, float Z1)> Walls = new();
        public readonly List<(float X0, float Z0, float X1, float Z1)> Holes = new();
        public readonly List<(Vector3 From, Vector3 To, int Mask)> Casts = new();

        /// <summary>
        /// Answers for vertical casts only: x and z of the start decide what is hit, and the end
        /// counts just for its height. Holes are asked first, so they win over a wall at the same
        /// place. A wall is hit 2 above the floor, so a FloorHeight of 2.5 gives a top at 4.5. The
        /// mask is recorded for the tests but filters nothing.
        /// </summary>
        public bool Linecast(Vector3 from, Vector3 to, int layerMask, out Vector3 point, out int layer)
        {
            Casts.Add((from, to, layerMask));
            point = default; layer = 0;
            // Edges count as inside. The tests lay rectangles along cell borders, half a cell away
            // from the centres that are probed, so edges do not decide a result.
            bool In(List<(float, float, float, float)> l) => l.Any(r => from.X >= r.Item1 && from.X <= r.Item3 && from.Z >= r.Item2 && from.Z <= r.Item4);
            if (In(Holes)) return false;
            if (In(Walls)) { point = new Vector3(from.X, FloorHeight + 2, from.Z); layer = GridLayers.Wall; return true; }
            // The floor has to lie between the two ends of the cast; one above the start or below
            // the end is missed.
            if (FloorHeight > from.Y || FloorHeight < to.Y) return false;
            point = new Vector3(from.X, FloorHeight, from.Z);
            layer = GridLayers.Terrain;
            return true;
        }
    }

    /// <summary>
    /// Builds a world with one map and a grid measured over it. The map's object stays inactive
    /// until its size is set, and the grid gets map and cell size before Create, which works out
    /// the table from them.
    /// </summary>
    static (World World, BsGrid Grid, BsMap Map) Measured(float sizeX, float sizeY, Vector3 mapAt, float yaw, float cell, BoxGround ground)
    {
        var w = TestWorlds.Empty();
        var mapObj = w.CreateObject("Map", active: false);
        mapObj.Position = mapAt;
        mapObj.LocalEuler = new Vector3(0, yaw, 0);
        var map = mapObj.Add<BsMap>();
        map.With("_sizeX", sizeX).With("_sizeY", sizeY);
        mapObj.Active = true;
        var grid = BsGrid.FromData(w, new BsDataGrid(), Vector3.Zero);
        grid.SetMap(map);
        grid.SetCellSize(cell);
        Assert.True(grid.Create(ground));
        return (w, grid, map);
    }

    /// <summary>
    /// The rows vary side lengths, cell size, place and turn. A 6 by 14 map with cells of 0.5, for
    /// example, must give 12 by 28 cells.
    /// </summary>
    public static TheoryData<float, float, float, float, float, float> Maps => new()
    {
        // sizeX, sizeY, map x, map z, yaw, cell size
        { 10, 10, 0, 0, 0, 1 },
        { 12, 5, 0, 0, 0, 1 },
        { 6, 14, 30, -7, 0, 0.5f },
        { 9, 4, -3, 11, 90, 1 },
        { 8, 3, 5, 5, 30, 0.5f },
    };

    [Theory]
    [MemberData(nameof(Maps))]
    public void Cells_map_to_world_centres_and_back_on_any_map_size_place_and_turn(float sizeX, float sizeY, float mx, float mz, float yaw, float cell)
    {
        var (_, grid, map) = Measured(sizeX, sizeY, new Vector3(mx, 0, mz), yaw, cell, new BoxGround());
        Assert.Equal((int)(sizeX / cell), grid.xSize);
        Assert.Equal((int)(sizeY / cell), grid.ySize);
        Assert.Equal(grid.xSize * grid.ySize, grid.Grids.Count);
        Assert.Equal(grid.xSize, grid.GridCells!.GetLength(0));
        Assert.Equal(grid.ySize, grid.GridCells.GetLength(1));
        var mapObj = map.Object;
        foreach (var c in grid.Grids)
        {
            Assert.Same(c, grid.GetCellByPosition(c.pos));
            // A point well inside the cell's square, off centre, still belongs to it.
            var local = mapObj.InverseTransformPoint(c.pos);
            // 0.45 of a cell stops just short of the border at 0.5. The offset is applied in the
            // map's own axes, because along world axes it could leave the cell on a turned map.
            var off = mapObj.TransformPoint(local + new Vector3(cell * 0.45f, 0, -cell * 0.45f));
            Assert.Same(c, grid.GetCellByPosition(off));
            // The cell lies where the map says: x along the map's x, y along its z, from its corner.
            var expected = new Vector3(-sizeX / 2 + (c.x + 0.5f) * cell, 0, -sizeY / 2 + (c.y + 0.5f) * cell);
            Assert.True(Vector3.Distance(expected, local) < 1e-3f, $"{c} at {local}, expected {expected}");
            Assert.True(grid.Contains(c.pos));
        }
        // A point off the map answers with a border cell, each axis clamped by itself, so only
        // Contains tells inside from outside. Too far along x and too low along z gives the last
        // column and row 0; NaN ends at (0, 0).
        var far = mapObj.TransformPoint(new Vector3(sizeX * 5, 0, -sizeY * 5));
        Assert.False(grid.Contains(far));
        Assert.Same(grid.GetCell(grid.xSize - 1, 0), grid.GetCellByPosition(far));
        Assert.Same(grid.GetCell(0, grid.ySize - 1), grid.GetCellByPosition(mapObj.TransformPoint(new Vector3(-1e6f, 3, 1e6f))));
        Assert.Same(grid.GetCell(0, 0), grid.GetCellByPosition(new Vector3(float.NaN, 0, float.NaN)));
    }

    /// <summary>
    /// Column 6 has its centre at -5 + 6.5 = 1.5, inside the wall from 1 to 2, while its neighbours
    /// at 0.5 and 2.5 stay clear. The hole takes only the centre (-4.5, -1.5).
    /// </summary>
    [Fact]
    public void Measuring_casts_down_on_every_centre_and_marks_walls_and_holes_blocked()
    {
        var ground = new BoxGround { FloorHeight = 2.5f };
        ground.Walls.Add((1, -2, 2, 2));        // map x in [1, 2]: column x = 6 of a 10x4 map centred at 0
        ground.Holes.Add((-5, -2, -4, -1));     // the corner cell (0, 0)
        using var log = new MemoryLog();
        var (_, grid, _) = Measured(10, 4, Vector3.Zero, 0, 1, ground);
        var data = grid.GridData!;
        Assert.Equal(1, data.CellSize);
        Assert.Equal(40, data.grids.Count);
        // Measuring order: x outer, y inner.
        Assert.Equal(Enumerable.Range(0, 40).Select(i => (i / 4, i % 4)), data.grids.Select(c => (c.x, c.y)));
        // With four rows to a column, index 26 is 6 * 4 + 2.
        Assert.Equal("[6:2]", data.grids[26].name);
        Assert.All(ground.Casts, c => Assert.Equal(8448, c.Mask));
        Assert.All(ground.Casts, c => Assert.Equal(11f, c.From.Y - c.To.Y, 3));
        Assert.True(grid.GetCell(6, 0)!.IsBlocked);
        Assert.True(grid.GetCell(6, 3)!.IsBlocked);
        Assert.False(grid.GetCell(5, 1)!.IsBlocked);
        Assert.False(grid.GetCell(7, 1)!.IsBlocked);
        Assert.True(grid.GetCell(0, 0)!.IsBlocked);
        // Four cells of the wall column and the one over the hole.
        Assert.Equal(5, grid.Grids.Count(c => c.IsBlocked));
        Assert.Contains(log.Errors, e => e.EndsWith("cant hit ground!0:0"));
        // The hole is counted here as well, on top of its own line about missing ground.
        Assert.Equal(5, log.Errors.Count(e => e.EndsWith("- Block")));
        // Heights round halves to even: 2.5 gives 2, a wall top at 4.5 gives 4.
        Assert.Equal(2, grid.GetCell(5, 1)!.height);
        Assert.Equal(4, grid.GetCell(6, 1)!.height);
        Assert.Equal("[5:1] h=2 b=False", grid.GetCell(5, 1)!.GetInfo());
        Assert.Equal(4, grid.GetHeight(grid.GetCell(6, 1)!.pos));
        Assert.True(grid.IsBlocked(grid.GetCell(6, 1)!.pos));
    }

    /// <summary>
    /// Create gets no probe here, so the casts meet the world's colliders. The ground is 8 by 4
    /// around x = 10, so column 0 begins at x = 6 and the wall's centre at 10.5 is that of column
    /// 4.
    /// </summary>
    [Fact]
    public void Measuring_with_the_level_physics_blocks_wall_colliders_and_ignores_triggers()
    {
        var w = TestWorlds.Empty();
        var ground = w.CreateObject("Ground", active: false);
        ground.Position = new Vector3(10, 1.6f, 0);
        ground.Layer = GridLayers.Terrain;
        var map = ground.Add<BsMap>();
        map.With("_sizeX", 8f).With("_sizeY", 4f);
        ground.Add<TerrainCollider>().Size = new Vector2(8, 4);
        ground.Active = true;
        // A wall across x in [10, 11] (column 4 of 8) and a trigger volume over column 1.
        var wall = w.CreateObject("Wall", active: false);
        wall.Position = new Vector3(10.5f, 2, 0);
        wall.Layer = GridLayers.Wall;
        wall.Add<BoxCollider>().Size = new Vector3(1, 2, 4);
        wall.Active = true;
        var zone = w.CreateObject("Zone", active: false);
        zone.Position = new Vector3(7.5f, 2, 0);
        // The volume shares the wall's layer and covers the centre of column 1, 6 + 1.5 = 7.5, so
        // it would block that column if triggers counted.
        zone.Layer = GridLayers.Wall;
        var trigger = zone.Add<BoxCollider>();
        trigger.Size = new Vector3(1, 4, 4);
        trigger.IsTrigger = true;
        zone.Active = true;
        var grid = BsGrid.FromData(w, new BsDataGrid(), Vector3.Zero);
        grid.SetMap(map);
        grid.SetCellSize(1);
        using var log = new MemoryLog();
        Assert.True(grid.Create());
        Assert.Equal(32, grid.Grids.Count);
        // The grid's object ends up on the low corner of the map: 10 - 8 / 2 = 6 and 0 - 4 / 2 =
        // -2, at the map's own height.
        Assert.Equal(new Vector3(6, 1.6f, -2), grid.Object.Position);
        for (int x = 0; x < 8; x++)
            for (int y = 0; y < 4; y++)
                Assert.True((x == 4) == grid.GetCell(x, y)!.IsBlocked, $"[{x}:{y}] blocked {grid.GetCell(x, y)!.IsBlocked} at {grid.GetCell(x, y)!.pos}");
        Assert.Equal(2, grid.GetCell(0, 0)!.height);     // 1.6 rounds to 2
        Assert.Equal(3, grid.GetCell(4, 0)!.height);     // the wall's top at 3
        Assert.Equal(4, log.Errors.Count(e => e.EndsWith("- Block")));
        // The wall splits the level: no way from one side to the other.
        Assert.Equal(-1, grid.PathFinder.FindPath(grid.GetCell(0, 0), grid.GetCell(7, 3), new List<BsGridCell>()));
    }

    /// <summary>
    /// The size comes from the largest index on each axis plus one, here 7 by 3, and not from the
    /// number or order of the entries.
    /// </summary>
    [Fact]
    public void The_table_is_sized_from_the_data_whatever_its_order_and_unmeasured_cells_are_blocked()
    {
        var w = TestWorlds.Empty();
        var data = new BsDataGrid { CellSize = 2 };
        var rng = new Random(3);
        var cells = new List<BsDataCell>();
        // The height is set to x, so a cell can be recognised later. Leaving out (4, 1) makes 20
        // entries for 21 cells.
        for (int x = 0; x < 7; x++) for (int y = 0; y < 3; y++) if (!(x == 4 && y == 1)) cells.Add(new BsDataCell(x, y, x, false));
        data.grids = cells.OrderBy(_ => rng.Next()).ToList();
        data.grids.Add(new BsDataCell(2, 2, 99, true));   // repeated: the first one counts
        data.grids.Add(new BsDataCell(-1, 0, 0, false));  // outside any table
        using var log = new MemoryLog();
        var grid = BsGrid.FromData(w, data, new Vector3(100, 0, 100));
        Assert.Equal(7, grid.xSize);
        Assert.Equal(3, grid.ySize);
        Assert.Equal(21, grid.Grids.Count);
        // Data order first, then the missing cell.
        Assert.Equal(data.grids.Take(20).Select(c => (c.x, c.y)), grid.Grids.Take(20).Select(c => (c.x, c.y)));
        Assert.True(grid.GetCell(4, 1)!.IsBlocked);
        // The repeated entry said blocked with height 99; an open cell of height 2 shows that it
        // lost.
        Assert.False(grid.GetCell(2, 2)!.IsBlocked);
        Assert.Equal(2, grid.GetCell(2, 2)!.height);
        // The given origin is the low corner, so the first centre is 100 + 2 / 2 = 101 and cell
        // (6, 2) lies at 113 and 105.
        Assert.Equal(new Vector3(101 + 2 * 6, 0, 101 + 2 * 2), grid.GetCell(6, 2)!.pos);
        Assert.Equal(2, grid.CellSize);
        Assert.True(log.Contains("1 cells were not measured"));
        Assert.True(log.Contains("1 repeated cells"));
        Assert.True(log.Contains("1 cells with negative indices"));
        Assert.True(log.Contains("Init grid field"));
    }

    /// <summary>
    /// A grid without cells can still be asked: lookups give null, lists come back empty, a path is
    /// refused and a place counts as blocked.
    /// </summary>
    [Fact]
    public void Empty_or_absurd_data_leaves_the_grid_without_cells_and_queries_answer_nothing()
    {
        var w = TestWorlds.Empty();
        using var log = new MemoryLog();
        var empty = BsGrid.FromData(w, new BsDataGrid(), Vector3.Zero);
        Assert.False(empty.IsReady);
        Assert.Null(empty.GetCellByPosition(Vector3.Zero));
        Assert.Null(empty.GetRandomFree());
        Assert.Empty(empty.GetTargetPlaceAroundCircle(Vector3.Zero, 5));
        Assert.True(empty.IsBlocked(Vector3.Zero));
        Assert.False(empty.GetPath(null, null, new GridPathRequest()));
        var huge = new BsDataGrid();
        // One far cell asks for a table of 100001 by 100001, more cells than an int can count, so
        // the size has to be refused instead of allocated.
        huge.grids.Add(new BsDataCell(100_000, 100_000, 0, false));
        Assert.False(BsGrid.FromData(w, huge, Vector3.Zero).IsReady);
        Assert.True(log.Contains("more than"));
    }

    [Fact]
    public void Neighbours_are_fixed_at_load_in_neighbourhood_order_with_blocked_ones_kept()
    {
        var w = TestWorlds.Empty();
        var grid = Grid(w, new[] { "...", ".#.", "..." });
        // Neighbours come by x first and y second. The blocked centre stays in the list, so
        // whoever walks it has to check for walls.
        Assert.Equal(new[] { "[0:1]", "[1:0]", "[1:1]" }, grid.GetCell(0, 0)!.neighborhood.Select(c => c.ToString()));
        Assert.Equal(5, grid.GetCell(1, 0)!.neighborhood.Length);
        Assert.Equal(8, grid.GetCell(1, 1)!.neighborhood.Length);
        Assert.Contains(grid.GetCell(1, 1), grid.GetCell(0, 0)!.neighborhood);
        // With false as the last argument the blocked centre is left out.
        Assert.Equal(new[] { "[0:1]", "[1:0]" },
            BsGridPathFinder.GetNeighborhood(0, 0, 1, grid.GridCells!, false).Select(c => c.ToString()));
        Assert.Empty(BsGridPathFinder.GetNeighborhood(1, 1, 0, grid.GridCells!, true));
        // Two diagonals make 2 * 14 = 28, a diagonal and a straight step 14 + 10 = 24.
        // CalculateWorth measures the straight line instead, the root of 2 * 2 + 1 * 1.
        Assert.Equal(28, BsGridPathFinder.GetHeuristicDistance(grid.GetCell(0, 0)!, grid.GetCell(2, 2)!));
        Assert.Equal(24, BsGridPathFinder.GetHeuristicDistance(grid.GetCell(0, 0)!, grid.GetCell(2, 1)!));
        Assert.Equal(MathF.Sqrt(5), grid.GetCell(0, 0)!.CalculateWorth(grid.GetCell(2, 1)!));
        Assert.Same(grid.GetCell(0, 0), grid.GetRandomFree());
    }

    /// <summary>
    /// The distance is cut to whole cells first: 1.5 / 1 gives r = 1 and so the same four cells as
    /// 1. The table has 10 cells on each side of the centre, so its border does not trim even the
    /// largest circle, r = 4.
    /// </summary>
    [Theory]
    [InlineData(0.4f, 0.5f, 0)]    // less than a cell: nothing
    [InlineData(2f, 0.5f, 48)]     // r = 4 cells: the 49 lattice points within 4, centre left out
    [InlineData(1f, 1f, 4)]        // r = 1: the four straight neighbours
    [InlineData(1.5f, 1f, 4)]
    public void Cells_around_a_circle_are_those_within_r_cells(float distance, float cell, int expected)
    {
        var w = TestWorlds.Empty();
        var rows = Enumerable.Repeat(new string('.', 21), 21).ToArray();
        var grid = Grid(w, rows, cell);
        var centre = grid.GetCell(10, 10)!;
        var around = grid.GetTargetPlaceAroundCircle(centre.pos, distance);
        Assert.Equal(expected, around.Count);
        Assert.DoesNotContain(centre.pos, around);
        int r = (int)(distance / cell);
        Assert.All(around, p =>
        {
            var c = grid.GetCellByPosition(p)!;
            Assert.True((c.x - 10) * (c.x - 10) + (c.y - 10) * (c.y - 10) <= r * r);
        });
    }

    [Fact]
    public void Cells_around_a_square_include_blocked_ones_and_stay_inside_the_table()
    {
        var w = TestWorlds.Empty();
        var grid = Grid(w, new[] { "....", ".#..", "....", "...." });
        // 0.9 of a cell is cut to 0 whole cells, so nothing lies around.
        Assert.Empty(grid.GetTargetPlaceAroundSquad(grid.GetCell(1, 1)!.pos, 0.9f));
        var around = grid.GetTargetPlaceAroundSquad(grid.GetCell(0, 0)!.pos, 1);
        Assert.Equal(new[] { grid.GetCell(0, 1)!.pos, grid.GetCell(1, 0)!.pos, grid.GetCell(1, 1)!.pos }, around);
        // Columns and rows -1 to 3 are trimmed to 0 to 3, which leaves 4 * 4 = 16 cells less the
        // centre.
        Assert.Equal(15, grid.GetTargetPlaceAroundSquad(grid.GetCell(1, 1)!.pos, 2).Count);
        Assert.True(BsGrid.isInside(0, 0, 2, 2, 0));
        Assert.False(BsGrid.isInside(0, 0, 2, 2, 1));
    }

    sealed class Agent : IGridAgent
    {
        public Entity? GetOwner() => null;
        public BsGridCell? CurrentGrid { get; set; }
        /// <summary>
        /// The old cell has to be left before CurrentGrid is overwritten, since that is the agent's
        /// only link to it. Stepping on the same cell again moves the agent to the end of its list.
        /// </summary>
        public void StepOn(BsGridCell grid) { CurrentGrid?.Leave(this); grid.Occupied(this); CurrentGrid = grid; }
    }

    [Fact]
    public void Two_agents_may_share_a_cell_and_it_stays_free()
    {
        var w = TestWorlds.Empty();
        var grid = Grid(w, new[] { "..", ".." });
        var cell = grid.GetCell(1, 1)!;
        var a = new Agent(); var b = new Agent();
        // The first agent is reported twice but listed once, and it keeps its place ahead of the
        // second.
        a.StepOn(cell); b.StepOn(cell); cell.Occupied(a);
        Assert.Equal(new IGridAgent[] { a, b }, cell.occupied);
        // IsFree does not look at agents, so a cell with two of them can still be given out as a
        // target.
        Assert.True(cell.IsFree);
        a.StepOn(grid.GetCell(0, 0)!);
        Assert.Equal(new IGridAgent[] { b }, cell.occupied);
        // The first agent has already gone; a second Leave must not touch the one that stays.
        cell.Leave(a);
        Assert.Single(cell.occupied);
    }

    [Fact]
    public void Grid_data_survives_a_round_trip_and_broken_files_are_refused_with_a_reason()
    {
        var d = Data(new[] { "..#", "#.." }, 0.5f);
        // A height below zero has to survive the trip as well.
        d.grids[3] = new BsDataCell(1, 1, -3, false);
        var back = BsDataGrid.FromJson(d.ToJson(), "test")!;
        Assert.Equal(0.5f, back.CellSize);
        Assert.Equal(d.grids.Select(c => (c.x, c.y, c.height, c.isBlocked, c.name)), back.grids.Select(c => (c.x, c.y, c.height, c.isBlocked, c.name)));
        using var log = new MemoryLog();
        // Each text breaks one rule: a cell of three numbers instead of four, a negative cell
        // size, a height that is not whole, and JSON cut short. A missing CellSize is not what
        // sinks the first and third, because the last check accepts a file without one.
        Assert.Null(BsDataGrid.FromJson("{ \"grids\": [[0, 0, 1]] }", "a"));
        Assert.Null(BsDataGrid.FromJson("{ \"CellSize\": -1, \"grids\": [] }", "b"));
        Assert.Null(BsDataGrid.FromJson("{ \"grids\": [[0, 0, 1.5, 0]] }", "c"));
        Assert.Null(BsDataGrid.FromJson("[", "d"));
        Assert.Equal(4, log.Errors.Count(e => e.StartsWith("Grid data ")));
        // An empty list is valid data, so it gives an object without cells and not null.
        Assert.Empty(BsDataGrid.FromJson("{ \"grids\": [] }", "e")!.grids);
    }

    /// <summary>
    /// Runs the whole way from files to a grid. The scene's name picks the data file, so scene and
    /// grid file are both called Field.
    /// </summary>
    [Fact]
    public void A_scene_grid_loads_its_measured_file_and_the_controller_finds_it()
    {
        // A fresh folder for each run keeps runs from meeting in the same files, and the finally
        // block removes it even when an assertion fails.
        var root = Path.Combine(Path.GetTempPath(), "grid-content-" + Guid.NewGuid().ToString("N"));
        try
        {
            Directory.CreateDirectory(Path.Combine(root, "Scenes"));
            File.WriteAllText(Path.Combine(root, "Scenes", "Field.json"), """
                { "objects": [
                  { "name": "Map", "position": [4, 0, 2], "components": [ { "type": "BsMap", "_sizeX": 6, "_sizeY": 2 } ] },
                  { "name": "Grid", "position": [1, 0, 1], "components": [ { "type": "BsGrid", "_map": "@Map", "_cellSize": 1 } ] },
                  { "name": "Controllers", "components": [ { "type": "ControllerGrid" } ] }
                ] }
                """);
            var data = Data(new[] { "...#..", "......" });
            Directory.CreateDirectory(Path.Combine(root, "Game", "Grids"));
            File.WriteAllText(Path.Combine(root, "Game", "Grids", "Field.json"), data.ToJson());
            Log.ToConsole = false;
            var s = GameSession.Create(root, 3);
            Assert.True(s.LoadScene("Field"));
            var grid = s.World.FindFirst<BsGrid>()!;
            Assert.True(grid.IsReady);
            Assert.Equal(6, grid.xSize);
            Assert.Equal(2, grid.ySize);
            Assert.True(grid.GetCell(3, 0)!.IsBlocked);
            // The map is 6 by 2 around (4, 2), so its low corner is (1, 1), where the Grid object
            // stands; half a cell more makes 1.5.
            Assert.Equal(new Vector3(1.5f, 0, 1.5f), grid.GetCell(0, 0)!.pos);
            Assert.Same(grid, s.World.FindFirst<ControllerGrid>()!.Grid);

            // Measuring writes the file the scene reads.
            var written = GridMeasuring.MeasureScene(s, "Field", new BoxGround());
            Assert.Equal(Path.Combine(root, "Game", "Grids", "Field.json"), written);
            var again = BsDataGrid.FromJson(File.ReadAllText(written!), "again")!;
            Assert.Equal(12, again.grids.Count);
            Assert.DoesNotContain(again.grids, c => c.isBlocked);
            Assert.True(s.LoadScene("Field"));
            var regrid = s.World.FindFirst<BsGrid>()!;
            Assert.Equal(new Vector3(1.5f, 0, 1.5f), regrid.GetCell(0, 0)!.pos);
        }
        finally { Directory.Delete(root, true); }
    }

    [Fact]
    public void The_battle_level_has_a_measured_grid_over_its_map_reached_through_the_controller()
    {
        var s = TestWorlds.Battle();
        var controller = s.Master!.GetController<ControllerGrid>();
        Assert.NotNull(controller);
        var grid = controller!.Grid!;
        Assert.True(grid.IsReady);
        var map = grid.Map!;
        // The table comes from a stored file and the size from the map, so a map resized without a
        // new measurement fails here.
        Assert.Equal((int)(map.SizeX / grid.CellSize), grid.xSize);
        Assert.Equal((int)(map.SizeY / grid.CellSize), grid.ySize);
        // Every unit placed in the level stands over the grid.
        Assert.All(s.Master.Units, u => Assert.True(grid.Contains(u.Position), $"{u} at {u.Position}"));
        // The map's position plus its Origin is the low corner; a tenth inward keeps the point off
        // the border.
        Assert.Same(grid.GetCell(0, 0), grid.GetCellByPosition(map.Object.Position + map.Origin + new Vector3(0.1f, 0, 0.1f)));
    }

    [Fact]
    public void A_grid_without_its_data_file_logs_and_stays_empty()
    {
        var w = TestWorlds.Empty();
        using var log = new MemoryLog();
        var o = w.CreateObject("Grid");
        var grid = o.Add<BsGrid>();
        Assert.False(grid.IsReady);
        Assert.True(log.Contains("Grid data Game/Grids/ does not exist"));
    }
}

public sealed class GridFileRangeTests : IDisposable
{
    readonly string _root = Path.Combine(Path.GetTempPath(), "cs-gridfile-" + Guid.NewGuid().ToString("N"));
    /// <summary>
    /// A test that did not create the folder makes Delete throw DirectoryNotFoundException, which
    /// is an IOException and is swallowed here.
    /// </summary>
    public void Dispose() { try { Directory.Delete(_root, true); } catch (IOException) { } }

    /// <summary>
    /// Each bad cell follows a good one, so one value is enough to refuse the whole file. 4096
    /// passes as an index, but 4097 * 4097 = 16785409 cells are too many. 2147483647 is
    /// int.MaxValue, where adding one for the size would overflow. An index of -1 is an error in a
    /// file, while in data made in code it is only skipped and counted.
    /// </summary>
    [Theory]
    [InlineData("[2147483647, 0, 0, 0]", "outside 0 to")]
    [InlineData("[0, 2147483646, 0, 0]", "outside 0 to")]
    [InlineData("[-1, 0, 0, 0]", "outside 0 to")]
    [InlineData("[4096, 4096, 0, 0]", "more than")]
    [InlineData("[0, 0, 2147483647, 0]", "height")]
    [InlineData("[0, 0, 0, 2]", "blocked must be 0 or 1")]
    public void A_grid_file_with_an_out_of_range_value_is_refused_with_one_line_naming_it(string cell, string why)
    {
        Directory.CreateDirectory(Path.Combine(_root, "Game", "Grids"));
        Directory.CreateDirectory(Path.Combine(_root, "Scenes"));
        File.WriteAllText(Path.Combine(_root, "Game", "Grids", "Edge.json"), "{\"CellSize\": 1, \"grids\": [[0, 0, 0, 0], " + cell + "]}");
        File.WriteAllText(Path.Combine(_root, "Scenes", "Edge.json"), """{"objects": [{"name": "Grid", "components": [{"type": "BsGrid"}]}]}""");
        // The scene names its component as text, so the assembly has to be registered before
        // LoadScene can find the type.
        ComponentTypes.RegisterAssembly(typeof(GameSession).Assembly);
        Log.ToConsole = false;
        var w = new World(new ContentStore(_root) { Assets = new DataRegistry() });
        using var log = new MemoryLog();
        // Refused grid data does not stop the scene from loading; only the grid stays without
        // cells.
        Assert.True(w.LoadScene("Edge"));
        // The frames run before the log is read, so the single line below also shows that the
        // refusal is not repeated on each frame.
        w.Run(2, TestWorlds.Dt);
        Assert.False(w.FindFirst<BsGrid>()!.IsReady);
        var line = Assert.Single(log.Errors);
        Assert.Contains("Game/Grids/Edge", line);
        Assert.Contains(why, line);
    }

    /// <summary>
    /// The width would be int.MaxValue + 1, which wraps to a negative number in int arithmetic and
    /// would then pass under an upper limit. The refusal has to name the cell count, in a single
    /// line.
    /// </summary>
    [Fact]
    public void Data_made_in_code_with_a_cell_at_the_integer_limit_is_refused_without_overflow()
    {
        var w = TestWorlds.Empty();
        var data = new BsDataGrid();
        data.grids.Add(new BsDataCell(int.MaxValue, 0, 0, false));
        using var log = new MemoryLog();
        Assert.False(BsGrid.FromData(w, data, Vector3.Zero).IsReady);
        Assert.Contains("more than", Assert.Single(log.Errors));
    }
}
