/*
 * Works the controls panel as a player would, with clicks and key presses, and compares the row
 * labels, the status line and the stored preferences. Open builds a small scene around the panel's
 * template and shows it, and the helpers reach a row through its ControlAction. Binding takes two
 * moves: a click on the row's key box starts a wait, and the next key or button is bound, refused
 * or taken as a cancel. Changed bindings are stored under KeyBindings.Prefix, so no such key in
 * the preferences means that the defaults hold.
 */
using Strikeclock.Engine;
using Strikeclock.Shooter;

namespace Strikeclock.Game.Tests;

/// <summary>The controls panel, dropped into a canvas of its own as any settings screen would host it.</summary>
public class KeyBindingsPanelTests
{
    /// <summary>
    /// The template is given the name Controls, on which the object paths in the helpers and tests
    /// depend.
    /// </summary>
    private const string Scene = """
        { "objects": [
          { "name": "EventSystem", "components": [ { "type": "EventSystem" } ] },
          { "name": "Canvas", "components": [ { "type": "Canvas", "referenceWidth": 1280, "referenceHeight": 720, "matchWidthOrHeight": 0.5 } ],
            "children": [ { "template": "menus/KeyBindings", "name": "Controls" } ] } ] }
        """;

    /// <summary>
    /// Returns a fresh host with the panel already shown; the caller disposes it. The scene is
    /// added to the real content, so the template comes from the shipped files.
    /// </summary>
    private static HeadlessHost Open()
    {
        var content = GameContent.Load();
        content.AddSceneText("Settings", Scene);
        var host = new HeadlessHost(content);
        Assert.True(host.LoadScene("Settings"), string.Join(Environment.NewLine, host.LogTexts));
        host.World.FindComponent<KeyBindingsPanel>(includeHidden: true)!.Show();
        host.Step();
        return host;
    }

    /// <summary>
    /// A row is named "Row" plus the enum member, so Jump's box is
    /// Canvas/Controls/Panel/Rows/RowJump/Key. Renaming a member means renaming its row in the
    /// template.
    /// </summary>
    private static void ClickKeyOf(HeadlessHost host, ControlAction a) => host.Click($"Canvas/Controls/Panel/Rows/Row{a}/Key");

    private static KeyBindingsPanel Panel(HeadlessHost host) => host.World.FindComponent<KeyBindingsPanel>(includeHidden: true)!;

    private static string KeyText(HeadlessHost host, ControlAction a) => host.Text($"Canvas/Controls/Panel/Rows/Row{a}/Key/Label");

    [Fact]
    public void Every_action_shows_its_key_and_a_click_then_a_key_press_binds_it_where_the_controls_read_it()
    {
        using var host = Open();
        Assert.All(KeyBindings.Actions, a => Assert.Equal(KeyBindings.Display(KeyBindings.Default(a)), KeyText(host, a)));
        Assert.Equal("SPACE", KeyText(host, ControlAction.Jump));

        ClickKeyOf(host, ControlAction.Jump);
        Assert.Equal("...", KeyText(host, ControlAction.Jump));
        host.TapKey(Key.V);
        host.Step();
        Assert.Equal("V", KeyText(host, ControlAction.Jump));
        Assert.Equal("V", KeyBindings.Get(host.Prefs, ControlAction.Jump));
        Assert.Equal("JUMP: V.", host.Text("Canvas/Controls/Panel/Status"));

        // The right mouse button on another action: aim had it, so aim takes that action's old key.
        ClickKeyOf(host, ControlAction.Reload);
        // The button stays down through one step so that the panel sees it. A conflict is settled
        // by a swap: the two actions do not share the button, and neither is left without a key.
        host.Input.PressMouse(MouseButton.Right);
        host.Step();
        host.Input.ReleaseMouse(MouseButton.Right);
        Assert.Equal("RIGHT MOUSE", KeyText(host, ControlAction.Reload));
        Assert.Equal("R", KeyText(host, ControlAction.Aim));
        Assert.Equal("RELOAD: RIGHT MOUSE. AIM DOWN SIGHTS moves to R.", host.Text("Canvas/Controls/Panel/Status"));
    }

    [Fact]
    public void While_a_key_is_awaited_a_click_on_another_control_is_that_controls_and_binds_nothing()
    {
        using var host = Open();
        ClickKeyOf(host, ControlAction.Grenade);
        Assert.Equal(ControlAction.Grenade, Panel(host).WaitingFor);
        // Another row: the wait moves there.
        ClickKeyOf(host, ControlAction.Jump);
        Assert.Equal(ControlAction.Jump, Panel(host).WaitingFor);
        // Moving the wait puts the first row's text back from the dots to its key.
        Assert.Equal("G", KeyText(host, ControlAction.Grenade));
        // Back: the panel closes with every key as it was.
        host.Click("Canvas/Controls/Panel/Back");
        Assert.False(host.Get("Canvas/Controls").ActiveSelf);
        Assert.DoesNotContain(host.Prefs.Keys, k => k.StartsWith(KeyBindings.Prefix, StringComparison.Ordinal));
        // "Mouse0" is the stored form of what the panel shows as LEFT MOUSE. Fire still has it, so
        // none of the clicks above was taken for a binding.
        Assert.Equal("Mouse0", KeyBindings.Get(host.Prefs, ControlAction.Fire));
    }

    [Fact]
    public void The_left_button_on_the_awaited_box_binds_it_once_and_says_which_action_gave_it_up()
    {
        using var host = Open();
        ClickKeyOf(host, ControlAction.Grenade);
        // The first click started the wait; this one lands on the awaited box itself and so counts
        // as the input to bind, unlike a click on another control.
        ClickKeyOf(host, ControlAction.Grenade);
        Assert.Null(Panel(host).WaitingFor);            // the binding click does not start a new wait
        Assert.Equal("LEFT MOUSE", KeyText(host, ControlAction.Grenade));
        Assert.Equal("G", KeyText(host, ControlAction.Fire));
        Assert.Equal("GRENADE (HOLD, RELEASE): LEFT MOUSE. FIRE moves to G.", host.Text("Canvas/Controls/Panel/Status"));

        // A quick tap (press and release between two frames) on the box binds the same way.
        ClickKeyOf(host, ControlAction.Fire);
        host.Input.PressMouse(MouseButton.Left);
        host.Input.ReleaseMouse(MouseButton.Left);
        host.Step();
        // One more frame gives the finished click a chance to start a new wait, which the null
        // check below rules out. The swap has also run backwards: Fire has the left button again
        // and Grenade has G.
        host.Step();
        Assert.Null(Panel(host).WaitingFor);
        Assert.Equal("LEFT MOUSE", KeyText(host, ControlAction.Fire));
        Assert.Equal("G", KeyText(host, ControlAction.Grenade));
    }

    [Fact]
    public void Escape_keeps_the_old_key_a_refused_key_says_why_and_reset_brings_back_every_default()
    {
        using var host = Open();
        ClickKeyOf(host, ControlAction.Grenade);
        // Escape cancels the wait and is not bound itself; the status line goes back to the hint.
        host.TapKey(Key.Escape);
        host.Step();
        Assert.Equal("G", KeyText(host, ControlAction.Grenade));
        Assert.Equal(KeyBindingsPanel.Hint, host.Text("Canvas/Controls/Panel/Status"));

        ClickKeyOf(host, ControlAction.Grenade);
        // A refused key ends with the reason in the status line and the old binding in place.
        host.TapKey(Key.Alpha3);
        host.Step();
        Assert.Equal("The number keys pick guns.", host.Text("Canvas/Controls/Panel/Status"));
        Assert.Equal("G", KeyText(host, ControlAction.Grenade));

        // Sprint is changed first so that Reset has a stored binding to undo.
        ClickKeyOf(host, ControlAction.Sprint);
        host.TapKey(Key.Z);
        host.Step();
        Assert.Equal("Z", KeyText(host, ControlAction.Sprint));
        host.Press("Canvas/Controls/Panel/Reset");
        Assert.Equal("LEFT SHIFT", KeyText(host, ControlAction.Sprint));
        // Reset removes the stored bindings and does not write the defaults in their place.
        Assert.DoesNotContain(host.Prefs.Keys, k => k.StartsWith(KeyBindings.Prefix, StringComparison.Ordinal));

        host.Press("Canvas/Controls/Panel/Back");
        Assert.False(host.Get("Canvas/Controls").ActiveSelf);
    }
}
