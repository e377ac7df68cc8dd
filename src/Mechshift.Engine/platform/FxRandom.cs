using System.Numerics;

namespace Mechshift.Engine;

/// <summary>
/// Random numbers for what is only shown or heard (particles, debris, sound variation). A sequence of its own, never
/// <see cref="Rng"/>'s: how many sparks fly or which pitch a shot gets must not change what the seeded simulation
/// draws next. Main thread only; allocation-free.
/// </summary>
public static class FxRandom
{
    /// <summary>This class's state in one <see cref="EngineContext"/>.</summary>
    internal sealed class Data
    {
        public uint _state = 0x6D2B79F5u;
    }

    private static Data D => EngineContext.Current.FxRandomData;

    private static ref uint _state => ref D._state;

    /// <summary>The sequence's state: part of the state hash, and put back by a replay (decals and wreckage are in the
    /// scene, and a replay shows them where they were).</summary>
    public static uint State
    {
        get => _state;
        set => _state = value == 0 ? 0x6D2B79F5u : value;
    }

    /// <summary>Restarts the sequence (tests and repeatable pictures).</summary>
    public static void Seed(uint seed) => _state = seed == 0 ? 0x6D2B79F5u : seed;

    public static uint NextUInt()
    {
        // xorshift32
        uint x = _state;
        x ^= x << 13;
        x ^= x >> 17;
        x ^= x << 5;
        _state = x;
        return x;
    }

    /// <summary>Uniform in [0, 1).</summary>
    public static float Value => (NextUInt() >> 8) * (1f / 16777216f);

    public static float Range(float min, float max) => min + Value * (max - min);

    /// <summary>A uniform direction on the unit sphere.</summary>
    public static Vector3 Direction()
    {
        float z = Value * 2 - 1;
        float a = Value * MathF.Tau;
        float r = MathF.Sqrt(MathF.Max(0, 1 - z * z));
        return new Vector3(r * MathF.Cos(a), r * MathF.Sin(a), z);
    }
}
