/*
 * Measures two basic costs of the platform: stepping a world full of ticking modules, and
 * delivering a message through the event bus. Each benchmark builds its own world in Setup and
 * measures a single call on it.
 */
using BenchmarkDotNet.Attributes;
using CrystalSquad.Game;
using CrystalSquad.Platform;

namespace CrystalSquad.Bench;

/// <summary>One frame of many entities whose modules all tick.</summary>
[MemoryDiagnoser]
public class FrameBench
{
    sealed class TickModule : Module, IFrameHook
    {
        public float Acc;
        public void OnFrame() => Acc += World.Time.DeltaTime;
    }

    World _world = null!;

    [Params(10_000)] public int Entities;

    [GlobalSetup]
    public void Setup()
    {
        Log.ToConsole = false;
        _world = new World();
        for (int i = 0; i < Entities; i++)
        {
            var o = _world.CreateObject("u" + i);
            o.Add<Unit>();
            // Five modules on each of 10,000 entities make 50,000 OnFrame calls a frame, each one
            // small addition, so the cost of dispatch dominates.
            for (int m = 0; m < 5; m++) o.Add<TickModule>();
        }
        _world.Run(3);
    }

    [Benchmark(Description = "frame: 10k entities x 5 ticking modules")]
    public void Frame() => _world.Step(1f / 60f);
}

/// <summary>Publishing one message on the bus to many handlers.</summary>
[MemoryDiagnoser]
public class PublishBench
{
    sealed class Handler { public int N; public void On(SettingsAudioChangeEvent e) => N++; }

    World _world = null!;
    EventManager _bus = null!;
    /// <summary>
    /// One message is reused, so its allocation is not counted against Publish.
    /// </summary>
    readonly SettingsAudioChangeEvent _message = new();

    [GlobalSetup]
    public void Setup()
    {
        Log.ToConsole = false;
        _world = new World();
        _bus = EventManager.Install(_world);
        // Each subscription gets its own Handler, giving the bus 100 distinct delegates to call.
        for (int i = 0; i < 100; i++) _bus.Subscribe<SettingsAudioChangeEvent>(new Handler().On);
    }

    [Benchmark(Description = "publish to 100 handlers")]
    public void Publish() => _bus.Publish(_message);
}
