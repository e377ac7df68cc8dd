using System.Numerics;

namespace Mechshift.Engine;

/// <summary>The four words of the generator; together they are everything a run's random numbers depend on.</summary>
public readonly record struct RngState(uint S0, uint S1, uint S2, uint S3);

/// <summary>
/// The engine's uniform random numbers (xoshiro128**, main thread only). <see cref="Seed"/> makes a run repeatable
/// (and restarts <see cref="FxRandom"/>, the effects' own sequence, from the same seed);
/// an unseeded run seeds itself from the clock once, at start, and <see cref="SeedValue"/> says with what, so a run can
/// be recorded and replayed either way. The generator's state can be read and put back (replays, the state hash).
/// </summary>
public static class Rng
{
    /// <summary>This class's state in one <see cref="EngineContext"/>.</summary>
    internal sealed class Data
    {
        public uint _s0, _s1, _s2, _s3;
        public int SeedValue;
        public bool Seeded;
    }

    private static Data D => EngineContext.Current.RngData;

    private static ref uint _s0 => ref D._s0;
    private static ref uint _s1 => ref D._s1;
    private static ref uint _s2 => ref D._s2;
    private static ref uint _s3 => ref D._s3;

    /// <summary>The seed of the last <see cref="Seed"/> call.</summary>
    public static int SeedValue { get => D.SeedValue; private set => D.SeedValue = value; }

    /// <summary>True once <see cref="Seed"/> was called by the program (not the clock seed at start).</summary>
    public static bool Seeded { get => D.Seeded; private set => D.Seeded = value; }

    public static void Seed(int seed)
    {
        SeedValue = seed;
        Seeded = true;
        // splitmix64 spreads any seed (0 included) over the four words; the state is never all zero.
        ulong x = (ulong)(uint)seed;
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
        // The effects' own sequence starts from the seed too: the same seed shows the same sparks and wreckage.
        FxRandom.Seed((uint)(Next() >> 32));
    }

    /// <summary>Seeds from the clock, as an unseeded run does (the seed stays readable in <see cref="SeedValue"/>).</summary>
    public static void SeedFromClock()
    {
        Seed(Environment.TickCount);
        Seeded = false;
    }

    public static RngState State
    {
        get => new(_s0, _s1, _s2, _s3);
        set
        {
            if ((value.S0 | value.S1 | value.S2 | value.S3) == 0) throw new ArgumentException("An all-zero generator state never changes.");
            (_s0, _s1, _s2, _s3) = (value.S0, value.S1, value.S2, value.S3);
        }
    }

    /// <summary>The next 32 random bits.</summary>
    public static uint NextUInt()
    {
        var d = D;
        uint result = BitOperations.RotateLeft(d._s1 * 5, 7) * 9;
        uint t = d._s1 << 9;
        d._s2 ^= d._s0;
        d._s3 ^= d._s1;
        d._s1 ^= d._s2;
        d._s0 ^= d._s3;
        d._s2 ^= t;
        d._s3 = BitOperations.RotateLeft(d._s3, 11);
        return result;
    }

    /// <summary>Uniform in [0, 1].</summary>
    public static float Value => (NextUInt() >> 8) * (1f / 16777215f);

    /// <summary>Uniform float in [min, max].</summary>
    public static float Range(float min, float max) => min + Value * (max - min);

    /// <summary>Uniform int in [min, max) (max exclusive); min when max ≤ min.</summary>
    public static int Range(int min, int max)
    {
        if (max <= min) return min;
        uint span = (uint)((long)max - min);
        // Lemire's multiply-shift with rejection: no modulo bias.
        ulong m = (ulong)NextUInt() * span;
        uint low = (uint)m;
        if (low < span)
        {
            uint threshold = (0u - span) % span;
            while (low < threshold)
            {
                m = (ulong)NextUInt() * span;
                low = (uint)m;
            }
        }
        return (int)(min + (long)(m >> 32));
    }

    /// <summary>Uniform point inside the unit sphere.</summary>
    public static Vector3 InsideUnitSphere()
    {
        while (true)
        {
            var v = new Vector3(Range(-1f, 1f), Range(-1f, 1f), Range(-1f, 1f));
            if (v.LengthSquared() <= 1f) return v;
        }
    }

    public static Vector2 InsideUnitCircle()
    {
        while (true)
        {
            var v = new Vector2(Range(-1f, 1f), Range(-1f, 1f));
            if (v.LengthSquared() <= 1f) return v;
        }
    }
}
