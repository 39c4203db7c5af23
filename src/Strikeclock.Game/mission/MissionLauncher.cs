using Strikeclock.Engine;

namespace Strikeclock.Game;

/// <summary>Starts a mission on the stored level: the play button of the stand-in main menu.</summary>
public class MissionLauncher : Component
{
    public void OnClickPlay()
    {
        Time.Scale = 1f;
        World.Scenes.LoadAsync("Gameplay");
    }
}
