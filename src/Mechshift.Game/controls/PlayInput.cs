using Mechshift.Engine;

namespace Mechshift.Game;

/// <summary>
/// Whether the player's forms take input. A holder turns it off while it holds: the level controller from the moment
/// the level is decided, the fly camera while it flies. Every reader of play input asks here — the control registry,
/// the movement keys, the key and pad fingers of the on-screen buttons — so nothing walks, drives, turns or fires
/// behind an end panel or under a free camera. A holder whose object is gone (a new scene) no longer counts.
/// </summary>
public static class PlayInput
{
    private static readonly List<Component> Holders = new();

    public static void Hold(Component holder)
    {
        if (!Holders.Contains(holder)) Holders.Add(holder);
    }

    public static void Release(Component holder) => Holders.Remove(holder);

    public static bool Enabled
    {
        get
        {
            for (int i = Holders.Count - 1; i >= 0; i--)
            {
                var h = Holders[i];
                if (h.IsAlive && h.SceneObject.Scene is { IsUnloaded: false }) return false;
                Holders.RemoveAt(i);
            }
            return true;
        }
    }

    /// <summary>The keyboard's movement axis ("Horizontal" or "Vertical"), 0 while play input is off.</summary>
    public static float Axis(string name) => Enabled ? Input.GetAxis(name) : 0f;

    /// <summary>A bound action's key or pad button, never held while play input is off.</summary>
    public static bool IsHeld(ControlAction action) => Enabled && ControlBindings.IsHeld(action);
}
