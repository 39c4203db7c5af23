using System.ComponentModel;
using System.Diagnostics;

namespace Strikeclock.Engine.Raylib;

/// <summary>
/// Opens web addresses in the desktop's browser: xdg-open on Linux, open on macOS, explorer on Windows.
/// Only absolute http and https addresses pass; anything else is refused with a log line. The handler gets
/// the address as a single argument (no shell ever sees it), in its normalised form, which starts with the
/// scheme and so can never be taken for an option.
/// </summary>
public sealed class AddressOpener
{
    private readonly Log _log;
    private readonly Func<ProcessStartInfo, bool> _start;

    /// <param name="start">Starts the handler; tests pass a recorder. Default: start the process and let it go.</param>
    public AddressOpener(Log log, Func<ProcessStartInfo, bool>? start = null)
    {
        _log = log;
        _start = start ?? StartProcess;
    }

    /// <summary>The address in the form handed to the handler, or null when it may not be opened.</summary>
    public static string? Check(string? address)
    {
        if (string.IsNullOrWhiteSpace(address)) return null;
        var text = address.Trim();
        foreach (var ch in text) if (char.IsControl(ch) || ch == ' ') return null;
        if (!Uri.TryCreate(text, UriKind.Absolute, out var uri)) return null;
        if (uri.Scheme != Uri.UriSchemeHttp && uri.Scheme != Uri.UriSchemeHttps) return null;
        if (string.IsNullOrEmpty(uri.Host) || !text.StartsWith(uri.Scheme + "://", StringComparison.OrdinalIgnoreCase)) return null;
        return uri.AbsoluteUri;
    }

    public static ProcessStartInfo HandlerFor(string checkedAddress)
    {
        ProcessStartInfo psi;
        if (OperatingSystem.IsWindows()) psi = new ProcessStartInfo("explorer.exe");
        else if (OperatingSystem.IsMacOS()) psi = new ProcessStartInfo("open");
        else psi = new ProcessStartInfo("xdg-open");
        psi.ArgumentList.Add(checkedAddress);
        psi.UseShellExecute = false;
        psi.RedirectStandardInput = false;
        return psi;
    }

    public bool Open(string address)
    {
        var ok = Check(address);
        if (ok == null)
        {
            _log.Warning($"Address not opened: \"{address}\" is not an absolute http or https address.");
            return false;
        }
        var psi = HandlerFor(ok);
        try
        {
            if (_start(psi)) { _log.Info($"Opened address {ok}"); return true; }
            _log.Error($"Address {ok} could not be opened: {psi.FileName} did not start.");
            return false;
        }
        catch (Exception e) when (e is Win32Exception or InvalidOperationException or PlatformNotSupportedException)
        {
            _log.Error($"Address {ok} could not be opened: {psi.FileName}: {e.Message}");
            return false;
        }
    }

    private static bool StartProcess(ProcessStartInfo psi)
    {
        using var p = Process.Start(psi);
        return p != null;
    }
}
