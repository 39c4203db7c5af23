using System.Numerics;
using RL = Raylib_cs.Raylib;

namespace Strikeclock.Engine.Raylib;

/// <summary>The few gamepad calls the desktop needs, with raylib's numbering, so the mapping can run without a window.</summary>
public interface IGamepadDevice
{
    bool IsAvailable(int pad);
    bool IsButtonDown(int pad, int raylibButton);
    float GetAxis(int pad, int raylibAxis);
}

/// <summary>The real pads, through raylib's gamepad API.</summary>
internal sealed class RaylibGamepads : IGamepadDevice
{
    public bool IsAvailable(int pad) => RL.IsGamepadAvailable(pad);
    public bool IsButtonDown(int pad, int raylibButton) => RL.IsGamepadButtonDown(pad, (Raylib_cs.GamepadButton)raylibButton);
    public float GetAxis(int pad, int raylibAxis) => RL.GetGamepadAxisMovement(pad, (Raylib_cs.GamepadAxis)raylibAxis);
}

/// <summary>
/// Reads the first available pad into <see cref="InputState.Gamepad"/>. Start doubles as the back key (pause and
/// resume, as Escape does). While the cursor is free (menus, dialogs) the cross and the left stick move the focus and
/// A presses the focused control (the engine's event system does both), B is the back key, and for what has no
/// focus (a swipe) the right stick steers the pointer and a click of it presses. So every screen can be played with
/// the pad alone.
/// </summary>
public sealed class GamepadSampler
{
    public const int Pads = 4;
    /// <summary>Pointer speed at full stick, in pixels per second.</summary>
    public float pointerSpeed = 900f;
    public float pointerDeadZone = 0.25f;

    private static readonly (Raylib_cs.GamepadButton Ray, GamepadButton Button)[] ButtonMap =
    {
        (Raylib_cs.GamepadButton.RightFaceDown, GamepadButton.A),
        (Raylib_cs.GamepadButton.RightFaceRight, GamepadButton.B),
        (Raylib_cs.GamepadButton.RightFaceLeft, GamepadButton.X),
        (Raylib_cs.GamepadButton.RightFaceUp, GamepadButton.Y),
        (Raylib_cs.GamepadButton.LeftTrigger1, GamepadButton.LeftBumper),
        (Raylib_cs.GamepadButton.RightTrigger1, GamepadButton.RightBumper),
        (Raylib_cs.GamepadButton.MiddleLeft, GamepadButton.Back),
        (Raylib_cs.GamepadButton.MiddleRight, GamepadButton.Start),
        (Raylib_cs.GamepadButton.LeftThumb, GamepadButton.LeftStick),
        (Raylib_cs.GamepadButton.RightThumb, GamepadButton.RightStick),
        (Raylib_cs.GamepadButton.LeftFaceUp, GamepadButton.DpadUp),
        (Raylib_cs.GamepadButton.LeftFaceDown, GamepadButton.DpadDown),
        (Raylib_cs.GamepadButton.LeftFaceLeft, GamepadButton.DpadLeft),
        (Raylib_cs.GamepadButton.LeftFaceRight, GamepadButton.DpadRight),
    };

    private bool _backHeld, _clickHeld;

    /// <summary>raylib's number of a pad button.</summary>
    public static int RaylibButtonOf(GamepadButton b)
    {
        foreach (var (ray, button) in ButtonMap) if (button == b) return (int)ray;
        return -1;
    }

    public static int RaylibAxisOf(GamepadAxis a) => (int)(a switch
    {
        GamepadAxis.LeftX => Raylib_cs.GamepadAxis.LeftX,
        GamepadAxis.LeftY => Raylib_cs.GamepadAxis.LeftY,
        GamepadAxis.RightX => Raylib_cs.GamepadAxis.RightX,
        GamepadAxis.RightY => Raylib_cs.GamepadAxis.RightY,
        GamepadAxis.LeftTrigger => Raylib_cs.GamepadAxis.LeftTrigger,
        _ => Raylib_cs.GamepadAxis.RightTrigger,
    });

    /// <summary>Samples the pads; returns how far the pointer should move this frame (zero while the cursor is captured).</summary>
    public Vector2 Sample(IGamepadDevice device, InputState input, float dt)
    {
        var pad = input.Gamepad;
        int index = -1;
        for (int i = 0; i < Pads && index < 0; i++) if (device.IsAvailable(i)) index = i;
        if (index < 0)
        {
            if (pad.Connected) { pad.Reset(); Release(input); }
            return Vector2.Zero;
        }
        pad.Connected = true;
        foreach (var (ray, button) in ButtonMap) pad.SetButton(button, device.IsButtonDown(index, (int)ray));
        pad.SetAxis(GamepadAxis.LeftX, device.GetAxis(index, (int)Raylib_cs.GamepadAxis.LeftX));
        pad.SetAxis(GamepadAxis.LeftY, device.GetAxis(index, (int)Raylib_cs.GamepadAxis.LeftY));
        pad.SetAxis(GamepadAxis.RightX, device.GetAxis(index, (int)Raylib_cs.GamepadAxis.RightX));
        pad.SetAxis(GamepadAxis.RightY, device.GetAxis(index, (int)Raylib_cs.GamepadAxis.RightY));
        // Triggers rest at -1 and are fully in at 1.
        pad.SetAxis(GamepadAxis.LeftTrigger, (device.GetAxis(index, (int)Raylib_cs.GamepadAxis.LeftTrigger) + 1f) * 0.5f);
        pad.SetAxis(GamepadAxis.RightTrigger, (device.GetAxis(index, (int)Raylib_cs.GamepadAxis.RightTrigger) + 1f) * 0.5f);

        // Start is the back key everywhere, B only in menus (in play it crouches).
        bool back = pad.GetButton(GamepadButton.Start) || (pad.GetButton(GamepadButton.B) && !input.CursorLocked);
        if (back && !_backHeld) input.PressKey(Key.Escape, byPad: true);
        else if (!back && _backHeld) input.ReleaseKey(Key.Escape);
        _backHeld = back;

        if (input.CursorLocked)
        {
            if (_clickHeld) { _clickHeld = false; input.ReleaseMouse(MouseButton.Left); }
            return Vector2.Zero;
        }
        bool click = pad.GetButton(GamepadButton.RightStick);
        if (click && !_clickHeld) input.PressMouse(MouseButton.Left, byPad: true);
        else if (!click && _clickHeld) input.ReleaseMouse(MouseButton.Left);
        _clickHeld = click;

        var steer = Stick.DeadZone(new Vector2(pad.GetAxis(GamepadAxis.RightX), pad.GetAxis(GamepadAxis.RightY)), pointerDeadZone);
        return steer * pointerSpeed * MathF.Max(dt, 0f);
    }

    private void Release(InputState input)
    {
        if (_backHeld) input.ReleaseKey(Key.Escape);
        if (_clickHeld) input.ReleaseMouse(MouseButton.Left);
        _backHeld = _clickHeld = false;
    }
}
