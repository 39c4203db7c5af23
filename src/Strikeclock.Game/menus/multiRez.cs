using Strikeclock.Engine;

namespace Strikeclock.Game;

/// <summary>Keeps the screen awake and fixes the main camera to a 9 : 16 picture.</summary>
public class multiRez : Component
{
    public const float Aspect = 0.5625f;

    protected override void OnCreated() => World.Screen.SleepTimeout = ScreenService.NeverSleep;

    protected override void OnStarted()
    {
        var cam = Camera.Main(World);
        if (cam != null) cam.aspect = Aspect;
    }
}
