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
    /// <summary>Hemisphere ambient: the light from the sky above and from the ground below, as shares of the sun,
    /// blended by the surface's normal (a side face gets their mean). Unset, they follow <see cref="Ambient"/>: the sky
    /// as bright as it, the ground at <see cref="DerivedGroundShare"/> of it.</summary>
    public Color? AmbientSky;
    public Color? AmbientGround;
    public const float DerivedGroundShare = 0.6f;
    /// <summary>Colour of the rim light on materials with a <see cref="Material.Rim"/> strength.</summary>
    public Color RimColor = Color.White;
    /// <summary>Colour of the light on a renderer's <see cref="MeshRenderer.Highlight"/> (the auto-target's outline).</summary>
    public Color HighlightColor = Color.Hex("#FFE7A6");

    /// <summary>The hemisphere's sky and ground colours in force (see <see cref="AmbientSky"/>).</summary>
    public (Color Sky, Color Ground) Hemisphere => (AmbientSky ?? Ambient, AmbientGround ?? Ambient * DerivedGroundShare);

    /// <summary>Direction the light travels (world).</summary>
    public Vector3 Direction => Transform.Forward;

    public static SceneLighting? Current => Runtime.ActiveScene?.FindObjectOfType<SceneLighting>();
}
