using System;
using Stuntline.Engine.Hosting;

namespace Stuntline.Engine;

/// <summary>The host's seedable random generator (xorshift-based, identical on every platform).</summary>
public sealed class GameRandom
{
    ulong _s;

    /// <summary>A generator seeded with <paramref name="seed"/>.</summary>
    public GameRandom(int seed) { Seed(seed); }

    /// <summary>Restarts the sequence from <paramref name="seed"/>: the same seed gives the same numbers.</summary>
    public void Seed(int seed)
    {
        _s = (ulong)(uint)seed * 0x9E3779B97F4A7C15UL + 0x632BE59BD9B4E019UL;
        if (_s == 0) _s = 0x9E3779B97F4A7C15UL;
        NextULong();
    }

    ulong NextULong()
    {
        // xorshift64*
        _s ^= _s >> 12; _s ^= _s << 25; _s ^= _s >> 27;
        return _s * 0x2545F4914F6CDD1DUL;
    }

    /// <summary>Uniform integer in [min, max); returns min when max ≤ min.</summary>
    public int Range(int min, int maxExclusive)
    {
        if (maxExclusive <= min) return min;
        ulong span = (ulong)((long)maxExclusive - min);
        return (int)(min + (long)(NextULong() % span));
    }

    /// <summary>Uniform float in [min, max].</summary>
    public float Range(float min, float max) => min + (max - min) * value;

    /// <summary>Uniform float in [0, 1].</summary>
    public float value => (float)((NextULong() >> 40) / (double)((1UL << 24) - 1));
}

/// <summary>Facade of the running host's random generator.</summary>
public static class Random
{
    /// <summary>An integer from <paramref name="min"/> up to but not including <paramref name="maxExclusive"/>.</summary>
    public static int Range(int min, int maxExclusive) => GameHost.current.random.Range(min, maxExclusive);
    /// <summary>A number from <paramref name="min"/> to <paramref name="max"/>.</summary>
    public static float Range(float min, float max) => GameHost.current.random.Range(min, max);
    /// <summary>A number from 0 to 1.</summary>
    public static float value => GameHost.current.random.value;
    /// <summary>Reseeds the running host's generator.</summary>
    public static void InitState(int seed) => GameHost.current.random.Seed(seed);
}
