/*
 * Checks the sheet service against the files it ships with, in two independent ways. One test
 * loads the shipped sheet file directly and follows the picture addresses in its Games rows to PNG
 * files in the service folder. The other starts the service program with its own arguments and
 * environment, sends it requests over HTTP, stops it and then searches its captured output. The
 * tests share no state; the second keeps its data in a temporary directory that it deletes at the
 * end.
 */
using System.Text.Json.Nodes;
using Strikeclock.SheetService;
using Strikeclock.TestSupport;

namespace Strikeclock.SheetService.Tests;

/// <summary>The service as it ships: its sheet file, its pictures, its settings, and the program started as a person would.</summary>
public sealed class ShippedServiceTests
{
    [Fact]
    public void The_shipped_sheet_gives_the_game_links_and_pictures_that_exist()
    {
        var sheet = SheetFile.Load(Path.Combine(RepoFiles.ServiceFolder, "sheet.json"), "Statistics");
        var rows = sheet.Sheets.Single(s => s.Name == "Games").Rows.Select(r => JsonNode.Parse(r)!).ToList();
        var game = rows.First(r => (string?)r["bundleIdentifier"] == "com.strikeclock.game");

        // Two parallel comma-separated lists, so their counts have to match: link n belongs to
        // picture n.
        var links = ((string)game["MoreGamesLink"]!).Split(',');
        var pictures = ((string)game["moreGamesImageLink"]!).Split(',');
        Assert.True(links.Length >= 2, "the catalogue should have more than one page");
        Assert.Equal(links.Length, pictures.Length);
        Assert.All(links, l => Assert.StartsWith("https://", l));
        foreach (var row in rows)
            foreach (var picture in ((string)row["moreGamesImageLink"]!).Split(','))
            {
                var address = new Uri(picture);
                Assert.Equal("http://127.0.0.1:5080", address.GetLeftPart(UriPartial.Authority));
                Assert.StartsWith(SheetServiceHost.PicturesPath + "/", address.AbsolutePath);
                // The slice drops the prefix and its slash: with a prefix of /pictures, the path
                // /pictures/night-shift.png leaves night-shift.png. The StartsWith check above
                // keeps the slice in range.
                var file = Path.Combine(RepoFiles.ServiceFolder, "pictures", address.AbsolutePath[(SheetServiceHost.PicturesPath.Length + 1)..]);
                Assert.True(File.Exists(file), picture + " is not in the pictures folder");
                // The opening bytes of the PNG signature, so another format merely named .png
                // fails here.
                Assert.Equal(new byte[] { 0x89, (byte)'P', (byte)'N', (byte)'G' }, File.ReadAllBytes(file)[..4]);
            }
    }

    [Fact]
    public async Task The_program_runs_on_its_shipped_settings_and_keeps_the_pass_phrase_out_of_its_log()
    {
        var data = Directory.CreateTempSubdirectory("strikeclock-sheet-run-").FullName;
        const string devPhrase = "strikeclock-local";   // appsettings.Development.json
        try
        {
            // Settings inherited from the shell that runs the tests would outrank the shipped
            // ones, so each is mapped to null. The entries set below must come after this, or they
            // would be nulled too.
            var environment = Environment.GetEnvironmentVariables().Keys.Cast<string>()
                .Where(k => k.StartsWith("Sheet__") || k.StartsWith("ConnectionStrings__") || k.StartsWith("ASPNETCORE_") || k.StartsWith("Logging__"))
                .ToDictionary(k => k, _ => (string?)null);
            environment["XDG_DATA_HOME"] = data;
            // Everything the server can say, for every provider: the pass phrase must still not show.
            environment["Logging__LogLevel__Default"] = "Trace";
            environment["Logging__Console__LogLevel__Microsoft.AspNetCore.Hosting.Diagnostics"] = "Trace";
            environment["Logging__Console__LogLevel__Microsoft.AspNetCore.Server.Kestrel"] = "Trace";
            using var program = ServiceProgram.Start(RepoFiles.ServiceProgram, ["--contentRoot", RepoFiles.ServiceFolder, "--environment", "Development"], environment);

            using var http = new HttpClient { BaseAddress = program.Address };
            var read = $"/exec?ssid=strikeclock-promo&sheet=Games&pass={devPhrase}&action=GetData";
            var rows = JsonNode.Parse(await http.GetStringAsync(read))!.AsArray();
            Assert.Contains(rows, r => (string?)r!["bundleIdentifier"] == "com.strikeclock.game");
            // The quotes are part of the body, as the answer is a JSON string. GetStringAsync
            // throws on an error status, so a wrong phrase must still be answered with a success
            // code.
            Assert.Equal("\"Incorrect Password.\"", await http.GetStringAsync(read.Replace(devPhrase, devPhrase + "x")));
            Assert.Equal("RCVD OK", await http.GetStringAsync($"/exec?ssid=strikeclock-promo&sheet=Statistics&pass={devPhrase}&val1=Ball&val2=2.5&action=SetData"));
            Assert.Equal(414, (int)(await http.GetAsync(read + "&pad=" + new string('x', 5000))).StatusCode);
            // Here the phrase is right but given twice, and the repeated parameter alone must get
            // the request refused.
            Assert.Equal(400, (int)(await http.GetAsync(read + "&pass=" + devPhrase)).StatusCode);
            Assert.Equal("image/png", (await http.GetAsync("/pictures/night-shift.png")).Content.Headers.ContentType?.MediaType);
            Assert.Equal("Healthy", await http.GetStringAsync(SheetServiceHost.HealthPath));

            Assert.Equal(0, program.Stop());
            var log = program.Output;
            // These lines must be present first: they show that the log was captured, so the final
            // DoesNotContain cannot pass on empty output.
            Assert.Contains("Stored a record in strikeclock-promo/Statistics", log);
            Assert.Contains("Refused a GetData request from 127.0.0.1", log);
            Assert.Contains(Path.Combine(data, "strikeclock", "sheetservice", "sheet.db"), log);
            Assert.DoesNotContain(devPhrase, log);
        }
        finally
        {
            // The program is declared inside the try, so it is disposed before this runs and no
            // longer uses the directory being deleted.
            Directory.Delete(data, recursive: true);
        }
    }
}
