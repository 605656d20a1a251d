/*
 * Times 1000 increments of a counter held in a static field against the same loop fetching its
 * holder from a world each round, the static one being the baseline.
 */
using BenchmarkDotNet.Attributes;
using CrystalSquad.Platform;

namespace CrystalSquad.Bench;

/// <summary>A static helper's state reached through its world (World.Local) against a plain static field.</summary>
[MemoryDiagnoser]
public class WorldLocalBench
{
    sealed class State { public int Count; }

    static readonly State Static = new();
    World _world = null!;

    [GlobalSetup]
    public void Setup()
    {
        Log.ToConsole = false;
        _world = new World();
        // Makes the first lookup here, outside the measured calls.
        _world.Local<State>();
    }

    [Benchmark(Baseline = true, Description = "static field, 1000 reads")]
    public int StaticField()
    {
        int n = 0;
        for (int i = 0; i < 1000; i++) n += ++Static.Count;
        // Returning the sum keeps the loop from being optimised away.
        return n;
    }

    [Benchmark(Description = "world.Local, 1000 reads")]
    public int WorldLocal()
    {
        int n = 0;
        var w = _world;
        // The lookup stays inside the loop because its cost is what is measured.
        for (int i = 0; i < 1000; i++) n += ++w.Local<State>().Count;
        return n;
    }
}
