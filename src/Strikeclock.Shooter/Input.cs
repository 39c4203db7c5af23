using Strikeclock.Engine;

namespace Strikeclock.Shooter;

/// <summary>
/// The controls the player reads each frame. Written by <see cref="DesktopControls"/> on the desktop and by the
/// touch bridge on touch devices. Holds last until released. The player acts on the moment a press turns on
/// (jump, reload, next grenade), so a press held for a few frames counts once.
/// Look values are a turn for this frame (the camera look multiplies them by its sensitivity, in degrees).
/// </summary>
public sealed class ShooterInput : Component
{
    public bool fireHold, reloadPress, jumpPress, crouchHold, sprintHold, zoomHold, grenadeHold, selectGrenadePress;
    public float moveX, moveY, lookX, lookY;
    /// <summary>Weapon slot asked for this frame (number keys); -1 for none.</summary>
    public int weaponSlotPress = -1;
    /// <summary>Next (+1) or previous (-1) weapon this frame (mouse wheel); 0 for none.</summary>
    public int weaponCycle;

    /// <summary>Lets go of everything (the game calls it when it takes the controls away).</summary>
    public void Clear()
    {
        fireHold = reloadPress = jumpPress = crouchHold = sprintHold = zoomHold = grenadeHold = selectGrenadePress = false;
        moveX = moveY = lookX = lookY = 0f;
        weaponSlotPress = -1;
        weaponCycle = 0;
    }
}

/// <summary>
/// Keyboard, mouse and gamepad into <see cref="ShooterInput"/>, every frame: WASD or arrows to move, mouse to look,
/// left button fire, right button zoom, R reload, Space jump, C or Ctrl crouch, Shift sprint, G held and released to
/// throw a grenade, Q for the next grenade type, number keys and the wheel for weapons. Gamepads arrive as the axes
/// "MoveX", "MoveY", "LookX", "LookY", "Fire" and "Zoom". Switch it off (<see cref="active"/> false) where the
/// touch bridge writes the input instead.
/// </summary>
public sealed class DesktopControls : Component
{
    public ShooterInput? input;
    public bool active = true;
    /// <summary>Look units per pixel of mouse movement.</summary>
    public float mouseScale = 0.04f;
    /// <summary>Look units per second at full gamepad stick.</summary>
    public float stickScale = 110f;
    public bool invertY;
    /// <summary>Captures the cursor while the game runs; it is let go while time is frozen (briefing, pause, results).</summary>
    public bool lockCursor = true;

    private bool _fireArmed, _wasLive;
    private int _settleFrames = 2;

    protected override void OnCreated() => input ??= GetComponent<ShooterInput>() ?? Object.GetComponentInParent<ShooterInput>();

    protected override void OnDisabled()
    {
        if (lockCursor) World.Input.CursorLocked = false;
    }

    protected override void OnFrame()
    {
        if (!active || input == null) return;
        var k = Input;
        var i = input;
        bool running = Time.Scale > 0f && !k.MenuOpen;
        if (lockCursor) k.CursorLocked = running;
        bool live = running && (!lockCursor || k.CursorLocked);
        // Capturing the cursor moves it to the window's middle; that jump is not a look.
        if (live && !_wasLive) _settleFrames = 2;
        _wasLive = live;

        float mx = Axis(k, Key.D, Key.Right) - Axis(k, Key.A, Key.Left) + k.GetAxis("MoveX");
        float my = Axis(k, Key.W, Key.Up) - Axis(k, Key.S, Key.Down) + k.GetAxis("MoveY");
        i.moveX = Math.Clamp(mx, -1f, 1f);
        i.moveY = Math.Clamp(my, -1f, 1f);

        float lx = 0f, ly = 0f;
        if (live && _settleFrames > 0) _settleFrames--;
        else if (live)
        {
            var md = k.MouseDelta;
            lx = md.X * mouseScale + k.GetAxis("LookX") * stickScale * Time.UnscaledDelta;
            ly = -md.Y * mouseScale + k.GetAxis("LookY") * stickScale * Time.UnscaledDelta;
            if (invertY) ly = -ly;
        }
        i.lookX = lx;
        i.lookY = ly;

        // A click that unfreezes the game (a start or resume button) is not a shot: fire needs a fresh press.
        bool fireDown = k.GetMouseButton(MouseButton.Left) || k.GetAxis("Fire") > 0.5f;
        if (!fireDown) _fireArmed = false;
        else if (live && (k.GetMouseButtonDown(MouseButton.Left) || k.GetAxis("Fire") > 0.5f)) _fireArmed = true;
        i.fireHold = fireDown && _fireArmed && live;
        i.zoomHold = live && (k.GetMouseButton(MouseButton.Right) || k.GetAxis("Zoom") > 0.5f);

        i.reloadPress = k.GetKey(Key.R);
        i.jumpPress = k.GetKey(Key.Space);
        i.crouchHold = k.GetKey(Key.C) || k.GetKey(Key.LeftControl) || k.GetKey(Key.RightControl);
        i.sprintHold = k.GetKey(Key.LeftShift) || k.GetKey(Key.RightShift);
        i.grenadeHold = k.GetKey(Key.G);
        i.selectGrenadePress = k.GetKey(Key.Q);

        int slot = -1;
        for (int n = 0; n <= 9; n++)
            if (k.GetKeyDown(Key.Alpha0 + n)) slot = n;
        i.weaponSlotPress = slot;
        i.weaponCycle = k.MouseWheel > 0f ? -1 : k.MouseWheel < 0f ? 1 : 0;
    }

    private static float Axis(InputState k, Key a, Key b) => k.GetKey(a) || k.GetKey(b) ? 1f : 0f;
}
