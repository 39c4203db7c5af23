/*
 * Follows two notices from Post to closing in a headless host with two empty scenes. Posting only
 * queues them; a Step puts the first on screen, and closing it brings up the next. The test closes
 * one by its button and one by the Enter key.
 */
using Strikeclock.Engine;

namespace Strikeclock.Engine.Tests;

public class PlayerNoticeTests
{
    private const string Scene = """{ "objects": [ { "name": "Thing", "components": [] } ] }""";

    /// <summary>
    /// Looks the button up anew at each call, and fails the test with a clear message when no
    /// notice is shown.
    /// </summary>
    private static Button Ok(HeadlessHost host) =>
        host.World.Find(PlayerNotices.ObjectName + "/Dim/Card/Body/OkButton")?.GetComponent<Button>()
        ?? throw new Xunit.Sdk.XunitException("No notice on screen.");

    [Fact]
    public void Notices_show_one_at_a_time_over_any_scene_and_go_when_closed()
    {
        var content = new ContentLibrary(new Log(null, false));
        content.AddSceneText("A", Scene);
        content.AddSceneText("B", Scene);
        content.SetBuildList("A", "B");
        using var host = new HeadlessHost(content);
        Assert.True(host.LoadScene("A"));
        var notices = host.World.Notices;
        notices.Post("Progress restored", "first");
        notices.Post("Progress not saved", "second");
        Assert.Null(host.World.Find(PlayerNotices.ObjectName));

        host.Step();
        Assert.Equal("first", notices.Showing?.Text);
        Assert.True(host.Input.ModalOpen);   // first-person controls let the cursor go
        var texts = host.World.Find(PlayerNotices.ObjectName + "/Dim/Card/Body")!.GetComponentInChildren<TextLabel>();
        Assert.Equal("Progress restored", texts!.text);

        // It stays through a scene change.
        host.World.Scenes.Load("B");
        host.Step();
        Assert.Equal("B", host.World.Scenes.ActiveSceneName);
        Ok(host).Press();
        // The second notice takes over within the press itself, with no Step between.
        Assert.Equal("second", notices.Showing?.Text);
        host.TapKey(Key.Enter);
        host.Step();
        host.Step();
        Assert.Null(notices.Showing);
        Assert.Null(host.World.Find(PlayerNotices.ObjectName));
        Assert.False(host.Input.ModalOpen);
        // Posted still counts both notices after they are closed.
        Assert.Equal(2, notices.Posted.Count);
    }
}
