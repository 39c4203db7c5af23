using System.Text.RegularExpressions;
using Strikeclock.Engine;

namespace Strikeclock.Game;

public enum NimboShowResult { Failed, Skipped, Finished }

/// <summary>How to show a placement: the callback that gets its result (on the main thread).</summary>
public sealed class NimboShowOptions
{
    public Action<NimboShowResult>? resultCallback;
}

/// <summary>A record of metadata for the network: a category ("gdpr") and its string entries ("consent" = "true").</summary>
public sealed class NimboMetaData
{
    private readonly Dictionary<string, string> _values = new(StringComparer.Ordinal);
    public NimboMetaData(string category) => Category = category ?? "";
    public string Category { get; }
    public void Set(string key, string value) => _values[key ?? ""] = value ?? "";
    public string? Get(string key) => _values.TryGetValue(key, out var v) ? v : null;
    public IReadOnlyDictionary<string, string> Values => _values;
}

/// <summary>One named placement of the video network, as scene data sets it up; it is ready once it has loaded a video.</summary>
public class NimboPlacement : AdServing
{
    public NimboPlacement() => loadLatency = 2f;

    public string placementId = "";
    /// <summary>Seconds the video runs.</summary>
    public float length = 8f;
    /// <summary>Seconds before the skip control shows; negative for a video that cannot be skipped.</summary>
    public float skipAfter = 3f;
    /// <summary>A rewarded placement: its videos are the ones a player asks for, not shown between screens.</summary>
    public bool rewarded;
}

/// <summary>
/// Stand-in for the Nimbo video ad network: full-screen house-ad videos through named placements, each ready once
/// it has loaded a video, with a result of failed, skipped or finished handed to the main thread. It keeps the
/// metadata it is given (the player's consent) and its ads say whether they are personalised.
/// </summary>
public sealed partial class NimboAds : HouseAdNetwork
{
    public string defaultPlacementId = "video";
    public NimboPlacement[] placements = Array.Empty<NimboPlacement>();
    /// <summary>Seconds before a placement that got no video tries again.</summary>
    public float retryAfter = 10f;

    [GeneratedRegex("^[0-9]{5,10}$", RegexOptions.CultureInvariant)]
    private static partial Regex GameIdForm();

    private sealed class Slot
    {
        public required NimboPlacement Placement;
        public bool Ready;
        public double? DueAt;
    }

    private readonly Dictionary<string, Slot> _slots = new(StringComparer.Ordinal);
    private readonly Dictionary<string, NimboMetaData> _metaData = new(StringComparer.Ordinal);
    private readonly List<Action> _results = new();
    private double? _initDueAt;

    protected override string NetworkName => "Nimbo video";

    public bool IsInitialized { get; private set; }
    public bool InitializeRequested { get; private set; }
    public string GameId { get; private set; } = "";
    public bool TestMode { get; private set; }
    /// <summary>Every metadata record handed over, oldest first.</summary>
    public List<NimboMetaData> MetaDataReceived { get; } = new();

    /// <summary>The latest value of a metadata entry, or null when none was sent.</summary>
    public string? MetaDataValue(string category, string key) => _metaData.TryGetValue(category, out var m) ? m.Get(key) : null;

    public void Initialize(string gameId, bool testMode)
    {
        if (InitializeRequested) { Log.Warning("Nimbo: the network was already started; the second start is ignored."); return; }
        InitializeRequested = true;
        GameId = gameId ?? "";
        TestMode = testMode;
        Cap.Begin();
        if (!GameIdForm().IsMatch(GameId))
        {
            Log.Error($"Nimbo: \"{GameId}\" is not a game id (5 to 10 digits); no video will be ready.");
            return;
        }
        _initDueAt = RealNow + Math.Max(0f, initLatency);
    }

    public void SetMetaData(NimboMetaData metaData)
    {
        if (metaData == null) return;
        MetaDataReceived.Add(metaData);
        if (!_metaData.TryGetValue(metaData.Category, out var merged)) _metaData[metaData.Category] = merged = new NimboMetaData(metaData.Category);
        foreach (var (k, v) in metaData.Values) merged.Set(k, v);
    }

    public bool IsReady() => IsReady(defaultPlacementId);

    /// <summary>A placement has a video to show now; an interstitial placement held back by the frequency cap has none.</summary>
    public bool IsReady(string placementId) =>
        IsInitialized && Showing == null && placementId != null && _slots.TryGetValue(placementId, out var s) && s.Ready
        && (s.Placement.rewarded || !Cap.Declines);

    public void Show() => Show(defaultPlacementId, null);

    /// <summary>Shows a placement's video; the result goes to the options' callback on the main thread, during the next frame.</summary>
    public void Show(string placementId, NimboShowOptions? options)
    {
        var callback = options?.resultCallback;
        if (placementId == null || !_slots.TryGetValue(placementId, out var slot))
        {
            if (IsInitialized) Log.Warning($"Nimbo: there is no placement \"{placementId}\".");
            Result(callback, NimboShowResult.Failed);
            return;
        }
        if (!IsReady(placementId)) { Result(callback, NimboShowResult.Failed); return; }
        slot.Ready = false;
        var p = slot.Placement;
        var session = new Session
        {
            Creative = NextCreative(),
            Owner = slot,
            Callback = callback,
            Kind = p.rewarded ? FullScreenKind.RewardedVideo : FullScreenKind.Interstitial,
            Length = Math.Max(0.1f, p.length),
            SkipAfter = p.skipAfter,
        };
        if (Chance(p.showFailureRate) || !Open(session, Notice()))
        {
            Reload(slot);
            Result(callback, NimboShowResult.Failed);
        }
    }

    private string Notice()
    {
        var consent = MetaDataValue("gdpr", "consent");
        var parts = new List<string>();
        if (TestMode) parts.Add("Test mode");
        parts.Add(consent == "true" ? "Personalised" : "Not personalised");
        parts.Add("A house ad for one of our own games");
        return string.Join(" \u00B7 ", parts);
    }

    private void Result(Action<NimboShowResult>? callback, NimboShowResult result)
    {
        if (callback != null) _results.Add(() => callback(result));
    }

    private void Reload(Slot slot)
    {
        slot.Ready = false;
        slot.DueAt = RealNow + Math.Max(0f, slot.Placement.loadLatency);
    }

    protected override void OnFrame()
    {
        if (_results.Count > 0)
        {
            var due = _results.ToArray();
            _results.Clear();
            foreach (var r in due)
            {
                try { r(); }
                catch (Exception e) { Log.Error($"Nimbo: a result callback failed: {e.GetType().Name}: {e.Message}"); }
            }
        }
        double now = RealNow;
        if (_initDueAt is { } init && now + 1e-6 >= init)
        {
            _initDueAt = null;
            IsInitialized = true;
            Log.Info("Nimbo: initialised" + (TestMode ? " in test mode." : "."));
            foreach (var p in placements)
            {
                if (p == null || string.IsNullOrEmpty(p.placementId) || _slots.ContainsKey(p.placementId)) continue;
                var slot = new Slot { Placement = p };
                _slots[p.placementId] = slot;
                Reload(slot);
            }
        }
        foreach (var slot in _slots.Values)
        {
            if (slot.DueAt is not { } at || now + 1e-6 < at) continue;
            slot.DueAt = null;
            if (Chance(slot.Placement.fillRate)) slot.Ready = true;
            else slot.DueAt = now + Math.Max(0.1f, retryAfter);
        }
        UpdateSession();
    }

    protected override void OnClosed(Session s) => End(s, s.Ended ? NimboShowResult.Finished : NimboShowResult.Skipped);
    protected override void OnSkipped(Session s) => End(s, NimboShowResult.Skipped);

    private void End(Session s, NimboShowResult result)
    {
        if (s.Owner is not Slot slot) return;
        Reload(slot);
        Result(s.Callback as Action<NimboShowResult>, result);
    }
}
