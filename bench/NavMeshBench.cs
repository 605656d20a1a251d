using System.Numerics;
using BenchmarkDotNet.Attributes;
using CrystalSquad.Platform;

namespace CrystalSquad.Bench;

/// <summary>A 100 x 100 floor with 150 seeded boxes and pillars, grown by a unit's radius: about 1,000 polygons.</summary>
static class NavMeshFixture
{
    public static NavMesh Build()
    {
        Log.ToConsole = false;
        var d = new NavMeshDescription { AgentRadius = 0.3f };
        d.AddArea(NavShape.Rect(0, 0, 100, 100));
        var rng = new Random(5);
        for (int i = 0; i < 150; i++)
        {
            float x = (float)rng.NextDouble() * 94 + 3, z = (float)rng.NextDouble() * 94 + 3;
            if (x < 6 && z < 6 || x > 94 && z > 94) continue; // keep the corners open for the crossing
            if (i % 3 == 0) d.AddObstacle(NavShape.Circle(x, z, 0.5f + (float)rng.NextDouble(), 8));
            else d.AddObstacle(NavShape.Rect(x, z, x + 0.5f + (float)rng.NextDouble() * 3, z + 0.5f + (float)rng.NextDouble() * 3));
        }
        return NavMesh.Build(d)!;
    }
}

/// <summary>Planning paths on the fixture with a reused corner list: across it, a short hop, and to a goal off the mesh.</summary>
[MemoryDiagnoser]
public class NavMeshPathBench
{
    NavMesh _mesh = null!;
    readonly List<Vector3> _corners = new(64);

    [GlobalSetup]
    public void Setup()
    {
        _mesh = NavMeshFixture.Build();
        Console.WriteLine($"// navmesh fixture: {_mesh.PolygonCount} polygons");
        _mesh.FindPath(new Vector3(1, 0, 1), new Vector3(99, 0, 99), _corners);
    }

    [Benchmark]
    public int Across() => (int)_mesh.FindPath(new Vector3(1, 0, 1), new Vector3(99, 0, 99), _corners) + _corners.Count;

    [Benchmark]
    public int Short() => (int)_mesh.FindPath(new Vector3(50, 0, 50), new Vector3(56, 0, 47), _corners) + _corners.Count;

    /// <summary>The goal is far outside: every reachable polygon is searched for the nearest reachable point.</summary>
    [Benchmark]
    public int Unreachable() => (int)_mesh.FindPath(new Vector3(1, 0, 1), new Vector3(150, 0, 150), _corners) + _corners.Count;
}

/// <summary>Nearest mesh point within a unit of points spread over the fixture (on, beside and inside obstacles).</summary>
[MemoryDiagnoser]
public class NavMeshNearestBench
{
    NavMesh _mesh = null!;
    Vector3[] _points = null!;
    int _next;

    [GlobalSetup]
    public void Setup()
    {
        _mesh = NavMeshFixture.Build();
        var rng = new Random(9);
        _points = new Vector3[1024];
        for (int i = 0; i < _points.Length; i++) _points[i] = new Vector3((float)rng.NextDouble() * 100, 0.2f, (float)rng.NextDouble() * 100);
    }

    [Benchmark]
    public bool Nearest()
    {
        var p = _points[_next++ & 1023];
        return _mesh.NearestPoint(p, 1f, out _);
    }
}

/// <summary>Switching a carving box on and off in the middle of the fixture, with the cut applied each time.</summary>
[MemoryDiagnoser]
public class NavMeshCarveBench
{
    NavMesh _mesh = null!;
    int _box;

    [GlobalSetup]
    public void Setup()
    {
        _mesh = NavMeshFixture.Build();
        _box = _mesh.AddCarver(NavCarveShape.Box(new Vector3(50, 0, 50), new Vector2(0.6f, 0.6f)));
        _mesh.ApplyCarving();
    }

    [Benchmark]
    public int ToggleOffAndOn()
    {
        _mesh.SetCarverActive(_box, false);
        _mesh.ApplyCarving();
        _mesh.SetCarverActive(_box, true);
        _mesh.ApplyCarving();
        return _mesh.Version;
    }
}

/// <summary>One frame of 200 agents walking the fixture, each given a new destination when it arrives.</summary>
[MemoryDiagnoser]
public class NavMeshAgentsBench
{
    World _world = null!;
    NavAgent[] _agents = null!;
    Vector3[] _goals = null!;
    int _nextGoal;

    [GlobalSetup]
    public void Setup()
    {
        Log.ToConsole = false;
        _world = new World();
        var mesh = NavMeshFixture.Build();
        _world.CreateObject("ground").Add<NavMeshSurface>().Mesh = mesh;
        var rng = new Random(3);
        _goals = new Vector3[512];
        for (int i = 0; i < _goals.Length; i++)
        {
            var p = new Vector3((float)rng.NextDouble() * 100, 0, (float)rng.NextDouble() * 100);
            mesh.NearestPoint(p, 5, out p);
            _goals[i] = p;
        }
        _agents = new NavAgent[200];
        for (int i = 0; i < _agents.Length; i++)
        {
            var o = _world.CreateObject("agent" + i);
            o.Position = _goals[(i * 7) & 511];
            _agents[i] = o.Add<NavAgent>();
            _agents[i].Speed = 4;
        }
        _world.Step(1f / 60);
        for (int i = 0; i < 600; i++) Frame();
    }

    [Benchmark]
    public void Frame()
    {
        for (int i = 0; i < _agents.Length; i++)
            if (!_agents[i].HasPath || _agents[i].HasArrived) _agents[i].SetDestination(_goals[_nextGoal++ & 511]);
        _world.Step(1f / 60);
    }
}
