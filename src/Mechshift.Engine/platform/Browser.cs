using System.Diagnostics;

namespace Mechshift.Engine;

/// <summary>Opens web addresses in the system browser. Only http and https addresses are opened, and the address is
/// passed as one argument (no shell), so an address can never run a command.</summary>
public static class Browser
{
    /// <summary>This class's state in one <see cref="EngineContext"/>.</summary>
    internal sealed class Data
    {
        public Action<string>? Override;
    }

    private static Data D => EngineContext.Current.BrowserData;

    /// <summary>When set (tests, headless runs), addresses are handed here instead of to the system.</summary>
    public static Action<string>? Override { get => D.Override; set => D.Override = value; }

    public static bool Open(string address)
    {
        if (!Uri.TryCreate(address, UriKind.Absolute, out var uri) || (uri.Scheme != Uri.UriSchemeHttp && uri.Scheme != Uri.UriSchemeHttps))
        {
            Log.Warning($"Not opening '{address}': only http and https addresses are opened.");
            return false;
        }
        Log.Info($"Opening {uri.AbsoluteUri}");
        if (Override != null) { Override(uri.AbsoluteUri); return true; }
        try
        {
            var psi = new ProcessStartInfo { UseShellExecute = false };
            if (OperatingSystem.IsWindows()) { psi.FileName = "rundll32"; psi.ArgumentList.Add("url.dll,FileProtocolHandler"); }
            else if (OperatingSystem.IsMacOS()) psi.FileName = "open";
            else psi.FileName = "xdg-open";
            psi.ArgumentList.Add(uri.AbsoluteUri);
            using var p = Process.Start(psi);
            return p != null;
        }
        catch (Exception e)
        {
            Log.Warning($"Could not open a browser for {uri.AbsoluteUri}: {e.Message}");
            return false;
        }
    }
}
