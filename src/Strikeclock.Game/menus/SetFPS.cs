using Strikeclock.Engine;

namespace Strikeclock.Game;

/// <summary>Asks for 60 frames per second.</summary>
public class SetFPS : Component
{
    protected override void OnStarted() => World.Application.TargetFrameRate = 60;
}
