using System.Numerics;
using Mechshift.Engine;
using Mechshift.Game.Content.Levels;
using Mechshift.Game.UI;

namespace Mechshift.Game.Content;

/// <summary>
/// Pictures of the game's own models for the screens: each character's thumbnail (the robot in its skin, from
/// the knees up), the profile avatars (a robot's head and shoulders) and each level's arena. Their sprites exist at once
/// with a painted stand-in (the avatar icon; a transparent thumbnail, so the character's lettered disc shows; a map
/// of the arena's plan); the desktop program renders the real pictures into the same textures (their version goes
/// up and every image showing them updates), once, one picture a frame from start-up on: the characters first, then
/// the levels, never while a level is played. Without a renderer (headless, tests) the stand-ins stay.
/// </summary>
public static class Portraits
{
    public const int ThumbnailSize = 192;
    public const int AvatarSize = 192;
    public const int LevelWidth = 288, LevelHeight = 144;

    /// <summary>Set by the desktop program: draws <c>scene</c> from <c>camera</c> into the texture (whole texture,
    /// the camera's vertical field of view spanning its height) and returns true, or false when it cannot.</summary>
    public static Func<Scene, Camera, Texture, bool>? Renderer;

    private static readonly Dictionary<int, Sprite> ThumbnailSprites = new(), AvatarSprites = new(), LevelSprites = new();
    private static readonly Queue<(Job, int)> Pending = new();
    private static readonly HashSet<(Job, int)> Done = new();
    private static readonly object Gate = new();

    /// <summary>Thumbnail of character <paramref name="character"/> (0-based): the robot from the knees up.</summary>
    public static Sprite Thumbnail(int character)
    {
        character = CharacterSkins.Clamp(character);
        lock (Gate)
        {
            if (!ThumbnailSprites.TryGetValue(character, out var s))
                ThumbnailSprites[character] = s = new Sprite(new Texture("Thumbnail" + character, ThumbnailSize, ThumbnailSize) { Repeat = false });
            return s;
        }
    }

    /// <summary>Profile avatar <paramref name="index"/>: the robot in skin <paramref name="index"/>.</summary>
    public static Sprite Avatar(int index)
    {
        index = ((index % CharacterSkins.Count) + CharacterSkins.Count) % CharacterSkins.Count;
        lock (Gate)
        {
            if (!AvatarSprites.TryGetValue(index, out var s))
            {
                var icon = UIIcons.Avatar(index).Texture;
                var t = new Texture("AvatarPortrait" + index, icon.Width, icon.Height) { Repeat = false };
                Array.Copy(icon.Pixels, t.Pixels, t.Pixels.Length);
                AvatarSprites[index] = s = new Sprite(t);
            }
            return s;
        }
    }

    /// <summary>Picture of level <paramref name="level"/>'s arena (0-based); a painted map until it is rendered.</summary>
    public static Sprite Level(int level)
    {
        level = Math.Clamp(level, 0, LevelTable.Count - 1);
        lock (Gate)
        {
            if (!LevelSprites.TryGetValue(level, out var s))
            {
                var t = new Texture("LevelPicture" + (level + 1), LevelWidth, LevelHeight) { Repeat = false };
                PaintMap(t, ArenaLayout.Plan(LevelTable.Get(level)));
                LevelSprites[level] = s = new Sprite(t);
            }
            return s;
        }
    }

    private enum Job { Thumbnail, Avatar, Level }

    /// <summary>Queues every picture (called once by the desktop program at start-up): the characters' thumbnails and
    /// avatars first, then the levels. <see cref="RenderNext"/> draws them one at a time.</summary>
    public static void QueueAll()
    {
        lock (Gate)
        {
            for (int i = 0; i < CharacterSkins.Count; i++)
            {
                Enqueue(Job.Thumbnail, i);
                Enqueue(Job.Avatar, i);
            }
            for (int i = 0; i < LevelTable.Count; i++) Enqueue(Job.Level, i);
        }
    }

    private static void Enqueue(Job job, int index)
    {
        if (!Done.Contains((job, index)) && !Pending.Contains((job, index))) Pending.Enqueue((job, index));
    }

    /// <summary>Draws the next queued picture (about 25 ms for a character, 60–120 ms for a level); false when none is
    /// left, nothing can render, or a level is being played (they wait for the menus).</summary>
    public static bool RenderNext()
    {
        if (Renderer == null || Runtime.ActiveScene?.Name == nameof(Scenes.MyGamePlay)) return false;
        (Job Job, int Index) next;
        lock (Gate)
        {
            if (Pending.Count == 0) return false;
            next = Pending.Dequeue();
            Done.Add(next);
        }
        var clock = System.Diagnostics.Stopwatch.StartNew();
        switch (next.Job)
        {
            case Job.Thumbnail:
            {
                var t = Thumbnail(next.Index).Texture;
                if (RenderCharacter(next.Index, t, closeUp: false)) { RoundCorners(t, 0.2f); t.Version++; }
                break;
            }
            case Job.Avatar:
            {
                var t = Avatar(next.Index).Texture;
                if (RenderCharacter(next.Index, t, closeUp: true)) { Circle(t); t.Version++; }
                break;
            }
            default:
            {
                var t = Level(next.Index).Texture;
                if (RenderLevel(next.Index, t))
                {
                    RoundCorners(t, 0.1f);
                    t.Version++;
                    Log.Info($"Portraits: level {next.Index + 1} picture drawn in {clock.Elapsed.TotalMilliseconds:0} ms (arena built in {BuildMs:0} ms).");
                }
                break;
            }
        }
        return true;
    }

    public static int PendingCount { get { lock (Gate) return Pending.Count; } }

    /// <summary>Forgets every picture and the queue (tests).</summary>
    internal static void ResetForTests()
    {
        lock (Gate)
        {
            ThumbnailSprites.Clear();
            AvatarSprites.Clear();
            LevelSprites.Clear();
            Pending.Clear();
            Done.Clear();
        }
    }

    /// <summary>Milliseconds the last level picture's arena took to build (the rest is drawing).</summary>
    public static double BuildMs { get; private set; }

    // ----- the scenes photographed -----

    private static bool RenderCharacter(int skin, Texture into, bool closeUp)
    {
        var scene = new Scene("Portrait");
        Camera cam;
        using (scene.BeginBuild())
        {
            var accent = CharacterSkins.Accent[skin];
            var sun = new SceneObject("Sun");
            sun.Transform.Rotation = Mathx.Euler(35, 25, 0);
            sun.AddComponent<SceneLighting>(l =>
            {
                l.Shadows = false;
                l.Fog = false;
                l.SkyTop = Color.Lerp(UITheme.Panel, accent, 0.55f);
                l.SkyHorizon = Color.Lerp(UITheme.Panel, accent, 0.18f);
                l.Ambient = new Color(0.5f, 0.5f, 0.56f);
            });
            var robot = Models.PlayerRobotDisplay(null, skin);
            // Turned a little to show its depth; it faces the camera, which looks along +Z.
            robot.Transform.Rotation = Mathx.Euler(0, 180 + 28, 0);
            var camObj = new SceneObject("Camera");
            cam = camObj.AddComponent<Camera>(c => c.FieldOfView = closeUp ? 24f : 30f);
            camObj.Transform.Rotation = Mathx.Euler(closeUp ? 4 : 6, 0, 0);
            camObj.Transform.Position = closeUp
                ? StageCameraFit.Fit(camObj.Transform.Rotation, 24f, 1f, new Vector4(-0.86f, -1.25f, 0.86f, 0.62f),
                                     new Vector3(-0.32f, 1.3f, -0.25f), new Vector3(0.32f, 1.9f, 0.25f))
                : StageCameraFit.Fit(camObj.Transform.Rotation, 30f, 1f, new Vector4(-0.9f, -1.1f, 0.9f, 0.86f),
                                     new Vector3(-0.45f, 0.5f, -0.35f), new Vector3(0.45f, 1.9f, 0.35f));
        }
        return Render(scene, cam, into);
    }

    private static bool RenderLevel(int level, Texture into)
    {
        var def = LevelTable.Get(level);
        var plan = ArenaLayout.Plan(def);
        var scene = new Scene("LevelPicture");
        Camera cam;
        using (scene.BeginBuild())
        {
            var sun = new SceneObject("Sun");
            var light = sun.AddComponent<SceneLighting>();
            ThemeTable.ApplyTo(light, ThemeTable.Get(plan.Theme).Light);
            // The renderer's shadow pass ends on the window's own framebuffer, which would take the picture's
            // drawing off the picture: pictures are drawn without shadows.
            light.Shadows = false;
            var sw = System.Diagnostics.Stopwatch.StartNew();
            var content = new PropArenaBuilder { MergeStatic = false }.Build("Arena", plan, Vector3.Zero);
            content.SceneObject.SetActive(true);
            BuildMs = sw.Elapsed.TotalMilliseconds;
            // From high above the player's start, looking across the arena toward the far side and the sky.
            var toCentre = -plan.PlayerStart;
            toCentre.Y = 0;
            var dir = toCentre.LengthSquared() > 1 ? Vector3.Normalize(toCentre) : Vector3.UnitZ;
            var camObj = new SceneObject("Camera");
            camObj.Transform.Position = plan.PlayerStart - dir * 14 + Mathx.Up * (14 + plan.Size * 0.12f);
            camObj.Transform.Rotation = Mathx.LookRotation(dir * plan.Size * 0.55f - camObj.Transform.Position + Mathx.Up * 2);
            cam = camObj.AddComponent<Camera>(c => c.FieldOfView = 42f);
            // The sun disc follows a camera in play; here it is placed once.
            var sunDisc = content.SceneObject.FindDeep("SunDisc");
            if (sunDisc != null)
            {
                var toSun = -Mathx.Normalized(light.Direction);
                sunDisc.Transform.Position = camObj.Transform.Position + toSun * ArenaSky.SunDistance;
                sunDisc.Transform.Rotation = Mathx.LookRotation(toSun, Mathx.Up);
                float side = 2f * ArenaSky.SunDistance * MathF.Tan(ThemeTable.Get(plan.Theme).SunDiscSize * 0.5f * Mathx.Deg2Rad);
                sunDisc.Transform.LocalScale = new Vector3(side);
            }
        }
        return Render(scene, cam, into);
    }

    private static bool Render(Scene scene, Camera cam, Texture into)
    {
        try
        {
            return Renderer?.Invoke(scene, cam, into) ?? false;
        }
        catch (Exception e)
        {
            // A picture that cannot be made leaves the stand-in; the screens still work.
            Log.Warning($"Portraits: {into.Name} could not be rendered ({e.GetType().Name}: {e.Message}).");
            return false;
        }
    }

    // ----- stand-ins and masks -----

    /// <summary>A top-down map of an arena's plan in its theme's colours (the stand-in of a level picture).</summary>
    internal static void PaintMap(Texture t, ArenaPlan plan)
    {
        var def = ThemeTable.Get(plan.Theme);
        TexturePainter.VerticalGradient(t, 0, 0, t.Width, t.Height, def.Light.SkyTop, def.Light.SkyHorizon);
        float s = MathF.Min(t.Width, t.Height) * 0.86f / (plan.Size + 2), cx = t.Width / 2f, cy = t.Height / 2f;
        foreach (var p in plan.Pieces)
        {
            var h = p.HalfFootprint;
            var c = p.Kind switch
            {
                ArenaPieceKind.Ground => def.GroundBase,
                ArenaPieceKind.Wall => def.WallColor,
                ArenaPieceKind.Building => def.Facades[0],
                ArenaPieceKind.Platform => def.WallColor * 0.9f,
                ArenaPieceKind.SpawnPad => Palette.EnemyBullet,
                _ => def.CrateWood,
            };
            TexturePainter.FillRect(t, (int)(cx + (p.Center.X - h.X) * s), (int)(cy - (p.Center.Z + h.Y) * s),
                                    Math.Max(1, (int)(h.X * 2 * s)), Math.Max(1, (int)(h.Y * 2 * s)), c);
        }
        TexturePainter.Circle(t, cx + plan.PlayerStart.X * s, cy - plan.PlayerStart.Z * s, 3f, Palette.PlayerAccent);
        RoundCorners(t, 0.1f);
    }

    /// <summary>Clears the alpha outside a rounded rectangle (radius a share of the shorter side).</summary>
    internal static void RoundCorners(Texture t, float radius)
    {
        float r = MathF.Min(t.Width, t.Height) * radius;
        for (int y = 0; y < t.Height; y++)
            for (int x = 0; x < t.Width; x++)
            {
                float d = TexturePainter.RoundRectSdf(x + 0.5f, y + 0.5f, t.Width / 2f, t.Height / 2f, t.Width / 2f, t.Height / 2f, r);
                Mask(t, x, y, Math.Clamp(0.5f - d, 0f, 1f));
            }
    }

    private static void Circle(Texture t)
    {
        for (int y = 0; y < t.Height; y++)
            for (int x = 0; x < t.Width; x++)
            {
                float d = TexturePainter.CircleSdf(x + 0.5f, y + 0.5f, t.Width / 2f, t.Height / 2f, t.Width / 2f - 1);
                Mask(t, x, y, Math.Clamp(0.5f - d, 0f, 1f));
            }
    }

    private static void Mask(Texture t, int x, int y, float keep)
    {
        int i = (y * t.Width + x) * 4 + 3;
        t.Pixels[i] = (byte)(t.Pixels[i] * keep + 0.5f);
    }
}
