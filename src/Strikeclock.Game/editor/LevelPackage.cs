using System.Text;
using System.Text.Json;
using System.Text.Json.Nodes;
using Strikeclock.Engine;

namespace Strikeclock.Game;

/// <summary>
/// A level as a content package, laid out as the extra missions are: the manifest (name, title, author, version),
/// the mission scene (the frame in content/editor/mission.jsonc around the level) and the level's template. EXPORT
/// writes it to a file; a mission played from the editor is the same package, read back from memory through the
/// package reader and all its checks, so what the author plays is what other players get.
/// </summary>
public static class LevelPackage
{
    public const string FrameFile = "editor/mission.jsonc";

    /// <summary>The frame scene's text from the game's content folder, its repeats worked out.</summary>
    public static string ReadFrame(ContentLibrary content)
    {
        var folder = content.RootFolder ?? throw new SceneDataException("The game's content folder is not known: no mission frame for the editor.");
        var path = Path.Combine(folder, FrameFile);
        // The frame repeats over the game's lists (its scope pictures by gun); the package gets them worked out.
        try { return content.ExpandRepeats(File.ReadAllText(path), path); }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException) { throw new SceneDataException($"{path}: cannot be read: {e.Message}"); }
    }

    /// <summary>
    /// The mission scene: the frame with the level's template in Levels/Level and its title on the briefing.
    /// <paramref name="fromEditor"/> adds the way back to the editor (Escape).
    /// </summary>
    public static string SceneText(LevelDocument d, string frame, bool fromEditor)
    {
        JsonNode? root;
        try { root = JsonNode.Parse(frame, documentOptions: new JsonDocumentOptions { CommentHandling = JsonCommentHandling.Skip, AllowTrailingCommas = true }); }
        catch (JsonException e) { throw new SceneDataException($"{FrameFile}: not valid scene data: {e.Message}"); }
        var objects = root?["objects"] as JsonArray ?? throw new SceneDataException($"{FrameFile}: field \"objects\": expected a list of objects.");
        var levels = Root(objects, "Levels")["children"]?[0] as JsonObject ?? throw new SceneDataException($"{FrameFile}: Levels has no level object to fill.");
        levels["template"] = d.TemplateName;
        var briefing = Find(Root(objects, "Canvas")["children"] as JsonArray, "Briefing")?["set"] as JsonObject
            ?? throw new SceneDataException($"{FrameFile}: Canvas/Briefing has no settings to fill.");
        briefing["Panel/Title/TextLabel.text"] = d.Title.ToUpperInvariant();
        if (fromEditor) objects.Insert(0, new JsonObject { ["name"] = "EditorReturn", ["components"] = new JsonArray(new JsonObject { ["type"] = nameof(EditorReturn) }) });
        return "// " + d.Title.Replace('\n', ' ') + ": a level made in the game's editor.\n" + LevelDocument.Json(root!) + "\n";

        JsonObject Root(JsonArray list, string name) => Find(list, name) ?? throw new SceneDataException($"{FrameFile}: no object \"{name}\".");
        static JsonObject? Find(JsonArray? list, string name) =>
            list?.OfType<JsonObject>().FirstOrDefault(o => o["name"] is JsonValue v && v.TryGetValue<string>(out var s) && s == name);
    }

    public static string ManifestText(LevelDocument d) =>
        new JsonObject { ["name"] = d.Id, ["format"] = ContentPackage.Format, ["title"] = d.Title, ["author"] = d.Author, ["version"] = d.Version }.ToJsonString() + "\n";

    /// <summary>The package's archive.</summary>
    public static byte[] Build(LevelDocument d, string frame, bool fromEditor = false)
    {
        var files = new (string Path, string Text)[]
        {
            (ContentPackage.ManifestName, ManifestText(d)),
            ("scenes/" + d.SceneName + ".jsonc", SceneText(d, frame, fromEditor)),
            ("templates/" + d.TemplateName + ".jsonc", d.ToTemplateText()),
        };
        using var output = new MemoryStream();
        PackageArchive.Write(output, files.Select(f => (f.Path, (Func<Stream>)(() => new MemoryStream(Encoding.UTF8.GetBytes(f.Text))))));
        return output.ToArray();
    }

    /// <summary>Opens a package's archive as every package is opened: read, every entry unpacked and checked.</summary>
    public static ContentPackage Open(byte[] archive, string origin)
    {
        var package = ContentPackage.Read(archive, origin, new PackageLimits());
        package.CheckEntries();
        return package;
    }
}
