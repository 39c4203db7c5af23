namespace Strikeclock.Engine;

public sealed partial class ContentLibrary
{
    private readonly Dictionary<string, ContentPackage> _packages = new(StringComparer.Ordinal);

    /// <summary>The packages whose scenes, templates and pictures are registered now.</summary>
    public IReadOnlyCollection<ContentPackage> Packages => _packages.Values;

    public ContentPackage? FindPackage(string name) => _packages.TryGetValue(name, out var p) ? p : null;

    /// <summary>The name of a scene that a loaded package holds (matched without regard to case); null when none does.</summary>
    public string? PackageSceneName(string name)
    {
        foreach (var p in _packages.Values)
            foreach (var s in p.SceneNames)
                if (string.Equals(s, name, StringComparison.OrdinalIgnoreCase)) return s;
        return null;
    }

    /// <summary>
    /// Registers a package's scenes, templates and pictures, then builds each of its scenes with the scene reader (and
    /// so the templates they use) so that a bad one (an unknown component type, field or reference) is refused before
    /// anything uses it; a package that was checked whole on arrival has every template built too. Other templates
    /// are built, and refused alike, when first used. A package may not replace the game's own content or another
    /// package's; a package of the same name is replaced. On any error nothing stays registered and the error names
    /// every problem. All at once: a game adds a package over frames with <see cref="BeginPackage"/>.
    /// </summary>
    public void AddPackage(ContentPackage package)
    {
        var adding = BeginPackage(package);
        while (adding.MoveNext()) { }
        if (adding.Error != null) throw new SceneDataException(adding.Error);
    }

    /// <summary>
    /// Adds a package as <see cref="AddPackage"/> does, a slice of its check each frame: yield it from a step, then read
    /// its <see cref="PackageAddition.Error"/>. An owner that goes away before the end must <see cref="PackageAddition.Abandon"/> it.
    /// </summary>
    public PackageAddition BeginPackage(ContentPackage package) => new(this, package);

    /// <summary>Takes back what an addition registered for its check, the package being refused or abandoned.</summary>
    internal void Unregister(ContentPackage package)
    {
        foreach (var s in package.SceneNames) { _sceneSources.Remove(s); _scenes.Remove(s); }
        foreach (var t in package.TemplateNames) { _templateSources.Remove(t); _templates.Remove(t); }
        var pictures = PictureLibrary.For(this);
        foreach (var (n, _) in PictureNamesOf(package)) pictures.Remove(n);
    }

    /// <summary>Objects a check builds in one slice (a frame's worth), more when one scene or template alone takes more.</summary>
    private const int ObjectsPerSlice = 2000;

    /// <summary>
    /// The check of <see cref="AddPackage"/>, in slices. The package's content is registered for the check, and the
    /// package listed (its scenes open, <see cref="FindPackage"/> finds it) only once the check has passed; on an error
    /// it is taken back and the error thrown.
    /// </summary>
    internal IEnumerator<bool> AddInSlices(ContentPackage package, PackageAddition addition)
    {
        if (_packages.ContainsKey(package.Name)) RemovePackage(package.Name);

        var clashes = new List<string>();
        foreach (var s in package.SceneNames) if (HasScene(s)) clashes.Add($"scene \"{s}\"");
        foreach (var t in package.TemplateNames) if (HasTemplate(t)) clashes.Add($"template \"{t}\"");
        var pictures = PictureLibrary.For(this);
        foreach (var (name, _) in PictureNamesOf(package))
            if (pictures.FindTexture(name) != null) clashes.Add($"picture \"{name}\"");
        if (clashes.Count > 0)
            throw new SceneDataException($"package {package.Name}: refused: it would replace the game's {string.Join(", ", clashes.Distinct())}.");

        Register(package);
        addition.Registered = true;
        var errors = new List<string>();
        // Each template is built once: one built inside a scene or another template is not built again on its own.
        var built = new HashSet<string>(StringComparer.Ordinal);
        int left = package.Limits.MaxObjectsInAll, slice = 0;
        var world = CheckWorld();
        var templates = package.CheckedWhole ? package.TemplateNames.ToArray() : Array.Empty<string>();
        foreach (var (name, isScene) in package.SceneNames.Select(n => (n, true)).Concat(templates.Select(n => (n, false))).ToArray())
        {
            if (!isScene && built.Contains(name)) continue;
            if (left <= 0) { errors.Add($"its scenes and templates build more than {package.Limits.MaxObjectsInAll} objects in all."); break; }
            var budget = new ObjectBudget(Math.Min(MaxObjectsPerBuild, left), left < MaxObjectsPerBuild
                ? $"the package's scenes and templates build more than {package.Limits.MaxObjectsInAll} objects in all"
                : $"it builds more than {MaxObjectsPerBuild} objects, the most one scene or template may build")
            { Built = built };
            var previous = World.Current;
            world.MakeCurrent();
            try
            {
                if (isScene) SceneReader.BuildScene(world, GetScene(name), new Scene(name, -1), budget);
                else SceneReader.BuildDetached(world, GetTemplate(name), budget);
            }
            catch (SceneDataException e) { errors.Add(e.Message); }
            finally { previous?.MakeCurrent(); }
            left -= budget.Used;
            slice += budget.Used;
            if (slice >= ObjectsPerSlice) { slice = 0; yield return true; }
        }
        if (errors.Count > 0)
        {
            Unregister(package);
            throw new SceneDataException($"package {package.Name}: refused: " + string.Join(" ", errors));
        }
        _packages[package.Name] = package;
    }

    /// <summary>A world of its own for checks, so that nothing built there reaches the running game.</summary>
    private World CheckWorld()
    {
        var previous = World.Current;
        try { return new World(new WorldOptions { Content = this, Log = new Log(null, false) }); }
        finally { previous?.MakeCurrent(); }
    }

    /// <summary>Forgets a package's content; objects already created from it stay as they are.</summary>
    public bool RemovePackage(string name)
    {
        if (!_packages.Remove(name, out var package)) return false;
        Unregister(package);
        return true;
    }

    private void Register(ContentPackage package)
    {
        foreach (var name in package.SceneNames) { _scenes.Remove(name); _sceneSources[name] = () => package.Scene(name); }
        foreach (var name in package.TemplateNames) { _templates.Remove(name); _templateSources[name] = () => package.Template(name); }
        var pictures = PictureLibrary.For(this);
        foreach (var (name, picture) in PictureNamesOf(package))
            pictures.Add(name, picture);
    }

    /// <summary>Each picture under its archive path and without its extension ("pictures/x/badge.png", "pictures/x/badge").</summary>
    private IEnumerable<(string Name, Texture Texture)> PictureNamesOf(ContentPackage package)
    {
        foreach (var p in package.Pictures.Values)
        {
            // Unpacked from the package's archive when first drawn.
            var texture = Texture.FromEncoded(p.Name, p.Width, p.Height, () => package.ReadPicture(p.Name), Log);
            yield return (p.Name, texture);
            yield return (p.Name[..^System.IO.Path.GetExtension(p.Name).Length], texture);
        }
    }
}

/// <summary>
/// A package being added over frames (<see cref="ContentLibrary.BeginPackage"/>): a step yields it and goes on once it is
/// done, with <see cref="Error"/> null when the package is registered and the reason it was refused otherwise.
/// </summary>
public sealed class PackageAddition : System.Collections.IEnumerator
{
    private readonly ContentLibrary _content;
    private readonly IEnumerator<bool> _slices;

    internal PackageAddition(ContentLibrary content, ContentPackage package)
    {
        _content = content;
        Package = package;
        _slices = content.AddInSlices(package, this);
    }

    public ContentPackage Package { get; }
    public bool IsDone { get; private set; }
    /// <summary>Set once the check has registered the package's content (to be taken back if it is abandoned).</summary>
    internal bool Registered;
    public string? Error { get; private set; }
    object? System.Collections.IEnumerator.Current => null;

    /// <summary>Runs the next slice; false once the addition is over.</summary>
    public bool MoveNext()
    {
        if (IsDone) return false;
        try
        {
            if (_slices.MoveNext()) return true;
        }
        catch (SceneDataException e) { Error = e.Message; }
        IsDone = true;
        return false;
    }

    /// <summary>Stops an addition still under way; what it registered so far is taken back.</summary>
    public void Abandon()
    {
        if (IsDone) return;
        IsDone = true;
        Error = $"package {Package.Name}: the addition was stopped before its check ended.";
        if (Registered) _content.Unregister(Package);
    }

    public void Reset() => throw new NotSupportedException();
}
