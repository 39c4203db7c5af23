using System.Collections.Concurrent;
using System.Text.RegularExpressions;
using Strikeclock.Engine;

namespace Strikeclock.Game;

/// <summary>
/// Stand-in for the primary mobile ad network: banners, interstitials, rewarded ads and rewarded interstitials by
/// ad unit id, serving house ads for our own games. Like the native library it stands for, it reports on a thread
/// of its own: every event and completion callback arrives on a thread-pool thread, and
/// <see cref="RunOnMainThread"/> is the way back to the engine's main thread (during the next frame).
/// Fill rate, latency and failures are settings, so every path of the ad code can be reached.
/// </summary>
public sealed partial class PrimaryAdNetwork : HouseAdNetwork
{
    /// <summary>The network's own application id (its settings, not the ad units').</summary>
    public string applicationId = "";
    /// <summary>How every ad unit of the network is answered.</summary>
    public AdServing serving = new();
    /// <summary>Seconds before a full-screen ad can be closed.</summary>
    public float closeAfter = 3f;
    /// <summary>Seconds a rewarded video runs before its reward is earned.</summary>
    public float videoLength = 6f;
    /// <summary>The reward the network reports for a finished video.</summary>
    public string rewardType = "coins";
    public float rewardAmount = 10f;
    /// <summary>Id of this device for the test-device list; the desktop also counts as an emulator ("SIMULATOR").</summary>
    public string deviceId = "";

    // The way ad unit ids are written: 16 digits, a slash, 10 digits.
    [GeneratedRegex(@"^[0-9]{16}/[0-9]{10}$", RegexOptions.CultureInvariant)]
    private static partial Regex UnitIdForm();

    public const string EmulatorMarker = "SIMULATOR";

    private readonly ConcurrentQueue<Action> _mainThreadQueue = new();
    private List<Action> _outgoing = new();
    private CallbackWorker? _worker;
    private int _mainThread;
    private double? _initDueAt;
    private readonly List<Action<InitializationStatus>> _initCallbacks = new();
    private readonly List<PendingLoad> _loads = new();
    private BannerView? _banner;
    private bool _lateWarned;

    private sealed class PendingLoad
    {
        public required PrimaryAdHandle Ad;
        public required int Token;
        public double DueAt;
        public Action<RewardedInterstitialAd?, AdError?>? Completion;
    }

    protected override string NetworkName => "Sponsored";

    public bool IsInitialised { get; private set; }
    public int InitialiseCalls { get; private set; }
    public bool PausesAppOnIos { get; private set; }
    public RequestConfiguration Configuration { get; private set; } = new();
    /// <summary>The banner on screen, if any.</summary>
    public BannerView? DisplayedBanner => _banner is { IsDestroyed: false } b && b.IsLoaded() ? b : null;

    protected override void OnCreated() => _mainThread = Environment.CurrentManagedThreadId;

    // ---- what the game calls ----

    /// <summary>Pause the game while a full-screen ad covers it (honoured on iOS only; the desktop keeps running).</summary>
    public void SetiOSAppPauseOnBackground(bool pause) => PausesAppOnIos = pause;

    public void SetRequestConfiguration(RequestConfiguration configuration) => Configuration = configuration ?? new RequestConfiguration();

    /// <summary>Starts the network; <paramref name="completed"/> is called (on the callback thread) once it is ready.</summary>
    public void Initialize(Action<InitializationStatus> completed)
    {
        InitialiseCalls++;
        Cap.Begin();
        _worker ??= new CallbackWorker(Log, "Primary ad network");
        if (IsInitialised) { Deliver(() => completed(new InitializationStatus(true))); return; }
        _initCallbacks.Add(completed);
        _initDueAt ??= RealNow + Math.Max(0f, initLatency);
    }

    /// <summary>Runs <paramref name="action"/> on the engine's main thread during the next frame. Safe from any thread.</summary>
    public void RunOnMainThread(Action action)
    {
        if (action != null) _mainThreadQueue.Enqueue(action);
    }

    public BannerView CreateBanner(string adUnitId, AdSize size, AdPosition position) => new(this, adUnitId, size, position);
    public InterstitialAd CreateInterstitial(string adUnitId) => new(this, adUnitId);
    public RewardedAd CreateRewarded(string adUnitId) => new(this, adUnitId);

    /// <summary>Loads a rewarded interstitial; <paramref name="completed"/> gets the ad or the error (on the callback thread).</summary>
    public void LoadRewardedInterstitial(string adUnitId, AdRequest request, Action<RewardedInterstitialAd?, AdError?> completed)
    {
        var ad = new RewardedInterstitialAd(this, adUnitId);
        if (request == null) { Deliver(() => completed(null, new AdError("No request was given."))); return; }
        ad.Status = PrimaryAdHandle.State.Loading;
        ad.Request = request;
        _loads.Add(new PendingLoad { Ad = ad, Token = ++ad.LoadToken, DueAt = RealNow + Math.Max(0f, serving.loadLatency), Completion = completed });
    }

    internal void Load(PrimaryAdHandle ad, AdRequest request)
    {
        if (ad.IsDestroyed) { Log.Warning($"Primary ad network: a destroyed ad ({ad.AdUnitId}) cannot be loaded."); return; }
        if (request == null) { Deliver(ad, () => ad.RaiseFailedToLoad(new AdError("No request was given."))); return; }
        ad.Status = PrimaryAdHandle.State.Loading;
        ad.Request = request;
        _loads.Add(new PendingLoad { Ad = ad, Token = ++ad.LoadToken, DueAt = RealNow + Math.Max(0f, serving.loadLatency) });
    }

    internal void Destroy(PrimaryAdHandle ad)
    {
        ad.Status = PrimaryAdHandle.State.Destroyed;
        if (ad == _banner) { _banner = null; View?.HideBanner(); }
        // A full-screen ad on screen stays until the player closes it; it no longer reports.
    }

    internal void Show(FullScreenAd ad, Action<Reward>? earned)
    {
        if (ad.IsDestroyed) { Log.Warning($"Primary ad network: a destroyed ad ({ad.AdUnitId}) cannot be shown."); return; }
        if (!ad.IsLoaded()) { FailShow(ad, "The ad is not loaded."); return; }
        if (Showing != null) { FailShow(ad, "Another ad is on screen."); return; }
        ad.Status = PrimaryAdHandle.State.Shown;
        if (Chance(serving.showFailureRate)) { FailShow(ad, "The ad could not be shown."); return; }
        var session = new Session
        {
            Creative = ad.Creative ?? NextCreative(),
            Owner = ad,
            Callback = earned,
            Kind = ad is InterstitialAd ? FullScreenKind.Interstitial : FullScreenKind.RewardedVideo,
            Length = ad is InterstitialAd ? 0f : Math.Max(0.1f, videoLength),
            CloseAfter = Math.Max(0f, closeAfter),
            EarlyCloseLabel = "CLOSE \u00B7 NO REWARD",
        };
        if (!Open(session, Notice(ad.Request))) { FailShow(ad, "The ad cannot be drawn."); return; }
        Deliver(ad, ad.RaiseOpening);
    }

    private void FailShow(FullScreenAd ad, string why) => Deliver(ad, () => ad.RaiseFailedToShow(new AdError(why)));

    /// <summary>Does the test-device list name this device (the desktop counts as an emulator)?</summary>
    public bool IsTestDevice
    {
        get
        {
            foreach (var id in Configuration.testDeviceIds)
                if (id == EmulatorMarker || (deviceId.Length > 0 && string.Equals(id, deviceId, StringComparison.OrdinalIgnoreCase))) return true;
            return false;
        }
    }

    private string Notice(AdRequest? request)
    {
        var parts = new List<string>();
        if (IsTestDevice) parts.Add("Test ad");
        parts.Add(request?.NonPersonalised == true ? "Not personalised" : "Personalised");
        if (Configuration.childDirected == ChildDirectedTreatment.Yes) parts.Add("For children");
        parts.Add("A house ad for one of our own games");
        return string.Join(" \u00B7 ", parts);
    }

    // ---- the frame ----

    protected override void OnFrame()
    {
        WaitForCallbacks();
        RunMainThreadQueue();
        if (_initDueAt is { } due && RealNow + 1e-6 >= due)
        {
            _initDueAt = null;
            IsInitialised = true;
            Log.Info("Primary ad network: initialised.");
            foreach (var cb in _initCallbacks) Deliver(() => cb(new InitializationStatus(true)));
            _initCallbacks.Clear();
        }
        AnswerLoads();
        UpdateBanner();
        UpdateSession();
    }

    protected override void OnLateFrame()
    {
        base.OnLateFrame();
        if (_outgoing.Count == 0) return;
        var batch = _outgoing;
        _outgoing = new List<Action>();
        (_worker ??= new CallbackWorker(Log, "Primary ad network")).Post(batch);
    }

    /// <summary>The callbacks handed out last frame finish before this frame goes on, so their effects land in this frame.</summary>
    private void WaitForCallbacks()
    {
        if (_worker == null || _worker.WaitIdle(TimeSpan.FromSeconds(2))) return;
        if (_lateWarned) return;
        _lateWarned = true;
        Log.Warning("Primary ad network: callbacks are running late; the game goes on without waiting for them.");
    }

    /// <summary>Waits until the callbacks handed out so far have run, so a test can read their effects after a frame.</summary>
    internal void Settle() => _worker?.WaitIdle(TimeSpan.FromSeconds(10));

    private void RunMainThreadQueue()
    {
        // Actions queued while these run wait for the next frame.
        for (int n = _mainThreadQueue.Count; n > 0 && _mainThreadQueue.TryDequeue(out var action); n--)
        {
            try { action(); }
            catch (Exception e) { Log.Error($"Primary ad network: a main-thread action failed: {e.GetType().Name}: {e.Message}"); }
        }
    }

    private void AnswerLoads()
    {
        if (_loads.Count == 0 || !IsInitialised) return;
        double now = RealNow;
        for (int i = 0; i < _loads.Count; i++)
        {
            var p = _loads[i];
            if (now + 1e-6 < p.DueAt) continue;
            _loads.RemoveAt(i--);
            var ad = p.Ad;
            if (ad.IsDestroyed || ad.LoadToken != p.Token) continue;
            AdError? error = null;
            if (!UnitIdForm().IsMatch(ad.AdUnitId))
            {
                error = new AdError($"\"{ad.AdUnitId}\" is not an ad unit id (16 digits, a slash, 10 digits).");
                Log.Warning("Primary ad network: " + error.Message);
            }
            else if (!Chance(serving.fillRate)) error = new AdError("No fill.");

            if (error == null) { ad.Status = PrimaryAdHandle.State.Loaded; ad.Creative = NextCreative(); }
            else ad.Status = PrimaryAdHandle.State.Created;

            if (p.Completion is { } completed)
            {
                var ri = (RewardedInterstitialAd)ad;
                Deliver(() => completed(error == null ? ri : null, error));
            }
            else if (error == null)
            {
                if (ad is BannerView b) _banner = b;
                Deliver(ad, ad.RaiseLoaded);
            }
            else Deliver(ad, () => ad.RaiseFailedToLoad(error));
        }
    }

    /// <summary>Smart banner height in pixels for a screen height, as the network picks it.</summary>
    public static int SmartBannerPixels(int screenHeight) => screenHeight <= 400 ? 32 : screenHeight <= 720 ? 50 : 90;

    private void UpdateBanner()
    {
        var b = DisplayedBanner;
        if (b == null) return;
        var v = View;
        if (v == null) return;
        float scale = v.canvas?.ScaleFactor ?? 1f;
        float height = b.Size.IsSmart ? SmartBannerPixels(World.Screen.Height) / scale : b.Size.Height;
        v.ShowBanner(b.Creative ?? NextCreative(), height, b.Position == AdPosition.Top);
    }

    protected override void OnBannerClicked()
    {
        var b = DisplayedBanner;
        if (b == null) return;
        Deliver(b, b.RaiseOpening);
        Open(new Session { Creative = b.Creative ?? NextCreative(), Owner = b, Kind = FullScreenKind.BannerPage, CloseAfter = 0f }, Notice(b.Request));
    }

    protected override void OnVideoEnded(Session s)
    {
        if (s.Owner is not FullScreenAd ad) return;
        var reward = new Reward(rewardType, rewardAmount);
        if (ad is RewardedAd r) Deliver(r, () => r.RaiseEarnedReward(reward));
        else if (s.Callback is Action<Reward> earned) Deliver(ad, () => earned(reward));
    }

    protected override void OnClosed(Session s)
    {
        if (s.Owner is BannerView b) Deliver(b, b.RaiseClosed);
        else if (s.Owner is FullScreenAd ad) Deliver(ad, ad.RaiseClosed);
    }

    // ---- delivery on the callback thread ----

    private void Deliver(Action callback)
    {
        if (Environment.CurrentManagedThreadId != _mainThread)
        {
            // Only the main thread fills the outgoing batch; anything else goes round through the main thread.
            RunOnMainThread(() => Deliver(callback));
            return;
        }
        _outgoing.Add(callback);
    }

    /// <summary>A callback of one ad; dropped if the ad has been destroyed by the time it runs.</summary>
    private void Deliver(PrimaryAdHandle ad, Action callback) => Deliver(() => { if (!ad.IsDestroyed) callback(); });
}
