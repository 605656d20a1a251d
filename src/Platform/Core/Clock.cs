namespace CrystalSquad.Platform;

/// <summary>Game time (scaled), real time, frame time and the fixed physics step.</summary>
public sealed class Clock
{
    /// <summary>Longest frame the simulation accepts; longer frames are cut so fixed steps cannot pile up.</summary>
    public float MaxFrameTime = 0.1f;
    public float FixedDelta = 0.02f;
    public float TimeScale = 1f;

    /// <summary>Seconds of game time since the world started.</summary>
    public float Time { get; private set; }
    public float DeltaTime { get; private set; }
    public float RealTime { get; private set; }
    public float RealDeltaTime { get; private set; }
    /// <summary>Game time at the current fixed step.</summary>
    public float FixedTime { get; private set; }
    public long FrameCount { get; private set; }

    internal float _fixedAccumulator;

    internal void BeginFrame(float realDt)
    {
        if (realDt < 0) realDt = 0;
        RealDeltaTime = realDt;
        RealTime += realDt;
        float scale = TimeScale < 0 ? 0 : TimeScale;
        DeltaTime = MathF.Min(realDt, MaxFrameTime) * scale;
        Time += DeltaTime;
        _fixedAccumulator += DeltaTime;
    }

    internal bool TakeFixedStep()
    {
        if (FixedDelta <= 0 || _fixedAccumulator < FixedDelta - 1e-6f) return false;
        _fixedAccumulator -= FixedDelta;
        FixedTime += FixedDelta;
        return true;
    }

    internal void EndFrame() => FrameCount++;
}
