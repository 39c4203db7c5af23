using Strikeclock.Engine;

namespace Strikeclock.Game;

/// <summary>Asks for the player's frame cap (60 frames per second unless the options say otherwise).</summary>
public class SetFPS : Component
{
    protected override void OnStarted() => World.Application.TargetFrameRate = (int)GameOptions.Get(World.Prefs, GameOption.FrameCap);
}
