namespace Quillmoor.Engine;

/// <summary>
/// The runtime's shared generator (xoshiro128**), seeded by injection, so a seeded run repeats
/// exactly on every machine. Integer ranges exclude their upper bound; real ranges include both.
/// </summary>
public sealed class GameRandom
{
    private uint m_s0, m_s1, m_s2, m_s3;
    private readonly Func<uint>? m_source;

    public GameRandom(int seed) => InitState(seed);

    /// <summary>A generator whose raw 32-bit values come from <paramref name="source"/> (tests of range edges).</summary>
    public GameRandom(Func<uint> source) => m_source = source;

    public void InitState(int seed)
    {
        // splitmix32 spreads the seed over the whole state; an all-zero state is impossible.
        uint x = unchecked((uint)seed);
        m_s0 = Mix(ref x);
        m_s1 = Mix(ref x);
        m_s2 = Mix(ref x);
        m_s3 = Mix(ref x);
        if ((m_s0 | m_s1 | m_s2 | m_s3) == 0) m_s0 = 1;
    }

    public uint NextUInt()
    {
        if (m_source is not null) return m_source();
        uint result = RotL(m_s1 * 5, 7) * 9;
        uint t = m_s1 << 9;
        m_s2 ^= m_s0;
        m_s3 ^= m_s1;
        m_s1 ^= m_s2;
        m_s0 ^= m_s3;
        m_s2 ^= t;
        m_s3 = RotL(m_s3, 11);
        return result;
    }

    /// <summary>An integer in [min, max); min when max is not above min.</summary>
    public int Range(int min, int max)
    {
        if (max <= min) return min;
        ulong span = (ulong)((long)max - min);
        return (int)(min + (long)((NextUInt() * span) >> 32));
    }

    /// <summary>A real number in [min, max], both ends included.</summary>
    public float Range(float min, float max) => min + (max - min) * Value;

    /// <summary>A real number in [0, 1], both ends included.</summary>
    public float Value => (NextUInt() >> 8) / 16777215f;

    private static uint RotL(uint x, int k) => (x << k) | (x >> (32 - k));

    private static uint Mix(ref uint x)
    {
        uint z = x += 0x9E3779B9u;
        z = (z ^ (z >> 16)) * 0x85EBCA6Bu;
        z = (z ^ (z >> 13)) * 0xC2B2AE35u;
        return z ^ (z >> 16);
    }
}

/// <summary>The facade over the current runtime's shared generator.</summary>
public static class Random
{
    public static int Range(int minInclusive, int maxExclusive) => Runtime.Current.Random.Range(minInclusive, maxExclusive);
    public static float Range(float minInclusive, float maxInclusive) => Runtime.Current.Random.Range(minInclusive, maxInclusive);
    public static float value => Runtime.Current.Random.Value;
    public static void InitState(int seed) => Runtime.Current.Random.InitState(seed);
}
