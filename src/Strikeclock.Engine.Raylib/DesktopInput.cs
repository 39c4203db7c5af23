using System.Numerics;
using Raylib_cs;
using RL = Raylib_cs.Raylib;

namespace Strikeclock.Engine.Raylib;

/// <summary>
/// Feeds the window's keyboard and mouse into the engine's input state once per frame.
/// Key presses come from raylib's key queue and mouse buttons from <see cref="MouseButtonTap"/>, so a press and
/// release between two frames still shows as down and up in one frame. GLFW reports no touches on the desktop
/// (raylib there maps the mouse to touch point 0), so touches come only from the mouse acting as finger 0.
/// </summary>
internal sealed class DesktopInput
{
    private static readonly (KeyboardKey Ray, Key Key)[] KeyMap = BuildKeyMap();
    private readonly bool[] _downNow = new bool[(int)Key.F12 + 1];
    private readonly Key[] _pressed = new Key[64];
    private readonly MouseButtonTap.ButtonEvent[] _events = new MouseButtonTap.ButtonEvent[64];
    private readonly bool[] _eventSeen = new bool[3];
    private bool _cursorLocked;
    private int _quietFrames = 2;   // raylib's first delta runs from (0, 0) to wherever the pointer is

    // Finger 0 made from the left mouse button.
    private bool _fingerDown, _fingerEndPending;
    private Vector2 _fingerPos;
    private double _fingerChanged;
    private readonly GamepadSampler _pad = new();
    private readonly IGamepadDevice _pads;

    /// <param name="pads">The pads to read (a test's scripted one); the real ones when null.</param>
    public DesktopInput(IGamepadDevice? pads = null) => _pads = pads ?? new RaylibGamepads();
    private double _lastSample;

    /// <param name="focused">Whether the window has the focus: the cursor is never held captured while it has not.</param>
    public void Sample(InputState input, double now, int screenHeight, bool focused)
    {
        SampleKeys(input);
        SampleMouse(input);
        SamplePad(input, (float)Math.Clamp(now - _lastSample, 0.0, 0.1));
        _lastSample = now;
        ApplyCursor(input, focused);
        SampleFinger(input, now, screenHeight);
    }

    private void SamplePad(InputState input, float dt)
    {
        var move = _pad.Sample(_pads, input, dt);
        if (move == Vector2.Zero) return;
        var p = input.MousePosition + move;
        p = new Vector2(Math.Clamp(p.X, 0f, RL.GetScreenWidth() - 1), Math.Clamp(p.Y, 0f, RL.GetScreenHeight() - 1));
        RL.SetMousePosition((int)p.X, (int)p.Y);
        input.MousePosition = p;
    }

    private void SampleKeys(InputState input)
    {
        int code, n = 0;
        while ((code = RL.GetKeyPressed()) != 0)
        {
            var k = Map(code);
            if (k != Key.None && n < _pressed.Length) _pressed[n++] = k;
        }
        Array.Clear(_downNow);
        foreach (var (ray, key) in KeyMap)
            if (RL.IsKeyDown(ray)) _downNow[(int)key] = true;
        KeyFrame.Apply(input, _pressed.AsSpan(0, n), _downNow);
    }

    private void SampleMouse(InputState input)
    {
        Array.Clear(_eventSeen);
        if (MouseButtonTap.Installed)
        {
            int n = MouseButtonTap.Drain(_events);
            for (int i = 0; i < n; i++)
            {
                int b = _events[i].Button;
                if (b < 0 || b > 2) continue;
                _eventSeen[b] = true;
                if (_events[i].Pressed) input.PressMouse((MouseButton)b); else input.ReleaseMouse((MouseButton)b);
            }
        }
        for (int b = 0; b < 3; b++)
        {
            if (_eventSeen[b]) continue;
            bool down = RL.IsMouseButtonDown((Raylib_cs.MouseButton)b);
            if (down && !input.GetMouseButton((MouseButton)b)) input.PressMouse((MouseButton)b);
            else if (!down && input.GetMouseButton((MouseButton)b)) input.ReleaseMouse((MouseButton)b);
        }
        input.MousePosition = RL.GetMousePosition();
        // Capturing or freeing the cursor moves it (to the window's centre and back): no look jump from that.
        if (_quietFrames > 0) { _quietFrames--; input.MouseDelta = System.Numerics.Vector2.Zero; }
        else input.MouseDelta = RL.GetMouseDelta();
        input.MouseWheel = RL.GetMouseWheelMove();
        if (input.MouseDelta.LengthSquared() > 9f || input.MouseWheel != 0f) input.NoteDevice(InputDevice.KeyboardMouse);
    }

    private void ApplyCursor(InputState input, bool focused)
    {
        bool wanted = input.CursorLocked && focused;
        if (wanted == _cursorLocked) return;
        _cursorLocked = wanted;
        if (_cursorLocked) RL.DisableCursor(); else RL.EnableCursor();
        _quietFrames = 2;
    }

    private void SampleFinger(InputState input, double now, int screenHeight)
    {
        input.ClearTouches();
        if (_fingerEndPending)
        {
            // A tap that began and ended within one frame: it began last frame, it ends now.
            _fingerEndPending = false;
            _fingerDown = false;
            input.AddTouch(new Touch { FingerId = 0, Phase = TouchPhase.Ended, Position = _fingerPos, DeltaTime = (float)(now - _fingerChanged) });
            return;
        }
        if (!input.MouseActsAsFinger)
        {
            if (_fingerDown)
            {
                _fingerDown = false;
                input.AddTouch(new Touch { FingerId = 0, Phase = TouchPhase.Cancelled, Position = _fingerPos, DeltaTime = (float)(now - _fingerChanged) });
            }
            return;
        }
        var m = input.MousePosition;
        var pos = new Vector2(m.X, screenHeight - m.Y);
        bool pressed = input.GetMouseButtonDown(MouseButton.Left);
        bool released = input.GetMouseButtonUp(MouseButton.Left);
        if (!_fingerDown)
        {
            if (!pressed) return;
            _fingerDown = true;
            _fingerEndPending = released;
            _fingerPos = pos;
            _fingerChanged = now;
            input.AddTouch(new Touch { FingerId = 0, Phase = TouchPhase.Began, Position = pos });
            return;
        }
        float dt = (float)(now - _fingerChanged);
        if (released)
        {
            _fingerDown = false;
            input.AddTouch(new Touch { FingerId = 0, Phase = TouchPhase.Ended, Position = pos, DeltaPosition = pos - _fingerPos, DeltaTime = dt });
            _fingerPos = pos;
            return;
        }
        if (pos != _fingerPos)
        {
            input.AddTouch(new Touch { FingerId = 0, Phase = TouchPhase.Moved, Position = pos, DeltaPosition = pos - _fingerPos, DeltaTime = dt });
            _fingerPos = pos;
            _fingerChanged = now;
        }
        else input.AddTouch(new Touch { FingerId = 0, Phase = TouchPhase.Stationary, Position = pos, DeltaTime = dt });
    }

    private static Key Map(int ray)
    {
        foreach (var (r, k) in KeyMap) if ((int)r == ray) return k;
        return Key.None;
    }

    private static (KeyboardKey, Key)[] BuildKeyMap()
    {
        var list = new List<(KeyboardKey, Key)>();
        for (int i = 0; i < 26; i++) list.Add((KeyboardKey.A + i, Key.A + i));
        for (int i = 0; i < 10; i++) list.Add((KeyboardKey.Zero + i, Key.Alpha0 + i));
        for (int i = 0; i < 12; i++) list.Add((KeyboardKey.F1 + i, Key.F1 + i));
        list.Add((KeyboardKey.Space, Key.Space));
        list.Add((KeyboardKey.Enter, Key.Enter));
        list.Add((KeyboardKey.KpEnter, Key.Enter));
        list.Add((KeyboardKey.Escape, Key.Escape));
        list.Add((KeyboardKey.Tab, Key.Tab));
        list.Add((KeyboardKey.Backspace, Key.Backspace));
        list.Add((KeyboardKey.LeftShift, Key.LeftShift));
        list.Add((KeyboardKey.RightShift, Key.RightShift));
        list.Add((KeyboardKey.LeftControl, Key.LeftControl));
        list.Add((KeyboardKey.RightControl, Key.RightControl));
        list.Add((KeyboardKey.LeftAlt, Key.LeftAlt));
        list.Add((KeyboardKey.RightAlt, Key.RightAlt));
        list.Add((KeyboardKey.Up, Key.Up));
        list.Add((KeyboardKey.Down, Key.Down));
        list.Add((KeyboardKey.Left, Key.Left));
        list.Add((KeyboardKey.Right, Key.Right));
        return list.ToArray();
    }
}

/// <summary>
/// One frame's keys into the input state: the presses queued since the last frame, in order, then the keys held now.
/// A queued press of a key that still counts as held means it was let go and pressed again between two frames (a
/// slow frame): that is a release and a new press, not the same hold going on.
/// </summary>
public static class KeyFrame
{
    public static void Apply(InputState input, ReadOnlySpan<Key> pressed, ReadOnlySpan<bool> downNow)
    {
        foreach (var k in pressed)
        {
            if (input.GetKey(k)) input.ReleaseKey(k);
            input.PressKey(k);
        }
        for (int k = 1; k < downNow.Length; k++)
        {
            var key = (Key)k;
            if (downNow[k] && !input.GetKey(key)) input.PressKey(key);       // the queue overflowed or missed it
            else if (!downNow[k] && input.GetKey(key)) input.ReleaseKey(key); // also ends a tap within this frame
        }
    }
}
