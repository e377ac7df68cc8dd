using System.Numerics;
using Mechshift.Engine;

namespace Mechshift.Game.Content;

/// <summary>
/// The game's particle effects. Each factory builds an object in <c>Scene.Current</c> (under <c>parent</c> when
/// given) whose children carry <see cref="ParticleEffect"/>s. One-shot effects placed in the world
/// (<see cref="Explosion"/>, <see cref="ImpactSparks"/>, <see cref="LandingNova"/>, <see cref="HitEffect"/>) destroy
/// themselves when done unless <c>keep</c> is true (pooling, the showroom); replay a kept one with
/// <see cref="Replay"/>. Attached effects (<see cref="MuzzleFlash"/>, <see cref="BarrelSmoke"/>) wait for
/// <see cref="Replay"/> on each shot; <see cref="BulletGlow"/> plays while its bullet is active.
/// </summary>
public static class Effects
{
    private static readonly Color Orange = Color.Hex("#FF8A1F");
    private static readonly Color Fire = Color.Hex("#FFB347");
    private static readonly Color Flash = Color.Hex("#FFF6D8");
    public static readonly Color PlayerBullet = Color.Hex("#4FE3FF");
    public static readonly Color EnemyBullet = Color.Hex("#FF3B3B");

    /// <summary>An explosion: a bright flash for a frame or two, an orange fireball that grows and darkens into
    /// smoke, sparks and dark debris flung out with gravity, a quick ground ring; about 1 s (the smoke a little longer).
    /// <paramref name="scale"/> 1 suits a robot, 1.6 a tank. <paramref name="groundBelow"/> is how far the ground lies
    /// under <paramref name="position"/>: the ring and the debris's floor sit there and the blast rises from a body's
    /// height above it (0: the blast sits on the ground at the position).</summary>
    public static SceneObject Explosion(Vector3 position, float scale = 1f, Transform? parent = null, bool keep = false,
        float groundBelow = 0f)
    {
        var root = Root("Explosion", position, parent);
        // The blast's centre: a body's middle above the ground, never above the root.
        var centre = new Vector3(0, groundBelow > 0 ? MathF.Min(0, -groundBelow + 1f * scale) : 0, 0);
        var ground = new Vector3(0, -groundBelow + 0.05f, 0);
        Child(root, "Flash", p =>
        {
            OneShot(p, 0.05f, 2);
            p.Blend = BlendMode.Additive; p.Texture = EffectTextures.Glow;
            // Gone after a frame or two: a flash, not a glow.
            p.StartLifetime = new FloatRange(0.035f, 0.045f); p.StartSpeed = 0;
            p.StartSize = new FloatRange(6f * scale, 7f * scale); p.StartColor = Flash;
        }, centre);
        FlashGuard.Attach(root, "Flash");
        Child(root, "Core", p =>
        {
            OneShot(p, 0.05f, 1);
            p.Blend = BlendMode.Additive; p.Texture = EffectTextures.Star;
            p.StartLifetime = 0.14f; p.StartSpeed = 0; p.StartSize = 3.2f * scale; p.StartRotation = new FloatRange(0, 90);
            p.StartColor = Fire;
            p.SizeOverLife = ParticleCurve.Linear(0.7f, 1.5f);
            p.ColorOverLife = ParticleGradient.FadeOut();
        }, centre);
        Child(root, "Fireball", p =>
        {
            OneShot(p, 0.12f, 20);
            // Alpha, not additive: the fireball must read against bright sand and sky as well.
            p.Blend = BlendMode.Alpha; p.Texture = EffectTextures.Smoke;
            p.StartLifetime = new FloatRange(0.45f, 0.75f); p.StartSpeed = new FloatRange(1.8f * scale, 4.5f * scale);
            p.StartSize = new FloatRange(1.2f * scale, 2.1f * scale); p.Drag = 3f;
            p.StartRotation = new FloatRange(0, 360); p.AngularVelocity = new FloatRange(-90, 90);
            p.StartColor = new ColorRange(Fire, Orange);
            p.SizeOverLife = new ParticleCurve(new Vector2(0, 0.55f), new Vector2(0.3f, 1.25f), new Vector2(1, 1.6f));
            // White-hot, then orange, then soot: the fireball turns into the smoke.
            p.ColorOverLife = new ParticleGradient((0, Color.White), (0.35f, new Color(1, 0.55f, 0.25f, 0.95f)),
                (0.75f, new Color(0.3f, 0.16f, 0.1f, 0.7f)), (1, new Color(0.12f, 0.08f, 0.06f, 0)));
            p.ShapeRadius = 0.45f * scale;
        }, centre);
        Child(root, "Smoke", p =>
        {
            OneShot(p, 0.35f, 12);
            p.Blend = BlendMode.Alpha; p.Texture = EffectTextures.Smoke;
            p.StartLifetime = new FloatRange(1.0f, 1.5f); p.StartSpeed = new FloatRange(1f * scale, 2.6f * scale);
            p.StartSize = new FloatRange(1.3f * scale, 2.1f * scale); p.Drag = 2f; p.Gravity = new Vector3(0, 1.6f, 0);
            p.StartRotation = new FloatRange(0, 360); p.AngularVelocity = new FloatRange(-40, 40);
            // Lit warm by the fire at first, darkening to soot as it grows.
            p.StartColor = new ColorRange(new Color(0.5f, 0.4f, 0.33f, 0.85f), new Color(0.42f, 0.36f, 0.31f, 0.75f));
            p.SizeOverLife = new ParticleCurve(new Vector2(0, 0.5f), new Vector2(0.4f, 1.3f), new Vector2(1, 2.1f));
            p.ColorOverLife = new ParticleGradient((0, Color.White.WithAlpha(0)), (0.15f, Color.White),
                (0.5f, new Color(0.55f, 0.55f, 0.55f, 0.85f)), (1, new Color(0.3f, 0.3f, 0.3f, 0)));
            p.Shape = ParticleShape.Hemisphere; p.ShapeRadius = 0.6f * scale;
        }, centre);
        Child(root, "Sparks", p =>
        {
            OneShot(p, 0.1f, 30);
            p.Blend = BlendMode.Additive; p.Texture = EffectTextures.Spark; p.Facing = ParticleFacing.Stretched;
            p.StretchFactor = 0.06f;
            p.StartLifetime = new FloatRange(0.5f, 0.9f); p.StartSpeed = new FloatRange(7f * scale, 14f * scale);
            p.StartSize = new FloatRange(0.12f * scale, 0.2f * scale); p.Gravity = new Vector3(0, -14f, 0);
            p.StartColor = new ColorRange(Flash, Fire);
            p.ColorOverLife = new ParticleGradient((0, Color.White), (0.7f, Orange), (1, Orange.WithAlpha(0)));
            p.Shape = ParticleShape.Hemisphere;
        }, centre);
        Child(root, "Debris", p =>
        {
            OneShot(p, 0.05f, 16);
            p.Blend = BlendMode.Alpha; p.Texture = EffectTextures.Chunk;
            p.StartLifetime = new FloatRange(0.8f, 1.2f); p.StartSpeed = new FloatRange(5f * scale, 11f * scale);
            p.StartSize = new FloatRange(0.16f * scale, 0.38f * scale); p.Gravity = new Vector3(0, -18f, 0); p.Drag = 0.3f;
            p.StartRotation = new FloatRange(0, 360); p.AngularVelocity = new FloatRange(-720, 720);
            p.StartColor = new ColorRange(new Color(0.16f, 0.15f, 0.14f), new Color(0.38f, 0.33f, 0.28f));
            p.ColorOverLife = new ParticleGradient((0, Color.White), (0.85f, Color.White), (1, Color.White.WithAlpha(0)));
            p.Shape = ParticleShape.Hemisphere; p.ShapeRadius = 0.3f * scale;
        }, centre);
        Child(root, "GroundRing", p =>
        {
            OneShot(p, 0.05f, 1);
            p.Blend = BlendMode.Additive; p.Texture = EffectTextures.Ring; p.Facing = ParticleFacing.Horizontal;
            p.StartLifetime = 0.35f; p.StartSpeed = 0; p.StartSize = 1.5f * scale; p.StartColor = Fire;
            p.SizeOverLife = new ParticleCurve(new Vector2(0, 0.3f), new Vector2(0.4f, 3.6f), new Vector2(1, 5f));
            p.ColorOverLife = ParticleGradient.FadeOut();
        }, ground);
        Child(root, "GroundDust", p =>
        {
            OneShot(p, 0.05f, 10);
            p.Blend = BlendMode.Alpha; p.Texture = EffectTextures.Dust;
            p.StartLifetime = new FloatRange(0.6f, 0.9f); p.StartSpeed = new FloatRange(4f * scale, 7f * scale); p.Drag = 3.5f;
            p.StartSize = new FloatRange(0.9f * scale, 1.4f * scale); p.Shape = ParticleShape.Ring; p.ShapeRadius = 0.6f * scale;
            p.StartColor = new Color(0.55f, 0.5f, 0.44f, 0.6f);
            p.SizeOverLife = ParticleCurve.Linear(0.6f, 1.8f);
            p.ColorOverLife = ParticleGradient.FadeOut();
        }, ground + new Vector3(0, 0.2f, 0));
        return Finish(root, keep, 1.6f);
    }

    /// <summary>Muzzle flash, 2–3 frames, star-shaped and bright; put it under a muzzle point facing +Z and call
    /// <see cref="Replay"/> on each shot.</summary>
    public static SceneObject MuzzleFlash(Transform? parent = null, Color? tint = null)
    {
        var root = Root("MuzzleFlash", Vector3.Zero, parent);
        var c = tint ?? Flash;
        Child(root, "Star", p =>
        {
            OneShot(p, 0.05f, 1);
            p.PlayOnActivated = false;
            p.Blend = BlendMode.Additive; p.Texture = EffectTextures.Star; p.Space = ParticleSpace.Local;
            p.StartLifetime = 0.05f; p.StartSpeed = 0; p.StartSize = new FloatRange(0.5f, 0.7f);
            p.StartRotation = new FloatRange(0, 90); p.StartColor = c;
        });
        Child(root, "Cone", p =>
        {
            OneShot(p, 0.05f, 5);
            p.PlayOnActivated = false;
            p.Blend = BlendMode.Additive; p.Texture = EffectTextures.Spark; p.Facing = ParticleFacing.Stretched;
            p.StartLifetime = new FloatRange(0.04f, 0.06f); p.StartSpeed = new FloatRange(10, 16);
            p.StretchFactor = 0.04f; p.StartSize = 0.12f;
            p.Shape = ParticleShape.Cone; p.ConeAngle = 12f; p.StartColor = new ColorRange(c, Fire);
        });
        return root;
    }

    /// <summary>Shot tracers: nothing of its own; the shooter moves it to a muzzle, aims it and emits one bright streak
    /// per shot, which flies along the shot and dies where the shot was aimed.</summary>
    public static ParticleEffect ShotTracers(Transform? parent, Color color)
    {
        var root = Root("ShotTracers", Vector3.Zero, parent);
        return root.AddComponent<ParticleEffect>(p =>
        {
            p.Loop = false; p.PlayOnActivated = false; p.RateOverTime = 0; p.MaxParticles = 96;
            p.Blend = BlendMode.Additive; p.Texture = EffectTextures.Spark; p.Facing = ParticleFacing.Stretched;
            p.Space = ParticleSpace.World; p.Shape = ParticleShape.Cone; p.ConeAngle = 0f; p.ShapeRadius = 0f;
            p.StartSize = 0.11f; p.StretchFactor = 0.035f; p.StartSpeed = 180f; p.StartLifetime = 0.2f;
            p.StartColor = new ColorRange(Color.White, color);
        });
    }

    /// <summary>A few grey puffs drifting up from a barrel after a shot; call <see cref="Replay"/> on each shot.</summary>
    public static SceneObject BarrelSmoke(Transform? parent = null)
    {
        var root = Root("BarrelSmoke", Vector3.Zero, parent);
        Child(root, "Puffs", p =>
        {
            OneShot(p, 0.25f, 2);
            p.PlayOnActivated = false;
            p.RateOverTime = 16;
            p.Blend = BlendMode.Alpha; p.Texture = EffectTextures.Smoke;
            p.StartLifetime = new FloatRange(0.6f, 1.0f); p.StartSpeed = new FloatRange(0.4f, 0.9f);
            p.StartSize = new FloatRange(0.25f, 0.4f); p.Gravity = new Vector3(0, 0.8f, 0); p.Drag = 1.5f;
            p.Shape = ParticleShape.Cone; p.ConeAngle = 20;
            p.StartRotation = new FloatRange(0, 360); p.AngularVelocity = new FloatRange(-60, 60);
            p.StartColor = new Color(0.75f, 0.75f, 0.75f, 0.55f);
            p.SizeOverLife = ParticleCurve.Linear(0.7f, 2.2f);
            p.ColorOverLife = ParticleGradient.FadeOut();
        });
        return root;
    }

    /// <summary>A bullet's glow and short trail in the bullet's colour; plays while the bullet is active.</summary>
    public static SceneObject BulletGlow(Transform? parent, Color color)
    {
        var root = Root("BulletGlow", Vector3.Zero, parent);
        Child(root, "Glow", p =>
        {
            p.Loop = true; p.Duration = 1; p.RateOverTime = 30; p.MaxParticles = 8;
            p.Blend = BlendMode.Additive; p.Texture = EffectTextures.Glow; p.Space = ParticleSpace.Local;
            p.StartLifetime = 0.12f; p.StartSpeed = 0; p.StartSize = new FloatRange(0.5f, 0.6f);
            p.StartColor = color.WithAlpha(0.8f);
            p.Bursts.Add(new ParticleBurst(0, 2));
        });
        Child(root, "Trail", p =>
        {
            p.Loop = true; p.Duration = 1; p.RateOverTime = 0; p.RateOverDistance = 6; p.MaxParticles = 40;
            p.Blend = BlendMode.Additive; p.Texture = EffectTextures.Glow;
            p.StartLifetime = 0.15f; p.StartSpeed = 0; p.StartSize = 0.28f;
            p.StartColor = color.WithAlpha(0.7f);
            p.SizeOverLife = ParticleCurve.Linear(1, 0.2f);
            p.ColorOverLife = ParticleGradient.FadeOut();
        });
        return root;
    }

    /// <summary>Impact of a bullet: a small burst of sparks along <paramref name="normal"/> and a puff.</summary>
    public static SceneObject ImpactSparks(Vector3 position, Vector3 normal, Color? tint = null, Transform? parent = null,
        bool keep = false)
    {
        var root = Root("ImpactSparks", position, parent);
        if (normal.LengthSquared() > 1e-6f) root.Transform.Rotation = Mathx.LookRotation(Vector3.Normalize(normal));
        var c = tint ?? Fire;
        Child(root, "Sparks", p =>
        {
            OneShot(p, 0.05f, 10);
            p.Blend = BlendMode.Additive; p.Texture = EffectTextures.Spark; p.Facing = ParticleFacing.Stretched;
            p.StretchFactor = 0.05f;
            p.StartLifetime = new FloatRange(0.15f, 0.35f); p.StartSpeed = new FloatRange(3, 7);
            p.StartSize = 0.08f; p.Gravity = new Vector3(0, -9.81f, 0);
            p.Shape = ParticleShape.Cone; p.ConeAngle = 55; p.StartColor = new ColorRange(Flash, c);
            p.ColorOverLife = ParticleGradient.FadeOut();
        });
        Child(root, "Puff", p =>
        {
            OneShot(p, 0.05f, 2);
            p.Blend = BlendMode.Alpha; p.Texture = EffectTextures.Smoke;
            p.StartLifetime = new FloatRange(0.3f, 0.45f); p.StartSpeed = new FloatRange(0.3f, 0.8f);
            p.StartSize = new FloatRange(0.3f, 0.45f); p.Shape = ParticleShape.Cone; p.ConeAngle = 30;
            p.StartColor = new Color(0.7f, 0.68f, 0.64f, 0.6f);
            p.SizeOverLife = ParticleCurve.Linear(0.8f, 1.8f);
            p.ColorOverLife = ParticleGradient.FadeOut();
        });
        return Finish(root, keep, 0.6f);
    }

    /// <summary>Landing nova: a flat ring expanding on the ground with a few dust puffs.</summary>
    public static SceneObject LandingNova(Vector3 position, Transform? parent = null, bool keep = false)
    {
        var root = Root("LandingNova", position, parent);
        Child(root, "Ring", p =>
        {
            OneShot(p, 0.1f, 1);
            p.Blend = BlendMode.Additive; p.Texture = EffectTextures.Ring; p.Facing = ParticleFacing.Horizontal;
            p.StartLifetime = 0.5f; p.StartSpeed = 0; p.StartSize = 0.6f; p.StartColor = PlayerBullet;
            p.SizeOverLife = new ParticleCurve(new Vector2(0, 0.4f), new Vector2(0.5f, 4f), new Vector2(1, 5.5f));
            p.ColorOverLife = ParticleGradient.FadeOut();
        }, new Vector3(0, 0.05f, 0));
        Child(root, "Dust", p =>
        {
            OneShot(p, 0.1f, 12);
            p.Blend = BlendMode.Alpha; p.Texture = EffectTextures.Smoke;
            p.StartLifetime = new FloatRange(0.4f, 0.6f); p.StartSpeed = new FloatRange(2.5f, 4f); p.Drag = 4;
            p.StartSize = new FloatRange(0.4f, 0.6f); p.Shape = ParticleShape.Ring; p.ShapeRadius = 0.4f;
            p.StartColor = new Color(0.78f, 0.74f, 0.66f, 0.55f);
            p.SizeOverLife = ParticleCurve.Linear(0.6f, 1.6f);
            p.ColorOverLife = ParticleGradient.FadeOut();
        }, new Vector3(0, 0.2f, 0));
        return Finish(root, keep, 0.8f);
    }

    /// <summary>A hit on a body: a white star flash and a handful of short sparks (readable without colour).</summary>
    public static SceneObject HitEffect(Vector3 position, Transform? parent = null, bool keep = false)
    {
        var root = Root("HitEffect", position, parent);
        Child(root, "Flash", p =>
        {
            OneShot(p, 0.05f, 1);
            p.Blend = BlendMode.Additive; p.Texture = EffectTextures.Star;
            p.StartLifetime = 0.12f; p.StartSpeed = 0; p.StartSize = 1.1f; p.StartRotation = new FloatRange(0, 90);
            p.StartColor = Color.White;
            p.SizeOverLife = ParticleCurve.Linear(0.6f, 1.3f);
            p.ColorOverLife = ParticleGradient.FadeOut();
        });
        Child(root, "Sparks", p =>
        {
            OneShot(p, 0.05f, 8);
            p.Blend = BlendMode.Additive; p.Texture = EffectTextures.Spark; p.Facing = ParticleFacing.Stretched;
            p.StartLifetime = new FloatRange(0.12f, 0.25f); p.StartSpeed = new FloatRange(4, 8);
            p.StartSize = 0.09f; p.StretchFactor = 0.04f; p.StartColor = Color.White;
            p.ColorOverLife = ParticleGradient.FadeOut();
        });
        return Finish(root, keep, 0.5f);
    }

    /// <summary>A bullet on metal or a hard wall: a hot white pin-prick and a spray of sparks bouncing
    /// off along the normal (+Z), falling with gravity. Kept for a pool: replay it with <see cref="Replay"/>.</summary>
    public static SceneObject MetalImpact(Transform? parent = null)
    {
        var root = Root("MetalImpact", Vector3.Zero, parent);
        Child(root, "Flash", p =>
        {
            OneShot(p, 0.05f, 1);
            p.PlayOnActivated = false;
            p.Blend = BlendMode.Additive; p.Texture = EffectTextures.Star;
            p.StartLifetime = 0.07f; p.StartSpeed = 0; p.StartSize = new FloatRange(0.8f, 1.1f);
            p.StartRotation = new FloatRange(0, 90); p.StartColor = Flash;
        });
        Child(root, "Sparks", p =>
        {
            OneShot(p, 0.05f, 18);
            p.PlayOnActivated = false;
            p.Blend = BlendMode.Additive; p.Texture = EffectTextures.Spark; p.Facing = ParticleFacing.Stretched;
            p.StretchFactor = 0.06f;
            p.StartLifetime = new FloatRange(0.25f, 0.5f); p.StartSpeed = new FloatRange(5, 12);
            p.StartSize = 0.1f; p.Gravity = new Vector3(0, -12f, 0);
            p.Shape = ParticleShape.Cone; p.ConeAngle = 60; p.StartColor = new ColorRange(Flash, Fire);
            p.ColorOverLife = new ParticleGradient((0, Color.White), (0.6f, Orange), (1, Orange.WithAlpha(0)));
        });
        return root;
    }

    /// <summary>A bullet into the ground or a wall: a plume of dust in the surface's colour (set
    /// <see cref="ParticleEffect.StartColor"/> of "Dust" before each replay) and grit thrown up that falls back.</summary>
    public static SceneObject GroundImpact(Transform? parent = null)
    {
        var root = Root("GroundImpact", Vector3.Zero, parent);
        Child(root, "Dust", p =>
        {
            OneShot(p, 0.05f, 4);
            p.PlayOnActivated = false;
            p.Blend = BlendMode.Alpha; p.Texture = EffectTextures.Dust;
            p.StartLifetime = new FloatRange(0.5f, 0.8f); p.StartSpeed = new FloatRange(1.2f, 3.4f); p.Drag = 3f;
            p.StartSize = new FloatRange(0.6f, 0.9f); p.Gravity = new Vector3(0, 0.4f, 0);
            p.Shape = ParticleShape.Cone; p.ConeAngle = 30;
            p.StartRotation = new FloatRange(0, 360); p.AngularVelocity = new FloatRange(-50, 50);
            p.StartColor = DustOf(SurfaceKind.Concrete);
            p.SizeOverLife = ParticleCurve.Linear(0.5f, 2.2f);
            p.ColorOverLife = ParticleGradient.FadeOut();
        });
        Child(root, "Grit", p =>
        {
            OneShot(p, 0.05f, 9);
            p.PlayOnActivated = false;
            p.Blend = BlendMode.Alpha; p.Texture = EffectTextures.Chunk;
            p.StartLifetime = new FloatRange(0.4f, 0.7f); p.StartSpeed = new FloatRange(3f, 6.5f);
            p.StartSize = new FloatRange(0.07f, 0.13f); p.Gravity = new Vector3(0, -14f, 0);
            p.Shape = ParticleShape.Cone; p.ConeAngle = 35;
            p.StartRotation = new FloatRange(0, 360); p.AngularVelocity = new FloatRange(-500, 500);
            p.StartColor = new ColorRange(new Color(0.2f, 0.18f, 0.16f), new Color(0.36f, 0.32f, 0.27f));
        });
        return root;
    }

    /// <summary>The colour of the dust a surface throws up (bullets, feet, tyres): a shade darker than the surface, so
    /// it reads against it.</summary>
    public static Color DustOf(SurfaceKind kind) => kind switch
    {
        SurfaceKind.Sand => new Color(0.76f, 0.64f, 0.45f, 0.8f),
        SurfaceKind.Grass => new Color(0.46f, 0.38f, 0.26f, 0.75f),
        SurfaceKind.Metal => new Color(0.55f, 0.55f, 0.58f, 0.5f),
        _ => new Color(0.6f, 0.58f, 0.55f, 0.75f),
    };

    /// <summary>A footfall's dust: a few low puffs spreading round the foot (tint "Puffs" as
    /// <see cref="GroundImpact"/>'s dust).</summary>
    public static SceneObject StepDust(Transform? parent = null)
    {
        var root = Root("StepDust", Vector3.Zero, parent);
        Child(root, "Puffs", p =>
        {
            OneShot(p, 0.05f, 6);
            p.PlayOnActivated = false;
            p.Blend = BlendMode.Alpha; p.Texture = EffectTextures.Dust;
            p.StartLifetime = new FloatRange(0.45f, 0.75f); p.StartSpeed = new FloatRange(0.8f, 1.6f); p.Drag = 3f;
            p.StartSize = new FloatRange(0.4f, 0.6f); p.Shape = ParticleShape.Ring; p.ShapeRadius = 0.15f;
            p.Gravity = new Vector3(0, 0.6f, 0);
            p.StartColor = DustOf(SurfaceKind.Concrete);
            p.SizeOverLife = ParticleCurve.Linear(0.7f, 1.8f);
            p.ColorOverLife = ParticleGradient.FadeOut();
        }, new Vector3(0, 0.06f, 0));
        return root;
    }

    /// <summary>The car's exhaust: a thin grey stream out of the pipe (along +Z of the parent), thicker with the
    /// throttle (the car sets <see cref="ParticleEffect.RateOverTime"/>).</summary>
    public static ParticleEffect Exhaust(Transform parent)
    {
        var o = new SceneObject("Exhaust", parent);
        return o.AddComponent<ParticleEffect>(p =>
        {
            p.Loop = true; p.Duration = 1; p.RateOverTime = 8; p.MaxParticles = 40;
            p.Blend = BlendMode.Alpha; p.Texture = EffectTextures.Smoke;
            p.StartLifetime = new FloatRange(0.5f, 0.8f); p.StartSpeed = new FloatRange(0.8f, 1.6f); p.Drag = 1.5f;
            p.StartSize = new FloatRange(0.16f, 0.26f); p.Gravity = new Vector3(0, 0.9f, 0);
            p.Shape = ParticleShape.Cone; p.ConeAngle = 12;
            p.StartRotation = new FloatRange(0, 360); p.AngularVelocity = new FloatRange(-80, 80);
            p.StartColor = new Color(0.28f, 0.28f, 0.3f, 0.55f);
            p.SizeOverLife = ParticleCurve.Linear(0.6f, 3.5f);
            p.ColorOverLife = ParticleGradient.FadeOut();
        });
    }

    /// <summary>Tyre smoke where a wheel skids: emit one puff at a time from wherever it is moved.</summary>
    public static ParticleEffect SkidSmoke(Transform? parent = null)
    {
        var root = Root("SkidSmoke", Vector3.Zero, parent);
        return root.AddComponent<ParticleEffect>(p =>
        {
            p.Loop = false; p.PlayOnActivated = false; p.RateOverTime = 0; p.MaxParticles = 48;
            p.Blend = BlendMode.Alpha; p.Texture = EffectTextures.Smoke; p.Space = ParticleSpace.World;
            p.StartLifetime = new FloatRange(0.8f, 1.3f); p.StartSpeed = new FloatRange(0.3f, 0.8f); p.Drag = 1.5f;
            p.StartSize = new FloatRange(0.7f, 1.0f); p.Gravity = new Vector3(0, 0.7f, 0); p.ShapeRadius = 0.15f;
            p.StartRotation = new FloatRange(0, 360); p.AngularVelocity = new FloatRange(-60, 60);
            p.StartColor = new Color(0.93f, 0.93f, 0.95f, 0.6f);
            p.SizeOverLife = ParticleCurve.Linear(0.6f, 2.4f);
            p.ColorOverLife = ParticleGradient.FadeOut();
        });
    }

    /// <summary>A form changing: arcs of blue-white sparks crawling over the body for the second it takes, a flash
    /// ring at its feet as it starts and a burst as it ends. Put it under the transformation model: it plays each
    /// time the model is shown.</summary>
    public static SceneObject TransformSparks(Transform parent, float seconds = 1f)
    {
        var root = Root("TransformSparks", Vector3.Zero, parent);
        var arc = Color.Hex("#BFF4FF");
        Child(root, "Arcs", p =>
        {
            p.Loop = false; p.Duration = seconds * 0.9f; p.RateOverTime = 70; p.MaxParticles = 64;
            p.RateCurve = new ParticleCurve(new Vector2(0, 1.4f), new Vector2(0.5f, 0.7f), new Vector2(1, 1.2f));
            p.Blend = BlendMode.Additive; p.Texture = EffectTextures.Spark; p.Facing = ParticleFacing.Stretched;
            p.StretchFactor = 0.05f;
            p.StartLifetime = new FloatRange(0.12f, 0.3f); p.StartSpeed = new FloatRange(3, 8);
            p.StartSize = 0.07f; p.Gravity = new Vector3(0, -9.81f, 0);
            p.Shape = ParticleShape.Sphere; p.ShapeRadius = 0.9f;
            p.StartColor = new ColorRange(Color.White, arc);
            p.ColorOverLife = new ParticleGradient((0, Color.White), (0.6f, PlayerBullet), (1, PlayerBullet.WithAlpha(0)));
        }, new Vector3(0, 1f, 0));
        Child(root, "Glints", p =>
        {
            p.Loop = false; p.Duration = seconds * 0.9f; p.RateOverTime = 14; p.MaxParticles = 16;
            p.Blend = BlendMode.Additive; p.Texture = EffectTextures.Star;
            p.StartLifetime = new FloatRange(0.06f, 0.1f); p.StartSpeed = 0;
            p.StartSize = new FloatRange(0.35f, 0.6f); p.StartRotation = new FloatRange(0, 90);
            p.Shape = ParticleShape.Sphere; p.ShapeRadius = 0.8f; p.StartColor = arc;
        }, new Vector3(0, 1f, 0));
        Child(root, "Ring", p =>
        {
            OneShot(p, 0.05f, 1);
            p.Blend = BlendMode.Additive; p.Texture = EffectTextures.Ring; p.Facing = ParticleFacing.Horizontal;
            p.StartLifetime = 0.45f; p.StartSpeed = 0; p.StartSize = 0.8f; p.StartColor = PlayerBullet;
            p.SizeOverLife = new ParticleCurve(new Vector2(0, 0.5f), new Vector2(1, 4.5f));
            p.ColorOverLife = ParticleGradient.FadeOut();
        }, new Vector3(0, 0.05f, 0));
        Child(root, "Burst", p =>
        {
            p.Loop = false; p.Duration = seconds; p.RateOverTime = 0; p.MaxParticles = 48;
            p.Bursts.Add(new ParticleBurst(seconds * 0.7f, 28));
            p.Blend = BlendMode.Additive; p.Texture = EffectTextures.Spark; p.Facing = ParticleFacing.Stretched;
            p.StretchFactor = 0.05f;
            p.StartLifetime = new FloatRange(0.25f, 0.5f); p.StartSpeed = new FloatRange(5, 10);
            p.StartSize = 0.09f; p.Gravity = new Vector3(0, -12f, 0);
            p.Shape = ParticleShape.Hemisphere; p.ShapeRadius = 0.5f;
            p.StartColor = new ColorRange(Color.White, arc);
            p.ColorOverLife = ParticleGradient.FadeOut();
        }, new Vector3(0, 0.8f, 0));
        return root;
    }

    /// <summary>Restarts every particle effect under <paramref name="root"/> (muzzle flashes, kept one-shots).</summary>
    public static void Replay(SceneObject root)
    {
        if (!root.ActiveInHierarchy) return;
        foreach (var p in root.GetComponentsInChildren<ParticleEffect>()) p.Play();
    }

    /// <summary>True while any effect under <paramref name="root"/> still shows particles or emits.</summary>
    public static bool IsAlive(SceneObject root)
    {
        foreach (var p in root.GetComponentsInChildren<ParticleEffect>(true))
            if (p.IsShowing) return true;
        return false;
    }

    private static SceneObject Root(string name, Vector3 position, Transform? parent)
    {
        var o = new SceneObject(name, null, parent);
        o.Transform.LocalPosition = position;
        return o;
    }

    private static void Child(SceneObject root, string name, Action<ParticleEffect> setup, Vector3 offset = default)
    {
        var o = new SceneObject(name, root.Transform);
        o.Transform.LocalPosition = offset;
        o.AddComponent(setup);
    }

    private static void OneShot(ParticleEffect p, float duration, int burst)
    {
        p.Loop = false;
        p.Duration = duration;
        p.RateOverTime = 0;
        p.MaxParticles = Math.Max(burst, 8) * 2;
        p.Bursts.Add(new ParticleBurst(0, burst));
    }

    private static SceneObject Finish(SceneObject root, bool keep, float seconds)
    {
        if (!keep) SceneObject.Destroy(root, seconds);
        return root;
    }
}
