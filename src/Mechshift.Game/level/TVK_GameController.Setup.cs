using System.Collections;
using Mechshift.Engine;

namespace Mechshift.Game;

public sealed partial class TVK_GameController
{
    /// <summary>Types the level's instruction one character every 0.01 s of real time, then offers the start button.
    /// Enter, Space, the pad's South button, a click or a tap on the panel shows the rest at once.</summary>
    public IEnumerator ShowStartInstruction()
    {
        _skipTyping = false;
        soundProps.popupSFX?.Play();
        if (soundProps.typingSFX != null) { soundProps.typingSFX.Loop = true; soundProps.typingSFX.Play(); }
        gameplay_UI.instructionPanel?.SetActive(true);
        gameplay_UI.startBtn?.SetActive(false);
        SetText(gameplay_UI.startInstruction, "");
        var text = CurrentLevelProps?.levelInstruction ?? "";
        // With captions on, the mission reads whole at once instead of being typed out.
        if (GameSettings.Captions) SetText(gameplay_UI.startInstruction, text);
        var typed = new System.Text.StringBuilder(text.Length);
        foreach (char ch in GameSettings.Captions ? "" : text)
        {
            if (_skipTyping || SkipKeyPressed())
            {
                SetText(gameplay_UI.startInstruction, text);
                break;
            }
            typed.Append(ch);
            SetText(gameplay_UI.startInstruction, typed.ToString());
            yield return Wait.RealSeconds(0.01f);
        }
        soundProps.typingSFX?.Stop();
        gameplay_UI.startBtn?.SetActive(true);
    }

    /// <summary>Bound to a tap on the instruction panel: the typing ends and the start button shows (a second press
    /// starts).</summary>
    public void SkipInstructionTyping() => _skipTyping = true;

    private bool _skipTyping;

    private static bool SkipKeyPressed() =>
        Input.GetKeyDown(Key.Enter) || Input.GetKeyDown(Key.Space) || Input.GetPadButtonDown(PadButton.South) ||
        Input.GetMouseButtonDown(MouseButton.Left);

    /// <summary>Bound to the start button of the instruction panel: play begins.</summary>
    public void StartPlaying()
    {
        if (_setUp) return;
        Mechshift.Engine.Time.Scale = 1f;
        gameplay_UI.instructionPanel?.SetActive(false);
        CaptionBar.Current?.Show(CurrentLevelProps?.levelInstruction ?? "", 8f);
        SetInitialProps();
        if (CurrentLevelProps is { isTimeBased: true }) StartTimer();
    }

    /// <summary>Keeps the chosen level and character, removes the others, spawns the enemies and places the player
    /// in the robot form.</summary>
    public void SetInitialProps()
    {
        _setUp = true;
        gameplay_UI.pauseBtn?.SetActive(true);
        for (int i = 0; i < gameplay_Level_Props.Length; i++)
        {
            var entry = gameplay_Level_Props[i];
            if (entry.gameLevel == null) continue;
            if (i == currentLevel)
            {
                var content = entry.gameLevel.GetComponent<LevelContent>();
                if (enemySpawner != null)
                {
                    // Each level brings its own spawn points; the spawner uses those of the level in play.
                    if (content != null && content.spawnPoints.Count > 0) enemySpawner.spawnPoints = new List<Transform?>(content.spawnPoints);
                    enemySpawner.GetValues(entry.spawnRobots, entry.spawnAnts, entry.spawnTanks);
                    totalTargets = entry.spawnRobots + entry.spawnAnts + entry.spawnTanks;
                }
                entry.gameLevel.SetActive(true);
                if (FindMinimap() is { } levelMap)
                {
                    if (content != null) levelMap.SetOutline(content.outline);
                    if (enemySpawner != null)
                        foreach (var enemy in enemySpawner.totalEnemies)
                            if (levelMap.IconOf(enemy.Transform) == null) levelMap.AddIcon(enemy.Transform, EnemyIconColor);
                }
            }
            else
            {
                SceneObject.Destroy(entry.gameLevel);
            }
        }

        if (playerProps.Length == 0) { eventMode?.Begin(); return; }
        var level = CurrentLevelProps;
        int skin = GameManager.Instance.selectedTexture;
        for (int i = 0; i < playerProps.Length; i++)
        {
            var p = playerProps[i];
            if (i != currentPlayer)
            {
                if (p.player != null) SceneObject.Destroy(p.player);
                continue;
            }
            // The chosen character's stats, before any form starts (their pools and health come from them).
            var stats = CharacterStats.Of(skin);
            stats.ApplyTo(p.player, p.vehicle, p.mouse);
            Log.Info(string.Create(System.Globalization.CultureInfo.InvariantCulture,
                $"Character {skin + 1}: health ×{stats.HealthScale:0.00}, damage ×{stats.DamageScale:0.00}, range ×{stats.RangeScale:0.00}."));
            if (p.vehicle != null)
            {
                p.vehicle.SetActive(false);
                if (p.vehicleTextures.Count > 0) Helper.SetTextures(p.vehicle, p.vehicleTextures[skin], "Car_Body");
            }
            p.playerControls?.SetActive(true);
            if (p.player != null)
            {
                if (level?.spawnPoint != null)
                {
                    p.player.Transform.Position = level.spawnPoint.Position;
                    p.player.Transform.Rotation = level.spawnPoint.Rotation;
                }
                p.player.SetActive(true);
                if (p.playerTextures.Count > 0)
                {
                    Helper.SetTextures(p.player, p.playerTextures[skin], "Stickman_Body");
                    if (p.playerTranformation != null) Helper.SetTextures(p.playerTranformation, p.playerTextures[skin], "Stickman_Body");
                }
                if (FindMinimap() is { } map) map.FollowTarget = p.player.Transform;
            }
            p.playerCamera?.SetActive(true);
        }
        eventMode?.Begin();
    }

    /// <summary>Skins an object; kept for scene tools (no game code calls it).</summary>
    public void SetMaterials(SceneObject _Target, Texture _TargetTextures, string matName) =>
        Helper.SetTextures(_Target, _TargetTextures, matName);

    /// <summary>Colour of the enemies' minimap icons.</summary>
    public static readonly Color EnemyIconColor = Color.Hex("#FF3B3B");

    private static UIMinimap? FindMinimap() => Runtime.FindObjectOfType<UIMinimap>(includeInactive: true);
}

/// <summary>Skinning of models by material name.</summary>
public static class Helper
{
    /// <summary>Sets the main texture of every material instance whose name contains <paramref name="matName"/>
    /// (case-sensitive) on the renderers of <paramref name="refObject"/> and its descendants. Only those renderers'
    /// own instances change, so other objects using the same material keep their look.</summary>
    public static void SetTextures(SceneObject refObject, Texture refTextures, string matName)
    {
        foreach (var r in refObject.GetComponentsInChildren<MeshRenderer>(includeInactive: true))
            foreach (var m in r.Materials)
                if (m.Name.Contains(matName, StringComparison.Ordinal)) m.MainTexture = refTextures;
    }
}
