using System.Numerics;
using BenchmarkDotNet.Attributes;
using CrystalSquad.Game;
using CrystalSquad.Platform;

namespace CrystalSquad.Bench;

/// <summary>
/// 1,000 units walking the battle grid of a 128 x 128 map: each unit, on arriving, is ordered on to the next of
/// its random places, so the frame holds walking, cell changes, arrivals and new orders in a steady mix. The open
/// map walks on greedy steps alone; the walled one also asks the path finder whenever a unit gets stuck. Units and
/// places lie in the map's main region: the walls also close small pockets, and a unit shut in one would only
/// fail order after order.
/// </summary>
[MemoryDiagnoser]
public class MovementBench
{
    const int Units = 1000, Size = 128, PlacesPerUnit = 64;

    [Params(false, true)]
    public bool Walls;

    World _world = null!;
    ModuleMovementGrid[] _movers = null!;
    public int Arrivals;

    [GlobalSetup]
    public void Setup()
    {
        Log.ToConsole = false;
        ComponentTypes.RegisterAssembly(typeof(GameSession).Assembly);
        var world = new World(new ContentStore(null) { Assets = new DataRegistry() }, 1);
        GameServices.Install(world);
        _world = world;
        var data = new BsDataGrid { CellSize = 1 };
        for (int x = 0; x < Size; x++)
            for (int y = 0; y < Size; y++)
                data.grids.Add(new BsDataCell(x, y, 0, Walls && IsWall(x, y)));
        var grid = BsGrid.FromData(world, data, Vector3.Zero);
        var records = new DataRegistry();
        records.LoadFrom(new[] { ("bench/Walker.json", "Walker",
            """{"type":"DataUnit","_id":"Walker","_stats":[{"Type":"MoveSpeedNumeric","Value":4},{"Type":"RotationSpeedNumeric","Value":720}]}""") });
        var record = records.Get<DataUnit>("Walker")!;
        var graph = grid.PathFinder.Graph!;
        int main = grid.GetCell(Size / 2, Size / 2)!.Index;
        var rng = new Random(5);
        _movers = new ModuleMovementGrid[Units];
        for (int i = 0; i < Units; i++)
        {
            var o = world.CreateObject("Walker" + i);
            o.Position = FreePoint(grid, graph, main, rng);
            o.Add<ModuleStatsController>();
            var m = o.Add<ModuleMovementGrid>();
            var u = o.Add<Unit>();
            u.SetData(record);
            u.Initialize(false);
            _movers[i] = m;
            var places = new Vector3[PlacesPerUnit];
            for (int k = 0; k < places.Length; k++) places[k] = FreePoint(grid, graph, main, rng);
            int next = 0;
            Action? onEnd = null;
            onEnd = () =>
            {
                Arrivals++;
                next = (next + 1) % places.Length;
                m.Move(places[next], onEnd);
            };
            m.Move(places[0], onEnd);
        }
        // Settle: every unit has walked, arrived and been sent on a few times; lists and tables have grown to
        // the longest ways and largest crowds they are likely to meet.
        for (int i = 0; i < 3600; i++) world.Step(1f / 60f);
        BsGridPathFinder.WaitForIdle();
    }

    /// <summary>Wall segments 24 cells long every 16 rows and columns, with gaps: units slide along some and search round others.</summary>
    static bool IsWall(int x, int y)
    {
        if (y % 16 == 8 && x % 32 < 24) return true;
        if (x % 16 == 12 && (y + 8) % 32 < 20) return true;
        return false;
    }

    static Vector3 FreePoint(BsGrid grid, GridGraph graph, int main, Random rng)
    {
        while (true)
        {
            var p = new Vector3((float)rng.NextDouble() * Size, 0, (float)rng.NextDouble() * Size);
            var cell = grid.GetCellByPosition(p);
            if (cell != null && !cell.IsBlocked && graph.CanReach(main, cell.Index)) return p;
        }
    }

    [Benchmark(Description = "One frame of 1,000 grid-walking units on a 128 x 128 map")]
    public void OneFrame() => _world.Step(1f / 60f);
}
