/*
 * Subscribes once to the toggle on its own object, then activates one object and deactivates the
 * other at each value change.
 */
using Strikeclock.Engine;

namespace Strikeclock.Game;

/// <summary>Sits on a toggle: on shows <see cref="Menu"/>, off shows <see cref="Panel"/>.</summary>
public class SwitchPanels : Component
{
    public SceneObject? Menu;
    public SceneObject? Panel;

    protected override void OnCreated()
    {
        var toggle = GetComponent<Toggle>();
        if (toggle == null)
        {
            Log.Warning($"SwitchPanels on {Object.Path} has no toggle on its object to follow.");
            return;
        }
        // Neither object is switched here; their initial state stands until the toggle changes.
        toggle.onValueChanged.AddListener(OnToggleClick);
    }

    public void OnToggleClick(bool isActive)
    {
        Menu?.SetActive(isActive);
        Panel?.SetActive(!isActive);
    }
}
