using System.IO.Compression;
using System.Text;

namespace Strikeclock.Engine.Tests;

/// <summary>Zip archives made in memory for package tests, well-formed or hostile.</summary>
public static class Zips
{
    public sealed record Entry(string Path, byte[] Data, int? UnixMode = null, CompressionLevel Level = CompressionLevel.Optimal);

    public static Entry Text(string path, string text) => new(path, Encoding.UTF8.GetBytes(text));

    public static byte[] Make(params Entry[] entries)
    {
        using var ms = new MemoryStream();
        using (var zip = new ZipArchive(ms, ZipArchiveMode.Create, leaveOpen: true))
            foreach (var e in entries)
            {
                var entry = zip.CreateEntry(e.Path, e.Level);
                if (e.UnixMode is int mode) entry.ExternalAttributes = mode << 16;
                using var s = entry.Open();
                s.Write(e.Data);
            }
        return ms.ToArray();
    }

    public static Entry Manifest(string name = "sample") => Text("package.jsonc", $$"""{ "name": "{{name}}", "format": 1 }""");

    /// <summary>A package with one template ("sample/Box") and one scene ("SampleScene") that uses it.</summary>
    public static byte[] Sample(string name = "sample", string component = "Camera") => Make(
        Manifest(name),
        Text($"templates/{name}/Box.jsonc", $$"""{ "name": "Box", "components": [ { "type": "{{component}}" } ] }"""),
        Text($"scenes/{name}Scene.jsonc", $$"""{ "objects": [ { "template": "{{name}}/Box", "name": "Placed" } ] }"""));
}

public static class DownloadRun
{
    /// <summary>Steps frames until the request is done, letting each real transfer finish before the frame that polls it.</summary>
    public static void UntilDone(HeadlessHost host, Download d, int maxFrames = 50)
    {
        for (int i = 0; i < maxFrames && !d.IsDone; i++)
        {
            host.World.Downloads.WaitForTransfers(TimeSpan.FromSeconds(20));
            host.Step();
        }
        Assert.True(d.IsDone, $"{d} is still running after {maxFrames} frames");
    }

    /// <summary>Waits for a request's background work to be over (it cleans up after a stop).</summary>
    public static bool Settles(Download d) => d.Transfer.Wait(TimeSpan.FromSeconds(20));

    /// <summary>Every file under <paramref name="folder"/>, relative to it.</summary>
    public static string[] FilesUnder(string folder) =>
        Directory.Exists(folder)
            ? Directory.GetFiles(folder, "*", SearchOption.AllDirectories).Select(f => Path.GetRelativePath(folder, f).Replace('\\', '/')).Order().ToArray()
            : Array.Empty<string>();
}
