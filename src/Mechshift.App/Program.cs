using System.Runtime.InteropServices;

namespace Mechshift.App;

public static partial class Program
{
    public static int Main(string[] args)
    {
        // The Windows package is a windowed program without a console of its own; started from a console,
        // it writes --version, --help and the log lines there.
        if (OperatingSystem.IsWindows()) AttachConsole(AttachParentProcess);
        return Host.Run(args);
    }

    private const int AttachParentProcess = -1;

    [LibraryImport("kernel32.dll")]
    [return: MarshalAs(UnmanagedType.Bool)]
    private static partial bool AttachConsole(int processId);
}
