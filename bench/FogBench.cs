using System.Numerics;
using BenchmarkDotNet.Attributes;
using CrystalSquad.Platform;

namespace CrystalSquad.Bench;

/// <summary>
/// One frame of the fog of war: 200 revealers that move on, then the fog brought in step with them. The
/// incremental update (each revealer touches only the cells its disc gains and loses, and nothing when it stays
/// within its cell) against a plain full recompute of every cell, the baseline.
/// </summary>
[MemoryDiagnoser, ShortRunJob]
public class FogBench
{
    const int Revealers = 200;
    const float Radius = 8;

    /// <summary>Cells a revealer moves a frame: 1 crosses a cell every frame (the worst case); 0.07 is a unit walking 4 units a second at 60 frames on cells of 1.</summary>
    [Params(1f, 0.07f)]
    public float CellsPerFrame;

    World _world256 = null!, _world128 = null!;
    FogSystem _fog256 = null!, _fog128 = null!;
    SceneObject[] _movers256 = null!, _movers128 = null!;
    Vector3[] _velocity = null!;
    // The naive twin's state: positions and a flag a cell.
    Vector3[] _naive = null!;
    readonly byte[] _naiveCells = new byte[128 * 128];
    readonly byte[] _naiveExplored = new byte[128 * 128];

    [GlobalSetup]
    public void Setup()
    {
        Log.ToConsole = false;
        var rng = new Random(5);
        _velocity = new Vector3[Revealers];
        for (int i = 0; i < Revealers; i++)
        {
            float a = (float)(rng.NextDouble() * Math.PI * 2);
            _velocity[i] = new Vector3(MathF.Cos(a), 0, MathF.Sin(a)) * CellsPerFrame;
        }
        (_world256, _fog256, _movers256) = Build(256, rng);
        (_world128, _fog128, _movers128) = Build(128, rng);
        _naive = new Vector3[Revealers];
        for (int i = 0; i < Revealers; i++) _naive[i] = _movers128[i].Position;
    }

    static (World, FogSystem, SceneObject[]) Build(int side, Random rng)
    {
        var w = new World(seed: 3);
        var fog = w.CreateObject("Fog").Add<FogSystem>();
        fog.CellSize = 1;
        fog.Init(Vector2.Zero, new Vector2(side, side));
        var movers = new SceneObject[Revealers];
        for (int i = 0; i < Revealers; i++)
        {
            var o = w.CreateObject("r" + i);
            o.Position = new Vector3((float)rng.NextDouble() * side, 0, (float)rng.NextDouble() * side);
            o.Add<FogRevealer>().Range = Radius;
            movers[i] = o;
        }
        fog.Update();
        return (w, fog, movers);
    }

    void Move(SceneObject[] movers, float side)
    {
        for (int i = 0; i < movers.Length; i++)
        {
            var p = movers[i].LocalPosition + _velocity[i];
            // Bounce off the edges, so the crowd stays over the grid.
            if (p.X < 0 || p.X > side) { _velocity[i].X = -_velocity[i].X; p.X = Math.Clamp(p.X, 0, side); }
            if (p.Z < 0 || p.Z > side) { _velocity[i].Z = -_velocity[i].Z; p.Z = Math.Clamp(p.Z, 0, side); }
            movers[i].LocalPosition = p;
        }
    }

    [Benchmark(Description = "incremental 256x256")]
    public int Incremental256()
    {
        Move(_movers256, 256);
        _fog256.Update();
        return _fog256.Version;
    }

    [Benchmark(Description = "incremental 128x128")]
    public int Incremental128()
    {
        Move(_movers128, 128);
        _fog128.Update();
        return _fog128.Version;
    }

    /// <summary>Every cell cleared, then every revealer's disc stamped by distance, as a fog without memory would.</summary>
    [Benchmark(Baseline = true, Description = "naive recompute 128x128")]
    public int NaiveRecompute128()
    {
        const int side = 128;
        for (int i = 0; i < Revealers; i++)
        {
            var p = _naive[i] + _velocity[i];
            if (p.X < 0 || p.X > side) { _velocity[i].X = -_velocity[i].X; p.X = Math.Clamp(p.X, 0, side); }
            if (p.Z < 0 || p.Z > side) { _velocity[i].Z = -_velocity[i].Z; p.Z = Math.Clamp(p.Z, 0, side); }
            _naive[i] = p;
        }
        Array.Clear(_naiveCells);
        int seen = 0;
        for (int i = 0; i < Revealers; i++)
        {
            int cx = (int)_naive[i].X, cy = (int)_naive[i].Z, r = (int)Radius;
            for (int y = Math.Max(0, cy - r); y <= Math.Min(side - 1, cy + r); y++)
            for (int x = Math.Max(0, cx - r); x <= Math.Min(side - 1, cx + r); x++)
            {
                int dx = x - cx, dy = y - cy;
                if (dx * dx + dy * dy > Radius * Radius) continue;
                int k = y * side + x;
                _naiveCells[k] = 1;
                _naiveExplored[k] = 1;
                seen++;
            }
        }
        return seen;
    }
}
