using System.Reflection;
using System.Text.Json;

namespace Strikeclock.Engine;

/// <summary>
/// The loading and checking code catches this type to log or collect its message, so a problem in
/// the data has to be thrown as this type to be reported that way.
/// </summary>
public sealed class SceneDataException : Exception
{
    public SceneDataException(string message) : base(message) { }
}

/// <summary>A parsed scene or template file.</summary>
public sealed class SceneFile
{
    internal SceneFile(string name, string fileName, JsonElement root, string? package = null) { Name = name; FileName = fileName; Root = root; Package = package; }
    public string Name { get; }
    public string FileName { get; }
    /// <summary>The content package the file comes from; null for the game's own content.</summary>
    public string? Package { get; }
    internal JsonElement Root { get; }
}

/// <summary>A template (prefab): an object tree in data that can be instantiated as copies.</summary>
public sealed class Template
{
    internal Template(SceneFile file) => File = file;
    public string Name => File.Name;
    internal SceneFile File { get; }
    public override string ToString() => "template " + Name;
}

/// <summary>
/// The component types that scene data may create. A file can only name a type that is registered here, and a type
/// can only be registered with the table its assembly's build wrote for it (Strikeclock.Generators).
/// </summary>
public sealed class ComponentRegistry
{
    private readonly Dictionary<string, Type> _types = new(StringComparer.Ordinal);

    public void Register(Type t)
    {
        if (!typeof(Component).IsAssignableFrom(t) || t.IsAbstract)
            throw new ArgumentException($"{t.FullName} is not a concrete component type.");
        if (!SceneTypes.Has(t))
            throw new ArgumentException($"{t.FullName} has no scene type table: its project must reference Strikeclock.Generators, and the type must be nameable from its assembly.");
        if (_types.TryGetValue(t.Name, out var existing) && existing != t)
            throw new ArgumentException($"Two component types are named {t.Name}: {existing.FullName} and {t.FullName}.");
        _types[t.Name] = t;
    }

    public void Register<T>() where T : Component => Register(typeof(T));

    /// <summary>Registers every public concrete component type of one of our own assemblies (one without a table has none).</summary>
    public void RegisterAssembly(Assembly a)
    {
        if (SceneTypes.TableOf(a) is { } table)
            foreach (var t in table.Registrable) Register(t);
    }

    public Type? Find(string name) => _types.TryGetValue(name, out var t) ? t : null;
    public IEnumerable<Type> All => _types.Values;
}

/// <summary>
/// Scenes, templates and the build list, read from a content folder (and from content packages).
/// Layout: build.jsonc ({"scenes": [...]}), scenes/NAME.jsonc, templates/PATH/NAME.jsonc (template "PATH/NAME"),
/// lists/NAME.jsonc (the lists that scenes and templates repeat over, see <see cref="ContentList"/>).
/// </summary>
public sealed partial class ContentLibrary
{
    internal static readonly JsonDocumentOptions JsonOptions = new() { CommentHandling = JsonCommentHandling.Skip, AllowTrailingCommas = true };

    private readonly Log _log;
    internal Log Log => _log;
    private readonly List<string> _buildList = new();
    private readonly Dictionary<string, Func<SceneFile>> _sceneSources = new(StringComparer.OrdinalIgnoreCase);
    private readonly Dictionary<string, Func<SceneFile>> _templateSources = new(StringComparer.Ordinal);
    private readonly Dictionary<string, SceneFile> _scenes = new(StringComparer.OrdinalIgnoreCase);
    private readonly Dictionary<string, Template> _templates = new(StringComparer.Ordinal);
    private readonly Dictionary<string, Func<ContentList>> _listSources = new(StringComparer.Ordinal);
    private readonly Dictionary<string, ContentList> _lists = new(StringComparer.Ordinal);
    private readonly Dictionary<Type, Func<string, object?>> _assets = new();

    public ContentLibrary(Log log)
    {
        _log = log;
        Components.RegisterAssembly(typeof(ContentLibrary).Assembly);
        PictureLibrary.Register(this);
        RegisterAsset<AudioClip>(SoundBank.Find);
    }

    public ComponentRegistry Components { get; } = new();
    /// <summary>Templates inside templates may nest this deep; deeper is an error naming the chain.</summary>
    public int MaxTemplateDepth { get; set; } = 16;
    /// <summary>The most objects one scene, or one template instance, may build (with everything nested in it).</summary>
    public int MaxObjectsPerBuild { get; set; } = 50_000;
    public IReadOnlyList<string> BuildList => _buildList;
    public string? RootFolder { get; private set; }
    public IEnumerable<string> SceneNames => _sceneSources.Keys;
    public IEnumerable<string> TemplateNames => _templateSources.Keys;

    /// <summary>
    /// Replaces the whole list. "Gameplay" next to "GamePlay" throws, since a lookup without regard
    /// to case could not tell them apart; the names before the repeated one are in the list by
    /// then.
    /// </summary>
    public void SetBuildList(params string[] names)
    {
        _buildList.Clear();
        foreach (var n in names)
        {
            if (_buildList.Exists(b => string.Equals(b, n, StringComparison.OrdinalIgnoreCase)))
                throw new SceneDataException($"build list: scene \"{n}\" is listed twice (names match without regard to case).");
            _buildList.Add(n);
        }
    }

    /// <summary>Adds every scene, template and the build list of a content folder. Files are parsed when first needed.</summary>
    public void AddFolder(string folder)
    {
        try { AddFolderFiles(folder); }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            throw new SceneDataException($"{folder}: the content folder cannot be read: {e.Message}");
        }
    }

    private void AddFolderFiles(string folder)
    {
        RootFolder ??= folder;
        var build = System.IO.Path.Combine(folder, "build.jsonc");
        if (File.Exists(build))
        {
            var doc = Parse(ReadText(build), build);
            if (doc.ValueKind != JsonValueKind.Object || !doc.TryGetProperty("scenes", out var arr) || arr.ValueKind != JsonValueKind.Array
                || arr.EnumerateArray().Any(e => e.ValueKind != JsonValueKind.String))
                throw new SceneDataException($"{build}: field \"scenes\": expected a list of scene names.");
            SetBuildList(arr.EnumerateArray().Select(e => e.GetString()!).ToArray());
        }
        var scenes = System.IO.Path.Combine(folder, "scenes");
        if (Directory.Exists(scenes))
            foreach (var f in Directory.GetFiles(scenes, "*.jsonc"))
            {
                var path = f;
                _sceneSources[System.IO.Path.GetFileNameWithoutExtension(f)] = () => ReadFile(System.IO.Path.GetFileNameWithoutExtension(path), path);
            }
        var templates = System.IO.Path.Combine(folder, "templates");
        if (Directory.Exists(templates))
            foreach (var f in Directory.GetFiles(templates, "*.jsonc", SearchOption.AllDirectories))
            {
                var path = f;
                var name = System.IO.Path.GetRelativePath(templates, f).Replace('\\', '/');
                name = name[..^".jsonc".Length];
                _templateSources[name] = () => ReadFile(name, path);
            }
        var lists = System.IO.Path.Combine(folder, "lists");
        if (Directory.Exists(lists))
            foreach (var f in Directory.GetFiles(lists, "*.jsonc", SearchOption.AllDirectories))
            {
                var path = f;
                var name = System.IO.Path.GetRelativePath(lists, f).Replace('\\', '/')[..^".jsonc".Length];
                AddList(name, () => ContentList.Read(name, path, Parse(ReadText(path), path)));
            }
    }

    public void AddSceneText(string name, string text, string? fileName = null)
    {
        fileName ??= $"scenes/{name}.jsonc";
        // Drops the parsed copy so that the next GetScene reads the new text instead of the cached
        // one.
        _scenes.Remove(name);
        _sceneSources[name] = () => new SceneFile(name, fileName, Parse(text, fileName));
    }

    public void AddTemplateText(string name, string text, string? fileName = null)
    {
        fileName ??= $"templates/{name}.jsonc";
        // Only the cache entry goes; a Template handed out earlier keeps its old data.
        _templates.Remove(name);
        _templateSources[name] = () => new SceneFile(name, fileName, Parse(text, fileName));
    }

    public void AddListText(string name, string text, string? fileName = null)
    {
        fileName ??= $"lists/{name}.jsonc";
        AddList(name, () => ContentList.Read(name, fileName, Parse(text, fileName)));
    }

    private void AddList(string name, Func<ContentList> source)
    {
        _listSources[name] = source;
        _lists.Remove(name);
        // Files read before were repeated over the list as it was.
        _scenes.Clear();
        _templates.Clear();
    }

    /// <summary>The content list of that name; null when there is none.</summary>
    public ContentList? GetList(string name)
    {
        if (_lists.TryGetValue(name, out var l)) return l;
        return _listSources.TryGetValue(name, out var src) ? _lists[name] = src() : null;
    }

    /// <summary>
    /// Scene data of the game's own that is not a scene or a template here (a frame the game fills in and hands on
    /// as a content package, which cannot repeat itself), with its repeats over the lists worked out.
    /// </summary>
    public string ExpandRepeats(string text, string fileName) => Repeats.Expand(text, fileName, this);

    public bool HasScene(string name) => _sceneSources.ContainsKey(name);
    public bool HasTemplate(string name) => _templateSources.ContainsKey(name);

    public SceneFile GetScene(string name)
    {
        if (_scenes.TryGetValue(name, out var f)) return f;
        if (!_sceneSources.TryGetValue(name, out var src)) throw new SceneDataException($"Scene \"{name}\" has no scene file.");
        return _scenes[name] = Repeats.Expand(src(), this);
    }

    public Template GetTemplate(string name)
    {
        if (_templates.TryGetValue(name, out var t)) return t;
        if (!_templateSources.TryGetValue(name, out var src)) throw new SceneDataException($"Template \"{name}\" does not exist.");
        return _templates[name] = new Template(Repeats.Expand(src(), this));
    }

    /// <summary>Lets scene data name assets of type <typeparamref name="T"/> (pictures, sounds, fonts) by text.</summary>
    public void RegisterAsset<T>(Func<string, T?> resolver) where T : class => _assets[typeof(T)] = s => resolver(s);
    /// <summary>
    /// Null tells SceneReader that the type is not an asset at all; a resolver that returns null
    /// tells it that the name is unknown.
    /// </summary>
    internal Func<string, object?>? AssetResolver(Type t) => _assets.TryGetValue(t, out var r) ? r : null;

    private static SceneFile ReadFile(string name, string path) => new(name, path, Parse(ReadText(path), path));

    private static readonly System.Text.UTF8Encoding StrictUtf8 = new(encoderShouldEmitUTF8Identifier: false, throwOnInvalidBytes: true);

    /// <summary>A content file's text; a file that cannot be read, or is not UTF-8, is a clear error.</summary>
    private static string ReadText(string path)
    {
        try
        {
            var bytes = File.ReadAllBytes(path);
            var span = bytes.AsSpan();
            if (span.StartsWith("\uFEFF"u8)) span = span[3..];
            return StrictUtf8.GetString(span);
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            throw new SceneDataException($"{path}: cannot be read: {e.Message}");
        }
        catch (System.Text.DecoderFallbackException)
        {
            throw new SceneDataException($"{path}: not valid scene data: the text is not UTF-8");
        }
    }

    internal static JsonElement Parse(string text, string fileName)
    {
        try
        {
            using var doc = JsonDocument.Parse(text, JsonOptions);
            // Disposing the document ends the life of its elements, so the root must be cloned to
            // outlive this method.
            return doc.RootElement.Clone();
        }
        catch (JsonException e)
        {
            // LineNumber counts from 0, so an error in the fifth line arrives as 4 and is shown as
            // 5.
            throw new SceneDataException($"{fileName}: not valid scene data (line {e.LineNumber + 1}): {e.Message}");
        }
    }

    /// <summary>Data the game wrote itself (a file with its repeats worked out).</summary>
    internal static JsonElement Parse(ReadOnlyMemory<byte> utf8, string fileName)
    {
        try
        {
            using var doc = JsonDocument.Parse(utf8, JsonOptions);
            return doc.RootElement.Clone();
        }
        catch (JsonException e)
        {
            throw new SceneDataException($"{fileName}: not valid scene data after its repeats: {e.Message}");
        }
    }

    /// <summary>Builds every scene and template and resolves every reference; returns the errors found.</summary>
    public List<string> Check()
    {
        var errors = new List<string>();
        var previous = World.Current;
        var world = new World(new WorldOptions { Content = this, Log = new Log(null, false) });
        try
        {
            foreach (var n in _buildList) if (!HasScene(n)) errors.Add($"build list: scene \"{n}\" has no scene file.");
            foreach (var name in _listSources.Keys.ToArray())
            {
                try { GetList(name); }
                catch (SceneDataException e) { errors.Add(e.Message); }
            }
            foreach (var name in _sceneSources.Keys.ToArray())
            {
                try { SceneReader.BuildScene(world, GetScene(name), new Scene(name, -1)); }
                catch (SceneDataException e) { errors.Add(e.Message); }
            }
            foreach (var name in _templateSources.Keys.ToArray())
            {
                try { SceneReader.BuildDetached(world, GetTemplate(name)); }
                catch (SceneDataException e) { errors.Add(e.Message); }
            }
        }
        finally { previous?.MakeCurrent(); }
        return errors;
    }
}
