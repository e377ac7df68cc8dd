using Mechshift.App.Rendering;
using Mechshift.Engine;
using Mechshift.Game.Content;
using Raylib_cs;

namespace Mechshift.App;

/// <summary>
/// Draws the screens' pictures of the game's models (<see cref="Portraits"/>) with the scene renderer into an
/// off-screen target the size of the 3D view, then crops its middle to the picture's shape and scales it down into
/// the picture's texture. Window thread only.
/// </summary>
internal static class PortraitRenderer
{
    /// <summary>Hooks the renderer up and queues every picture (start-up).</summary>
    public static void Install(SceneRenderer renderer)
    {
        Portraits.Renderer = (scene, camera, into) => Render(renderer, scene, camera, into);
        Portraits.QueueAll();
    }

    /// <summary>Draws one waiting picture, if any (once a frame, outside the frame's own drawing).</summary>
    public static void Pump() => Portraits.RenderNext();

    private static unsafe bool Render(SceneRenderer renderer, Scene scene, Camera camera, Mechshift.Engine.Texture into)
    {
        int w = Math.Max(1, DisplaySettings.RenderWidth), h = Math.Max(1, DisplaySettings.RenderHeight);
        var target = Raylib.LoadRenderTexture(w, h);
        if (target.Id == 0) return false;
        try
        {
            renderer.Prepare(scene);
            Raylib.BeginTextureMode(target);
            renderer.Draw(scene, camera);
            Rlgl.DrawRenderBatchActive();
            Raylib.EndTextureMode();

            var image = Raylib.LoadImageFromTexture(target.Texture);
            Raylib.ImageFlipVertical(&image);
            // The camera's vertical field of view spans the whole height: keep the middle at the picture's shape.
            float aspect = into.Width / (float)into.Height;
            float cw = Math.Min(w, h * aspect), ch = cw / aspect;
            Raylib.ImageCrop(&image, new Rectangle((w - cw) / 2, (h - ch) / 2, cw, ch));
            Raylib.ImageFormat(&image, PixelFormat.UncompressedR8G8B8A8);
            Raylib.ImageResize(&image, into.Width, into.Height);
            var src = (byte*)image.Data;
            int n = into.Width * into.Height * 4;
            for (int i = 0; i < n; i++) into.Pixels[i] = src[i];
            // Blended draws leave alpha below 255 in a render target; a picture is opaque (masks come after).
            for (int i = 3; i < n; i += 4) into.Pixels[i] = 255;
            Raylib.UnloadImage(image);
            return true;
        }
        finally
        {
            Raylib.UnloadRenderTexture(target);
        }
    }
}
