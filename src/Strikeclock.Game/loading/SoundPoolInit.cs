using Strikeclock.Engine;

namespace Strikeclock.Game;

/// <summary>Starts the native sound pool through the Android bridge when its scene starts.</summary>
public class SoundPoolInit : Component
{
    public AndroidJavaObject? playerActivityContext;
    /// <summary>The sound pool, held for the rest of the run.</summary>
    public static AndroidJavaObject? activity;

    protected override void OnStarted()
    {
        try
        {
            playerActivityContext = new AndroidJavaClass(AndroidBridge.PlayerClass).GetStatic<AndroidJavaObject>("currentActivity");
            activity = new AndroidJavaObject(AndroidBridge.SoundPoolClass);
            activity.Call("initSound", playerActivityContext);
        }
        catch (AndroidJavaException e)
        {
            Log.Error("The sound pool could not be started: " + e.Message);
        }
    }
}
