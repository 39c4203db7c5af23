using Strikeclock.Engine;
using Strikeclock.Shooter;

namespace Strikeclock.Game;

/// <summary>
/// Chooses between the touch layout and the keyboard and mouse. The layout is on when the device reports touches or
/// when the player switched it on in the settings (stored "TouchLayout" = 1).
///
/// The two sources never write in the same frame. With the layout on: the layout is shown, the touch bridge is
/// enabled, the keyboard and mouse controls are off, the camera look takes its turn from the look panel (pointer
/// mode), and the mouse plays the layout as finger 0 with the cursor free. With it off, all of that is reversed.
/// Each switch also clears the holds and axes the old source left behind, so nothing stays pressed.
/// </summary>
public class TouchLayoutSwitch : Component
{
    public const string TouchLayoutKey = "TouchLayout";

    /// <summary>The stick, the buttons and the look panel.</summary>
    public SceneObject? layout;
    public MobleInputController? bridge;
    public ShooterInput? input;
    /// <summary>Found in the scene when not set.</summary>
    public DesktopControls? desktopControls;
    /// <summary>Found in the scene when not set.</summary>
    public CameraLook? cameraLook;

    private bool _applied, _hasApplied;

    public bool IsOn => _hasApplied && _applied;

    /// <summary>Whether the touch layout should show in this world now.</summary>
    public static bool IsWanted(World world) => world.Input.TouchSupported || world.Prefs.GetInt(TouchLayoutKey, 0) == 1;

    /// <summary>Stores the player's choice (saved at once) and applies it to the scene's switch, when it has one.</summary>
    public static void Choose(World world, bool on, TouchLayoutSwitch? known = null)
    {
        world.Prefs.SetInt(TouchLayoutKey, on ? 1 : 0);
        world.Prefs.Save();
        (known ?? world.FindComponent<TouchLayoutSwitch>(includeHidden: true))?.Refresh();
    }

    protected override void OnCreated() => Resolve();

    private void Resolve()
    {
        bridge ??= GetComponent<MobleInputController>();
        input ??= bridge?.input;
        desktopControls ??= World.FindComponent<DesktopControls>(includeHidden: true);
        cameraLook ??= World.FindComponent<CameraLook>(includeHidden: true);
    }

    protected override void OnEnabled() => Refresh();

    protected override void OnDisabled()
    {
        _hasApplied = false;
        Input.MouseActsAsFinger = false;
    }

    protected override void OnFrame()
    {
        Refresh();
        // The layout steps back while a dialog is up, so its buttons neither show through nor take the dialog's presses.
        bool shown = IsOn && !Input.ModalOpen;
        if (layout != null && layout.ActiveSelf != shown)
        {
            layout.SetActive(shown);
            if (!shown) input?.Clear();
        }
    }

    protected override void OnLateFrame()
    {
        // Nothing may capture the cursor while the mouse plays the layout.
        if (IsOn) Input.CursorLocked = false;
    }

    /// <summary>Applies the wanted mode now if it changed (the settings toggle calls this at once).</summary>
    public void Refresh()
    {
        bool want = IsWanted(World);
        if (_hasApplied && want == _applied) return;
        Apply(want);
    }

    private void Apply(bool on)
    {
        Resolve();
        _applied = on;
        _hasApplied = true;
        input?.Clear();
        layout?.SetActive(on && !Input.ModalOpen);
        if (bridge != null) bridge.Enabled = on;
        if (desktopControls != null) desktopControls.active = !on;
        if (cameraLook != null)
        {
            cameraLook.pointerMode = on;
            cameraLook.pointerX = cameraLook.pointerY = 0f;
            if (!on) cameraLook.SetLookEnabled(true);
        }
        Input.MouseActsAsFinger = on;
        if (on) Input.CursorLocked = false;
    }
}
