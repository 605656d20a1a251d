using System.Numerics;
using BenchmarkDotNet.Attributes;
using CrystalSquad.Game;
using CrystalSquad.Platform;

namespace CrystalSquad.Bench;

/// <summary>
/// Bridges and platforms: a frame of the empty battle with four bridges (twelve missing pieces) and four platforms
/// against the same battle without them, and the grid taking a new blocked shape (one piece filled) on its 80 x 80 cells.
/// </summary>
[MemoryDiagnoser]
public class BridgeBench
{
    World _world = null!;
    BsGrid _grid = null!;
    BsGridCell _cell = null!;
    bool _blocked;

    void Arena(bool withLevelObjects)
    {
        Log.ToConsole = false;
        var session = GameSession.Create(null, 5);
        session.LoadScene("Battle");
        _world = session.World;
        foreach (var root in _world.Roots.ToList())
            if (root.Get<Unit>() != null) _world.DestroyNow(root);
        _world.CreateObject("NavMesh").Add<NavMeshSurface>().Mesh =
            NavMesh.FromJson("""{ "AgentRadius": 0.3, "Areas": [ { "Kind": "Rect", "Min": [-20, -20], "Max": [20, 20] } ] }""");
        if (withLevelObjects)
            for (int i = 0; i < 4; i++)
            {
                _world.InstantiateTemplate("Game/Prefabs/Level/Bridge", new Vector3(-12 + i * 8, 0, -8));
                _world.InstantiateTemplate("Game/Prefabs/Level/Platform", new Vector3(-12 + i * 8, 0, 8));
            }
        _world.Run(10);
        _grid = _world.FindFirst<BsGrid>()!;
        _cell = _grid.GetCell(10, 10)!;
    }

    [GlobalSetup(Targets = new[] { nameof(FrameWithout) })]
    public void SetupWithout() => Arena(false);

    [GlobalSetup(Targets = new[] { nameof(FrameWithBridges), nameof(ReshapeGrid) })]
    public void SetupWith() => Arena(true);

    [Benchmark(Baseline = true)]
    public void FrameWithout() => _world.Step(1f / 60f);

    [Benchmark]
    public void FrameWithBridges() => _world.Step(1f / 60f);

    /// <summary>A block laid or lifted and the finder handed the new shape (what filling a piece costs the grid).</summary>
    [Benchmark]
    public void ReshapeGrid()
    {
        _blocked = !_blocked;
        _grid.BlockCell(_cell, _blocked);
        _grid.ApplyBlocks();
    }
}
