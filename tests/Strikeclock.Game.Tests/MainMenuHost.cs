using Strikeclock.Engine;

namespace Strikeclock.Game.Tests;

/// <summary>A headless host on the real content with the main menu scene loaded and one frame run.</summary>
internal static class MainMenuHost
{
    public const string Gameplay = """{ "objects": [ { "name": "Mission", "components": [] } ] }""";

    /// <param name="sheetService">The sheet service the catalogue asks; null holds the catalogue back, so that a menu
    /// test never reaches whatever runs on this machine's port.</param>
    /// <param name="content">Content of the test's own, its mission scene and build list as they are; null for the real
    /// content with a stand-in mission scene.</param>
    public static HeadlessHost Open(IWallClock? clock = null, string? dataFolder = null, bool step = true, string? sheetService = null, bool isEditor = false,
        ContentLibrary? content = null)
    {
        if (content == null)
        {
            content = GameContent.Load();
            // A stand-in mission scene: the menu only needs something to load.
            content.AddSceneText("Gameplay", Gameplay);
            content.SetBuildList("Start", "Main", "Gameplay");
        }
        var host = new HeadlessHost(content, dataFolder: dataFolder, wallClock: clock, isEditor: isEditor);
        Assert.True(host.LoadScene("Main"), string.Join(Environment.NewLine, host.LogTexts));
        var catalogue = host.World.FindIncludingHidden("MoreGames");
        if (sheetService == null) catalogue?.SetActive(false);
        else if (catalogue?.GetComponent<RemoteSheetConnector>() is { } connector) connector.webServiceUrl = sheetService;
        if (step) host.Step();
        return host;
    }

    /// <summary>The real mission scene, started, paused, with the pause popup's settings open.</summary>
    public static HeadlessHost MissionSettings(string? dataFolder = null)
    {
        var host = new HeadlessHost(GameContent.Load(), dataFolder: dataFolder);
        Assert.True(host.LoadScene("Gameplay"), string.Join(Environment.NewLine, host.LogTexts));
        host.Steps(2);
        host.Press("Canvas/Briefing/Panel/Start");
        host.Steps(2);
        host.TapKey(Key.Escape);
        host.Step();
        host.Press("Canvas/Pause/Panel/SettingsButton");
        return host;
    }

    public static SceneObject Get(this HeadlessHost host, string path) =>
        host.World.FindIncludingHidden(path) ?? throw new Xunit.Sdk.XunitException($"No object {path}.");

    public static void Press(this HeadlessHost host, string path)
    {
        var button = host.World.Find(path)?.GetComponent<Button>() ?? throw new Xunit.Sdk.XunitException($"No shown button {path}.");
        button.Press();
        host.Step();
    }

    /// <summary>A real click of the left button at the middle of the widget: what is on top there gets it.</summary>
    public static void Click(this HeadlessHost host, string path, MouseButton button = MouseButton.Left)
    {
        var r = RectTransform.Of(host.Get(path)).GetWindowRect();
        host.Input.MousePosition = new System.Numerics.Vector2(r.X + r.Width / 2f, r.Y + r.Height / 2f);
        host.Input.PressMouse(button);
        host.Step();
        host.Input.ReleaseMouse(button);
        host.Step();
    }

    public static string Text(this HeadlessHost host, string path) => host.Get(path).GetComponent<TextLabel>()!.text;

    public static IEnumerable<string> Lines(this HeadlessHost host, LogLevel level) =>
        host.LogLines.Where(l => l.Level == level).Select(l => l.Text);
}

/// <summary>A data folder that outlives one host, for restarts.</summary>
internal sealed class DataFolder : IDisposable
{
    public string Path { get; } = System.IO.Path.Combine(System.IO.Path.GetTempPath(), "strikeclock-test-" + Guid.NewGuid().ToString("N"));
    public DataFolder() => Directory.CreateDirectory(Path);
    public void Dispose() { try { Directory.Delete(Path, true); } catch (IOException) { } }
}
