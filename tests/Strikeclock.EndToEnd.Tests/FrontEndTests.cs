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
        game.Click(Levels + "/Grid/Level1");
        game.WaitForScene("Gameplay");
        CloseTheInterstitial(game);

        game.Click(Steady(game, "Canvas/Briefing/Panel/Start"));
        game.WaitUntilGone("Canvas/Briefing/Panel/Start");
        game.Screenshot("5-playing-with-the-smg");
        game.PressKey("Escape");
        Steady(game, "Canvas/Pause/Panel/Home");
        Thread.Sleep(800);      // the cursor is put back in the middle of the window a frame or two after the pause
        game.Click("Canvas/Pause/Panel/Home");
        game.WaitForScene("Main");
        CloseTheInterstitial(game);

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

    /// <summary>Every scene change through the loading screen asks for an interstitial: whichever network shows one, it is closed.</summary>
    internal static void CloseTheInterstitial(GameProcess game)
    {
        var control = game.WaitForAnyWidget(15, AdClose, AdSkip);
        game.Screenshot("interstitial-" + control.Path.Split('/')[1]);
        game.Click(control.Path);
        game.WaitUntilGone(control.Path);
    }

    /// <summary>Waits until the widget is listed and has stopped moving (menu elements slide in); returns its path.</summary>
    internal static string Steady(GameProcess game, string path) => game.WaitForSteadyWidget(path, 20).Path;
}
