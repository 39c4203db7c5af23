/*
 * Checks that one download cache folder holds up when shared or inherited. The first test runs two
 * child processes on the same folder, waits for both, then compares what is left on disk with
 * bodies recomputed through the child program's own members. The second lays out an older cache by
 * hand before it creates a host on that data folder, then asks for the stored address. Both work
 * below a temporary folder unique to the test instance, which Dispose removes.
 */
using System.Diagnostics;
using System.Security.Cryptography;
using System.Text;
using Strikeclock.TestSupport;
using Child = Strikeclock.CacheChild.Program;

namespace Strikeclock.Engine.Tests;

public sealed class SharedCacheTests : IDisposable
{
    private readonly string _root = Path.Combine(Path.GetTempPath(), "strikeclock-shared-" + Guid.NewGuid().ToString("N"));
    private readonly LoopbackServer _server = new();

    public void Dispose()
    {
        _server.Dispose();
        // A folder that was not created ends up here too, since DirectoryNotFoundException is an
        // IOException.
        try { Directory.Delete(_root, true); } catch (IOException) { }
    }

    [Fact]
    public async Task Two_copies_of_the_game_working_one_cache_folder_at_once_never_get_a_wrong_or_torn_entry()
    {
        var folder = Path.Combine(_root, "downloads");
        var children = new[] { Start(folder, 11), Start(folder, 12) };
        // Reading starts before the wait below: a child that fills a redirected pipe nobody
        // empties blocks on its next write and would not exit.
        var outputs = children.Select(c => c.StandardOutput.ReadToEndAsync()).ToArray();
        var errors = children.Select(c => c.StandardError.ReadToEndAsync()).ToArray();
        // Only a guard against a hung child: both finish in a few seconds on a quiet machine.
        using var guard = new CancellationTokenSource(TimeSpan.FromMinutes(3));
        foreach (var c in children) await c.WaitForExitAsync(guard.Token);

        for (int i = 0; i < children.Length; i++)
        {
            var output = await outputs[i];
            Assert.True(children[i].ExitCode == 0, $"child {i} exited with {children[i].ExitCode}: {await errors[i]}");
            Assert.DoesNotMatch("(?m)^bad ", output);
            // Hits and stores must begin with a nonzero digit, so a child that did no work fails
            // as well as one that met a bad entry; vanished may be any number, 0 included.
            Assert.Matches(@"done hits [1-9]\d* stores [1-9]\d* vanished \d+ bad 0", output);
        }

        // What is left is whole: every entry file holds its address's body at its version, nothing half-made stays.
        var cache = new DownloadCache(folder, Child.Cap);
        // Maps each valid file name to its exact bytes, so a file with an unknown name fails the
        // lookup below just as one with wrong content does.
        var expected = new Dictionary<string, byte[]>();
        for (int a = 0; a < Child.Addresses; a++)
            for (int v = 1; v <= Child.Versions; v++)
                expected[EntryFile(Child.Address(a), v)] = Child.Body(Child.Address(a), v);
        var files = Directory.GetFiles(folder, "*.bin").Select(Path.GetFileName).ToArray();
        Assert.NotEmpty(files);
        foreach (var f in files)
            Assert.True(expected.TryGetValue(f!, out var body) && body.AsSpan().SequenceEqual(File.ReadAllBytes(Path.Combine(folder, f!))), $"{f} is not a whole entry");
        Assert.Empty(Directory.GetFiles(folder, "*.tmp"));
        // The total may exceed the cap by at most the size of the largest single body.
        Assert.True(cache.TotalBytes <= Child.Cap + expected.Values.Max(b => b.Length), $"{cache.TotalBytes} bytes kept past the cap");
        foreach (var (address, version, size) in cache.Entries)
        {
            Assert.True(cache.TryGet(address, version, out var path));
            Assert.Equal(Child.Body(address, version), File.ReadAllBytes(path));
            Assert.Equal(size, new FileInfo(path).Length);
        }
    }

    [Fact]
    public void A_cache_from_before_versions_were_in_file_names_is_still_served_and_only_dead_transfers_leftovers_are_swept()
    {
        var data = Path.Combine(_root, "data");
        var folder = Path.Combine(data, "cache", "downloads");
        Directory.CreateDirectory(folder);
        _server.Serve("old.txt", Encoding.UTF8.GetBytes("new body"));
        var address = _server.Address("old.txt");
        // The same hash prefix as in EntryFile but with no version after it; 16 bytes give 32 hex
        // digits.
        var key = Convert.ToHexStringLower(SHA256.HashData(Encoding.UTF8.GetBytes(address)).AsSpan(0, 16));
        // Differs from the body on the server, so the text shows where it came from, and is 11
        // bytes long to agree with the size in the index.
        File.WriteAllText(Path.Combine(folder, key + ".bin"), "stored body");
        File.WriteAllText(Path.Combine(folder, "index.json"),
            $$"""{ "entries": [ { "address": "{{address}}", "version": 5, "size": 11, "use": 1 } ] }""");
        // A transfer of a process that is gone, one of a running process (pid 1 always runs), and one of the older naming.
        var dead = Path.Combine(folder, "999999999.0123.tmp");
        var live = Path.Combine(folder, "1.4567.tmp");
        var unnamed = Path.Combine(folder, Guid.NewGuid().ToString("N") + ".tmp");
        foreach (var f in new[] { dead, live, unnamed }) File.WriteAllText(f, "part");

        using var host = new HeadlessHost(dataFolder: data);
        var d = host.World.Downloads.GetText(address, version: 5);
        DownloadRun.UntilDone(host, d);

        Assert.Equal(("stored body", true), (d.Text, d.FromCache));
        Assert.Equal(0, _server.Hits("old.txt"));
        Assert.Equal(new[] { (address, 5, 11L) }, host.World.Downloads.Cache!.Entries);
        Assert.Equal(new[] { live }, Directory.GetFiles(folder, "*.tmp"));
    }

    private static string EntryFile(string address, int version) =>
        Convert.ToHexStringLower(SHA256.HashData(Encoding.UTF8.GetBytes(address)).AsSpan(0, 16)) + $".v{version}.bin";

    private static Process Start(string folder, int seed)
    {
        var dll = Path.Combine(AppContext.BaseDirectory, "Strikeclock.CacheChild.dll");
        // The dotnet command sets DOTNET_HOST_PATH to its own executable, so the child runs on the
        // same host as the tests; without it, dotnet is looked up on the PATH.
        var psi = new ProcessStartInfo(Environment.GetEnvironmentVariable("DOTNET_HOST_PATH") ?? "dotnet")
        {
            RedirectStandardOutput = true,
            RedirectStandardError = true,
            UseShellExecute = false,
        };
        // ArgumentList quotes each item itself, so a temporary path with spaces still arrives as
        // one argument.
        foreach (var a in new[] { dll, folder, "3000", seed.ToString(System.Globalization.CultureInfo.InvariantCulture) }) psi.ArgumentList.Add(a);
        return Process.Start(psi) ?? throw new InvalidOperationException("The child process did not start.");
    }
}
