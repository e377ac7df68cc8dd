using Mechshift.Engine;

namespace Mechshift.Game.Content;

/// <summary>
/// The player characters' skins: each is an accent colour and a pattern on the same body, and the car wears the
/// matching paint. Index i is the character index the selection screen hands to the gameplay
/// (`GameManager.selectedTexture`). Textures are painted on first use and kept.
/// </summary>
public static class CharacterSkins
{
    public sealed record Skin(string Name, Color Accent, SkinPattern Pattern, Color PatternColor, Color Trim);

    private static readonly Skin[] Table =
    {
        new("Blaze", Palette.PlayerAccent, SkinPattern.Plain, Palette.PlayerAccent, Color.Hex("#C45E0C")),
        new("Volt", Color.Hex("#FFC83D"), SkinPattern.Chevrons, Color.Hex("#2B2F36"), Color.Hex("#C9901A")),
        new("Viper", Color.Hex("#6CCB5F"), SkinPattern.Stripes, Color.Hex("#1F3B2A"), Color.Hex("#3E8A45")),
        new("Ranger", Color.Hex("#D9A55B"), SkinPattern.Camouflage, Color.Hex("#7A5A30"), Color.Hex("#8C6A3A")),
        new("Phantom", Color.Hex("#9B6BFF"), SkinPattern.Carbon, Color.Hex("#9B6BFF"), Color.Hex("#5B3BB0")),
        new("Royal", Color.Hex("#2F6FEB"), SkinPattern.GoldTrim, Palette.Gold, Palette.Gold),
    };

    private static readonly Lazy<Texture>[] RobotTex = Table.Select((s, i) => new Lazy<Texture>(() => PaintRobot(s, i))).ToArray();
    private static readonly Lazy<Texture>[] CarTex = Table.Select((s, i) => new Lazy<Texture>(() => PaintCar(s, i))).ToArray();

    public static int Count => Table.Length;
    public static IReadOnlyList<Skin> All => Table;
    public static IReadOnlyList<string> Names { get; } = Table.Select(s => s.Name).ToArray();
    public static IReadOnlyList<Color> Accent { get; } = Table.Select(s => s.Accent).ToArray();

    /// <summary>Body textures of the robot (and its mouse form and transformation models), material "Stickman_Body".</summary>
    public static IReadOnlyList<Texture> Robot { get; } = new LazyList(RobotTex);

    /// <summary>Paint of the car, material "Car_Body".</summary>
    public static IReadOnlyList<Texture> Car { get; } = new LazyList(CarTex);

    internal static void PaintRobot(int i) => _ = RobotTex[i].Value;
    internal static void PaintCar(int i) => _ = CarTex[i].Value;

    /// <summary>A read-only list whose textures are painted on first access (each once, thread-safe).</summary>
    private sealed class LazyList : IReadOnlyList<Texture>
    {
        private readonly Lazy<Texture>[] _items;
        public LazyList(Lazy<Texture>[] items) => _items = items;
        public Texture this[int index] => _items[index].Value;
        public int Count => _items.Length;
        public IEnumerator<Texture> GetEnumerator() { foreach (var l in _items) yield return l.Value; }
        System.Collections.IEnumerator System.Collections.IEnumerable.GetEnumerator() => GetEnumerator();
    }

    public static int Clamp(int skin) => Math.Clamp(skin, 0, Table.Length - 1);

    private static Texture PaintRobot(Skin s, int i) =>
        BodyAtlas.Paint($"Skin_{s.Name}", new BodyAtlas.Colors(s.Accent, Palette.OffWhite, Palette.DarkJoint, s.Trim, Palette.GunMetal),
                        s.Pattern, s.PatternColor, 100 + i);

    private static Texture PaintCar(Skin s, int i) =>
        BodyAtlas.Paint($"Car_{s.Name}", new BodyAtlas.Colors(s.Accent, Palette.OffWhite, Color.Hex("#1D2733"), s.Trim, Color.Hex("#B9C0C8")),
                        s.Pattern, s.PatternColor, 200 + i, panelScale: 0.5f);
}
