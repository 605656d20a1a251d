using BenchmarkDotNet.Attributes;
using CrystalSquad.Game;
using CrystalSquad.Platform;

namespace CrystalSquad.Bench;

/// <summary>Taking an object from a pool and putting it back, as every projectile and hit effect does.</summary>
[MemoryDiagnoser]
public class PoolBench
{
    public sealed class Shot : Component { [Authored] public int Damage; }

    World _world = null!;
    Pool _pool = null!;

    [Params(8, 64)]
    public int Size;

    [GlobalSetup]
    public void Setup()
    {
        Log.ToConsole = false;
        _world = new World();
        var template = _world.CreateObject("shot").Add<Shot>();
        _pool = Pool.CreatePool(_world, "shots")!;
        _pool.Initialize(Size, template);
    }

    [Benchmark]
    public int TakeAndReturn()
    {
        var s = _pool.FromPool<Shot>()!;
        _pool.ToPool(s);
        return _pool.PoolSize;
    }
}
