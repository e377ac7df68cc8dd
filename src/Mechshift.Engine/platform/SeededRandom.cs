namespace Mechshift.Engine;

/// <summary>
/// Generators of their own for content made from a seed (painted textures, arena layouts, set dressing): the same
/// seed gives the same content on every run, and drawing from one never moves <see cref="Rng"/>, the run's sequence.
/// The only place a <see cref="Random"/> is made.
/// </summary>
public static class SeededRandom
{
    public static Random Create(int seed) => new(seed);
}
