using System.Numerics;
using BenchmarkDotNet.Attributes;
using CrystalSquad.Game;
using CrystalSquad.Platform;

namespace CrystalSquad.Bench;

/// <summary>
/// What replays cost the 500 v 500 battle: one state hash against one plain tick (a hash every
/// <see cref="ReplayRecorder.DefaultHashInterval"/> ticks costs a tenth of it per tick), and a tick while
/// recording, whose input changes every tick, against a plain tick: recording must allocate nothing.
/// </summary>
[MemoryDiagnoser]
public class ReplayBench
{
    CombatBenchWorld.Battle _b = null!;
    readonly StateHasher _hasher = new();
    long _tick;

    [GlobalSetup]
    public void Setup()
    {
        _b = CombatBenchWorld.Make(hud: false);
        CombatBenchWorld.Army(_b, _b.Blue, 500, 25, 3f, health: 1e9f);
        CombatBenchWorld.Army(_b, _b.Red, 500, 25, 3f, health: 1e9f);
        CombatBenchWorld.Engage(_b);
        CombatBenchWorld.Frames(_b.World, 1800);
        BsGridPathFinder.WaitForIdle();
        _b.Session.StartRecording(Stream.Null);
        // Past the recorder's first writes and its buffer's first use.
        for (int i = 0; i < 60; i++) RecordedTick();
    }

    [GlobalCleanup]
    public void Cleanup() => _b.Session.StopRecording();

    [Benchmark(Baseline = true, Description = "One tick of a 500 v 500 battle")]
    public void Tick()
    {
        Move();
        _b.World.Step(GameSession.HeadlessStep);
    }

    [Benchmark(Description = "One state hash of the 500 v 500 battle")]
    public StateHash Hash() => _hasher.Compute(_b.World);

    [Benchmark(Description = "One recorded tick (input changing every tick, a hash every 10)")]
    public void RecordedTick()
    {
        Move();
        _b.Session.Tick();
    }

    // A stick that never rests, the same in both ticks: every recorded tick writes an input record.
    void Move()
    {
        _tick++;
        _b.World.Input.Stick = new Vector2((_tick & 15) / 16f, 0.5f);
        _b.World.Input.SetKey(Key.W, (_tick & 4) != 0);
    }
}
