namespace Strikeclock.SheetService.Tests;

/// <summary>Files of the repository the tests check (the shipped sheet file, the pictures, the built program).</summary>
public static class RepoFiles
{
    public static string Root { get; } = FindRoot();

    public static string ServiceFolder => Path.Combine(Root, "tools", "Strikeclock.SheetService");

    /// <summary>The service program as built beside these tests.</summary>
    public static string ServiceProgram => Path.Combine(AppContext.BaseDirectory, "Strikeclock.SheetService.dll");

    private static string FindRoot()
    {
        for (var dir = new DirectoryInfo(AppContext.BaseDirectory); dir != null; dir = dir.Parent)
            if (File.Exists(Path.Combine(dir.FullName, "Strikeclock.slnx"))) return dir.FullName;
        throw new InvalidOperationException("The repository root (Strikeclock.slnx) was not found above " + AppContext.BaseDirectory);
    }
}
