/*
 * Paints ground, wall, prop and enemy textures in code and hands them out by name from a shared
 * cache. Each accessor passes Get a name and a paint function, which runs the first time that name
 * is asked for. Enemy bodies are painted through BodyAtlas, while small props share one atlas
 * whose swatch table, PropColor order and UV arithmetic must agree. Prepare runs the paint jobs
 * ahead of time, together with the character skins, and accessors used later return the cached
 * result.
 */
using System.Numerics;
using Mechshift.Engine;

namespace Mechshift.Game.Content;

/// <summary>The world's painted textures, each made on first use and kept for the run.</summary>
public static class GameTextures
{
    // Lazy entries let different textures paint on different threads while each is painted once.
    private static readonly System.Collections.Concurrent.ConcurrentDictionary<string, Lazy<Texture>> Cache = new();

    /// <summary>
    /// Racing threads may each build a Lazy, but GetOrAdd keeps one per name and its Value runs the
    /// paint function once while other callers wait. The name is the whole key, so two textures
    /// given the same name would both return whichever was stored first. If painting throws, the
    /// Lazy keeps the exception and rethrows it on later reads.
    /// </summary>
    private static Texture Get(string name, Func<Texture> paint) => Cache.GetOrAdd(name, _ => new Lazy<Texture>(paint)).Value;

    /// <summary>
    /// Kinds without an arm of their own, including Asphalt, fall through to the asphalt texture,
    /// so an added GroundKind gets asphalt instead of an exception.
    /// </summary>
    public static Texture Ground(GroundKind kind) => kind switch
    {
        GroundKind.Concrete => Concrete,
        GroundKind.Sand => Sand,
        GroundKind.Grass => Grass,
        _ => Asphalt,
    };

    public static Texture Asphalt => Get("Ground_Asphalt", () =>
    {
        var t = new Texture("Ground_Asphalt", 128, 128);
        TexturePainter.Concrete(t, 0, 0, 128, 128, Palette.Ground, 11);
        return t;
    });

    public static Texture Concrete => Get("Ground_Concrete", () =>
    {
        var t = new Texture("Ground_Concrete", 128, 128);
        TexturePainter.Concrete(t, 0, 0, 128, 128, Palette.Concrete, 12);
        return t;
    });

    public static Texture Sand => Get("Ground_Sand", () =>
    {
        var t = new Texture("Ground_Sand", 128, 128);
        TexturePainter.Sand(t, 0, 0, 128, 128, Palette.Sand, 13);
        return t;
    });

    public static Texture Grass => Get("Ground_Grass", () =>
    {
        var t = new Texture("Ground_Grass", 128, 128);
        TexturePainter.Grass(t, 0, 0, 128, 128, Palette.Grass, 14);
        return t;
    });

    /// <summary>Concrete wall panels with a hazard band along the foot.</summary>
    public static Texture Wall => Get("Wall", () =>
    {
        var t = new Texture("Wall", 128, 128);
        TexturePainter.Concrete(t, 0, 0, 128, 128, Color.Hex("#A39C8C"), 21);
        TexturePainter.Panels(t, 0, 0, 128, 128, 2, 2, Color.Black.WithAlpha(0.25f), rivets: false);
        return t;
    });

    /// <summary>
    /// The raw variant is part of the cache key, so variants 1 and 5 share a wall colour yet are
    /// painted and kept as two textures.
    /// </summary>
    public static Texture Facade(int variant) => Get("Facade_" + variant, () =>
    {
        var walls = new[] { Color.Hex("#9AA3AD"), Color.Hex("#B7AE9A"), Color.Hex("#8C8279"), Color.Hex("#A7B0A0") };
        var t = new Texture("Facade_" + variant, 128, 128);
        // The double remainder keeps the index in range for negative variants: -1 % 4 is -1,
        // adding 4 gives 3, and 3 % 4 picks the last colour.
        TexturePainter.Windows(t, 0, 0, 128, 128, walls[((variant % walls.Length) + walls.Length) % walls.Length], Color.Hex("#3D5A73"), 2, 2, 30 + variant);
        return t;
    });

    public static Texture Crate => Get("Crate", () =>
    {
        var t = new Texture("Crate", 128, 128);
        TexturePainter.CrateFace(t, 0, 0, 128, 128, Color.Hex("#A77B4B"), Color.Hex("#5E6B45"), 41);
        return t;
    });

    /// <summary>Diagonal black-and-yellow hazard stripes.</summary>
    public static Texture Hazard => Get("Hazard", () =>
    {
        var t = new Texture("Hazard", 64, 64);
        // The fill has to come first, because the stripes cover only part of the surface and leave
        // the yellow showing between them.
        TexturePainter.Fill(t, Palette.Hazard);
        TexturePainter.Stripes(t, 0, 0, 64, 64, Color.Hex("#23262B"), 2, 0.5f, diagonal: true);
        return t;
    });

    /// <summary>Tank treads; the track's length runs along v so the texture offset's v scrolls them.</summary>
    public static Texture Track => Get("Track", () =>
    {
        var t = new Texture("Track", 64, 128);
        TexturePainter.TrackTreads(t, 0, 0, 64, 128, Palette.TankTrack, Color.Hex("#4A4A4A"), 8);
        return t;
    });

    public static Texture EnemyBody => Get("Enemy_Body", () =>
        BodyAtlas.Paint("Enemy_Body", new BodyAtlas.Colors(Palette.EnemyRed, Palette.EnemySteel, Palette.EnemyDark, Color.Hex("#7E1C24"), Color.Hex("#3A4250")),
                        SkinPattern.Stripes, Color.Hex("#8E1E26"), 51));

    /// <summary>
    /// Half panel scale gives one panel each way: across rounds from 0.5 to 0 and is raised to 1,
    /// down is 1. At the default scale the accent half is split in two along its height.
    /// </summary>
    public static Texture AntBody => Get("Ant_Body", () =>
        BodyAtlas.Paint("Ant_Body", new BodyAtlas.Colors(Palette.AntPurple, Color.Hex("#8D63C4"), Color.Hex("#24143A"), Color.Hex("#4A2A75"), Color.Hex("#3A3346")),
                        SkinPattern.Plain, Palette.AntPurple, 61, panelScale: 0.5f));

    public static Texture TankBody => Get("Tank_Body", () =>
        BodyAtlas.Paint("Tank_Body", new BodyAtlas.Colors(Palette.TankOlive, Color.Hex("#6B7A50"), Palette.TankTrack, Palette.TankBarrelTip, Color.Hex("#3C4530")),
                        SkinPattern.Camouflage, Color.Hex("#3A452B"), 71));

    /// <summary>Solid swatches for props (trees, rocks, pads, trims) so a whole prop is one material.</summary>
    public static Texture PropAtlas => Get("Props_Atlas", () =>
    {
        // Four columns by eight rows of 32-pixel cells hold exactly the 32 swatches; a further
        // colour needs a taller texture and a new divisor for v in PropSwatch.
        var t = new Texture("Props_Atlas", 128, 256);
        for (int i = 0; i < PropSwatches.Length; i++)
        {
            // Cells fill row by row: swatch 6 lands at x = 2 * 32 = 64, y = 1 * 32 = 32.
            int x = i % 4 * 32, y = i / 4 * 32;
            TexturePainter.VerticalGradient(t, x, y, 32, 32, PropSwatches[i].Brighten(0.06f), PropSwatches[i] * 0.94f);
        }
        return t;
    });

    /// <summary>
    /// The position here is the PropColor value, so entries must stay in the enum's order;
    /// inserting one in the middle recolours the props that use later swatches.
    /// </summary>
    private static readonly Color[] PropSwatches =
    {
        Color.Hex("#6B4A32"), Color.Hex("#4F7A3A"), Color.Hex("#7FA653"), Color.Hex("#8E9196"),
        Color.Hex("#6E7176"), Color.Hex("#3A414C"), Color.Hex("#5C6673"), Palette.Hazard,
        Palette.Concrete, Palette.DarkJoint, Color.Hex("#7C8590"), Color.Hex("#6C6F73"),
        Color.Hex("#A89A7A"), Color.Hex("#3E6B45"), Palette.OffWhite, Color.Hex("#B8443A"),
        // Themes: logs, sandbags, desert plants, containers, drums, tyres, red rock, traffic orange.
        Color.Hex("#7A5434"), Color.Hex("#C9A46E"), Color.Hex("#B9A27A"), Color.Hex("#5E7F45"),
        Color.Hex("#8C8A5A"), Color.Hex("#2F6F8F"), Color.Hex("#A8432E"), Color.Hex("#4F7A4A"),
        Color.Hex("#C07A2A"), Color.Hex("#26282C"), Color.Hex("#B07E58"), Color.Hex("#8A5F45"),
        Color.Hex("#F07A1E"), Color.Hex("#D8C8A8"), Color.Hex("#55606B"), Color.Hex("#3B4A2E"),
    };

    /// <summary>UV rectangle of prop swatch <paramref name="c"/> (see the table above).</summary>
    public static Vector4 PropSwatch(PropColor c)
    {
        int i = (int)c;
        // Takes the middle 12 pixels of the cell, leaving 10 on each side so filtering does not
        // pull in neighbouring swatches. Hazard, index 7, starts at pixel (106, 42), which gives u
        // = 106 / 128 and v = 42 / 256.
        return new Vector4((i % 4 * 32 + 10) / 128f, (i / 4 * 32 + 10) / 256f, 12 / 128f, 12 / 256f);
    }

    /// <summary>Paints every texture now, spread over the thread pool, so the first scene does not pay for them.</summary>
    public static void Prepare()
    {
        // Reading a property is enough to paint it; the discard only turns the read into a
        // statement.
        var jobs = new List<Action>
        {
            () => _ = Asphalt, () => _ = Concrete, () => _ = Sand, () => _ = Grass, () => _ = Wall, () => _ = Crate,
            () => _ = Hazard, () => _ = Track, () => _ = EnemyBody, () => _ = AntBody, () => _ = TankBody, () => _ = PropAtlas,
        };
        // The copy k is needed because the lambdas run after the loop and would otherwise share i
        // at its final value, 4. The count matches the four wall colours; other variants are still
        // painted on first use.
        for (int i = 0; i < 4; i++) { int k = i; jobs.Add(() => _ = Facade(k)); }
        for (int i = 0; i < CharacterSkins.Count; i++) { int k = i; jobs.Add(() => CharacterSkins.PaintRobot(k)); jobs.Add(() => CharacterSkins.PaintCar(k)); }
        // Blocks until the jobs have finished, and reports failures together as an
        // AggregateException.
        Parallel.Invoke(jobs.ToArray());
    }
}

/// <summary>Swatches of <see cref="GameTextures.PropAtlas"/>.</summary>
public enum PropColor
{
    /// <summary>
    /// The order is the atlas layout: each value is an index into PropSwatches, four to a row, so
    /// add new names at the end of both lists.
    /// </summary>
    Trunk, LeafDark, LeafLight, Rock, RockDark, PadBase, Steel, Hazard,
    Concrete, Dark, LightSteel, Roof, SandRock, Pine, White, Red,
    Log, LogEnd, Sandbag, Cactus, DryBush, ContainerBlue, ContainerRed, ContainerGreen,
    Drum, Tyre, RedRock, RedRockDark, TrafficOrange, Bone, Slate, Moss,
}
