using System.Numerics;

namespace Mechshift.Engine;

/// <summary>Cheap ambient occlusion baked into vertex colours: surfaces darken toward a floor they stand on.</summary>
public readonly record struct GroundOcclusion(float FloorY, float Height, float Darkest)
{
    /// <summary>Brightness 0..1 of a point <paramref name="y"/> (mesh space): <see cref="Darkest"/> at the floor, full
    /// from <see cref="Height"/> above it; below the floor stays darkest.</summary>
    public float At(float y)
    {
        if (Height <= 1e-6f) return 1f;
        float t = Math.Clamp((y - FloorY) / Height, 0f, 1f);
        // Ease out: the dark band hugs the floor and fades quickly.
        t = 1f - (1f - t) * (1f - t);
        return Darkest + (1f - Darkest) * t;
    }
}

public sealed partial class MeshBuilder
{
    /// <summary>When set, pieces added from now on darken toward its floor (mesh space height), corner by corner, as
    /// a cheap stand-in for ambient occlusion at the ground and in inner corners. Tall faces only show a gradient where
    /// they have corners, so a piece that should darken near the floor needs an edge near it (a plinth, a kerb).</summary>
    public GroundOcclusion? Occlusion { get; set; }

    private Color Occluded(Color c, Vector3 meshPosition)
    {
        if (Occlusion is not { } o) return c;
        float k = o.At(meshPosition.Y);
        return new Color(c.R * k, c.G * k, c.B * k, c.A);
    }
}
