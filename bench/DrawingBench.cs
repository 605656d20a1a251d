/*
 * Measures how long ShapeBatches takes to turn a crowd of units into triangles. Setup spawns a
 * square block of units in front of a fixed camera and keeps its view and projection; each Gather
 * shifts the units and builds the batches from those kept matrices. Cleanup disposes the batches
 * at the end.
 */
using System.Numerics;
using BenchmarkDotNet.Attributes;
using CrystalSquad.Desktop.Drawing;
using CrystalSquad.Game;
using CrystalSquad.Platform;

namespace CrystalSquad.Bench;

/// <summary>
/// Building one frame of triangles for 400 spawned units seen through the battle camera: every unit moved first,
/// so each part's matrix is recomputed as it is when units walk and animate.
/// </summary>
[MemoryDiagnoser]
public class ShapeBatchesBench
{
    static readonly Vector2 Screen = new(540, 960);
    World _world = null!;
    readonly List<Unit> _units = new();
    ShapeBatches _batches = null!;
    Matrix4x4 _view, _projection;
    int _frame;

    [Params(400, 2000)] public int Units;
    /// <summary>Threads building triangles; 0 picks from the cores as the window does.</summary>
    [Params(1, 0)] public int Threads;

    [GlobalSetup]
    public void Setup()
    {
        Log.ToConsole = false;
        var session = GameSession.Create(null, 3);
        _world = session.World;
        var master = _world.CreateObject("Level").Add<BattleSceneLevelMaster>();
        var team = _world.CreateObject("Blue").Add<BsTeam>();
        team.Configure(1, new ColorF(0.2f, 0.45f, 0.95f));
        var cam = _world.CreateObject("Camera");
        cam.Position = new Vector3(0, 22, -9);
        cam.LocalEuler = new Vector3(55, 0, 0);
        var camera = cam.Add<ViewCamera>();
        camera.FieldOfView = 60;
        _world.Run(3);
        string[] ids = { "Tank", "Warrior", "Archer", "Mage", "Healer" };
        // Rounded up so the square holds all units: 400 gives a side of 20, and 2,000 gives 45
        // with the last row partly filled.
        int side = (int)MathF.Ceiling(MathF.Sqrt(Units));
        for (int i = 0; i < Units; i++)
        {
            var at = new Vector3((i % side - side / 2) * 0.9f, 0, 6.4f + (i / side - side / 2) * 0.9f);
            _units.Add(master.SpawnUnit(at, session.Data.Get<DataUnit>(ids[i % ids.Length]), team)!);
        }
        _world.Run(30);
        _batches = new ShapeBatches(Threads);
        // Taken once, so moving the camera later would have no effect on what is gathered.
        _view = camera.View;
        _projection = SceneRenderer.ToGlDepth(camera.Projection(Screen));
    }

    [Benchmark(Description = "units moved, then culled, sized and built into triangles")]
    public int Gather()
    {
        // The shift alternates between -0.01 and 0.01, so the units move on every call but do not
        // drift away over a long run.
        float nudge = (++_frame & 1) == 0 ? 0.01f : -0.01f;
        for (int i = 0; i < _units.Count; i++) _units[i].Object.Position += new Vector3(nudge, 0, 0);
        _batches.Gather(_world, _view, _projection, Screen);
        return _batches.TriangleCount;
    }

    [GlobalCleanup]
    public void Cleanup() => _batches.Dispose();
}
