using System.Numerics;
using Strikeclock.Engine;

namespace Strikeclock.Game.Tests;

/// <summary>
/// A headless menu with the catalogue: the more-games panel (shown or not) on a 1280x720 canvas and the long-lived
/// catalogue with its connector aimed at <c>address</c>. Scene "Menu" can be loaded again; "Elsewhere" is empty.
/// </summary>
internal sealed class CatalogueRig : IDisposable
{
    public const string Panel = "Canvas/CataloguePanel";
    public const string PagerPath = Panel + "/Card/Body/Pager";
    /// <summary>The pager window's centre on screen (pixels, origin bottom left).</summary>
    public static readonly Vector2 PagerCentre = new(640, 402);

    public CatalogueRig(string address, bool panelShown = true, float frameTime = 0.25f, DataFolder? folder = null, Action<PreferenceStore>? stored = null,
        string? sheetPassword = null)
    {
        var content = GameContent.Load();
        content.AddSceneText("Menu", MenuScene(address, panelShown, sheetPassword ?? SheetServiceRig.Phrase));
        content.AddSceneText("Elsewhere", """{ "objects": [ { "name": "Nothing" } ] }""");
        Host = new HeadlessHost(content, dataFolder: folder?.Path) { FrameTime = frameTime };
        stored?.Invoke(Host.Prefs);
        Assert.True(Host.LoadScene("Menu"), string.Join("\n", Host.LogTexts));
        Host.Step();
    }

    public static string MenuScene(string address, bool panelShown, string password) => $$"""
        { "objects": [
          { "name": "EventSystem", "components": [ { "type": "EventSystem" } ] },
          { "name": "Canvas", "components": [ { "type": "Canvas", "referenceWidth": 1280, "referenceHeight": 720 } ],
            "children": [ { "template": "promo/CataloguePanel", "name": "CataloguePanel", "active": {{(panelShown ? "true" : "false")}} } ] },
          { "template": "promo/MoreGames", "name": "MoreGames",
            "set": { "RemoteSheetConnector.webServiceUrl": "{{address}}", "RemoteSheetConnector.password": "{{password}}" } }
        ] }
        """;

    public HeadlessHost Host { get; }
    public World World => Host.World;
    public MoreGamesPager Pager => World.FindIncludingHidden(PagerPath)!.GetComponent<MoreGamesPager>()!;
    public PagerLoader Loader => World.FindIncludingHidden(Panel)!.GetComponent<PagerLoader>()!;
    public RectTransform Content => Pager._container!;
    public RemoteSheetConnector? Connector => MoreGame.Live?.GetComponent<RemoteSheetConnector>();
    public UIImage Page(int i) => World.FindIncludingHidden($"{PagerPath}/Content/Page{i + 1}")!.GetComponent<UIImage>()!;
    public IEnumerable<string> Lines(LogLevel level) => Host.LogLines.Where(l => l.Level == level).Select(l => l.Text);
    public List<string> Opened => World.Application.OpenedAddresses;

    /// <summary>Steps frames while the retrieval or any download runs, each real transfer finishing before the frame that sees it.</summary>
    public void Settle(int maxFrames = 200)
    {
        for (int i = 0; i < maxFrames && (Connector is { IsRetrieving: true } || World.Downloads.Active.Count > 0); i++)
        {
            World.Downloads.WaitForTransfers(TimeSpan.FromSeconds(20));
            Host.Step();
        }
        Host.Step();
    }

    /// <summary>
    /// A finger on the pager: it moves 10 pixels left to start the drag, then <paramref name="distance"/> further
    /// (positive is to the left) in <paramref name="frames"/> equal steps, and lifts.
    /// </summary>
    public void Swipe(float distance, int frames, float startX = 640)
    {
        var at = new Vector2(startX, PagerCentre.Y);
        Host.Touch(0, TouchPhase.Began, at);
        Host.Step();
        at.X -= 10;
        Host.Touch(0, TouchPhase.Moved, at);
        Host.Step();
        for (int i = 0; i < frames; i++)
        {
            at.X -= distance / frames;
            Host.Touch(0, TouchPhase.Moved, at);
            Host.Step();
        }
        Host.Touch(0, TouchPhase.Ended, at);
        Host.Step();
        Host.Input.ClearTouches();
    }

    /// <summary>Taps a screen point (press and lift without moving).</summary>
    public void Tap(Vector2 at)
    {
        Host.Touch(0, TouchPhase.Began, at);
        Host.Step();
        Host.Touch(0, TouchPhase.Ended, at);
        Host.Step();
        Host.Input.ClearTouches();
    }

    /// <summary>Frames until the pager's glide has ended (at most 10 s of game time).</summary>
    public void Glide()
    {
        for (int i = 0; i < 600 && Pager._lerp; i++) Host.Step();
    }

    public void Dispose() => Host.Dispose();
}
