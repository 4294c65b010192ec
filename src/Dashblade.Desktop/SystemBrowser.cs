using System.Diagnostics;
using Dashblade.Engine;

namespace Dashblade.Desktop;

/// <summary>
/// Opens an address in the system's browser: the desktop's own opener (xdg-open, open, or
/// explorer on Windows) started with the address as its one argument, never through a shell.
/// </summary>
public sealed class SystemBrowser : IUrlOpener
{
    /// <summary>The process start for an address; the address is one argument, never parsed by a shell.</summary>
    public static ProcessStartInfo StartInfo(string url)
    {
        var opener = OperatingSystem.IsWindows() ? "explorer.exe" : OperatingSystem.IsMacOS() ? "open" : "xdg-open";
        var info = new ProcessStartInfo(opener) { UseShellExecute = false, CreateNoWindow = true };
        info.ArgumentList.Add(url);
        return info;
    }

    public void Open(string url)
    {
        // The engine lets only https addresses through; checked again here, where the process starts.
        if (!Application.IsOpenableUrl(url, out var why)) throw new ArgumentException($"not opened: {why}", nameof(url));
        using var p = Process.Start(StartInfo(url));
        Log.Info($"Opened {url} in the browser");
    }
}
