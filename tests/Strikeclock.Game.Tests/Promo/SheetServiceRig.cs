using Microsoft.AspNetCore.Builder;
using Microsoft.Extensions.Configuration;
using Microsoft.Extensions.Logging;
using Strikeclock.Engine;
using Strikeclock.SheetService;
using LogLevel = Strikeclock.Engine.LogLevel;

namespace Strikeclock.Game.Tests;

/// <summary>
/// The real sheet service in this process, on its own loopback port and folder: the sheet text given (where
/// "{SERVICE}" stands for the service's own address, so picture addresses point back at it), the shipped pictures,
/// an SQLite database of its own.
/// </summary>
public sealed class SheetServiceRig : IAsyncDisposable
{
    public const string Phrase = "strikeclock-local";
    public const string Spreadsheet = "strikeclock-promo";

    private readonly WebApplication _app;

    private SheetServiceRig(WebApplication app, string folder, string root)
    {
        _app = app;
        Folder = folder;
        Root = root;
    }

    public string Folder { get; }
    /// <summary>"http://127.0.0.1:PORT" without a slash.</summary>
    public string Root { get; }
    public string Address => Root + "/exec";

    /// <summary>The shipped sheet file with its picture addresses moved to this service.</summary>
    public static string ShippedSheet =>
        File.ReadAllText(Path.Combine(GameContent.RepoRoot, "tools", "Strikeclock.SheetService", "sheet.json")).Replace("http://127.0.0.1:5080", "{SERVICE}");

    public static async Task<SheetServiceRig> StartAsync(string? sheet = null)
    {
        var folder = Directory.CreateTempSubdirectory("strikeclock-promo-service-").FullName;
        var pictures = Path.Combine(folder, "pictures");
        Directory.CreateDirectory(pictures);
        foreach (var f in Directory.GetFiles(Path.Combine(GameContent.RepoRoot, "tools", "Strikeclock.SheetService", "pictures"), "*.png"))
            File.Copy(f, Path.Combine(pictures, Path.GetFileName(f)));
        // The sheet names the service's own address, so the port is chosen before the start.
        int port = Strikeclock.TestSupport.LoopbackServer.FreePort();
        var root = $"http://127.0.0.1:{port}";
        File.WriteAllText(Path.Combine(folder, "sheet.json"), (sheet ?? ShippedSheet).Replace("{SERVICE}", root));
        var app = await SheetServiceHost.StartAsync(["--urls", root, "--contentRoot", folder], b =>
        {
            b.Logging.ClearProviders();
            b.Configuration.AddInMemoryCollection(new Dictionary<string, string?>
            {
                ["Sheet:PassPhrase"] = Phrase,
                ["Sheet:SheetFile"] = Path.Combine(folder, "sheet.json"),
                ["Sheet:PicturesFolder"] = pictures,
                ["Sheet:SqlitePath"] = Path.Combine(folder, "sheet.db"),
            });
        });
        return new SheetServiceRig(app, folder, root);
    }

    /// <summary>The rows of a sheet as the database holds them (statistics records included).</summary>
    public async Task<List<string>> Rows(string sheet)
    {
        var rows = new List<string>();
        await using var db = new Microsoft.Data.Sqlite.SqliteConnection($"Data Source={Path.Combine(Folder, "sheet.db")};Mode=ReadOnly;Pooling=False");
        await db.OpenAsync();
        await using var read = db.CreateCommand();
        read.CommandText = "SELECT data FROM sheet_rows WHERE spreadsheet = $s AND sheet = $n ORDER BY id";
        read.Parameters.AddWithValue("$s", Spreadsheet);
        read.Parameters.AddWithValue("$n", sheet);
        await using var reader = await read.ExecuteReaderAsync();
        while (await reader.ReadAsync()) rows.Add(reader.GetString(0));
        return rows;
    }

    /// <summary>Points a connector at this service with the right pass phrase.</summary>
    public void Aim(RemoteSheetConnector c, string worksheet = "Games")
    {
        c.webServiceUrl = Address;
        c.spreadsheetId = Spreadsheet;
        c.worksheetName = worksheet;
        c.password = Phrase;
    }

    public async ValueTask DisposeAsync()
    {
        await _app.StopAsync();
        await _app.DisposeAsync();
        try { Directory.Delete(Folder, true); } catch (IOException) { }
    }
}

/// <summary>A headless game with one connector on an object of its own; frames of a quarter second.</summary>
public sealed class ConnectorRig : IDisposable
{
    public ConnectorRig(string address, string password = SheetServiceRig.Phrase, string? dataFolder = null)
    {
        Host = new HeadlessHost(dataFolder: dataFolder) { FrameTime = 0.25f };
        Connector = Host.World.CreateObject("Sheet").AddComponent<RemoteSheetConnector>();
        Connector.webServiceUrl = address;
        Connector.spreadsheetId = SheetServiceRig.Spreadsheet;
        Connector.worksheetName = "Games";
        Connector.password = password;
        Host.Step();
    }

    public HeadlessHost Host { get; }
    public RemoteSheetConnector Connector { get; }
    public PreferenceStore Prefs => Host.Prefs;

    /// <summary>Connects and steps frames until the retrieval ends, each real transfer finishing before the frame that sees it.</summary>
    public void Retrieve(int maxFrames = 100)
    {
        Connector.Connect();
        for (int i = 0; i < maxFrames && Connector.IsRetrieving; i++)
        {
            Host.World.Downloads.WaitForTransfers(TimeSpan.FromSeconds(20));
            Host.Step();
        }
        Assert.False(Connector.IsRetrieving, "the retrieval is still running: " + Connector.currentStatus);
    }

    public IEnumerable<string> Lines(LogLevel level) => Host.LogLines.Where(l => l.Level == level).Select(l => l.Text);
    public IEnumerable<string> AllLines => Host.LogLines.Select(l => l.Text);

    public void Dispose() => Host.Dispose();
}
