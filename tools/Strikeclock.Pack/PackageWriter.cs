using System.IO.Compression;
using System.Reflection;
using Strikeclock.Engine;

namespace Strikeclock.Pack;

/// <summary>Builds a content package from a folder laid out like the content folder, and checks it as the game will.</summary>
public static class PackageWriter
{
    // Fixed entry times, so the same folder always gives the same archive.
    private static readonly DateTimeOffset EntryTime = new(2026, 1, 1, 0, 0, 0, TimeSpan.Zero);

    /// <summary>The files a package carries, as archive paths in a stable order; anything else is an error.</summary>
    public static List<string> Files(string folder, List<string> errors)
    {
        var files = new List<string>();
        if (!File.Exists(Path.Combine(folder, ContentPackage.ManifestName)))
            errors.Add($"{folder}: no {ContentPackage.ManifestName} manifest.");
        foreach (var full in Directory.EnumerateFiles(folder, "*", SearchOption.AllDirectories))
        {
            var path = Path.GetRelativePath(folder, full).Replace('\\', '/');
            bool known = path == ContentPackage.ManifestName
                || (path.StartsWith("scenes/", StringComparison.Ordinal) && path.EndsWith(".jsonc", StringComparison.Ordinal) && path.IndexOf('/', 7) < 0)
                || (path.StartsWith("templates/", StringComparison.Ordinal) && path.EndsWith(".jsonc", StringComparison.Ordinal))
                || (path.StartsWith("pictures/", StringComparison.Ordinal) && path.EndsWith(".png", StringComparison.OrdinalIgnoreCase));
            if (!known) errors.Add($"{path}: a package holds only {ContentPackage.ManifestName}, scenes/*.jsonc, templates/**/*.jsonc and pictures/**/*.png.");
            else if (new FileInfo(full).LinkTarget != null) errors.Add($"{path}: links are not packed.");
            else files.Add(path);
        }
        files.Sort(StringComparer.Ordinal);
        return files;
    }

    /// <summary>Writes the archive of <paramref name="folder"/> to <paramref name="output"/>.</summary>
    public static void Write(string folder, IEnumerable<string> files, Stream output)
    {
        using var zip = new ZipArchive(output, ZipArchiveMode.Create, leaveOpen: true);
        foreach (var path in files)
        {
            var entry = zip.CreateEntry(path, path.EndsWith(".png", StringComparison.OrdinalIgnoreCase) ? CompressionLevel.NoCompression : CompressionLevel.Optimal);
            entry.LastWriteTime = EntryTime;
            using var source = File.OpenRead(Path.Combine(folder, path));
            using var target = entry.Open();
            source.CopyTo(target);
        }
    }

    /// <summary>
    /// Packs a folder into <paramref name="outputFile"/> (written whole or not at all) and opens the result with the
    /// game's own reader, against the game's components and the content folders given. Returns the errors.
    /// </summary>
    public static List<string> Build(string folder, string outputFile, IReadOnlyList<string> contentFolders)
    {
        var errors = new List<string>();
        if (!Directory.Exists(folder)) { errors.Add($"{folder}: no such folder."); return errors; }
        var files = Files(folder, errors);
        if (errors.Count > 0) return errors;

        var full = Path.GetFullPath(outputFile);
        Directory.CreateDirectory(Path.GetDirectoryName(full)!);
        var temp = full + ".tmp";
        try
        {
            using (var file = new FileStream(temp, FileMode.Create, FileAccess.Write)) Write(folder, files, file);
            errors.AddRange(Check(temp, Path.GetFileName(full), contentFolders));
            if (errors.Count == 0) File.Move(temp, full, overwrite: true);
        }
        finally { if (File.Exists(temp)) File.Delete(temp); }
        return errors;
    }

    /// <summary>Opens a package as the game does and adds it to a content library with the game's component types.</summary>
    public static List<string> Check(string packageFile, string origin, IReadOnlyList<string> contentFolders)
    {
        var errors = new List<string>();
        try
        {
            var package = ContentPackage.ReadFile(packageFile, origin, new PackageLimits());
            package.CheckEntries();
            var content = GameLibrary(contentFolders);
            content.AddPackage(package);
        }
        catch (SceneDataException e) { errors.Add(e.Message); }
        return errors;
    }

    /// <summary>A content library with every component type the game registers, and the content folders given.</summary>
    public static ContentLibrary GameLibrary(IReadOnlyList<string> contentFolders)
    {
        var content = new ContentLibrary(new Log(null, false));
        foreach (var a in new[] { typeof(Strikeclock.Shooter.FpsPlayer).Assembly, typeof(Strikeclock.Game.LevelsController).Assembly })
            content.Components.RegisterAssembly(a);
        foreach (var folder in contentFolders) content.AddFolder(folder);
        return content;
    }
}
