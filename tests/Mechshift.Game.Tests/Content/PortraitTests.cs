using System.Numerics;
using Mechshift.Engine;
using Mechshift.Game.Content;
using Mechshift.Game.UI;
using Mechshift.Tests;

namespace Mechshift.Game.Tests.ContentChecks;

public class PortraitTests
{
    /// <summary>The selection stage's camera keeps the whole robot and pedestal inside its frame, and fills it, on
    /// any window shape (a head cut off by the top of the frame was the fault).</summary>
    [Theory]
    [InlineData(1920, 1080)]
    [InlineData(1280, 720)]
    [InlineData(1024, 768)]
    [InlineData(2560, 1080)]
    [InlineData(720, 1000)]
    [InlineData(640, 360)]
    public void Stage_camera_frames_the_whole_robot_at_any_window_size(int w, int h)
    {
        using var harness = new EngineHarness();
        Screen.Width = w;
        Screen.Height = h;
        var camObj = new SceneObject("Camera");
        camObj.Transform.Rotation = Mathx.Euler(7, 0, 0);
        var cam = camObj.AddComponent<Camera>(c => c.FieldOfView = 40f);
        var fit = camObj.AddComponent<StageCameraFit>();
        harness.Step();

        float scale = UICanvas.ScaleFactor;
        var (min, max) = (fit.SubjectMin, fit.SubjectMax);
        float left = float.MaxValue, right = float.MinValue, top = float.MaxValue, bottom = float.MinValue;
        for (int i = 0; i < 8; i++)
        {
            var p = new Vector3((i & 1) == 0 ? min.X : max.X, (i & 2) == 0 ? min.Y : max.Y, (i & 4) == 0 ? min.Z : max.Z);
            var s = cam.WorldToScreenPoint(p);
            Assert.True(s.Z > 0, "the subject is in front of the camera");
            left = MathF.Min(left, s.X); right = MathF.Max(right, s.X);
            top = MathF.Min(top, s.Y); bottom = MathF.Max(bottom, s.Y);
        }
        float frameLeft = (fit.ScreenX - fit.FrameWidth / 2) * w, frameRight = (fit.ScreenX + fit.FrameWidth / 2) * w;
        float frameTop = fit.FrameTop * scale, frameBottom = h - fit.FrameBottom * scale;
        Assert.True(top >= frameTop - 0.5f, $"{w}x{h}: the top {top:0} is above the frame's top {frameTop:0}");
        Assert.True(bottom <= frameBottom + 0.5f, $"{w}x{h}: the bottom {bottom:0} is below the frame {frameBottom:0}");
        Assert.True(left >= frameLeft - 0.5f && right <= frameRight + 0.5f, $"{w}x{h}: {left:0}..{right:0} outside {frameLeft:0}..{frameRight:0}");
        // It fills the frame in one direction (within its 4 % padding on each side).
        float fill = MathF.Max((right - left) / (frameRight - frameLeft), (bottom - top) / (frameBottom - frameTop));
        Assert.InRange(fill, 0.88f, 1.001f);
        Assert.InRange((left + right) / 2, (frameLeft + frameRight) / 2 - 2, (frameLeft + frameRight) / 2 + 2);
    }

    [Fact]
    public void Pictures_keep_their_stand_ins_without_a_renderer_and_take_the_rendered_ones_with_one()
    {
        using var h = new EngineHarness();
        var keep = Portraits.Renderer;
        Portraits.ResetForTests();
        try
        {
            Portraits.Renderer = null;
            Portraits.QueueAll();
            Assert.False(Portraits.RenderNext());
            // Stand-ins: the avatar icon, a map of the arena, a transparent thumbnail (the lettered disc shows).
            var avatar = Portraits.Avatar(2).Texture;
            Assert.Equal(UIIcons.Avatar(2).Texture.Pixels, avatar.Pixels);
            var map = Portraits.Level(0).Texture;
            Assert.Equal(255, map.GetPixel(map.Width / 2, map.Height / 2).A8);
            Assert.Equal(0, map.GetPixel(0, 0).A8);
            var thumb = Portraits.Thumbnail(0).Texture;
            Assert.Equal(0, thumb.GetPixel(Portraits.ThumbnailSize / 2, Portraits.ThumbnailSize / 2).A8);
            Assert.Same(Portraits.Level(0), Portraits.Level(0));

            // A renderer that paints the whole picture one colour: the screens' sprites take it, masked to shape,
            // one picture a call, the characters first.
            var drawn = new List<string>();
            Portraits.Renderer = (scene, camera, into) =>
            {
                drawn.Add(into.Name);
                Assert.NotNull(scene.FindObjectOfType<SceneLighting>());
                Assert.NotEmpty(scene.Roots.SelectMany(r => r.GetComponentsInChildren<MeshRenderer>()));
                for (int y = 0; y < into.Height; y++)
                    for (int x = 0; x < into.Width; x++) into.SetPixel(x, y, Color.Red);
                return true;
            };
            Portraits.QueueAll();
            int version = thumb.Version;
            Assert.Equal(2 * CharacterSkins.Count + LevelTable.Count, Portraits.PendingCount);
            Assert.True(Portraits.RenderNext());
            Assert.Equal(new[] { thumb.Name }, drawn);
            Assert.True(thumb.Version > version);
            Assert.Equal(Color.Red, thumb.GetPixel(thumb.Width / 2, thumb.Height / 2));
            Assert.Equal(0, thumb.GetPixel(0, 0).A8);            // rounded corner
            for (int i = 1; i < 2 * CharacterSkins.Count; i++) Assert.True(Portraits.RenderNext());
            Assert.Equal(0, avatar.GetPixel(4, avatar.Height / 2 - 40).A8); // outside the circle
            Assert.Equal(Color.Red, avatar.GetPixel(avatar.Width / 2, avatar.Height / 2));

            // Levels wait while a level is played.
            Runtime.CreateEmptyScene(nameof(Scenes.MyGamePlay));
            Assert.False(Portraits.RenderNext());
            Runtime.CreateEmptyScene("Menu");
            Assert.True(Portraits.RenderNext());
            Assert.Equal(Color.Red, map.GetPixel(map.Width / 2, map.Height / 2));
            while (Portraits.RenderNext()) { }
            Assert.Equal(2 * CharacterSkins.Count + LevelTable.Count, drawn.Count);
            Assert.Equal(0, Portraits.PendingCount);
            // Each picture is drawn once.
            Portraits.QueueAll();
            Assert.Equal(0, Portraits.PendingCount);

            // A renderer that fails leaves the picture as it was and says so in the log.
            Portraits.ResetForTests();
            var again = Portraits.Thumbnail(0).Texture;
            Portraits.Renderer = (_, _, _) => throw new InvalidOperationException("no GL");
            Portraits.QueueAll();
            Assert.True(Portraits.RenderNext());
            Assert.Contains(Log.Lines, l => l.Text.Contains("could not be rendered", StringComparison.Ordinal));
            Assert.Equal(0, again.GetPixel(again.Width / 2, again.Height / 2).A8);
        }
        finally
        {
            Portraits.Renderer = keep;
            Portraits.ResetForTests();
        }
    }
}
