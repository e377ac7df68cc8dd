/*
 * Creates the widgets that show records and events in the level selection, then hands references
 * to them to the components that fill them in, so most texts start empty here. Build adds the
 * EventsPanel component first, because the tile and chooser listeners capture it, and assigns its
 * arrays once the widgets exist. A tap plays the selection sound and then goes to EventsPanel, as
 * TileTapped with the event's kind or as TimeAttackChosen with a zero-based level index.
 */
using System.Numerics;
using Mechshift.Engine;
using Mechshift.Game.UI;

namespace Mechshift.Game.Content;

/// <summary>The level selection's scene data for the records and the events: the stars and best time on each level
/// card, and the events panel's three tiles with the time attack's level chooser.</summary>
public static class EventTiles
{
    /// <summary>A band over the foot of a level card's picture: three small stars and the best time.</summary>
    public static void AddCardRecord(SceneObject card)
    {
        var band = UIKit.Image(card.Transform, "cardRecord", UITheme.PanelSolid.WithAlpha(0.82f), ImageShape.RoundedRectangle);
        band.CornerRadius = 8;
        // The 34 is the band's height of 30 plus a margin of 4, which leaves a thin strip of
        // picture below it; the 8 taken off the width leaves 4 on each side.
        band.Rect().At(0.5f, 0, 0, 94 + LevelSelectionScene.PictureHeight - 34, 2 * LevelSelectionScene.PictureHeight - 8, 30);
        var t = band.SceneObject.Transform;
        var stars = new UIImage[3];
        for (int i = 0; i < 3; i++)
        {
            stars[i] = UIKit.Icon(t, "cardStar" + i, UIIcons.Star, 24, UITheme.Coin);
            // The stars start at 6, 32 and 58, so the last ends at 82. The best time's box begins
            // at 84 (92 less the 8 of right margin), which keeps long times off the stars.
            stars[i].Rect().At(0, 0.5f, 6 + i * 26, 0, 24, 24);
        }
        var best = UIKit.Text(t, "cardBestTime", "", UITheme.SmallSize - 2, UITheme.Coin, TextAlign.Right, bold: true);
        best.Wrap = false;
        best.AutoShrink = true;
        best.Rect().Place(new Vector2(0, 0), Vector2.One, new Vector2(1, 0.5f), new Vector2(-8, 0), new Vector2(-92, 0));
        // Hidden until there is something to show. The component that holds the band sits on the
        // card, which stays active while the band is off.
        band.SceneObject.SetActive(false);
        card.AddComponent<LevelCardRecord>(r => { r.band = band.SceneObject; r.stars = stars; r.bestTime = best; });
    }

    /// <summary>The tiles, in <see cref="EventKind"/> order, on the events panel's frame; the chooser on a popup layer
    /// of its own above the screen.</summary>
    public static EventsPanel Build(SceneObject panel, Transform frame, TVK_LevelSelection ls)
    {
        // The component exists before its tiles, chooser and choices do, so it must not count on
        // them while it is being added.
        var events = panel.AddComponent<EventsPanel>(p => p.selection = ls);
        UIKit.Text(frame, "EventsNote", "Win story levels to open the events. Each keeps your best result.",
            UITheme.BodySize, UITheme.TextMuted, TextAlign.Center).Rect().At(0.5f, 0, 0, 130, 1200, 50);
        var tiles = new List<EventTile>();
        foreach (var def in EventTable.All)
        {
            // Names and positions come from the enum's number, while the array built below follows
            // the order of EventTable.All. Kinds 0, 1 and 2 land at -460, 0 and 460, which leaves
            // 60 between the 400-wide tiles; a fourth kind would sit at 920 and unbalance the row.
            int i = (int)def.Kind;
            var tile = UIKit.Image(frame, "Event" + i, UITheme.PanelInner, ImageShape.RoundedRectangle);
            tile.CornerRadius = 24;
            tile.BorderColor = UITheme.SecondaryBorder;
            tile.BorderWidth = 3;
            tile.RaycastTarget = true;
            tile.Rect().At(0.5f, 0.5f, (i - 1) * 460, 70, 400, 420);
            var tt = tile.SceneObject.Transform;
            // The lock and the play icon take the same spot, so one has to be hidden for the other
            // to be readable. Both are passed to the EventTile for that reason.
            var lockIcon = UIKit.Icon(tt, "Event" + i + "Lock", UIIcons.Lock, 110, UITheme.TextMuted);
            lockIcon.Rect().At(0.5f, 0, 0, 60, 110, 110);
            var playIcon = UIKit.Icon(tt, "Event" + i + "Play", UIIcons.Play, 110, UITheme.Accent);
            playIcon.Rect().At(0.5f, 0, 0, 60, 110, 110);
            UIKit.Text(tt, "Event" + i + "Name", def.Title, 40, UITheme.Text, TextAlign.Center, bold: true).Rect().At(0.5f, 0, 0, 200, 360, 60);
            var status = UIKit.Text(tt, "Event" + i + "Status", "", UITheme.SmallSize + 4, UITheme.Accent, TextAlign.Center, bold: true);
            status.Rect().At(0.5f, 0, 0, 270, 360, 40);
            var best = UIKit.Text(tt, "Event" + i + "Best", "", UITheme.SmallSize, UITheme.Coin, TextAlign.Center, bold: true);
            best.Rect().At(0.5f, 0, 0, 330, 370, 64);
            var button = tile.SceneObject.AddComponent<UIButton>();
            var kind = def.Kind;
            button.AddListener(() =>
            {
                ls.soundProps.selectionBtnSFX?.Play();
                events.TileTapped(kind);
            });
            tiles.Add(new EventTile { kind = kind, button = button, frame = tile, lockIcon = lockIcon, playIcon = playIcon, status = status, best = best });
        }
        events.tiles = tiles.ToArray();
        Chooser(events, ls);
        return events;
    }

    /// <summary>
    /// Builds the level grid of the time attack and leaves it hidden. It is called once from Build,
    /// after the tiles, and fills the panel's chooser and choices.
    /// </summary>
    private static void Chooser(EventsPanel events, TVK_LevelSelection ls)
    {
        var popups = UIKit.Canvas("EventPopups", 5);
        popups.AddComponent<UIRect>().Stretch();
        popups.AddComponent<UIPopupLayer>(l => l.DimColor = UITheme.Dim);
        var chooser = UIKit.Node(popups.Transform, "TimeAttackChooser");
        chooser.AddComponent<UIGroup>();
        var card = UIKit.Panel(chooser.Transform, "TimeAttackCard", 1500, 700);
        card.Color = UITheme.Panel.WithAlpha(0.98f);
        var ct = card.SceneObject.Transform;
        UIKit.Text(ct, "TimeAttackTitle", "TIME ATTACK — CHOOSE A LEVEL", UITheme.HeadingSize, UITheme.Accent, TextAlign.Center, bold: true)
            .Rect().At(0.5f, 0, 0, 40, 1300, 70);
        UIKit.Text(ct, "TimeAttackNote", "Any open level. Your best time on each is shown in its medal's colour.", UITheme.SmallSize + 4,
            UITheme.TextMuted, TextAlign.Center).Rect().At(0.5f, 0, 0, 116, 1300, 44);
        int count = LevelTable.Count;
        var choices = new TimeAttackChoice[count];
        const float w = 200, h = 150, gap = 26;
        // Rounds up, so an odd count puts the extra level in the first row: 11 levels give rows of
        // 6 and 5. With six in a row the buttons span 1330 of the card's 1500; a row of seven
        // would need 1556 and overflow.
        int perRow = (count + 1) / 2;
        for (int i = 0; i < count; i++)
        {
            int row = i / perRow, col = i % perRow;
            // Centres a full row about zero: with five per row the columns sit at -452, -226, 0,
            // 226 and 452. A shorter second row keeps the same columns and is therefore not
            // centred itself.
            float x = (col - (perRow - 1) / 2f) * (w + gap);
            var b = UIKit.Image(ct, "TimeAttackLevel" + (i + 1), UITheme.PanelInner, ImageShape.RoundedRectangle);
            b.CornerRadius = 18;
            b.BorderWidth = 3;
            b.BorderColor = UITheme.SecondaryBorder;
            b.RaycastTarget = true;
            // The two rows start at 190 and 366, the second ending at 516. The close button, 100
            // high and 36 above the card's foot, starts at 564, so it stays clear of them.
            b.Rect().At(0.5f, 0, x, 190 + row * (h + gap), w, h);
            var bt = b.SceneObject.Transform;
            var number = UIKit.Text(bt, "TimeAttackLevel" + (i + 1) + "No", (i + 1).ToString(System.Globalization.CultureInfo.InvariantCulture), 64,
                UITheme.Text, TextAlign.Center, bold: true);
            number.Rect().At(0.5f, 0, 0, 10, w, 80);
            var best = UIKit.Text(bt, "TimeAttackLevel" + (i + 1) + "Best", "", UITheme.SmallSize, UITheme.TextMuted, TextAlign.Center, bold: true);
            best.Wrap = false;
            best.Rect().At(0.5f, 1, 0, -14, w, 34);
            var button = b.SceneObject.AddComponent<UIButton>();
            // The listener needs its own copy: a for loop has one variable for all its rounds, so
            // capturing i would make every button send the final count instead of its level.
            int level = i;
            button.AddListener(() =>
            {
                ls.soundProps.selectionBtnSFX?.Play();
                events.TimeAttackChosen(level);
            });
            choices[i] = new TimeAttackChoice { button = button, frame = b, number = number, best = best };
        }
        var close = UIKit.SecondaryButton(ct, "TimeAttackClose", "CLOSE", UIIcons.Close, events.CloseChooser, 300, 100);
        close.Rect().At(0.5f, 1, 0, -36, 300, 100);
        chooser.SetActive(false);
        events.chooser = chooser;
        events.choices = choices;
    }
}
