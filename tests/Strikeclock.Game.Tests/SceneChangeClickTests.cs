using System.Numerics;
using Strikeclock.Engine;

namespace Strikeclock.Game.Tests;

/// <summary>Clicks on the way out of a screen: a quit stays a quit, and a screen being replaced takes no more presses.</summary>
public class SceneChangeClickTests
{
    private static Vector2 Centre(HeadlessHost host, string path)
    {
        var r = RectTransform.Of(host.Get(path)).GetWindowRect();
        return new Vector2(r.X + r.Width / 2f, r.Y + r.Height / 2f);
    }

    /// <summary>Press in one frame, release in the next, as a quick real click arrives.</summary>
    private static void Click(HeadlessHost host, Vector2 at)
    {
        host.Input.MousePosition = at;
        host.Input.PressMouse(MouseButton.Left);
        host.Step();
        host.Input.ReleaseMouse(MouseButton.Left);
        host.Step();
    }

    [Fact]
    public void After_quit_is_chosen_a_late_click_on_play_opens_nothing()
    {
        using var host = MainMenuHost.Open();
        host.Steps(40);                                   // the menu has slid in
        var play = Centre(host, "Canvas/Menu/Buttons/PlayButton");
        Click(host, Centre(host, "Canvas/Menu/Buttons/QuitButton"));
        Assert.True(host.Get("Canvas/QuitDialog").ActiveSelf);
        Click(host, Centre(host, "Canvas/QuitDialog/Card/Body/QuitButton"));
        Assert.True(host.World.Application.QuitRequested);

        Click(host, play);
        host.World.FindComponent<MainMenuPlaceholder>()!.OnClickPlay();
        host.Steps(5);
        Assert.Equal("Main", host.World.Scenes.ActiveSceneName);
        Assert.Contains("Scene \"Gameplay\" is not loaded: the application is quitting.", host.Lines(LogLevel.Warning));
    }

    [Fact]
    public void A_click_while_the_next_scene_loads_presses_nothing_on_the_old_screen()
    {
        using var host = MainMenuHost.Open();
        host.Steps(40);
        var quit = Centre(host, "Canvas/Menu/Buttons/QuitButton");
        host.World.FindComponent<MainMenuPlaceholder>()!.OnClickPlay();
        Assert.True(host.World.Scenes.IsChanging);
        // The second click of a double click lands while the mission is still loading.
        host.Input.MousePosition = quit;
        host.Input.PressMouse(MouseButton.Left);
        host.Input.ReleaseMouse(MouseButton.Left);
        host.Step();
        Assert.False(host.Get("Canvas/QuitDialog").ActiveSelf);
        host.Steps(3);
        Assert.Equal("Gameplay", host.World.Scenes.ActiveSceneName);
        Assert.False(host.World.Application.QuitRequested);
    }
}
