using System.Text.Json.Nodes;

namespace Strikeclock.SheetService.Tests;

/// <summary>A temporary folder holding a sheet file and a pictures folder for one service; deleted on dispose.</summary>
public sealed class SheetFolder : IDisposable
{
    public const string SpreadsheetId = "test-sheet";

    /// <summary>Two rows for the game's catalogue (one with a number and empty links) and an empty sheet.</summary>
    public const string StandardSheet = """
        // rows for the tests
        {
          "spreadsheetId": "test-sheet",
          "sheets": {
            "Games": [
              { "bundleIdentifier": "com.strikeclock.game", "MoreGamesLink": "https://store.example/a?id=1&x=2,https://store.example/b",
                "moreGamesImageLink": "http://127.0.0.1/pictures/a.png,http://127.0.0.1/pictures/b.png", "Version": "1.2.0" },
              { "bundleIdentifier": "com.other.game", "MoreGamesLink": "", "moreGamesImageLink": "", "Version": 2.5, "Notes": "Größe & <Zeichen>" },
            ],
            "Empty": []
          }
        }
        """;

    public SheetFolder(string sheet = StandardSheet)
    {
        Path = Directory.CreateTempSubdirectory("strikeclock-sheet-").FullName;
        Directory.CreateDirectory(System.IO.Path.Combine(Path, "pictures"));
        WriteSheet(sheet);
    }

    public string Path { get; }

    public string SheetFile => System.IO.Path.Combine(Path, "sheet.json");

    public string SqlitePath => System.IO.Path.Combine(Path, "data", "sheet.db");

    public void WriteSheet(string text) => File.WriteAllText(SheetFile, text);

    /// <summary>The rows of a sheet of the standard file, as the service should answer them.</summary>
    public static JsonArray StandardRows(string sheet) =>
        (JsonArray)JsonNode.Parse(StandardSheet, documentOptions: new() { CommentHandling = System.Text.Json.JsonCommentHandling.Skip, AllowTrailingCommas = true })!["sheets"]![sheet]!.DeepClone();

    public void Dispose()
    {
        try { Directory.Delete(Path, recursive: true); }
        catch (IOException) { }
    }
}
