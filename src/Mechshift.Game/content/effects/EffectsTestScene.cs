/*
 * Build assembles a row of targets, a camera with the gun model, and one reusable set of effects,
 * then hands them all to an EffectsBench through its public fields. From then on the bench polls
 * the keys each frame and plays effects on those shared instances. A shot runs from Shoot to Fire,
 * for flash, tracer and sound, and then to Impact at a fixed point on the target. The order of the
 * targets array ties the two classes together, because keys and footfall surfaces are picked by
 * index.
 */
using System.Numerics;
using Mechshift.Engine;

namespace Mechshift.Game.Content;

/// <summary>
/// A development scene for the combat effects, seen over the first-person gun: a metal container, a concrete wall,
/// concrete, sand and grass ground and an enemy robot in a row. Keys: 1 metal, 2 wall, 3 concrete, 4 sand, 5 grass
/// (a shot and its impact), 6 a hit on the enemy, 7 the enemy's death (break-apart, explosion, scorch; it stands
/// again after 3 s), 8 footfall dust in front of each target, 0 every impact at once, Space fire at the target in turn.
/// </summary>
public static class EffectsTestScene
{
    [SceneBuilder("EffectsTest", Development = true)]
    public static void Build(Scene _)
    {
        Mechshift.Engine.Time.Scale = 1f;
        var sun = new SceneObject("Sun");
        sun.Transform.Rotation = Mathx.Euler(50, 35, 0);
        sun.AddComponent<SceneLighting>(l => l.ShadowExtent = 30f);
        WorldEffects.Create();

        var ground = Props.Ground(null, GroundKind.Concrete, 60, 60);
        // The box is 1 thick and centred 0.5 down, so its top lies at y = 0, the height the
        // targets stand on.
        Solid(ground, new Vector3(0, -0.5f, 0), new Vector3(60, 1, 60));
        // The bench exists before its targets do; its fields stay null or empty until the end of
        // this method fills them.
        var bench = new SceneObject("EffectsBench").AddComponent<EffectsBench>();

        // Left to right, 9 to 11 units ahead of the gun.
        var metal = MetalBox(1.6f);
        metal.Transform.Position = new Vector3(-4.5f, 0, 10);
        metal.AddComponent<Surface>().kind = SurfaceKind.Metal;
        Solid(metal, new Vector3(0, 0.8f, 0), new Vector3(1.6f, 1.6f, 1.6f));
        var wall = Props.Wall(null, 3f, 2.4f, 0.5f);
        wall.Transform.Position = new Vector3(-1.6f, 0, 10.5f);
        Solid(wall, new Vector3(0, 1.2f, 0), new Vector3(3, 2.4f, 0.5f));
        var sand = Patch(GroundKind.Sand, SurfaceKind.Sand, new Vector3(2.2f, 0, 9));
        var grass = Patch(GroundKind.Grass, SurfaceKind.Grass, new Vector3(5.2f, 0, 9));
        var enemy = Models.EnemyRobot(null, EnemyRobotKind.Shooter);
        enemy.Transform.Position = new Vector3(8.5f, 0, 11);
        enemy.Transform.Rotation = Mathx.Euler(0, 200, 0);

        var cam = new SceneObject("Camera");
        cam.Transform.Position = new Vector3(1.5f, 1.7f, -1.5f);
        cam.Transform.Rotation = Mathx.LookRotation(new Vector3(2f, 0.6f, 10) - cam.Transform.Position);
        cam.AddComponent<Camera>().FieldOfView = 60;
        var arms = Models.AimModel(cam.Transform);
        arms.Transform.LocalPosition = new Vector3(0.2f, -0.2f, 0.45f);
        // The muzzle is looked up by name and must exist in the aim model, since flash, tracer and
        // shot direction start from it.
        var muzzle = arms.FindDeep("Muzzle.0")!.Transform;

        bench.muzzle = muzzle;
        bench.flash = Effects.MuzzleFlash(muzzle, Effects.PlayerBullet);
        bench.tracers = Effects.ShotTracers(null, Effects.PlayerBullet);
        bench.enemy = enemy;
        bench.hit = Effects.HitEffect(Vector3.Zero, keep: true);
        // The bench keeps this one instance and replays it on demand, so its particle systems must
        // not start by themselves on activation.
        foreach (var p in bench.hit.GetComponentsInChildren<ParticleEffect>()) p.PlayOnActivated = false;
        // Parked far below the scene until a kill moves it. The groundBelow value of 2 matches the
        // 2 units KillEnemy lifts it above the enemy's feet; change both together.
        bench.blast = Effects.Explosion(new Vector3(0, -500, 0), 1.3f, keep: true, groundBelow: 2f);
        foreach (var p in bench.blast.GetComponentsInChildren<ParticleEffect>()) p.PlayOnActivated = false;
        var audio = new SceneObject("Audio");
        bench.shot = audio.AddComponent<AudioSource>();
        bench.shot.Clip = GameSounds.Gunshot;
        bench.shot.Volume = 0.45f;
        bench.shot.DucksMusic = true;
        bench.blastSound = new SceneObject("BlastAudio", audio.Transform).AddComponent<AudioSource>();
        bench.blastSound.Clip = GameSounds.Explosion;
        bench.blastSound.DucksMusic = true;
        // Order matters: index 0 to 4 answers to keys 1 to 5, and the footfall code treats 3 as
        // sand and 4 as grass. Each entry is a world point with the outward normal there. The
        // metal point, for example, is (-4.2, 1.0, 9.2), on the front face, because 10 - 0.8 =
        // 9.2.
        bench.targets = new[]
        {
            (metal.Transform.Position + new Vector3(0.3f, 1.0f, -0.8f), -Mathx.Forward),
            (wall.Transform.Position + new Vector3(0.2f, 1.3f, -0.25f), -Mathx.Forward),
            (new Vector3(-0.4f, 0, 7.5f), Mathx.Up),
            (sand.Transform.Position, Mathx.Up),
            (grass.Transform.Position, Mathx.Up),
        };
    }

    private static SceneObject MetalBox(float size)
    {
        var o = new SceneObject("MetalContainer");
        var b = new MeshBuilder { Color = Color.Hex("#6E7F8C") };
        b.RoundedBox(new Vector3(0, size / 2, 0), new Vector3(size, size, size), 0.06f);
        b.Color = Color.Hex("#55636E");
        // Five ribs spaced size / 5 apart: for 1.6 they sit at x = -0.64, -0.32, 0, 0.32 and 0.64.
        // Each is 0.04 deep and centred 0.02 ahead of the face, so its back touches the box front
        // at z = -0.8.
        for (int i = -2; i <= 2; i++) b.Box(new Vector3(i * size / 5, size / 2, -size / 2 - 0.02f), new Vector3(0.08f, size * 0.9f, 0.04f));
        o.AddComponent<MeshRenderer>(r =>
        {
            r.Mesh = b.ToMesh("MetalContainer");
            r.SharedMaterials = new[] { new Material("Metal", Color.White) };
        });
        return o;
    }

    private static SceneObject Patch(GroundKind look, SurfaceKind kind, Vector3 at)
    {
        var patch = Props.Ground(null, look, 2.6f, 2.6f, 2.6f);
        patch.Name = kind + "Patch";
        // Lifted slightly so the patch surface does not coincide with the concrete below it.
        patch.Transform.Position = at + new Vector3(0, 0.01f, 0);
        patch.AddComponent<Surface>().kind = kind;
        // With the patch at y = 0.01 the collider top is at 0.01 - 0.03 + 0.04 = 0.02, above the
        // ground's top at 0, so a ray from above meets the patch first.
        Solid(patch, new Vector3(0, -0.03f, 0), new Vector3(2.6f, 0.08f, 2.6f));
        return patch;
    }

    /// <summary>
    /// Centre and size are relative to the object, so callers give the same numbers wherever it is
    /// placed.
    /// </summary>
    private static void Solid(SceneObject o, Vector3 center, Vector3 size)
    {
        var box = o.AddComponent<BoxCollider>();
        box.Center = center;
        box.Size = size;
    }
}

/// <summary>Plays the effects of <see cref="EffectsTestScene"/> on its keys.</summary>
public sealed class EffectsBench : Behaviour
{
    public Transform? muzzle;
    public SceneObject? flash;
    public ParticleEffect? tracers;
    public SceneObject? enemy;
    public SceneObject? hit;
    public SceneObject? blast;
    public AudioSource? shot;
    public AudioSource? blastSound;
    public AudioClip? tail = GameSounds.GunshotTail;
    public (Vector3 Point, Vector3 Normal)[] targets = Array.Empty<(Vector3, Vector3)>();

    private int _next;
    /// <summary>
    /// Game time at which the enemy returns; positive infinity means no return is pending, as no
    /// time reaches it.
    /// </summary>
    private float _standAgain = float.PositiveInfinity;
    private uint _shots;

    private static readonly Key[] TargetKeys = { Key.Alpha1, Key.Alpha2, Key.Alpha3, Key.Alpha4, Key.Alpha5 };

    protected override void OnFrame()
    {
        for (int i = 0; i < TargetKeys.Length && i < targets.Length; i++)
            if (Input.GetKeyDown(TargetKeys[i])) Shoot(i);
        // The counter advances only here, so number keys don't disturb the sequence: 0, 1, 2, 3,
        // 4, then 0 again.
        if (Input.GetKeyDown(Key.Space)) Shoot(_next++ % Math.Max(1, targets.Length));
        if (Input.GetKeyDown(Key.Alpha0))
            for (int i = 0; i < targets.Length; i++) Impact(i);
        if (Input.GetKeyDown(Key.Alpha6)) HitEnemy();
        if (Input.GetKeyDown(Key.Alpha7)) KillEnemy();
        // Drops the point to the floor and steps 1.5 towards the gun: the metal point (-4.2, 1.0,
        // 9.2) gives (-4.2, 0, 7.7). The surface is chosen by index, not read from a collider.
        if (Input.GetKeyDown(Key.Alpha8))
            for (int i = 0; i < targets.Length; i++)
                ImpactEffects.Step(targets[i].Point with { Y = 0 } + new Vector3(0, 0, -1.5f), i == 3 ? SurfaceKind.Sand : i == 4 ? SurfaceKind.Grass : SurfaceKind.Concrete);
        if (Mechshift.Engine.Time.Now >= _standAgain && enemy != null)
        {
            _standAgain = float.PositiveInfinity;
            enemy.SetActive(true);
        }
    }

    /// <summary>
    /// Without a muzzle nothing happens at all, not even the impact.
    /// </summary>
    private void Shoot(int target)
    {
        if (muzzle == null) return;
        var to = targets[target].Point;
        Fire(to);
        Impact(target);
    }

    private void Fire(Vector3 to)
    {
        if (muzzle == null) return;
        if (flash != null) Effects.Replay(flash);
        if (tracers != null)
        {
            var d = to - muzzle.Position;
            tracers.Transform.Position = muzzle.Position;
            tracers.Transform.Rotation = Mathx.LookRotation(d);
            // Lifetime is distance / 180, so a tracer moving 180 units a second ends at its
            // target: 9 units give 0.05 s. The clamp holds anything under 5.4 units at 0.03 s and
            // over 72 at 0.4 s. It is set before Emit so that this shot's particle uses it.
            tracers.StartLifetime = new FloatRange(Math.Clamp(d.Length() / 180f, 0.03f, 0.4f));
            tracers.Emit(1);
        }
        if (shot != null)
        {
            // Shot and tail share one shot number but use different spreads and last arguments, so
            // their pitches are worked out separately.
            uint n = _shots++;
            shot.Pitch = SoundVariation.Pitch(n, 0.7f, 0xA7);
            shot.Play();
            shot.PlayOneShot(tail, 0.55f, SoundVariation.Pitch(n, 1.5f, 0x7A));
        }
    }

    private void Impact(int target)
    {
        var (point, normal) = targets[target];
        // The ray starts 0.5 outside the surface and runs 1 unit inwards, covering 0.5 on either
        // side of the point. It only finds the collider; the effect is placed at the listed point
        // even on a miss.
        var hitAt = Physics.Raycast(point + normal * 0.5f, -normal, out var h, 1f) ? h : default;
        ImpactEffects.Bullet(hitAt.Collider, point, normal);
    }

    private void HitEnemy()
    {
        // While the enemy is down it is inactive, so the key does nothing until it stands again.
        if (enemy == null || hit == null || !enemy.ActiveSelf) return;
        var at = enemy.Transform.Position + new Vector3(-0.1f, 1.3f, -0.35f);
        Fire(at);
        hit.Transform.Position = at;
        Effects.Replay(hit);
    }

    private void KillEnemy()
    {
        if (enemy == null || !enemy.ActiveSelf) return;
        var at = enemy.Transform.Position;
        Fire(at + Mathx.Up * 1.2f);
        // Breaking comes before hiding, so the enemy is still active when Wreckage takes it.
        Wreckage.Break(enemy);
        enemy.SetActive(false);
        if (blast != null)
        {
            blast.Transform.Position = at + Mathx.Up * 2f;
            Effects.Replay(blast);
        }
        blastSound?.Play();
        Decals.Current?.Scorch(at, 1.6f, FxRandom.Range(0f, 360f));
        // OnFrame on the separate bench object picks this up, so the wait goes on while the enemy
        // is inactive.
        _standAgain = Mechshift.Engine.Time.Now + 3f;
    }
}
