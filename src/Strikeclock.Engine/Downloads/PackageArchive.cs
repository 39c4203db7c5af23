using System.IO.Compression;

namespace Strikeclock.Engine;

/// <summary>
/// Writes a content package's archive (<see cref="ContentPackage"/> reads it): the pack tool packs a folder with it,
/// the level editor a level it exports. Entries go in the order given, with a fixed time, so the same files always
/// give the same archive; pictures are stored as they are (a PNG is packed already).
/// </summary>
public static class PackageArchive
{
    private static readonly DateTimeOffset EntryTime = new(2026, 1, 1, 0, 0, 0, TimeSpan.Zero);

    public static void Write(Stream output, IEnumerable<(string Path, Func<Stream> Open)> entries)
    {
        using var zip = new ZipArchive(output, ZipArchiveMode.Create, leaveOpen: true);
        foreach (var (path, open) in entries)
        {
            var entry = zip.CreateEntry(path, path.EndsWith(".png", StringComparison.OrdinalIgnoreCase) ? CompressionLevel.NoCompression : CompressionLevel.Optimal);
            entry.LastWriteTime = EntryTime;
            using var source = open();
            using var target = entry.Open();
            source.CopyTo(target);
        }
    }
}
