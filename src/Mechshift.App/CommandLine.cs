/*
 * Turns the program's argument list into one object whose public fields hold the chosen options.
 * Parse starts from the field defaults and walks the arguments once, left to right. Switches set a
 * flag, while options with a value pull it from the list through a local helper and check it where
 * a format or range applies. Rules that span several options are tested after the walk. Bad input
 * surfaces as an ArgumentException whose message names the option, and parsing only records
 * choices, so acting on them is left to the caller.
 */
using System.Globalization;
using Mechshift.Game;
using Mechshift.Game.Content;

namespace Mechshift.App;

/// <summary>The program's options. Unknown or malformed options are errors (the program prints the usage).</summary>
public sealed class CommandLine
{
    public string? DataDir;
    /// <summary>
    /// These defaults also appear as text in Usage, as does the one of HashEvery, so change both
    /// together.
    /// </summary>
    public int Width = 1280, Height = 720;
    public bool Fullscreen;
    /// <summary>True when --size was given (it then wins over the remembered window size).</summary>
    public bool SizeGiven;
    public string? Scene;
    public bool Headless;
    public float? Seconds;
    /// <summary>
    /// Null means the option was not given, which keeps an explicit seed of 0 distinct from no
    /// seed. The other nullable fields work the same way, and the replay check in Parse relies on
    /// it.
    /// </summary>
    public int? Seed;
    public string? Script;
    public bool Help;
    public bool DebugRewards;
    /// <summary>
    /// Counted from 1, as typed; Parse has already checked it against the size of the level table.
    /// Character follows the same rule with its own table.
    /// </summary>
    public int? Level;
    public int? Character;
    public EventKind? Event;
    public bool Autoplay;
    public bool Hidden;
    public bool Version;
    public string? WriteIcon;
    public bool Benchmark;
    public string? HashLog;
    public int HashEvery = 60;
    public bool HashDetail;
    public (string A, string B)? CompareHashes;
    public string? Record;
    public string? Replay;
    public readonly List<string> Extra = new();

    /// <summary>
    /// In a raw string literal the indentation of the closing quotes is stripped from every line,
    /// so each line of text must be indented at least that far or the code does not compile.
    /// </summary>
    public const string Usage = """
        Mechshift — a third-person robot action game.

        Usage: Mechshift [options]
          --data-dir DIR     where the save file, settings, log and analytics live (default: ./data beside
                             the program when a file named 'portable' is there, else $MECHSHIFT_DATA_DIR,
                             else $XDG_DATA_HOME/Mechshift or ~/.local/share/Mechshift)
          --size WxH         window size in pixels (default: the last size, else 1280x720)
          --fullscreen       start in a borderless full-screen window (F11 toggles)
          --scene NAME       start in a scene (development)
          --headless         no window, drawing or sound; frames of 1/60 s as fast as possible
          --seconds S        quit after S seconds of frame time
          --seed N           seed the random numbers (repeatable runs)
          --script FILE      play timed input: lines '<seconds> <action> [args]' with actions
                             click NAME | tap X Y | key NAME [hold] | drag X1 Y1 X2 Y2 SECONDS | screenshot FILE.png | quit
          --level N          play level N (1-based) with --scene MyGamePlay (development)
          --character N      play character N (1-based) (development)
          --event NAME       play a special event (boss-rush, time-attack, ant-swarm), even while locked
          --debug-rewards    show the daily rewards' debug panel
          --autoplay         let the bot play
          --record FILE      record the run (seed, settings, every input event, the state hash every second)
          --replay FILE      play a recording back (with --headless: as fast as possible), check its state
                             hashes and end with one line: matches the recording (exit 0) or where it
                             departs from it (exit 3); a damaged file or one of another version: exit 2
          --hash-log FILE    write the state hash every --hash-every frames (default 60) into FILE
          --hash-every N     frames between two lines of the hash log (1 for every frame)
          --hash-detail      under each line of the hash log, every object's own hashes
          --compare-hashes A B  compare two hash logs: the first frame and parts that differ (exit 3), and exit
                             0 when they agree
          --write-icon DIR   write the program's icon (Mechshift.png, .ico, .icns) into DIR and exit
          --version          print the version and exit
          --benchmark        measure the empty frame and a fixed fight in the busiest level, print one line
                             and exit (on a scratch data directory: progress is not touched)
          --help             this text
        """;

    /// <summary>
    /// The first bad argument ends parsing with an exception, so a caller never receives a
    /// half-filled object. When an option is repeated, the last value wins.
    /// </summary>
    public static CommandLine Parse(IReadOnlyList<string> args)
    {
        var c = new CommandLine();
        for (int i = 0; i < args.Count; i++)
        {
            string a = args[i];
            // Advances the loop's own index, so the value is consumed and not read as an option
            // afterwards. With "--seed 7" at index 0 it returns args[1] and leaves i at 1, and the
            // loop goes on at 2.
            string Next()
            {
                if (i + 1 >= args.Count) throw new ArgumentException($"{a} needs a value");
                return args[++i];
            }
            switch (a)
            {
                case "--data-dir": c.DataDir = Next(); break;
                case "--size":
                {
                    var v = Next();
                    // Lower-casing first lets "800X600" split like "800x600". Anything but exactly
                    // two parts is refused, such as "800" or "1x2x3".
                    var parts = v.ToLowerInvariant().Split('x');
                    // The numbers are parsed straight into the fields, which is harmless on
                    // failure because the exception discards the object. Both sides are also
                    // capped at 16384.
                    if (parts.Length != 2 || !int.TryParse(parts[0], out c.Width) || !int.TryParse(parts[1], out c.Height) ||
                        c.Width < 320 || c.Height < 200 || c.Width > 16384 || c.Height > 16384)
                        throw new ArgumentException($"--size expects WIDTHxHEIGHT (at least 320x200), got '{v}'");
                    c.SizeGiven = true;
                    break;
                }
                case "--fullscreen": c.Fullscreen = true; break;
                case "--scene": c.Scene = Next(); break;
                case "--headless": c.Headless = true; break;
                case "--hidden": c.Hidden = true; break;
                case "--seconds":
                {
                    var v = Next();
                    // The invariant culture makes "1.5" mean the same under any system locale. NaN
                    // needs the finite check because it is not less than 0 and would pass the last
                    // test; zero is accepted.
                    if (!float.TryParse(v, NumberStyles.Float, CultureInfo.InvariantCulture, out var s) || !float.IsFinite(s) || s < 0)
                        throw new ArgumentException($"--seconds expects a non-negative number, got '{v}'");
                    c.Seconds = s;
                    break;
                }
                case "--seed":
                {
                    var v = Next();
                    // Negative seeds are valid; text that does not fit in 32 bits is refused like
                    // any other non-number.
                    if (!int.TryParse(v, NumberStyles.Integer, CultureInfo.InvariantCulture, out var s))
                        throw new ArgumentException($"--seed expects an integer, got '{v}'");
                    c.Seed = s;
                    break;
                }
                case "--script": c.Script = Next(); break;
                case "--level": c.Level = IntIn(a, Next(), LevelTable.Count, "a level"); break;
                case "--character": c.Character = IntIn(a, Next(), CharacterTable.Count, "a character"); break;
                case "--event":
                {
                    var v = Next();
                    // An unknown key makes the lookup yield null, which turns into the error
                    // listing the accepted keys.
                    c.Event = EventTable.ByKey(v)?.Kind ?? throw new ArgumentException($"--event expects one of {EventTable.Keys}, got '{v}'");
                    break;
                }
                case "--debug-rewards": c.DebugRewards = true; break;
                case "--autoplay": c.Autoplay = true; break;
                case "--write-icon": c.WriteIcon = Next(); break;
                case "--hash-log": c.HashLog = Next(); break;
                // The lower bound of 1 in IntIn keeps a zero interval out.
                case "--hash-every": c.HashEvery = IntIn(a, Next(), 1_000_000, "a number of frames"); break;
                case "--hash-detail": c.HashDetail = true; break;
                // Tuple elements are evaluated left to right, so A is the first file typed and B
                // the second; a missing second one raises the usual error.
                case "--compare-hashes": c.CompareHashes = (Next(), Next()); break;
                case "--record": c.Record = Next(); break;
                case "--replay": c.Replay = Next(); break;
                case "--version": c.Version = true; break;
                case "--benchmark": c.Benchmark = true; break;
                case "--help" or "-h" or "-?": c.Help = true; break;
                default:
                    throw new ArgumentException($"unknown option '{a}'");
            }
        }
        // Checked after the loop so the order of options does not matter: "--seed 0 --replay f"
        // fails just like "--replay f --seed 0". Options outside this list, such as --headless or
        // --seconds, may accompany a replay. A new option that changes what a run plays belongs in
        // both the condition and the message.
        if (c.Replay != null && (c.Record != null || c.Script != null || c.Autoplay || c.Scene != null || c.Seed != null || c.Level != null || c.Character != null ||
                                 c.Event != null))
            throw new ArgumentException("--replay plays what the recording holds: it takes no --record, --script, --autoplay, --scene, --seed, --level, --character or --event");
        return c;
    }

    /// <summary>
    /// Parses a whole number from 1 to max, both included. Text, overflow and out-of-range values
    /// share one message: "--hash-every 0" gives "--hash-every expects a number of frames from 1 to
    /// 1000000, got '0'".
    /// </summary>
    private static int IntIn(string name, string v, int max, string what)
    {
        if (!int.TryParse(v, NumberStyles.Integer, CultureInfo.InvariantCulture, out var n) || n < 1 || n > max)
            throw new ArgumentException($"{name} expects {what} from 1 to {max}, got '{v}'");
        return n;
    }
}
