using System.Text;
using Strikeclock.Engine;
using Strikeclock.Shooter;

namespace Strikeclock.Game;

/// <summary>
/// A help text that names keys or pad buttons, for the device the player used last: each "{Action}" in
/// <see cref="format"/> (an action of the controls, "{Reload}") reads as the key bound to it, or its pad button once
/// the pad was used; "{Move}", "{Look}", "{Pause}" and, for menus, "{Navigate}", "{Adjust}", "{Confirm}", "{Back}"
/// name what does that on the device. The text follows at once when the player rebinds or changes device.
/// </summary>
public class KeyHint : Component
{
    public string format = "";
    /// <summary>The label written; the one on the same object when not set.</summary>
    public TextLabel? label;

    private int _revision = -1, _padRevision = -1, _deviceRevision = -1;

    protected override void OnCreated() => label ??= GetComponent<TextLabel>();

    protected override void OnEnabled() => Write();

    protected override void OnFrame()
    {
        if (_revision != KeyBindings.Revision || _padRevision != PadBindings.Revision || _deviceRevision != Input.DeviceRevision) Write();
    }

    private void Write()
    {
        _revision = KeyBindings.Revision;
        _padRevision = PadBindings.Revision;
        _deviceRevision = Input.DeviceRevision;
        if (label != null) label.text = Expand();
    }

    /// <summary>The text with every "{Action}" replaced by the key bound to it; an unknown name stays as written.</summary>
    private string Expand()
    {
        var sb = new StringBuilder(format.Length + 16);
        int i = 0;
        while (i < format.Length)
        {
            int open = format.IndexOf('{', i);
            int close = open < 0 ? -1 : format.IndexOf('}', open + 1);
            if (close < 0) { sb.Append(format, i, format.Length - i); break; }
            sb.Append(format, i, open - i);
            var name = format.Substring(open + 1, close - open - 1);
            bool pad = Input.LastDevice == InputDevice.Gamepad;
            if (Fixed(name, pad) is { } text) sb.Append(text);
            else if (Enum.TryParse<ControlAction>(name, false, out var action) && Enum.IsDefined(action))
                sb.Append(pad ? PadBindings.Display(PadBindings.Get(World.Prefs, action)) : KeyBindings.Display(KeyBindings.Get(World.Prefs, action)));
            else
            {
                Log.Warning($"Key hint \"{format}\": there is no action \"{name}\".");
                sb.Append(format, open, close - open + 1);
            }
            i = close + 1;
        }
        return sb.ToString();
    }

    /// <summary>The names that are not actions: what moves, looks, pauses and works the menus on the device.</summary>
    private string? Fixed(string name, bool pad) => name switch
    {
        "Move" => pad ? "LEFT STICK" : string.Join(" ", KeyName(ControlAction.MoveForward), KeyName(ControlAction.MoveLeft), KeyName(ControlAction.MoveBack), KeyName(ControlAction.MoveRight)),
        "Look" => pad ? "RIGHT STICK" : "MOUSE",
        "Pause" => pad ? "START" : "ESC",
        "Navigate" => pad ? "D-PAD" : "ARROWS",
        "Adjust" => pad ? "D-PAD LEFT/RIGHT" : "LEFT/RIGHT",
        "Confirm" => pad ? "A" : "ENTER",
        "Back" => pad ? "B" : "ESC",
        _ => null,
    };

    private string KeyName(ControlAction a) => KeyBindings.Display(KeyBindings.Get(World.Prefs, a));
}
