namespace Mechshift.Game;

/// <summary>Which attack set and input path a fighting form uses.</summary>
public enum PlayerType
{
    /// <summary>The robot form.</summary>
    Humanoid = 0,
    /// <summary>The quadruped form.</summary>
    NonHumanoid = 1,
}
