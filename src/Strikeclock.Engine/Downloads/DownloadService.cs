using System.Net;
using System.Text;

namespace Strikeclock.Engine;

/// <summary>
/// The engine's downloads: text, pictures and content packages from http(s):// and file:// addresses (relative ones
/// against the base address), through the versioned cache when a version is given. Transfers run in the background;
/// once per frame, before steps resume, the service brings every request's visible state up to date, stops
/// transfers that stalled or ran too long, and cancels those whose owner left the scene.
/// </summary>
public sealed class DownloadService
{
    // One client for the whole process: connections are pooled, and the engine's own clock enforces the time-outs.
    private static readonly Lazy<HttpClient> SharedClient = new(CreateClient);
    private const int BufferSize = 64 * 1024;
    private const int MaxRedirects = 5;

    private readonly World _world;
    private readonly List<Download> _active = new();
    private DownloadCache? _cache;

    internal DownloadService(World world, DownloadSettings settings)
    {
        _world = world;
        Settings = settings;
    }

    public DownloadSettings Settings { get; }
    /// <summary>The requests still running (as the main thread last saw them).</summary>
    public IReadOnlyList<Download> Active => _active;

    /// <summary>The versioned cache under the world's cache folder; null when the world has none.</summary>
    public DownloadCache? Cache
    {
        get
        {
            if (_cache == null && _world.Options.CacheFolder is { } folder)
                _cache = new DownloadCache(System.IO.Path.Combine(folder, "downloads"), Settings.CacheCapBytes);
            return _cache;
        }
    }

    /// <param name="maxBytes">A tighter size limit than the one for text (an answer that must stay small); null for the setting's.</param>
    public Download GetText(string address, Component? owner = null, int? version = null, long? maxBytes = null) => Start(address, DownloadKind.Text, version, owner, maxBytes);
    public Download GetBytes(string address, Component? owner = null, int? version = null) => Start(address, DownloadKind.Bytes, version, owner);
    /// <summary>
    /// A picture decoded in the background; the window uploads it when it is first drawn. <paramref name="maxPixels"/>
    /// is a tighter limit than the setting's (a screen sharing its memory among its pictures), checked before decoding.
    /// </summary>
    public Download GetPicture(string address, Component? owner = null, int? version = null, long? maxPixels = null) =>
        Start(address, DownloadKind.Picture, version, owner, maxPixels: maxPixels);
    /// <summary>A content package, opened and checked against the package limits (not yet added to the content library).</summary>
    public Download GetPackage(string address, int? version, Component? owner = null) => Start(address, DownloadKind.Package, version, owner);

    /// <summary>
    /// Sends <paramref name="body"/> to an http(s) address with POST and reads the answer as text (never cached). An
    /// answer with an error status fails the request; what it said is kept in <see cref="Download.ErrorAnswer"/>.
    /// </summary>
    public Download Post(string address, byte[] body, string contentType, Component? owner = null, long? maxBytes = null) =>
        Start(address, DownloadKind.Text, null, owner, maxBytes, null, (body, contentType));

    public Download Start(string address, DownloadKind kind, int? version, Component? owner, long? maxBytes = null, long? maxPixels = null) =>
        Start(address, kind, version, owner, maxBytes, maxPixels, null);

    private Download Start(string address, DownloadKind kind, int? version, Component? owner, long? maxBytes, long? maxPixels, (byte[] Body, string Type)? send)
    {
        address ??= "";
        var uri = Resolve(address, out var problem);
        long max = kind switch
        {
            DownloadKind.Text => Settings.MaxTextBytes,
            DownloadKind.Picture => Settings.MaxPictureBytes,
            DownloadKind.Package => Settings.MaxPackageBytes,
            _ => Settings.MaxBytes,
        };
        if (maxBytes is long own && own >= 0 && own < max) max = own;
        var d = new Download(address, uri, kind, version, max, owner, _world.Time.RealNow)
        {
            MaxPixels = maxPixels is long fewer && fewer >= 0 && fewer < Settings.MaxPicturePixels ? fewer : Settings.MaxPicturePixels,
            Sent = send,
        };
        if (uri == null) { d.Fail(problem!); return d; }
        if (send != null && uri.IsFile) { d.Fail($"Nothing can be sent to {address}: it is a file address."); return d; }
        if (version != null && Cache == null) { d.Fail($"The download of {address} cannot be cached: this game has no cache folder."); return d; }
        _active.Add(d);
        var cache = version != null ? Cache : null;
        d.Transfer = Task.Run(() => RunAsync(d, cache));
        return d;
    }

    /// <summary>The address to fetch: absolute http(s) and file addresses as they are, anything else against the base.</summary>
    public Uri? Resolve(string address, out string? problem)
    {
        problem = null;
        if (string.IsNullOrWhiteSpace(address)) { problem = "A download was asked for without an address."; return null; }
        Uri? uri;
        // On Unix "/x/y" parses as a file address; only an address with its own scheme counts as absolute.
        if (!address.StartsWith('/') && Uri.TryCreate(address, UriKind.Absolute, out uri)) { }
        else
        {
            var baseAddress = BaseAddress;
            if (baseAddress == null || !Uri.TryCreate(baseAddress, address, out uri))
            {
                problem = $"The address \"{address}\" cannot be understood.";
                return null;
            }
        }
        if (uri.Scheme != Uri.UriSchemeHttp && uri.Scheme != Uri.UriSchemeHttps && uri.Scheme != Uri.UriSchemeFile)
        {
            problem = $"The address \"{address}\" uses {uri.Scheme}:, which downloads do not support (http, https and file only).";
            return null;
        }
        if (uri.IsFile && (uri.IsUnc || (uri.Host.Length > 0 && uri.Host != "localhost")))
        {
            problem = $"The address \"{address}\" names another machine ({uri.Host}); only files of this one are read.";
            return null;
        }
        if (!uri.IsFile && uri.Host.Length == 0)
        {
            problem = $"The address \"{address}\" cannot be understood: it names no host.";
            return null;
        }
        return uri;
    }

    /// <summary>The base of relative addresses: the setting, else the content folder.</summary>
    public Uri? BaseAddress
    {
        get
        {
            if (Settings.BaseAddress != null) return Settings.BaseAddress;
            var root = _world.Content.RootFolder;
            return root == null ? null : new Uri(System.IO.Path.TrimEndingDirectorySeparator(System.IO.Path.GetFullPath(root)) + "/");
        }
    }

    /// <summary>
    /// Drops the cached copy of a finished download whose result its caller could not use (a package the content
    /// library refused), so that the next request fetches it again instead of trusting it.
    /// </summary>
    public void Forget(Download d)
    {
        if (d.Version is int version && d.Uri != null) Cache?.Remove(d.Uri.AbsoluteUri, version);
    }

    /// <summary>Frame phase "downloads": called once per frame before steps resume.</summary>
    internal void Poll()
    {
        if (_active.Count == 0) return;
        var now = _world.Time.RealNow;
        for (int i = 0; i < _active.Count; i++) _active[i].Poll(now, Settings, _world.Log);
        _active.RemoveAll(static d => d.IsDone);
    }

    /// <summary>Stops every running transfer (the host is closing).</summary>
    public void CancelAll()
    {
        foreach (var d in _active.ToArray()) d.Cancel();
        _active.Clear();
    }

    /// <summary>
    /// Blocks until the background work of every running request is over, or <paramref name="max"/> has passed.
    /// For tools and tests that step a headless world over real transfers; a game never waits like this.
    /// </summary>
    public bool WaitForTransfers(TimeSpan max)
    {
        var tasks = _active.Select(d => d.Transfer).ToArray();
        return tasks.Length == 0 || Task.WaitAll(tasks, max);
    }

    // ---- the background part ----

    private async Task RunAsync(Download d, DownloadCache? cache)
    {
        string? note = null;
        try
        {
            using var limit = CancellationTokenSource.CreateLinkedTokenSource(d.Token);
            // A backstop for a world that stopped polling; the poll's own clock normally ends a transfer first.
            limit.CancelAfter(TimeSpan.FromSeconds(Settings.MaxDuration + Settings.StallTimeout));
            var ct = limit.Token;

            if (cache != null && cache.TryGet(d.Uri!.AbsoluteUri, d.Version!.Value, out var cached, touch: false))
            {
                try
                {
                    var fromDisk = await ReadFileAsync(d, cached, ct).ConfigureAwait(false);
                    d.Finish(Produce(d, fromDisk, cached, arrived: false), null, true, null);
                    // The use order is written once the result is out, so a hit waits for the disk only to read.
                    cache.Touch(d.Uri.AbsoluteUri, d.Version.Value);
                    return;
                }
                catch (DownloadFailure e)
                {
                    d.ResetReceived();
                    // Another copy of the game sharing the cache may have replaced or evicted it: then it is only a miss.
                    if (File.Exists(cached))
                    {
                        // A damaged entry is dropped and fetched again rather than failing for ever.
                        cache.Remove(d.Uri.AbsoluteUri, d.Version.Value);
                        note = $"The cached copy of {d.Address} could not be used ({e.Message}); it is downloaded again.";
                    }
                }
            }

            if (cache != null)
            {
                var temp = cache.NewTempFile();
                try
                {
                    await using (var file = new FileStream(temp, FileMode.CreateNew, FileAccess.Write, FileShare.None, BufferSize, FileOptions.Asynchronous))
                    {
                        await FetchAsync(d, file, ct).ConfigureAwait(false);
                        await file.FlushAsync(ct).ConfigureAwait(false);
                        file.Flush(flushToDisk: true);
                    }
                    var bytes = d.Kind == DownloadKind.Package ? null : await File.ReadAllBytesAsync(temp, ct).ConfigureAwait(false);
                    var result = Produce(d, bytes, temp, arrived: true);
                    // Only a body that was whole and made sense becomes a cache entry.
                    if (!cache.Commit(temp, d.Uri!.AbsoluteUri, d.Version!.Value))
                        note ??= $"{d.Address} was downloaded but could not be kept in the download cache.";
                    d.Finish(result, null, false, note);
                }
                finally { DownloadCache.DeleteQuietly(temp); }
                return;
            }

            using var memory = new MemoryStream();
            await FetchAsync(d, memory, ct).ConfigureAwait(false);
            var data = memory.ToArray();
            d.Finish(Produce(d, data, null, arrived: true), null, false, note);
        }
        catch (DownloadFailure e) { d.Finish(null, e.Message, false, note, e.TooLarge, answer: e.Answer); }
        catch (OperationCanceledException) { d.Finish(null, $"The download of {d.Address} was stopped before it finished.", false, note); }
        catch (Exception e) when (e is HttpRequestException or IOException or UnauthorizedAccessException or System.Security.SecurityException)
        {
            bool refused = e.InnerException is System.Net.Sockets.SocketException { SocketErrorCode: System.Net.Sockets.SocketError.ConnectionRefused };
            d.Finish(null, Describe(d, e), false, note, refused: refused);
        }
        catch (Exception e)
        {
            // Whatever else goes wrong ends the download with its reason at once, never a wait for the stall time-out.
            d.Finish(null, $"The download of {d.Address} failed: {e.GetType().Name}: {e.Message}", false, note);
        }
    }

    private static string Describe(Download d, Exception e)
    {
        if (d.Uri!.IsFile) return $"{d.Uri.LocalPath} cannot be read: {e.Message}";
        var inner = e.InnerException != null ? " (" + e.InnerException.Message + ")" : "";
        return $"The connection to {d.Uri.Host} failed while downloading {d.Address}: {e.Message}{inner}";
    }

    /// <summary>Copies the body into <paramref name="sink"/>, counting bytes against the limit.</summary>
    private async Task FetchAsync(Download d, Stream sink, CancellationToken ct)
    {
        var uri = d.Uri!;
        if (uri.IsFile)
        {
            var path = uri.LocalPath;
            if (!File.Exists(path)) throw new DownloadFailure($"{path} does not exist.");
            await using var source = new FileStream(path, FileMode.Open, FileAccess.Read, FileShare.Read, BufferSize, FileOptions.Asynchronous);
            CheckSize(d, source.Length);
            d.SetTotal(source.Length);
            await CopyAsync(d, source, sink, ct).ConfigureAwait(false);
            return;
        }

        using var response = await SendFollowingRedirects(d, uri, ct).ConfigureAwait(false);
        d.SetStatus((int)response.StatusCode);
        if (!response.IsSuccessStatusCode)
            throw new DownloadFailure($"{uri.Host} answered {(int)response.StatusCode} {response.ReasonPhrase} for {d.Address}.")
            {
                Answer = await ReadSomeAsync(response, MaxErrorAnswer, ct).ConfigureAwait(false),
            };
        // A compressed answer's length is not the body's; the count while reading holds either way.
        var length = response.Content.Headers.ContentEncoding.Count == 0 ? response.Content.Headers.ContentLength : null;
        if (length is long n) { CheckSize(d, n); d.SetTotal(n); }
        await using var body = await response.Content.ReadAsStreamAsync(ct).ConfigureAwait(false);
        long got = await CopyAsync(d, body, sink, ct).ConfigureAwait(false);
        if (length is long expected && got != expected)
            throw new DownloadFailure($"The answer for {d.Address} ended after {got} of {expected} bytes.");
    }

    /// <summary>Most of an error answer that is read: a service's reason, not a page.</summary>
    private const int MaxErrorAnswer = 4096;

    /// <summary>The start of an answer's body as text; empty when it cannot be read.</summary>
    private static async Task<string> ReadSomeAsync(HttpResponseMessage response, int max, CancellationToken ct)
    {
        try
        {
            await using var body = await response.Content.ReadAsStreamAsync(ct).ConfigureAwait(false);
            var buffer = new byte[max];
            int got = 0, n;
            while (got < max && (n = await body.ReadAsync(buffer.AsMemory(got), ct).ConfigureAwait(false)) > 0) got += n;
            return DecodeText(buffer[..got]);
        }
        catch (Exception e) when (e is HttpRequestException or IOException) { return ""; }
    }

    /// <summary>
    /// Sends the request and follows redirects itself, each one checked as an address of its own: only to http or https,
    /// never from https down to http, at most <see cref="MaxRedirects"/> times. Any other target is refused at once.
    /// </summary>
    private static async Task<HttpResponseMessage> SendFollowingRedirects(Download d, Uri uri, CancellationToken ct)
    {
        for (int hops = 0; ; hops++)
        {
            HttpResponseMessage response;
            using (var request = new HttpRequestMessage(d.Sent == null ? HttpMethod.Get : HttpMethod.Post, uri))
            {
                if (d.Sent is { } sent)
                {
                    request.Content = new ByteArrayContent(sent.Body);
                    request.Content.Headers.ContentType = new System.Net.Http.Headers.MediaTypeHeaderValue(sent.Type);
                }
                response = await SharedClient.Value.SendAsync(request, HttpCompletionOption.ResponseHeadersRead, ct).ConfigureAwait(false);
            }
            if ((int)response.StatusCode is not (301 or 302 or 303 or 307 or 308)) return response;
            using (response)
            {
                // What is sent goes to the address it was given for, never on to another.
                if (d.Sent != null) throw new DownloadFailure($"{d.Address} was redirected; what was sent is not sent on.");
                if (hops == MaxRedirects) throw new DownloadFailure($"{d.Address} was redirected more than {MaxRedirects} times.");
                uri = RedirectTarget(d, uri, response);
            }
        }
    }

    private static Uri RedirectTarget(Download d, Uri from, HttpResponseMessage response)
    {
        // The header as sent, not as the client would parse it.
        var raw = response.Headers.NonValidated.TryGetValues("Location", out var values) ? string.Join(",", values).Trim() : "";
        if (raw.Length == 0) throw new DownloadFailure($"{d.Address} was redirected without an address.");
        var shown = raw.Length > 200 ? raw[..200] + "…" : raw;
        if (!Uri.TryCreate(from, raw, out var to) || (to.Scheme is "http" or "https" && to.Host.Length == 0))
            throw new DownloadFailure($"{d.Address} was redirected to \"{shown}\", which is not an address.");
        if (to.Scheme != Uri.UriSchemeHttp && to.Scheme != Uri.UriSchemeHttps)
            throw new DownloadFailure($"{d.Address} was redirected to \"{shown}\", which downloads do not follow (http and https only).");
        if (from.Scheme == Uri.UriSchemeHttps && to.Scheme == Uri.UriSchemeHttp)
            throw new DownloadFailure($"{d.Address} was redirected from https to \"{shown}\", which downloads do not follow (never down to plain http).");
        return to;
    }

    private static void CheckSize(Download d, long n)
    {
        if (n > d.MaxBytes) throw new DownloadFailure($"{d.Address} is {n} bytes, more than the limit of {d.MaxBytes} bytes.") { TooLarge = true };
    }

    private static async Task<long> CopyAsync(Download d, Stream source, Stream sink, CancellationToken ct)
    {
        var buffer = new byte[BufferSize];
        long total = 0;
        while (true)
        {
            int n = await source.ReadAsync(buffer, ct).ConfigureAwait(false);
            if (n == 0) return total;
            total += n;
            if (total > d.MaxBytes) throw new DownloadFailure($"{d.Address} is larger than the limit of {d.MaxBytes} bytes.") { TooLarge = true };
            await sink.WriteAsync(buffer.AsMemory(0, n), ct).ConfigureAwait(false);
            d.AddReceived(n);
        }
    }

    private static async Task<byte[]?> ReadFileAsync(Download d, string path, CancellationToken ct)
    {
        try
        {
            if (d.Kind == DownloadKind.Package)
            {
                var length = new FileInfo(path).Length;
                d.SetTotal(length);
                d.AddReceived(length);
                return null; // opened straight from the file
            }
            var bytes = await File.ReadAllBytesAsync(path, ct).ConfigureAwait(false);
            d.SetTotal(bytes.Length);
            d.AddReceived(bytes.Length);
            return bytes;
        }
        catch (IOException e) { throw new DownloadFailure(e.Message); }
    }

    /// <summary>
    /// Turns a whole body into the result of the request's kind; a package is read from <paramref name="file"/> when it
    /// has one. A package that has just <paramref name="arrived"/> is unpacked whole once, so that only a sound one is
    /// kept; from the cache it opens without unpacking its pictures.
    /// </summary>
    private object Produce(Download d, byte[]? bytes, string? file, bool arrived)
    {
        switch (d.Kind)
        {
            case DownloadKind.Text:
                return DecodeText(bytes!);
            case DownloadKind.Picture:
                return DecodePicture(d.Address, bytes!, d.MaxPixels);
            case DownloadKind.Package:
                try
                {
                    var package = file != null
                        ? ContentPackage.ReadFile(file, d.Address, Settings.Package)
                        : ContentPackage.Read(bytes!, d.Address, Settings.Package);
                    if (arrived) package.CheckEntries();
                    return package;
                }
                catch (SceneDataException e) { throw new DownloadFailure(e.Message); }
            default:
                return bytes!;
        }
    }

    private static string DecodeText(byte[] bytes)
    {
        var span = bytes.AsSpan();
        if (span.StartsWith("\uFEFF"u8)) span = span[3..];
        return Encoding.UTF8.GetString(span);
    }

    /// <summary>
    /// Decodes a picture without the window; its size is checked before any pixel is made. The texture keeps the
    /// encoded bytes, to decode again once the window has its copy.
    /// </summary>
    public static Picture DecodePicture(string name, byte[] bytes, long maxPixels)
    {
        int width, height;
        if (!ContentPackage.TryPngSize(bytes, out width, out height))
        {
            StbImageSharp.ImageInfo? info;
            try { info = StbImageSharp.ImageInfo.FromStream(new MemoryStream(bytes, writable: false)); }
            catch (Exception e) when (e is InvalidOperationException or IOException or IndexOutOfRangeException or ArgumentException) { info = null; }
            if (info is not { } i || i.Width <= 0 || i.Height <= 0) throw new DownloadFailure($"{name} is not a picture this game can show.");
            (width, height) = (i.Width, i.Height);
        }
        if ((long)width * height > maxPixels)
            throw new DownloadFailure($"{name} is a picture of {width}x{height} pixels, more than the limit of {maxPixels} pixels.");
        PixelImage image;
        try
        {
            image = PixelImage.DecodePng(bytes);
            if (image.Width != width || image.Height != height) throw new InvalidOperationException($"it decodes to {image.Width}x{image.Height} pixels, not the {width}x{height} its header states");
        }
        catch (Exception e) when (e is InvalidOperationException or IOException or IndexOutOfRangeException or ArgumentException)
        {
            throw new DownloadFailure($"{name} is a damaged picture: {e.Message}");
        }
        return Picture.Create(Texture.FromDecoded(name, image, bytes));
    }

    private static HttpClient CreateClient()
    {
        var handler = new SocketsHttpHandler
        {
            AutomaticDecompression = DecompressionMethods.All,
            ConnectTimeout = TimeSpan.FromSeconds(30),
            PooledConnectionLifetime = TimeSpan.FromMinutes(5),
            // Redirects are followed by the download itself, each target checked before it is asked for.
            AllowAutoRedirect = false,
        };
        var client = new HttpClient(handler) { Timeout = Timeout.InfiniteTimeSpan };
        client.DefaultRequestHeaders.UserAgent.ParseAdd("Strikeclock/1.0");
        return client;
    }
}

/// <summary>A download that cannot give its result; the message is for the player or the log.</summary>
public sealed class DownloadFailure : Exception
{
    public DownloadFailure(string message) : base(message) { }
    /// <summary>The body was larger than the request's size limit.</summary>
    public bool TooLarge { get; init; }
    /// <summary>The start of an answer with an error status.</summary>
    public string? Answer { get; init; }
}
