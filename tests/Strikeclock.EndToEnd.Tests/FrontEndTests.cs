using System.Diagnostics;
using System.Text.Json;
using Strikeclock.EndToEnd.Tests.Harness;

namespace Strikeclock.EndToEnd.Tests;

/// <summary>A newcomer's road on the real window: consent, first scene, menu, shop and purchase, level 1, home, level selection.</summary>
public class FrontEndTests
{
    private const string Shop = "Canvas/GunSelection/Controls";
    private const string Levels = "Canvas/LevelsSelection/Stage";
    private const string AdClose = "AdsManager/PrimaryAdNetworkView/FullScreen/Card/Close";
    private const string AdSkip = "AdsManager/NimboAdsView/FullScreen/Card/Skip";

    [DisplayFact]
    public void A_newcomer_buys_a_gun_plays_level_1_goes_home_and_finds_the_levels_as_they_left_them()
    {
        using var game = GameProcess.Start(nameof(A_newcomer_buys_a_gun_plays_level_1_goes_home_and_finds_the_levels_as_they_left_them));

        // The consent question, then the first scene with its welcome card; the menu follows by itself.
        game.Click(Steady(game, "Canvas/ConsentPopup/Card/Body/AcceptButton"));
        game.WaitForScene("Intro");
        game.Click(Steady(game, "Canvas/Welcome/Panel/Play"));
        game.Screenshot("1-first-scene");
        game.WaitForScene("Main");
        ClickPlay(game);

        // The shop: a fresh store has 10000 cash and the pistol; the SMG costs 2000.
        game.Click(Steady(game, Shop + "/Pickers/Gun2"));
        game.Click(Steady(game, Shop + "/Info/Buy"));
        game.Screenshot("2-buy-question");
        game.Click(Steady(game, "Canvas/GunSelection/BuyDialog/Panel/Right"));
        game.Screenshot("3-bought");
        game.Click(Steady(game, Shop + "/Info/Play"));

        // The levels: only the first is open.
        Steady(game, Levels + "/Grid/Level1");
        Assert.True(game.WaitForWidget(Levels + "/Grid/Level1").Interactable);
        Assert.False(game.WaitForWidget(Levels + "/Grid/Level2").Interactable);
        game.Screenshot("4-levels");
        int answers = InterstitialAnswers(game).Count;
        game.Click(Levels + "/Grid/Level1");
        game.WaitForScene("Gameplay");
        CloseTheInterstitial(game, answers);

        game.Click(Steady(game, "Canvas/Briefing/Panel/Start"));
        game.WaitUntilGone("Canvas/Briefing/Panel/Start");
        game.Screenshot("5-playing-with-the-smg");
        game.PressKey("Escape");
        Steady(game, "Canvas/Pause/Panel/Home");
        Thread.Sleep(800);      // the cursor is put back in the middle of the window a frame or two after the pause
        answers = InterstitialAnswers(game).Count;
        game.Click("Canvas/Pause/Panel/Home");
        game.WaitForScene("Main");
        CloseTheInterstitial(game, answers);

        ClickPlay(game);
        game.Click(Steady(game, Shop + "/Info/Play"));
        Steady(game, Levels + "/Grid/Level1");
        Assert.True(game.WaitForWidget(Levels + "/Grid/Level1").Interactable);
        Assert.False(game.WaitForWidget(Levels + "/Grid/Level2").Interactable);
        var back = game.Screenshot("6-levels-again");
        Assert.True(back.DistinctColours() > 50, "the level selection looks blank");

        Assert.Equal(0, game.Stop());
        var log = game.ReadLog();
        Assert.Empty(GameProcess.Errors(log));
        Assert.Contains("Gun 2 bought for 2000.", log);
        using var prefs = JsonDocument.Parse(File.ReadAllText(Path.Combine(game.DataDir, "preferences.json")));
        var values = prefs.RootElement.GetProperty("values");
        Assert.Equal(8000, values.GetProperty("PlayerTotalCash").GetProperty("int").GetInt32());
        Assert.Equal("Unlocked", values.GetProperty("SetGun2Status").GetProperty("string").GetString());
        Assert.Equal(2, values.GetProperty("SelectedGun").GetProperty("int").GetInt32());
        Assert.Equal(0, values.GetProperty("CurrentLevel").GetProperty("int").GetInt32());
    }

    /// <summary>Play pulses for ever; the buttons' slide is over once its still neighbour stands still.</summary>
    private static void ClickPlay(GameProcess game)
    {
        Steady(game, "Canvas/Menu/Buttons/QuitButton");
        game.Click("Canvas/Menu/Buttons/PlayButton");
    }

    /// <summary>
    /// Every scene change through the loading screen asks for an interstitial, and the game answers each request
    /// in its log: an ad shown, or none ready (the ad networks' frequency cap holds most back). Once the request
    /// after <paramref name="answersBefore"/> answers has its answer, a shown ad is closed, whichever network's.
    /// </summary>
    internal static void CloseTheInterstitial(GameProcess game, int answersBefore)
    {
        if (!InterstitialShown(game, answersBefore)) return;
        var control = game.WaitForAnyWidget(15, AdClose, AdSkip);
        game.Screenshot("interstitial-" + control.Path.Split('/')[1]);
        game.Click(control.Path);
        game.WaitUntilGone(control.Path);
    }

    /// <summary>The interstitial requests the game has answered so far: true for an ad shown, false for none ready.</summary>
    internal static List<bool> InterstitialAnswers(GameProcess game) =>
        game.ReadLog().Split('\n').Select(l => l.TrimEnd('\r')).Where(IsAnswer).Select(l => l != NotReady).ToList();

    private const string NotReady = "[info] Interstitial is not ready yet.";

    private static bool IsAnswer(string line) =>
        line == NotReady || (line.StartsWith("[info] ", StringComparison.Ordinal) && line.Contains(": interstitial shown full-screen at ", StringComparison.Ordinal));

    /// <summary>Waits for the answer to the request after <paramref name="answersBefore"/> answers: whether an ad shows.</summary>
    internal static bool InterstitialShown(GameProcess game, int answersBefore, double seconds = 30)
    {
        var sw = Stopwatch.StartNew();
        while (true)
        {
            var answers = InterstitialAnswers(game);
            if (answers.Count > answersBefore) return answers[answersBefore];
            if (game.HasExited) throw new InvalidOperationException("The game exited while an interstitial was asked for.");
            if (sw.Elapsed.TotalSeconds > seconds) throw new TimeoutException($"No interstitial was answered in {seconds} s. Log:\n{game.ReadLog()}");
            Thread.Sleep(50);
        }
    }

    /// <summary>Waits until the widget is listed and has stopped moving (menu elements slide in); returns its path.</summary>
    internal static string Steady(GameProcess game, string path) => game.WaitForSteadyWidget(path, 20).Path;
}
