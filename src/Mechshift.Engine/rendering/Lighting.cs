using System.Numerics;

namespace Mechshift.Engine;

/// <summary>The scene's sun: a directional light along its object's +Z, with ambient light, fog and sky.
/// One per scene; the first enabled one is used.</summary>
public sealed class SceneLighting : Component
{
    public Color SunColor = Color.Hex("#FFF4E0");
    public float SunIntensity = 1f;
    /// <summary>Ambient light as a share of the sun.</summary>
    public Color Ambient = new(0.35f, 0.37f, 0.42f);
    public bool Shadows = true;
    /// <summary>Half-size of the square the shadow map covers around the camera's focus, world units.</summary>
    public float ShadowExtent = 40f;
    public bool Fog = true;
    public Color FogColor = Color.Hex("#CFE6F5");
    public float FogStart = 60f;
    public float FogEnd = 160f;
    public Color SkyTop = Color.Hex("#5DA9E9");
    public Color SkyHorizon = Color.Hex("#CFE6F5");
    /// <summary>Hemisphere ambient: the light from the sky above and from the ground below, as shares of the sun, for
    /// a renderer that blends them by the surface's normal (one that does not uses <see cref="Ambient"/>).</summary>
    public Color AmbientSky = new(0.38f, 0.41f, 0.47f);
    public Color AmbientGround = new(0.3f, 0.29f, 0.27f);
    /// <summary>Colour of the rim light on materials with a <see cref="Material.Rim"/> strength.</summary>
    public Color RimColor = Color.White;

    /// <summary>Direction the light travels (world).</summary>
    public Vector3 Direction => Transform.Forward;

    public static SceneLighting? Current => Runtime.ActiveScene?.FindObjectOfType<SceneLighting>();
}
