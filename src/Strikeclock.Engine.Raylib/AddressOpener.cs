using System.ComponentModel;
using System.Diagnostics;

namespace Strikeclock.Engine.Raylib;

/// <summary>
/// Opens web addresses in the desktop's browser: xdg-open on Linux, open on macOS, explorer on Windows.
/// The store's and the social app's own address forms (market://details?id=..., fb://page/...) become their web
/// pages, since no such app lives on a desktop. Then only absolute http and https addresses pass; anything else is
/// refused with a log line. The handler gets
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
        _start = start ?? DesktopHandler.StartProcess;
    }

    public const string StoreWebPages = "https://play.google.com/store/";
    public const string SocialWebPages = "https://www.facebook.com/";

    /// <summary>The address in the form handed to the handler, or null when it may not be opened.</summary>
    public static string? Check(string? address)
    {
        if (string.IsNullOrWhiteSpace(address)) return null;
        var text = address.Trim();
        foreach (var ch in text) if (char.IsControl(ch) || ch == ' ') return null;
        text = WebFormOf(text) ?? text;
        if (!Uri.TryCreate(text, UriKind.Absolute, out var uri)) return null;
        if (uri.Scheme != Uri.UriSchemeHttp && uri.Scheme != Uri.UriSchemeHttps) return null;
        if (string.IsNullOrEmpty(uri.Host) || !text.StartsWith(uri.Scheme + "://", StringComparison.OrdinalIgnoreCase)) return null;
        return uri.AbsoluteUri;
    }

    /// <summary>The web page of a store or social-app address; null for any other address (which is then checked as it is).</summary>
    public static string? WebFormOf(string address)
    {
        if (!Uri.TryCreate(address, UriKind.Absolute, out var uri)) return null;
        if (uri.Scheme == "market")
        {
            var query = uri.Query;
            return uri.Host switch
            {
                "details" when query.StartsWith("?id=", StringComparison.Ordinal) && query.Length > 4 => StoreWebPages + "apps/details" + query,
                "dev" when query.StartsWith("?id=", StringComparison.Ordinal) && query.Length > 4 => StoreWebPages + "apps/dev" + query,
                "search" when query.StartsWith("?q=", StringComparison.Ordinal) && query.Length > 3 => StoreWebPages + "search" + query,
                _ => null,
            };
        }
        const string page = "fb://page/";
        if (address.StartsWith(page, StringComparison.OrdinalIgnoreCase))
        {
            // Taken as written: the page id is letters and digits, nothing a path could climb with.
            var id = address[page.Length..];
            return id.Length > 0 && id.All(char.IsAsciiLetterOrDigit) ? SocialWebPages + id : null;
        }
        return null;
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
            _log.Warning($"Address not opened: \"{address}\" is not an absolute http or https address (or a store or social page).");
            return false;
        }
        if (DesktopHandler.TryStart(_start, HandlerFor(ok)) is { } why)
        {
            _log.Error($"Address {ok} could not be opened: {why}");
            return false;
        }
        _log.Info($"Opened address {ok}");
        return true;
    }
}

/// <summary>Starting one of the desktop's own handlers (browser, file manager) and telling why it did not start.</summary>
internal static class DesktopHandler
{
    public static bool StartProcess(ProcessStartInfo psi)
    {
        using var p = Process.Start(psi);
        return p != null;
    }

    /// <summary>Null when the handler started; otherwise what went wrong, naming the handler.</summary>
    public static string? TryStart(Func<ProcessStartInfo, bool> start, ProcessStartInfo psi)
    {
        try { return start(psi) ? null : $"{psi.FileName} did not start."; }
        catch (Exception e) when (e is Win32Exception or InvalidOperationException or PlatformNotSupportedException)
        {
            return $"{psi.FileName}: {e.Message}";
        }
    }
}
