using Strikeclock.Engine;

namespace Strikeclock.Game;

/// <summary>
/// The frequency cap of the stand-in mediation layer, shared by both ad networks on its object, as a real
/// mediation layer caps across its networks: a minimum interval between full-screen ads, none in the first
/// minutes of the first session on this data folder, and at most one per scene change. It holds back the ads put
/// up between screens; a held-back interstitial is simply not ready. A video the player asks for is never held
/// back, but it counts as a full-screen ad, so no interstitial follows hard on its heels.
/// It counts real time, so the time a paused or frozen game stands still counts too.
/// </summary>
[ActsOnPreferences("counts the ad layer's sessions in the stored settings")]
public sealed class AdFrequencyCap : Component
{
    /// <summary>Seconds from one full-screen ad to the next interstitial; 0 for none.</summary>
    public float minInterval = 120f;
    /// <summary>Seconds from the start of the first session on this data folder before the first interstitial; 0 for none.</summary>
    public float firstSessionGrace = 180f;
    /// <summary>At most one full-screen ad between two scene changes.</summary>
    public bool onePerScene = true;

    /// <summary>The sessions the ad layer has started on this data folder: its own state, as an ad SDK keeps one.</summary>
    public const string SessionsKey = "adSessionCount";

    private bool _begun, _firstSession;
    private double _sessionStart;
    private double? _lastShownAt;
    private int _sceneLoads, _shownAtLoad;

    protected override void OnCreated() => World.Scenes.SceneLoaded += CountScene;
    protected override void OnDestroyed() => World.Scenes.SceneLoaded -= CountScene;

    private void CountScene(Scene scene) => _sceneLoads++;

    /// <summary>Starts the session, once: the networks call it when they start.</summary>
    public void Begin()
    {
        if (_begun) return;
        _begun = true;
        _sessionStart = Time.RealNow;
        int before = World.Prefs.GetInt(SessionsKey, 0);
        _firstSession = before <= 0;
        World.Prefs.SetInt(SessionsKey, _firstSession ? 1 : before == int.MaxValue ? before : before + 1);
    }

    /// <summary>Whether an interstitial wanted now is held back.</summary>
    public bool Declines
    {
        get
        {
            Begin();
            double now = Time.RealNow;
            if (_firstSession && now - _sessionStart < Seconds(firstSessionGrace)) return true;
            if (_lastShownAt is not { } last) return false;
            return now - last < Seconds(minInterval) || (onePerScene && _shownAtLoad == _sceneLoads);
        }
    }

    /// <summary>A full-screen ad (an interstitial or a rewarded video) went on screen.</summary>
    public void Shown()
    {
        _lastShownAt = Time.RealNow;
        _shownAtLoad = _sceneLoads;
    }

    // A setting that is not a positive number turns its rule off rather than stopping every ad.
    private static double Seconds(float setting) => float.IsFinite(setting) && setting > 0f ? setting : 0d;
}
