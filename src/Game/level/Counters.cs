using CrystalSquad.Platform;

namespace CrystalSquad.Game;

/// <summary>How many objects a spawner may still hand out. A total of −1 is unlimited.</summary>
public class Count : Component
{
    public const int Unlimited = -1;
    [Authored] protected int _countTotal = 1;
    protected int _counted;

    public bool IsUnlimited => _countTotal == Unlimited;
    public int Counted => _counted;

    /// <summary>What is left to hand out; the largest integer when unlimited.</summary>
    public virtual int TotalCount => IsUnlimited ? int.MaxValue : Math.Max(0, _countTotal - _counted);

    /// <summary>Hands out up to <paramref name="i"/> and counts it. An unlimited plain counter hands out nothing.</summary>
    public virtual int Get(int i)
    {
        if (_counted >= _countTotal || i <= 0) return 0;
        int m = Math.Min(i, TotalCount);
        _counted += m;
        return m;
    }
}

/// <summary>A counter that hands out at most <c>_countMax</c> a request; an unlimited one hands that out on every request.</summary>
public sealed class CountMax : Count
{
    [Authored] int _countMax = 1;

    /// <summary>
    /// At most <c>_countMax</c>, what is left, and <paramref name="i"/>: a spawner holding a living-units cap asks
    /// for no more than the room it has, and the counter must not count more than it gave.
    /// </summary>
    public override int Get(int i)
    {
        int m = Math.Min(Math.Min(_countMax, TotalCount), i);
        if (m <= 0) return 0;
        if (!IsUnlimited) _counted += m;
        else _counted = _counted <= int.MaxValue - m ? _counted + m : int.MaxValue;
        return m;
    }
}
