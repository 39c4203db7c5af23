namespace Strikeclock;

/// <summary>Where the game's content folder is, for the program in a given folder.</summary>
public static class ContentFolder
{
    private const string Name = "content";

    /// <summary>The content folder of the program that runs now.</summary>
    public static string OfThisProgram => Of(AppContext.BaseDirectory);

    /// <summary>
    /// Beside the program; in a macOS application bundle (the program in Strikeclock.app/Contents/MacOS) in the
    /// bundle's Contents/Resources, where macOS wants a bundle's data kept apart from its code. A bundle without it
    /// there (a build copied in by hand) still finds the one beside the program.
    /// </summary>
    public static string Of(string programFolder)
    {
        var beside = Path.Combine(programFolder, Name);
        var folder = new DirectoryInfo(Path.TrimEndingDirectorySeparator(Path.GetFullPath(programFolder)));
        if (folder is { Name: "MacOS", Parent: { Name: "Contents" } contents })
        {
            var resources = Path.Combine(contents.FullName, "Resources", Name);
            if (Directory.Exists(resources) || !Directory.Exists(beside)) return resources;
        }
        return beside;
    }
}
