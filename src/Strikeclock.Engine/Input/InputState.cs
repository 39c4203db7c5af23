using System.Numerics;

namespace Strikeclock.Engine;

public enum TouchPhase { Began, Moved, Stationary, Ended, Cancelled }

/// <summary>One finger on the screen. Positions are in screen pixels, origin at the bottom left (as touch screens report).</summary>
public struct Touch
{
    public int FingerId;
    public TouchPhase Phase;
    public Vector2 Position;
    /// <summary>Movement in pixels since the last change.</summary>
    public Vector2 DeltaPosition;
    /// <summary>Seconds since the last change.</summary>
    public float DeltaTime;
}

public enum Key
{
    None, A, B, C, D, E, F, G, H, I, J, K, L, M, N, O, P, Q, R, S, T, U, V, W, X, Y, Z,
    Alpha0, Alpha1, Alpha2, Alpha3, Alpha4, Alpha5, Alpha6, Alpha7, Alpha8, Alpha9,
    Space, Enter, Escape, Tab, Backspace, LeftShift, RightShift, LeftControl, RightControl, LeftAlt, RightAlt,
    Up, Down, Left, Right, F1, F2, F3, F4, F5, F6, F7, F8, F9, F10, F11, F12,
}

public enum MouseButton { Left = 0, Right = 1, Middle = 2 }

/// <summary>Buttons of a gamepad in the common layout (A at the bottom of the face buttons).</summary>
public enum GamepadButton { A, B, X, Y, LeftBumper, RightBumper, Back, Start, LeftStick, RightStick, DpadUp, DpadDown, DpadLeft, DpadRight }

/// <summary>Sticks from -1 to 1 (y down, as pads report), triggers from 0 (released) to 1.</summary>
public enum GamepadAxis { LeftX, LeftY, RightX, RightY, LeftTrigger, RightTrigger }

/// <summary>What the player last used: help texts name its keys or buttons.</summary>
public enum InputDevice { KeyboardMouse, Gamepad }

/// <summary>The first connected gamepad, written by the host before each frame.</summary>
public sealed class GamepadState
{
    private readonly InputState? _owner;
    internal GamepadState(InputState? owner) => _owner = owner;
    public GamepadState() { }

    private const int ButtonCount = (int)GamepadButton.DpadRight + 1;
    private readonly bool[] _held = new bool[ButtonCount], _down = new bool[ButtonCount];
    private readonly float[] _axes = new float[(int)GamepadAxis.RightTrigger + 1];

    public bool Connected { get; set; }
    public bool GetButton(GamepadButton b) => _held[(int)b];
    public bool GetButtonDown(GamepadButton b) => _down[(int)b];
    public float GetAxis(GamepadAxis a) => _axes[(int)a];

    public void SetButton(GamepadButton b, bool held)
    {
        if (held && !_held[(int)b]) { _down[(int)b] = true; _owner?.NoteDevice(InputDevice.Gamepad); }
        _held[(int)b] = held;
    }

    public void SetAxis(GamepadAxis a, float value)
    {
        value = float.IsFinite(value) ? Math.Clamp(value, -1f, 1f) : 0f;
        if (MathF.Abs(value) > 0.5f && MathF.Abs(_axes[(int)a]) <= 0.5f) _owner?.NoteDevice(InputDevice.Gamepad);
        _axes[(int)a] = value;
    }

    /// <summary>Forgets everything (the pad was unplugged).</summary>
    public void Reset()
    {
        Array.Clear(_held); Array.Clear(_down); Array.Clear(_axes);
        Connected = false;
    }

    internal void EndFrame() => Array.Clear(_down);
}

/// <summary>
/// Input of the current frame: keys, mouse, touches and named axes. Hosts write it before each frame
/// (the headless host from test calls, the desktop host from the window) and clear one-frame flags after it.
/// The Escape key doubles as the device's back key.
/// </summary>
public sealed class InputState
{
    private const int KeyCount = (int)Key.F12 + 1;
    private readonly bool[] _held = new bool[KeyCount], _down = new bool[KeyCount], _up = new bool[KeyCount];
    private readonly bool[] _mouseHeld = new bool[3], _mouseDown = new bool[3], _mouseUp = new bool[3];
    private readonly List<Touch> _touches = new();
    private readonly Dictionary<string, float> _axes = new(StringComparer.Ordinal);

    /// <summary>Mouse position in screen pixels, origin at the top left (as windows report).</summary>
    public Vector2 MousePosition { get; set; }
    /// <summary>Mouse movement since the last frame, in pixels (x right, y down).</summary>
    public Vector2 MouseDelta { get; set; }
    public float MouseWheel { get; set; }
    /// <summary>True while the cursor is captured for first-person look (set by the game, honoured by the desktop host).</summary>
    public bool CursorLocked { get; set; }
    /// <summary>
    /// True while a screen over the play takes the pointer (a dialog, a full-screen ad: whoever shows one sets it, and
    /// clears it when it goes), so controls of the play below let the cursor go and stand still. Also true while the
    /// engine's own notice to the player is up.
    /// </summary>
    public bool ModalOpen { get => _modalOpen || NoticeOpen; set => _modalOpen = value; }
    private bool _modalOpen;
    /// <summary>True while a <see cref="PlayerNotices"/> dialog is on screen.</summary>
    public bool NoticeOpen { get; internal set; }
    /// <summary>When set, the desktop host reports the left mouse button as finger 0 as well.</summary>
    public bool MouseActsAsFinger { get; set; }
    public bool TouchSupported { get; set; }
    public GamepadState Gamepad { get; }

    public InputState() => Gamepad = new GamepadState(this);

    /// <summary>The device of the last key, button or stick push (keyboard and mouse until a pad is used).</summary>
    public InputDevice LastDevice { get; private set; }
    /// <summary>Goes up whenever <see cref="LastDevice"/> changes, so help texts know to look again.</summary>
    public int DeviceRevision { get; private set; }

    public void NoteDevice(InputDevice d)
    {
        if (d == LastDevice) return;
        LastDevice = d;
        DeviceRevision++;
    }

    public bool GetKey(Key k) => _held[(int)k];
    public bool GetKeyDown(Key k) => _down[(int)k];
    public bool GetKeyUp(Key k) => _up[(int)k];
    public bool BackPressed => _down[(int)Key.Escape];

    /// <summary>
    /// True for the first caller in a frame in which the back key went down, false for every later one: screens
    /// stacked over each other each ask, and one press steps back one screen whichever of them runs first.
    /// </summary>
    public bool TakeBack()
    {
        if (!BackPressed || _backTaken) return false;
        _backTaken = true;
        return true;
    }
    private bool _backTaken;

    public bool GetMouseButton(MouseButton b) => _mouseHeld[(int)b];
    public bool GetMouseButtonDown(MouseButton b) => _mouseDown[(int)b];
    public bool GetMouseButtonUp(MouseButton b) => _mouseUp[(int)b];

    public int TouchCount => _touches.Count;
    public Touch GetTouch(int index) => _touches[index];
    public IReadOnlyList<Touch> Touches => _touches;

    public float GetAxis(string name) => _axes.TryGetValue(name, out var v) ? v : 0f;
    public void SetAxis(string name, float value) => _axes[name] = value;

    // ---- written by hosts ----

    /// <summary>A press and release between two frames still shows as down and up in the same frame.</summary>
    /// <param name="byPad">A key the host presses for a pad's button (Start as Escape): the pad stays the device in use.</param>
    public void PressKey(Key k, bool byPad = false)
    {
        if (!_held[(int)k]) _down[(int)k] = true;
        _held[(int)k] = true;
        if (!byPad) NoteDevice(InputDevice.KeyboardMouse);
    }
    public void ReleaseKey(Key k) { if (_held[(int)k] || _down[(int)k]) _up[(int)k] = true; _held[(int)k] = false; }
    public void TapKey(Key k) { PressKey(k); ReleaseKey(k); }
    public void PressMouse(MouseButton b, bool byPad = false)
    {
        if (!_mouseHeld[(int)b]) _mouseDown[(int)b] = true;
        _mouseHeld[(int)b] = true;
        if (!byPad) NoteDevice(InputDevice.KeyboardMouse);
    }
    public void ReleaseMouse(MouseButton b) { if (_mouseHeld[(int)b] || _mouseDown[(int)b]) _mouseUp[(int)b] = true; _mouseHeld[(int)b] = false; }

    public void SetTouches(IEnumerable<Touch> touches) { _touches.Clear(); _touches.AddRange(touches); }
    public void AddTouch(Touch t) => _touches.Add(t);
    public void ClearTouches() => _touches.Clear();

    /// <summary>Clears the one-frame flags (down, up, movement); called by hosts after each frame.</summary>
    public void EndFrame()
    {
        Array.Clear(_down); Array.Clear(_up);
        Array.Clear(_mouseDown); Array.Clear(_mouseUp);
        _backTaken = false;
        MouseDelta = Vector2.Zero;
        MouseWheel = 0;
        Gamepad.EndFrame();
    }
}

/// <summary>Stick shaping shared by the pad's look, movement and pointer.</summary>
public static class Stick
{
    /// <summary>A radial dead zone: nothing inside it, and the rest rescaled so the edge of the zone reads 0 and full tilt reads 1.</summary>
    public static System.Numerics.Vector2 DeadZone(System.Numerics.Vector2 v, float zone)
    {
        float len = v.Length();
        if (!(len > zone) || !float.IsFinite(len)) return System.Numerics.Vector2.Zero;
        float k = MathF.Min(1f, (len - zone) / MathF.Max(1e-4f, 1f - zone));
        return v / len * k;
    }

    /// <summary>Dead zone, then a power curve on the length: small tilts aim finely, full tilt turns fast.</summary>
    public static System.Numerics.Vector2 Shape(System.Numerics.Vector2 v, float zone, float exponent)
    {
        var d = DeadZone(v, zone);
        float len = d.Length();
        if (len <= 0f) return d;
        return d / len * MathF.Pow(len, MathF.Max(1f, exponent));
    }
}
