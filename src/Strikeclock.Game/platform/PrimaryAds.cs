namespace Strikeclock.Game;

// The primary ad network's request, configuration and ad handles. Handle events are raised on the network's
// callback thread, never on the main thread: code that changes game state from them goes through
// PrimaryAdNetwork.RunOnMainThread.

public enum ChildDirectedTreatment { Unspecified, Yes, No }

/// <summary>Settings for every request: child-directed treatment and the devices that get test ads.</summary>
public sealed class RequestConfiguration
{
    public ChildDirectedTreatment childDirected = ChildDirectedTreatment.Unspecified;
    public List<string> testDeviceIds = new();
}

/// <summary>One ad request: keywords, and whether the player refused personalised ads.</summary>
public sealed class AdRequest
{
    public AdRequest(IEnumerable<string> keywords, bool nonPersonalised)
    {
        Keywords = keywords.ToArray();
        NonPersonalised = nonPersonalised;
    }

    public IReadOnlyList<string> Keywords { get; }
    public bool NonPersonalised { get; }
}

public enum AdPosition { Bottom, Top }

/// <summary>A banner size; the smart banner spans the screen's width with a height the network picks.</summary>
public readonly record struct AdSize(int Width, int Height)
{
    public static readonly AdSize SmartBanner = new(-1, -1);
    public bool IsSmart => Width < 0;
}

/// <summary>Why an ad did not load or show.</summary>
public sealed class AdError : EventArgs
{
    public AdError(string message) => Message = message;
    public string Message { get; }
    public override string ToString() => Message;
}

/// <summary>What the network says a finished rewarded video earned (the game records its own reward).</summary>
public sealed class Reward : EventArgs
{
    public Reward(string type, double amount) { Type = type; Amount = amount; }
    public string Type { get; }
    public double Amount { get; }
}

/// <summary>The end state of the initialisation (the game does not read it).</summary>
public sealed class InitializationStatus
{
    internal InitializationStatus(bool ready) => Ready = ready;
    public bool Ready { get; }
}

/// <summary>An ad of the primary network: created for an ad unit, loaded with a request, shown or destroyed.</summary>
public abstract class PrimaryAdHandle
{
    internal enum State { Created, Loading, Loaded, Shown, Destroyed }

    private volatile State _state = State.Created;

    internal PrimaryAdHandle(PrimaryAdNetwork network, string adUnitId) { Network = network; AdUnitId = adUnitId ?? ""; }

    internal PrimaryAdNetwork Network { get; }
    public string AdUnitId { get; }
    internal State Status { get => _state; set => _state = value; }
    internal HouseAd? Creative { get; set; }
    internal AdRequest? Request { get; set; }
    internal int LoadToken { get; set; }

    public event EventHandler? Loaded;
    public event EventHandler<AdError>? FailedToLoad;
    /// <summary>The ad went full screen (a banner: the player pressed it and its page opened).</summary>
    public event EventHandler? Opening;
    /// <summary>The player came back from the full-screen ad (or the banner's page).</summary>
    public event EventHandler? Closed;

    /// <summary>Loaded and not shown since.</summary>
    public virtual bool IsLoaded() => _state == State.Loaded;
    public bool IsDestroyed => _state == State.Destroyed;

    public void LoadAd(AdRequest request) => Network.Load(this, request);

    /// <summary>Gives the ad up: it stops reporting, and a banner leaves the screen.</summary>
    public void Destroy() => Network.Destroy(this);

    internal void RaiseLoaded() => Loaded?.Invoke(this, EventArgs.Empty);
    internal void RaiseFailedToLoad(AdError e) => FailedToLoad?.Invoke(this, e);
    internal void RaiseOpening() => Opening?.Invoke(this, EventArgs.Empty);
    internal void RaiseClosed() => Closed?.Invoke(this, EventArgs.Empty);
}

/// <summary>A banner view; once loaded the network shows it by itself.</summary>
public sealed class BannerView : PrimaryAdHandle
{
    internal BannerView(PrimaryAdNetwork network, string adUnitId, AdSize size, AdPosition position) : base(network, adUnitId)
    { Size = size; Position = position; }

    public AdSize Size { get; }
    public AdPosition Position { get; }
}

/// <summary>A full-screen ad of the primary network (interstitial or rewarded).</summary>
public abstract class FullScreenAd : PrimaryAdHandle
{
    internal FullScreenAd(PrimaryAdNetwork network, string adUnitId) : base(network, adUnitId) { }

    public event EventHandler<AdError>? FailedToShow;

    internal void RaiseFailedToShow(AdError e) => FailedToShow?.Invoke(this, e);
}

public sealed class InterstitialAd : FullScreenAd
{
    internal InterstitialAd(PrimaryAdNetwork network, string adUnitId) : base(network, adUnitId) { }

    /// <summary>Loaded, not shown since, and not held back by the frequency cap: a held-back ad is simply not ready.</summary>
    public override bool IsLoaded() => base.IsLoaded() && !Network.Cap.Declines;

    /// <summary>Shows the ad if it is loaded; an ad that is not loaded reports that it failed to show.</summary>
    public void Show() => Network.Show(this, null);
}

public sealed class RewardedAd : FullScreenAd
{
    internal RewardedAd(PrimaryAdNetwork network, string adUnitId) : base(network, adUnitId) { }

    /// <summary>The video was watched to its end.</summary>
    public event EventHandler<Reward>? EarnedReward;

    public void Show() => Network.Show(this, null);

    internal void RaiseEarnedReward(Reward r) => EarnedReward?.Invoke(this, r);
}

/// <summary>A rewarded interstitial: loaded through the network with a completion callback, shown with a reward callback.</summary>
public sealed class RewardedInterstitialAd : FullScreenAd
{
    internal RewardedInterstitialAd(PrimaryAdNetwork network, string adUnitId) : base(network, adUnitId) { }

    public event EventHandler? Presented { add => Opening += value; remove => Opening -= value; }
    public event EventHandler? Dismissed { add => Closed += value; remove => Closed -= value; }
    public event EventHandler<AdError>? FailedToPresent { add => FailedToShow += value; remove => FailedToShow -= value; }

    public void Show(Action<Reward>? earned) => Network.Show(this, earned);
}
