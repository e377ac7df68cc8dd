using Mechshift.Engine;

namespace Mechshift.Game;

/// <summary>On a level card: the stars and the best time of a won level; hidden for a level never won.</summary>
public sealed class LevelCardRecord : Component
{
    /// <summary>The band the stars and the time sit on (shown for a won level).</summary>
    public SceneObject? band;
    public UIImage[] stars = System.Array.Empty<UIImage>();
    public UIText? bestTime;
    public Color lit = Color.Hex("#FFD23F");
    public Color dim = new(0.35f, 0.38f, 0.43f, 0.7f);

    public void Show(LevelRecord? record)
    {
        bool won = record is { Won: true };
        band?.SetActive(won);
        for (int i = 0; i < stars.Length; i++)
        {
            stars[i].SceneObject.SetActive(won);
            if (won) stars[i].Color = i < record!.Stars ? lit : dim;
        }
        if (bestTime == null) return;
        bestTime.SceneObject.SetActive(won);
        if (won) bestTime.Text = EventMode.Clock(record!.BestTime);
    }
}
