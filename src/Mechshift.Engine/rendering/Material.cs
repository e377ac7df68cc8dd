using System.Numerics;

namespace Mechshift.Engine;

public enum BlendMode { Opaque, Alpha, Additive }

/// <summary>
/// Surface look: a name (skinning finds materials by name, e.g. "Stickman_Body"), a colour, a main texture with
/// offset and scale (track scrolling moves the offset), emission for glowing parts. Renderers hold their own
/// instances: <see cref="Clone"/> makes one.
/// </summary>
public sealed class Material
{
    public Material(string name, Color color, Texture? mainTexture = null)
    {
        Name = name;
        Color = color;
        MainTexture = mainTexture;
    }

    public string Name { get; set; }
    public Color Color { get; set; }
    public Texture? MainTexture { get; set; }
    public Vector2 MainTextureOffset { get; set; }
    public Vector2 MainTextureScale { get; set; } = Vector2.One;
    /// <summary>Added light, 0..1 per channel (eyes, visors, bullets).</summary>
    public Color Emission { get; set; } = Color.Black;
    public BlendMode Blend { get; set; } = BlendMode.Opaque;
    /// <summary>Unlit materials ignore the sun (sky, effects).</summary>
    public bool Unlit { get; set; }
    public bool CastsShadows { get; set; } = true;
    public bool DoubleSided { get; set; }
    /// <summary>False for pieces of the sky (sun, clouds): they stay out of the distance fog.</summary>
    public bool Fog { get; set; } = true;
    /// <summary>Rim light strength 0..1 for characters, so they stand out from the ground: the faces turned away from the
    /// camera catch <see cref="SceneLighting.RimColor"/>.</summary>
    public float Rim { get; set; }
    /// <summary>The material this instance was cloned from (null for an original).</summary>
    public Material? Source { get; private set; }

    public Material Clone() => new(Name, Color, MainTexture)
    {
        MainTextureOffset = MainTextureOffset,
        MainTextureScale = MainTextureScale,
        Emission = Emission,
        Blend = Blend,
        Unlit = Unlit,
        CastsShadows = CastsShadows,
        DoubleSided = DoubleSided,
        Fog = Fog,
        Rim = Rim,
        Source = Source ?? this,
    };

    public override string ToString() => Name;
}
