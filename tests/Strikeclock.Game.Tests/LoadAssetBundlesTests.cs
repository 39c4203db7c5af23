/*
 * Drives the content package downloader from outside, with real transfers from a loopback server
 * into a headless game, and checks what the player sees, what lands in the cache and what is
 * created in the world. DownloadGame owns the server, the data folder and the hosts; a test puts
 * archives on the server, loads a scene, then calls Run until transfers and package checks are
 * over. BundleScene writes a small scene around one loader for the single cases, while the last
 * class plays the shipped Downloads scene with the packages from SamplePackages. Since the data
 * folder outlives a host, NewRun shows what a later start finds in the cache.
 */
using System.Text;
using Strikeclock.Engine;
using Strikeclock.Engine.Tests;
using Strikeclock.Pack;
using Strikeclock.Shooter;
using Strikeclock.TestSupport;

namespace Strikeclock.Game.Tests;

/// <summary>The sample packages as the build makes them, served by a loopback server.</summary>
public static class SamplePackages
{
    public static string Folder => Path.Combine(GameContent.RepoRoot, "src", "Strikeclock", "packages");

    /// <summary>
    /// Builds the archive in memory from the package's source folder. Problems found while listing
    /// the files fail the test here, before a half-made archive could show up as a puzzling
    /// download error.
    /// </summary>
    public static byte[] Zip(string name)
    {
        var folder = Path.Combine(Folder, name);
        var errors = new List<string>();
        var files = PackageWriter.Files(folder, errors);
        Assert.Empty(errors);
        using var ms = new MemoryStream();
        PackageWriter.Write(folder, files, ms);
        return ms.ToArray();
    }

    /// <summary>
    /// The paths must match the relative addresses in the shipped scenes, because the game resolves
    /// those against the loopback server's base address.
    /// </summary>
    public static void ServeAll(LoopbackServer server)
    {
        server.Serve("packages/nightraid.zip", Zip("nightraid"));
        server.Serve("packages/rangekit.zip", Zip("rangekit"));
    }
}

/// <summary>A headless game whose relative download addresses point at a loopback server, with its own data folder.</summary>
public sealed class DownloadGame : IDisposable
{
    /// <summary>
    /// NewRun replaces Host without disposing the one before, so every host is kept here for
    /// Dispose to release.
    /// </summary>
    private readonly List<HeadlessHost> _hosts = new();
    public LoopbackServer Server { get; } = new();
    /// <summary>
    /// The random part of the name gives each game its own cache; hit counts would be wrong if two
    /// tests shared one.
    /// </summary>
    public string DataFolder { get; } = Path.Combine(Path.GetTempPath(), "strikeclock-dlgame-" + Guid.NewGuid().ToString("N"));
    public HeadlessHost Host { get; private set; }

    /// <summary>
    /// StallTimeout has to be assigned before NewRun, which reads it for the download settings.
    /// </summary>
    public DownloadGame(Action<ContentLibrary>? content = null, double stallTimeout = 20)
    {
        StallTimeout = stallTimeout;
        Host = NewRun(content);
    }

    public double StallTimeout { get; }

    /// <summary>A new run of the game on the same folders (the cache survives).</summary>
    public HeadlessHost NewRun(Action<ContentLibrary>? content = null)
    {
        // Each run starts from freshly loaded content, so changes made by an earlier run's
        // callback do not carry over. The callback runs before the host is built on the library.
        var library = GameContent.Load();
        content?.Invoke(library);
        Host = new HeadlessHost(library, dataFolder: DataFolder, downloads: new DownloadSettings { BaseAddress = Server.BaseAddress, StallTimeout = StallTimeout });
        _hosts.Add(Host);
        return Host;
    }

    public World World => Host.World;
    /// <summary>
    /// Looks among hidden objects too, since many checks are about panels that are switched off. A
    /// wrong path throws with its name instead of giving a null further on.
    /// </summary>
    public SceneObject Object(string path) => World.FindIncludingHidden(path) ?? throw new InvalidOperationException("no object " + path);
    /// <summary>
    /// Asks for the state in the hierarchy, so an active object under a hidden parent counts as not
    /// shown.
    /// </summary>
    public bool Shown(string path) => Object(path).ActiveInHierarchy;
    public string Text(string path) => Object(path).GetComponent<TextLabel>()!.text;
    public void Press(string path) => Object(path).GetComponent<Button>()!.Press();

    /// <summary>
    /// Steps frames while downloads run (each real transfer finishing before the frame that polls it) and the packages
    /// that came are checked, then one more.
    /// </summary>
    public List<string> Run(int maxFrames = 60, string? watch = null)
    {
        // The returned list holds the successive texts of the watched label, starting with the one
        // it has before the first frame. Without a watched path it stays empty.
        var seen = new List<string>();
        if (watch != null) seen.Add(Text(watch));
        for (int i = 0; i < maxFrames; i++)
        {
            // Waiting on the real transfer first makes the number of game frames independent of
            // how fast the loopback connection is.
            World.Downloads.WaitForTransfers(TimeSpan.FromSeconds(20));
            Host.Step();
            // A text is added when it differs from the last one seen, so "1/3" held over ten
            // frames is listed once. The label is looked up again each frame because a scene
            // change may have removed it, which here is no error.
            if (watch != null && World.FindIncludingHidden(watch)?.GetComponent<TextLabel>() is { } label && (seen.Count == 0 || seen[^1] != label.text)) seen.Add(label.text);
            // The i > 0 test forces at least two frames, so a loader that has not yet begun its
            // download is not taken for a finished one. The extra step lets the results of the
            // last frame settle. Reaching maxFrames ends the loop quietly, and the caller's own
            // checks must notice.
            if (World.Downloads.Active.Count == 0 && i > 0 && !World.FindComponents<LoadAssetBundles>().Any(l => l.IsChecking)) { Host.Step(); break; }
        }
        return seen;
    }

    public void Dispose()
    {
        // The server and the hosts go before the folder, as open cache files could keep it from
        // being deleted.
        Server.Dispose();
        foreach (var h in _hosts) h.Dispose();
        // Cleaning up is best effort: an IOException, which includes a folder that was never
        // created, must not fail a test that has passed.
        try { Directory.Delete(DataFolder, true); } catch (IOException) { }
    }
}

public class LoadAssetBundlesTests
{
    /// <summary>A scene of one loader and its screen objects; entries are (address, names, own version) as JSON.</summary>
    private static void BundleScene(ContentLibrary content, string entries, bool sceneMode = false, int version = 5, bool withPercent = true)
    {
        // The fragment carries its own trailing comma, so leaving it out keeps the JSON list well
        // formed. The reference below must vanish with it, or the loader would point at an object
        // that is not there.
        var percent = withPercent ? """{ "name": "Percent", "components": [ { "type": "TextLabel", "text": "-" } ] },""" : "";
        var percentRef = withPercent ? "\"downloadProgressText\": \"@Canvas/Percent\"," : "";
        // In this raw string single braces are JSON and double braces are filled in. Count and
        // Percent start as "-", so a test can tell a label that was never written from one that
        // was. ErrorPanel and Continue start hidden.
        content.AddSceneText("Bundles", $$"""
        { "objects": [
          { "name": "Canvas", "components": [ { "type": "Canvas" } ], "children": [
            { "name": "ErrorPanel", "active": false, "children": [ { "name": "Message", "components": [ { "type": "TextLabel" } ] } ] },
            { "name": "Continue", "active": false },
            { "name": "Loading" },
            { "name": "Bar", "components": [ { "type": "UIImage" } ] },
            {{percent}}
            { "name": "Count", "components": [ { "type": "TextLabel", "text": "-" } ] }
          ] },
          { "name": "Loader", "components": [ { "type": "LoadAssetBundles", "version": {{version}}, "canLoadScene": {{(sceneMode ? "true" : "false")}},
              "showContinue": true, "continueButtonSplash": "@Canvas/Continue", "loadingObjGameplay": "@Canvas/Loading",
              "errorDownloadDb": "@Canvas/ErrorPanel", "errorText": "@Canvas/ErrorPanel/Message",
              "downloadProgress": "@Canvas/Bar", {{percentRef}} "countText": "@Canvas/Count",
              "assetBundleData": [ {{entries}} ] } ] }
        ] }
        """);
        content.AddSceneText("Elsewhere", """{ "objects": [ { "name": "Nothing" } ] }""");
        // The two scenes are appended, which leaves the build indexes of the game's own scenes as
        // they were.
        content.SetBuildList(content.BuildList.Append("Bundles").Append("Elsewhere").ToArray());
    }

    /// <summary>
    /// The names argument is pasted in as JSON, so callers bring the quotes: "\"a/Box\"" gives one
    /// name, "" an empty list. A null ownVersion leaves the version field out altogether, which
    /// differs from giving 0.
    /// </summary>
    private static string Entry(string address, string names = "", int? ownVersion = null) =>
        $$"""{ "url": "{{address}}", "prefabName": [ {{names}} ]{{(ownVersion is int v ? $", \"version\": {v}" : "")}} }""";

    /// <summary>
    /// Looked up anew on each call, because a retry reloads the scene and a kept reference would
    /// belong to the old one.
    /// </summary>
    private static LoadAssetBundles Loader(DownloadGame g) => g.World.FindComponent<LoadAssetBundles>()!;

    [Fact]
    public void An_empty_list_finishes_at_once_and_never_writes_the_counter()
    {
        using var g = new DownloadGame(c => BundleScene(c, ""));
        // 30 is an arbitrary setting that must still be there at the end, as there is nothing to
        // keep the screen on for.
        g.World.Screen.SleepTimeout = 30;
        Assert.True(g.Host.LoadScene("Bundles"));
        g.Host.Step();
        Assert.True(g.Shown("Canvas/Continue"));
        Assert.False(g.Shown("Canvas/Loading"));
        Assert.Equal("-", g.Text("Canvas/Count"));
        Assert.Equal(0, Loader(g).indexOfDownloadableFiles);
        Assert.Equal(30, g.World.Screen.SleepTimeout);
    }

    /// <summary>
    /// Each row is the scene's version, the second entry's own version and the versions expected in
    /// the cache. The scene's version is multiplied by the entry's place counted from 1: 5 gives 5,
    /// 10, 15. With an own version of 7 the second is 7, and the third still gets 3 * 5 = 15.
    /// </summary>
    public static TheoryData<int, int?, int[]> Versions => new()
    {
        { 5, null, new[] { 5, 10, 15 } },   // the first entry is not version 0 for ever
        { 0, null, new[] { 0, 0, 0 } },
        { 5, 7, new[] { 5, 7, 15 } },       // an entry's own version wins
    };

    [Theory]
    [MemberData(nameof(Versions))]
    public void Three_entries_count_up_and_each_is_cached_under_its_own_version(int multiplier, int? secondOwn, int[] expected)
    {
        using var g = new DownloadGame(c => BundleScene(c,
            string.Join(",", Entry("a.zip", "\"a/Box\""), Entry("b.zip", "", secondOwn), Entry("c.zip", "\"c/Box\"")), version: multiplier));
        // The archives are named a, b and c so that sorting the cache by address below gives them
        // in list order.
        foreach (var n in new[] { "a", "b", "c" }) g.Server.Serve(n + ".zip", Zips.Sample(n));
        g.World.Screen.SleepTimeout = 30;
        Assert.True(g.Host.LoadScene("Bundles"));
        // Checked before any frame is stepped: the screen is held on from the moment the scene
        // loads.
        Assert.Equal(ScreenService.NeverSleep, g.World.Screen.SleepTimeout);

        // The counter already reads "1/3" when watching starts, so the "-" from the scene must not
        // appear in the list.
        var counts = g.Run(watch: "Canvas/Count");

        Assert.Equal(new[] { "1/3", "2/3", "3/3" }, counts);
        Assert.Equal(3, Loader(g).indexOfDownloadableFiles);
        Assert.Equal(expected, g.World.Downloads.Cache!.Entries.OrderBy(e => e.Address).Select(e => e.Version));
        Assert.True(g.Shown("Canvas/Continue"));
        Assert.False(g.Shown("Canvas/Loading"));
        Assert.False(g.Shown("Canvas/ErrorPanel"));
        Assert.Equal("100%", g.Text("Canvas/Percent"));
        Assert.Equal(30, g.World.Screen.SleepTimeout);
        Assert.NotNull(g.World.Find("Box"));
        // The package is gone but the Box made from it, found just above, stays in the world.
        Assert.Empty(g.World.Content.Packages); // object mode lets every package go
        var log = g.Host.LogTexts.ToList();
        var first = log.IndexOf("Dowloading Started");
        // These texts are compared letter for letter, so their spelling is part of what is tested.
        // Entry b names no objects, which is why its check line is followed directly by its bundle
        // name. The ten lines cover the first two entries.
        Assert.Equal(new[] { "Dowloading Started", "0 Check ValueOfLoop", "PrefebNamea/Box", "AssetBundleObj: Box", "BundleName: a", " Spawned",
                             "Dowloading Started", "1 Check ValueOfLoop", "BundleName: b", " Spawned" },
            log.Skip(first).Take(10));
    }

    [Fact]
    public void An_error_on_the_second_of_three_stops_the_list_and_the_retry_starts_again_with_the_first_from_the_cache()
    {
        using var g = new DownloadGame(c => BundleScene(c,
            string.Join(",", Entry("a.zip", "\"a/Box\""), Entry("b.zip", "\"b/Box\""), Entry("c.zip", "\"c/Box\""))));
        // b.zip is left unserved on purpose, and the server answers 404 for it.
        g.Server.Serve("a.zip", Zips.Sample("a"));
        g.Server.Serve("c.zip", Zips.Sample("c"));
        Assert.True(g.Host.LoadScene("Bundles"));
        g.Run();

        Assert.Equal("2/3", g.Text("Canvas/Count"));
        Assert.True(g.Shown("Canvas/ErrorPanel"));
        Assert.Contains("answered 404", g.Text("Canvas/ErrorPanel/Message"));
        Assert.False(g.Shown("Canvas/Continue"));
        Assert.True(g.Shown("Canvas/Loading"));
        // The index counts finished entries: a is done, b failed, so it stands at 1 while the
        // label shows the entry being worked on, 2/3.
        Assert.Equal(1, Loader(g).indexOfDownloadableFiles);
        Assert.Single(g.World.FindComponents<Camera>(), c => c.Object.Name == "Box"); // only the first package's object
        // The third entry must not even be requested once the second has failed.
        Assert.Equal(0, g.Server.Hits("c.zip"));
        Assert.Contains(g.Host.LogLines, l => l.Level == LogLevel.Warning && l.Text.StartsWith("Content package 2 of 3 failed: "));

        g.Server.Serve("b.zip", Zips.Sample("b"));
        // The retry reloads the whole scene rather than going on from b, so the Box made by the
        // first attempt goes with the old scene and is not doubled.
        Loader(g).ResumeDownLoad();
        g.Host.Step(); // the scene reloads after the frame
        g.Run();

        Assert.Equal("3/3", g.Text("Canvas/Count"));
        Assert.True(g.Shown("Canvas/Continue"));
        Assert.False(g.Shown("Canvas/ErrorPanel"));
        Assert.Equal(3, g.World.FindComponents<Camera>().Count(c => c.Object.Name == "Box"));
        // a.zip was fetched once and came from the cache on the retry, b.zip counts its 404 and
        // its success, and c.zip was first asked for after the retry.
        Assert.Equal((1, 2, 1), (g.Server.Hits("a.zip"), g.Server.Hits("b.zip"), g.Server.Hits("c.zip")));
    }

    [Fact]
    public void Two_downloaders_keep_the_screen_on_until_the_last_stops_and_then_give_back_the_setting()
    {
        // The first fetches one package; the second fetches two, the last of which is not there.
        static string Loader(string name, string entries) => $$"""
            { "name": "{{name}}", "components": [ { "type": "LoadAssetBundles", "errorDownloadDb": "@{{name}}/Error", "assetBundleData": [ {{entries}} ] } ],
              "children": [ { "name": "Error", "active": false } ] }
            """;
        using var g = new DownloadGame(c =>
        {
            // First has one entry and Second two, so First is done while Second still has work;
            // the missing last entry makes Second end by failing, which must release the screen as
            // well.
            c.AddSceneText("Two", $$"""{ "objects": [ {{Loader("First", Entry("a.zip"))}}, {{Loader("Second", Entry("b.zip") + "," + Entry("gone.zip"))}} ] }""");
            c.SetBuildList(c.BuildList.Append("Two").ToArray());
        });
        g.Server.Serve("a.zip", Zips.Sample("a"));
        g.Server.Serve("b.zip", Zips.Sample("b"));
        g.World.Screen.SleepTimeout = 30;
        Assert.True(g.Host.LoadScene("Two"));
        var first = g.Object("First").GetComponent<LoadAssetBundles>()!;
        bool firstDoneBeforeSecond = false;
        // Steps by hand instead of calling Run, because the setting has to be looked at in the
        // frames between the two endings.
        for (int i = 0; i < 60 && !g.Shown("Second/Error"); i++)
        {
            g.World.Downloads.WaitForTransfers(TimeSpan.FromSeconds(20));
            g.Host.Step();
            // Frames before First is done, and the one in which Second fails, say nothing about
            // the overlap and are passed over.
            if (first.indexOfDownloadableFiles < 1 || g.Shown("Second/Error")) continue;
            firstDoneBeforeSecond = true;
            Assert.Equal(ScreenService.NeverSleep, g.World.Screen.SleepTimeout);
        }
        // Guards against an empty proof: had no frame fallen between the two endings, the check
        // inside the loop would never have run.
        Assert.True(firstDoneBeforeSecond);
        Assert.True(g.Shown("Second/Error"));
        Assert.Equal(30, g.World.Screen.SleepTimeout);
    }

    /// <summary>
    /// The expected texts are beginnings only, as the rest of each message varies or does not
    /// matter here.
    /// </summary>
    public static TheoryData<string, string> Cutoffs => new()
    {
        { "stall", "No data came from" },
        { "reset", "The connection to 127.0.0.1 failed" },
    };

    [Theory]
    [MemberData(nameof(Cutoffs))]
    public void A_stalled_or_reset_transfer_ends_in_the_error_panel_with_its_retry(string kind, string expected)
    {
        using var g = new DownloadGame(c => BundleScene(c, Entry("p.zip")), stallTimeout: 10);
        if (kind == "stall") g.Server.Stall("p.zip"); else g.Server.Reset("p.zip", Zips.Sample(), sendBefore: 20);
        Assert.True(g.Host.LoadScene("Bundles"));
        // A stalled transfer would never finish by itself, so the host's real-time clock is moved
        // 10.1 seconds, just past the limit of 10 set above. A reset ends the transfer on its own,
        // and Run is enough.
        if (kind == "stall") g.Host.AdvanceRealTime(10.1); else g.Run();

        Assert.True(g.Shown("Canvas/ErrorPanel"));
        Assert.StartsWith(expected, g.Text("Canvas/ErrorPanel/Message"));
        // The test sets no timeout, so the value expected back is the one the host started with.
        Assert.Equal(-2, g.World.Screen.SleepTimeout); // given back
        // A broken transfer must leave no entry, or the retry below would find a damaged package
        // instead of downloading it.
        Assert.Empty(g.World.Downloads.Cache!.Entries);

        g.Server.Serve("p.zip", Zips.Sample());
        Loader(g).ResumeDownLoad();
        g.Host.Step();
        g.Run();
        Assert.True(g.Shown("Canvas/Continue"));
    }

    /// <summary>
    /// 0.575 is 57.5 percent and shows as 57, where rounding would give 58; 0.999 must not read
    /// 100% before the download is complete.
    /// </summary>
    [Theory]
    [InlineData(0.999f, "99%")]
    [InlineData(0.575f, "57%")]
    [InlineData(0f, "0%")]
    [InlineData(1f, "100%")]
    public void The_percentage_is_truncated_with_no_space_before_the_sign(float p, string expected) =>
        Assert.Equal(expected, LoadAssetBundles.Percent(p));

    [Fact]
    public void A_missing_percentage_label_is_caught_and_logged_each_frame_and_leaving_the_scene_gives_the_screen_back()
    {
        // The scene has neither the label nor a reference to it, and the stalled transfer keeps
        // the loader in its progress display for as long as the test needs.
        using var g = new DownloadGame(c => BundleScene(c, Entry("p.zip"), withPercent: false));
        g.Server.Stall("p.zip");
        g.World.Screen.SleepTimeout = 45;
        Assert.True(g.Host.LoadScene("Bundles"));
        g.Host.Steps(3);
        // One "Catch" for each of the three frames: the failure is caught within the frame, and
        // the loader goes on trying.
        Assert.Equal(3, g.Host.LogTexts.Count(t => t == "Catch"));
        Assert.Equal(ScreenService.NeverSleep, g.World.Screen.SleepTimeout);

        // The scene is left in the middle of a download, so the setting has to come back through
        // the loader's removal and not through its normal end.
        g.World.Scenes.Load("Elsewhere");
        g.Host.Step();
        Assert.Equal(45, g.World.Screen.SleepTimeout);
        g.Host.Step();
        Assert.Empty(g.World.Downloads.Active); // the transfer went with its scene
    }

    [Fact]
    public void A_package_is_checked_a_slice_a_frame_and_leaving_the_screen_meanwhile_takes_it_back()
    {
        // Thirty templates of six hundred objects each: a check of several frames.
        var big = Zips.Make(new[] { Zips.Manifest("big") }.Concat(Enumerable.Range(0, 30).Select(t => Zips.Text($"templates/big/T{t}.jsonc",
            $$"""{ "name": "T", "children": [ {{string.Join(", ", Enumerable.Range(0, 600).Select(i => $$"""{ "name": "C{{i}}" }"""))}} ] }"""))).ToArray());
        // Scene mode keeps a loaded package in the content library, which the last check relies
        // on; object mode would let it go.
        using var g = new DownloadGame(c => BundleScene(c, Entry("big.zip"), sceneMode: true));
        g.Server.Serve("big.zip", big);
        Assert.True(g.Host.LoadScene("Bundles"));
        int frames = 0;
        // Run is not used here because it would also wait for the check to finish. This loop stops
        // when the transfer is over, and so leaves the loader in the middle of checking.
        while (g.World.Downloads.Active.Count > 0 && frames++ < 60) { g.World.Downloads.WaitForTransfers(TimeSpan.FromSeconds(20)); g.Host.Step(); }
        g.Host.Step();

        Assert.True(Loader(g).IsChecking);
        Assert.False(g.Shown("Canvas/Continue"));
        Assert.Null(g.World.Content.FindPackage("big")); // not usable before its check ends
        g.World.Scenes.Load("Elsewhere");
        g.Host.Steps(3);
        Assert.Equal("Elsewhere", g.World.Scenes.ActiveSceneName);
        // Three frames after leaving, neither the package nor any template from it may have
        // slipped into the library.
        Assert.Empty(g.World.Content.Packages);
        Assert.False(g.World.Content.HasTemplate("big/T0"));

        // Left alone, the check ends a few frames later and the package is there.
        Assert.True(g.Host.LoadScene("Bundles"));
        // Run goes on while IsChecking is true, so this time the check reaches its end.
        g.Run();
        Assert.True(g.Shown("Canvas/Continue"));
        Assert.NotNull(g.World.Content.FindPackage("big"));
    }

    [Fact]
    public void A_name_the_package_does_not_hold_is_skipped_with_an_error_and_the_rest_is_created()
    {
        // The unknown name comes first, so the Box found below proves that the loop carries on
        // after the error.
        using var g = new DownloadGame(c => BundleScene(c, Entry("p.zip", "\"sample/Nope\", \"sample/Box\"")));
        g.Server.Serve("p.zip", Zips.Sample());
        Assert.True(g.Host.LoadScene("Bundles"));
        g.Run();
        Assert.Contains("Package sample has no object named \"sample/Nope\"; it is skipped.", g.World.Log.Texts(LogLevel.Error));
        Assert.NotNull(g.World.Find("Box"));
        Assert.True(g.Shown("Canvas/Continue"));
    }
    [Fact]
    public void A_cached_package_the_game_now_refuses_is_dropped_from_the_cache_and_fetched_again_next_time()
    {
        // Shared by all three runs, so that the added template is the sole difference between
        // them.
        void Scene(ContentLibrary c) => BundleScene(c, Entry("p.zip", "\"sample/Box\""));
        using var g = new DownloadGame(Scene);
        g.Server.Serve("p.zip", Zips.Sample());
        Assert.True(g.Host.LoadScene("Bundles"));
        g.Run();
        Assert.Single(g.World.Downloads.Cache!.Entries);

        // A later game holds a template of the same name: the cached copy is refused and not trusted again.
        g.NewRun(c => { Scene(c); c.AddTemplateText("sample/Box", """{ "name": "Ours" }"""); });
        Assert.True(g.Host.LoadScene("Bundles"));
        g.Run();
        Assert.True(g.Shown("Canvas/ErrorPanel"));
        Assert.Contains("would replace the game's template \"sample/Box\"", g.Text("Canvas/ErrorPanel/Message"));
        Assert.Empty(g.World.Downloads.Cache!.Entries);
        // Still one hit: the refused package was the cached copy, and the refusal did not start a
        // second download by itself.
        Assert.Equal(1, g.Server.Hits("p.zip"));

        // Without the clashing template the package is acceptable again, and the second hit shows
        // it came from the server because its cache entry was gone.
        g.NewRun(Scene);
        Assert.True(g.Host.LoadScene("Bundles"));
        g.Run();
        Assert.True(g.Shown("Canvas/Continue"));
        Assert.Equal(2, g.Server.Hits("p.zip"));
    }
}

/// <summary>The shipped Downloads screen, its two sample packages, the extra mission and the training range.</summary>
public class DownloadsSceneTests
{
    [Fact]
    public void Over_http_the_mission_pack_opens_its_scene_which_plays_to_a_result_without_touching_campaign_progress()
    {
        using var g = new DownloadGame();
        SamplePackages.ServeAll(g.Server);
        // Sets up a campaign in progress at level 4 with known values, so that any write by the
        // extra mission would show at the end.
        g.Host.Prefs.SetInt("CurrentLevel", 4);
        g.Host.Prefs.SetString("Level4CompleteStatus", "Null");
        int cashBefore = PrefsManager.getTotalCash();
        Assert.True(g.Host.LoadScene("Downloads"));
        g.Run();

        Assert.True(g.Shown("Canvas/Cards/Mission/Continue"));
        Assert.True(g.Shown("Canvas/Cards/Range/Continue"));
        Assert.False(g.Shown("Canvas/Cards/Mission/Status"));
        Assert.Equal("100%", g.Text("Canvas/Cards/Mission/Percent"));
        Assert.Equal("1/1", g.Text("Canvas/Cards/Range/Count"));
        Assert.Contains("scenes/NightRaid.jsonc", g.Host.LogTexts);
        // The mission card keeps its package loaded because its scene is opened from it later; the
        // range card has let its package go.
        Assert.NotNull(g.World.Content.FindPackage("nightraid"));
        Assert.Null(g.World.Content.FindPackage("rangekit"));

        g.Press("Canvas/Cards/Mission/Continue");
        g.Host.Steps(2);
        Assert.Equal("NightRaid", g.World.Scenes.ActiveSceneName);
        var controller = LevelsController.instence!;
        Assert.Equal("NightRaid", controller.currentLevel!.Object.Name);
        Assert.True(g.Shown("Canvas/Briefing"));
        // Real pixels show that the picture stored inside the package was loaded and not just
        // named.
        Assert.NotNull(g.Object("Canvas/Briefing/Badge").GetComponent<UIImage>()!.picture!.Texture.Pixels);

        g.Press("Canvas/Briefing/Panel/Start");
        g.Host.Steps(3);
        // The waves are cleared in order, with two frames after each for the level to react. 10000
        // damage to a part that is not the head is meant to kill with one hit, and IsDead confirms
        // it for each enemy.
        foreach (var wave in new[] { "Wave1", "Wave2" })
        {
            var enemies = new List<DamageReceiver>();
            controller.currentLevel.Object.Find(wave)!.GetComponentsInChildren(enemies);
            foreach (var e in enemies.Where(e => !e.isFriendly))
            {
                var parts = new List<BodyPart>();
                e.Object.GetComponentsInChildren(parts);
                parts.First(p => !p.isHead).ReceiveHit(10000f, DamageInfo.FromPlayer());
                Assert.True(e.IsDead);
            }
            g.Host.Steps(2);
        }
        g.Host.AdvanceGameTime(2);
        Assert.True(g.Shown("Canvas/Results"));
        Assert.False(g.Shown("Canvas/Results/Panel/Next"));
        // Cash is the one thing the mission may change; the level, its status and its stars must
        // be as they were.
        Assert.True(PrefsManager.getTotalCash() > cashBefore);
        Assert.Equal(4, PrefsManager.getCurrentLevel());
        Assert.Equal("Null", PrefsManager.getLevelCompleteStatus(4));
        Assert.Equal(0, PrefsManager.getLevelsStars(4));

        g.Press("Canvas/Results/Panel/Replay");
        g.Host.Steps(3);
        Assert.Equal("NightRaid", g.World.Scenes.ActiveSceneName);
    }

    [Fact]
    public void The_training_range_creates_the_range_kit_and_a_later_run_takes_both_packages_from_the_cache()
    {
        using var g = new DownloadGame();
        SamplePackages.ServeAll(g.Server);
        Assert.True(g.Host.LoadScene("Downloads"));
        g.Run();
        g.Press("Canvas/Cards/Range/Continue");
        // The first step makes the change to the range scene, and the Run after it serves the
        // loader found there.
        g.Host.Step();
        g.Run();

        Assert.Equal("TrainingRange", g.World.Scenes.ActiveSceneName);
        Assert.NotNull(g.World.Find("FiringLine/Target4"));
        Assert.NotNull(g.World.Find("YardProps/Tower"));
        Assert.False(g.Shown("RangeKit/Strip"));
        Assert.False(g.Shown("RangeKit/Error"));
        Assert.Equal(1, g.Server.Hits("packages/rangekit.zip")); // the range took it from the cache

        var later = g.NewRun();
        Assert.True(later.LoadScene("Downloads"));
        g.Run();
        Assert.True(g.Shown("Canvas/Cards/Mission/Continue"));
        // Two hits over both runs and all three scene loads: one for each package, with everything
        // else read from the cache.
        Assert.Equal(2, g.Server.TotalHits);
        Assert.All(g.World.Downloads.Cache!.Entries, e => Assert.Equal(1, e.Version));
    }
}
