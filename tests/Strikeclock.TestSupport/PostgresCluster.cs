/*
 * Runs a private PostgreSQL server through the initdb and pg_ctl programs, or wraps an existing
 * server named by an environment variable. Start checks that a server can be had, prepares a
 * temporary folder, starts the server and hands back an object holding the admin connection
 * string; CreateDatabase then uses that string to make databases for callers. A folder is held
 * only for a server started here, and its absence turns stopping into a no-op. Dispose and process
 * exit both lead to Stop, which closes pooled connections, stops the server and deletes the
 * folder, in that order.
 */
using System.Diagnostics;
using System.Runtime.InteropServices;
using System.Security.Cryptography;
using Npgsql;

namespace Strikeclock.TestSupport;

/// <summary>
/// A throwaway PostgreSQL server for tests and benchmarks: initdb into a temporary folder, started on a free
/// loopback port with password login, stopped and deleted on dispose. As root the server runs as the "postgres"
/// user (PostgreSQL refuses to run as root). STRIKECLOCK_POSTGRES, when set, names an existing server to use
/// instead (a connection string of a user that may create databases).
/// </summary>
public sealed class PostgresCluster : IDisposable
{
    public const string ServerVariable = "STRIKECLOCK_POSTGRES";
    private const string SuperUser = "strikeclock";

    private readonly string? _folder;
    private readonly string? _pgCtl;
    private readonly string? _runAs;
    private readonly string _adminConnectionString;
    private readonly object _gate = new();
    /// <summary>
    /// Raised with Interlocked, so concurrent CreateDatabase calls get different names.
    /// </summary>
    private int _databases;
    private bool _stopped;

    private PostgresCluster(string adminConnectionString, string? folder, string? pgCtl, string? runAs)
    {
        _adminConnectionString = adminConnectionString;
        _folder = folder;
        _pgCtl = pgCtl;
        _runAs = runAs;
        // The server pg_ctl starts runs apart from this process and would outlive it, so process
        // exit stops it when nobody called Dispose.
        if (folder != null) AppDomain.CurrentDomain.ProcessExit += (_, _) => Stop();
    }

    /// <summary>Why no server can be had here, or null when one can (nothing is started by asking).</summary>
    public static string? WhyUnavailable()
    {
        if (!string.IsNullOrWhiteSpace(Environment.GetEnvironmentVariable(ServerVariable))) return null;
        // From here on the checks concern only starting a server, as a named one needs no local
        // programs.
        if (!OperatingSystem.IsLinux()) return "a throwaway PostgreSQL server is only started on Linux (or set " + ServerVariable + ")";
        if (FindBin() == null) return "PostgreSQL's initdb and pg_ctl were not found (install Debian's postgresql package, or set " + ServerVariable + ")";
        if (IsRoot() && !UserExists("postgres")) return "running as root and there is no \"postgres\" user to run the server as";
        if (IsRoot() && Which("runuser") == null) return "running as root and runuser is not installed";
        return null;
    }

    /// <summary>Starts a server (or takes the one STRIKECLOCK_POSTGRES names). Throws with the server's own log on failure.</summary>
    public static PostgresCluster Start()
    {
        var existing = Environment.GetEnvironmentVariable(ServerVariable);
        if (!string.IsNullOrWhiteSpace(existing)) return new PostgresCluster(existing, null, null, null);
        var why = WhyUnavailable();
        if (why != null) throw new InvalidOperationException("No PostgreSQL server: " + why);

        var bin = FindBin()!;
        string? runAs = IsRoot() ? "postgres" : null;
        var folder = Directory.CreateTempSubdirectory("strikeclock-pg-").FullName;
        try
        {
            var data = Path.Combine(folder, "data");
            // 16 random bytes give 32 hex digits, which need no escaping in the password file or
            // the connection string.
            var password = Convert.ToHexString(RandomNumberGenerator.GetBytes(16));
            var passwordFile = Path.Combine(folder, "password");
            File.WriteAllText(passwordFile, password + "\n");
            // The temporary folder is created open to its owner only, so as root it must change
            // hands before initdb, running as the other user, can read the password file and
            // create the data folder.
            if (runAs != null) Run("chown", ["-R", runAs, folder], null);
            Run(Path.Combine(bin, "initdb"), ["-D", data, "-U", SuperUser, "--auth=scram-sha-256", "--pwfile=" + passwordFile, "-E", "UTF8", "--no-sync"], runAs);
            File.Delete(passwordFile);

            // A free port can be taken by someone else before the server binds it: try a few.
            for (int attempt = 1; ; attempt++)
            {
                int port = LoopbackServer.FreePort();
                // The fsync, synchronous_commit and full_page_writes settings trade crash safety
                // for speed, which is acceptable because the data is deleted with the server. The
                // socket goes into the folder, so the system's default socket directory need not
                // be writable.
                var options = $"-p {port} -c listen_addresses=127.0.0.1 -c unix_socket_directories='{folder}' " +
                              "-c max_connections=300 -c fsync=off -c synchronous_commit=off -c full_page_writes=off";
                var log = Path.Combine(folder, "server.log");
                try
                {
                    // With -w, pg_ctl returns once the server is ready or after 120 seconds, which
                    // is below the three minutes Run allows, so pg_ctl gets to report its own
                    // timeout.
                    Run(Path.Combine(bin, "pg_ctl"), ["-D", data, "-l", log, "-w", "-t", "120", "-o", options, "start"], runAs);
                }
                catch (InvalidOperationException) when (attempt < 3)
                {
                    // Attempts 1 and 2 come back here for another port on the same data folder;
                    // the third failure goes to the next catch, which adds the server's log.
                    continue;
                }
                catch (InvalidOperationException e)
                {
                    throw new InvalidOperationException(e.Message + "\nserver log:\n" + (File.Exists(log) ? File.ReadAllText(log) : "(none)"), e);
                }
                var admin = new NpgsqlConnectionStringBuilder
                {
                    Host = "127.0.0.1", Port = port, Username = SuperUser, Password = password, Database = "postgres",
                    Pooling = false,
                }.ConnectionString;
                return new PostgresCluster(admin, folder, Path.Combine(bin, "pg_ctl"), runAs);
            }
        }
        catch
        {
            // No object owns the folder yet, so a failure has to delete it here.
            TryDelete(folder);
            throw;
        }
    }

    /// <summary>Creates a new empty database and returns its connection string.</summary>
    public string CreateDatabase(string prefix = "sheet")
    {
        // In process 4321 the first call gives sheet_4321_1. Process ids are reused, so an
        // existing server may still hold that name from an earlier run, hence the drop first.
        var name = $"{prefix}_{Environment.ProcessId}_{Interlocked.Increment(ref _databases)}";
        using (var connection = new NpgsqlConnection(_adminConnectionString))
        {
            connection.Open();
            using var drop = new NpgsqlCommand($"DROP DATABASE IF EXISTS \"{name}\"", connection);
            drop.ExecuteNonQuery();
            using var create = new NpgsqlCommand($"CREATE DATABASE \"{name}\"", connection);
            create.ExecuteNonQuery();
        }
        return new NpgsqlConnectionStringBuilder(_adminConnectionString) { Database = name, Pooling = true }.ConnectionString;
    }

    public void Dispose() => Stop();

    private void Stop()
    {
        // Dispose and the exit handler may both arrive; the flag lets one of them through, and the
        // slow work happens outside the lock.
        lock (_gate)
        {
            if (_stopped || _folder == null) return;
            _stopped = true;
        }
        // Clears the pools of the whole process, not just those of this server's databases.
        NpgsqlConnection.ClearAllPools();
        // Immediate mode skips the clean shutdown, as the data is about to go. A failed stop is
        // ignored so that the folder is still deleted.
        try { Run(_pgCtl!, ["-D", Path.Combine(_folder, "data"), "-m", "immediate", "-w", "stop"], _runAs); }
        catch (InvalidOperationException) { }
        TryDelete(_folder);
    }

    private static void Run(string program, string[] arguments, string? runAs)
    {
        var psi = new ProcessStartInfo(runAs != null ? "runuser" : program)
        {
            UseShellExecute = false, RedirectStandardOutput = true, RedirectStandardError = true,
        };
        // For initdb as postgres the command becomes runuser -u postgres -- BIN/initdb -D and so
        // on; the -- keeps runuser from taking the program's options as its own.
        if (runAs != null) foreach (var a in new[] { "-u", runAs, "--", program }) psi.ArgumentList.Add(a);
        foreach (var a in arguments) psi.ArgumentList.Add(a);
        // Keeps messages untranslated and gives initdb the C locale, so sorting in the new cluster
        // does not depend on the machine.
        psi.Environment["LC_ALL"] = "C";
        using var p = Process.Start(psi) ?? throw new InvalidOperationException("could not start " + program);
        // Both streams are drained while the program runs; a full pipe would otherwise block it
        // until the timeout.
        var stdout = p.StandardOutput.ReadToEndAsync();
        var stderr = p.StandardError.ReadToEndAsync();
        if (!p.WaitForExit(TimeSpan.FromMinutes(3)))
        {
            p.Kill(entireProcessTree: true);
            throw new InvalidOperationException($"{Path.GetFileName(program)} did not finish within 3 minutes");
        }
        if (p.ExitCode != 0)
            throw new InvalidOperationException($"{Path.GetFileName(program)} {string.Join(' ', arguments)} failed ({p.ExitCode}): {stderr.Result}{stdout.Result}");
    }

    private static string? FindBin()
    {
        var onPath = Which("initdb");
        if (onPath != null)
        {
            // A PATH entry may be a link, so pg_ctl is looked for beside the link's final target.
            var dir = Path.GetDirectoryName(Path.GetFullPath(ResolveLink(onPath)))!;
            if (File.Exists(Path.Combine(dir, "pg_ctl"))) return dir;
        }
        // Debian keeps the server programs off PATH, one folder per major version: take the newest.
        const string root = "/usr/lib/postgresql";
        if (!Directory.Exists(root)) return null;
        // Versions compare as numbers, so 16 beats 9; a name that is no whole number, such as 9.6,
        // counts as -1 and comes last.
        return Directory.GetDirectories(root)
            .Select(d => (Version: int.TryParse(Path.GetFileName(d), out var v) ? v : -1, Bin: Path.Combine(d, "bin")))
            .Where(x => File.Exists(Path.Combine(x.Bin, "initdb")) && File.Exists(Path.Combine(x.Bin, "pg_ctl")))
            .OrderByDescending(x => x.Version)
            .Select(x => x.Bin)
            .FirstOrDefault();
    }

    private static string ResolveLink(string path) => new FileInfo(path).ResolveLinkTarget(returnFinalTarget: true)?.FullName ?? path;

    private static string? Which(string program) =>
        (Environment.GetEnvironmentVariable("PATH") ?? "").Split(':', StringSplitOptions.RemoveEmptyEntries)
            .Select(dir => Path.Combine(dir, program)).FirstOrDefault(File.Exists);

    private static bool IsRoot() => OperatingSystem.IsLinux() && geteuid() == 0;

    /// <summary>
    /// The colon makes the whole name match, so postgres2 does not pass for postgres.
    /// </summary>
    private static bool UserExists(string name) =>
        File.Exists("/etc/passwd") && File.ReadLines("/etc/passwd").Any(l => l.StartsWith(name + ":", StringComparison.Ordinal));

    private static void TryDelete(string folder)
    {
        try { Directory.Delete(folder, recursive: true); }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException) { }
    }

    [DllImport("libc")]
    private static extern uint geteuid();
}
