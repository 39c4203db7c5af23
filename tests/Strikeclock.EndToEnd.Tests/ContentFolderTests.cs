namespace Strikeclock.EndToEnd.Tests;

/// <summary>The program finds its content beside it, or in a macOS bundle's Resources (a fake bundle on disk).</summary>
public class ContentFolderTests : IDisposable
{
    private readonly string _root = Path.Combine(Path.GetTempPath(), "sc-contentfolder-" + Guid.NewGuid().ToString("N"));
    public void Dispose() { try { Directory.Delete(_root, true); } catch (IOException) { } }

    [Theory]
    // program folder, folders that exist, the content folder found (all under the test's root)
    [InlineData("Strikeclock.app/Contents/MacOS/", "Strikeclock.app/Contents/MacOS;Strikeclock.app/Contents/Resources/content", "Strikeclock.app/Contents/Resources/content")]
    [InlineData("Strikeclock.app/Contents/MacOS", "Strikeclock.app/Contents/MacOS;Strikeclock.app/Contents/Resources/content", "Strikeclock.app/Contents/Resources/content")]
    [InlineData("games/strikeclock/", "games/strikeclock/content", "games/strikeclock/content")]
    [InlineData("tools/MacOS/", "tools/MacOS/content;tools/Resources/content", "tools/MacOS/content")]
    // A bundle filled by hand, the content left beside the program, still starts.
    [InlineData("Strikeclock.app/Contents/MacOS/", "Strikeclock.app/Contents/MacOS/content", "Strikeclock.app/Contents/MacOS/content")]
    // Neither there: the bundle's place is the one a refusal names.
    [InlineData("Strikeclock.app/Contents/MacOS/", "Strikeclock.app/Contents/MacOS", "Strikeclock.app/Contents/Resources/content")]
    public void The_content_folder_is_beside_the_program_or_in_its_bundles_resources(string program, string existing, string found)
    {
        foreach (var folder in existing.Split(';')) Directory.CreateDirectory(Path.Combine(_root, folder));
        var programFolder = Path.Combine(_root, program);
        Assert.Equal(Path.GetFullPath(Path.Combine(_root, found)), Path.GetFullPath(ContentFolder.Of(programFolder)));
    }
}
