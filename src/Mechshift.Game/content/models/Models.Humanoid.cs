/*
 * Builds the player's robot and the two enemy robots on one shared joint rig. The public factories
 * create a root and a Model joint, then BuildHumanoid adds the joints and renderers and returns
 * the joints by name, so that guns and gameplay points can be hung on them. HumanoidMesh makes a
 * body part from its string key through PlayerPart or EnemyPart and caches it in Kit;
 * PrepareHumanoids warms the same keys ahead of time. Enemies are finished by PairEnemyFar, which
 * finds far twins by mesh name, and by FarDetail, which swaps them. Mesh keys therefore tie these
 * steps together and must change in step.
 */
using System.Numerics;
using Mechshift.Engine;
using A = Mechshift.Game.Content.BodyAtlas;

namespace Mechshift.Game.Content;

/// <summary>
/// Both kinds share frame, materials and scale; the choice decides the root's name and what sits at
/// the hands.
/// </summary>
public enum EnemyRobotKind { Melee, Shooter }

/// <summary>The game's models, built in code and shared between instances. See content/models/README.md.</summary>
public static partial class Models
{
    /// <summary>Which body a humanoid is built with: the player's toy mech or the enemy's spikier frame.</summary>
    private enum Frame { Player, Enemy }

    /// <summary>Joint positions of the humanoid rig (content/RIGS.md), local to the parent joint.</summary>
    private static class Rig
    {
        /// <summary>
        /// Set so that the soles touch the ground: 0.95 − 0.07 − 0.40 − 0.38 leaves the ankle at
        /// 0.10, and the foot meshes reach 0.10 below it.
        /// </summary>
        public static readonly Vector3 Hips = new(0, 0.95f, 0);
        public static readonly Vector3 Spine = new(0, 0.08f, 0);
        public static readonly Vector3 Spine1 = new(0, 0.15f, 0);
        /// <summary>
        /// Stacking the offsets puts the chest at 0.95 + 0.08 + 0.15 + 0.15 = 1.33 and, through the
        /// neck, the head at 1.58.
        /// </summary>
        public static readonly Vector3 Chest = new(0, 0.15f, 0);
        public static readonly Vector3 Neck = new(0, 0.21f, 0);
        public static readonly Vector3 Head = new(0, 0.04f, 0);
        /// <summary>
        /// Offsets with an X part are given for the right side and mirrored by Side for the left.
        /// The lower arm, hand, lower leg and foot have X 0 and are used as they are.
        /// </summary>
        public static readonly Vector3 Shoulder = new(0.26f, 0.17f, 0);
        public static readonly Vector3 UpperArm = new(0.08f, 0, 0);
        public static readonly Vector3 LowerArm = new(0, -0.28f, 0);
        public static readonly Vector3 Hand = new(0, -0.26f, 0);
        public static readonly Vector3 UpperLeg = new(0.13f, -0.07f, 0);
        public static readonly Vector3 LowerLeg = new(0, -0.40f, 0);
        public static readonly Vector3 Foot = new(0, -0.38f, 0);
        /// <summary>
        /// Used for the player's gun; the enemy's cannon has an offset of its own.
        /// </summary>
        public static readonly Vector3 Gun = new(0, -0.07f, 0.04f);
    }

    /// <summary>
    /// Mirrors an offset across the body's middle plane: with side −1, (0.13, −0.07, 0) becomes
    /// (−0.13, −0.07, 0); with side 1 it is unchanged.
    /// </summary>
    private static Vector3 Side(Vector3 v, float side) => new(v.X * side, v.Y, v.Z);

    /// <summary>The player's robot, skinned with character <paramref name="skin"/>. Gameplay points: Gun with
    /// Muzzle.0/.1, Grip.L/.R; GunLookPoint ahead of the chest; empty PunchVolume (Hand.R) and KickVolume (Foot.R).</summary>
    public static SceneObject PlayerRobot(Transform? parent = null, int skin = 0) => PlayerHumanoid("PlayerRobot", parent, skin, gameplay: true);

    /// <summary>The player's robot for the selection screens: the same look, no gameplay points.</summary>
    public static SceneObject PlayerRobotDisplay(Transform? parent = null, int skin = 0) => PlayerHumanoid("PlayerRobotDisplay", parent, skin, gameplay: false);

    /// <summary>
    /// The flag adds bare points and nothing visible, so the robot on a selection screen and the
    /// one in play share meshes and material for the same skin.
    /// </summary>
    private static SceneObject PlayerHumanoid(string name, Transform? parent, int skin, bool gameplay)
    {
        var root = Kit.Root(name, parent);
        var model = Kit.Joint(root, "Model", Vector3.Zero);
        var body = RobotBodyMaterial(skin);
        var j = BuildHumanoid(model, Frame.Player, body, VisorMaterial);
        // Hangs under the right hand, so it follows the arm in the display version too.
        var gun = Kit.Joint(j["Hand.R"], "Gun", Rig.Gun);
        Kit.Show(gun, PlayerGunMesh, body);
        if (gameplay)
        {
            // The muzzle points match the barrels in PlayerGunMesh: X ±0.03, Y 0.025, and a front
            // end at 0.42 + 0.16 / 2 = 0.5.
            Kit.Joint(gun, "Muzzle.0", new Vector3(-0.03f, 0.025f, 0.5f));
            Kit.Joint(gun, "Muzzle.1", new Vector3(0.03f, 0.025f, 0.5f));
            Kit.Joint(gun, "Grip.R", new Vector3(0, -0.02f, 0));
            // The centre of the front grip box in PlayerGunMesh; move the two together.
            Kit.Joint(gun, "Grip.L", new Vector3(0, -0.04f, 0.27f));
            // Ahead of the chest at the gun's height: where the gun points when nothing is targeted.
            Kit.Joint(j["Chest"], "GunLookPoint", new Vector3(0.34f, -0.38f, 10f));
            Kit.Joint(j["Hand.R"], "PunchVolume", new Vector3(0, -0.06f, 0.04f));
            Kit.Joint(j["Foot.R"], "KickVolume", new Vector3(0, -0.03f, 0.16f));
        }
        return root;
    }

    /// <summary>An enemy robot, 1.9 tall: red frame, glowing yellow eyes. The shooter carries an arm cannon
    /// (`Gun` under Hand.R with `Muzzle.0`); the melee robot has spiked fists.</summary>
    public static SceneObject EnemyRobot(Transform? parent = null, EnemyRobotKind kind = EnemyRobotKind.Melee)
    {
        var root = Kit.Root(kind == EnemyRobotKind.Shooter ? "EnemyShooter" : "EnemyMelee", parent);
        var model = Kit.Joint(root, "Model", Vector3.Zero);
        // Stretches the 1.8 rig to 1.9, a factor of about 1.056. It sits on Model, so the root
        // keeps its own scale, while the joints and points below, the muzzle included, are scaled
        // along.
        model.Transform.LocalScale = new Vector3(1.9f / 1.8f);
        var body = EnemyBodyMaterial;
        // The melee robot's fists carry spikes; the shooter's right forearm ends in its cannon instead of a fist.
        var hands = kind == EnemyRobotKind.Shooter
            ? new Dictionary<string, MeshPart?> { ["R"] = null }
            : new Dictionary<string, MeshPart?> { ["L"] = EnemySpikedHandMesh(-1), ["R"] = EnemySpikedHandMesh(1) };
        // A side missing from the dictionary gets the frame's plain hand and a null entry gets no
        // hand mesh at all. The shooter thus has a plain left fist and a bare Hand.R joint for its
        // cannon.
        var j = BuildHumanoid(model, Frame.Enemy, body, EnemyEyesMaterial, hands);
        if (kind == EnemyRobotKind.Shooter)
        {
            var gun = Kit.Joint(j["Hand.R"], "Gun", new Vector3(0, 0.06f, 0.02f));
            Kit.Show(gun, EnemyCannonMesh, body, EnemyEyesMaterial);
            // Just ahead of the cannon's mouth, which ends at 0.38 + 0.13 = 0.51.
            Kit.Joint(gun, "Muzzle.0", new Vector3(0, 0, 0.52f));
        }
        // Has to follow the last renderer, the cannon included, and precede FarDetail's single
        // gathering; a part without a twin by then would stay in full detail.
        PairEnemyFar(root);
        root.AddComponent<FarDetail>();
        return root;
    }

    /// <summary>Registers the far twin of every enemy part under <paramref name="root"/>.</summary>
    private static void PairEnemyFar(SceneObject root)
    {
        // Expects the near meshes to be showing, as they are on a robot that has just been built,
        // because the twin is derived from the current mesh's name.
        foreach (var r in root.GetComponentsInChildren<MeshRenderer>(includeInactive: true))
        {
            // Kit.Mesh passes its key on as the mesh name, so a renamed key also changes which
            // branch below is taken.
            var name = r.Mesh?.Name;
            if (name == null || !name.StartsWith("Enemy")) continue;
            // A new wrapper around the shared mesh is enough, since FarDetail looks twins up by
            // the Mesh itself and not by the MeshPart.
            var near = new MeshPart(r.Mesh!, r.SubMeshStarts);
            // The cannon needs its own branch: its name has no "Enemy." in it, so EnemyFarMesh
            // would leave the key unchanged and get the near mesh back from the cache. The spiked
            // fists share one twin, a box that is symmetric in X.
            if (name == "EnemyCannon") FarDetail.Pair(near, EnemyCannonFarMesh);
            else if (name.StartsWith("Enemy.SpikedHand.")) FarDetail.Pair(near, Kit.Mesh("Enemy.Far.Hand", b => EnemyFarPart(b, "Hand", 1)));
            else FarDetail.Pair(near, EnemyFarMesh(name));
        }
    }

    /// <summary>
    /// Derives the twin's key from the near one, so "Enemy.UpperArm.L" is cached as
    /// "Enemy.Far.UpperArm.L". Both sides of a limb get separate twins.
    /// </summary>
    private static MeshPart EnemyFarMesh(string key) => Kit.Mesh(key.Replace("Enemy.", "Enemy.Far."), b =>
    {
        // Parses the near key, not the new one, in which the first piece would be "Far".
        // "Enemy.UpperArm.L" gives "UpperArm.L" here, then side −1, then "UpperArm".
        string part = key[(key.IndexOf('.') + 1)..];
        int dot = part.IndexOf('.');
        // Has to be read before the suffix is cut off below. Parts without a suffix, such as the
        // head, get side 1.
        float side = part.EndsWith(".L") ? -1f : 1f;
        if (dot >= 0) part = part[..dot];
        // The same darkest value as the near enemy parts, so the shading does not jump when the
        // meshes are swapped.
        b.Occlusion = PartShade(part, 0.68f);
        EnemyFarPart(b, part, side);
    });

    /// <summary>The enemy's parts as seen from afar: the big shapes in their colours as plain boxes and four-sided
    /// limbs; joint balls, spikes, grilles and guards are left out. Parts with two materials keep both.</summary>
    private static void EnemyFarPart(MeshBuilder b, string part, float side)
    {
        // The names match those in EnemyPart. An unknown name adds no geometry, so a part added
        // there needs a case here as well.
        switch (part)
        {
            case "Hips":
                b.UVRect = A.Dark;
                b.Box(new Vector3(0, -0.02f, 0), new Vector3(0.42f, 0.2f, 0.27f));
                break;
            case "Chest":
                b.UVRect = A.Light;
                b.Box(new Vector3(0, -0.14f, 0), new Vector3(0.28f, 0.2f, 0.2f));
                b.UVRect = A.Accent;
                using (b.Push(new Vector3(0, 0.08f, 0), new Vector3(-6, 0, 0)))
                    b.Extrude(Vector3.Zero, new Vector2[] { new(-0.2f, -0.16f), new(0.2f, -0.16f), new(0.32f, 0.14f), new(0.24f, 0.2f), new(-0.24f, 0.2f), new(-0.32f, 0.14f) }, 0.36f);
                b.UVRect = A.Metal;
                b.Box(new Vector3(0, 0.1f, -0.22f), new Vector3(0.4f, 0.26f, 0.12f));
                // Comes last in the case because it opens the second sub-mesh; body shapes added
                // after it would be drawn with the glow.
                EnemyChestGlow(b);
                break;
            case "Head":
                b.UVRect = A.Accent;
                b.Box(new Vector3(0, 0.1f, 0.0f), new Vector3(0.26f, 0.2f, 0.28f));
                b.UVRect = A.Metal;
                using (b.Push(new Vector3(0, 0.27f, -0.03f), new Vector3(-28, 0, 0)))
                    b.Cone(Vector3.Zero, 0.06f, 0.22f, 4);
                // The renderer keeps both its materials when the mesh is swapped, so the head must
                // offer two sub-meshes here too. EnemyEyes does not open one itself.
                b.BeginSubMesh();
                b.Occlusion = null;
                b.UVRect = new Vector4(0, 0, 1, 1);
                EnemyEyes(b);
                break;
            case "UpperArm":
                b.UVRect = A.Accent;
                // Box and offset equal the near pad's; the offset's sign follows the side so that
                // the pad sticks outward on both arms.
                b.Box(new Vector3(0.03f * side, 0.03f, 0), new Vector3(0.22f, 0.16f, 0.25f));
                b.UVRect = A.Dark;
                b.Cylinder(new Vector3(0, -0.15f, 0), 0.06f, 0.22f, 4);
                break;
            case "LowerArm":
                b.UVRect = A.Accent;
                // The first radius is the lower end's, so the forearm widens toward the hand, from
                // 0.07 to 0.085.
                b.Frustum(new Vector3(0, -0.13f, 0), 0.085f, 0.07f, 0.22f, 4);
                break;
            case "Hand":
                b.UVRect = A.Dark;
                // Reached with a sided key for the shooter's left fist, and directly from
                // PairEnemyFar for the melee robot's spiked fists.
                b.Box(new Vector3(0, -0.055f, 0.01f), new Vector3(0.13f, 0.12f, 0.13f));
                break;
            case "UpperLeg":
                b.UVRect = A.Accent;
                b.Box(new Vector3(0, -0.19f, 0), new Vector3(0.18f, 0.28f, 0.2f));
                break;
            case "LowerLeg":
                b.UVRect = A.Accent;
                b.Frustum(new Vector3(0, -0.19f, 0), 0.085f, 0.11f, 0.32f, 4);
                break;
            case "Foot":
                b.UVRect = A.Dark;
                // The sole stays at −0.04 − 0.06 = −0.10, as in the near foot, so the robot does
                // not sink or float at a distance.
                b.Box(new Vector3(0, -0.04f, 0.04f), new Vector3(0.2f, 0.12f, 0.3f));
                break;
        }
    }

    /// <summary>
    /// Keeps the near cannon's body, barrel length and glow position but drops the accent ring, so
    /// the muzzle point fits both versions.
    /// </summary>
    private static MeshPart EnemyCannonFarMesh => Kit.Mesh("EnemyCannon.Far", b =>
    {
        b.UVRect = A.Metal;
        b.Box(new Vector3(0, 0, 0.1f), new Vector3(0.16f, 0.16f, 0.34f));
        b.UVRect = A.Dark;
        Kit.FrustumZ(b, new Vector3(0, 0, 0.38f), 0.065f, 0.05f, 0.26f, 4);
        // The charge glow stays in a second sub-mesh because the cannon's renderer carries the
        // body and eye materials in that order.
        b.BeginSubMesh();
        b.Occlusion = null;
        b.UVRect = new Vector4(0, 0, 1, 1);
        Kit.CylinderZ(b, new Vector3(0, 0, 0.5f), 0.035f, 0.02f, 4);
    });

    /// <summary>Builds the humanoids' shared meshes now, spread over the thread pool, so the first screen that
    /// shows a robot (the main menu) does not pay for them.</summary>
    internal static void PrepareHumanoids()
    {
        // Reading a mesh property or calling its method is what triggers the build; the result is
        // dropped here because Kit keeps it. The far twins are not in this list and are built when
        // an enemy is first made.
        var jobs = new List<Action> { () => _ = PlayerGunMesh, () => _ = EnemyCannonMesh, () => EnemySpikedHandMesh(-1), () => EnemySpikedHandMesh(1) };
        foreach (var frame in new[] { Frame.Player, Frame.Enemy })
        {
            // The keys have to be spelled exactly as in BuildHumanoid, for example
            // "Player.Hand.L". Otherwise a second mesh is cached and the robot still pays for its
            // own on first use.
            string k = frame.ToString();
            // The loop variables are new in each pass, so every queued job keeps its own part,
            // side and frame.
            foreach (var part in new[] { "Hips", "Chest", "Head" }) jobs.Add(() => HumanoidMesh(k + "." + part, frame));
            foreach (var (s, side) in new[] { ("L", -1f), ("R", 1f) })
                foreach (var part in new[] { "UpperArm", "LowerArm", "Hand", "UpperLeg", "LowerLeg", "Foot" })
                    jobs.Add(() => HumanoidMesh(k + "." + part + "." + s, frame, side));
        }
        // Returns once all the jobs are done. They may run side by side because each has its own
        // key and its own MeshBuilder.
        Parallel.Invoke(jobs.ToArray());
    }

    /// <summary>
    /// The skin index goes through Clamp before the lookup. The material name is the same for every
    /// skin, but Kit's key also holds the texture's name, so skins with differently named textures
    /// get separate materials.
    /// </summary>
    internal static Material RobotBodyMaterial(int skin) => Kit.Character("Stickman_Body", CharacterSkins.Robot[CharacterSkins.Clamp(skin)], rim: 0.5f);

    /// <summary>The enemy's body: a faint red glow of its own keeps its shaded side from sinking into the ground's
    /// tones, the cue no prop has.</summary>
    internal static Material EnemyBodyMaterial => Kit.Character("Enemy_Body", GameTextures.EnemyBody, rim: 0.8f, Palette.EnemyRed * 0.1f);
    /// <summary>
    /// Kit caches a glow by its name alone, without colour or strength, so a different glow needs a
    /// different name. The default strength gives an emission of 0.25 × 0.85 = 0.2125 of the
    /// colour.
    /// </summary>
    internal static Material VisorMaterial => Kit.Glow("Visor", Palette.Visor);
    internal static Material EnemyEyesMaterial => Kit.Glow("Enemy_Eyes", Palette.EnemyEyes, 1f);

    /// <summary>Builds the joints of content/RIGS.md under <paramref name="model"/> with their renderers.</summary>
    private static Dictionary<string, SceneObject> BuildHumanoid(SceneObject model, Frame frame, Material body, Material glow,
                                                                  Dictionary<string, MeshPart?>? handOverrides = null)
    {
        // Without overrides the dictionary is empty, so both hands fall through to the frame's own
        // mesh.
        var hands = handOverrides ?? new Dictionary<string, MeshPart?>();
        var j = new Dictionary<string, SceneObject>();
        // Creates the joint and records it under its name in one step. Names must be unique within
        // the rig, or the later joint replaces the earlier one in the map.
        SceneObject J(SceneObject parent, string name, Vector3 p) => j[name] = Kit.Joint(parent, name, p);
        string k = frame.ToString();

        var hips = J(model, "Hips", Rig.Hips);
        Kit.Show(hips, HumanoidMesh(k + ".Hips", frame), body);
        // The spine, neck and shoulder joints carry no renderer; they exist to be posed and to
        // carry what hangs below them.
        var spine = J(hips, "Spine", Rig.Spine);
        var spine1 = J(spine, "Spine1", Rig.Spine1);
        var chest = J(spine1, "Chest", Rig.Chest);
        // Chest and head are the parts built with two sub-meshes, so they take the body material
        // first and the glow second, in both frames.
        Kit.Show(chest, HumanoidMesh(k + ".Chest", frame), body, glow);
        var neck = J(chest, "Neck", Rig.Neck);
        var head = J(neck, "Head", Rig.Head);
        Kit.Show(head, HumanoidMesh(k + ".Head", frame), body, glow);
        foreach (var (s, side) in new[] { ("L", -1f), ("R", 1f) })
        {
            // Arms hang from the chest and legs from the hips, so turning the chest swings the
            // arms but leaves the legs where they are.
            var shoulder = J(chest, "Shoulder." + s, Side(Rig.Shoulder, side));
            var upper = J(shoulder, "UpperArm." + s, Side(Rig.UpperArm, side));
            Kit.Show(upper, HumanoidMesh(k + ".UpperArm." + s, frame, side), body);
            var lower = J(upper, "LowerArm." + s, Rig.LowerArm);
            Kit.Show(lower, HumanoidMesh(k + ".LowerArm." + s, frame, side), body);
            var hand = J(lower, "Hand." + s, Rig.Hand);
            // Three outcomes: an override mesh, a null override that leaves the joint bare, or no
            // entry, which shows the frame's plain hand.
            if (hands.TryGetValue(s, out var handMesh)) { if (handMesh != null) Kit.Show(hand, handMesh, body); }
            else Kit.Show(hand, HumanoidMesh(k + ".Hand." + s, frame, side), body);
        }
        foreach (var (s, side) in new[] { ("L", -1f), ("R", 1f) })
        {
            var upper = J(hips, "UpperLeg." + s, Side(Rig.UpperLeg, side));
            Kit.Show(upper, HumanoidMesh(k + ".UpperLeg." + s, frame, side), body);
            var lower = J(upper, "LowerLeg." + s, Rig.LowerLeg);
            Kit.Show(lower, HumanoidMesh(k + ".LowerLeg." + s, frame, side), body);
            var foot = J(lower, "Foot." + s, Rig.Foot);
            Kit.Show(foot, HumanoidMesh(k + ".Foot." + s, frame, side), body);
        }
        // Handed back so that callers can attach guns and gameplay points by joint name without
        // searching the tree.
        return j;
    }

    /// <summary>
    /// The side is not read from the key but passed separately, so it has to agree with the ".L" or
    /// ".R" suffix: the first call for a key fixes the mesh for later ones.
    /// </summary>
    private static MeshPart HumanoidMesh(string key, Frame frame, float side = 1f) => Kit.Mesh(key, b =>
    {
        // Drops the frame name and then any side suffix: "Enemy.UpperArm.L" becomes "UpperArm.L"
        // and then "UpperArm", the name the switches and PartShade know.
        string part = key[(key.IndexOf('.') + 1)..];
        int dot = part.IndexOf('.');
        if (dot >= 0) part = part[..dot];
        // Must be set before the shapes are added. The lower value for the enemy makes its creases
        // darker than the player's.
        b.Occlusion = PartShade(part, frame == Frame.Player ? 0.74f : 0.68f);
        if (frame == Frame.Player) PlayerPart(b, part, side);
        else EnemyPart(b, part, side);
    });

    /// <summary>Vertex-colour shading of a humanoid part: each darkens toward its lower end (the next joint), so
    /// joints read as creases and the parts as rounded panels rather than flat boxes.</summary>
    internal static GroundOcclusion PartShade(string part, float darkest) => part switch
    {
        "Hips" => new GroundOcclusion(-0.13f, 0.16f, darkest),
        "Chest" => new GroundOcclusion(-0.25f, 0.36f, darkest),
        "Head" => new GroundOcclusion(0.0f, 0.16f, darkest),
        "UpperArm" => new GroundOcclusion(-0.27f, 0.3f, darkest),
        "LowerArm" => new GroundOcclusion(-0.25f, 0.24f, darkest),
        "Hand" => new GroundOcclusion(-0.11f, 0.1f, darkest),
        "UpperLeg" => new GroundOcclusion(-0.34f, 0.32f, darkest),
        "LowerLeg" => new GroundOcclusion(-0.36f, 0.34f, darkest),
        "Foot" => new GroundOcclusion(-0.1f, 0.1f, darkest),
        _ => new GroundOcclusion(0, 0, 1),
    };

    /// <summary>
    /// Adds one part of the player's robot around its own joint at the origin. The UV rectangle
    /// stays in force until it is set again, so the order of lines decides which shape gets which
    /// colour. Detailed rounds a box from a bevel of 0.03 up and makes a plain one below that, so
    /// the many smaller bevels given here have no visible effect.
    /// </summary>
    private static void PlayerPart(MeshBuilder b, string part, float side)
    {
        switch (part)
        {
            case "Hips":
                b.Paint(Color.White, A.Dark).Detailed(new Vector3(0, -0.02f, 0), new Vector3(0.40f, 0.18f, 0.26f), 0.05f);
                b.Paint(Color.White, A.Accent).Detailed(new Vector3(0, 0.0f, 0.12f), new Vector3(0.24f, 0.13f, 0.05f), 0.02f);
                b.Paint(Color.White, A.Light).Detailed(new Vector3(0, 0.0f, -0.12f), new Vector3(0.22f, 0.1f, 0.04f), 0.015f);
                b.UVRect = A.Dark;
                // The sockets sit at the leg joints, ±0.13 and −0.07 as in Rig.UpperLeg, and have
                // to move with them.
                b.Sphere(new Vector3(-0.13f, -0.07f, 0), 0.08f, 6, 3);
                b.Sphere(new Vector3(0.13f, -0.07f, 0), 0.08f, 6, 3);
                break;
            case "Chest":
                b.UVRect = A.Dark;
                b.Detailed(new Vector3(0, -0.14f, 0), new Vector3(0.30f, 0.18f, 0.22f), 0.04f);   // abdomen
                b.UVRect = A.Accent;
                b.Detailed(new Vector3(0, 0.08f, 0), new Vector3(0.54f, 0.34f, 0.34f), 0.07f);   // torso
                b.UVRect = A.Light;
                // A bevel of exactly 0.03 still counts, so this plate is rounded.
                b.Detailed(new Vector3(0, 0.09f, 0.16f), new Vector3(0.36f, 0.22f, 0.06f), 0.03f); // chest plate
                b.UVRect = A.Accent;
                b.Detailed(new Vector3(0, 0.1f, -0.21f), new Vector3(0.36f, 0.30f, 0.12f), 0.04f); // backpack
                b.UVRect = A.Dark;
                b.Detailed(new Vector3(0, 0.12f, -0.27f), new Vector3(0.24f, 0.16f, 0.02f), 0.008f); // vent
                b.UVRect = A.Light;
                b.Detailed(new Vector3(-0.13f, 0.2f, -0.26f), new Vector3(0.06f, 0.06f, 0.03f), 0.01f);
                b.Detailed(new Vector3(0.13f, 0.2f, -0.26f), new Vector3(0.06f, 0.06f, 0.03f), 0.01f);
                b.UVRect = A.Metal;
                b.Frustum(new Vector3(-0.1f, -0.1f, -0.23f), 0.06f, 0.045f, 0.1f, 6);               // thrusters
                b.Frustum(new Vector3(0.1f, -0.1f, -0.23f), 0.06f, 0.045f, 0.1f, 6);
                b.UVRect = A.Dark;
                b.Cylinder(new Vector3(0, 0.24f, 0), 0.07f, 0.08f, 6);                             // collar
                // Light-giving shapes come last: from here on they belong to the second sub-mesh,
                // drawn with the glow material. Shading is turned off so it does not dim them, and
                // the full UV rectangle replaces the atlas one as that material has no texture.
                b.BeginSubMesh();
                b.Occlusion = null;
                b.UVRect = new Vector4(0, 0, 1, 1);
                b.Detailed(new Vector3(0, 0.12f, 0.195f), new Vector3(0.1f, 0.06f, 0.02f), 0.01f);    // core light
                // The thruster nozzles end at −0.1 − 0.05 = −0.15; these discs fill −0.16 to
                // −0.15, right below them.
                b.Cylinder(new Vector3(-0.1f, -0.155f, -0.23f), 0.04f, 0.01f, 6);                   // thruster glow
                b.Cylinder(new Vector3(0.1f, -0.155f, -0.23f), 0.04f, 0.01f, 6);
                // Its outer face at −0.283 stands 0.003 behind the vent's at −0.28, which keeps
                // the two surfaces from coinciding.
                b.Detailed(new Vector3(0, 0.12f, -0.281f), new Vector3(0.18f, 0.025f, 0.004f), 0.001f); // vent light
                break;
            case "Head":
                b.UVRect = A.Dark;
                b.Cylinder(new Vector3(0, 0.0f, 0), 0.06f, 0.08f, 6);                              // neck
                b.UVRect = A.Light;
                b.Detailed(new Vector3(0, 0.1f, 0.0f), new Vector3(0.30f, 0.23f, 0.28f), 0.06f);
                b.UVRect = A.Accent;
                b.Detailed(new Vector3(0, 0.22f, -0.01f), new Vector3(0.08f, 0.06f, 0.26f), 0.02f); // crest
                b.UVRect = A.Dark;
                Kit.CylinderX(b, new Vector3(-0.16f, 0.09f, 0), 0.06f, 0.04f, 6);                   // ear pods
                Kit.CylinderX(b, new Vector3(0.16f, 0.09f, 0), 0.06f, 0.04f, 6);
                b.Detailed(new Vector3(0, 0.1f, 0.13f), new Vector3(0.26f, 0.11f, 0.04f), 0.02f);  // visor frame
                b.UVRect = A.Metal;
                b.Cylinder(new Vector3(0.1f, 0.26f, -0.06f), 0.012f, 0.1f, 5);                        // antenna
                b.BeginSubMesh();
                b.Occlusion = null;
                b.UVRect = new Vector4(0, 0, 1, 1);
                // Reaches z 0.16, 0.01 in front of the frame added above, so the frame shows as a
                // dark border.
                b.Detailed(new Vector3(0, 0.105f, 0.15f), new Vector3(0.22f, 0.06f, 0.02f), 0.01f); // visor
                // Sits on the antenna, whose tip is at 0.26 + 0.05 = 0.31, and glows because it is
                // in the second sub-mesh.
                b.Sphere(new Vector3(0.1f, 0.32f, -0.06f), 0.022f, 6, 3);
                break;
            case "UpperArm":
                b.UVRect = A.Accent;
                b.Detailed(new Vector3(0.02f * side, 0.02f, 0), new Vector3(0.2f, 0.17f, 0.23f), 0.05f); // shoulder pad
                b.UVRect = A.Dark;
                b.Sphere(Vector3.Zero, 0.075f, 6, 3);
                // Ends at −0.26, short of the elbow at −0.28; the ball in the lower arm's mesh
                // covers the gap at any bend.
                b.Cylinder(new Vector3(0, -0.15f, 0), 0.055f, 0.22f, 6);
                break;
            case "LowerArm":
                b.UVRect = A.Dark;
                b.Sphere(Vector3.Zero, 0.065f, 6, 3);
                b.UVRect = A.Accent;
                b.Detailed(new Vector3(0, -0.13f, 0), new Vector3(0.14f, 0.2f, 0.15f), 0.035f);
                b.UVRect = A.Light;
                // An X of 0.07 is the forearm's half width, so the plate is half sunk into the
                // outer face, on whichever side the arm is.
                b.Detailed(new Vector3(0.07f * side, -0.13f, 0), new Vector3(0.03f, 0.12f, 0.1f), 0.01f);
                break;
            case "Hand":
                b.UVRect = A.Dark;
                b.Detailed(new Vector3(0, -0.05f, 0.01f), new Vector3(0.11f, 0.1f, 0.12f), 0.03f);
                // The minus sign puts the thumb on the inner side, toward the body, for both
                // hands.
                b.Detailed(new Vector3(-0.05f * side, -0.03f, 0.05f), new Vector3(0.04f, 0.06f, 0.05f), 0.012f); // thumb
                break;
            case "UpperLeg":
                b.UVRect = A.Dark;
                b.Sphere(Vector3.Zero, 0.075f, 6, 3);
                b.UVRect = A.Accent;
                b.Detailed(new Vector3(0, -0.19f, 0), new Vector3(0.17f, 0.28f, 0.19f), 0.045f);
                break;
            case "LowerLeg":
                b.UVRect = A.Dark;
                b.Sphere(Vector3.Zero, 0.07f, 6, 3);
                b.UVRect = A.Light;
                b.Detailed(new Vector3(0, 0.0f, 0.08f), new Vector3(0.13f, 0.11f, 0.06f), 0.02f); // knee pad
                b.UVRect = A.Accent;
                // Covers −0.34 to −0.04; the ball above fills the knee end.
                b.Detailed(new Vector3(0, -0.19f, 0), new Vector3(0.17f, 0.3f, 0.19f), 0.045f);
                b.UVRect = A.Dark;
                b.Detailed(new Vector3(0, -0.2f, -0.1f), new Vector3(0.1f, 0.16f, 0.04f), 0.015f); // calf piston
                break;
            case "Foot":
                b.UVRect = A.Dark;
                b.Detailed(new Vector3(0, -0.04f, 0.05f), new Vector3(0.19f, 0.12f, 0.31f), 0.035f);
                b.UVRect = A.Accent;
                // Pokes out 0.015 past the front of the foot and stops at −0.07, above the sole at
                // −0.10.
                b.Detailed(new Vector3(0, -0.025f, 0.19f), new Vector3(0.17f, 0.09f, 0.06f), 0.02f); // toe cap
                break;
        }
    }

    /// <summary>
    /// Adds one part of the enemy around its joint. The bevels given here are all below
    /// KitShapes.MinBevel (0.04), so Bevelled makes plain boxes of 12 triangles; raising one to
    /// 0.04 would cost 44. A change in the big shapes should be repeated in EnemyFarPart, or the
    /// silhouette jumps when the detail changes.
    /// </summary>
    private static void EnemyPart(MeshBuilder b, string part, float side)
    {
        switch (part)
        {
            case "Hips":
                b.UVRect = A.Dark;
                b.Bevelled(new Vector3(0, -0.02f, 0), new Vector3(0.42f, 0.2f, 0.27f), 0.035f);
                b.UVRect = A.Accent;
                b.Wedge(new Vector3(0, -0.06f, 0.14f), new Vector3(0.2f, 0.16f, 0.05f));
                b.UVRect = A.Light;
                // Placed at the leg joints, as in Rig.UpperLeg.
                b.Sphere(new Vector3(-0.13f, -0.07f, 0), 0.08f, 6, 2);
                b.Sphere(new Vector3(0.13f, -0.07f, 0), 0.08f, 6, 2);
                break;
            case "Chest":
                b.UVRect = A.Light;
                b.Bevelled(new Vector3(0, -0.14f, 0), new Vector3(0.28f, 0.2f, 0.2f), 0.03f);   // abdomen
                b.UVRect = A.Accent;
                // Broad, forward-leaning torso: wider at the top.
                using (b.Push(new Vector3(0, 0.08f, 0), new Vector3(-6, 0, 0)))
                    b.Extrude(Vector3.Zero, new Vector2[] { new(-0.2f, -0.16f), new(0.2f, -0.16f), new(0.32f, 0.14f), new(0.24f, 0.2f), new(-0.24f, 0.2f), new(-0.32f, 0.14f) }, 0.36f);
                b.UVRect = A.Dark;
                b.Bevelled(new Vector3(0, 0.06f, 0.18f), new Vector3(0.26f, 0.14f, 0.04f), 0.015f); // grille
                b.UVRect = A.Metal;
                b.Bevelled(new Vector3(0, 0.1f, -0.22f), new Vector3(0.4f, 0.26f, 0.12f), 0.03f);   // reactor pack
                b.Cone(new Vector3(-0.12f, 0.28f, -0.22f), 0.05f, 0.18f, 4);                           // exhaust horns
                b.Cone(new Vector3(0.12f, 0.28f, -0.22f), 0.05f, 0.18f, 4);
                // Has to stay last in this case, since it starts the glowing sub-mesh.
                EnemyChestGlow(b);
                break;
            case "Head":
                b.UVRect = A.Dark;
                b.Cylinder(new Vector3(0, 0.0f, 0), 0.065f, 0.08f, 4);
                b.UVRect = A.Accent;
                b.Bevelled(new Vector3(0, 0.1f, 0.0f), new Vector3(0.26f, 0.2f, 0.28f), 0.035f);
                b.UVRect = A.Light;
                b.Wedge(new Vector3(0, 0.02f, 0.12f), new Vector3(0.22f, 0.08f, 0.08f));               // jaw
                b.UVRect = A.Dark;
                b.Bevelled(new Vector3(0, 0.13f, 0.13f), new Vector3(0.24f, 0.07f, 0.04f), 0.01f);  // brow band
                b.UVRect = A.Metal;
                using (b.Push(new Vector3(0, 0.27f, -0.03f), new Vector3(-28, 0, 0)))
                    b.Cone(Vector3.Zero, 0.06f, 0.22f, 6);                                             // horn
                // Opened here because EnemyEyes leaves that to its caller, unlike EnemyChestGlow.
                b.BeginSubMesh();
                b.Occlusion = null;
                b.UVRect = new Vector4(0, 0, 1, 1);
                EnemyEyes(b);
                break;
            case "UpperArm":
                b.UVRect = A.Accent;
                b.Bevelled(new Vector3(0.03f * side, 0.03f, 0), new Vector3(0.22f, 0.16f, 0.25f), 0.03f);
                b.UVRect = A.Metal;
                // Offset and roll both take their sign from the side, so the two spikes lean as
                // mirror images.
                using (b.Push(new Vector3(0.06f * side, 0.12f, 0), new Vector3(0, 0, -25 * side)))
                    b.Cone(Vector3.Zero, 0.05f, 0.14f, 6);                                             // shoulder spike
                b.UVRect = A.Dark;
                b.Cylinder(new Vector3(0, -0.15f, 0), 0.06f, 0.22f, 5);                                // the pad hides the joint
                break;
            case "LowerArm":
                b.UVRect = A.Light;
                b.Sphere(Vector3.Zero, 0.065f, 6, 2);
                b.UVRect = A.Accent;
                b.Frustum(new Vector3(0, -0.13f, 0), 0.085f, 0.07f, 0.22f, 5);
                break;
            case "Hand":
                b.UVRect = A.Dark;
                // Also the base of the melee robot's fists, to which EnemySpikedHandMesh adds its
                // spikes.
                b.Bevelled(new Vector3(0, -0.055f, 0.01f), new Vector3(0.13f, 0.12f, 0.13f), 0.02f);
                break;
            case "UpperLeg":
                b.UVRect = A.Light;
                b.Sphere(Vector3.Zero, 0.075f, 6, 2);
                b.UVRect = A.Accent;
                b.Bevelled(new Vector3(0, -0.19f, 0), new Vector3(0.18f, 0.28f, 0.2f), 0.03f);
                break;
            case "LowerLeg":
                b.UVRect = A.Light;
                b.Sphere(Vector3.Zero, 0.07f, 6, 2);
                b.UVRect = A.Accent;
                b.Frustum(new Vector3(0, -0.19f, 0), 0.085f, 0.11f, 0.32f, 5);
                b.UVRect = A.Metal;
                b.Wedge(new Vector3(0, 0.02f, 0.09f), new Vector3(0.1f, 0.12f, 0.06f));                // knee guard
                break;
            case "Foot":
                b.UVRect = A.Dark;
                b.Bevelled(new Vector3(0, -0.04f, 0.04f), new Vector3(0.2f, 0.12f, 0.3f), 0.02f);
                b.UVRect = A.Metal;
                b.Wedge(new Vector3(0, -0.04f, 0.22f), new Vector3(0.18f, 0.1f, 0.08f));
                break;
        }
    }

    /// <summary>The enemy's glowing chest: a V of light down the front and a vent on the reactor pack, in the eyes'
    /// colour, so an enemy shows its team colour from any side and at any distance (the far twin keeps it).</summary>
    private static void EnemyChestGlow(MeshBuilder b)
    {
        // Starts the sub-mesh itself, so call it once per mesh, after the body shapes. The near
        // and the far chest both use it, which keeps the light identical across a swap.
        b.BeginSubMesh();
        b.Occlusion = null;
        b.UVRect = new Vector4(0, 0, 1, 1);
        // Each bar reaches 0.085 × cos 32° ≈ 0.072 sideways from its centre at 0.075, so the two
        // nearly meet in the middle.
        using (b.Push(new Vector3(-0.075f, 0.1f, 0.2f), new Vector3(0, 0, 32)))
            b.Box(Vector3.Zero, new Vector3(0.17f, 0.045f, 0.02f));
        using (b.Push(new Vector3(0.075f, 0.1f, 0.2f), new Vector3(0, 0, -32)))
            b.Box(Vector3.Zero, new Vector3(0.17f, 0.045f, 0.02f));
        // The pack's rear face is at −0.22 − 0.06 = −0.28; the strip stands 0.015 out from it.
        b.Box(new Vector3(0, 0.12f, -0.285f), new Vector3(0.26f, 0.06f, 0.02f));
    }

    /// <summary>Two wide slanted eyes, big enough to show as two sparks at thirty units.</summary>
    private static void EnemyEyes(MeshBuilder b)
    {
        b.Occlusion = null;
        // The front at z 0.157 clears the brow band's 0.15, so the eyes are not buried in it.
        using (b.Push(new Vector3(-0.066f, 0.13f, 0.15f), new Vector3(0, 0, -12)))
            b.Box(Vector3.Zero, new Vector3(0.09f, 0.045f, 0.014f));
        using (b.Push(new Vector3(0.066f, 0.13f, 0.15f), new Vector3(0, 0, 12)))
            b.Box(Vector3.Zero, new Vector3(0.09f, 0.045f, 0.014f));
    }

    /// <summary>
    /// Modelled around the Gun joint with the barrels along +Z. It has a single sub-mesh, so the
    /// body material alone is enough. PlayerHumanoid's muzzle and grip points repeat positions from
    /// here.
    /// </summary>
    private static MeshPart PlayerGunMesh => Kit.Mesh("PlayerGun", b =>
    {
        b.UVRect = A.Dark;
        b.Detailed(new Vector3(0, -0.06f, -0.01f), new Vector3(0.06f, 0.13f, 0.08f), 0.015f); // handle
        b.UVRect = A.Metal;
        b.Detailed(new Vector3(0, 0.03f, 0.14f), new Vector3(0.12f, 0.12f, 0.44f), 0.03f);    // body
        b.UVRect = A.Accent;
        b.Detailed(new Vector3(0, 0.1f, 0.1f), new Vector3(0.08f, 0.04f, 0.24f), 0.012f);     // top rail
        b.UVRect = A.Dark;
        // The barrels run from z 0.34 to 0.5 and so start 0.02 inside the gun's body, which ends
        // at 0.36.
        Kit.CylinderZ(b, new Vector3(-0.03f, 0.025f, 0.42f), 0.024f, 0.16f, 6);                   // twin barrels
        Kit.CylinderZ(b, new Vector3(0.03f, 0.025f, 0.42f), 0.024f, 0.16f, 6);
        b.Detailed(new Vector3(0, -0.04f, 0.27f), new Vector3(0.05f, 0.08f, 0.07f), 0.012f);  // front grip
    });

    private static MeshPart EnemyCannonMesh => Kit.Mesh("EnemyCannon", b =>
    {
        b.UVRect = A.Metal;
        b.Bevelled(new Vector3(0, 0, 0.1f), new Vector3(0.16f, 0.16f, 0.34f), 0.03f);
        b.UVRect = A.Dark;
        // Starts at z 0.25, inside the body that ends at 0.27, and narrows to the mouth at 0.51.
        Kit.FrustumZ(b, new Vector3(0, 0, 0.38f), 0.065f, 0.05f, 0.26f, 6);
        b.UVRect = A.Accent;
        Kit.CylinderZ(b, new Vector3(0, 0, 0.2f), 0.09f, 0.05f, 6);
        // The second sub-mesh takes the eye material passed in EnemyRobot, so the charge light
        // matches the eyes.
        b.BeginSubMesh();
        b.Occlusion = null;
        b.UVRect = new Vector4(0, 0, 1, 1);
        Kit.CylinderZ(b, new Vector3(0, 0, 0.5f), 0.035f, 0.02f, 6);                              // charge glow
    });

    /// <summary>
    /// The side becomes part of the key, as in "Enemy.SpikedHand.-1"; PairEnemyFar recognises the
    /// part by the text before that number.
    /// </summary>
    private static MeshPart EnemySpikedHandMesh(float side) => Kit.Mesh("Enemy.SpikedHand." + side, b =>
    {
        // Lays down the plain fist first and then adds metal on top; the UV rectangle must be
        // changed after this call, which sets its own.
        EnemyPart(b, "Hand", side);
        b.UVRect = A.Metal;
        // Puts three spikes side by side at X −0.042, 0 and 0.042; the 90 degree pitch points them
        // forward.
        for (int i = -1; i <= 1; i++)
            using (b.Push(new Vector3(i * 0.042f, -0.05f, 0.11f), new Vector3(90, 0, 0)))
                b.Cone(Vector3.Zero, 0.028f, 0.11f, 5);
        // Position and roll flip with the side, so the left and right blades mirror each other.
        using (b.Push(new Vector3(0.07f * side, -0.04f, 0), new Vector3(0, 0, -90 * side)))
            b.Cone(Vector3.Zero, 0.03f, 0.09f, 5);                                             // side blade
    });
}
