using System.Numerics;
using BenchmarkDotNet.Attributes;
using CrystalSquad.Game;
using CrystalSquad.Platform;

namespace CrystalSquad.Bench;

/// <summary>A frame of a transport on the move with 30 riders: the riders' check and the circles following the vehicle.</summary>
[MemoryDiagnoser]
public class TransportBench
{
    GameSession _session = null!;
    TransportLogic _transport = null!;
    ModuleTransport _module = null!;
    SceneObject _wagon = null!;
    Vector3 _at;
    int _frame;

    [GlobalSetup]
    public void Setup()
    {
        Log.ToConsole = false;
        _session = GameSession.Create(null, 3);
        _session.LoadScene("Transport_01");
        var w = _session.World;
        w.RunSeconds(2f);
        var m = _session.Master!;
        var blue = w.Find("Teams/Blue")!.Get<BsTeam>();
        var kinds = new[] { "Archer", "Mage", "Healer", "Warrior", "Tank" };
        _transport = w.FindFirst<TransportLogic>()!;
        var wagon = _transport.Leader!;
        for (int i = _transport.InTransport.Count; i < 30; i++)
            m.SpawnUnit(wagon.Position + new Vector3(i % 6 - 3, 0, -3 - i / 6), _session.Data.Get<DataUnit>(kinds[i % 5]), blue);
        w.Run(10);
        if (_transport.InTransport.Count != 30) throw new InvalidOperationException("riders: " + _transport.InTransport.Count);
        _module = wagon.GetModule<ModuleTransport>(false)!;
        _wagon = wagon.Object;
        _at = _wagon.Position;
    }

    [Benchmark(Description = "transport frame: 30 riders, vehicle moving")]
    public void Frame()
    {
        // The vehicle rolls a little each frame, so the circles move and the seats carry the riders.
        _frame++;
        _wagon.Position = _at + new Vector3(0, 0, (_frame & 63) * 0.05f);
        _transport.Check();
        _module.OnFrame();
    }
}
