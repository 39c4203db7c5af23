using Strikeclock.Engine;

namespace Strikeclock.Game;

/// <summary>The first scene's forwarder: three seconds after the scene starts it opens scene 1, the main menu.</summary>
public class LoadLevel : Component
{
    public const float Delay = 3f;

    protected override void OnStarted()
    {
        Log.Info("chusar1");
        Time.Scale = 1f;
        Invoke(nameof(AglaLevel), Delay);
    }

    public void AglaLevel() => World.Scenes.Load(1);
}
