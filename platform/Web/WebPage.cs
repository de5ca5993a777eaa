// Opening a web page in the player's browser.
using System.Diagnostics;
using System.Runtime.InteropServices;

namespace SmallCity.Platform;

/// <summary>
/// Opens a web address in the player's browser. Only absolute http and https addresses go out,
/// and they go to the desktop's opener as one argument, never through a shell, so an address
/// from a setting cannot become a command. Without a desktop (the headless host, tests) the
/// address is only logged.
/// </summary>
public static class WebPage
{
    /// <summary>Hands a checked address to the desktop; the window host sets it, otherwise addresses are only logged.</summary>
    public static Action<string>? Launcher;

    static WebPage() => ProcessState.OnReset(() => Launcher = null);

    /// <summary>The address in the form it would be handed over, or null (with the reason) when it is refused.</summary>
    public static string? Check(string? address, out string reason)
    {
        reason = "";
        if (string.IsNullOrWhiteSpace(address)) { reason = "there is no address"; return null; }
        foreach (char c in address)
            if (char.IsControl(c) || char.IsWhiteSpace(c)) { reason = "it contains spaces or control characters"; return null; }
        if (!Uri.TryCreate(address, UriKind.Absolute, out var uri)) { reason = "it is not an absolute address"; return null; }
        if (uri.Scheme != Uri.UriSchemeHttp && uri.Scheme != Uri.UriSchemeHttps) { reason = "only http and https addresses are opened"; return null; }
        if (string.IsNullOrEmpty(uri.Host)) { reason = "it names no host"; return null; }
        return uri.AbsoluteUri;
    }

    /// <summary>Opens <paramref name="address"/> when it passes <see cref="Check"/>; true when it was handed on.</summary>
    public static bool Open(string? address)
    {
        var checkedAddress = Check(address, out var reason);
        if (checkedAddress == null)
        {
            Log.Warning($"Web address {Printable(address)} not opened: {reason}");
            return false;
        }
        if (Launcher == null)
        {
            Log.Info($"Web address {checkedAddress} would open in the browser (no desktop in this run)");
            return true;
        }
        try
        {
            Launcher(checkedAddress);
            Log.Info($"Opening {checkedAddress}");
            return true;
        }
        catch (Exception e) when (e is System.ComponentModel.Win32Exception or InvalidOperationException or IOException or PlatformNotSupportedException)
        {
            Log.Warning($"Web address {checkedAddress} could not be opened: {e.Message}");
            return false;
        }
    }

    /// <summary>The desktop's own opener: xdg-open, open or explorer, with the address as its only argument.</summary>
    public static void DesktopLauncher(string address)
    {
        string opener = RuntimeInformation.IsOSPlatform(OSPlatform.Windows) ? "explorer.exe"
                      : RuntimeInformation.IsOSPlatform(OSPlatform.OSX) ? "open"
                      : "xdg-open";
        var psi = new ProcessStartInfo(opener) { UseShellExecute = false };
        psi.ArgumentList.Add(address);
        using var p = Process.Start(psi);
    }

    /// <summary>A refused address as it may go into the log: quoted, without line breaks, not too long.</summary>
    static string Printable(string? s)
    {
        if (s == null) return "(none)";
        var chars = s.Length > 120 ? s[..120] + "…" : s;
        return "\"" + new string(chars.Select(c => char.IsControl(c) ? '?' : c).ToArray()) + "\"";
    }
}
