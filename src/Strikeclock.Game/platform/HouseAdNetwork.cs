using System.Globalization;
using Strikeclock.Engine;

namespace Strikeclock.Game;

/// <summary>How a stand-in network answers, as scene data sets it up: for all its ad units, or for one placement.</summary>
public class AdServing
{
    /// <summary>Share of loads that get an ad (0 to 1).</summary>
    public float fillRate = 1f;
    /// <summary>Seconds from a load request to its answer.</summary>
    public float loadLatency = 1f;
    /// <summary>Share of shows that fail (0 to 1).</summary>
    public float showFailureRate;
}

/// <summary>
/// What both stand-in ad networks share: their settings from scene data, the drawn house ads, the choice of
/// creative, fill decisions from a seeded source, the full-screen ad with its close and skip controls, and the
/// frequency cap (<see cref="AdFrequencyCap"/>) that both heed.
/// Ads count real time, so they run on behind a frozen game.
/// </summary>
public abstract class HouseAdNetwork : Component
{
    /// <summary>The canvas template the ads are drawn on; the game's own house-ad canvas when not set.</summary>
    public Template? view;
    public int sortOrder = 900;
    /// <summary>Seconds from the start call to the end of the initialisation.</summary>
    public float initLatency = 0.5f;
    /// <summary>Seed of the fill and failure decisions; 0 takes one from the game's random source.</summary>
    public int seed;
    public HouseAd[] houseAds = Array.Empty<HouseAd>();

    public const string DefaultView = "ads/HouseAdCanvas";

    private Random? _random;
    private AdFrequencyCap? _cap;
    private HouseAdView? _view;
    private bool _viewFailed;
    private int _nextAd;

    /// <summary>The full-screen ad on screen, if any.</summary>
    protected Session? Showing { get; private set; }

    public bool IsShowingFullScreen => Showing != null;

    /// <summary>The name written on this network's ads.</summary>
    protected abstract string NetworkName { get; }

    protected double RealNow => Time.RealNow;

    /// <summary>The frequency cap both networks on this object share; with its defaults when the scene sets none.</summary>
    public AdFrequencyCap Cap => _cap is { IsDestroyed: false } c ? c : _cap = GetComponent<AdFrequencyCap>() ?? Object.AddComponent<AdFrequencyCap>();

    /// <summary>What a full-screen ad is: one the game puts up between screens, a video the player asked for, or a pressed banner's page.</summary>
    protected enum FullScreenKind { Interstitial, RewardedVideo, BannerPage }

    /// <summary>One full-screen ad: a still picture (no length) or a video.</summary>
    protected sealed class Session
    {
        public required HouseAd Creative;
        /// <summary>What is shown: the network's ad, placement or banner.</summary>
        public required object Owner;
        /// <summary>The callback the show was given, if any, as its network types it.</summary>
        public Delegate? Callback;
        public required FullScreenKind Kind;
        public double StartedAt;
        /// <summary>Video length in seconds; 0 for a still ad.</summary>
        public float Length;
        /// <summary>Seconds before the close control shows; for a video it shows at the end in any case.</summary>
        public float CloseAfter = float.PositiveInfinity;
        /// <summary>Seconds before the skip control shows; negative for none.</summary>
        public float SkipAfter = -1f;
        /// <summary>Close label while a video has not reached its end.</summary>
        public string EarlyCloseLabel = "CLOSE";
        public bool Ended;
        public bool IsVideo => Length > 0f;
    }

    protected Random Rng => _random ??= seed != 0 ? new Random(seed) : World.Random.Fork();

    /// <summary>True with the given chance (0 never, 1 always).</summary>
    protected bool Chance(float rate) => rate >= 1f || (rate > 0f && Rng.NextDouble() < rate);

    protected HouseAd NextCreative()
    {
        if (houseAds.Length == 0) return new HouseAd { title = "Strikeclock", tagline = "Timed missions. Every second counts." };
        var ad = houseAds[_nextAd % houseAds.Length] ?? new HouseAd();
        _nextAd++;
        return ad;
    }

    /// <summary>The drawn view, made on first use; null (with one error line) when the scene gave no usable template.</summary>
    protected HouseAdView? View
    {
        get
        {
            if (_view is { IsDestroyed: false }) return _view;
            if (_viewFailed) return null;
            var template = view ?? (World.Content.HasTemplate(DefaultView) ? World.Content.GetTemplate(DefaultView) : null);
            if (template == null)
            {
                _viewFailed = true;
                Log.Error($"{NetworkName}: no view template is set, so no ad can be drawn.");
                return null;
            }
            SceneObject root;
            try { root = World.Instantiate(template, Object); }
            catch (SceneDataException) { _viewFailed = true; return null; }
            root.Name = GetType().Name + "View";
            _view = root.GetComponent<HouseAdView>();
            if (_view == null)
            {
                _viewFailed = true;
                Log.Error($"{NetworkName}: the view template {template.Name} has no HouseAdView.");
                World.Destroy(root);
                return null;
            }
            _view.SetSortOrder(sortOrder);
            _view.closeButton?.onClick.AddListener(CloseClicked);
            _view.skipButton?.onClick.AddListener(SkipClicked);
            _view.bannerButton?.onClick.AddListener(BannerClicked);
            return _view;
        }
    }

    /// <summary>Puts a full-screen ad on screen; false when none can be drawn.</summary>
    protected bool Open(Session session, string noticeText)
    {
        var v = View;
        if (v == null) return false;
        session.StartedAt = RealNow;
        Showing = session;
        v.OpenFullScreen(session.Creative, NetworkName, noticeText);
        // A pressed banner's page is the player's own doing, not an ad put up in their way.
        if (session.Kind != FullScreenKind.BannerPage) Cap.Shown();
        Log.Info(string.Create(CultureInfo.InvariantCulture,
            $"{NetworkName}: {KindName(session.Kind)} shown full-screen at {RealNow:0} s: {session.Creative.title}."));
        UpdateSession();
        return true;
    }

    /// <summary>Takes the full-screen ad off the screen.</summary>
    protected void CloseShowing()
    {
        Showing = null;
        _view?.CloseFullScreen();
    }

    /// <summary>Runs the full-screen ad's clock: progress, the end of a video, the controls.</summary>
    protected void UpdateSession()
    {
        var s = Showing;
        var v = _view;
        if (s == null || v == null) return;
        double elapsed = RealNow - s.StartedAt;
        if (s.IsVideo && !s.Ended && elapsed + 1e-6 >= s.Length)
        {
            s.Ended = true;
            OnVideoEnded(s);
            if (Showing != s) return;
        }
        bool close = elapsed + 1e-6 >= s.CloseAfter || (s.IsVideo && s.Ended);
        bool skip = s.IsVideo && !s.Ended && s.SkipAfter >= 0f && elapsed + 1e-6 >= s.SkipAfter;
        v.SetProgress(s.IsVideo ? (float)Math.Clamp(elapsed / s.Length, 0, 1) : null);
        v.SetClose(close, s.IsVideo && !s.Ended ? s.EarlyCloseLabel : "CLOSE");
        v.SetSkip(skip);
        if (s.IsVideo && !s.Ended) v.SetCountdown(Seconds(s.Length - elapsed) + " s");
        else if (!close) v.SetCountdown("Close in " + Seconds(s.CloseAfter - elapsed));
        else v.SetCountdown("");
    }

    private static string KindName(FullScreenKind kind) => kind switch
    {
        FullScreenKind.Interstitial => "interstitial",
        FullScreenKind.RewardedVideo => "rewarded video",
        _ => "banner page",
    };

    private static string Seconds(double left) => Math.Max(1, (int)Math.Ceiling(left - 1e-6)).ToString(CultureInfo.InvariantCulture);

    private void CloseClicked()
    {
        var s = Showing;
        if (s == null) return;
        CloseShowing();
        OnClosed(s);
    }

    private void SkipClicked()
    {
        var s = Showing;
        if (s == null || !s.IsVideo || s.Ended) return;
        CloseShowing();
        OnSkipped(s);
    }

    private void BannerClicked() { if (Showing == null) OnBannerClicked(); }

    protected virtual void OnVideoEnded(Session s) { }
    protected abstract void OnClosed(Session s);
    protected virtual void OnSkipped(Session s) => OnClosed(s);
    protected virtual void OnBannerClicked() { }

    protected override void OnLateFrame()
    {
        // The pointer must be free to reach the ad's controls, whatever the screen below asked for.
        if (Showing != null) Input.ModalOpen = true;
    }

    protected override void OnDestroyed() => Showing = null;
}
