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
    /// every problem.
    /// </summary>
    public void AddPackage(ContentPackage package)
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
        var errors = CheckPackage(package);
        if (errors.Count > 0)
        {
            RemovePackage(package.Name);
            throw new SceneDataException($"package {package.Name}: refused: " + string.Join(" ", errors));
        }
    }

    /// <summary>Forgets a package's content; objects already created from it stay as they are.</summary>
    public bool RemovePackage(string name)
    {
        if (!_packages.Remove(name, out var package)) return false;
        foreach (var s in package.SceneNames) { _sceneSources.Remove(s); _scenes.Remove(s); }
        foreach (var t in package.TemplateNames) { _templateSources.Remove(t); _templates.Remove(t); }
        var pictures = PictureLibrary.For(this);
        foreach (var (n, _) in PictureNamesOf(package)) pictures.Remove(n);
        return true;
    }

    private void Register(ContentPackage package)
    {
        _packages[package.Name] = package;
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

    private List<string> CheckPackage(ContentPackage package)
    {
        var errors = new List<string>();
        var previous = World.Current;
        var world = new World(new WorldOptions { Content = this, Log = new Log(null, false) });
        try
        {
            foreach (var name in package.SceneNames)
            {
                try { SceneReader.BuildScene(world, GetScene(name), new Scene(name, -1)); }
                catch (SceneDataException e) { errors.Add(e.Message); }
            }
            foreach (var name in package.CheckedWhole ? package.TemplateNames : Array.Empty<string>())
            {
                try { SceneReader.BuildDetached(world, GetTemplate(name)); }
                catch (SceneDataException e) { errors.Add(e.Message); }
            }
        }
        finally { previous?.MakeCurrent(); }
        return errors;
    }
}
