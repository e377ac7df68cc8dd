using System.Globalization;
using Mechshift.Engine;

namespace Mechshift.Game;

public enum WindowMode { Windowed, Borderless, Fullscreen }

/// <summary>One stored setting: its key in the settings store, its label, its default, and a reset.</summary>
public abstract class GameSetting
{
    protected GameSetting(string key, string label, string group)
    {
        Key = key;
        Label = label;
        Group = group;
    }

    /// <summary>The key in the settings store.</summary>
    public string Key { get; }
    public string Label { get; }
    /// <summary>The heading the settings screen lists it under.</summary>
    public string Group { get; }
    /// <summary>Shown under the label (e.g. that a change waits for the next start).</summary>
    public string? Note { get; init; }

    /// <summary>Going back to the default forgets the stored value, so "default" is what the reset buttons show.</summary>
    protected void Store(bool isDefault, Action write)
    {
        if (isDefault) Settings.DeleteKey(Key);
        else write();
        GameSettings.RaiseChanged(this);
    }

    /// <summary>True while the store has no value of its own for this setting.</summary>
    public bool IsDefault => !Settings.HasKey(Key);

    /// <summary>Forgets the stored value, so the default applies again.</summary>
    public void Reset()
    {
        if (IsDefault) return;
        Settings.DeleteKey(Key);
        GameSettings.RaiseChanged(this);
    }

    /// <summary>The value as the settings screen shows it.</summary>
    public abstract string Display { get; }
}

/// <summary>An on/off setting.</summary>
public sealed class BoolSetting : GameSetting
{
    public BoolSetting(string key, string label, string group, bool fallback) : base(key, label, group) => Default = fallback;

    public bool Default { get; }

    public bool Value
    {
        get => Settings.HasKey(Key) ? Settings.GetInt(Key, Default ? 1 : 0) != 0 : Default;
        set
        {
            if (value == Value) return;
            Store(value == Default, () => Settings.SetInt(Key, value ? 1 : 0));
        }
    }

    public override string Display => Value ? "ON" : "OFF";
}

/// <summary>A number between two ends, rounded to a step; a stored value out of range is clamped on reading.</summary>
public sealed class RangeSetting : GameSetting
{
    private readonly Func<float, string> _format;

    public RangeSetting(string key, string label, string group, float fallback, float min, float max, float step, Func<float, string> format)
        : base(key, label, group)
    {
        Min = min;
        Max = max;
        Step = step;
        Default = fallback;
        _format = format;
    }

    public float Default { get; }
    public float Min { get; }
    public float Max { get; }
    public float Step { get; }

    public float Value
    {
        get => Settings.HasKey(Key) ? Clamp(Settings.GetFloat(Key, Default)) : Default;
        set
        {
            float v = Clamp(value);
            if (v == Value) return;
            Store(v == Default, () => Settings.SetFloat(Key, v));
        }
    }

    public float Clamp(float v)
    {
        if (float.IsNaN(v) || float.IsInfinity(v)) return Default;
        v = Math.Clamp(v, Min, Max);
        if (Step > 0) v = Math.Clamp(Min + MathF.Round((v - Min) / Step) * Step, Min, Max);
        return MathF.Round(v, 4);
    }

    public override string Display => _format(Value);
}

/// <summary>One of a few named choices, stored by name so a reordered list keeps what was picked.</summary>
public sealed class ChoiceSetting : GameSetting
{
    public ChoiceSetting(string key, string label, string group, int fallback, params string[] options) : base(key, label, group)
    {
        Options = options;
        Default = fallback;
    }

    public IReadOnlyList<string> Options { get; }
    public int Default { get; }

    public int Index
    {
        get
        {
            if (!Settings.HasKey(Key)) return Default;
            var s = Settings.GetString(Key, "");
            for (int i = 0; i < Options.Count; i++)
                if (string.Equals(Options[i], s, StringComparison.OrdinalIgnoreCase)) return i;
            return Default;
        }
        set
        {
            int i = Math.Clamp(value, 0, Options.Count - 1);
            if (i == Index) return;
            Store(i == Default, () => Settings.SetString(Key, Options[i]));
        }
    }

    public override string Display => Options[Index];
}

/// <summary>
/// The player's game settings over the settings store: typed, with defaults for missing or unreadable keys, values
/// clamped on reading and a reset per setting. Everything is read where it is used, every frame if need be, so a
/// change applies at once. The sound and music switches of the main menu stay in the save file and mute; the volume
/// sliders here set how loud each is when on.
/// </summary>
public static class GameSettings
{
    public const string DisplayGroup = "DISPLAY", AudioGroup = "AUDIO", ControlsGroup = "CONTROLS", CameraGroup = "CAMERA", Access = "ACCESSIBILITY";

    /// <summary>Frame caps offered; 0 means no cap.</summary>
    public static readonly int[] FrameCaps = { 30, 60, 120, 144, 0 };

    private static string Percent(float v) => ((int)MathF.Round(v)).ToString(CultureInfo.InvariantCulture) + "%";
    private static string Times(float v) => v.ToString("0.0#", CultureInfo.InvariantCulture) + "x";

    public static readonly ChoiceSetting WindowModeOption = new("game.windowMode", "WINDOW MODE", DisplayGroup, 0, "WINDOWED", "BORDERLESS", "FULLSCREEN");
    public static readonly RangeSetting ResolutionScaleOption = new("game.resolutionScale", "RESOLUTION SCALE", DisplayGroup, 100, 50, 100, 5, Percent);
    public static readonly BoolSetting VSyncOption = new("game.vsync", "VSYNC", DisplayGroup, true);
    public static readonly ChoiceSetting FrameCapOption = new("game.frameCap", "FRAME CAP", DisplayGroup, 1, "30", "60", "120", "144", "UNLIMITED");
    public static readonly BoolSetting ShadowsOption = new("game.shadows", "SHADOWS", DisplayGroup, true);
    public static readonly BoolSetting AntialiasingOption = new("game.antialiasing", "ANTIALIASING", DisplayGroup, false) { Note = "Applies at the next start; costly without a graphics card." };

    public static readonly RangeSetting MusicVolumeOption = new("game.musicVolume", "MUSIC VOLUME", AudioGroup, 70, 0, 100, 5, Percent) { Note = "The MUSIC switch still mutes it." };
    public static readonly RangeSetting EffectsVolumeOption = new("game.effectsVolume", "EFFECTS VOLUME", AudioGroup, 100, 0, 100, 5, Percent) { Note = "The SOUND switch still mutes it." };
    public static readonly RangeSetting BackgroundVolumeOption = new("game.backgroundVolume", "VOLUME IN BACKGROUND", AudioGroup, 30, 0, 100, 5, Percent) { Note = "While another window has the focus." };

    public static readonly ChoiceSetting ControlSchemeOption = new("game.controlScheme", "CONTROL SCHEME", ControlsGroup, 0, "MOUSE AND KEYBOARD", "TOUCH LAYOUT")
    { Note = "Touch layout: the on-screen buttons, for clicking. The gamepad works in either." };
    public static readonly RangeSetting MouseSensitivityOption = new("game.mouseSensitivity", "MOUSE LOOK SPEED", ControlsGroup, 1, 0.2f, 3, 0.1f, Times);
    public static readonly RangeSetting PadSensitivityOption = new("game.padSensitivity", "GAMEPAD LOOK SPEED", ControlsGroup, 1, 0.2f, 3, 0.1f, Times);
    public static readonly BoolSetting InvertLookOption = new("game.invertLook", "INVERT LOOK (UP / DOWN)", ControlsGroup, false);
    public static readonly ChoiceSetting AimModeOption = new("game.aimMode", "AIM", ControlsGroup, 1, "HOLD", "TOGGLE");
    public static readonly BoolSetting PauseOnFocusLossOption = new("game.pauseOnFocusLoss", "PAUSE WHEN THE WINDOW LOSES FOCUS", ControlsGroup, true);

    public static readonly RangeSetting CameraDistanceOption = new("game.cameraDistance", "CAMERA DISTANCE", CameraGroup, 1, 0.7f, 1.5f, 0.05f, Times);
    public static readonly RangeSetting FieldOfViewOption = new("game.fieldOfView", "FIELD OF VIEW", CameraGroup, 60, 45, 90, 1,
        v => ((int)MathF.Round(v)).ToString(CultureInfo.InvariantCulture) + "°");

    public static readonly RangeSetting HudScaleOption = new("game.hudScale", "HUD SIZE", Access, 100, 75, 150, 5, Percent);
    public static readonly BoolSetting CaptionsOption = new("game.captions", "CAPTIONS", Access, false) { Note = "Mission and tutorial text as captions." };
    public static readonly BoolSetting ReduceFlashingOption = new("game.reduceFlashing", "REDUCE FLASHING", Access, false) { Note = "Softer hit and explosion flashes." };

    /// <summary>Every setting the screen lists, in order.</summary>
    public static readonly GameSetting[] All =
    {
        WindowModeOption, ResolutionScaleOption, VSyncOption, FrameCapOption, ShadowsOption, AntialiasingOption,
        MusicVolumeOption, EffectsVolumeOption, BackgroundVolumeOption,
        ControlSchemeOption, MouseSensitivityOption, PadSensitivityOption, InvertLookOption, AimModeOption, PauseOnFocusLossOption,
        CameraDistanceOption, FieldOfViewOption,
        HudScaleOption, CaptionsOption, ReduceFlashingOption,
    };

    /// <summary>Raised after any setting changed or was reset.</summary>
    public static event Action<GameSetting>? Changed;

    /// <summary>Bumped by every change, for readers that poll.</summary>
    public static int Version { get; private set; }

    internal static void RaiseChanged(GameSetting s)
    {
        Version++;
        Changed?.Invoke(s);
    }

    public static void ResetAll()
    {
        foreach (var s in All) s.Reset();
    }

    // ----- plain values, for the renderer, the camera and the aiming code -----

    public static WindowMode WindowMode { get => (WindowMode)WindowModeOption.Index; set => WindowModeOption.Index = (int)value; }
    /// <summary>Fraction (0.5..1) of the window's pixels the 3D view is drawn at.</summary>
    public static float ResolutionScale => ResolutionScaleOption.Value / 100f;
    public static bool VSync { get => VSyncOption.Value; set => VSyncOption.Value = value; }
    /// <summary>Frames per second the loop is held to; 0 for no cap.</summary>
    public static int FrameCap => FrameCaps[FrameCapOption.Index];
    public static bool Shadows { get => ShadowsOption.Value; set => ShadowsOption.Value = value; }
    public static bool Antialiasing { get => AntialiasingOption.Value; set => AntialiasingOption.Value = value; }

    /// <summary>Music loudness (0..1 gain) when the music switch is on.</summary>
    public static float MusicGain => VolumeGain(MusicVolumeOption.Value);
    /// <summary>Effects loudness (0..1 gain) when the sound switch is on.</summary>
    public static float EffectsGain => VolumeGain(EffectsVolumeOption.Value);
    /// <summary>Overall loudness while the window is in the background.</summary>
    public static float BackgroundGain => VolumeGain(BackgroundVolumeOption.Value);

    /// <summary>Multiplies mouse look (degrees per pixel of the game's base speed).</summary>
    public static float MouseSensitivity => MouseSensitivityOption.Value;
    /// <summary>Multiplies right-stick look speed.</summary>
    public static float PadSensitivity => PadSensitivityOption.Value;
    /// <summary>Pushing up (mouse or stick) looks down when set.</summary>
    public static bool InvertLook { get => InvertLookOption.Value; set => InvertLookOption.Value = value; }
    /// <summary>Aim (zoom) latches on a press and off on the next, instead of lasting while held.</summary>
    public static bool AimToggle { get => AimModeOption.Index == 1; set => AimModeOption.Index = value ? 1 : 0; }
    public static bool PauseOnFocusLoss { get => PauseOnFocusLossOption.Value; set => PauseOnFocusLossOption.Value = value; }

    /// <summary>Multiplies the follow camera's distance behind the player (0.7..1.5).</summary>
    public static float CameraDistance => CameraDistanceOption.Value;
    /// <summary>Vertical field of view in degrees for the gameplay camera (45..90).</summary>
    public static float FieldOfView => FieldOfViewOption.Value;

    /// <summary>Scale of the HUD and the on-screen controls (0.75..1.5).</summary>
    public static float HudScale => HudScaleOption.Value / 100f;
    public static bool Captions { get => CaptionsOption.Value; set => CaptionsOption.Value = value; }
    public static bool ReduceFlashing { get => ReduceFlashingOption.Value; set => ReduceFlashingOption.Value = value; }

    /// <summary>Flashes (full-screen or large bright changes) never repeat faster than this, whatever the setting.</summary>
    public const float MaxFlashesPerSecond = 3f;
    /// <summary>How strong a flash may be (1 normally, much softer with reduced flashing).</summary>
    public static float FlashStrength => ReduceFlashing ? 0.25f : 1f;

    /// <summary>Maps a volume slider (0..100) to a gain: a square law, so the middle of the slider sounds like the
    /// middle of the loudness range rather than barely quieter than full.</summary>
    public static float VolumeGain(float percent)
    {
        if (float.IsNaN(percent)) return 0;
        float f = Math.Clamp(percent / 100f, 0f, 1f);
        return f * f;
    }

    // ----- window memory (kept by the desktop program, not listed on the screen) -----

    public const string WindowXKey = "window.x", WindowYKey = "window.y", WindowWidthKey = "window.width", WindowHeightKey = "window.height";
}
