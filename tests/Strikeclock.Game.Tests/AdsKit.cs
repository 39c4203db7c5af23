using System.Text.Json;
using System.Text.Json.Nodes;
using Strikeclock.Engine;

namespace Strikeclock.Game.Tests;

/// <summary>The settings of the consent scene's ad manager and its two networks, as JSON to change before the start.</summary>
internal sealed class AdSettings
{
    public required JsonObject Manager, Primary, Nimbo, Cap;
    /// <summary>Every component of the manager's object, for a test that adds one, and the content it is read with.</summary>
    public required JsonArray Components;
    public required ContentLibrary Content;
    /// <summary>How the primary network answers every ad unit: fill rate, load latency, show failures.</summary>
    public JsonObject PrimaryServing => Primary["serving"]!.AsObject();

    public JsonObject Placement(string id) =>
        Nimbo["placements"]!.AsArray().Select(p => p!.AsObject()).Single(p => (string?)p["placementId"] == id);

    /// <summary>Both Nimbo placements get a video (after their latency) or never do.</summary>
    public AdSettings NimboFill(float video, float rewarded)
    {
        Placement("video")["fillRate"] = video;
        Placement(AdsManager.RewardedPlacement)["fillRate"] = rewarded;
        return this;
    }
}

/// <summary>
/// The real consent scene on a headless host, leading on to a small "Next" scene with the popup service, with
/// quick test settings: no start-up wait, loads in 0.5 s, closes after 1 s, 2 s videos, Nimbo empty unless a
/// test fills it, no frequency cap unless a test sets one.
/// </summary>
internal sealed class AdsGame : IDisposable
{
    public const string Next = "Next";
    public const string PrimaryView = "AdsManager/PrimaryAdNetworkView";
    public const string NimboView = "AdsManager/NimboAdsView";
    public const string Popup = "Canvas/ConsentPopup";

    private const string NextScene = """
        { "objects": [
            { "name": "EventSystem", "components": [ { "type": "EventSystem" } ] },
            { "template": "menus/PopupService", "name": "PopupService" } ] }
        """;

    public HeadlessHost Host { get; }
    private AdsGame(HeadlessHost host) => Host = host;

    /// <summary>Adds the consent scene with test settings, leading on to <paramref name="next"/>.</summary>
    public static void AddConsentScene(ContentLibrary content, string next, Action<AdSettings>? tune = null)
    {
        var scene = JsonNode.Parse(File.ReadAllText(Path.Combine(GameContent.Folder, "scenes", "Consent.jsonc")),
            documentOptions: new JsonDocumentOptions { CommentHandling = JsonCommentHandling.Skip, AllowTrailingCommas = true })!;
        var components = scene["objects"]!.AsArray().Single(o => (string?)o!["name"] == "AdsManager")!["components"]!.AsArray();
        JsonObject Of(string type) => components.Single(c => (string?)c!["type"] == type)!.AsObject();
        var s = new AdSettings
        {
            Manager = Of("AdsManager"), Primary = Of("PrimaryAdNetwork"), Nimbo = Of("NimboAds"), Cap = Of("AdFrequencyCap"),
            Components = components, Content = content,
        };
        s.Manager["nextSceneName"] = next;
        s.Primary["initLatency"] = 0; s.PrimaryServing["loadLatency"] = 0.5; s.Primary["closeAfter"] = 1; s.Primary["videoLength"] = 2;
        s.Primary["seed"] = 7; s.Nimbo["seed"] = 7;
        s.Nimbo["initLatency"] = 0;
        s.Cap["minInterval"] = 0; s.Cap["firstSessionGrace"] = 0; s.Cap["onePerScene"] = false;
        foreach (var p in s.Nimbo["placements"]!.AsArray())
        {
            p!["fillRate"] = 0; p["loadLatency"] = 0.5; p["length"] = 2; p["skipAfter"] = 1; p["showFailureRate"] = 0;
        }
        tune?.Invoke(s);
        content.AddSceneText("Consent", scene.ToJsonString());
    }

    /// <param name="consent">The stored answer, or null for a first start.</param>
    /// <param name="next">The scene after the consent scene: the small test scene, or a real one ("Main").</param>
    /// <param name="earlierSessions">Starts of the game the ad layer has seen before on this data folder.</param>
    public static AdsGame Start(int? consent = null, Action<AdSettings>? tune = null, bool removeAds = false, string? dataFolder = null, string next = Next, int earlierSessions = 0)
    {
        var content = GameContent.Load();
        AddConsentScene(content, next, tune);
        if (next == Next) content.AddSceneText(Next, NextScene);
        content.SetBuildList("Consent", next);
        var host = new HeadlessHost(content, dataFolder: dataFolder);
        if (consent is { } c) host.Prefs.SetInt(AdsManager.ConsentKey, c);
        if (removeAds) host.Prefs.SetInt("removeAd", 1);
        if (earlierSessions > 0) host.Prefs.SetInt(AdFrequencyCap.SessionsKey, earlierSessions);
        var game = new AdsGame(host);
        Assert.True(host.LoadScene("Consent"), string.Join(Environment.NewLine, host.LogTexts));
        game.Frames(1);
        return game;
    }

    /// <summary>A first start answered through the popup's button, then on into the next scene with the ads loaded.</summary>
    public static AdsGame Answered(Action<AdSettings>? tune = null, bool accept = true)
    {
        var game = Start(null, tune);
        game.Press(accept ? Popup + "/Card/Body/AcceptButton" : Popup + "/Card/Body/RefuseButton");
        game.Wait(1.6);
        Assert.Equal(Next, game.World.Scenes.ActiveSceneName);
        return game;
    }

    public void Dispose() => Host.Dispose();

    public World World => Host.World;
    public AdsManager Manager => AdsManager.Instance ?? throw new InvalidOperationException("no ad manager");
    public PrimaryAdNetwork Primary => Manager.Primary;
    public NimboAds Nimbo => Manager.Nimbo;
    public PreferenceStore Prefs => Host.Prefs;

    /// <summary>Runs frames; the primary network's callbacks handed out in them have all run afterwards.</summary>
    public void Frames(int n)
    {
        Host.Steps(n);
        AdsManager.Instance?.Primary.Settle();
    }

    public void Wait(double realSeconds)
    {
        Host.AdvanceRealTime(realSeconds);
        AdsManager.Instance?.Primary.Settle();
    }

    public bool Shown(string path) => World.FindIncludingHidden(path)?.ActiveInHierarchy == true;

    /// <summary>Presses a shown button, then runs a frame.</summary>
    public void Press(string path)
    {
        var button = World.Find(path)?.GetComponent<Button>() ?? throw new Xunit.Sdk.XunitException($"No shown button {path}.");
        button.Press();
        Frames(1);
    }

    public bool FullScreenShown(string view) => Shown(view + "/FullScreen");
    public string Text(string path) => World.FindIncludingHidden(path)!.GetComponent<TextLabel>()!.text;

    /// <summary>Closes the full-screen ad of a network with its close control.</summary>
    public void Close(string view) => Press(view + "/FullScreen/Card/Close");
    public void Skip(string view) => Press(view + "/FullScreen/Card/Skip");

    public IEnumerable<string> Lines(LogLevel level) => Host.LogLines.Where(l => l.Level == level).Select(l => l.Text);
    public int Count(string line) => Host.LogTexts.Count(t => t == line);
    public void ClearLog() => World.Log.ClearCaptured();
}
