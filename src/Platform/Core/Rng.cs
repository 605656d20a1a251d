namespace CrystalSquad.Platform;

/// <summary>
/// Seedable generator (xoshiro128**). Its own algorithm so a seed gives the same battle on every runtime.
/// </summary>
public sealed class Rng
{
    uint _s0, _s1, _s2, _s3;
    public int Seed { get; private set; }

    public Rng(int seed) { Reseed(seed); }

    public void Reseed(int seed)
    {
        Seed = seed;
        ulong x = (ulong)(uint)seed + 0x9E3779B97F4A7C15UL;
        _s0 = (uint)SplitMix(ref x); _s1 = (uint)SplitMix(ref x); _s2 = (uint)SplitMix(ref x); _s3 = (uint)SplitMix(ref x);
        if ((_s0 | _s1 | _s2 | _s3) == 0) _s0 = 1;
    }

    /// <summary>The generator's whole state, for checking that two runs drew the same numbers.</summary>
    public (uint, uint, uint, uint) State => (_s0, _s1, _s2, _s3);

    static ulong SplitMix(ref ulong x)
    {
        ulong z = x += 0x9E3779B97F4A7C15UL;
        z = (z ^ (z >> 30)) * 0xBF58476D1CE4E5B9UL;
        z = (z ^ (z >> 27)) * 0x94D049BB133111EBUL;
        return z ^ (z >> 31);
    }

    public uint NextUInt()
    {
        uint result = RotL(_s1 * 5, 7) * 9;
        uint t = _s1 << 9;
        _s2 ^= _s0; _s3 ^= _s1; _s1 ^= _s2; _s0 ^= _s3;
        _s2 ^= t; _s3 = RotL(_s3, 11);
        return result;
    }

    static uint RotL(uint x, int k) => (x << k) | (x >> (32 - k));

    /// <summary>Uniform float in [0, 1).</summary>
    public float Value => (NextUInt() >> 8) * (1f / 16777216f);

    /// <summary>Uniform integer in [min, max); max is excluded. Returns min when the range is empty.</summary>
    public int Range(int min, int max)
    {
        if (max <= min) return min;
        return min + (int)((ulong)NextUInt() * (ulong)(uint)(max - min) >> 32);
    }

    /// <summary>Uniform float in [min, max].</summary>
    public float Range(float min, float max) => min + (max - min) * Value;

    /// <summary>A uniform point in the unit circle.</summary>
    public System.Numerics.Vector2 InsideUnitCircle()
    {
        float a = Value * MathF.PI * 2f, r = MathF.Sqrt(Value);
        return new(MathF.Cos(a) * r, MathF.Sin(a) * r);
    }
}
