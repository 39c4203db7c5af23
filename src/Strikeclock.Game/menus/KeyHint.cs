using System.Text;
using Strikeclock.Engine;
using Strikeclock.Shooter;

namespace Strikeclock.Game;

/// <summary>
/// A help text that names keys: each "{Action}" in <see cref="format"/> (an action of the controls, "{Reload}")
/// reads as the key bound to it, and the text follows when the player rebinds one.
/// </summary>
public class KeyHint : Component
{
    public string format = "";
    /// <summary>The label written; the one on the same object when not set.</summary>
    public TextLabel? label;

    private int _revision = -1;

    protected override void OnCreated() => label ??= GetComponent<TextLabel>();

    protected override void OnEnabled() => Write();

    protected override void OnFrame()
    {
        if (_revision != KeyBindings.Revision) Write();
    }

    private void Write()
    {
        _revision = KeyBindings.Revision;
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
            if (Enum.TryParse<ControlAction>(name, false, out var action) && Enum.IsDefined(action))
                sb.Append(KeyBindings.Display(KeyBindings.Get(World.Prefs, action)));
            else
            {
                Log.Warning($"Key hint \"{format}\": there is no action \"{name}\".");
                sb.Append(format, open, close - open + 1);
            }
            i = close + 1;
        }
        return sb.ToString();
    }
}
