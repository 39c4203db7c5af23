using Strikeclock.Engine;

namespace Strikeclock.Game.Tests;

/// <summary>A scene "Here" with the real loading overlay (and a plain scene "There" to go to), on the headless host.</summary>
internal sealed class OverlayScene : IDisposable
{
    public const string Here = """
        { "objects": [ { "name": "Canvas", "components": [ { "type": "Canvas" } ],
            "children": [ { "template": "mission/loading", "name": "Loading" } ] } ] }
        """;

    public OverlayScene(string? dataFolder = null)
    {
        var content = GameContent.Load();
        content.AddSceneText("Here", Here);
        content.AddSceneText("There", """{ "objects": [ { "name": "Arrived" } ] }""");
        // Replaces the game's build list, so "Here" is index 0 and "There" index 1. The tests that
        // load by number depend on this order.
        content.SetBuildList("Here", "There");
        Host = new HeadlessHost(content, dataFolder: dataFolder);
        Assert.True(Host.LoadScene("Here"));
        // One frame runs before the objects are looked up, so the scene is settled when a test
        // starts.
        Host.Step();
        Overlay = Host.Get("Canvas/Loading");
        Loading = Overlay.GetComponent<Loading>()!;
        Percent = Host.Get("Canvas/Loading/Percent").GetComponent<TextLabel>()!;
        Bar = Host.Get("Canvas/Loading/Bar/Fill").GetComponent<UIImage>()!;
    }

    public HeadlessHost Host { get; }
    public SceneObject Overlay { get; }
    public Loading Loading { get; }
    public TextLabel Percent { get; }
    public UIImage Bar { get; }
    public World World => Host.World;
    public string Scene => World.Scenes.ActiveSceneName;
    /// <summary>
    /// Counted from the log, so it includes each request made since the host was created.
    /// </summary>
    public int Interstitials => Host.LogTexts.Count(t => t.StartsWith("Interstitial asked for by", StringComparison.Ordinal));

    public void Dispose() => Host.Dispose();
}

public class LoadingTests
{
    /// <summary>
    /// The number is cut, not rounded, and the decimal point is one of the four characters: 12.3456
    /// becomes "12.3" and 33.33333 becomes "33.3". Shorter numbers such as 5 or 100 are left whole.
    /// </summary>
    [Theory]
    [InlineData(0.5f, "50 %")]
    [InlineData(1f, "100 %")]
    [InlineData(0.123456f, "12.3 %")]
    [InlineData(0.3333333f, "33.3 %")]
    [InlineData(0.05f, "5 %")]
    [InlineData(0f, "0 %")]
    public void The_percentage_is_the_short_number_cut_to_four_characters(float progress, string shown) =>
        Assert.Equal(shown, Loading.PercentText(progress));

    [Fact]
    public void A_load_resets_the_display_waits_asks_for_one_interstitial_and_shows_the_progress_until_the_scene_changes()
    {
        using var s = new OverlayScene();
        // Leftover values from an imagined earlier load, without which the reset could not be
        // seen.
        s.Bar.fillAmount = 0.7f;
        s.Percent.text = "stale";
        s.Loading.LoadLevel("There", 0f);
        Assert.True(s.Overlay.ActiveSelf);
        Assert.Equal(0f, s.Bar.fillAmount);
        Assert.Equal("0 %", s.Percent.text);
        // A delay of 0 still passes through the wait: nothing is asked for or loaded inside the call.
        Assert.Equal(0, s.Interstitials);
        Assert.False(s.World.Scenes.IsLoadPending);

        s.Host.Step();
        Assert.Equal(1, s.Interstitials);
        Assert.NotNull(s.Loading.a);
        // The progress is on screen in a frame drawn before the new scene replaces this one.
        Assert.Equal("Here", s.Scene);
        // The load is half done in the same frame that asked for the interstitial, and the old
        // scene is still there to show it.
        Assert.Equal(("50 %", 0.5f), (s.Percent.text, s.Bar.fillAmount));
        s.Host.Step();
        // The overlay has been destroyed with its scene by now, but the references held by the
        // test still give the last values it displayed.
        Assert.Equal(("100 %", 1f), (s.Percent.text, s.Bar.fillAmount));
        Assert.Equal("There", s.Scene);
        Assert.True(s.Overlay.IsDestroyed);
        Assert.Equal(1, s.Interstitials);
    }

    // The delay counts game time; a caller that left the game frozen still gets its load, in real time.
    [Theory]
    [InlineData(1f)]
    [InlineData(0.5f)]
    [InlineData(0f)]
    public void The_delay_ends_after_its_game_time_and_even_when_the_game_was_left_frozen(float scale)
    {
        using var s = new OverlayScene();
        // Frames of 0.05 seconds make the margins below easy to count.
        s.Host.FrameTime = 0.05f;
        s.Host.Time.Scale = scale;
        double realStart = s.Host.Time.RealNow;
        s.Loading.LoadLevel(1, 0.8f);
        // At half speed 0.8 game seconds take 0.8 / 0.5 = 1.6 real seconds. When frozen, the
        // divisor is 1 and the wait is 0.8 real seconds. The loop stops 0.06 short of that, a
        // little over one frame, and nothing may have been asked for yet.
        float frozenOrNot = scale > 0f ? scale : 1f;
        while (s.Host.Time.RealNow - realStart < 0.8 / frozenOrNot - 0.06) s.Host.Step();
        Assert.Equal(0, s.Interstitials);
        // Four frames cover the rest of the wait and the load itself.
        s.Host.Steps(4);
        Assert.Equal("There", s.Scene);
    }

    [Theory]
    [InlineData("Nowhere", -1)]
    [InlineData(null, 7)]
    public void A_target_that_does_not_exist_is_logged_and_the_player_stays_with_the_overlay_gone(string? name, int index)
    {
        using var s = new OverlayScene();
        // A null name selects the overload that takes an index; the -1 in the first row is not
        // used. Index 7 lies beyond the two scenes in the build list.
        if (name != null) s.Loading.LoadLevel(name, 0f); else s.Loading.LoadLevel(index, 0f);
        s.Host.Steps(3);
        Assert.Equal("Here", s.Scene);
        Assert.False(s.Overlay.ActiveSelf);
        // An advert must not be asked for when there is no scene to go to.
        Assert.Equal(0, s.Interstitials);
        Assert.Contains(s.Host.Lines(LogLevel.Error), l => l.StartsWith("Loading: scene", StringComparison.Ordinal) && l.EndsWith("is not in the build list; staying here.", StringComparison.Ordinal));
        // The busy state has to be cleared on failure too, or the next request would be ignored as
        // a second one.
        Assert.False(s.Loading.IsBusy);

        s.Loading.LoadLevel("There", 0f);   // and the overlay still works afterwards
        s.Host.Steps(3);
        Assert.Equal("There", s.Scene);
    }

    [Fact]
    public void A_second_request_while_one_is_under_way_is_ignored()
    {
        using var s = new OverlayScene();
        s.World.Content.AddSceneText("Elsewhere", """{ "objects": [ { "name": "Wrong" } ] }""");
        // "Elsewhere" becomes a valid target by name and as index 2, so the requests below can
        // fail for one reason alone: a load is already under way.
        s.World.Content.SetBuildList("Here", "There", "Elsewhere");
        s.Loading.LoadLevel("There", 0.8f);
        s.Host.AdvanceGameTime(0.3);
        // These come 0.3 seconds into a wait of 0.8 and have no delay, so if they were accepted
        // they would overtake the first.
        s.Loading.LoadLevel("Elsewhere", 0f);
        s.Loading.LoadLevel(2, 0f);
        // 0.3 + 0.7 is 1 second, past the delay of 0.8.
        s.Host.AdvanceGameTime(0.7);
        s.Host.Steps(2);
        Assert.Equal("There", s.Scene);
        Assert.Equal(1, s.Interstitials);
    }

    [Fact]
    public void Shown_on_its_own_it_reads_0_while_the_scene_changes_and_gives_the_screen_back_when_nothing_does()
    {
        using var s = new OverlayScene();
        s.Overlay.SetActive(true);
        // With no scene change pending the overlay would cover the screen for good, so it hides
        // itself after this many idle frames and warns. One more is stepped to get past the limit.
        s.Host.Steps(Loading.IdleFramesBeforeHiding + 1);
        Assert.False(s.Overlay.ActiveSelf);
        Assert.Contains("Loading: the overlay was shown with no scene to load; hidden again.", s.Host.Lines(LogLevel.Warning));

        // As the gameplay screen uses it: shown, then the screen starts the scene change itself.
        s.Overlay.SetActive(true);
        s.World.Scenes.LoadAsync("There");
        s.Host.Step();
        // LoadLevel was not called, so the overlay has no load of its own to follow and stays at 0
        // up to the change.
        Assert.Equal("0 %", s.Percent.text);
        Assert.Equal(0f, s.Bar.fillAmount);
        s.Host.Step();
        Assert.Equal("There", s.Scene);
        Assert.Equal("0 %", s.Percent.text);
    }
}

public class FirstSceneTests
{
    private static HeadlessHost OpenIntro(string? dataFolder = null)
    {
        var content = GameContent.Load();
        content.AddSceneText("Gameplay", MainMenuHost.Gameplay);
        var host = new HeadlessHost(content, dataFolder: dataFolder);
        // Starts frozen, as if the game had been left paused, so that the tests can see the intro
        // set the scale back to 1.
        host.Time.Scale = 0f;
        Assert.True(host.LoadScene("Intro"));
        host.Step();
        return host;
    }

    [Fact]
    public void The_first_scene_logs_unfreezes_starts_the_sound_pool_and_opens_scene_1_after_three_seconds()
    {
        // The flag is static and keeps what an earlier test left in it, so each test here sets it
        // before opening the intro.
        LoadingGame_Manager.isDisplayed = false;
        using var host = OpenIntro();
        Assert.Equal("Intro", host.World.Scenes.ActiveSceneName);
        Assert.Contains("chusar1", host.LogTexts);
        Assert.Equal(1f, host.Time.Scale);
        var pool = Assert.IsType<DesktopSoundPool>(SoundPoolInit.activity!.Peer);
        Assert.True(pool.Initialised);
        Assert.Same(host.World.FindComponent<SoundPoolInit>()!.playerActivityContext, pool.Activity);
        // A clean start logs nothing above information level.
        Assert.DoesNotContain(host.LogLines, l => l.Level != LogLevel.Info);

        // 2.9 seconds is just short of the three, and 0.15 more makes 3.05. The step after that
        // carries out the scene change.
        host.AdvanceGameTime(2.9);
        Assert.Equal("Intro", host.World.Scenes.ActiveSceneName);
        host.AdvanceGameTime(0.15);
        host.Step();
        Assert.Equal("Main", host.World.Scenes.ActiveSceneName);
        Assert.Equal(1, host.World.Scenes.ActiveScene.BuildIndex);
    }

    [Fact]
    public void The_welcome_panel_shows_once_per_run_and_again_after_a_restart()
    {
        LoadingGame_Manager.isDisplayed = false;
        using var host = OpenIntro();
        Assert.True(host.Get("Canvas/Welcome").ActiveSelf);
        // Loading the scene again in the same run leaves the static flag set, so the panel stays
        // away.
        host.LoadScene("Intro");
        host.Step();
        Assert.False(host.Get("Canvas/Welcome").ActiveSelf);

        LoadingGame_Manager.isDisplayed = false;    // what a new run starts with
        using var again = OpenIntro();
        Assert.True(again.Get("Canvas/Welcome").ActiveSelf);
    }

    [Fact]
    public void Play_escape_and_the_links_close_the_welcome_panel_and_a_link_opens_its_page()
    {
        foreach (var close in new[] { "play", "escape", "link" })
        {
            // Reset for each round: with the panel hidden from the start, the check that it was
            // closed would pass without proving anything.
            LoadingGame_Manager.isDisplayed = false;
            using var host = OpenIntro();
            switch (close)
            {
                case "play": host.Press("Canvas/Welcome/Panel/Play"); break;
                // A key tap is read by the game during a frame, hence the step; the presses on
                // either side act at once.
                case "escape": host.TapKey(Key.Escape); host.Step(); break;
                case "link": host.Press("Canvas/Welcome/Panel/GamesLink"); break;
            }
            Assert.False(host.Get("Canvas/Welcome").ActiveSelf, close);
            Assert.Equal(close == "link" ? new[] { "https://play.google.com/store/apps/developer?id=Strikeclock+Studio" } : Array.Empty<string>(),
                host.World.Application.OpenedAddresses);
        }
    }

    [Fact]
    public void Continue_gives_way_to_a_bar_that_fills_as_the_menu_loads()
    {
        // Marks the welcome panel as already shown, so it does not open over the Continue button.
        LoadingGame_Manager.isDisplayed = true;
        using var host = OpenIntro();
        var fill = host.Get("Canvas/Stage/Progress/Bar/Fill").GetComponent<UIImage>()!;
        double pressed = host.Time.Now;
        host.Press("Canvas/Stage/Continue");
        Assert.False(host.Get("Canvas/Stage/Continue").ActiveSelf);
        Assert.True(host.Get("Canvas/Stage/Progress").ActiveSelf);
        while (!host.World.Scenes.IsLoadPending && host.Time.Now - pressed < 1) host.Step();
        // The load starts 0.1 seconds after the press, seen at the latest one frame of 1/30 second
        // afterwards. The 1e-3 allows for rounding in the clock.
        Assert.InRange(host.Time.Now - pressed, 0.1 - 1e-3, 0.1 + 1 / 30.0);
        host.Step();
        // The fill reads half although the menu is already active: it was set in the last frame of
        // the intro, which then gave way.
        Assert.Equal(0.5f, fill.fillAmount);
        Assert.Equal("Main", host.World.Scenes.ActiveSceneName);
    }

    [Fact]
    public void Continue_towards_a_scene_that_does_not_exist_brings_the_button_back()
    {
        LoadingGame_Manager.isDisplayed = true;
        using var host = OpenIntro();
        // Changes the target on the live component, so the button and the bar are the real ones
        // and just the scene is missing.
        host.World.FindComponent<LoadingBar>()!.SceneName = "Nowhere";
        host.Press("Canvas/Stage/Continue");
        // Twice the 0.1 second wait before the load, so the refusal has happened by the time of
        // the checks.
        host.AdvanceGameTime(0.2);
        Assert.True(host.Get("Canvas/Stage/Continue").ActiveSelf);
        Assert.False(host.Get("Canvas/Stage/Progress").ActiveSelf);
        Assert.Contains("Scene \"Nowhere\" cannot be loaded: it is not in the build list.", host.Lines(LogLevel.Error));
    }
}

public class AndroidBridgeTests
{
    /// <summary>
    /// The calls are wrapped in actions so that they fail inside the test and not while this table
    /// is being built. The rows cover an unknown class made both ways, a missing static field, a
    /// missing method and a wrong argument.
    /// </summary>
    public static TheoryData<string, Action> Refused => new()
    {
        { "java.lang.ClassNotFoundException: com.example.Missing", () => _ = new AndroidJavaClass("com.example.Missing") },
        { "java.lang.ClassNotFoundException: com.example.Missing", () => _ = new AndroidJavaObject("com.example.Missing") },
        { "java.lang.NoSuchFieldError: no static field \"mainActivity\" in class com.strikeclock.engine.GamePlayer",
          () => new AndroidJavaClass(AndroidBridge.PlayerClass).GetStatic<AndroidJavaObject>("mainActivity") },
        { "java.lang.NoSuchMethodError: no method \"playSound\" in class com.tazu.soundpool.SoundPoool",
          () => new AndroidJavaObject(AndroidBridge.SoundPoolClass).Call("playSound", 1) },
        { "java.lang.IllegalArgumentException: initSound takes the activity",
          () => new AndroidJavaObject(AndroidBridge.SoundPoolClass).Call("initSound", "not an activity") },
    };

    /// <summary>
    /// The whole message must match, and Assert.Throws accepts this exact exception type, not one
    /// derived from it.
    /// </summary>
    [Theory]
    [MemberData(nameof(Refused))]
    public void What_the_desktop_does_not_have_is_refused_as_android_would(string message, Action call) =>
        Assert.Equal(message, Assert.Throws<AndroidJavaException>(call).Message);
}
