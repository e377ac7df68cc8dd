/*
 * Parses a set of named colours from hex strings once, when the class is initialised, and keeps
 * them in static readonly fields for other code to read. No field is built from another, so their
 * order is free, and a changed hex string alters just the one field it belongs to.
 */
using Mechshift.Engine;

namespace Mechshift.Game.Content;

/// <summary>The art direction's colours: player warm and bright, enemies cool and menacing, world muted.</summary>
public static class Palette
{
    public static readonly Color PlayerAccent = Color.Hex("#FF8A1F");
    public static readonly Color OffWhite = Color.Hex("#F4F1EA");
    public static readonly Color DarkJoint = Color.Hex("#2B2F36");
    public static readonly Color GunMetal = Color.Hex("#565D68");
    public static readonly Color Visor = Color.Hex("#4FE3FF");

    public static readonly Color EnemyRed = Color.Hex("#C8323C");
    public static readonly Color EnemyEyes = Color.Hex("#FFD23F");
    public static readonly Color EnemySteel = Color.Hex("#5F6B7A");
    public static readonly Color EnemyDark = Color.Hex("#1C2027");

    public static readonly Color AntPurple = Color.Hex("#6B3FA0");
    public static readonly Color AntGlow = Color.Hex("#B8FF3C");

    public static readonly Color TankOlive = Color.Hex("#4E5B3A");
    public static readonly Color TankTrack = Color.Hex("#2A2A2A");
    public static readonly Color TankBarrelTip = Color.Hex("#FF5A2A");

    public static readonly Color Ground = Color.Hex("#8A8F94");
    public static readonly Color Concrete = Color.Hex("#B7AE9A");
    public static readonly Color Sand = Color.Hex("#C9B98B");
    public static readonly Color Grass = Color.Hex("#6F8F5B");

    public static readonly Color SkyTop = Color.Hex("#5DA9E9");
    public static readonly Color SkyHorizon = Color.Hex("#CFE6F5");

    /// <summary>
    /// Same hex as Visor but parsed separately, so the two match only while both strings are edited
    /// together.
    /// </summary>
    public static readonly Color PlayerBullet = Color.Hex("#4FE3FF");
    /// <summary>
    /// Brighter than EnemyRed (red channel FF against C8), so the two reds are not interchangeable.
    /// </summary>
    public static readonly Color EnemyBullet = Color.Hex("#FF3B3B");

    public static readonly Color Hazard = Color.Hex("#FFC21A");
    public static readonly Color Gold = Color.Hex("#E8B923");
}
