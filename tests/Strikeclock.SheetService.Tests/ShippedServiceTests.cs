using System.Diagnostics;
using System.Runtime.InteropServices;
using System.Text;
using System.Text.Json.Nodes;
using System.Text.RegularExpressions;
using Strikeclock.SheetService;

namespace Strikeclock.SheetService.Tests;

/// <summary>The service as it ships: its sheet file, its pictures, its settings, and the program started as a person would.</summary>
public sealed partial class ShippedServiceTests
{
    [Fact]
    public void The_shipped_sheet_gives_the_game_links_and_pictures_that_exist()
    {
        var sheet = SheetFile.Load(Path.Combine(RepoFiles.ServiceFolder, "sheet.json"), "Statistics");
        var rows = sheet.Sheets.Single(s => s.Name == "Games").Rows.Select(r => JsonNode.Parse(r)!).ToList();
        var game = rows.First(r => (string?)r["bundleIdentifier"] == "com.strikeclock.game");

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
                var file = Path.Combine(RepoFiles.ServiceFolder, "pictures", address.AbsolutePath[(SheetServiceHost.PicturesPath.Length + 1)..]);
                Assert.True(File.Exists(file), picture + " is not in the pictures folder");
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
            var psi = new ProcessStartInfo("dotnet") { UseShellExecute = false, RedirectStandardOutput = true, RedirectStandardError = true };
            foreach (var a in new[] { RepoFiles.ServiceProgram, "--urls", "http://127.0.0.1:0", "--contentRoot", RepoFiles.ServiceFolder, "--environment", "Development" })
                psi.ArgumentList.Add(a);
            foreach (var key in psi.Environment.Keys.Where(k => k.StartsWith("Sheet__") || k.StartsWith("ConnectionStrings__") || k.StartsWith("ASPNETCORE_") || k.StartsWith("Logging__")).ToList())
                psi.Environment.Remove(key);
            psi.Environment["XDG_DATA_HOME"] = data;
            // Everything the server can say, for every provider: the pass phrase must still not show.
            psi.Environment["Logging__LogLevel__Default"] = "Trace";
            psi.Environment["Logging__Console__LogLevel__Microsoft.AspNetCore.Hosting.Diagnostics"] = "Trace";
            psi.Environment["Logging__Console__LogLevel__Microsoft.AspNetCore.Server.Kestrel"] = "Trace";

            using var program = Process.Start(psi)!;
            var output = new StringBuilder();
            var listening = new TaskCompletionSource<Uri>(TaskCreationOptions.RunContinuationsAsynchronously);
            void Collect(string? line)
            {
                if (line == null) return;
                lock (output) output.AppendLine(line);
                var m = ListeningLine().Match(line);
                if (m.Success) listening.TrySetResult(new Uri(m.Groups[1].Value));
            }
            program.OutputDataReceived += (_, e) => Collect(e.Data);
            program.ErrorDataReceived += (_, e) => Collect(e.Data);
            program.BeginOutputReadLine();
            program.BeginErrorReadLine();
            var exited = program.WaitForExitAsync();
            if (await Task.WhenAny(listening.Task, exited, Task.Delay(TimeSpan.FromMinutes(2))) != listening.Task)
                Assert.Fail("the service did not start:\n" + output);

            using var http = new HttpClient { BaseAddress = await listening.Task };
            var read = $"/exec?ssid=strikeclock-promo&sheet=Games&pass={devPhrase}&action=GetData";
            var rows = JsonNode.Parse(await http.GetStringAsync(read))!.AsArray();
            Assert.Contains(rows, r => (string?)r!["bundleIdentifier"] == "com.strikeclock.game");
            Assert.Equal("\"Incorrect Password.\"", await http.GetStringAsync(read.Replace(devPhrase, devPhrase + "x")));
            Assert.Equal("RCVD OK", await http.GetStringAsync($"/exec?ssid=strikeclock-promo&sheet=Statistics&pass={devPhrase}&val1=Ball&val2=2.5&action=SetData"));
            Assert.Equal(414, (int)(await http.GetAsync(read + "&pad=" + new string('x', 5000))).StatusCode);
            Assert.Equal(400, (int)(await http.GetAsync(read + "&pass=" + devPhrase)).StatusCode);
            Assert.Equal("image/png", (await http.GetAsync("/pictures/night-shift.png")).Content.Headers.ContentType?.MediaType);

            Assert.Equal(0, kill(program.Id, 15));   // SIGTERM: a graceful stop that flushes the log
            await exited.WaitAsync(TimeSpan.FromMinutes(1));
            Assert.Equal(0, program.ExitCode);
            string log;
            lock (output) log = output.ToString();
            Assert.Contains("Stored a record in strikeclock-promo/Statistics", log);
            Assert.Contains("Refused a GetData request from 127.0.0.1", log);
            Assert.Contains(Path.Combine(data, "strikeclock", "sheetservice", "sheet.db"), log);
            Assert.DoesNotContain(devPhrase, log);
        }
        finally
        {
            Directory.Delete(data, recursive: true);
        }
    }

    [GeneratedRegex(@"Now listening on: (http://127\.0\.0\.1:\d+)")]
    private static partial Regex ListeningLine();

    [DllImport("libc", SetLastError = true)]
    private static extern int kill(int pid, int signal);
}
