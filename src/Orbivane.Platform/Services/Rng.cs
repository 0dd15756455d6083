namespace Orbivane.Platform;

/// <summary>
/// The engine's one source of random numbers (xoshiro128**). Seeded, it gives the same draws on every
/// machine and .NET version, so a run can be replayed.
/// </summary>
public sealed class Rng
{
    uint _s0, _s1, _s2, _s3;

    public Rng(ulong seed) => Reseed(seed);

    /// <summary>An unseeded source for play by hand.</summary>
    public static Rng Unseeded() => new((ulong)System.Random.Shared.NextInt64());

    /// <summary>
    /// Where the draws stand: a source set to a state it had before gives the same draws from there on.
    /// A state of all zeros is none a source can have and is refused.
    /// </summary>
    public RngState State
    {
        get => new(_s0, _s1, _s2, _s3);
        set
        {
            if (value.IsEmpty) throw new ArgumentException("a state of all zeros gives no draws", nameof(value));
            (_s0, _s1, _s2, _s3) = (value.S0, value.S1, value.S2, value.S3);
        }
    }

    public void Reseed(ulong seed)
    {
        // Spread the seed over the state with splitmix64 so that small seeds give good streams.
        ulong x = seed;
        ulong Next()
        {
            x += 0x9E3779B97F4A7C15UL;
            ulong z = x;
            z = (z ^ (z >> 30)) * 0xBF58476D1CE4E5B9UL;
            z = (z ^ (z >> 27)) * 0x94D049BB133111EBUL;
            return z ^ (z >> 31);
        }
        ulong a = Next(), b = Next();
        _s0 = (uint)a; _s1 = (uint)(a >> 32); _s2 = (uint)b; _s3 = (uint)(b >> 32);
        if ((_s0 | _s1 | _s2 | _s3) == 0) _s0 = 1;
    }

    public uint NextUInt()
    {
        uint result = RotateLeft(_s1 * 5, 7) * 9;
        uint t = _s1 << 9;
        _s2 ^= _s0;
        _s3 ^= _s1;
        _s1 ^= _s2;
        _s0 ^= _s3;
        _s2 ^= t;
        _s3 = RotateLeft(_s3, 11);
        return result;
    }

    /// <summary>A whole number from min (included) to max (excluded); min when the range is empty.</summary>
    public int Range(int min, int max)
    {
        if (max <= min) return min;
        ulong span = (ulong)((long)max - min);
        return (int)(min + (long)((NextUInt() * span) >> 32));
    }

    /// <summary>A float from min to max, both ends included.</summary>
    public float Range(float min, float max)
    {
        return min + (max - min) * UnitFromBits(NextUInt());
    }

    /// <summary>The top 24 bits over 2^24 − 1 steps: both 0 and 1 are reached exactly.</summary>
    internal static float UnitFromBits(uint bits) => (bits >> 8) / 16777215f;

    static uint RotateLeft(uint x, int k) => (x << k) | (x >> (32 - k));
}

/// <summary>The four words of a source's state (<see cref="Rng.State"/>).</summary>
public readonly record struct RngState(uint S0, uint S1, uint S2, uint S3)
{
    /// <summary>All zeros: no source is ever in this state.</summary>
    public bool IsEmpty => (S0 | S1 | S2 | S3) == 0;
}
