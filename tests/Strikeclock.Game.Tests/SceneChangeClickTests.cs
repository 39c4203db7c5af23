using System.Numerics;
using Strikeclock.Engine;

namespace Strikeclock.Game.Tests;

/// <summary>Clicks on the way out of a screen: a quit stays a quit, and a screen being replaced takes no more presses.</summary>
public class SceneChangeClickTests
{
    private static Vector2 Centre(SceneObject o)
    {
        var r = RectTransform.Of(o).GetWindowRect();
        return new Vector2(r.X + r.Width / 2f, r.Y + r.Height / 2f);
    }

    /// <summary>The main menu's buttons that are on screen and can be pressed, once the menu has settled.</summary>
    private static List<Button> ShownButtons(HeadlessHost host)
    {
        host.Steps(60);
        var events = host.World.FindComponent<EventSystem>()!;
        return host.World.FindComponents<Button>().Where(b =>
        {
            if (!b.IsActiveAndEnabled || !b.IsInteractable()) return false;
            host.Input.MousePosition = Centre(b.Object);
            // Only one whose middle is not covered by something else.
            for (var o = events.ObjectUnderPointer(); o != null; o = o.Parent) if (o == b.Object) return true;
            return false;
        }).ToList();
    }

    [Fact]
    public void After_quit_is_chosen_nothing_loads_any_more()
    {
        using var host = MainMenuHost.Open();
        var menu = host.World.FindComponent<MainUIController>()!;
        menu.OnClickExit();
        menu.OnClickYes();
        Assert.True(host.World.Application.QuitRequested);

        Assert.Null(host.World.Scenes.LoadAsync("Gameplay"));
        Assert.False(host.World.Scenes.Load("Gameplay"));
        host.Steps(5);
        Assert.Equal("Main", host.World.Scenes.ActiveSceneName);
        Assert.Contains("Scene \"Gameplay\" is not loaded: the application is quitting.", host.Lines(LogLevel.Warning));
    }

    [Theory]
    [InlineData(false, 1)]   // a click on a menu button presses it
    [InlineData(true, 0)]    // the same click while the next scene loads (the second click of a double click) does not
    public void A_click_while_the_next_scene_loads_presses_nothing_on_the_old_screen(bool loading, int presses)
    {
        using var host = MainMenuHost.Open();
        var button = ShownButtons(host).First();
        int pressed = 0;
        button.onClick.RemoveAllListeners();
        button.onClick.Connections.Clear();
        button.onClick.AddListener(() => pressed++);
        if (loading) Assert.NotNull(host.World.Scenes.LoadAsync("Gameplay"));
        host.Input.MousePosition = Centre(button.Object);
        host.Input.PressMouse(MouseButton.Left);
        host.Input.ReleaseMouse(MouseButton.Left);
        host.Step();
        Assert.Equal(presses, pressed);
    }
}
