using Strikeclock.Engine;

namespace Strikeclock.Game;

/// <summary>Asks the ad manager for one interstitial, when there is one; each request leaves a log line saying who asked.</summary>
public static class Interstitial
{
    public static void Request(Component from)
    {
        from.Log.Info($"Interstitial asked for by {from.GetType().Name}.");
        AdsManager.Instance?.ShowAdds();
    }
}

/// <summary>Waits of the loaders, in game time.</summary>
internal static class GameDelay
{
    /// <summary>
    /// Waits at least one frame and then until <paramref name="seconds"/> of game time have passed. While the game is
    /// frozen (time scale 0) real time counts instead, so a caller that forgot to unfreeze is not stuck for ever.
    /// </summary>
    public static System.Collections.IEnumerator Wait(TimeState time, float seconds)
    {
        if (!float.IsFinite(seconds) || seconds < 0f) seconds = 0f;
        float waited = 0f;
        do
        {
            yield return null;
            waited += time.Scale > 0f ? time.Delta : time.UnscaledDelta;
        }
        while (waited < seconds - 1e-6f);
    }
}
