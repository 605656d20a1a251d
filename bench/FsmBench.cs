/*
 * Measures IFSM when it keeps running in one state and when it changes state before each run.
 */
using BenchmarkDotNet.Attributes;
using CrystalSquad.Game;

namespace CrystalSquad.Bench;

/// <summary>A state machine stepped every frame, with a state change by enum now and then.</summary>
[MemoryDiagnoser]
public class FsmBench
{
    enum Mode { Idle, Chase, Attack }

    IFSM _fsm = null!;
    int _ticks;

    [GlobalSetup]
    public void Setup()
    {
        _fsm = new IFSM();
        _fsm.AddState(Mode.Idle, () => _ticks++, () => _ticks++, () => _ticks++);
        _fsm.AddState(Mode.Chase, null, () => _ticks++, null);
        _fsm.AddState(Mode.Attack, () => _ticks++, () => _ticks++, null);
        _fsm.ChangeState(Mode.Idle);
    }

    [Benchmark]
    public int RunFrame()
    {
        _fsm.Run();
        return _ticks;
    }

    [Benchmark]
    public int ChangeAndRun()
    {
        // An even count picks Chase and an odd one Attack; since the callbacks themselves raise
        // _ticks, the choice depends on which of them have run.
        _fsm.ChangeState((_ticks & 1) == 0 ? Mode.Chase : Mode.Attack);
        _fsm.Run();
        return _ticks;
    }
}
