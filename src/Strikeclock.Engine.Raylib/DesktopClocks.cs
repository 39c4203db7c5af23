namespace Strikeclock.Engine.Raylib;

/// <summary>The real local time, for the game's wall-clock features. Only the desktop host reads it.</summary>
public sealed class LocalWallClock : IWallClock
{
    public DateTime Now => DateTime.Now;
}
