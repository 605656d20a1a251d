using System.Numerics;
using CrystalSquad.Platform;

namespace CrystalSquad.Game;

/// <summary>
/// Records a session's run: before each tick the input the host wrote (then played back into the world, so the
/// recording run sees exactly what a playback will), and every <see cref="Replay.HashInterval"/> ticks the state.
/// </summary>
public sealed class ReplayRecorder : IDisposable
{
    /// <summary>
    /// Ticks between state hashes. One hash of the 500 v 500 battle costs about 6% of one of its ticks (bench:
    /// ReplayBench), so every tenth tick makes it about 0.6% of the run, well under the 5% allowed, while a
    /// divergence is still placed within a sixth of a second.
    /// </summary>
    public const int DefaultHashInterval = 10;

    readonly ReplayWriter _writer;
    readonly StateHasher _hasher = new();
    readonly int _interval;
    Vector2 _lastPointer;

    public ReplayRecorder(ReplayWriter writer, int hashInterval)
    {
        _writer = writer;
        _interval = Math.Max(1, hashInterval);
    }

    public long BytesWritten => _writer.BytesWritten;

    internal void BeforeTick(World world, long tick)
    {
        var input = ReplayInput.Capture(world.Input, world.ScreenSize);
        input.Apply(world, ref _lastPointer);
        _writer.Input(tick, input);
    }

    internal void AfterTick(World world, long ticks)
    {
        if (ticks % _interval == 0) _writer.Hash(ticks, _hasher.Compute(world));
    }

    internal void End(long ticks) => _writer.End(ticks);

    public void Dispose() => _writer.Dispose();
}

/// <summary>
/// Plays a replay into a session: the recorded input before each tick, and after the ticks that were hashed a
/// check of the state. The first difference is kept and logged once, naming the tick and the parts.
/// </summary>
public sealed class ReplayPlayer
{
    public readonly Replay Replay;
    readonly StateHasher _hasher = new();
    int _nextInput, _nextHash;
    ReplayInput _input;
    Vector2 _lastPointer;

    public ReplayPlayer(Replay replay) { Replay = replay; }

    /// <summary>Hashes checked so far and found equal.</summary>
    public int Matched { get; private set; }
    /// <summary>The first hashed tick whose state differed, or null while all agree.</summary>
    public long? FirstDifferentTick { get; private set; }
    /// <summary>What differed there ("positions, health"...).</summary>
    public string Difference { get; private set; } = "";
    /// <summary>The last tick at which the state still agreed (0: the start).</summary>
    public long LastMatchedTick { get; private set; }
    public bool AtEnd(long ticks) => ticks >= Replay.Ticks;

    internal void BeforeTick(World world, long tick)
    {
        var inputs = Replay.Inputs;
        while (_nextInput < inputs.Count && inputs[_nextInput].Tick <= tick) _input = inputs[_nextInput++].Input;
        _input.Apply(world, ref _lastPointer);
    }

    internal void AfterTick(World world, long ticks)
    {
        var hashes = Replay.Hashes;
        while (_nextHash < hashes.Count && hashes[_nextHash].Tick < ticks) _nextHash++;
        if (_nextHash >= hashes.Count || hashes[_nextHash].Tick != ticks) return;
        var want = hashes[_nextHash++].Hash;
        if (FirstDifferentTick != null) return;
        var got = _hasher.Compute(world);
        if (got == want) { Matched++; LastMatchedTick = ticks; return; }
        FirstDifferentTick = ticks;
        Difference = got.Differences(want);
        Log.Error(world, Describe());
    }

    /// <summary>One line on how the playback went.</summary>
    public string Describe()
    {
        if (FirstDifferentTick is long t)
            return $"Replay differs first at tick {t} ({t * Replay.Step:0.00} s of play; it agreed at tick {LastMatchedTick}): {Difference} differ";
        return $"Replay agrees: {Matched} state hashes matched over {Replay.Ticks} ticks";
    }
}
