using System.Text;
using Strikeclock.Engine;

namespace Strikeclock.Game;

/// <summary>
/// Where the editor's levels live in the data folder: levels/ID.jsonc as saved, levels/ID.autosave.jsonc as the
/// work goes on (removed by the next save), and the exported packages in mods/ID.zip, which the downloads screen
/// lists (a package from another player is put there too). Every file is written whole or not at all; nothing is
/// written outside these two folders, and the game's own levels (in its content folder) are never touched.
/// </summary>
public sealed class LevelFiles
{
    public const string LevelsFolderName = "levels", ModsFolderName = "mods", AutosaveSuffix = ".autosave.jsonc", Extension = ".jsonc";

    public LevelFiles(string dataFolder)
    {
        LevelsFolder = Path.Combine(dataFolder, LevelsFolderName);
        ModsFolder = Path.Combine(dataFolder, ModsFolderName);
    }

    public string LevelsFolder { get; }
    public string ModsFolder { get; }

    public string SavedPath(string id) => Path.Combine(LevelsFolder, Checked(id) + Extension);
    public string AutosavePath(string id) => Path.Combine(LevelsFolder, Checked(id) + AutosaveSuffix);
    public string PackagePath(string id) => Path.Combine(ModsFolder, Checked(id) + ".zip");

    // An id is a file name of ours: it cannot name another folder or file.
    private static string Checked(string id) => LevelDocument.ValidId(id) ? id : throw new ArgumentException($"\"{id}\" is not a level id.", nameof(id));

    /// <summary>Why <paramref name="id"/> cannot be a level's name (null when it can): its package must not clash with the game's content.</summary>
    public static string? IdProblem(string id, ContentLibrary content)
    {
        if (!LevelDocument.ValidId(id)) return "A level's name is 1 to 32 lower-case letters, digits or '-'.";
        var prefix = id + "/";
        if (content.TemplateNames.Any(t => t.StartsWith(prefix, StringComparison.Ordinal)) || content.HasScene(LevelDocument.SceneNameOf(id)))
            return $"\"{id}\" is a name the game uses; pick another.";
        return null;
    }

    public void Save(LevelDocument d)
    {
        Directory.CreateDirectory(LevelsFolder);
        AtomicFile.Write(SavedPath(d.Id), Encoding.UTF8.GetBytes(d.ToFileText()));
        try { File.Delete(AutosavePath(d.Id)); } catch (Exception e) when (e is IOException or UnauthorizedAccessException) { }
    }

    public void Autosave(LevelDocument d)
    {
        Directory.CreateDirectory(LevelsFolder);
        AtomicFile.Write(AutosavePath(d.Id), Encoding.UTF8.GetBytes(d.ToFileText()));
    }

    /// <summary>The ids of the levels saved or autosaved here, the last worked on first.</summary>
    public IReadOnlyList<string> Levels()
    {
        if (!Directory.Exists(LevelsFolder)) return Array.Empty<string>();
        var found = new Dictionary<string, DateTime>(StringComparer.Ordinal);
        foreach (var f in Directory.EnumerateFiles(LevelsFolder, "*" + Extension))
        {
            var name = Path.GetFileName(f);
            var id = name.EndsWith(AutosaveSuffix, StringComparison.Ordinal) ? name[..^AutosaveSuffix.Length] : name[..^Extension.Length];
            if (!LevelDocument.ValidId(id)) continue;
            var when = File.GetLastWriteTimeUtc(f);
            if (!found.TryGetValue(id, out var t) || when > t) found[id] = when;
        }
        return found.OrderByDescending(p => p.Value).ThenBy(p => p.Key, StringComparer.Ordinal).Select(p => p.Key).ToArray();
    }

    /// <summary>
    /// Opens a level: its autosave when there is one (work not saved yet, or cut short by a crash), else the saved
    /// file. A file that cannot be used is a <see cref="LevelFileException"/> naming it and the field; an autosave
    /// that cannot be read falls back to the saved file.
    /// </summary>
    public LevelDocument Open(string id, Action<string>? warn = null)
    {
        var auto = AutosavePath(id);
        if (File.Exists(auto))
        {
            try { return LevelDocument.ReadFile(auto).WithId(id); }
            catch (LevelFileException e) when (File.Exists(SavedPath(id))) { warn?.Invoke(e.Message); }
        }
        return LevelDocument.ReadFile(SavedPath(id)).WithId(id);
    }

    /// <summary>
    /// Writes the level's package to mods/ID.zip, after opening it with the package reader as any player's copy of
    /// the game will; returns the file written. A package the reader refuses is not written (the error says why).
    /// </summary>
    public string Export(LevelDocument d, ContentLibrary content)
    {
        var bytes = LevelPackage.Build(d, LevelPackage.ReadFrame(content));
        LevelPackage.Open(bytes, d.Id + ".zip");
        Directory.CreateDirectory(ModsFolder);
        var path = PackagePath(d.Id);
        AtomicFile.Write(path, bytes);
        return path;
    }

    /// <summary>The packages in a data folder's mods/ (at most <paramref name="max"/>, by name).</summary>
    public IReadOnlyList<string> Mods(int max = 24)
    {
        if (!Directory.Exists(ModsFolder)) return Array.Empty<string>();
        return Directory.EnumerateFiles(ModsFolder, "*.zip").Order(StringComparer.Ordinal).Take(max).ToArray();
    }
}
