/*
 * Checks how the gameplay scene is set up from launch options, saved settings and the front end's
 * choice, and how it moves from the instruction panel into play and on to the next level. Each
 * test takes a fresh harness, writes the options or settings it needs, and then loads the scene,
 * because the values are meant to be picked up during that load. The skinning test needs no level
 * and builds two small models of its own.
 */
using Mechshift.Engine;

namespace Mechshift.Game.Tests.Level;

public class SetupTests
{
    [Fact]
    public void Debug_level_wins_over_the_front_end_choice()
    {
        using var h = LevelFixture.Harness();
        // Launch options count from one while the game state holds zero-based indices: level 3
        // becomes index 2 and character 2 becomes texture index 1. The 0 passed to the load is the
        // front end's choice that has to lose.
        LaunchOptions.Level = 3;
        LaunchOptions.Character = 2;
        var gc = LevelFixture.LoadGameplay(h, 0);
        Assert.Equal(2, gc.currentLevel);
        Assert.Equal(2, GameManager.Instance.selectedLevel);
        Assert.Equal(1, GameManager.Instance.selectedTexture);
        Assert.Equal(0, gc.currentPlayer);
        Assert.Equal("3", gc.gameplay_UI.gameLevel!.Text);
    }

    [Fact]
    public void A_level_asked_on_the_command_line_is_where_play_starts_and_next_goes_on_from_it()
    {
        using var h = LevelFixture.Harness();
        LaunchOptions.Level = 3;
        var gc = LevelFixture.LoadGameplay(h, 0);
        Assert.Equal(2, gc.currentLevel);
        // NextLevel leads to a new scene, so the old one is remembered to detect the change. After
        // that gc belongs to the scene that was left, and the controller has to be looked up
        // again.
        var oldScene = h.Active;
        gc.NextLevel();
        h.StepUntil(() => h.Active != oldScene, 5f);
        h.Step(2);
        Assert.Equal(3, LevelFixture.Controller(h).currentLevel);
        Assert.Equal(3, GameManager.Instance.selectedLevel);
    }

    [Fact]
    public void Instruction_is_typed_and_play_waits_for_the_start_button()
    {
        using var h = LevelFixture.Harness();
        var gc = LevelFixture.LoadGameplay(h, 0);
        var ui = gc.gameplay_UI;
        var text = gc.gameplay_Level_Props[0].levelInstruction;
        Assert.False(gc.IsPlaying);
        Assert.Equal(0, gc.totalTargets);
        Assert.False(ui.pauseBtn!.ActiveSelf);
        Assert.True(ui.instructionPanel!.ActiveSelf);
        Assert.False(ui.startBtn!.ActiveSelf);
        Assert.DoesNotContain("{", text);
        Assert.True(ui.startInstruction!.Text.Length < text.Length);
        // The wait allows 0.02 seconds per character plus one second of slack, so a text of 100
        // characters gets 3 seconds.
        h.StepUntil(() => ui.startBtn.ActiveSelf, text.Length * 0.02f + 1f);
        Assert.Equal(text, ui.startInstruction.Text);
        Assert.False(gc.soundProps.typingSFX!.IsPlaying);
        h.Click("startBtn");
        Assert.True(gc.IsPlaying);
        Assert.False(ui.instructionPanel.ActiveSelf);
        Assert.True(ui.pauseBtn.ActiveSelf);
        // Targets read 0 until the start button is clicked. On this first level the count then
        // equals the robots alone.
        Assert.Equal(Content.LevelTable.Get(0).Robots, gc.totalTargets);
    }

    [Fact]
    public void Skinning_changes_only_the_named_materials_of_the_object()
    {
        using var h = LevelFixture.Harness();
        var shared = new Material("Stickman_Body", Color.White);
        var other = new Material("Visor", Color.White);
        SceneObject Model(string n)
        {
            var o = h.Object(n);
            var mr = h.Object(n + "Part", o.Transform).AddComponent<MeshRenderer>();
            // Both models hold the same two material instances, so a texture written straight into
            // the shared material would show up on B as well.
            mr.SharedMaterials = new[] { shared, other };
            return o;
        }
        var a = Model("A");
        var b = Model("B");
        var skin = new Texture("Skin", 2, 2);
        Helper.SetTextures(a, skin, "Stickman_Body");
        var ra = a.GetComponentsInChildren<MeshRenderer>()[0];
        var rb = b.GetComponentsInChildren<MeshRenderer>()[0];
        Assert.Same(skin, ra.Materials[0].MainTexture);
        Assert.Null(ra.Materials[1].MainTexture);
        Assert.Null(rb.Materials[0].MainTexture);
        Assert.Null(shared.MainTexture);
        // The name has to match the material's name: "stickman" is a lower-case beginning of
        // "Stickman_Body" and must leave B untouched.
        Helper.SetTextures(b, skin, "stickman");
        Assert.Null(rb.Materials[0].MainTexture);
    }

    [Fact]
    public void Sound_settings_silence_the_scene_sources()
    {
        using var h = LevelFixture.Harness();
        SaveData.Instance.isSound = false;
        SaveData.Instance.isMusic = false;
        GameManager.Instance.Initialized = true;
        var gc = LevelFixture.LoadGameplay(h, 1);
        Assert.False(gc.soundProps.bgMusic!.Enabled);
        Assert.False(gc.soundProps.bgMusic.IsPlaying);
        Assert.False(gc.soundProps.blastSFX!.Enabled);
        Assert.False(gc.soundProps.countDownSFX!.Enabled);
    }

    [Fact]
    public void Enemy_death_puts_the_explosion_two_units_above_and_hides_its_minimap_icon()
    {
        using var h = LevelFixture.Harness();
        var gc = LevelFixture.LoadGameplay(h, 1);
        h.Step(); // the agents set themselves up on their first frame
        var map = h.Active.FindObjectOfType<UIMinimap>()!;
        var enemy = gc.enemySpawner!.totalEnemies[0];
        var icon = map.IconOf(enemy.Transform)!;
        Assert.True(UIMinimap.IsShown(icon));
        // Read before the damage, so that the effect is compared with the place where the enemy
        // stood when it was hit.
        var at = enemy.Transform.Position;
        enemy.GetComponent<AIManager>()!.GetDamage(null, 100000);
        Assert.False(UIMinimap.IsShown(icon));
        Assert.Equal(at + new System.Numerics.Vector3(0, 2, 0), gc.enemyDeathEffect!.Transform.Position);
        Assert.All(gc.enemyDeathEffect.GetComponentsInChildren<ParticleEffect>(), fx => Assert.True(fx.IsPlaying));
        // Assert.All passes on an empty list, so this line is what proves that the effect has
        // particle parts.
        Assert.NotEmpty(gc.enemyDeathEffect.GetComponentsInChildren<ParticleEffect>());
        Assert.Equal(1, GameManager.Instance.totalKills);
    }
}
