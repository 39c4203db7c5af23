using System.Numerics;
using Strikeclock.Engine;
using Strikeclock.Engine.Raylib;

namespace Strikeclock.EndToEnd.Tests;

/// <summary>raylib's gamepad numbering into the engine's pad, the pause key and the menu pointer; no window needed.</summary>
public class GamepadTests
{
    private sealed class FakePads : IGamepadDevice
    {
        public int Available = 1;
        public readonly HashSet<int> Down = new();
        public readonly Dictionary<int, float> Axes = new() { [4] = -1f, [5] = -1f };   // triggers at rest
        public bool IsAvailable(int pad) => pad == Available;
        public bool IsButtonDown(int pad, int raylibButton) => pad == Available && Down.Contains(raylibButton);
        public float GetAxis(int pad, int raylibAxis) => pad == Available && Axes.TryGetValue(raylibAxis, out var v) ? v : 0f;
    }

    [Theory]
    [InlineData(7, GamepadButton.A)]
    [InlineData(6, GamepadButton.B)]
    [InlineData(8, GamepadButton.X)]
    [InlineData(5, GamepadButton.Y)]
    [InlineData(9, GamepadButton.LeftBumper)]
    [InlineData(11, GamepadButton.RightBumper)]
    [InlineData(15, GamepadButton.Start)]
    [InlineData(16, GamepadButton.LeftStick)]
    [InlineData(1, GamepadButton.DpadUp)]
    [InlineData(4, GamepadButton.DpadLeft)]
    public void Raylib_buttons_land_on_their_pad_buttons_of_the_first_pad_found(int raylibButton, GamepadButton button)
    {
        var pads = new FakePads { Available = 2 };
        pads.Down.Add(raylibButton);
        var input = new InputState { CursorLocked = true };
        new GamepadSampler().Sample(pads, input, 1f / 60f);
        Assert.True(input.Gamepad.Connected);
        Assert.True(input.Gamepad.GetButton(button));
        Assert.True(input.Gamepad.GetButtonDown(button));
        Assert.Single(Enum.GetValues<GamepadButton>(), b => input.Gamepad.GetButton(b));
    }

    [Fact]
    public void Triggers_read_0_at_rest_and_1_pressed_and_sticks_pass_through()
    {
        var pads = new FakePads();
        pads.Axes[0] = 0.5f; pads.Axes[3] = -0.75f; pads.Axes[5] = 1f;
        var input = new InputState { CursorLocked = true };
        new GamepadSampler().Sample(pads, input, 1f / 60f);
        Assert.Equal(0f, input.Gamepad.GetAxis(GamepadAxis.LeftTrigger));
        Assert.Equal(1f, input.Gamepad.GetAxis(GamepadAxis.RightTrigger));
        Assert.Equal(0.5f, input.Gamepad.GetAxis(GamepadAxis.LeftX));
        Assert.Equal(-0.75f, input.Gamepad.GetAxis(GamepadAxis.RightY));
    }

    [Fact]
    public void Start_is_the_back_key_B_too_in_menus_and_with_the_cursor_free_the_right_stick_steers_the_pointer_and_its_click_presses()
    {
        var pads = new FakePads();
        var input = new InputState();
        var sampler = new GamepadSampler();
        pads.Down.Add(15);
        sampler.Sample(pads, input, 1f / 60f);
        Assert.True(input.BackPressed);
        input.EndFrame();
        pads.Down.Clear();
        sampler.Sample(pads, input, 1f / 60f);
        Assert.False(input.GetKey(Key.Escape));
        input.EndFrame();

        pads.Down.Add(6);                          // B in a menu: back
        sampler.Sample(pads, input, 1f / 60f);
        Assert.True(input.BackPressed);
        input.EndFrame();
        pads.Down.Clear();

        pads.Down.Add(7);                          // A is the focus's press (the event system's), not a click
        pads.Down.Add(17);                         // the right stick's click is
        pads.Axes[2] = 1f;
        var move = sampler.Sample(pads, input, 0.1f);
        Assert.False(input.GetKey(Key.Escape));
        Assert.True(input.GetMouseButtonDown(MouseButton.Left));
        Assert.Equal(new Vector2(90f, 0f), move);
        pads.Down.Remove(17);
        pads.Axes[0] = 1f; pads.Axes[2] = 0f;      // the left stick moves the focus, not the pointer
        input.EndFrame();
        Assert.Equal(Vector2.Zero, sampler.Sample(pads, input, 0.1f));
        Assert.False(input.GetMouseButton(MouseButton.Left));

        input.EndFrame();
        input.CursorLocked = true;                 // playing: A jumps and B crouches
        pads.Down.Add(6);
        Assert.Equal(Vector2.Zero, sampler.Sample(pads, input, 0.1f));
        Assert.False(input.GetMouseButton(MouseButton.Left));
        Assert.False(input.GetKey(Key.Escape));

        pads.Available = -1;                       // unplugged: everything lets go
        sampler.Sample(pads, input, 0.1f);
        Assert.False(input.Gamepad.Connected);
        Assert.False(input.Gamepad.GetButton(GamepadButton.A));
    }
}

/// <summary>The window's key events between two frames into the engine's keys; no window needed.</summary>
public class KeyFrameTests
{
    // Each frame: the presses the window queued since the last one, and whether F is held as the frame samples.
    public static TheoryData<string, (bool Pressed, bool Held)[], int> Taps => new()
    {
        { "a tap between two frames", new[] { (true, false) }, 1 },
        { "a press seen held, let go", new[] { (true, true), (false, false) }, 1 },
        // A slow frame: the first tap's release and the second's press come in between the same two frames.
        { "let go and pressed again between two frames", new[] { (true, true), (true, true), (false, false) }, 2 },
        { "let go and tapped again between two frames", new[] { (true, true), (true, false) }, 2 },
        { "held across frames", new[] { (true, true), (false, true), (false, true), (false, false) }, 1 },
    };

    [Theory]
    [MemberData(nameof(Taps))]
    public void Every_press_the_window_queued_is_a_key_down(string row, (bool Pressed, bool Held)[] frames, int downs)
    {
        var input = new InputState();
        var held = new bool[(int)Key.F12 + 1];
        int seen = 0;
        foreach (var (pressed, down) in frames)
        {
            held[(int)Key.F] = down;
            KeyFrame.Apply(input, pressed ? new[] { Key.F } : ReadOnlySpan<Key>.Empty, held);
            if (input.GetKeyDown(Key.F)) seen++;
            input.EndFrame();
        }
        Assert.True(downs == seen, row);
        Assert.False(input.GetKey(Key.F), row + ": still held at the end");
    }
}
