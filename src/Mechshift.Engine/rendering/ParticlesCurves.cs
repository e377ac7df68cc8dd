using System.Numerics;

namespace Mechshift.Engine;

/// <summary>A value picked uniformly between <see cref="Min"/> and <see cref="Max"/> for each new particle.</summary>
public readonly record struct FloatRange(float Min, float Max)
{
    public FloatRange(float value) : this(value, value) { }
    public float Lerp(float t) => Min + (Max - Min) * t;
    public static implicit operator FloatRange(float v) => new(v, v);
}

/// <summary>A colour picked between two colours (one random mix per particle).</summary>
public readonly record struct ColorRange(Color Min, Color Max)
{
    public ColorRange(Color value) : this(value, value) { }
    public Color Lerp(float t) => Color.Lerp(Min, Max, t);
    public static implicit operator ColorRange(Color c) => new(c, c);
}

/// <summary>A piecewise-linear curve over 0..1 (a particle's normalised age, or an effect's normalised duration).
/// Keys are (time, value) pairs sorted by time; before the first key and after the last the end values hold.</summary>
public sealed class ParticleCurve
{
    private readonly Vector2[] _keys;

    public ParticleCurve(params Vector2[] keys)
    {
        if (keys.Length == 0) throw new ArgumentException("A curve needs at least one key.", nameof(keys));
        _keys = keys.OrderBy(k => k.X).ToArray();
    }

    public static ParticleCurve Constant(float v) => new(new Vector2(0, v));
    public static ParticleCurve Linear(float from, float to) => new(new Vector2(0, from), new Vector2(1, to));

    public IReadOnlyList<Vector2> Keys => _keys;

    public float Evaluate(float t)
    {
        var k = _keys;
        if (t <= k[0].X) return k[0].Y;
        for (int i = 1; i < k.Length; i++)
        {
            if (t <= k[i].X)
            {
                float span = k[i].X - k[i - 1].X;
                float f = span <= 0 ? 1 : (t - k[i - 1].X) / span;
                return k[i - 1].Y + (k[i].Y - k[i - 1].Y) * f;
            }
        }
        return k[^1].Y;
    }
}

/// <summary>Colour over 0..1 as linear blends between keyed colours; multiplies the particle's start colour.</summary>
public sealed class ParticleGradient
{
    private readonly (float T, Color C)[] _keys;

    public ParticleGradient(params (float T, Color C)[] keys)
    {
        if (keys.Length == 0) throw new ArgumentException("A gradient needs at least one key.", nameof(keys));
        _keys = keys.OrderBy(k => k.T).ToArray();
    }

    /// <summary>White to white with alpha falling from 1 to 0: the usual fade-out.</summary>
    public static ParticleGradient FadeOut() => new((0, Color.White), (1, Color.White.WithAlpha(0)));

    public Color Evaluate(float t)
    {
        var k = _keys;
        if (t <= k[0].T) return k[0].C;
        for (int i = 1; i < k.Length; i++)
        {
            if (t <= k[i].T)
            {
                float span = k[i].T - k[i - 1].T;
                return Color.Lerp(k[i - 1].C, k[i].C, span <= 0 ? 1 : (t - k[i - 1].T) / span);
            }
        }
        return k[^1].C;
    }
}

/// <summary>A number of particles emitted at once, <see cref="Time"/> seconds into each cycle of the effect.</summary>
public readonly record struct ParticleBurst(float Time, int Count);

/// <summary>Where new particles start and which way they fly.</summary>
public enum ParticleShape
{
    /// <summary>From the centre, in random directions.</summary>
    Sphere,
    /// <summary>From the centre, in random directions of the upper half (+Y).</summary>
    Hemisphere,
    /// <summary>From a disc of <c>ShapeRadius</c>, along +Z within <c>ConeAngle</c> degrees of it.</summary>
    Cone,
    /// <summary>On a circle of <c>ShapeRadius</c> in the XZ plane, flying outward.</summary>
    Ring,
}

/// <summary>How the drawing side faces each particle's quad.</summary>
public enum ParticleFacing
{
    /// <summary>A square turned toward the camera.</summary>
    Billboard,
    /// <summary>Lying flat in the world's XZ plane (ground rings, landing nova).</summary>
    Horizontal,
    /// <summary>Stretched along the particle's velocity (sparks, trails).</summary>
    Stretched,
}

public enum ParticleSpace { World, Local }

/// <summary>One live particle. Position and velocity are in world space or in the effect's space (see
/// <see cref="ParticleEffect.Space"/>); <see cref="Size"/> and <see cref="Color"/> are this frame's values.</summary>
public struct Particle
{
    public Vector3 Position;
    public Vector3 Velocity;
    public float Age;
    public float Lifetime;
    public float StartSize;
    public Color StartColor;
    public float Size;
    public Color Color;
    /// <summary>Rotation of the quad in the view plane, degrees.</summary>
    public float Rotation;
    public float AngularVelocity;

    public readonly float NormalizedAge => Lifetime <= 0 ? 1 : Age / Lifetime;
}
