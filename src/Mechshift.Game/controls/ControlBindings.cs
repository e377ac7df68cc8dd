using Mechshift.Engine;

namespace Mechshift.Game;

/// <summary>The desktop actions that press an on-screen control (crouch has no button; the player code reads it
/// through <see cref="ControlBindings.IsHeld"/>).</summary>
public enum ControlAction { Fire, Jump, Punch, Kick, Special, Zoom, Crouch, Transform, Transform2, Pause }

/// <summary>A key, a mouse button and a gamepad button for one action (each may be none).</summary>
public readonly record struct ControlBinding(Key Key, PadButton? Pad, MouseButton? Mouse = null);

/// <summary>
/// The key, mouse and gamepad bindings of the gameplay controls, kept in the settings store under
/// "Controls.&lt;Action&gt;.Key", "Controls.&lt;Action&gt;.Mouse" and "Controls.&lt;Action&gt;.Pad" (a store without the
/// mouse entries keeps the default mouse buttons). No two actions share a key, a mouse button or a pad button:
/// rebinding to a taken one swaps the two.
/// </summary>
public static class ControlBindings
{
    public static readonly ControlAction[] Actions = Enum.GetValues<ControlAction>();

    /// <summary>Keys that always move the robot (the "Horizontal" and "Vertical" axes); they can't take an action.</summary>
    public static readonly Key[] MovementKeys = { Key.W, Key.A, Key.S, Key.D, Key.Up, Key.Down, Key.Left, Key.Right };

    /// <summary>Keys the desktop program keeps for itself (overlay, full screen).</summary>
    public static readonly Key[] ReservedKeys = { Key.F3, Key.F11, Key.F12 };

    /// <summary>True for keys no action may take.</summary>
    public static bool IsRefused(Key k) => k == Key.None || Array.IndexOf(MovementKeys, k) >= 0 || Array.IndexOf(ReservedKeys, k) >= 0;

    private static readonly Dictionary<ControlAction, ControlBinding> Defaults = new()
    {
        [ControlAction.Fire] = new(Key.E, PadButton.RightTrigger, MouseButton.Left),
        [ControlAction.Jump] = new(Key.Space, PadButton.South),
        [ControlAction.Punch] = new(Key.F, PadButton.West),
        [ControlAction.Kick] = new(Key.G, PadButton.East),
        [ControlAction.Special] = new(Key.Q, PadButton.North),
        [ControlAction.Zoom] = new(Key.Z, PadButton.LeftTrigger, MouseButton.Right),
        [ControlAction.Crouch] = new(Key.C, PadButton.RightStick),
        [ControlAction.Transform] = new(Key.T, PadButton.Select),
        [ControlAction.Transform2] = new(Key.Y, PadButton.RightShoulder),
        [ControlAction.Pause] = new(Key.Escape, PadButton.Start),
    };

    private static readonly Dictionary<ControlAction, ControlBinding> Current = new();
    private static bool _loaded;

    /// <summary>Bumped at every change, so badges and lists know to refresh.</summary>
    public static int Version { get; private set; }

    /// <summary>While true (the controls panel waits for a key) the bindings press nothing.</summary>
    public static bool Capturing { get => UI.KeyButton.Capturing; set => UI.KeyButton.Capturing = value; }

    public static ControlBinding Default(ControlAction a) => Defaults[a];

    public static ControlBinding Get(ControlAction a)
    {
        EnsureLoaded();
        return Current[a];
    }

    /// <summary>True while the action's key, pad button or mouse button is held (and nothing is being rebound). The
    /// left mouse button counts only while the pointer is captured: otherwise it is the pointer that clicks the
    /// on-screen controls, and a click must not also fire.</summary>
    public static bool IsHeld(ControlAction a)
    {
        if (Capturing) return false;
        var b = Get(a);
        return (b.Key != Key.None && Input.GetKey(b.Key))
               || (b.Pad is { } p && Input.GetPadButton(p))
               || (b.Mouse is { } m && Input.GetMouseButton(m) && (m != MouseButton.Left || Input.PointerCaptured));
    }

    /// <summary>Binds a key. Returns the action that had that key and now has <paramref name="a"/>'s old one, or null.
    /// Movement and reserved keys are refused (false in <paramref name="accepted"/>).</summary>
    public static ControlAction? SetKey(ControlAction a, Key key, out bool accepted)
    {
        EnsureLoaded();
        accepted = false;
        if (IsRefused(key)) return null;
        accepted = true;
        var old = Current[a];
        if (old.Key == key) return null;
        ControlAction? swapped = null;
        foreach (var other in Actions)
            if (other != a && Current[other].Key == key)
            {
                Current[other] = Current[other] with { Key = old.Key };
                Store(other);
                swapped = other;
            }
        Current[a] = old with { Key = key };
        Store(a);
        Version++;
        return swapped;
    }

    /// <summary>Binds a pad button; returns the action that had it (and now has <paramref name="a"/>'s old one), or null.</summary>
    public static ControlAction? SetPad(ControlAction a, PadButton pad)
    {
        EnsureLoaded();
        var old = Current[a];
        if (old.Pad == pad) return null;
        ControlAction? swapped = null;
        foreach (var other in Actions)
            if (other != a && Current[other].Pad == pad)
            {
                Current[other] = Current[other] with { Pad = old.Pad };
                Store(other);
                swapped = other;
            }
        Current[a] = old with { Pad = pad };
        Store(a);
        Version++;
        return swapped;
    }

    /// <summary>Binds a mouse button (or none); returns the action that had it (and now has <paramref name="a"/>'s
    /// old one), or null.</summary>
    public static ControlAction? SetMouse(ControlAction a, MouseButton? mouse)
    {
        EnsureLoaded();
        var old = Current[a];
        if (old.Mouse == mouse) return null;
        ControlAction? swapped = null;
        if (mouse != null)
            foreach (var other in Actions)
                if (other != a && Current[other].Mouse == mouse)
                {
                    Current[other] = Current[other] with { Mouse = old.Mouse };
                    Store(other);
                    swapped = other;
                }
        Current[a] = old with { Mouse = mouse };
        Store(a);
        Version++;
        return swapped;
    }

    public static void ResetToDefaults()
    {
        EnsureLoaded();
        foreach (var a in Actions)
        {
            Current[a] = Defaults[a];
            Settings.DeleteKey(KeyName(a));
            Settings.DeleteKey(PadName(a));
            Settings.DeleteKey(MouseName(a));
        }
        Version++;
    }

    /// <summary>Reads the store again (after a test or a tool changed it).</summary>
    public static void Reload()
    {
        _loaded = false;
        EnsureLoaded();
    }

    private static void EnsureLoaded()
    {
        if (_loaded) return;
        _loaded = true;
        var usedKeys = new HashSet<Key>();
        var usedPads = new HashSet<PadButton>();
        var usedMice = new HashSet<MouseButton>();
        foreach (var a in Actions)
        {
            var d = Defaults[a];
            var key = d.Key;
            var pad = d.Pad;
            var mouse = d.Mouse;
            var ks = Settings.GetString(KeyName(a));
            if (ks.Length > 0 && Enum.TryParse<Key>(ks, out var k) && Enum.IsDefined(k) && !IsRefused(k)) key = k;
            var ps = Settings.GetString(PadName(a));
            if (ps == "None") pad = null;
            else if (ps.Length > 0 && Enum.TryParse<PadButton>(ps, out var p) && Enum.IsDefined(p)) pad = p;
            var ms = Settings.GetString(MouseName(a));
            if (ms == "None") mouse = null;
            else if (ms.Length > 0 && Enum.TryParse<MouseButton>(ms, out var m) && Enum.IsDefined(m)) mouse = m;
            Current[a] = new ControlBinding(key, pad, mouse);
        }
        // A hand-edited store could give two actions one key; the later action falls back to its default or none.
        foreach (var a in Actions)
        {
            var b = Current[a];
            if (b.Key != Key.None && !usedKeys.Add(b.Key))
                b = b with { Key = usedKeys.Contains(Defaults[a].Key) ? Key.None : Defaults[a].Key };
            if (b.Key != Key.None) usedKeys.Add(b.Key);
            if (b.Pad is { } p && !usedPads.Add(p))
                b = b with { Pad = Defaults[a].Pad is { } dp && !usedPads.Contains(dp) ? dp : null };
            if (b.Pad is { } p2) usedPads.Add(p2);
            if (b.Mouse is { } m && !usedMice.Add(m))
                b = b with { Mouse = Defaults[a].Mouse is { } dm && !usedMice.Contains(dm) ? dm : null };
            if (b.Mouse is { } m2) usedMice.Add(m2);
            Current[a] = b;
        }
        Version++;
    }

    private static void Store(ControlAction a)
    {
        var b = Current[a];
        Settings.SetString(KeyName(a), b.Key.ToString());
        Settings.SetString(PadName(a), b.Pad?.ToString() ?? "None");
        Settings.SetString(MouseName(a), b.Mouse?.ToString() ?? "None");
    }

    private static string KeyName(ControlAction a) => $"Controls.{a}.Key";
    private static string PadName(ControlAction a) => $"Controls.{a}.Pad";
    private static string MouseName(ControlAction a) => $"Controls.{a}.Mouse";

    public static string Label(ControlAction a) => a switch
    {
        ControlAction.Special => "Special attack",
        ControlAction.Zoom => "Zoom / aim",
        ControlAction.Transform2 => "Transform (quadruped)",
        _ => a.ToString(),
    };

    /// <summary>Short key name for badges ("E", "Space", "Esc").</summary>
    public static string KeyText(Key k)
    {
        // Made once per key: the key hints ask for their text every frame.
        if (!KeyTexts.TryGetValue(k, out var text)) KeyTexts[k] = text = MakeKeyText(k);
        return text;
    }

    private static readonly Dictionary<Key, string> KeyTexts = new();

    private static string MakeKeyText(Key k) => k switch
    {
        Key.None => "-",
        Key.Escape => "Esc",
        Key.Space => "Space",
        Key.Backspace => "Bksp",
        Key.LeftShift => "LShift",
        Key.RightShift => "RShift",
        Key.LeftControl => "LCtrl",
        Key.RightControl => "RCtrl",
        Key.LeftAlt => "LAlt",
        Key.RightAlt => "RAlt",
        Key.PageUp => "PgUp",
        Key.PageDown => "PgDn",
        Key.Delete => "Del",
        Key.Insert => "Ins",
        Key.Minus => "-",
        Key.Equals => "=",
        Key.Comma => ",",
        Key.Period => ".",
        Key.Slash => "/",
        Key.Semicolon => ";",
        Key.Apostrophe => "'",
        Key.LeftBracket => "[",
        Key.RightBracket => "]",
        Key.Backslash => "\\",
        Key.Grave => "`",
        >= Key.Alpha0 and <= Key.Alpha9 => ((int)(k - Key.Alpha0)).ToString(System.Globalization.CultureInfo.InvariantCulture),
        _ => k.ToString(),
    };

    /// <summary>Short mouse button name ("Left mouse"), "-" for none.</summary>
    public static string MouseText(MouseButton? m) => m switch
    {
        null => "-",
        MouseButton.Left => "Left mouse",
        MouseButton.Right => "Right mouse",
        _ => "Middle mouse",
    };

    /// <summary>The binding as a key hint: the mouse button while the pointer is captured (that is what the player
    /// uses then), else the key.</summary>
    public static string HintText(ControlAction a)
    {
        var b = Get(a);
        if (b.Mouse is { } m && (Input.PointerCaptured || b.Key == Key.None))
            return m switch { MouseButton.Left => "LMB", MouseButton.Right => "RMB", _ => "MMB" };
        return KeyText(b.Key);
    }

    public static string PadText(PadButton? p) => p switch
    {
        null => "-",
        PadButton.South => "Pad bottom",
        PadButton.East => "Pad right",
        PadButton.West => "Pad left",
        PadButton.North => "Pad top",
        PadButton.LeftShoulder => "Left bumper",
        PadButton.RightShoulder => "Right bumper",
        PadButton.LeftTrigger => "Left trigger",
        PadButton.RightTrigger => "Right trigger",
        PadButton.LeftStick => "Left stick click",
        PadButton.RightStick => "Right stick click",
        PadButton.DpadUp => "D-pad up",
        PadButton.DpadDown => "D-pad down",
        PadButton.DpadLeft => "D-pad left",
        PadButton.DpadRight => "D-pad right",
        _ => p.Value.ToString(),
    };

    /// <summary>Forgets loaded bindings (tests).</summary>
    internal static void ResetForTests()
    {
        Current.Clear();
        _loaded = false;
        Capturing = false;
    }
}
