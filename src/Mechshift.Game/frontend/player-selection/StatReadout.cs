using System.Globalization;
using Mechshift.Engine;

namespace Mechshift.Game;

/// <summary>Beside the stat bars of the player selection: what each stat of the current character does in play —
/// its full health, the damage of a shot and of a punch or kick, and how far its aim locks on.</summary>
public sealed class StatReadout : Component
{
    public TVK_PlayerSelection? selection;
    public UIText? health;
    public UIText? damage;
    public UIText? range;
    /// <summary>The robot's own numbers the stats scale (set by the scene builder from the player's prefab).</summary>
    public int baseHealth, baseBulletDamage, baseBlowDamage;
    public float baseTargetRange;

    private int _shown = -1;
    private (int, int, int) _stats;

    protected override void OnLateFrame()
    {
        if (selection == null || selection.playerProps.Length == 0) return;
        int i = Math.Clamp(selection.playerCounter, 0, selection.playerProps.Length - 1);
        var p = selection.playerProps[i];
        var stats = (p.playerHealth, p.playerDamage, p.playerRange);
        if (i == _shown && stats == _stats) return;
        _shown = i;
        _stats = stats;
        var s = new CharacterStats(p.playerHealth, p.playerDamage, p.playerRange);
        if (health != null) health.Text = Num(s.HealthOf(baseHealth)) + " HEALTH POINTS";
        if (damage != null) damage.Text = Num(s.DamageOf(baseBulletDamage)) + " A SHOT · " + Num(s.DamageOf(baseBlowDamage)) + " A BLOW";
        if (range != null) range.Text = "AIM LOCKS ON AT " + Num((int)MathF.Round(s.RangeOf(baseTargetRange))) + " M";
    }

    private static string Num(int n) => n.ToString(CultureInfo.InvariantCulture);
}
