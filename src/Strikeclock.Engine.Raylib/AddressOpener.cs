using System.ComponentModel;
using System.Diagnostics;

namespace Strikeclock.Engine.Raylib;

/// <summary>
/// Opens web addresses in the desktop's browser: xdg-open on Linux, open on macOS, explorer on Windows.
/// The store's and the social app's own address forms (market://details?id=..., fb://page/...) become their web
/// pages, since no such app lives on a desktop. Then only absolute http and https addresses pass; anything else is
/// refused with a log line. The handler gets
/// the address as a single argument (no shell ever sees it), in its normalised form, which starts with the
/// scheme and so can never be taken for an option. When no browser takes it (no handler, or one that gives up at
/// once), the player is told, with the address.
/// </summary>
public sealed class AddressOpener
{
    private readonly Log _log;
    private readonly Func<ProcessStartInfo, Task<bool>> _start;
    private readonly Action<string>? _notOpened;

    /// <param name="start">Starts the handler; tests pass a recorder. Default: <see cref="DesktopHandler.StartProcess"/>.</param>
    /// <param name="notOpened">Told the address when no browser took it (from any thread).</param>
    public AddressOpener(Log log, Func<ProcessStartInfo, Task<bool>>? start = null, Action<string>? notOpened = null)
    {
        _log = log;
        _start = start ?? DesktopHandler.StartProcess;
        _notOpened = notOpened;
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
        return DesktopHandler.Run(_start, HandlerFor(ok), why =>
        {
            _log.Error($"Address {ok} could not be opened: {why}");
            _notOpened?.Invoke(ok);
        }, () => _log.Info($"Opened address {ok}"));
    }
}

/// <summary>Starting one of the desktop's own handlers (browser, file manager) and telling why it did not do its work.</summary>
public static class DesktopHandler
{
    /// <summary>How long a handler may take to give up and still be heard (xdg-open with no browser gives up at once).</summary>
    public static readonly TimeSpan Answer = TimeSpan.FromSeconds(10);

    /// <summary>
    /// Hands the world's addresses to the browser and its files to the file manager, and the player a notice when
    /// there is neither. <paramref name="start"/> starts a handler (default <see cref="StartProcess"/>).
    /// </summary>
    public static void Attach(World world, Func<ProcessStartInfo, Task<bool>>? start = null)
    {
        var app = world.Application;
        app.OpenAddressHandler = new AddressOpener(world.Log, start, app.TellAddressNotOpened).Open;
        app.RevealFileHandler = new FileRevealer(world.Log, app.PersistentDataFolder, start, app.TellFileNotShown).Reveal;
    }

    /// <summary>
    /// Starts the handler; the task ends false when it exits with a failure within <see cref="Answer"/>, and true
    /// when it exits cleanly or is still at work by then (a browser it became). Throws when it cannot start.
    /// </summary>
    public static Task<bool> StartProcess(ProcessStartInfo psi)
    {
        var p = Process.Start(psi) ?? throw new InvalidOperationException("the process did not start");
        // Explorer's exit code says nothing about whether it opened the address.
        if (OperatingSystem.IsWindows()) { p.Dispose(); return Task.FromResult(true); }
        return Watch(p);
    }

    private static async Task<bool> Watch(Process p)
    {
        using (p)
        {
            using var wait = new CancellationTokenSource(Answer);
            try { await p.WaitForExitAsync(wait.Token).ConfigureAwait(false); }
            catch (OperationCanceledException) { return true; }
            return p.ExitCode == 0;
        }
    }

    /// <summary>
    /// Starts the handler and reports: <paramref name="failed"/> with the reason when it cannot start or gives up
    /// (later, from another thread, when it gives up after a while), <paramref name="started"/> otherwise. Returns
    /// false when the failure is known at once.
    /// </summary>
    public static bool Run(Func<ProcessStartInfo, Task<bool>> start, ProcessStartInfo psi, Action<string> failed, Action started)
    {
        Task<bool> work;
        try { work = start(psi); }
        catch (Exception e) when (e is Win32Exception or InvalidOperationException or PlatformNotSupportedException)
        {
            failed($"{psi.FileName}: {e.Message}");
            return false;
        }
        string gaveUp = $"{psi.FileName} found nothing to open it with.";
        if (work.IsCompleted)
        {
            if (work.IsCompletedSuccessfully && work.Result) { started(); return true; }
            failed(gaveUp);
            return false;
        }
        started();
        work.ContinueWith(t => { if (!t.IsCompletedSuccessfully || !t.Result) failed(gaveUp); }, TaskScheduler.Default);
        return true;
    }
}
