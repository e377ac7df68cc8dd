using System.Buffers.Binary;
using System.Runtime.InteropServices;
using Mechshift.Engine;

namespace Mechshift.App;

/// <summary>
/// Counts the window system's mouse-button presses as they arrive, so that a press released before the next poll
/// (a quick touchpad tap) still reaches the game: raylib only keeps each button's state at the end of its event poll,
/// where such a click has already gone up again. The counter sits in front of raylib's own button handler (which
/// still gets every event) on the GLFW window inside the bundled library. That library keeps GLFW's functions
/// private, so they are found in its symbol table, checked against two exported functions, and used only when both
/// agree; on a platform or a build where that fails the counter stays off (one log line) and such taps are lost as
/// before.
/// </summary>
internal static class WindowClicks
{
    [UnmanagedFunctionPointer(CallingConvention.Cdecl)]
    private delegate void ButtonHandler(IntPtr window, int button, int action, int mods);

    [UnmanagedFunctionPointer(CallingConvention.Cdecl)]
    private delegate IntPtr CurrentContextFn();

    [UnmanagedFunctionPointer(CallingConvention.Cdecl)]
    private delegate IntPtr SetButtonHandlerFn(IntPtr window, IntPtr handler);

    private const int GlfwPress = 1;
    private static readonly int[] Presses = new int[8];
    // Kept alive for as long as the window may call it.
    private static ButtonHandler? _handler;
    private static ButtonHandler? _raylib;

    /// <summary>True once the counter is in front of raylib's handler.</summary>
    public static bool Installed { get; private set; }

    /// <summary>Installs the counter on the current window (after the window is open, on its thread).</summary>
    public static void Install()
    {
        if (Installed) return;
        try
        {
            if (!OperatingSystem.IsLinux() || !Environment.Is64BitProcess) { Skip("not a 64-bit Linux build"); return; }
            var path = LoadedPath("libraylib.so");
            if (path == null) { Skip("the drawing library's file was not found"); return; }
            if (!NativeLibrary.TryLoad(path, out var lib)) { Skip("the drawing library could not be opened"); return; }
            var symbols = ElfSymbols.Read(path, "glfwGetCurrentContext", "glfwSetMouseButtonCallback", "InitWindow", "IsWindowReady");
            if (symbols == null) { Skip("the drawing library has no symbol table"); return; }
            if (!NativeLibrary.TryGetExport(lib, "InitWindow", out var init) || !NativeLibrary.TryGetExport(lib, "IsWindowReady", out var ready)
                || !symbols.TryGetValue("InitWindow", out var initAt) || !symbols.TryGetValue("IsWindowReady", out var readyAt)
                || !symbols.TryGetValue("glfwGetCurrentContext", out var ctxAt) || !symbols.TryGetValue("glfwSetMouseButtonCallback", out var setAt))
            { Skip("the window functions were not found"); return; }
            long bias = init - (long)initAt;
            // The file on disk must be the library in memory: a second function must sit where the table says.
            if (ready - (long)readyAt != bias) { Skip("the library file does not match the loaded library"); return; }
            var current = Marshal.GetDelegateForFunctionPointer<CurrentContextFn>((IntPtr)(bias + (long)ctxAt));
            var setHandler = Marshal.GetDelegateForFunctionPointer<SetButtonHandlerFn>((IntPtr)(bias + (long)setAt));
            var window = current();
            if (window == IntPtr.Zero) { Skip("no window is current"); return; }
            _handler = OnButton;
            var previous = setHandler(window, Marshal.GetFunctionPointerForDelegate(_handler));
            _raylib = previous != IntPtr.Zero ? Marshal.GetDelegateForFunctionPointer<ButtonHandler>(previous) : null;
            Installed = true;
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException or DllNotFoundException or EntryPointNotFoundException or BadImageFormatException or MarshalDirectiveException)
        {
            Skip(e.Message);
        }
    }

    /// <summary>Presses of <paramref name="button"/> counted since the last call (0 when the counter is off).</summary>
    public static int TakePresses(int button)
    {
        if ((uint)button >= Presses.Length) return 0;
        int n = Presses[button];
        Presses[button] = 0;
        return n;
    }

    private static void OnButton(IntPtr window, int button, int action, int mods)
    {
        if (action == GlfwPress && (uint)button < Presses.Length) Presses[button]++;
        _raylib?.Invoke(window, button, action, mods);
    }

    private static void Skip(string why) => Log.Info($"Quick clicks within one frame are not counted: {why}.");

    /// <summary>The path of a loaded native library of this name, from the process's memory map.</summary>
    private static string? LoadedPath(string fileName)
    {
        const string maps = "/proc/self/maps";
        if (!File.Exists(maps)) return null;
        foreach (var line in File.ReadLines(maps))
        {
            int slash = line.IndexOf('/');
            if (slash < 0) continue;
            var p = line[slash..].Trim();
            if (Path.GetFileName(p) == fileName && File.Exists(p)) return p;
        }
        return null;
    }

    /// <summary>Reads chosen symbols' values from a 64-bit little-endian ELF file's symbol table.</summary>
    private static class ElfSymbols
    {
        public static Dictionary<string, ulong>? Read(string path, params string[] names)
        {
            var data = File.ReadAllBytes(path).AsSpan();
            if (data.Length < 64 || data[0] != 0x7F || data[1] != (byte)'E' || data[2] != (byte)'L' || data[3] != (byte)'F'
                || data[4] != 2 || data[5] != 1) return null;
            long shoff = (long)BinaryPrimitives.ReadUInt64LittleEndian(data[0x28..]);
            int shentsize = BinaryPrimitives.ReadUInt16LittleEndian(data[0x3A..]);
            int shnum = BinaryPrimitives.ReadUInt16LittleEndian(data[0x3C..]);
            if (shentsize < 64 || shoff <= 0 || shoff + (long)shnum * shentsize > data.Length) return null;
            var wanted = names.Select(n => System.Text.Encoding.ASCII.GetBytes(n + "\0")).ToArray();
            var found = new Dictionary<string, ulong>(StringComparer.Ordinal);
            for (int i = 0; i < shnum; i++)
            {
                var sh = data.Slice((int)(shoff + (long)i * shentsize), shentsize);
                if (BinaryPrimitives.ReadUInt32LittleEndian(sh[4..]) != 2) continue; // SHT_SYMTAB
                long off = (long)BinaryPrimitives.ReadUInt64LittleEndian(sh[0x18..]);
                long size = (long)BinaryPrimitives.ReadUInt64LittleEndian(sh[0x20..]);
                int link = (int)BinaryPrimitives.ReadUInt32LittleEndian(sh[0x28..]);
                long entsize = (long)BinaryPrimitives.ReadUInt64LittleEndian(sh[0x38..]);
                if (entsize < 24 || link >= shnum || off + size > data.Length) return null;
                var strh = data.Slice((int)(shoff + (long)link * shentsize), shentsize);
                long stroff = (long)BinaryPrimitives.ReadUInt64LittleEndian(strh[0x18..]);
                long strsize = (long)BinaryPrimitives.ReadUInt64LittleEndian(strh[0x20..]);
                if (stroff + strsize > data.Length) return null;
                var strings = data.Slice((int)stroff, (int)strsize);
                for (long s = off; s + entsize <= off + size; s += entsize)
                {
                    var sym = data.Slice((int)s, 24);
                    int name = (int)BinaryPrimitives.ReadUInt32LittleEndian(sym);
                    ulong value = BinaryPrimitives.ReadUInt64LittleEndian(sym[8..]);
                    if (value == 0 || name <= 0 || name >= strings.Length) continue;
                    var rest = strings[name..];
                    for (int w = 0; w < wanted.Length; w++)
                        if (rest.StartsWith(wanted[w])) found[names[w]] = value;
                }
            }
            return found;
        }
    }
}
