using Mechshift.Engine;

namespace Mechshift.Game.Content;

/// <summary>The four looks an arena can have. The level table gives each level one.</summary>
public enum ArenaTheme { Industrial, City, Forest, Canyon }

/// <summary>What stands beyond an arena's walls: silhouettes without colliders.</summary>
public enum BackdropKind { Yard, Towers, Woods, Cliffs }

/// <summary>
/// Time of day of a theme: the sun (elevation above the horizon and the compass direction it shines toward, both in
/// degrees), its colour and strength, ambient light as a share of the sun, the sky gradient, and fog from
/// <see cref="FogStart"/> to <see cref="FogEnd"/> in <see cref="FogColor"/> (the horizon's colour, so far
/// silhouettes melt into the sky). The fog is light (it ends beyond the sun disc, see ArenaSky) so that enemies
/// read across the biggest arena; the backdrop's far rings are painted toward the horizon instead.
/// <see cref="AmbientSky"/>/<see cref="AmbientGround"/> (the colours of the light from the sky and from the ground,
/// brought to the ambient level by <see cref="ThemeTable.ApplyTo"/>) light every surface by its facing,
/// <see cref="Rim"/> the characters' silhouettes.
/// </summary>
public sealed record ThemeLight(
    float SunElevation, float SunAzimuth, Color SunColor, float SunIntensity, Color Ambient,
    Color SkyTop, Color SkyHorizon, Color FogColor, float FogStart, float FogEnd,
    Color AmbientSky, Color AmbientGround, Color Rim);

/// <summary>
/// One theme: its name, time of day, the sun disc and clouds of its sky, the colours its ground, walls and
/// buildings are painted in, the look of its cover, what stands beyond the walls and which small things are strewn
/// over its ground.
/// </summary>
public sealed record ThemeDef(
    ArenaTheme Theme,
    string Name,
    ThemeLight Light,
    Color SunDisc, float SunDiscSize, Color CloudLit, Color CloudShade, int Clouds,
    Color GroundBase, Color GroundAccent, Color WallColor, Color[] Facades, Color CrateWood, Color CrateFrame,
    BackdropKind Backdrop, Color BackdropNear, Color BackdropFar);

/// <summary>
/// The themes in one place. Each has its own time of day: a hazy morning over the industrial yard, a clear noon in
/// the city block, a golden late afternoon at the forest edge and dusk in the desert canyon. Colours follow the art
/// direction: the world stays muted so that the characters stand out.
/// </summary>
public static class ThemeTable
{
    public static readonly IReadOnlyList<ThemeDef> Themes = new ThemeDef[]
    {
        new(ArenaTheme.Industrial, "INDUSTRIAL YARD",
            new ThemeLight(44, 35, Color.Hex("#FFF0D8"), 1.0f, new Color(0.37f, 0.39f, 0.43f),
                Color.Hex("#6FA3CF"), Color.Hex("#D3DEE6"), Color.Hex("#D3DEE6"), 70, 420,
                Color.Hex("#B9CCE0"), Color.Hex("#6E6A62"), Color.Hex("#FFE3B8")),
            Color.Hex("#FFF6DF"), 9f, Color.Hex("#F4F6F8"), Color.Hex("#B9C3CE"), 9,
            Color.Hex("#8F9194"), Color.Hex("#6B6E72"), Color.Hex("#9C968A"),
            new[] { Color.Hex("#8C97A1"), Color.Hex("#A0988A"), Color.Hex("#7F8A84"), Color.Hex("#96897C") },
            Color.Hex("#A77B4B"), Color.Hex("#5E6B45"),
            BackdropKind.Yard, Color.Hex("#7A828C"), Color.Hex("#A9B4BF")),
        new(ArenaTheme.City, "CITY BLOCK",
            new ThemeLight(58, -30, Color.Hex("#FFF8EC"), 1.05f, new Color(0.36f, 0.39f, 0.45f),
                Color.Hex("#4E9DE4"), Color.Hex("#CFE6F5"), Color.Hex("#CFE6F5"), 80, 460,
                Color.Hex("#A9CDEF"), Color.Hex("#6B6760"), Color.Hex("#FFFFFF")),
            Color.Hex("#FFFBEF"), 8f, Color.Hex("#FFFFFF"), Color.Hex("#C4D3E2"), 11,
            Color.Hex("#5E6268"), Color.Hex("#A7A49C"), Color.Hex("#9E5A48"),
            new[] { Color.Hex("#9AA3AD"), Color.Hex("#B7AE9A"), Color.Hex("#8C8279"), Color.Hex("#A7B0A0") },
            Color.Hex("#6C7A86"), Color.Hex("#3B4550"),
            BackdropKind.Towers, Color.Hex("#7C8896"), Color.Hex("#A8BCCF")),
        new(ArenaTheme.Forest, "FOREST EDGE",
            new ThemeLight(38, 62, Color.Hex("#FFE2B4"), 1.05f, new Color(0.4f, 0.44f, 0.42f),
                Color.Hex("#6AA3D2"), Color.Hex("#E4E2C6"), Color.Hex("#DCDDC2"), 70, 420,
                Color.Hex("#B5CDE0"), Color.Hex("#5B6B45"), Color.Hex("#FFD9A0")),
            Color.Hex("#FFF0C8"), 10f, Color.Hex("#FFF6E6"), Color.Hex("#D6C9B4"), 8,
            Color.Hex("#6F8F5B"), Color.Hex("#8A7452"), Color.Hex("#7A5E40"),
            new[] { Color.Hex("#8A6A4A"), Color.Hex("#9B7B57"), Color.Hex("#7D6B55"), Color.Hex("#A08A68") },
            Color.Hex("#9B7446"), Color.Hex("#4B5A36"),
            BackdropKind.Woods, Color.Hex("#3F5A3A"), Color.Hex("#8FA38C")),
        new(ArenaTheme.Canyon, "DESERT CANYON",
            new ThemeLight(24, -58, Color.Hex("#FFCFA0"), 1.05f, new Color(0.52f, 0.44f, 0.5f),
                Color.Hex("#414E8E"), Color.Hex("#F0A872"), Color.Hex("#E9AE84"), 60, 400,
                Color.Hex("#8E80AC"), Color.Hex("#A0644A"), Color.Hex("#FFB27A")),
            Color.Hex("#FFE0A8"), 13f, Color.Hex("#FFD1B0"), Color.Hex("#A77A8A"), 7,
            Color.Hex("#D2B384"), Color.Hex("#B88A62"), Color.Hex("#B98A63"),
            new[] { Color.Hex("#C49A72"), Color.Hex("#B5855E"), Color.Hex("#CDA983"), Color.Hex("#A9785A") },
            Color.Hex("#A07850"), Color.Hex("#6B4A32"),
            BackdropKind.Cliffs, Color.Hex("#A87658"), Color.Hex("#D09A78")),
    };

    public static ThemeDef Get(ArenaTheme theme) => Themes[(int)theme];

    /// <summary>The ground the theme stands on (footsteps, textures).</summary>
    public static GroundKind GroundOf(ArenaTheme theme) => theme switch
    {
        ArenaTheme.City => GroundKind.Asphalt,
        ArenaTheme.Forest => GroundKind.Grass,
        ArenaTheme.Canyon => GroundKind.Sand,
        _ => GroundKind.Concrete,
    };

    /// <summary>Sets a scene's sun, ambient light, sky and fog to the theme's time of day.</summary>
    public static void ApplyTo(SceneLighting light, ThemeLight t)
    {
        light.Transform.Rotation = Mathx.Euler(t.SunElevation, t.SunAzimuth, 0);
        light.SunColor = t.SunColor;
        light.SunIntensity = t.SunIntensity;
        light.Ambient = t.Ambient;
        light.SkyTop = t.SkyTop;
        light.SkyHorizon = t.SkyHorizon;
        light.FogColor = t.FogColor;
        light.FogStart = t.FogStart;
        light.FogEnd = t.FogEnd;
        light.Fog = true;
        // The hemisphere's colours at the theme's ambient level: the sky as bright as the ambient light, the ground
        // a little darker.
        static float Mean(Color c) => MathF.Max(0.01f, (c.R + c.G + c.B) / 3);
        float k = Mean(t.Ambient) / Mean(t.AmbientSky);
        light.AmbientSky = t.AmbientSky * k;
        light.AmbientGround = t.AmbientGround * (k * 0.8f);
        light.RimColor = t.Rim;
    }
}
