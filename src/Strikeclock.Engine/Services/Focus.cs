namespace Strikeclock.Engine;

/// <summary>
/// A component that wants to know when the game's window gains or loses the player's attention (the player
/// switched to another window, or came back). Called once per change, early in the frame that follows it.
/// </summary>
public interface IApplicationFocus
{
    void OnApplicationFocus(bool hasFocus);
}

/// <summary>Whether the window has the focus, as the host last reported it; changes go to <see cref="IApplicationFocus"/> components.</summary>
public sealed class FocusState
{
    private bool _delivered = true;

    public bool HasFocus { get; private set; } = true;

    /// <summary>Hosts report the window's focus before each frame; the headless host from test calls.</summary>
    public void Report(bool hasFocus) => HasFocus = hasFocus;

    /// <summary>The change to hand to the components in this frame, if there is one.</summary>
    internal bool TakeChange(out bool hasFocus)
    {
        hasFocus = HasFocus;
        if (_delivered == HasFocus) return false;
        _delivered = HasFocus;
        return true;
    }
}
