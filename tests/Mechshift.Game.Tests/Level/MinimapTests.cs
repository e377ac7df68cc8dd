/*
 * Checks the minimap by reading pixels of its texture at world positions, and then in the gameplay
 * scene. The first two tests build a bare map with and without an outline, so framing and icons
 * can be tested with known coordinates. The last compares the picture painted while loading with
 * the one in play.
 */
using System.Numerics;
using Mechshift.Engine;

namespace Mechshift.Game.Tests.Level;

public class MinimapTests
{
    /// <summary>
    /// Goes through the map's own projection and drops the fraction to reach a whole pixel, so the
    /// result depends on the last repaint.
    /// </summary>
    private static Color PixelAt(UIMinimap map, Vector3 world)
    {
        var p = map.WorldToMap(world);
        return map.Texture!.GetPixel((int)p.X, (int)p.Y);
    }

    [Fact]
    public void Map_frames_the_level_draws_living_enemies_and_follows_the_target()
    {
        using var h = LevelFixture.Harness();
        var o = h.Object("Minimap");
        o.AddComponent<UIRect>();
        var map = o.AddComponent<UIMinimap>();
        // The ground is 80 by 80 around world (100, 0), and the white building stands at x 120, z
        // 20.
        map.SetOutline(new[] { new MinimapShape(100, 0, 80, 80, Color.Hex("#3A4352")), new MinimapShape(120, 20, 10, 10, Color.White) });
        var enemy = h.Object("Enemy");
        enemy.Transform.Position = new Vector3(80, 0, -20);
        var player = h.Object("Player");
        player.Transform.Position = new Vector3(100, 0, -30);
        map.AddIcon(enemy.Transform, Color.Red, 4);
        map.FollowTarget = player.Transform;
        h.Step();
        map.Repaint();

        // The outline's centre is the map's centre; the building shows where it stands.
        Assert.Equal(new Vector2(map.Resolution / 2f), map.WorldToMap(new Vector3(100, 0, 0)));
        // The ground reaches 40 from its centre along each axis, so its corners lie about 56.6
        // away and must still fit in the view.
        Assert.True(map.ViewRadius >= 40 * MathF.Sqrt(2));
        Assert.True(PixelAt(map, new Vector3(120, 0, 20)).R > 0.9f);
        var red = PixelAt(map, enemy.Transform.Position);
        Assert.True(red.R > 0.8f && red.G < 0.3f);
        var arrow = PixelAt(map, player.Transform.Position);
        // Some green with little blue tells the arrow apart from the red enemy icon.
        Assert.True(arrow.R > 0.9f && arrow.G > 0.4f && arrow.B < 0.3f, $"arrow pixel {arrow}");
        // Outside the disc is transparent.
        Assert.Equal(0, map.Texture!.GetPixel(0, 0).A8);

        // A dead enemy's icon goes; a moved target moves the arrow.
        enemy.SetActive(false);
        player.Transform.Position = new Vector3(90, 0, 25);
        map.Repaint();
        // The ground colour's green is hex 43, or 67 of 255, about 0.26. Passing 0.2 means that
        // the ground shows again where the red icon was.
        Assert.True(PixelAt(map, new Vector3(80, 0, -20)).G > 0.2f);
        var moved = PixelAt(map, player.Transform.Position);
        Assert.True(moved.R > 0.9f && moved.G > 0.4f && moved.B < 0.3f);
        // The enemy is active again, so only HideIcon can account for the missing icon.
        enemy.SetActive(true);
        map.HideIcon(enemy.Transform);
        map.Repaint();
        Assert.True(PixelAt(map, new Vector3(80, 0, -20)).G > 0.2f);
    }

    [Fact]
    public void Without_an_outline_the_map_centres_on_the_target()
    {
        using var h = LevelFixture.Harness();
        var o = h.Object("Minimap");
        o.AddComponent<UIRect>();
        var map = o.AddComponent<UIMinimap>();
        var player = h.Object("Player");
        // Far from the origin, so a map that stayed centred there would fail.
        player.Transform.Position = new Vector3(500, 0, 500);
        map.FollowTarget = player.Transform;
        h.Step();
        Assert.Equal(new Vector2(map.Resolution / 2f), map.WorldToMap(player.Transform.Position));
        Assert.Equal(map.WorldRadius, map.ViewRadius);
    }

    [Fact]
    public void The_gameplay_map_is_painted_while_loading_and_shows_once_the_level_is_set_up()
    {
        using var h = LevelFixture.Harness();
        var gc = LevelFixture.LoadGameplay(h, LevelFixture.FirstLevel(l => !string.IsNullOrEmpty(l.Instruction)));
        var map = h.Active.FindObjectOfType<UIMinimap>(includeInactive: true)!;
        var image = map.SceneObject.GetComponent<UIImage>()!;
        Assert.False(gc.IsPlaying);
        Assert.NotEmpty(map.Shapes);
        h.Step(3);
        Assert.False(image.Enabled); // not over the instruction
        // Copies the pixels, because later repaints change the picture being compared.
        var painted = map.Texture!.Pixels.ToArray();

        gc.StartPlaying();
        h.Step(3);
        Assert.True(image.Enabled);
        Assert.NotNull(map.FollowTarget);
        // Same outline, same map: only the arrow and the icons were added.
        int changed = 0;
        for (int i = 0; i < painted.Length; i++) if (painted[i] != map.Texture.Pixels[i]) changed++;
        // At least one pixel must change for the arrow or icons; a map framed or outlined anew
        // would change far more than an eighth.
        Assert.InRange(changed, 1, painted.Length / 8);
    }
}
