using System.Reflection;
using Strikeclock.Engine;

namespace Strikeclock.Game.Tests;

/// <summary>The real content folder with every component assembly registered, as the program has it.</summary>
public static class GameContent
{
    public static string RepoRoot
    {
        get
        {
            // Climbs from the test binaries' folder until a parent holds the solution file. Past
            // the drive root Parent is null, which ends the loop and leads to the exception.
            for (var d = new DirectoryInfo(AppContext.BaseDirectory); d != null; d = d.Parent)
                if (File.Exists(Path.Combine(d.FullName, "Strikeclock.slnx"))) return d.FullName;
            throw new InvalidOperationException("The repository root was not found above " + AppContext.BaseDirectory);
        }
    }

    public static string Folder => Path.Combine(RepoRoot, "src", "Strikeclock", "content");
    /// <summary>The framework's templates, which the program's build puts in the same content folder.</summary>
    public static string FrameworkFolder => Path.Combine(RepoRoot, "src", "Strikeclock.Shooter", "content");

    public static ContentLibrary Load(Log? log = null) => Load(log, Folder, FrameworkFolder);

    /// <summary>
    /// A copy of the content as the program's build lays it out (the game's and the framework's folders in one), for
    /// a test that adds to it; deleted with the returned folder.
    /// </summary>
    internal static DataFolder Copy()
    {
        var copy = new DataFolder();
        foreach (var from in new[] { Folder, FrameworkFolder })
            foreach (var f in Directory.GetFiles(from, "*", SearchOption.AllDirectories))
            {
                var to = Path.Combine(copy.Path, Path.GetRelativePath(from, f));
                Directory.CreateDirectory(Path.GetDirectoryName(to)!);
                File.Copy(f, to, overwrite: false);
            }
        return copy;
    }

    public static ContentLibrary Load(Log? log, params string[] folders)
    {
        var content = new ContentLibrary(log ?? new Log(null, false));
        foreach (var name in new[] { "Strikeclock.Shooter", "Strikeclock.Game" })
            content.Components.RegisterAssembly(Assembly.Load(name));
        foreach (var folder in folders) content.AddFolder(folder);
        return content;
    }
}

public class ContentCheckTests
{
    [Fact]
    public void Every_scene_and_template_loads_and_every_reference_resolves()
    {
        var errors = GameContent.Load().Check();
        // Joining the errors into the message shows the complete list in one failed run.
        Assert.True(errors.Count == 0, string.Join(Environment.NewLine, errors));
    }
}
