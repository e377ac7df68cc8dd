using Mechshift.Engine;

namespace Mechshift.Game;

/// <summary>A boss's health bar on the HUD: its name and a fill of its health against its full health, shown while
/// the boss it follows is alive.</summary>
public sealed class BossBar : Behaviour
{
    public UIImage? fill;
    public UIText? nameText;

    public AIManager? Boss { get; private set; }
    private float _full = 1f;

    /// <summary>Follows <paramref name="boss"/> (none hides the bar).</summary>
    public void Follow(AIManager? boss)
    {
        Boss = boss;
        _full = Math.Max(1, boss?.basicProps.agentHealth ?? 1);
        if (nameText != null && boss != null) nameText.Text = boss.basicProps.agentName;
        if (fill != null) fill.FillAmount = 1f;
        SceneObject.SetActive(boss != null);
    }

    /// <summary>Share of its health the boss has left, 0…1.</summary>
    public float Share => Boss == null ? 0f : Math.Clamp(Boss.basicProps.agentHealth / _full, 0f, 1f);

    protected override void OnLateFrame()
    {
        if (Boss == null) return;
        if (!Boss.IsAlive || Boss.SceneObject.IsDestroyed || !Boss.isAlive && Boss.basicProps.agentHealth <= 0)
        {
            Boss = null;
            SceneObject.SetActive(false);
            return;
        }
        if (fill != null) fill.FillAmount = Share;
    }
}
