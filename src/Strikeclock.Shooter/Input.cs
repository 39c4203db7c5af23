using Strikeclock.Engine;

namespace Strikeclock.Shooter;

/// <summary>
/// The controls the player step reads each frame. Written by <see cref="DesktopControls"/> on the desktop and by the
/// touch bridge on touch devices. Holds stay until released; presses are consumed by the frame that reads them.
/// </summary>
public sealed class ShooterInput : Component
{
    public bool fireHold, reloadPress, jumpPress, crouchHold, sprintHold, zoomHold, grenadeHold, selectGrenadePress;
    public float moveX, moveY, lookX, lookY;
    /// <summary>Weapon slot asked for by a number key this frame; -1 for none.</summary>
    public int weaponSlotPress = -1;
}

/// <summary>Keyboard and mouse into <see cref="ShooterInput"/>. Switch it off (<see cref="active"/>) where the touch bridge drives the input.</summary>
public sealed class DesktopControls : Component
{
    public ShooterInput? input;
    public bool active = true;
    /// <summary>Look units per pixel of mouse movement.</summary>
    public float mouseScale = 0.04f;
    public bool invertY;
    public bool lockCursor = true;

    protected override void OnCreated() => input ??= GetComponent<ShooterInput>();

    protected override void OnFrame()
    {
        if (!active || input == null) return;
    }
}
