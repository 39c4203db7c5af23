namespace Strikeclock.Engine;

public enum DownloadKind { Bytes, Text, Picture, Package }

/// <summary>
/// One request, polled by steps: the transfer runs in the background and its state becomes visible on the main
/// thread once per frame (before steps resume), so a step sees it change only between frames.
/// Yield it from a step to wait until it is done; then read <see cref="Error"/> or the result for its kind.
/// </summary>
public sealed class Download : AsyncOperation, IDisposable
{
    private readonly CancellationTokenSource _cancel = new();
    private readonly object _gate = new();

    // Written by the transfer.
    private long _received;
    private long _total = -1;
    private bool _finished, _servedFromCache, _tooLarge, _refused;
    private string? _transferError, _note, _answer;
    private object? _result;
    private int _status;

    // Main-thread state, brought up to date by Poll.
    private bool _done;
    private float _progress;
    private string? _error;
    private long _lastSeen;
    private readonly double _startedAt;
    private double _lastActivity;

    internal Download(string address, Uri? uri, DownloadKind kind, int? version, long maxBytes, Component? owner, double now)
    {
        Address = address; Uri = uri; Kind = kind; Version = version; MaxBytes = maxBytes; Owner = owner;
        _startedAt = _lastActivity = now;
    }

    /// <summary>The address as asked for.</summary>
    public string Address { get; }
    /// <summary>The address resolved against the base address; null when it could not be understood.</summary>
    public Uri? Uri { get; }
    public DownloadKind Kind { get; }
    /// <summary>The cache version asked for; null means the result is not kept in the cache.</summary>
    public int? Version { get; }
    public long MaxBytes { get; }
    /// <summary>The component whose object must stay in the scene; the transfer is cancelled when it goes away.</summary>
    public Component? Owner { get; }
    /// <summary>The most pixels a picture may decode to (the setting's limit, or a tighter one asked for).</summary>
    public long MaxPixels { get; init; }

    public override bool IsDone => _done;
    public override float Progress => _progress;
    /// <summary>What went wrong, in words a player or a log reader can follow; null while running and on success.</summary>
    public string? Error => _error;
    public bool Succeeded => _done && _error == null;
    public long BytesReceived { get; private set; }
    /// <summary>The body's size when the source told it.</summary>
    public long? TotalBytes { get; private set; }
    /// <summary>True when the result came from the download cache without a transfer.</summary>
    public bool FromCache { get; private set; }
    /// <summary>True when the download failed because its body was larger than <see cref="MaxBytes"/>.</summary>
    public bool ExceededSizeLimit { get; private set; }
    /// <summary>True when the server's machine answered that nothing listens on that port (a service not running).</summary>
    public bool Refused { get; private set; }
    /// <summary>The HTTP status of the answer (0 for file addresses and the cache).</summary>
    public int StatusCode { get; private set; }
    /// <summary>What an answer with an error status said (its first few KB), for services that give their reason; null otherwise.</summary>
    public string? ErrorAnswer { get; private set; }
    /// <summary>The body and its type when the request sends one (POST).</summary>
    internal (byte[] Body, string Type)? Sent { get; init; }

    public byte[]? Bytes => _done ? _result as byte[] : null;
    public string? Text => _done ? _result as string : null;
    public Picture? Picture => _done ? _result as Picture : null;
    public ContentPackage? Package => _done ? _result as ContentPackage : null;

    /// <summary>Completes when the background work is over (for tools and tests that must wait for a real transfer).</summary>
    public Task Transfer { get; internal set; } = Task.CompletedTask;

    /// <summary>Stops the transfer; a download already done keeps its result.</summary>
    public void Cancel() => Fail("The download of " + Address + " was cancelled.");

    /// <summary>Cancels the transfer if it still runs and lets go of the result.</summary>
    public void Dispose()
    {
        Cancel();
        lock (_gate) _result = null;
    }

    internal CancellationToken Token => _cancel.Token;

    // ---- called by the transfer ----

    internal void AddReceived(long n) => Interlocked.Add(ref _received, n);
    internal void ResetReceived() => Interlocked.Exchange(ref _received, 0);
    internal void SetTotal(long total) => Interlocked.Exchange(ref _total, total);
    internal void SetStatus(int status) => Volatile.Write(ref _status, status);

    internal void Finish(object? result, string? error, bool fromCache, string? note, bool tooLarge = false, bool refused = false, string? answer = null)
    {
        lock (_gate)
        {
            _result = result; _transferError = error; _servedFromCache = fromCache; _note = note; _tooLarge = tooLarge; _refused = refused; _answer = answer;
            _finished = true;
        }
    }

    // ---- called on the main thread ----

    /// <summary>Brings the visible state up to date; returns false once the download is done.</summary>
    internal bool Poll(double now, DownloadSettings settings, Log log)
    {
        if (_done) return false;
        long received = Interlocked.Read(ref _received);
        long total = Interlocked.Read(ref _total);
        BytesReceived = received;
        TotalBytes = total >= 0 ? total : null;
        StatusCode = Volatile.Read(ref _status);
        if (total > 0) _progress = Math.Clamp((float)((double)received / total), 0f, 0.999f);

        bool finished; string? error, note, answer; bool fromCache, tooLarge, refused;
        lock (_gate) { finished = _finished; error = _transferError; fromCache = _servedFromCache; note = _note; tooLarge = _tooLarge; refused = _refused; answer = _answer; }
        if (finished)
        {
            ErrorAnswer = answer;
            if (note != null) log.Warning(note);
            _error = error;
            ExceededSizeLimit = tooLarge && error != null;
            Refused = refused && error != null;
            FromCache = fromCache;
            if (error == null) _progress = 1f;
            _done = true;
            return false;
        }

        if (Owner != null && (Owner.IsDestroyed || Owner.Object == null || !Owner.Object.ActiveInHierarchy))
        {
            Fail("The download of " + Address + " was cancelled: " + (Owner.Object?.Path ?? "its owner") + " left the scene.");
            return false;
        }
        if (received != _lastSeen) { _lastSeen = received; _lastActivity = now; }
        if (now - _lastActivity >= settings.StallTimeout)
        {
            Fail($"No data came from {Address} for {settings.StallTimeout:0.#} seconds; the download was stopped.");
            return false;
        }
        if (now - _startedAt >= settings.MaxDuration)
        {
            Fail($"The download of {Address} took longer than {settings.MaxDuration:0.#} seconds and was stopped.");
            return false;
        }
        return true;
    }

    /// <summary>Ends the download at once with an error (the background work stops and cleans up after itself).</summary>
    internal void Fail(string error)
    {
        if (_done) return;
        _error = error;
        _done = true;
        try { _cancel.Cancel(); } catch (ObjectDisposedException) { }
    }

    public override string ToString() => $"download {Address} ({(_done ? _error ?? "done" : "running")})";
}
