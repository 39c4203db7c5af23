/*
 * Starts the game as a process of its own and judges it from outside, by its log, its widgets,
 * screenshots, the files in its data folder and the addresses it asks the desktop to open. A test
 * sets up the surroundings first (a service or a port, a program copy pointing at it, a desktop
 * recorder) and only then launches the game. SheetServiceProgram builds its sheet and pictures
 * from the same Games table and LinkOf that the tests compare with later, so a colour or a link
 * tells which catalogue was on show. Stored values are read from preferences.json once the game
 * has stopped.
 */
using System.Text.Json;
using System.Text.RegularExpressions;
using Strikeclock.EndToEnd.Tests.Harness;
using Strikeclock.Engine;
using Strikeclock.Game;
using Strikeclock.TestSupport;

namespace Strikeclock.EndToEnd.Tests;

/// <summary>
/// The menu's catalogue, update prompt and social corner on the real window, with the real sheet service on a
/// loopback port of the test's own and without one. The desktop's address handler is a recorder, so nothing opens
/// a browser on the test machine.
/// </summary>
public class PromoSceneTests
{
    private const string Share = "Canvas/Menu/SocialCard/ShareButton";
    private const string MoreGames = "Canvas/Menu/Buttons/MoreGamesButton";
    private const string Pager = "Canvas/MoreGamesDialog/Card/Body/Pager";
    private const string Close = "Canvas/MoreGamesDialog/Card/Body/CloseButton";
    /// <summary>
    /// Doubles as the sign that the update prompt is up: the tests take the prompt as absent when
    /// this widget cannot be read.
    /// </summary>
    private const string Update = "UpdatePrompt/Popup/Card/Body/UpdateButton";
    private const string Later = "UpdatePrompt/Popup/Card/Body/LaterButton";
    /// <summary>
    /// The address text that the tests replace in their copy of MoreGames.jsonc, so it has to agree
    /// with what that template contains.
    /// </summary>
    private const string ShippedService = "http://127.0.0.1:5080/exec";

    /// <summary>The sheet's games: a picture of one plain colour each (unlike any built-in one) and a link of their own.</summary>
    private static readonly (string Name, Rgb Colour)[] Games =
    [
        ("orchid-run", new Rgb(226, 40, 170)), ("lime-pass", new Rgb(60, 220, 90)), ("azure-deep", new Rgb(30, 110, 240)),
    ];

    /// <summary>
    /// Drops the dashes, so "orchid-run" gives the id com.example.orchidrun. The service's row and
    /// the expected values both come from here, which keeps the two in step.
    /// </summary>
    private static string LinkOf(string game) => "https://play.google.com/store/apps/details?id=com.example." + game.Replace("-", "", StringComparison.Ordinal);

    /// <summary>
    /// None of these equals a LinkOf result, so an opened link proves which catalogue the tapped
    /// page belonged to.
    /// </summary>
    private static readonly string[] BuiltInLinks =
    [
        "https://play.google.com/store/apps/details?id=com.strikeclock.nightshift",
        "https://play.google.com/store/apps/details?id=com.strikeclock.desertconvoy",
        "https://play.google.com/store/apps/details?id=com.strikeclock.harborsniper",
    ];

    /// <summary>
    /// Two starts over one data folder: the first fetches and stores the sheet's version and links,
    /// the second finds the stored version and shows the prompt.
    /// </summary>
    [DisplayFact]
    public void With_the_sheet_service_the_catalogue_shows_its_pictures_and_links_a_share_is_written_and_the_next_start_offers_the_update()
    {
        // The service comes first because its address is written into the program copy. The using
        // declarations then clean up in reverse order, so the game is disposed before the service
        // and the folder it runs from.
        using var service = SheetServiceProgram.Start(Games.Select(g => (g.Name, g.Colour)).ToArray(), LinkOf, version: "99.0");
        using var program = new ProgramCopy();
        program.EditContent("templates/promo/MoreGames.jsonc", ShippedService, service.ServiceAddress);
        using var desktop = new RecordingDesktop();
        var name = nameof(With_the_sheet_service_the_catalogue_shows_its_pictures_and_links_a_share_is_written_and_the_next_start_offers_the_update);
        using var game = GameProcess.Start(new GameLaunch(program.Folder, desktop.Environment), name, "--scene", "Main");

        // Waits for the sheet's answer to reach the log; without this, the missing prompt below
        // would prove nothing about a start that has received version 99.0.
        game.WaitForLog("version 99.0", 60);
        // This start read the store before the sheet answered: no prompt yet.
        Assert.False(game.TryReadWidget(Update, out _));

        var shot = ShareOnce(game);
        // Sharing also opens the data folder, which the recorder receives as a path and not as a
        // web address. Both sides lose a trailing slash, so "/tmp/a/" and "/tmp/a" count as equal.
        Assert.Equal(Path.GetFullPath(game.DataDir).TrimEnd('/'), desktop.WaitFor(o => !o.StartsWith("http", StringComparison.Ordinal), "the data folder").TrimEnd('/'));
        Assert.Contains("Share (image/png): " + Path.GetFullPath(shot), game.ReadLog());
        game.Screenshot("1-after-share");

        game.Click(game.WaitForSteadyWidget(MoreGames, 30).Path);
        var pager = game.WaitForWidget(Pager, 30);
        // The built-in pictures may be on show first, so this polls until the pager's middle has
        // one of the sheet's colours; only then can a tap be expected to open a sheet link.
        var seen = game.WaitForScreen(s => SheetColourAt(s, pager) != null, "2-catalogue-with-the-sheet-pictures", 60);
        Assert.True(SheetColourAt(seen, pager) != null, $"the catalogue shows no picture of the sheet (centre {Describe(seen, pager)})");

        // The page under the pointer may be moving on by itself; a tap opens whichever page is current.
        var opened = OpenCurrentPage(game, desktop, pager, link => Games.Any(g => LinkOf(g.Name) == link));
        Assert.Contains("Opened address " + opened, game.ReadLog());
        game.Click(Close);
        game.WaitUntilGone(Close, 30);
        Assert.Equal(0, game.Stop());
        Assert.Empty(GameProcess.Errors(game.ReadLog()));
        Assert.Equal("99.0", StoredString(game, "Version"));
        // The links are stored as one comma-joined string in the order of Games, the same form in
        // which the sheet's row delivers them.
        Assert.Equal(string.Join(",", Games.Select(g => LinkOf(g.Name))), StoredString(game, "MoreGamesLinks"));

        // Takes over from the stopped game, whose stored version 99.0 is what this start has to
        // offer as an update.
        using var again = GameProcess.Restart(game, "--scene", "Main");
        again.Click(again.WaitForSteadyWidget(Update, 30).Path);
        again.Screenshot("3-update-prompt");
        // Compared as a whole address, since the catalogue's links share everything up to the id.
        desktop.WaitFor(o => o == "https://play.google.com/store/apps/details?id=com.strikeclock.game", "the game's store page");
        Assert.True(again.TryReadWidget(Update, out _), "the prompt stays up after the store page opened");
        again.Click(Later);
        again.WaitUntilGone(Later, 30);
        Assert.Equal(0, again.Stop());
        Assert.Empty(GameProcess.Errors(again.ReadLog()));
    }

    /// <summary>
    /// A refused connection must stay harmless: logged as information, nothing stored, and the
    /// catalogue still usable with what the game carries itself.
    /// </summary>
    [DisplayFact]
    public void Without_a_service_the_connection_error_is_told_nothing_is_stored_and_the_built_in_catalogue_still_works()
    {
        using var program = new ProgramCopy();
        // A port nothing listens on: the connection is refused at once.
        program.EditContent("templates/promo/MoreGames.jsonc", ShippedService, $"http://127.0.0.1:{LoopbackServer.FreePort()}/exec");
        using var desktop = new RecordingDesktop();
        var name = nameof(Without_a_service_the_connection_error_is_told_nothing_is_stored_and_the_built_in_catalogue_still_works);
        using var game = GameProcess.Start(new GameLaunch(program.Folder, desktop.Environment), name, "--scene", "Main");

        // Nothing listens there: an info line, not an error (the service is simply not running).
        game.WaitForLog("[info] Connection error after", 60);
        // The missing spaces around the number are part of the expected message, as in
        // "after0.5seconds: ". The \S demands a reason after the colon, unlike the time-out case,
        // where the reason is empty.
        Assert.Matches(new Regex(@"\[info\] Connection error after\d+(\.\d+)?seconds: \S.*\(the sheet service is not running; the catalogue keeps its own pictures\)"), game.ReadLog());
        Assert.DoesNotContain("[error]", game.ReadLog());
        AssertBuiltInCatalogue(game, desktop);
        Assert.Equal(0, game.Stop());
        var log = game.ReadLog();
        Assert.Empty(GameProcess.Errors(log));
        Assert.DoesNotContain("Max wait time reached", log);
        // Null here means that the key is absent. The preferences file itself must exist, because
        // StoredString reads it without checking.
        Assert.Null(StoredString(game, "MoreGamesLinks"));
        Assert.Null(StoredString(game, "Version"));
    }

    [DisplayFact]
    public void A_service_that_never_answers_is_given_up_after_the_longest_wait_and_the_menu_goes_on()
    {
        // Accepts the game's request on whatever path it uses and leaves it unanswered, so only
        // the game's own time limit can end the wait.
        using var silent = new LoopbackServer();
        silent.Stall(LoopbackServer.AnyPath);
        using var program = new ProgramCopy();
        program.EditContent("templates/promo/MoreGames.jsonc", ShippedService, silent.ServiceAddress.AbsoluteUri);
        using var desktop = new RecordingDesktop();
        var name = nameof(A_service_that_never_answers_is_given_up_after_the_longest_wait_and_the_menu_goes_on);
        using var game = GameProcess.Start(new GameLaunch(program.Folder, desktop.Environment), name, "--scene", "Main");

        game.WaitForLog("[error] Connection error after", 90);
        var log = game.ReadLog();
        var aborted = log.IndexOf("Max wait time reached, connection aborted.", StringComparison.Ordinal);
        Assert.True(aborted >= 0, "no time-out line:\n" + log);
        // Searches only from the time-out line onward, so the error has to follow it. The line
        // break straight after "seconds: " makes the match fail if a reason is given.
        var error = Regex.Match(log[aborted..], @"\[error\] Connection error after(\d+(\.\d+)?)seconds: \r?\n");
        Assert.True(error.Success, "no connection error with an empty reason after the time-out:\n" + log);
        // The number comes from the log with a point as its decimal sign, hence the invariant
        // culture. "10.02" passes and "9.9" fails, so giving up early is caught.
        Assert.True(double.Parse(error.Groups[1].Value, System.Globalization.CultureInfo.InvariantCulture) >= 10);
        // One request in all: the game does not try again after giving up.
        Assert.Equal(1, silent.TotalHits);
        AssertBuiltInCatalogue(game, desktop);
        Assert.Equal(0, game.Stop());
        // The log does contain the [error] line matched above, so this passes only as long as
        // Errors leaves that expected line out.
        Assert.Empty(GameProcess.Errors(game.ReadLog()));
    }

    [DisplayFact]
    public void Share_writes_a_real_screenshot_of_the_menu_and_the_catalogue_swipes_its_pages()
    {
        // The stand-in file manager: on a desktop without one the game says so in a dialog over the menu.
        using var desktop = new RecordingDesktop();
        // Names only the environment, so the game runs from the default program folder and not
        // from an edited copy.
        using var game = GameProcess.Start(new GameLaunch(Environment: desktop.Environment),
            nameof(Share_writes_a_real_screenshot_of_the_menu_and_the_catalogue_swipes_its_pages), "--scene", "Main");
        ShareOnce(game);
        game.Screenshot("1-after-share");

        game.Click(game.WaitForSteadyWidget(MoreGames).Path);
        // Page1 has to be at rest before Next is pressed; Page2 coming to rest afterwards shows
        // that the button moved the pager by one page.
        game.WaitForSteadyWidget("Canvas/MoreGamesDialog/Card/Body/Pager/Content/Page1");
        game.Screenshot("2-catalogue");
        game.Click("Canvas/MoreGamesDialog/Card/Body/Next");
        game.WaitForSteadyWidget("Canvas/MoreGamesDialog/Card/Body/Pager/Content/Page2");
        game.Screenshot("3-catalogue-next");
        game.Click(Close);
        game.WaitUntilGone(Close, 30);
        Assert.Equal(0, game.Stop());
        Assert.Empty(GameProcess.Errors(game.ReadLog()));
    }

    /// <summary>Presses SHARE and returns the one screenshot it wrote, checked to be a real picture of the menu.</summary>
    private static string ShareOnce(GameProcess game)
    {
        game.Click(game.WaitForSteadyWidget(Share, 30).Path);
        game.WaitForLog("Screenshot for sharing: ", 30);
        // Exactly one matching file may exist, so this helper works once per data folder: a second
        // share would leave two and fail here.
        var shot = Assert.Single(Directory.GetFiles(game.DataDir, "*.png"), f => SharedScreenshots.IsShareName(Path.GetFileName(f)));
        Assert.True(PixelImage.DecodePng(File.ReadAllBytes(shot)).DistinctColours() > 100, "the shared screenshot looks blank");
        return shot;
    }

    /// <summary>The catalogue opens with the pictures built into the scene, and a tap opens one of its built-in links; no update prompt.</summary>
    private static void AssertBuiltInCatalogue(GameProcess game, RecordingDesktop desktop)
    {
        // Looks once and does not wait, so callers first wait for the log line that tells how the
        // connection ended.
        Assert.False(game.TryReadWidget(Update, out _));
        game.Click(game.WaitForSteadyWidget(MoreGames, 30).Path);
        var pager = game.WaitForWidget(Pager, 30);
        var shot = game.WaitForScreen(s => s.DistinctColours() > 200, "catalogue-built-in", 30);
        // Works because the sheet's colours are unlike the middle of any built-in picture; a new
        // entry in Games has to keep to that.
        Assert.Null(SheetColourAt(shot, pager));
        OpenCurrentPage(game, desktop, pager, BuiltInLinks.Contains);
        game.Click(Close);
        game.WaitUntilGone(Close, 30);
    }

    /// <summary>Taps the pager's middle until the desktop is asked to open a link that <paramref name="expected"/> accepts.</summary>
    private static string OpenCurrentPage(GameProcess game, RecordingDesktop desktop, WidgetRect pager, Func<string, bool> expected)
    {
        // A tap can land while the pages are moving and open nothing, so it is repeated. Attempts
        // 0 to 3 wait 10 seconds each and attempt 4 waits 30, which makes five taps and about 70
        // seconds at most. The filter no longer holds on the last one, so its TimeoutException
        // reaches the test.
        for (int attempt = 0; ; attempt++)
        {
            game.ClickAt(pager.CenterX, pager.CenterY);
            try { return desktop.WaitFor(expected, "a catalogue link", attempt < 4 ? 10 : 30); }
            catch (TimeoutException) when (attempt < 4) { }
        }
    }

    /// <summary>Which of the sheet's colours fills the pager's middle, or null.</summary>
    private static Rgb? SheetColourAt(PixelImage screen, WidgetRect pager)
    {
        // Allows 12 steps of difference per channel for drawing and scaling. A middle of (230, 35,
        // 176) is 4, 5 and 6 away from (226, 40, 170) and returns that table colour, not the
        // measured one. The table's colours lie further apart than the tolerance, so at most one
        // can match.
        var c = Rgb.At(screen, pager.CenterX, pager.CenterY);
        foreach (var (_, colour) in Games)
            if (Math.Abs(c.R - colour.R) <= 12 && Math.Abs(c.G - colour.G) <= 12 && Math.Abs(c.B - colour.B) <= 12) return colour;
        return null;
    }

    private static string Describe(PixelImage screen, WidgetRect at) => Rgb.At(screen, at.CenterX, at.CenterY).ToString();

    private static string? StoredString(GameProcess game, string key)
    {
        // Follows values, then the key, then "string" in the file. An absent key gives null, while
        // a missing file or a missing "values" throws. Nothing waits for the game to write, so
        // call it after Stop.
        using var prefs = JsonDocument.Parse(File.ReadAllText(Path.Combine(game.DataDir, "preferences.json")));
        return prefs.RootElement.GetProperty("values").TryGetProperty(key, out var v) ? v.GetProperty("string").GetString() : null;
    }
}

/// <summary>A colour of a screenshot, without its alpha.</summary>
internal readonly record struct Rgb(byte R, byte G, byte B)
{
    public static Rgb At(PixelImage image, int x, int y)
    {
        // Pixels lie row by row with four bytes each: in an image 360 wide, x = 2 and y = 1 give
        // (360 + 2) * 4 = 1448. x must be below Width, as a larger one lands in a later row.
        int i = (y * image.Width + x) * 4;
        return new Rgb(image.Rgba[i], image.Rgba[i + 1], image.Rgba[i + 2]);
    }
}

/// <summary>
/// The sheet service run as its own program on a loopback port chosen first (the sheet's picture addresses name
/// it), with a sheet of its own: one row for this game, one plain picture per promoted game.
/// </summary>
internal sealed class SheetServiceProgram : IDisposable
{
    public const string PassPhrase = "strikeclock-local";

    private readonly ServiceProgram _program;
    /// <summary>
    /// Owned by this object: made in Start, removed in Dispose.
    /// </summary>
    private readonly string _folder;

    private SheetServiceProgram(ServiceProgram program, string folder, string root)
    {
        _program = program;
        _folder = folder;
        Root = root;
    }

    public string Root { get; }
    public string ServiceAddress => Root + "/exec";

    /// <summary>
    /// Writes the pictures and the sheet before starting the service on them. An instance exists
    /// only once the service has started, so a caller never has to dispose a half-built one.
    /// </summary>
    public static SheetServiceProgram Start((string Name, Rgb Colour)[] games, Func<string, string> linkOf, string version)
    {
        var folder = Directory.CreateTempSubdirectory("strikeclock-e2e-sheet-").FullName;
        var pictures = Path.Combine(folder, "pictures");
        Directory.CreateDirectory(pictures);
        // Fixed before anything is written, because the picture addresses in the sheet and the
        // address the service is started on must name the same port.
        var root = $"http://127.0.0.1:{LoopbackServer.FreePort()}";
        foreach (var (game, colour) in games)
        {
            var picture = new PixelImage(360, 180);
            // Fills each pixel with the one colour at full opacity, so that wherever the pager
            // crops or scales the picture, its middle shows that colour.
            for (int i = 0; i < picture.Rgba.Length; i += 4)
                (picture.Rgba[i], picture.Rgba[i + 1], picture.Rgba[i + 2], picture.Rgba[i + 3]) = (colour.R, colour.G, colour.B, (byte)255);
            File.WriteAllBytes(Path.Combine(pictures, game + ".png"), picture.EncodePng());
        }
        // Links and pictures are comma-joined lists in the same order, so entry n of one belongs
        // to entry n of the other. A name or link containing a comma would shift the pairs.
        var row = new Dictionary<string, string>
        {
            ["bundleIdentifier"] = "com.strikeclock.game",
            ["MoreGamesLink"] = string.Join(",", games.Select(g => linkOf(g.Name))),
            ["moreGamesImageLink"] = string.Join(",", games.Select(g => $"{root}/pictures/{g.Name}.png")),
            ["Version"] = version,
        };
        File.WriteAllText(Path.Combine(folder, "sheet.json"),
            JsonSerializer.Serialize(new { spreadsheetId = "strikeclock-promo", sheets = new Dictionary<string, object> { ["Games"] = new[] { row } } }));
        // .NET configuration reads a double underscore in a variable's name as a section
        // separator, so Sheet__SheetFile sets Sheet:SheetFile.
        var environment = new Dictionary<string, string?>
        {
            ["Sheet__PassPhrase"] = PassPhrase,
            ["Sheet__SheetFile"] = Path.Combine(folder, "sheet.json"),
            ["Sheet__PicturesFolder"] = pictures,
            ["Sheet__SqlitePath"] = Path.Combine(folder, "sheet.db"),
            ["ConnectionStrings__Sheet"] = null,
            ["Logging__LogLevel__Default"] = "Warning",
        };
        try
        {
            var program = ServiceProgram.Start(Path.Combine(AppContext.BaseDirectory, "Strikeclock.SheetService.dll"), ["--contentRoot", folder], environment, root);
            return new SheetServiceProgram(program, folder, root);
        }
        catch
        {
            // No instance exists yet whose Dispose could remove the folder, so a failed start
            // removes it here and passes the error on.
            Directory.Delete(folder, recursive: true);
            throw;
        }
    }

    public void Dispose()
    {
        // The service goes first because its database lies in the folder. If a file is still held,
        // the IOException is dropped: a leftover temporary folder should not fail a test.
        _program.Dispose();
        try { Directory.Delete(_folder, recursive: true); } catch (IOException) { }
    }
}
