using Mechshift.Engine;
using Mechshift.Game.UI;

namespace Mechshift.Game;

public sealed partial class TVK_OfferWall
{
    public const string CoinsBoostButtonName = "doubleCoinsBtn";

    /// <summary>Puts a "double your coins" button on an end panel's card, <paramref name="top"/> canvas units below its
    /// top edge, and an offer wall (on its own object under <paramref name="canvas"/>, so it hears the ads service
    /// while the panel is hidden) that offers a coins boost through it.</summary>
    public static TVK_OfferWall AddCoinsBoost(Transform canvas, Transform card, float top, AudioSource? click = null)
    {
        var button = UIKit.PrimaryButton(card, CoinsBoostButtonName, "DOUBLE YOUR COINS", UIIcons.Play, null, 620, 96);
        var image = button.SceneObject.GetComponent<UIImage>()!;
        image.Color = UITheme.Coin;
        image.Rect.At(0.5f, 0, 0, top, 620, 96);
        if (click != null) button.AddListener(click.Play);
        // The price: a short video.
        var note = UIKit.Text(button.SceneObject.Transform, CoinsBoostButtonName + "Note", "WATCH A VIDEO", UITheme.SmallSize,
            UITheme.Coin, TextAlign.Center, bold: true);
        note.Rect.Place(new System.Numerics.Vector2(0, 1), new System.Numerics.Vector2(1, 1), new System.Numerics.Vector2(0.5f, 0),
            new System.Numerics.Vector2(0, 6), new System.Numerics.Vector2(0, 30));

        var done = UIKit.Text(card, "coinsDoubledText", "COINS DOUBLED!", UITheme.BodySize + 6, UITheme.Coin, TextAlign.Center, bold: true);
        done.Rect.At(0.5f, 0, 0, top, 620, 96);
        done.SceneObject.SetActive(false);

        var wall = new SceneObject("OfferWall", canvas).AddComponent<TVK_OfferWall>();
        wall.boostedNote = done.SceneObject;
        wall.videosProperties = new[]
        {
            new Rewarded_Videos_Properties { rewardType = Rewarded_Videos_Properties.RewardType.coinsBoost, AdVideoBtn = button },
        };
        return wall;
    }
}
