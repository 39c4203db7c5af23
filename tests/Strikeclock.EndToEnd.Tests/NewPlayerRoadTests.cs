using System.Text.Json;
using Strikeclock.EndToEnd.Tests.Harness;
using Strikeclock.Engine;
using Xunit.Abstractions;

namespace Strikeclock.EndToEnd.Tests;

/// <summary>
/// A new player's whole road on the real window, from a fresh data folder, with real clicks, keys and mouse
/// movements: consent, the first scene, the menu and its chest, a gun bought, level 1 won by a scripted player,
/// its results, level 2 open, a defeat there and a continue paid with a rewarded video, the more-games catalogue, a
/// setting changed, the quit dialog; then a later start (some hours on) that shows all of it kept and lets the chest
/// be claimed. Each step leaves a screenshot, and road.png puts them side by side.
/// </summary>
public class NewPlayerRoadTests(ITestOutputHelper output)
{
    private const string Shop = "Canvas/GunSelection/Controls";
    private const string Levels = "Canvas/LevelsSelection/Stage";
    private const string Menu = "Canvas/Menu/Buttons";
    private static readonly string[] AdControls =
    [
        "AdsManager/PrimaryAdNetworkView/FullScreen/Card/Close", "AdsManager/NimboAdsView/FullScreen/Card/Close",
        "AdsManager/PrimaryAdNetworkView/FullScreen/Card/Skip", "AdsManager/NimboAdsView/FullScreen/Card/Skip",
    ];

    private readonly List<(string Name, PixelImage Image)> _steps = new();

    [DisplayFact]
    public void A_new_player_goes_the_whole_road_and_finds_it_kept_at_the_next_start()
    {
        var name = nameof(A_new_player_goes_the_whole_road_and_finds_it_kept_at_the_next_start);
        var sightPath = Path.Combine(Path.GetTempPath(), "strikeclock-sight-" + Guid.NewGuid().ToString("N") + ".json");
        var data = Path.Combine(Path.GetTempPath(), "strikeclock-road-" + Guid.NewGuid().ToString("N"));
        Directory.CreateDirectory(data);
        var firstStart = System.Diagnostics.Stopwatch.StartNew();
        var game = GameProcess.StartOn(data, name, "--windowed", "--sight-map", sightPath);
        try
        {
            // Consent, then the first scene, which goes on to the menu by itself.
            Step(game, "consent", Steady(game, "Canvas/ConsentPopup/Card/Body/AcceptButton"));
            game.Click("Canvas/ConsentPopup/Card/Body/AcceptButton");
            game.WaitForScene("Intro");
            Thread.Sleep(400);
            Step(game, "first scene");
            game.WaitForScene("Main", 30);

            // The menu, with the chest counting down its first wait.
            Steady(game, Menu + "/QuitButton");
            Step(game, "menu and chest");
            Assert.False(game.TryReadWidget("Canvas/Menu/ChestPanel/Body/Unlocked/ClaimButton", out _), "a fresh chest is open");

            // The shop: a fresh store has 10000 cash and the pistol; the SMG costs 2000.
            game.Click(Menu + "/PlayButton");
            game.Click(Steady(game, Shop + "/Pickers/Gun2"));
            game.Click(Steady(game, Shop + "/Info/Buy"));
            Step(game, "buy the smg", "Canvas/GunSelection/BuyDialog/Panel/Right");
            game.Click("Canvas/GunSelection/BuyDialog/Panel/Right");
            Step(game, "bought", Shop + "/Info/Play");
            game.Click(Shop + "/Info/Play");

            // The levels: the first open, the second not yet.
            Steady(game, Levels + "/Grid/Level1");
            Assert.True(game.WaitForWidget(Levels + "/Grid/Level1").Interactable);
            Assert.False(game.WaitForWidget(Levels + "/Grid/Level2").Interactable);
            Step(game, "levels");
            // Each ad request ends in an answer in the log; the frequency cap holds most back, so an ad may show or not.
            int answers = Answers(game);
            game.Click(Levels + "/Grid/Level1");
            game.WaitForScene("Gameplay", 30);
            CloseAdIfShown(game, answers);

            // Level 1, played by hand: aim, fire, reload.
            Step(game, "briefing", "Canvas/Briefing/Panel/Start");
            game.Click("Canvas/Briefing/Panel/Start");
            game.WaitUntilGone("Canvas/Briefing/Panel/Start");
            var player = new ScriptedPlayer(game, sightPath);
            var moves = new List<string>();
            Thread.Sleep(300);
            Step(game, "level 1");
            answers = Answers(game);
            bool won = player.Fight(240, moves.Add);
            output.WriteLine($"level 1: {(won ? "won" : "not won")}, {player.Shots} shots, {player.Reloads} reloads, {player.Walks} walks, {player.Escapes} escapes\n  " + string.Join("\n  ", moves.TakeLast(20)));
            Assert.True(won, "the scripted player did not win level 1: " + player.Last);
            Assert.True(player.Shots > 0 && player.Reloads > 0, $"{player.Shots} shots, {player.Reloads} reloads");
            // The results ask for an interstitial over them.
            Steady(game, "Canvas/Results/Panel/Next");
            CloseAdIfShown(game, answers);
            Step(game, "results", "Canvas/Results/Panel/Next", 20);
            var cashAfterWin = StoredInt(game, "PlayerTotalCash");
            Assert.True(cashAfterWin > 8000, $"the win paid nothing: {cashAfterWin}");
            Assert.InRange(StoredInt(game, "Level0Stars"), 1, 3);
            Assert.Equal("Unlocked", StoredString(game, "CurrentLevel1Status"));

            // Next level: the defeat, and a continue paid by watching a video to its end.
            // The results' Next loads the mission scene itself, asking for no interstitial.
            game.Click("Canvas/Results/Panel/Next");
            game.Click(Steady(game, "Canvas/Briefing/Panel/Start", 30));
            game.WaitUntilGone("Canvas/Briefing/Panel/Start");
            answers = Answers(game);
            Assert.True(player.WalkIntoFire(240), "level 2 was not lost: " + player.Last);
            // The defeat asks for an interstitial over its dialog.
            Steady(game, "Canvas/GameOver/Panel/Continue");
            CloseAdIfShown(game, answers);
            Step(game, "defeat", "Canvas/GameOver/Panel/Continue", 20);
            game.Click("Canvas/GameOver/Panel/Continue");
            var close = game.WaitForAnyWidget(60, AdControls[0], AdControls[1]);
            Step(game, "rewarded video");
            game.Click(close.Path);
            game.WaitUntilGone(close.Path, 20);
            Thread.Sleep(600);
            var resumed = player.Read();
            Assert.True(resumed is { } r && !r.GetProperty("over").GetBoolean() && r.GetProperty("player").GetProperty("health").GetDouble() > 0,
                "the mission did not go on after the video: " + resumed);
            Step(game, "continued");

            // Home through the pause popup.
            game.PressKey("Escape");
            Steady(game, "Canvas/Pause/Panel/Home");
            Thread.Sleep(800);   // the cursor is put back in the middle of the window a frame or two after the pause
            answers = Answers(game);
            game.Click("Canvas/Pause/Panel/Home");
            game.WaitForScene("Main", 30);
            CloseAdIfShown(game, answers);

            // The more-games dialog, and a setting: the sound off.
            Steady(game, Menu + "/QuitButton");
            // The more-games catalogue (its own pages when no sheet service answers on this machine).
            game.Click(Menu + "/MoreGamesButton");
            Steady(game, "Canvas/MoreGamesDialog/Card/Body/Pager");
            Thread.Sleep(500);
            Step(game, "catalogue", "Canvas/MoreGamesDialog/Card/Body/CloseButton");
            game.Click("Canvas/MoreGamesDialog/Card/Body/CloseButton");
            game.WaitUntilGone("Canvas/MoreGamesDialog/Card/Body/CloseButton");
            game.Click(Steady(game, Menu + "/SettingsButton"));
            // The panel pops in: the switch is pressed once it stands still, and again if a press went astray.
            game.Click(Steady(game, "Canvas/Settings/Panel/Tabs/Audio"));
            var sound = Steady(game, "Canvas/Settings/Panel/Audio/Sound");
            for (int tries = 0; tries < 3 && Switch(game, sound) == true; tries++)
            {
                game.Click(sound);
                var sw = System.Diagnostics.Stopwatch.StartNew();
                while (Switch(game, sound) != false && sw.Elapsed.TotalSeconds < 5) Thread.Sleep(100);
            }
            Assert.True(Switch(game, sound) == false, "the sound switch did not turn off");
            Step(game, "sound off", "Canvas/Settings/Panel/Done");
            game.Click("Canvas/Settings/Panel/Done");
            game.WaitUntilGone("Canvas/Settings/Panel/Done");

            // Quit through the quit dialog.
            // The quit button asks for an interstitial before its dialog.
            var quit = Steady(game, Menu + "/QuitButton");
            answers = Answers(game);
            game.Click(quit);
            CloseAdIfShown(game, answers);
            Step(game, "quit dialog", "Canvas/QuitDialog/Card/Body/QuitButton");
            game.Click("Canvas/QuitDialog/Card/Body/QuitButton");
            Assert.Equal(0, game.WaitForExit(30));
            var log = game.ReadLog();
            var ads = FullScreenAds(log);
            output.WriteLine($"full-screen ads of the first start ({ads.Count}):\n  " + string.Join("\n  ", ads.Select(a => $"{a.At,4} s  {a.Kind}")));
            AssertCapped(ads, firstStart.Elapsed.TotalSeconds);
            Assert.Empty(GameProcess.Errors(log));
            Assert.Contains("Gun 2 bought for 2000.", log);
            Assert.Equal(0, StoredInt(game, "Sound"));

            // A later start, five hours on: no consent question, the chest open, everything kept.
            game.Dispose();
            game = GameProcess.StartOn(data, name, "--windowed", "--clock-ahead", "5");
            game.WaitForScene("Intro", 30);
            Assert.False(game.TryReadWidget("Canvas/ConsentPopup/Card/Body/AcceptButton", out _));
            game.WaitForScene("Main", 30);
            // The menu's buttons slide in: the picture waits until they stand still, like the chest's.
            Steady(game, Menu + "/QuitButton");
            Step(game, "next start: chest open", "Canvas/Menu/ChestPanel/Body/Unlocked/ClaimButton");
            game.Click("Canvas/Menu/ChestPanel/Body/Unlocked/ClaimButton");
            game.WaitUntilGone("Canvas/Menu/ChestPanel/Body/Unlocked/ClaimButton");
            Step(game, "chest claimed", Menu + "/QuitButton");
            game.Click(Steady(game, Menu + "/SettingsButton"));
            game.Click(Steady(game, "Canvas/Settings/Panel/Tabs/Audio"));
            var soundRow = Steady(game, "Canvas/Settings/Panel/Audio/Sound");
            Assert.True(Switch(game, soundRow) == false, "the sound setting was not kept");
            Step(game, "settings kept");
            game.Click("Canvas/Settings/Panel/Done");
            game.WaitUntilGone("Canvas/Settings/Panel/Done");
            // Play pulses for ever; the menu has settled once its still neighbour stands still.
            Steady(game, Menu + "/QuitButton");
            game.Click(Menu + "/PlayButton");
            Step(game, "smg kept", Shop + "/Info/Play");
            game.Click(Shop + "/Info/Play");
            Steady(game, Levels + "/Grid/Level2");
            Assert.True(game.WaitForWidget(Levels + "/Grid/Level2").Interactable, "level 2 was not kept open");
            Assert.False(game.WaitForWidget(Levels + "/Grid/Level3").Interactable);
            Step(game, "levels kept");
            Assert.Equal(0, game.Stop());

            Assert.Empty(GameProcess.Errors(game.ReadLog()));
            Assert.Equal(cashAfterWin + 500, StoredInt(game, "PlayerTotalCash"));
            Assert.Equal("Unlocked", StoredString(game, "SetGun2Status"));
            Assert.Equal(2, StoredInt(game, "SelectedGun"));
        }
        finally
        {
            if (_steps.Count > 0)
            {
                var sheet = Sheet.Contact(_steps);
                sheet.Save(Path.Combine(game.ScreenshotFolder, "road.png"));
                if (Environment.GetEnvironmentVariable("STRIKECLOCK_ROAD_SHEET") is { Length: > 0 } copy) sheet.Save(copy);
            }
            game.Dispose();
            try { Directory.Delete(data, true); } catch (IOException) { } catch (UnauthorizedAccessException) { }
            File.Delete(sightPath);
        }
    }

    /// <summary>A screenshot of the step (once <paramref name="waitFor"/> is on screen and still), kept for the contact sheet.</summary>
    private void Step(GameProcess game, string step, string? waitFor = null, double seconds = 20)
    {
        if (waitFor != null) Steady(game, waitFor, seconds);
        var shot = game.Screenshot($"{_steps.Count + 1:00}-{step.Replace(' ', '-').Replace(":", "")}");
        _steps.Add((step, shot));
    }

    private static string Steady(GameProcess game, string path, double seconds = 20) => game.WaitForSteadyWidget(path, seconds).Path;

    private void CloseAd(GameProcess game, string what, double seconds = 30)
    {
        var control = game.WaitForAnyWidget(seconds, AdControls);
        if (_steps.All(s => s.Name != what)) Step(game, what);
        game.Click(control.Path);
        game.WaitUntilGone(control.Path, 20);
    }

    private static int Answers(GameProcess game) => FrontEndTests.InterstitialAnswers(game).Count;

    /// <summary>Waits for the game's answer to the interstitial asked for after <paramref name="answersBefore"/> answers, and closes the ad if one shows.</summary>
    private void CloseAdIfShown(GameProcess game, int answersBefore)
    {
        if (FrontEndTests.InterstitialShown(game, answersBefore)) CloseAd(game, "interstitial");
    }

    /// <summary>
    /// The interstitials of a first start of <paramref name="seconds"/> keep to the consent scene's frequency cap:
    /// none in the first session's first minutes, each far enough from the last full-screen ad (a rewarded video
    /// counts as one), and so no more than the cap lets through.
    /// </summary>
    private static void AssertCapped(List<(string Kind, int At)> ads, double seconds)
    {
        using var scene = JsonDocument.Parse(File.ReadAllText(Path.Combine(AppContext.BaseDirectory, "content", "scenes", "Consent.jsonc")),
            new JsonDocumentOptions { CommentHandling = JsonCommentHandling.Skip, AllowTrailingCommas = true });
        var cap = scene.RootElement.GetProperty("objects").EnumerateArray()
            .Where(o => o.TryGetProperty("components", out _)).SelectMany(o => o.GetProperty("components").EnumerateArray())
            .Single(c => c.GetProperty("type").GetString() == "AdFrequencyCap");
        double grace = cap.GetProperty("firstSessionGrace").GetDouble(), interval = cap.GetProperty("minInterval").GetDouble();
        Assert.True(grace > 0 && interval > 0, "the consent scene has no frequency cap");
        int? last = null;
        foreach (var (kind, at) in ads.Where(a => a.Kind != "banner page"))
        {
            if (kind == "interstitial")
            {
                Assert.True(at >= grace, $"an interstitial at {at} s, in the first session's first {grace} s");
                Assert.True(last is not { } l || at - l >= interval, $"an interstitial at {at} s, {at - last} s after the last full-screen ad");
            }
            last = at;
        }
        int capped = seconds < grace ? 0 : 1 + (int)((seconds - grace) / interval);
        int interstitials = ads.Count(a => a.Kind == "interstitial");
        Assert.True(interstitials <= capped, $"{interstitials} interstitials in {seconds:0} s; the cap lets {capped} through");
    }

    /// <summary>The full-screen ads the game says it put on screen, in order: what kind, and when (seconds since the start).</summary>
    private static List<(string Kind, int At)> FullScreenAds(string log) =>
        System.Text.RegularExpressions.Regex.Matches(log, @"^\[info\] [^:\n]+: (?<kind>[a-z ]+) shown full-screen at (?<at>[0-9]+) s: ", System.Text.RegularExpressions.RegexOptions.Multiline)
            .Select(m => (m.Groups["kind"].Value, int.Parse(m.Groups["at"].Value, System.Globalization.CultureInfo.InvariantCulture))).ToList();

    /// <summary>Whether the switch is on, as the UI map says; null while the map does not list it.</summary>
    private static bool? Switch(GameProcess game, string path)
    {
        try
        {
            using var doc = JsonDocument.Parse(game.ReadUiMapText() ?? "{}");
            return doc.RootElement.GetProperty("widgets").TryGetProperty(path, out var w) ? w.GetProperty("isOn").GetBoolean() : null;
        }
        catch (Exception e) when (e is JsonException or KeyNotFoundException) { return null; }
    }

    private static JsonElement Stored(GameProcess game, string key, string type)
    {
        using var doc = JsonDocument.Parse(File.ReadAllText(Path.Combine(game.DataDir, PreferenceStore.FileName)));
        return doc.RootElement.GetProperty("values").GetProperty(key).GetProperty(type).Clone();
    }

    private static int StoredInt(GameProcess game, string key) => Stored(game, key, "int").GetInt32();
    private static string? StoredString(GameProcess game, string key) => Stored(game, key, "string").GetString();
}
