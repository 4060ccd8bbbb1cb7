using System.Diagnostics;

namespace Engine.Net;

/// <summary>What hands an address to the desktop's browser; tests put a recorder in its place.</summary>
public interface IBrowserLauncher
{
    void Launch(Uri address);
}

/// <summary>
/// Opens an address in the system's browser. Only absolute http and https addresses with a host leave the
/// game: anything else (a file, a script scheme, a relative path, a command line) is refused and logged.
/// </summary>
public static class SystemBrowser
{
    private const int ShownLength = 200;

    /// <summary>The launcher in use; the desktop's own unless replaced.</summary>
    public static IBrowserLauncher Launcher { get; set; } = new DesktopBrowserLauncher();

    /// <summary>True when the address is an absolute http or https address with a host.</summary>
    public static bool TryParse(string? address, out Uri uri)
    {
        uri = null!;
        if (string.IsNullOrWhiteSpace(address) || !Uri.TryCreate(address.Trim(), UriKind.Absolute, out var parsed)) return false;
        if (parsed.Scheme != Uri.UriSchemeHttp && parsed.Scheme != Uri.UriSchemeHttps) return false;
        if (string.IsNullOrEmpty(parsed.Host)) return false;
        uri = parsed;
        return true;
    }

    /// <summary>Opens the address; false (and a warning) when it is refused or the launch fails.</summary>
    public static bool Open(string? address)
    {
        if (!TryParse(address, out var uri))
        {
            Log.Warning("SystemBrowser: refused to open '" + Shown(address) + "' (only absolute http and https addresses)");
            return false;
        }
        try
        {
            Launcher.Launch(uri);
            return true;
        }
        catch (Exception e) when (e is InvalidOperationException or System.ComponentModel.Win32Exception or IOException or PlatformNotSupportedException)
        {
            Log.Warning("SystemBrowser: could not open " + uri.AbsoluteUri + ": " + e.Message);
            return false;
        }
    }

    private static string Shown(string? address)
    {
        var text = address ?? string.Empty;
        return text.Length <= ShownLength ? text : text[..ShownLength] + "…";
    }
}

/// <summary>The desktop's opener: the address is one argument of the platform's open command, never a shell line.</summary>
public sealed class DesktopBrowserLauncher : IBrowserLauncher
{
    public void Launch(Uri address)
    {
        ProcessStartInfo start;
        if (OperatingSystem.IsWindows()) start = new ProcessStartInfo(address.AbsoluteUri) { UseShellExecute = true };
        else
        {
            start = new ProcessStartInfo(OperatingSystem.IsMacOS() ? "open" : "xdg-open") { UseShellExecute = false };
            start.ArgumentList.Add(address.AbsoluteUri);
        }
        using var process = Process.Start(start);
    }
}

/// <summary>Keeps the addresses it is asked to open (tests, and the driven sample run, open nothing for real).</summary>
public sealed class RecordingBrowserLauncher : IBrowserLauncher
{
    private readonly Lock _gate = new();
    private readonly List<string> _opened = [];

    public IReadOnlyList<string> Opened
    {
        get { lock (_gate) return [.. _opened]; }
    }

    public void Launch(Uri address)
    {
        lock (_gate) _opened.Add(address.AbsoluteUri);
        Log.Info("SystemBrowser: open " + address.AbsoluteUri);
    }
}
