/*
 * Opens the main menu and then a mission in headless hosts, and compares the help texts on screen
 * with the bindings held in the preferences. The menu notes are read before and after a rebind,
 * with one frame stepped in between so that the texts can follow. The mission uses its own host
 * and preferences, and its key is rebound before the scene loads.
 */
using Strikeclock.Engine;
using Strikeclock.Shooter;

namespace Strikeclock.Game.Tests;

/// <summary>The help texts that name keys say the keys the player has bound.</summary>
public class KeyHintTests
{
    private const string Notes = "Canvas/Menu/NotesCard/Controls/";

    [Fact]
    public void The_field_notes_and_the_briefing_name_the_keys_as_they_are_bound()
    {
        using (var host = MainMenuHost.Open())
        {
            host.World.Find("Canvas/Menu/NotesCard/ControlsToggle")!.GetComponent<Toggle>()!.Press();
            host.Step();
            Assert.Equal("W A S D   move", host.Text(Notes + "Move"));
            Assert.Equal("LEFT MOUSE   fire", host.Text(Notes + "Fire"));
            Assert.Equal("R   reload", host.Text(Notes + "Reload"));
            Assert.Equal("G   grenade", host.Text(Notes + "Grenade"));

            // Rebound while the notes are on show: they follow at once.
            Assert.True(KeyBindings.TrySet(host.Prefs, ControlAction.Reload, "T", out _));
            // Mouse0 still belongs to fire here, so the two actions swap keys: grenade takes the
            // mouse button and fire gets G.
            Assert.True(KeyBindings.TrySet(host.Prefs, ControlAction.Grenade, "Mouse0", out _));
            host.Step();
            Assert.Equal("T   reload", host.Text(Notes + "Reload"));
            Assert.Equal("LEFT MOUSE   grenade", host.Text(Notes + "Grenade"));
            Assert.Equal("G   fire", host.Text(Notes + "Fire"));
        }

        using var mission = new HeadlessHost(GameContent.Load());
        Assert.True(KeyBindings.TrySet(mission.Prefs, ControlAction.Reload, "T", out _));
        Assert.True(mission.LoadScene("Gameplay"));
        mission.Steps(2);
        Assert.Equal("LEFT MOUSE fire    RIGHT MOUSE aim    T reload    G grenade    ESC pause", mission.Text("Canvas/Briefing/Panel/Keys"));
    }
}
