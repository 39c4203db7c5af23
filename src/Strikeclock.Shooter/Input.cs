using System.Numerics;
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

    /// <summary>
    /// Raised when the player starts reading the controls for a frame, after every writer of the frame before it and
    /// the desktop controls of this one: what it holds then is what the frame plays with (a recorder keeps it, a
    /// replay puts it back).
    /// </summary>
    public event Action<ShooterInput>? Reading;

    internal void BeginRead() => Reading?.Invoke(this);

    /// <summary>Lets go of everything (the game calls it when it takes the controls away).</summary>
    public void Clear()
    {
        fireHold = reloadPress = jumpPress = crouchHold = sprintHold = zoomHold = grenadeHold = selectGrenadePress = false;
        moveX = moveY = lookX = lookY = 0f;
        weaponSlotPress = -1;
        weaponCycle = 0;
    }
}

/// <summary>The player's actions that keys (or mouse buttons) can be bound to.</summary>
public enum ControlAction { MoveForward, MoveBack, MoveLeft, MoveRight, Fire, Aim, Reload, Jump, Crouch, Sprint, Grenade, NextGrenade }

/// <summary>
/// Which key does what, kept in the preference store ("Key." + action = a key name such as "W", "Space",
/// "LeftShift", or "Mouse0" to "Mouse2" for the mouse buttons). Anything not stored takes its default, so a reset
/// deletes the keys. The arrow keys always move as well, whatever is bound.
/// </summary>
public static class KeyBindings
{
    public const string Prefix = "Key.";
    private static int _revision;

    /// <summary>Goes up whenever a binding changes, so readers know to look again.</summary>
    public static int Revision => _revision;

    public static IReadOnlyList<ControlAction> Actions { get; } = Enum.GetValues<ControlAction>();

    public static string Default(ControlAction a) => a switch
    {
        ControlAction.MoveForward => "W",
        ControlAction.MoveBack => "S",
        ControlAction.MoveLeft => "A",
        ControlAction.MoveRight => "D",
        ControlAction.Fire => "Mouse0",
        ControlAction.Aim => "Mouse1",
        ControlAction.Reload => "R",
        ControlAction.Jump => "Space",
        ControlAction.Crouch => "C",
        ControlAction.Sprint => "LeftShift",
        ControlAction.Grenade => "G",
        _ => "Q",
    };

    /// <summary>How an action is named to the player.</summary>
    public static string Label(ControlAction a) => a switch
    {
        ControlAction.MoveForward => "MOVE FORWARD",
        ControlAction.MoveBack => "MOVE BACK",
        ControlAction.MoveLeft => "STRAFE LEFT",
        ControlAction.MoveRight => "STRAFE RIGHT",
        ControlAction.Fire => "FIRE",
        ControlAction.Aim => "AIM DOWN SIGHTS",
        ControlAction.Reload => "RELOAD",
        ControlAction.Jump => "JUMP",
        ControlAction.Crouch => "CROUCH",
        ControlAction.Sprint => "SPRINT",
        ControlAction.Grenade => "GRENADE (HOLD, RELEASE)",
        _ => "NEXT GRENADE",
    };

    /// <summary>The binding in force: the stored one when it names a real key, else the default.</summary>
    public static string Get(PreferenceStore prefs, ControlAction a)
    {
        var stored = prefs.GetString(Prefix + a, "");
        return stored.Length > 0 && TryParse(stored, out _, out _) ? stored : Default(a);
    }

    /// <summary>Binds <paramref name="binding"/> to <paramref name="a"/>; an action that had it takes the other's old key.</summary>
    public static bool TrySet(PreferenceStore prefs, ControlAction a, string binding, out string error) => TrySet(prefs, a, binding, out error, out _);

    /// <inheritdoc cref="TrySet(PreferenceStore, ControlAction, string, out string)"/>
    /// <param name="moved">The action that had the binding and took <paramref name="a"/>'s old key in exchange, if any.</param>
    public static bool TrySet(PreferenceStore prefs, ControlAction a, string binding, out string error, out ControlAction? moved)
    {
        moved = null;
        if (!TryParse(binding, out _, out _)) { error = $"\"{binding}\" is not a key."; return false; }
        if (Array.IndexOf(Reserved, binding) >= 0) { error = $"{binding} is kept for the menus."; return false; }
        if (binding.StartsWith("Alpha", StringComparison.Ordinal)) { error = "The number keys pick guns."; return false; }
        moved = BindingExchange.Set(prefs, a, binding, Prefix, Default, Get);
        _revision++;
        error = "";
        return true;
    }

    private static readonly string[] Reserved = { nameof(Key.Escape), nameof(Key.F11), nameof(Key.Enter) };

    public static void ResetAll(PreferenceStore prefs)
    {
        prefs.Group(() => { foreach (var a in Actions) prefs.DeleteKey(Prefix + a); });
        _revision++;
    }

    /// <summary>"W" → the key W; "Mouse1" → the right mouse button.</summary>
    public static bool TryParse(string binding, out Key key, out MouseButton? mouse)
    {
        key = Key.None; mouse = null;
        if (string.IsNullOrEmpty(binding)) return false;
        if (binding.StartsWith("Mouse", StringComparison.Ordinal) && binding.Length == 6 && binding[5] is >= '0' and <= '2')
        {
            mouse = (MouseButton)(binding[5] - '0');
            return true;
        }
        return Enum.TryParse(binding, false, out key) && key != Key.None && Enum.IsDefined(key) && !char.IsDigit(binding[0]);
    }

    /// <summary>A binding as a player reads it ("LEFT SHIFT", "MOUSE 1").</summary>
    public static string Display(string binding)
    {
        if (!TryParse(binding, out var k, out var m)) return binding;
        if (m != null) return m switch { MouseButton.Left => "LEFT MOUSE", MouseButton.Right => "RIGHT MOUSE", _ => "MIDDLE MOUSE" };
        var n = k.ToString();
        if (n.StartsWith("Alpha", StringComparison.Ordinal)) return n[5..];
        var sb = new System.Text.StringBuilder();
        for (int i = 0; i < n.Length; i++)
        {
            if (i > 0 && char.IsUpper(n[i])) sb.Append(' ');
            sb.Append(char.ToUpperInvariant(n[i]));
        }
        return sb.ToString();
    }
}

/// <summary>
/// What the key and the pad bindings share: a binding stored under its prefix and action (deleted when it is the
/// default), and a binding another action had goes to that action, which takes the old one in exchange.
/// </summary>
internal static class BindingExchange
{
    /// <summary>Binds; returns the action that gave the binding up, if any.</summary>
    public static ControlAction? Set(PreferenceStore prefs, ControlAction a, string binding, string prefix,
        Func<ControlAction, string> defaults, Func<PreferenceStore, ControlAction, string> get)
    {
        var old = get(prefs, a);
        ControlAction? exchanged = null;
        prefs.Group(() =>
        {
            foreach (var other in KeyBindings.Actions)
                if (other != a && get(prefs, other) == binding) { Store(other, old); exchanged ??= other; }
            Store(a, binding);
        });
        return exchanged;

        void Store(ControlAction x, string b)
        {
            if (b == defaults(x)) prefs.DeleteKey(prefix + x);
            else prefs.SetString(prefix + x, b);
        }
    }
}

/// <summary>
/// Which pad button does what, kept in the preference store ("Pad." + action = a button name: "A", "B", "X", "Y",
/// "LeftBumper", "RightBumper", "LeftTrigger", "RightTrigger", "LeftStick", "RightStick" (the sticks' clicks), "Back",
/// "DpadUp", "DpadDown"). The left stick always moves and the right one looks; Start pauses and the cross's sides
/// switch guns, so those are not offered. Anything not stored takes its default.
/// </summary>
public static class PadBindings
{
    public const string Prefix = "Pad.";
    private static int _revision;

    public static int Revision => _revision;

    /// <summary>The buttons that can be bound, in the order a player meets them.</summary>
    public static IReadOnlyList<string> Buttons { get; } = new[]
    {
        "A", "B", "X", "Y", "LeftBumper", "RightBumper", "LeftTrigger", "RightTrigger", "LeftStick", "RightStick", "Back", "DpadUp", "DpadDown",
    };

    /// <summary>True for the actions the left stick does (no button of their own).</summary>
    public static bool IsStick(ControlAction a) => a is ControlAction.MoveForward or ControlAction.MoveBack or ControlAction.MoveLeft or ControlAction.MoveRight;

    public static string Default(ControlAction a) => a switch
    {
        ControlAction.Fire => "RightTrigger",
        ControlAction.Aim => "LeftTrigger",
        ControlAction.Reload => "X",
        ControlAction.Jump => "A",
        ControlAction.Crouch => "B",
        ControlAction.Sprint => "LeftStick",
        ControlAction.Grenade => "RightBumper",
        ControlAction.NextGrenade => "Y",
        _ => "",
    };

    public static string Get(PreferenceStore prefs, ControlAction a)
    {
        if (IsStick(a)) return "";
        var stored = prefs.GetString(Prefix + a, "");
        return IsButton(stored) ? stored : Default(a);
    }

    public static bool IsButton(string name)
    {
        foreach (var b in Buttons) if (b == name) return true;
        return false;
    }

    /// <summary>Binds a button to an action; an action that had it takes the other's old button in exchange.</summary>
    public static bool TrySet(PreferenceStore prefs, ControlAction a, string button, out string error, out ControlAction? moved)
    {
        moved = null;
        if (IsStick(a)) { error = "The left stick moves."; return false; }
        if (!IsButton(button)) { error = button is "Start" or "DpadLeft" or "DpadRight" ? $"{Display(button)} is kept for pausing and guns." : $"\"{button}\" is not a pad button."; return false; }
        moved = BindingExchange.Set(prefs, a, button, Prefix, Default, Get);
        _revision++;
        error = "";
        return true;
    }

    public static void ResetAll(PreferenceStore prefs)
    {
        prefs.Group(() => { foreach (var a in KeyBindings.Actions) prefs.DeleteKey(Prefix + a); });
        _revision++;
    }

    /// <summary>A bound button read once: a button of the pad, or a trigger (-1 for neither: nothing bound).</summary>
    public readonly record struct Bound(int Button, int Trigger)
    {
        public static Bound Of(string button) => button switch
        {
            "LeftTrigger" => new(-1, (int)GamepadAxis.LeftTrigger),
            "RightTrigger" => new(-1, (int)GamepadAxis.RightTrigger),
            _ => Enum.TryParse<GamepadButton>(button, out var b) && button.Length > 0 ? new((int)b, -1) : new(-1, -1),
        };

        /// <summary>Whether it is down now (a trigger counts past half way).</summary>
        public bool Held(GamepadState pad) => pad.Connected &&
            (Button >= 0 ? pad.GetButton((GamepadButton)Button) : Trigger >= 0 && pad.GetAxis((GamepadAxis)Trigger) > 0.5f);
    }

    public static bool Held(GamepadState pad, string button) => Bound.Of(button).Held(pad);

    /// <summary>The button whose press began this frame, of those that can be bound, or null (triggers by their own edge, kept in <paramref name="triggersWere"/>).</summary>
    public static string? Pressed(GamepadState pad, ref (bool Left, bool Right) triggersWere)
    {
        bool lt = Held(pad, "LeftTrigger"), rt = Held(pad, "RightTrigger");
        var was = triggersWere;
        triggersWere = (lt, rt);
        if (!pad.Connected) return null;
        foreach (var name in Buttons)
        {
            if (name == "LeftTrigger") { if (lt && !was.Left) return name; continue; }
            if (name == "RightTrigger") { if (rt && !was.Right) return name; continue; }
            if (Enum.TryParse<GamepadButton>(name, out var b) && pad.GetButtonDown(b)) return name;
        }
        if (pad.GetButtonDown(GamepadButton.DpadLeft)) return "DpadLeft";
        if (pad.GetButtonDown(GamepadButton.DpadRight)) return "DpadRight";
        return null;
    }

    /// <summary>A button as a player reads it ("RT", "D-PAD UP"); an action of the stick reads "LEFT STICK".</summary>
    public static string Display(string button) => button switch
    {
        "" => "LEFT STICK",
        "LeftBumper" => "LB",
        "RightBumper" => "RB",
        "LeftTrigger" => "LT",
        "RightTrigger" => "RT",
        "LeftStick" => "L STICK CLICK",
        "RightStick" => "R STICK CLICK",
        "Back" => "BACK",
        "Start" => "START",
        "DpadUp" => "D-PAD UP",
        "DpadDown" => "D-PAD DOWN",
        "DpadLeft" => "D-PAD LEFT",
        "DpadRight" => "D-PAD RIGHT",
        _ => button,
    };
}

/// <summary>
/// Keyboard, mouse and gamepad into <see cref="ShooterInput"/>, every frame. Keys and mouse buttons follow
/// <see cref="KeyBindings"/> (WASD or arrows, mouse to look, left button fire, right button aim, R reload, Space
/// jump, C crouch, Shift sprint, G held and released to throw a grenade, Q for the next type); number keys and the
/// wheel pick weapons. A gamepad's buttons follow <see cref="PadBindings"/> (right trigger fires, left trigger aims,
/// X reloads, A jumps, B crouches, left stick click sprints, right bumper holds a grenade, Y the next type); its left
/// stick moves, its right stick looks (dead zone and response curve), the left bumper (while no action has it) or
/// the cross's sides switch weapons, Start pauses. Aim and crouch are held, or toggled by a press
/// (<see cref="aimToggle"/>, <see cref="crouchToggle"/>). Switch it off
/// (<see cref="active"/> false) where the touch bridge writes the input instead.
/// </summary>
public sealed class DesktopControls : Component
{
    public ShooterInput? input;
    public bool active = true;
    /// <summary>Look units per pixel of mouse movement.</summary>
    public float mouseScale = 0.04f;
    /// <summary>Look units per second at full gamepad stick.</summary>
    public float stickScale = 120f;
    public float stickDeadZone = 0.15f, moveDeadZone = 0.2f;
    /// <summary>Power of the look stick's response: 1 is straight, 2 makes small tilts finer.</summary>
    public float stickCurve = 2f;
    public bool invertY;
    /// <summary>A press of aim (or crouch) turns it on and the next turns it off, instead of holding.</summary>
    public bool aimToggle, crouchToggle;
    /// <summary>Captures the cursor while the game runs; it is let go while time is frozen (briefing, pause, results).</summary>
    public bool lockCursor = true;

    private bool _fireArmed, _wasLive;
    private bool _aimOn, _crouchOn, _aimWasDown, _crouchWasDown;
    private int _settleFrames = 2;
    private int _revision = -1;
    private readonly (Key Key, MouseButton? Mouse)[] _bound = new (Key, MouseButton?)[Enum.GetValues<ControlAction>().Length];
    private readonly PadBindings.Bound[] _padBound = new PadBindings.Bound[Enum.GetValues<ControlAction>().Length];
    private int _padRevision = -1;
    private bool _bumperCycles = true;

    protected override void OnCreated() => input ??= GetComponent<ShooterInput>() ?? Object.GetComponentInParent<ShooterInput>();

    private void ReadBindings()
    {
        _revision = KeyBindings.Revision;
        foreach (var a in KeyBindings.Actions)
        {
            KeyBindings.TryParse(KeyBindings.Get(World.Prefs, a), out var k, out var m);
            _bound[(int)a] = (k, m);
        }
    }

    private void ReadPadBindings()
    {
        _padRevision = PadBindings.Revision;
        _bumperCycles = true;
        foreach (var a in KeyBindings.Actions)
        {
            var button = PadBindings.Get(World.Prefs, a);
            _padBound[(int)a] = PadBindings.Bound.Of(button);
            if (button == nameof(GamepadButton.LeftBumper)) _bumperCycles = false;
        }
    }

    private bool Pad(GamepadState pad, ControlAction a) => _padBound[(int)a].Held(pad);

    private bool Held(InputState k, ControlAction a)
    {
        var (key, mouse) = _bound[(int)a];
        return mouse is { } m ? k.GetMouseButton(m) : key != Key.None && k.GetKey(key);
    }

    private bool Pressed(InputState k, ControlAction a)
    {
        var (key, mouse) = _bound[(int)a];
        return mouse is { } m ? k.GetMouseButtonDown(m) : key != Key.None && k.GetKeyDown(key);
    }

    protected override void OnFrame()
    {
        if (!active || input == null) return;
        if (_revision != KeyBindings.Revision) ReadBindings();
        if (_padRevision != PadBindings.Revision) ReadPadBindings();
        var k = Input;
        var pad = k.Gamepad;
        var i = input;
        bool running = Time.Scale > 0f && !k.ModalOpen;
        if (lockCursor) k.CursorLocked = running;
        bool live = running && (!lockCursor || k.CursorLocked);
        // Capturing the cursor moves it to the window's middle; that jump is not a look.
        if (live && !_wasLive) _settleFrames = 2;
        _wasLive = live;

        var stick = pad.Connected ? Stick.DeadZone(new Vector2(pad.GetAxis(GamepadAxis.LeftX), pad.GetAxis(GamepadAxis.LeftY)), moveDeadZone) : Vector2.Zero;
        float mx = Key2(k, ControlAction.MoveRight, Key.Right) - Key2(k, ControlAction.MoveLeft, Key.Left) + stick.X;
        float my = Key2(k, ControlAction.MoveForward, Key.Up) - Key2(k, ControlAction.MoveBack, Key.Down) - stick.Y;
        i.moveX = Math.Clamp(mx, -1f, 1f);
        i.moveY = Math.Clamp(my, -1f, 1f);

        float lx = 0f, ly = 0f;
        if (live && _settleFrames > 0) _settleFrames--;
        else if (live)
        {
            var md = k.MouseDelta;
            var look = pad.Connected ? Stick.Shape(new Vector2(pad.GetAxis(GamepadAxis.RightX), pad.GetAxis(GamepadAxis.RightY)), stickDeadZone, stickCurve) : Vector2.Zero;
            lx = md.X * mouseScale + look.X * stickScale * Time.UnscaledDelta;
            ly = -md.Y * mouseScale - look.Y * stickScale * Time.UnscaledDelta;
            if (invertY) ly = -ly;
        }
        i.lookX = lx;
        i.lookY = ly;

        // A click that unfreezes the game (a start or resume button) is not a shot: fire needs a fresh press.
        // A click shorter than a frame still fires once: its press counts even though the button is already up.
        bool padFire = Pad(pad, ControlAction.Fire);
        bool fireNow = Pressed(k, ControlAction.Fire);
        bool fireDown = Held(k, ControlAction.Fire) || fireNow || padFire;
        if (!fireDown) _fireArmed = false;
        else if (live && (fireNow || padFire)) _fireArmed = true;
        i.fireHold = fireDown && _fireArmed && live;
        bool padAim = Pad(pad, ControlAction.Aim);
        bool aimDown = Held(k, ControlAction.Aim) || Pressed(k, ControlAction.Aim) || padAim;
        i.zoomHold = live && Hold(aimDown, aimToggle, ref _aimOn, ref _aimWasDown, live);

        bool padOn = pad.Connected;
        i.reloadPress = Held(k, ControlAction.Reload) || Pad(pad, ControlAction.Reload);
        i.jumpPress = Held(k, ControlAction.Jump) || (Pad(pad, ControlAction.Jump) && live);
        bool crouchDown = Held(k, ControlAction.Crouch) || Pressed(k, ControlAction.Crouch) || k.GetKey(Key.LeftControl) || Pad(pad, ControlAction.Crouch);
        i.crouchHold = Hold(crouchDown, crouchToggle, ref _crouchOn, ref _crouchWasDown, live);
        i.sprintHold = Held(k, ControlAction.Sprint) || Pad(pad, ControlAction.Sprint);
        i.grenadeHold = Held(k, ControlAction.Grenade) || Pad(pad, ControlAction.Grenade);
        i.selectGrenadePress = Held(k, ControlAction.NextGrenade) || Pad(pad, ControlAction.NextGrenade);

        int slot = -1;
        for (int n = 0; n <= 9; n++)
            if (k.GetKeyDown(Key.Alpha0 + n)) slot = n;
        i.weaponSlotPress = slot;
        int cycle = k.MouseWheel > 0f ? -1 : k.MouseWheel < 0f ? 1 : 0;
        if (padOn && ((_bumperCycles && pad.GetButtonDown(GamepadButton.LeftBumper)) || pad.GetButtonDown(GamepadButton.DpadRight))) cycle = 1;
        else if (padOn && pad.GetButtonDown(GamepadButton.DpadLeft)) cycle = -1;
        i.weaponCycle = cycle;
    }

    /// <summary>
    /// Held: on while the control is down. Toggled: each new press flips it, and it stays as it is between presses
    /// (a press while the game is not live, such as the click on a resume button, flips nothing).
    /// </summary>
    private static bool Hold(bool down, bool toggle, ref bool on, ref bool wasDown, bool live)
    {
        bool edge = down && !wasDown;
        wasDown = down;
        if (!toggle) { on = false; return down; }
        if (edge && live) on = !on;
        return on;
    }

    private float Key2(InputState k, ControlAction a, Key alternate) => Held(k, a) || k.GetKey(alternate) ? 1f : 0f;
}
