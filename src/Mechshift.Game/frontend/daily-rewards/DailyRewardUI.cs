/*
 * Draws one day of the reward list from values that DailyRewardsInterface puts into its fields.
 * Initialize paints what stays fixed for the day, and Refresh repaints what follows from state.
 * Assigning state alone changes nothing on screen until Refresh runs.
 */
using System.Globalization;
using Mechshift.Engine;

namespace Mechshift.Game;

public enum DailyRewardState
{
    UNCLAIMED_AVAILABLE = 0,
    UNCLAIMED_UNAVAILABLE = 1,
    CLAIMED = 2,
}

/// <summary>One day of the reward list.</summary>
public sealed class DailyRewardUI : Component
{
    public UIText? textDay;
    /// <summary>Shows the amount ("500"), when the item has one.</summary>
    public UIText? textAmount;
    public UIImage? imageRewardBackground;
    public Sprite? imageRewardClaimBG;
    public Sprite? imageRewardLockedBG;
    public Sprite? imageRewardDefaultBG;
    public UIImage? imageReward;
    /// <summary>Shown on a claimed day (a check mark), when the item has one.</summary>
    public SceneObject? claimedMark;
    public int day;
    public Reward? reward;
    public DailyRewardState state = DailyRewardState.UNCLAIMED_UNAVAILABLE;

    /// <summary>
    /// Reads day and reward, so both must be set before the call; a null reward clears the picture
    /// and the amount.
    /// </summary>
    public void Initialize()
    {
        if (textDay != null) textDay.Text = string.Format(CultureInfo.InvariantCulture, "DAY {0}", day);
        if (imageReward != null) imageReward.Sprite = reward?.sprite;
        if (textAmount != null) textAmount.Text = reward == null ? "" : reward.reward.ToString(CultureInfo.InvariantCulture);
    }

    public void Refresh()
    {
        // CLAIMED falls to the last arm, so a claimed day takes the default background and differs
        // further only by its mark.
        if (imageRewardBackground != null)
            imageRewardBackground.Sprite = state switch
            {
                DailyRewardState.UNCLAIMED_AVAILABLE => imageRewardClaimBG,
                DailyRewardState.UNCLAIMED_UNAVAILABLE => imageRewardLockedBG,
                _ => imageRewardDefaultBG,
            };
        claimedMark?.SetActive(state == DailyRewardState.CLAIMED);
    }
}
