using Mechshift.Engine;

namespace Mechshift.Game;

/// <summary>
/// What a character's three stats (0…100, the selection screen's bars) do in play. Each stat gives a factor of
/// 1 + 0.8 × (stat − base) / 100, kept within <see cref="MinScale"/>…<see cref="MaxScale"/>, where the base is the
/// first character's stat (<see cref="Baseline"/>), the one the forms' own tuning is made for: health scales the full
/// health of every form, damage the bullets' damage and the punch and kick, range the radius of the automatic target
/// search. The spread is kept small so that a weak character can still win every level, and a strong one does not
/// make the fights trivial.
/// </summary>
public readonly record struct CharacterStats(int Health, int Damage, int Range)
{
    public const float MinScale = 0.6f;
    public const float MaxScale = 1.4f;
    /// <summary>Factor change per 100 points of a stat.</summary>
    public const float Slope = 0.8f;

    /// <summary>The stats the forms' tuning is made for: the first character's (factor 1 each).</summary>
    public static CharacterStats Baseline => Table is { Count: > 0 } t ? t[0] : new CharacterStats(50, 50, 50);

    /// <summary>Every character's stats as the character table gives them (joined at boot).</summary>
    public static IReadOnlyList<CharacterStats> Table { get; set; } = [];

    /// <summary>The factor of one stat against its base; values outside 0…100 (a hand-edited save) count as the
    /// nearest end.</summary>
    public static float Scale(int stat, int baseStat) =>
        Math.Clamp(1f + Slope * (Math.Clamp(stat, 0, 100) - baseStat) / 100f, MinScale, MaxScale);

    public float HealthScale => Scale(Health, Baseline.Health);
    public float DamageScale => Scale(Damage, Baseline.Damage);
    public float RangeScale => Scale(Range, Baseline.Range);

    /// <summary>Full health of a form made for <paramref name="baseHealth"/>.</summary>
    public int HealthOf(int baseHealth) => Math.Max(1, (int)MathF.Round(baseHealth * HealthScale));

    /// <summary>A bullet's or a blow's damage made for <paramref name="baseDamage"/>.</summary>
    public int DamageOf(int baseDamage) => Math.Max(1, (int)MathF.Round(baseDamage * DamageScale));

    public float RangeOf(float baseRange) => baseRange * RangeScale;

    /// <summary>The stats of a character (its index is also its skin, <see cref="GameManager.selectedTexture"/>): the
    /// saved record when the save has one, else the character table; a character nobody knows plays at the base.</summary>
    public static CharacterStats Of(int character)
    {
        var saved = SaveData.Instance.Players;
        if (character >= 0 && character < saved.Count && saved[character] is { } p)
            return new CharacterStats(p.playerHealth, p.playerDamage, p.playerRange);
        if (character >= 0 && character < Table.Count) return Table[character];
        return Baseline;
    }

    /// <summary>Scales the combat of every form under <paramref name="roots"/> (the robot, the car, the quadruped)
    /// before they start: health (and the robot's bare counter with it), bullet damage, the punch and kick volumes'
    /// damage and the target search radius. Run once per form, on its tuned values.</summary>
    public void ApplyTo(params SceneObject?[] roots)
    {
        foreach (var root in roots)
        {
            if (root == null) continue;
            foreach (var pm in root.GetComponentsInChildren<PlayerManager>(includeInactive: true))
            {
                pm.playerHealth = HealthOf(pm.playerHealth);
                pm.bulletDamage = DamageOf(pm.bulletDamage);
                pm.targetMaxDetectionRange = RangeOf(pm.targetMaxDetectionRange);
                if (pm.GetComponent<PlayerHealthManager>() is { } counter) counter.playerHealth = pm.playerHealth;
            }
            ScaleMelee(root.Transform);
        }
    }

    private void ScaleMelee(Transform t)
    {
        var o = t.SceneObject;
        if (o.CompareTag(Tags.punchTag) || o.CompareTag(Tags.kickTag))
        {
            var melee = o.GetComponent<MeleeDamage>() ?? o.AddComponent<MeleeDamage>();
            melee.damage = DamageOf(melee.damage);
        }
        foreach (var child in t.Children) ScaleMelee(child);
    }
}

/// <summary>On a punch or kick volume: the damage it deals to an enemy it touches (1000 unless the character's damage
/// stat scales it).</summary>
public sealed class MeleeDamage : Component
{
    public int damage = AIManager.KickPunchDamage;

    /// <summary>The damage of a melee volume; a volume without this component deals the default.</summary>
    public static int Of(SceneObject volume) => volume.GetComponent<MeleeDamage>()?.damage ?? AIManager.KickPunchDamage;
}
