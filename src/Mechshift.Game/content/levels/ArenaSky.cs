using System.Numerics;
using Mechshift.Engine;

namespace Mechshift.Game.Content.Levels;

/// <summary>
/// The sky over an arena, on top of the renderer's gradient: low-poly clouds (unlit, lit tops and shaded bottoms
/// from their vertex colours) drifting nowhere at 55–85 units up, and a sun disc with a soft halo that keeps to the
/// sun's direction from wherever the camera is. Both are marked as outside the fog (their emission would also bring
/// them through it).
/// </summary>
public static class ArenaSky
{
    /// <summary>Distance of the sun disc from the camera: beyond the backdrop, inside the camera's far plane.</summary>
    public const float SunDistance = 330f;

    public static SceneObject Build(Transform parent, ArenaPlan plan)
    {
        var def = ThemeTable.Get(plan.Theme);
        var root = new SceneObject("Sky", parent);
        var rng = SeededRandom.Create(plan.Seed * 17 + 3);
        float spread = plan.Size / 2 + 160;
        var b = new MeshBuilder();
        for (int i = 0; i < def.Clouds; i++)
        {
            // Spread round the arena, a few overhead.
            float a = MathF.Tau * (i + (float)rng.NextDouble() * 0.7f) / def.Clouds;
            float r = (i % 3 == 0 ? 0.25f : 0.55f + 0.4f * (float)rng.NextDouble()) * spread;
            var at = new Vector3(MathF.Cos(a) * r, 55 + (float)rng.NextDouble() * 30, MathF.Sin(a) * r);
            Cloud(b, at, 10 + (float)rng.NextDouble() * 10, def, rng);
        }
        var clouds = new SceneObject("Clouds", root.Transform);
        var mr = clouds.AddComponent<MeshRenderer>();
        mr.Mesh = b.ToMesh("Clouds " + plan.Theme);
        mr.SharedMaterials = new[] { CloudMaterial(def) };
        mr.CastShadows = false;
        mr.ReceiveShadows = false;

        var sun = new SceneObject("SunDisc", root.Transform);
        var sr = sun.AddComponent<MeshRenderer>();
        sr.Mesh = SunQuad;
        sr.SharedMaterials = new[] { SunMaterial(def) };
        sr.CastShadows = false;
        sr.ReceiveShadows = false;
        sun.AddComponent<SunDisc>().Size = def.SunDiscSize;
        return root;
    }

    private static void Cloud(MeshBuilder b, Vector3 at, float size, ThemeDef def, Random rng)
    {
        // Darker toward the bottom of the cloud: its vertex colours go from the shade colour up to white (the
        // material carries the lit colour).
        float darkest = MathF.Min(def.CloudShade.R / MathF.Max(0.01f, def.CloudLit.R), 1f);
        b.Occlusion = new GroundOcclusion(at.Y - size * 0.15f, size * 0.5f, darkest);
        int puffs = 3 + rng.Next(3);
        for (int k = 0; k < puffs; k++)
        {
            float x = (k - (puffs - 1) / 2f) * size * 0.42f + ((float)rng.NextDouble() - 0.5f) * size * 0.2f;
            float z = ((float)rng.NextDouble() - 0.5f) * size * 0.5f;
            float r = size * (0.32f + 0.18f * (float)rng.NextDouble()) * (k == puffs / 2 ? 1.3f : 1f);
            using (b.Push(at + new Vector3(x, r * 0.25f, z), new Vector3(0, (float)rng.NextDouble() * 360, 0), new Vector3(r, r * 0.62f, r)))
                b.Sphere(Vector3.Zero, 1f, 6, 3);
        }
        b.Occlusion = null;
    }

    private static Material CloudMaterial(ThemeDef d) => Kit.Mat("Clouds|" + d.Theme, () => new Material("Clouds", d.CloudLit)
    {
        Unlit = true,
        Emission = d.CloudLit * 0.35f,
        CastsShadows = false,
        Fog = false,
    });

    private static Material SunMaterial(ThemeDef d) => Kit.Mat("Sun|" + d.Theme, () => new Material("Sun", d.SunDisc, SunTexture)
    {
        Unlit = true,
        Emission = d.SunDisc,
        Blend = BlendMode.Alpha,
        CastsShadows = false,
        Fog = false,
    });

    private static Mesh? _quad;

    /// <summary>A unit quad facing −Z (toward a camera looking along +Z at it), centred on its origin.</summary>
    private static Mesh SunQuad => _quad ??= MakeQuad();

    private static Mesh MakeQuad()
    {
        var b = new MeshBuilder();
        b.Quad(new Vector3(-0.5f, -0.5f, 0), new Vector3(0.5f, -0.5f, 0), new Vector3(0.5f, 0.5f, 0), new Vector3(-0.5f, 0.5f, 0),
               new Vector2(0, 1), new Vector2(1, 1), new Vector2(1, 0), new Vector2(0, 0), -Vector3.UnitZ);
        return b.ToMesh("SunQuad");
    }

    private static Texture? _sunTexture;

    /// <summary>A white disc with a soft halo in its alpha (the material's colour tints it).</summary>
    public static Texture SunTexture => _sunTexture ??= PaintSun();

    private static Texture PaintSun()
    {
        var t = new Texture("Sun", 128, 128) { Repeat = false };
        for (int y = 0; y < 128; y++)
            for (int x = 0; x < 128; x++)
            {
                float d = MathF.Sqrt((x + 0.5f - 64) * (x + 0.5f - 64) + (y + 0.5f - 64) * (y + 0.5f - 64)) / 64f;
                // Core disc to 0.36 of the radius with a one-pixel soft edge, then a halo falling off to nothing.
                float core = Math.Clamp((0.36f - d) * 64f + 0.5f, 0f, 1f);
                float halo = MathF.Pow(Math.Clamp(1f - d, 0f, 1f), 2.2f) * 0.55f;
                float a = MathF.Max(core, halo);
                t.SetPixel(x, y, new Color(1, 1, 1, a));
            }
        t.Version++;
        return t;
    }
}

/// <summary>Keeps the sun disc toward the sun from the drawing camera, facing it, at <see cref="ArenaSky.SunDistance"/>.
/// Drawing only: nothing in play reads it.</summary>
public sealed class SunDisc : Component
{
    /// <summary>Angular diameter of the halo in degrees (the disc is a third of it).</summary>
    public float Size = 9f;

    private SceneLighting? _light;

    protected override void OnLateFrame()
    {
        var cam = Camera.Main;
        if (_light == null || !_light.IsActiveAndEnabled) _light = SceneObject.Scene?.FindObjectOfType<SceneLighting>();
        var light = _light;
        if (cam == null || light == null) return;
        var toSun = -Mathx.Normalized(light.Direction);
        var pos = cam.Transform.Position + toSun * ArenaSky.SunDistance;
        float side = 2f * ArenaSky.SunDistance * MathF.Tan(Size * 0.5f * Mathx.Deg2Rad);
        if (Vector3.DistanceSquared(Transform.Position, pos) < 1e-4f && MathF.Abs(Transform.LocalScale.X - side) < 1e-3f) return;
        Transform.Position = pos;
        // The quad faces −Z: turn its −Z toward the camera.
        Transform.Rotation = Mathx.LookRotation(toSun, MathF.Abs(toSun.Y) > 0.99f ? Vector3.UnitZ : Mathx.Up);
        Transform.LocalScale = new Vector3(side);
    }
}
