/*
 * Checks the world's download service end to end, against a loopback HTTP server and real files in
 * a temporary data folder. A test serves a body or a fault on the server, asks a headless host's
 * `World.Downloads` for it, then steps frames with `DownloadRun.UntilDone` until the request is
 * done and looks at its result. Requests finish on the polling frame and not when the bytes
 * arrive, so a test must step or advance the host before it reads an answer. The cache lives under
 * the host's data folder, which lets two hosts given the same folder play an earlier and a later
 * run.
 */
using System.Text;
using Strikeclock.TestSupport;

namespace Strikeclock.Engine.Tests;

/// <summary>
/// xUnit makes a new instance for each test case, so the server, its routes and its hit counts
/// start fresh and a count such as `Hits == 1` belongs to one test alone.
/// </summary>
public sealed class DownloadTests : IDisposable
{
    private readonly LoopbackServer _server = new();
    /// <summary>
    /// Hosts made by `Host`, kept so that `Dispose` can end them and remove their folders; two of
    /// them may share one folder.
    /// </summary>
    private readonly List<HeadlessHost> _hosts = new();

    /// <summary>
    /// The server goes first, which closes connections it holds open in silence, then the hosts,
    /// and the folders last, once the hosts that work in them are disposed. `Distinct` is needed
    /// because a second host may have been given the first one's folder, and deleting it twice
    /// would throw. A folder that cannot be removed for an I/O reason does not fail the test.
    /// </summary>
    public void Dispose()
    {
        _server.Dispose();
        foreach (var h in _hosts) h.Dispose();
        foreach (var f in _hosts.Select(h => h.DataFolder).Distinct())
            try { Directory.Delete(f, true); } catch (IOException) { }
    }

    /// <summary>
    /// Passing another host's `DataFolder` makes a new world over the same files, cache included.
    /// Without one the folder name carries a new GUID, so tests running side by side do not see
    /// each other's cache.
    /// </summary>
    private HeadlessHost Host(DownloadSettings? settings = null, string? dataFolder = null)
    {
        var log = new Log(null, false);
        var content = new ContentLibrary(log);
        var folder = dataFolder ?? Path.Combine(Path.GetTempPath(), "strikeclock-dl-" + Guid.NewGuid().ToString("N"));
        var host = new HeadlessHost(content, dataFolder: folder, log: log, downloads: settings);
        _hosts.Add(host);
        return host;
    }

    private static string CacheFolder(HeadlessHost h) => Path.Combine(h.DataFolder, "cache");

    /// <summary>
    /// Covers both sources with one wait: the transfers run to their end first, and the requests
    /// must still look unfinished because no frame has gone by.
    /// </summary>
    [Fact]
    public void Text_comes_over_http_and_from_a_file_address_and_shows_only_after_a_frame()
    {
        var h = Host();
        // The body starts with a byte order mark, and the text expected below has none, so
        // decoding has to strip it.
        _server.Serve("hello.txt", Encoding.UTF8.GetBytes("\uFEFFhello, range"));
        var file = Path.Combine(h.DataFolder, "note.txt");
        File.WriteAllText(file, "from disk");

        var web = h.World.Downloads.GetText(_server.Address("hello.txt"));
        var disk = h.World.Downloads.GetText(new Uri(file).AbsoluteUri);
        h.World.Downloads.WaitForTransfers(TimeSpan.FromSeconds(20));
        // The transfers are over, but a step sees them only once the frame has polled them.
        Assert.False(web.IsDone);
        Assert.Null(web.Text);
        DownloadRun.UntilDone(h, web);
        // The frames stepped for `web` poll this request as well; if they have finished it
        // already, the loop runs zero times and just the assertion is left.
        DownloadRun.UntilDone(h, disk);

        Assert.Null(web.Error);
        Assert.Equal("hello, range", web.Text);
        Assert.Equal(200, web.StatusCode);
        Assert.Equal(1f, web.Progress);
        Assert.Equal("from disk", disk.Text);
        Assert.False(web.FromCache);
    }

    /// <summary>
    /// The first string is an address or a "HTTP:" mark, the second a part of the error it must
    /// give. The marks are needed because the server's port is known only once a test instance
    /// exists, while this data is static; the test swaps them for real addresses.
    /// </summary>
    public static TheoryData<string, string> Refusals => new()
    {
        { "", "without an address" },
        { "ftp://127.0.0.1/x.txt", "ftp:, which downloads do not support" },
        { "missing.txt", "does not exist" },
        { "HTTP:404", "answered 404" },
        { "HTTP:big", "more than the limit of 100 bytes" },
    };

    [Theory]
    [MemberData(nameof(Refusals))]
    public void Bad_addresses_and_answers_end_in_a_clear_error(string address, string expected)
    {
        // The relative "missing.txt" is resolved against the temporary folder and so becomes a
        // file that is not there. The limit of 100 bytes stands against a body of 101, the
        // smallest that must be refused.
        var h = Host(new DownloadSettings { MaxTextBytes = 100, BaseAddress = new Uri(Path.GetTempPath()) });
        _server.Serve("big.txt", new byte[101]);
        // Nothing is served under this name, so the server answers 404 by itself.
        if (address == "HTTP:404") address = _server.Address("nothing-here.txt");
        if (address == "HTTP:big") address = _server.Address("big.txt");
        var d = h.World.Downloads.GetText(address);
        DownloadRun.UntilDone(h, d);
        Assert.Contains(expected, d.Error);
        Assert.Null(d.Text);
    }

    /// <summary>An address, or a redirect ("REDIRECT:" + where to) from the loopback server, and the refusal it must get.</summary>
    public static TheoryData<string, string> UriFaults => new()
    {
        { "REDIRECT:file:///etc/passwd", "was redirected to \"file:///etc/passwd\", which downloads do not follow (http and https only)" },
        { "REDIRECT:data:text/plain,hello", "was redirected to \"data:text/plain,hello\", which downloads do not follow (http and https only)" },
        { "REDIRECT://", "was redirected to \"//\", which is not an address" },
        { "REDIRECT:javascript:alert(1)", "was redirected to \"javascript:alert(1)\", which downloads do not follow (http and https only)" },
        { "REDIRECT:file://127.0.0.1/etc/passwd", "was redirected to \"file://127.0.0.1/etc/passwd\", which downloads do not follow (http and https only)" },
        { "REDIRECT:http://", "was redirected to \"http://\", which is not an address" },
        { "REDIRECT:http://[::1", "was redirected to \"http://[::1\", which is not an address" },
        { "REDIRECT:", "was redirected without an address" },
        { "LOOP", "was redirected more than 5 times" },
        { "file://127.0.0.1/etc/passwd", "names another machine (127.0.0.1); only files of this one are read" },
        { "//127.0.0.1/etc/passwd", "names another machine (127.0.0.1); only files of this one are read" },
        { "javascript:alert(1)", "uses javascript:, which downloads do not support" },
        { "data:text/plain,hello", "uses data:, which downloads do not support" },
        { "http://[::1", "cannot be understood" },
        { "http://", "cannot be understood" },
    };

    [Theory]
    [MemberData(nameof(UriFaults))]
    public void Every_fault_in_an_address_or_a_redirect_is_refused_at_once_by_name(string address, string expected)
    {
        var h = Host(new DownloadSettings { BaseAddress = new Uri(Path.GetTempPath()) });
        if (address.StartsWith("REDIRECT:", StringComparison.Ordinal))
        {
            _server.Redirect("moved.txt", address["REDIRECT:".Length..]);
            address = _server.Address("moved.txt");
        }
        // The route points at itself, so each redirect leads to the next and the chain can end
        // only by the limit on their number.
        if (address == "LOOP")
        {
            _server.Redirect("round.txt", "/round.txt");
            address = _server.Address("round.txt");
        }
        var d = h.World.Downloads.GetText(address);
        // On the manual clock no stall time-out can pass here: the answer must come from the fault itself.
        DownloadRun.UntilDone(h, d, maxFrames: 5);
        Assert.Contains(expected, d.Error);
        Assert.Null(d.Text);
        // `IsDone` speaks of the request as frames see it; the background task is a separate
        // matter and must end too, or it would outlive the refusal.
        Assert.True(DownloadRun.Settles(d), "the background transfer did not end");
    }

    /// <summary>
    /// Two rules of posting: an error status still hands over the body, in `ErrorAnswer` and not in
    /// `Text`, and a file address is refused before anything is written.
    /// </summary>
    [Fact]
    public void An_answer_with_an_error_status_keeps_what_the_service_said_and_nothing_is_sent_to_a_file_address()
    {
        var h = Host();
        _server.Serve("refuse", Encoding.UTF8.GetBytes("{\"accepted\":false,\"reason\":\"not today\"}"), status: 422, contentType: "application/json");
        var d = h.World.Downloads.Post(_server.Address("refuse"), [1, 2, 3], "application/octet-stream");
        DownloadRun.UntilDone(h, d);
        Assert.Contains("answered 422", d.Error);
        Assert.Equal("{\"accepted\":false,\"reason\":\"not today\"}", d.ErrorAnswer);
        Assert.Null(d.Text);

        var file = h.World.Downloads.Post(new Uri(Path.Combine(h.DataFolder, "x.txt")).AbsoluteUri, [1], "text/plain");
        // No frame has been stepped since the call, so the refusal must be made inside `Post`
        // itself.
        Assert.True(file.IsDone);
        Assert.Contains("it is a file address", file.Error);
        Assert.False(File.Exists(Path.Combine(h.DataFolder, "x.txt")));
    }

    /// <summary>
    /// Follows one address through versions 3, 3 again, 3 in a new world, 4 and none. The server's
    /// hit count tells a cached answer from a fetched one: it stays at 1 for the first three, then
    /// goes to 2 and 3.
    /// </summary>
    [Fact]
    public void The_same_version_comes_from_the_cache_without_a_transfer_and_a_new_version_replaces_it()
    {
        var h = Host();
        _server.Serve("news.txt", Encoding.UTF8.GetBytes("first"));
        var address = _server.Address("news.txt");

        var a = h.World.Downloads.GetText(address, version: 3);
        DownloadRun.UntilDone(h, a);
        Assert.Equal("first", a.Text);
        // From here the server and the cache disagree, so a "first" read below can only have come
        // from disk.
        _server.Serve("news.txt", Encoding.UTF8.GetBytes("second"));

        var again = h.World.Downloads.GetText(address, version: 3);
        DownloadRun.UntilDone(h, again);
        Assert.Equal(1, _server.Hits("news.txt"));
        Assert.True(again.FromCache);
        Assert.Equal("first", again.Text);

        // A later run of the game (a new world on the same folders) is served from disk too.
        var later = Host(dataFolder: h.DataFolder);
        // This world has made no request yet, so what it knows of version 3 it must have read from
        // the shared folder.
        var third = later.World.Downloads.GetText(address, version: 3);
        DownloadRun.UntilDone(later, third);
        Assert.Equal(("first", 1), (third.Text, _server.Hits("news.txt")));

        var newer = later.World.Downloads.GetText(address, version: 4);
        DownloadRun.UntilDone(later, newer);
        Assert.Equal("second", newer.Text);
        Assert.Equal(2, _server.Hits("news.txt"));
        // One entry is left for the address: version 4, with the 6 bytes of "second". Version 3
        // was replaced, not kept beside it.
        Assert.Equal(new[] { (address, 4, 6L) }, later.World.Downloads.Cache!.Entries);

        // Without a version nothing is kept.
        var plain = later.World.Downloads.GetText(address);
        DownloadRun.UntilDone(later, plain);
        // The request went to the server although version 4 of the same address lies in the cache.
        Assert.Equal(3, _server.Hits("news.txt"));
    }

    /// <summary>
    /// The server announces 50,000 bytes, sends 1000 and resets the connection. The request carries
    /// a version, so a whole body would have been cached; a torn one must leave neither an entry
    /// nor a file.
    /// </summary>
    [Fact]
    public void A_reset_connection_is_an_error_and_its_torn_body_never_becomes_a_cache_entry()
    {
        var h = Host();
        _server.Reset("torn.zip", new byte[50_000], sendBefore: 1000);
        var d = h.World.Downloads.GetPackage(_server.Address("torn.zip"), version: 1);
        DownloadRun.UntilDone(h, d);

        Assert.NotNull(d.Error);
        Assert.Contains("127.0.0.1", d.Error);
        Assert.Null(d.Package);
        Assert.Empty(h.World.Downloads.Cache!.Entries);
        Assert.DoesNotContain(DownloadRun.FilesUnder(CacheFolder(h)), f => f.EndsWith(".bin") || f.EndsWith(".tmp"));
    }

    /// <summary>
    /// Time is moved by hand: 4.9 seconds is just short of the limit of 5, and 0.2 more makes 5.1,
    /// just past it. No `Step` is needed between, as advancing the real time is enough for the
    /// request to be polled.
    /// </summary>
    [Fact]
    public void A_stalled_transfer_stops_after_the_stall_time_out_counted_on_the_real_clock()
    {
        var h = Host(new DownloadSettings { StallTimeout = 5 });
        _server.Stall("slow.txt");
        var d = h.World.Downloads.GetText(_server.Address("slow.txt"), version: 1);
        h.AdvanceRealTime(4.9);
        Assert.False(d.IsDone);
        h.AdvanceRealTime(0.2);
        Assert.True(d.IsDone);
        Assert.Equal($"No data came from {_server.Address("slow.txt")} for 5 seconds; the download was stopped.", d.Error);
        Assert.Empty(h.World.Downloads.Active);
        // Removing the temporary file is background work, so the test waits for that to end before
        // it looks for leftovers.
        Assert.True(DownloadRun.Settles(d), "the background transfer did not stop");
        Assert.DoesNotContain(DownloadRun.FilesUnder(CacheFolder(h)), f => f.EndsWith(".tmp"));
    }

    /// <summary>
    /// The server never answers, so the request can end here only through its owner. One frame with
    /// the owner active leaves it running; the first frame after the owner's object is switched off
    /// cancels it, and the error names that object.
    /// </summary>
    [Fact]
    public void A_transfer_whose_owner_leaves_the_scene_is_cancelled()
    {
        var h = Host();
        _server.Stall("slow.txt");
        var owner = h.World.CreateObject("Owner").AddComponent<Camera>();
        var d = h.World.Downloads.GetText(_server.Address("slow.txt"), owner);
        h.Step();
        Assert.False(d.IsDone);
        owner.Object.SetActive(false);
        h.Step();
        Assert.True(d.IsDone);
        Assert.Equal($"The download of {_server.Address("slow.txt")} was cancelled: Owner left the scene.", d.Error);
    }

    /// <summary>
    /// With a cap of 2500 bytes and bodies of 1000, two entries fit and a third forces one out.
    /// Reading "a" again before "c" arrives makes "b" the oldest by use, though "a" was stored
    /// first.
    /// </summary>
    [Fact]
    public void Past_its_cap_the_cache_drops_the_entries_used_longest_ago()
    {
        var h = Host(new DownloadSettings { CacheCapBytes = 2500 });
        foreach (var n in new[] { "a", "b", "c", "d" }) _server.Serve(n, new byte[1000]);
        void Get(string n)
        {
            // The version is what makes the answer cacheable; without one the cap would never be
            // reached.
            var d = h.World.Downloads.GetBytes(_server.Address(n), version: 1);
            DownloadRun.UntilDone(h, d);
            Assert.Null(d.Error);
        }
        Get("a"); Get("b");
        Get("a");      // a is now the latest used
        Get("c");      // 3000 bytes: b goes
        // The last letter of the address is the served name. The names are sorted because the
        // order of `Entries` is not what is tested.
        Assert.Equal(new[] { "a", "c" }, h.World.Downloads.Cache!.Entries.Select(e => e.Address[^1..]).Order());
        Get("d");      // a goes
        Assert.Equal(new[] { "c", "d" }, h.World.Downloads.Cache.Entries.Select(e => e.Address[^1..]).Order());
        // The files on disk must shrink along with the list of entries, or the cap would bound the
        // list and not the space used.
        Assert.Equal(2, DownloadRun.FilesUnder(CacheFolder(h)).Count(f => f.EndsWith(".bin")));
        Assert.Equal(2000, h.World.Downloads.Cache.TotalBytes);
    }

    /// <summary>
    /// Spoils the cached file behind the cache's back. The next request for the same version must
    /// notice, warn, and fetch from the server again instead of failing.
    /// </summary>
    [Fact]
    public void A_damaged_cache_entry_is_fetched_again()
    {
        var h = Host();
        _server.Serve("p.zip", Zips.Sample());
        var first = h.World.Downloads.GetPackage(_server.Address("p.zip"), version: 1);
        DownloadRun.UntilDone(h, first);
        Assert.NotNull(first.Package);
        // `Single` also checks that the first download left exactly one body file.
        var bin = Directory.GetFiles(Path.Combine(CacheFolder(h), "downloads"), "*.bin").Single();
        File.WriteAllBytes(bin, new byte[] { 1, 2, 3 });

        var again = h.World.Downloads.GetPackage(_server.Address("p.zip"), version: 1);
        DownloadRun.UntilDone(h, again);
        Assert.Null(again.Error);
        Assert.NotNull(again.Package);
        Assert.False(again.FromCache);
        Assert.Equal(2, _server.Hits("p.zip"));
        Assert.Contains(h.World.Log.Texts(LogLevel.Warning), l => l.StartsWith("The cached copy of"));
    }

    /// <summary>
    /// Covers decoding with no graphics device, the size limit, and when a texture may drop its
    /// pixels.
    /// </summary>
    [Fact]
    public void Pictures_are_decoded_without_a_window_and_a_picture_claiming_a_huge_size_is_refused()
    {
        var h = Host();
        var image = new PixelImage(3, 2);
        // Sets red and alpha of the first pixel, so pixel (0, 0) is opaque red and the checks
        // below can tell a real decoding from a blank one.
        image.Rgba[0] = 255; image.Rgba[3] = 255;
        _server.Serve("p.png", image.EncodePng());
        // Encoded a second time, because the header bytes are overwritten below and the good
        // picture must stay as it is.
        var huge = image.EncodePng();
        // 65536 × 65536 in the header of a file of a few bytes.
        huge[16] = 0x00; huge[17] = 0x01; huge[18] = 0x00; huge[19] = 0x00;
        // A PNG header holds the width at byte 16 and the height at byte 20, both big-endian, so
        // 00 01 00 00 is 65,536. The header's checksum is not renewed, so the size has to be what
        // the error reports, not the checksum.
        huge[20] = 0x00; huge[21] = 0x01; huge[22] = 0x00; huge[23] = 0x00;
        _server.Serve("huge.png", huge);

        var ok = h.World.Downloads.GetPicture(_server.Address("p.png"));
        var bad = h.World.Downloads.GetPicture(_server.Address("huge.png"));
        DownloadRun.UntilDone(h, ok);
        DownloadRun.UntilDone(h, bad);

        Assert.Null(ok.Error);
        Assert.Equal((3, 2), (ok.Picture!.Texture.Width, ok.Picture.Texture.Height));
        Assert.Equal(new Color(1, 0, 0, 1), ok.Picture.Texture.Pixels!.GetPixel(0, 0));
        // `Assert.True` with the error as its message prints the real text when the check fails.
        Assert.True(bad.Error!.Contains("more than the limit of"), bad.Error);

        // Once the window holds its copy the pixels may go: they are decoded again from the picture's own bytes.
        var texture = ok.Picture.Texture;
        var first = texture.Pixels;
        texture.ReleasePixels();
        // A different object shows that the pixels were really let go and decoded anew; the colour
        // checked next shows that they came back right.
        Assert.NotSame(first, texture.Pixels);
        Assert.Equal(new Color(1, 0, 0, 1), texture.Pixels!.GetPixel(0, 0));
        // Pixels set at run time have no source to come back from, nor has a texture made from pixels: both stay.
        var drawn = new PixelImage(3, 2);
        texture.SetPixels(drawn);
        texture.ReleasePixels();
        Assert.Same(drawn, texture.Pixels);
        var made = Texture.FromImage("made", drawn);
        made.ReleasePixels();
        Assert.Same(drawn, made.Pixels);
    }
}
