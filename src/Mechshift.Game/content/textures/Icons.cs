/*
 * Supplies the game's icons as sprites, looked up by enum value and cached for later calls. Get
 * stores a Lazy per icon, and its first read runs Make, which either takes a ready sprite from
 * UIIcons or builds a shape from distance functions and hands it to White. Shapes are combined
 * with Union and Subtract in coordinates that run from 0 to 1 across the icon, with y growing
 * downwards. Avatars bypass this cache and come from Portraits. Prepare requests icons and avatars
 * in parallel, so later calls to Get find their sprites made.
 */
using System.Numerics;
using Mechshift.Engine;
using Mechshift.Game.UI;
using static Mechshift.Game.UI.IconPainter;

namespace Mechshift.Game.Content;

/// <summary>
/// Each value needs an arm in Make. Prepare walks the whole enum, so a member without one makes it
/// fail during preparation, not just when a screen first shows that icon.
/// </summary>
public enum Icon
{
    Coin, Lock, Gear, Speaker, SpeakerOff, Music, Joystick, Fist, Boot, Gun, Car, Robot, Quadruped, Pause, Back, Star,
    Plus, Play, Check, Cross, Vibration, LeftHand, RightHand,
}

/// <summary>
/// The game's icon catalogue: white-on-transparent sprites (the UI tints them) in one line weight, painted once.
/// Icons the screens' kit already paints (<see cref="UIIcons"/>) come from there, so each picture exists once;
/// the action and form icons are painted here with the same painter and weight. The coin keeps its gold.
/// </summary>
public static class Icons
{
    private const float W = 0.09f; // line weight, as a share of the icon's side (the UI kit's weight)
    /// <summary>
    /// Holds Lazy entries so that threads asking for the same icon share one Make call, while
    /// different icons can be painted at the same time.
    /// </summary>
    private static readonly System.Collections.Concurrent.ConcurrentDictionary<Icon, Lazy<Sprite>> Cache = new();

    /// <summary>
    /// The factory uses its own parameter i, not the captured icon, and only wraps the work: Make
    /// runs when Value is read, outside GetOrAdd. An exception from Make is kept and thrown again
    /// on later calls for that icon.
    /// </summary>
    public static Sprite Get(Icon icon) => Cache.GetOrAdd(icon, i => new Lazy<Sprite>(() => Make(i))).Value;

    /// <summary>Paints every icon and avatar now, spread over the thread pool.</summary>
    public static void Prepare() =>
        Parallel.Invoke(Enum.GetValues<Icon>().Select(i => (Action)(() => Get(i)))
            .Concat(Enumerable.Range(0, AvatarCount).Select(i => (Action)(() => Avatar(i)))).ToArray());

    /// <summary>Profile avatar <paramref name="index"/> (0–5, wraps).</summary>
    public static Sprite Avatar(int index) => Portraits.Avatar(index);

    /// <summary>
    /// Sets how many avatars Prepare requests, with indices from 0 to AvatarCount - 1.
    /// </summary>
    public const int AvatarCount = GameCounts.Avatars;

    /// <summary>
    /// Order matters in the combined shapes, since Subtract removes only from what its first
    /// argument already holds. The car cuts wheel arches of radius 0.14 from the body and then
    /// unites wheels of radius 0.095 outside that Subtract, leaving a gap of 0.045 around each;
    /// wheels added before the cut would vanish. Details such as the robot's visor, the boot's sole
    /// line and the fist's finger gaps are transparent cuts, so they show the background whatever
    /// the tint.
    /// </summary>
    private static Sprite Make(Icon icon) => icon switch
    {
        Icon.Coin => UIIcons.Coin,
        Icon.Lock => UIIcons.Lock,
        Icon.Gear => UIIcons.Gear,
        Icon.Speaker => UIIcons.Speaker,
        Icon.SpeakerOff => UIIcons.SpeakerOff,
        Icon.Music => UIIcons.Music,
        Icon.Back => UIIcons.Back,
        Icon.Star => UIIcons.Star,
        Icon.Play => UIIcons.Play,
        Icon.Check => UIIcons.Check,
        Icon.Cross => UIIcons.Close,
        Icon.Vibration => UIIcons.Vibration,
        Icon.Pause => White("IconPause", Union(Box(0.27f, 0.2f, 0.42f, 0.8f, 0.04f), Box(0.58f, 0.2f, 0.73f, 0.8f, 0.04f))),
        Icon.Plus => White("IconPlus", Union(Segment(0.5f, 0.2f, 0.5f, 0.8f, W * 1.2f), Segment(0.2f, 0.5f, 0.8f, 0.5f, W * 1.2f))),
        Icon.Joystick => White("IconJoystick", Union(
            Box(0.18f, 0.7f, 0.82f, 0.86f, 0.07f), Segment(0.5f, 0.74f, 0.5f, 0.42f, W), Circle(0.5f, 0.3f, 0.15f),
            Circle(0.73f, 0.62f, 0.06f))),
        Icon.Fist => White("IconFist", Subtract(
            Union(Box(0.26f, 0.26f, 0.78f, 0.72f, 0.11f), Box(0.34f, 0.68f, 0.7f, 0.86f, 0.05f)),
            Union(Segment(0.39f, 0.22f, 0.39f, 0.46f, 0.035f), Segment(0.52f, 0.22f, 0.52f, 0.46f, 0.035f), Segment(0.65f, 0.22f, 0.65f, 0.46f, 0.035f),
                  Outline(Box(0.2f, 0.5f, 0.58f, 0.64f, 0.07f), 0.035f), Segment(0.3f, 0.72f, 0.74f, 0.72f, 0.03f)))),
        Icon.Boot => White("IconBoot", Subtract(
            Round(Polygon(new(0.3f, 0.14f), new(0.56f, 0.14f), new(0.58f, 0.54f), new(0.82f, 0.62f), new(0.86f, 0.84f), new(0.2f, 0.84f), new(0.26f, 0.56f)), 0.035f),
            Union(Segment(0.1f, 0.73f, 0.95f, 0.73f, 0.035f), Segment(0.28f, 0.3f, 0.58f, 0.3f, 0.03f)))),
        Icon.Gun => White("IconGun", Union(
            Box(0.12f, 0.32f, 0.84f, 0.5f, 0.04f), Box(0.82f, 0.35f, 0.9f, 0.47f, 0.02f), Box(0.2f, 0.25f, 0.3f, 0.34f, 0.02f),
            Round(Polygon(new(0.5f, 0.46f), new(0.68f, 0.46f), new(0.62f, 0.84f), new(0.42f, 0.84f)), 0.03f),
            Arc(0.42f, 0.52f, 0.1f, W * 0.6f, 20, 160))),
        Icon.Car => White("IconCar", Union(
            Subtract(Union(Box(0.08f, 0.46f, 0.92f, 0.7f, 0.08f), Round(Polygon(new(0.24f, 0.5f), new(0.35f, 0.26f), new(0.66f, 0.26f), new(0.8f, 0.5f)), 0.03f)),
                Union(Polygon(new(0.33f, 0.46f), new(0.4f, 0.32f), new(0.48f, 0.32f), new(0.48f, 0.46f)),
                      Polygon(new(0.53f, 0.46f), new(0.53f, 0.32f), new(0.63f, 0.32f), new(0.71f, 0.46f)),
                      Circle(0.28f, 0.72f, 0.14f), Circle(0.72f, 0.72f, 0.14f))),
            Circle(0.28f, 0.72f, 0.095f), Circle(0.72f, 0.72f, 0.095f))),
        Icon.Robot => White("IconRobot", Union(
            Subtract(Box(0.3f, 0.16f, 0.7f, 0.46f, 0.08f), Box(0.36f, 0.26f, 0.64f, 0.35f, 0.03f)),
            Segment(0.5f, 0.16f, 0.5f, 0.07f, W * 0.6f), Circle(0.5f, 0.07f, 0.045f),
            Subtract(Box(0.26f, 0.52f, 0.74f, 0.92f, 0.08f), Box(0.41f, 0.6f, 0.59f, 0.7f, 0.03f)),
            Segment(0.16f, 0.57f, 0.16f, 0.84f, W), Segment(0.84f, 0.57f, 0.84f, 0.84f, W))),
        Icon.Quadruped => White("IconQuadruped", Subtract(Union(
            Box(0.16f, 0.38f, 0.74f, 0.66f, 0.14f), Circle(0.77f, 0.46f, 0.13f), Circle(0.7f, 0.28f, 0.08f), Circle(0.86f, 0.3f, 0.07f),
            Segment(0.28f, 0.6f, 0.28f, 0.82f, W), Segment(0.42f, 0.6f, 0.42f, 0.82f, W), Segment(0.56f, 0.6f, 0.56f, 0.82f, W), Segment(0.68f, 0.6f, 0.68f, 0.82f, W),
            Arc(0.12f, 0.4f, 0.1f, W * 0.6f, 0, 200)),
            Circle(0.82f, 0.43f, 0.03f))),
        Icon.RightHand => White("IconRightHand", Hand(false)),
        Icon.LeftHand => White("IconLeftHand", Hand(true)),
        _ => throw new ArgumentOutOfRangeException(nameof(icon)),
    };

    /// <summary>An open hand seen from its back: the right hand's thumb on the left; the left hand mirrored.</summary>
    private static Sdf Hand(bool left)
    {
        // A rounded palm, four fingers of differing length and slant, and a slightly thicker thumb
        // reaching out to x = 0.17. The parts overlap the palm so that the union reads as one
        // silhouette.
        var shape = Union(
            Box(0.3f, 0.44f, 0.72f, 0.86f, 0.11f),
            Segment(0.36f, 0.48f, 0.34f, 0.2f, W * 1.1f), Segment(0.47f, 0.46f, 0.47f, 0.13f, W * 1.1f),
            Segment(0.58f, 0.46f, 0.6f, 0.15f, W * 1.1f), Segment(0.67f, 0.5f, 0.72f, 0.26f, W * 1.1f),
            Segment(0.33f, 0.66f, 0.17f, 0.47f, W * 1.15f));
        // Mirrors by sampling the same shape at 1 - x: the point at x = 0.83 reads the original at
        // 0.17, so the thumb moves to the right. Distances are unchanged by the flip, which keeps
        // both hands at the same weight, and edits to the shape above reach both icons.
        return left ? p => shape(new Vector2(1 - p.X, p.Y)) : shape;
    }
}
