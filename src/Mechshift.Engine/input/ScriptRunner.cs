using System.Globalization;
using System.Numerics;

namespace Mechshift.Engine;

/// <summary>
/// Plays a plain-text script of timed input, one line each: <c>&lt;seconds&gt; &lt;action&gt; [args]</c>, times in real
/// seconds since start. Actions: <c>click NAME</c> (the object of that name a player sees, at a point nothing covers),
/// <c>tap X Y</c> (1920×1080 reference coordinates), <c>key NAME [hold seconds]</c>, <c>drag X1 Y1 X2 Y2 SECONDS</c>,
/// <c>screenshot FILE.png</c> and <c>quit</c>. Blank lines and lines starting with # are skipped.
/// Clicks, taps and drags press a virtual finger, so they go through the same hit testing as the mouse.
/// </summary>
public sealed class ScriptRunner : IFrameSystem
{
    private const int FingerId = 90;
    private readonly List<ScriptLine> _lines;
    private int _next;
    private readonly List<(Key Key, double Until)> _held = new();
    private (ScriptLine Line, Vector2 From, Vector2 To, double Start, double End)? _drag;
    private (Vector2 Pos, int Frames)? _press;

    public ScriptRunner(IEnumerable<ScriptLine> lines) => _lines = lines.OrderBy(l => l.Time).ThenBy(l => l.LineNumber).ToList();

    /// <summary>Takes a screenshot into the file; null when there is no window (the line is then only logged).</summary>
    public Action<string>? Screenshot { get; set; }

    /// <summary>Set when a line could not be carried out; the host stops with a non-zero exit code.</summary>
    public string? Error { get; private set; }

    public bool Finished => _next >= _lines.Count && _held.Count == 0 && _drag == null && _press == null;

    public static ScriptRunner FromFile(string path) => new(Parse(File.ReadAllLines(path), path));

    /// <summary>Parses a script; throws <see cref="FormatException"/> naming the first bad line.</summary>
    public static List<ScriptLine> Parse(IEnumerable<string> text, string source = "script")
    {
        var list = new List<ScriptLine>();
        int n = 0;
        foreach (var raw in text)
        {
            n++;
            var line = raw.Trim();
            if (line.Length == 0 || line.StartsWith('#')) continue;
            var parts = line.Split((char[]?)null, StringSplitOptions.RemoveEmptyEntries);
            if (parts.Length < 2) throw Bad(source, n, line, "expected '<seconds> <action> [args]'");
            if (!float.TryParse(parts[0], NumberStyles.Float, CultureInfo.InvariantCulture, out var t) || !float.IsFinite(t) || t < 0)
                throw Bad(source, n, line, "time must be a non-negative number of seconds");
            var action = parts[1].ToLowerInvariant();
            var args = parts.Skip(2).ToArray();
            switch (action)
            {
                case "click":
                    if (args.Length < 1) throw Bad(source, n, line, "click needs a UI object name");
                    args = new[] { string.Join(' ', args) };
                    break;
                case "tap":
                    RequireNumbers(args, 2, source, n, line);
                    break;
                case "key":
                    if (args.Length < 1 || !TryKey(args[0], out _)) throw Bad(source, n, line, $"unknown key '{(args.Length > 0 ? args[0] : "")}'");
                    if (args.Length > 1) RequireNumbers(args[1..], 1, source, n, line);
                    break;
                case "drag":
                    RequireNumbers(args, 5, source, n, line);
                    break;
                case "screenshot":
                    if (args.Length != 1 || !args[0].EndsWith(".png", StringComparison.OrdinalIgnoreCase))
                        throw Bad(source, n, line, "screenshot needs one file name ending in .png");
                    break;
                case "quit":
                    break;
                default:
                    throw Bad(source, n, line, $"unknown action '{parts[1]}'");
            }
            list.Add(new ScriptLine(n, t, action, args, line));
        }
        return list;
    }

    private static void RequireNumbers(string[] args, int count, string source, int n, string line)
    {
        if (args.Length < count) throw Bad(source, n, line, $"expected {count} numbers");
        for (int i = 0; i < count; i++)
            if (!float.TryParse(args[i], NumberStyles.Float, CultureInfo.InvariantCulture, out var v) || !float.IsFinite(v))
                throw Bad(source, n, line, $"'{args[i]}' is not a finite number");
    }

    private static FormatException Bad(string source, int n, string line, string why) =>
        new($"{source}:{n}: {why}: {line}");

    public static bool TryKey(string name, out Key key)
    {
        if (name.Length == 1 && char.IsDigit(name[0])) name = "Alpha" + name;
        var aliases = new Dictionary<string, string>(StringComparer.OrdinalIgnoreCase)
        {
            ["esc"] = "Escape", ["return"] = "Enter", ["shift"] = "LeftShift", ["ctrl"] = "LeftControl", ["alt"] = "LeftAlt",
            ["arrowleft"] = "Left", ["arrowright"] = "Right", ["arrowup"] = "Up", ["arrowdown"] = "Down",
        };
        if (aliases.TryGetValue(name, out var a)) name = a;
        // Enum parsing also takes numbers ("-1", "99999"), which name no key.
        key = Key.None;
        if (name.Length == 0 || !char.IsLetter(name[0])) return false;
        return Enum.TryParse(name, true, out key) && key != Key.None && Enum.IsDefined(key);
    }

    private static float F(string s) => float.Parse(s, NumberStyles.Float, CultureInfo.InvariantCulture);

    public void BeforeFrame()
    {
        if (Error != null) return;
        double now = Time.RealNowPrecise;
        var es = UIEventSystem.Instance;

        // Continue what earlier lines started (not into a level's replay playing in the window).
        if (Replays.Playback is not { File.Scope: ReplayScope.Level }) Continue(now, es);

        while (_next < _lines.Count && _lines[_next].Time <= now + 1e-6 && Error == null)
        {
            var line = _lines[_next++];
            Execute(line, now, es);
        }
    }

    private void Continue(double now, UIEventSystem? es)
    {
        for (int i = _held.Count - 1; i >= 0; i--)
        {
            if (now >= _held[i].Until) { Input.SetKey(_held[i].Key, false); _held.RemoveAt(i); }
            else Input.SetKey(_held[i].Key, true);
        }
        if (_press is { } press)
        {
            if (press.Frames > 0) { es?.SetVirtualPointer(FingerId, press.Pos, true); _press = (press.Pos, press.Frames - 1); }
            else { es?.SetVirtualPointer(FingerId, press.Pos, false); _press = null; }
        }
        if (_drag is { } d)
        {
            float t = d.End <= d.Start ? 1f : (float)Math.Clamp((now - d.Start) / (d.End - d.Start), 0, 1);
            var pos = Vector2.Lerp(d.From, d.To, t);
            if (now >= d.End && t >= 1f) { es?.SetVirtualPointer(FingerId, pos, true); _drag = null; _press = (pos, 0); }
            else es?.SetVirtualPointer(FingerId, pos, true);
        }
    }

    private void Execute(ScriptLine line, double now, UIEventSystem? es)
    {
        // While a level's replay plays in the window its input is the recording's: the script's presses would
        // change what is being watched. Screenshots and quit still apply.
        if (Replays.Playback is { File.Scope: ReplayScope.Level } && line.Action is not ("screenshot" or "quit"))
        {
            Log.Info($"script: {line.Action} skipped while a replay plays");
            return;
        }
        switch (line.Action)
        {
            case "click":
            {
                var target = FindUi(line.Args[0], es);
                if (target == null) { Fail(line, $"no active UI object named '{line.Args[0]}'"); return; }
                Log.Info($"script: click {line.Args[0]}");
                Press(target.Value, es);
                break;
            }
            case "tap":
                Press(UICanvas.ReferenceToCanvas(new Vector2(F(line.Args[0]), F(line.Args[1]))), es);
                break;
            case "key":
            {
                TryKey(line.Args[0], out var k);
                float hold = line.Args.Length > 1 ? F(line.Args[1]) : 0.05f;
                Input.SetKey(k, true);
                _held.Add((k, now + Math.Max(hold, 0.001f)));
                break;
            }
            case "drag":
            {
                var from = UICanvas.ReferenceToCanvas(new Vector2(F(line.Args[0]), F(line.Args[1])));
                var to = UICanvas.ReferenceToCanvas(new Vector2(F(line.Args[2]), F(line.Args[3])));
                es?.SetVirtualPointer(FingerId, from, true);
                _drag = (line, from, to, now, now + F(line.Args[4]));
                break;
            }
            case "screenshot":
                if (Screenshot == null) Log.Info($"script: screenshot {line.Args[0]} ignored (no window)");
                else Screenshot(line.Args[0]);
                break;
            case "quit":
                Log.Info("script: quit");
                Runtime.Quit(0);
                break;
        }
    }

    private void Press(Vector2 canvasPos, UIEventSystem? es)
    {
        es?.SetVirtualPointer(FingerId, canvasPos, true);
        _press = (canvasPos, 1);
    }

    private void Fail(ScriptLine line, string why)
    {
        Error = $"script line {line.LineNumber}: {why}: {line.Text}";
        Log.Error(Error);
        Runtime.Quit(2);
    }

    /// <summary>Where to click the object of that name that a player sees: the topmost one a tap can reach (an
    /// interactable one, for buttons), at a point where nothing covers it; with none reachable, the centre of the
    /// first active one (the tap then lands on whatever covers it, as a player's would).</summary>
    private static Vector2? FindUi(string name, UIEventSystem? es)
    {
        UIRect? first = null;
        (Vector2 Point, int Sort, int Order)? best = null;
        int order = 0;
        foreach (var scene in new[] { Runtime.ActiveScene, Runtime.Persistent })
        {
            if (scene == null) continue;
            foreach (var o in scene.Objects)
            {
                order++;
                if (o.Name != name || !o.ActiveInHierarchy || o.DestroyQueued || o.GetComponent<UIRect>() is not { } r) continue;
                first ??= r;
                if (es == null || o.GetComponent<UIButton>() is { Interactable: false }) continue;
                if (es.TapPoint(o) is not { } p) continue;
                int sort = o.GetComponentInParent<UICanvas>()?.SortOrder ?? 0;
                // Higher canvases draw on top; within one, later objects draw over earlier ones.
                if (best is not { } b || sort > b.Sort || (sort == b.Sort && order > b.Order)) best = (p, sort, order);
            }
        }
        if (best is { } found) return found.Point;
        return first?.WorldRect.Center;
    }
}

public sealed record ScriptLine(int LineNumber, float Time, string Action, string[] Args, string Text);
