using System.Collections;
using Strikeclock.Engine;

namespace Strikeclock.Game;

/// <summary>
/// The catalogue's long-lived part, one for the whole run: it starts the sheet connector on its own object and,
/// when that retrieval has ended (fetched, refused or given up), downloads the stored catalogue pictures into a
/// class-wide list beside the stored links. Pictures and links are replaced together, never one without the other.
/// </summary>
public class MoreGame : Component
{
    public static MoreGame? instance;

    public const string MoreGameLink = RemoteSheetConnector.MoreGamesLinksKey;
    public const string MoreGameImageLink = RemoteSheetConnector.MoreGameImageLinkKey;
    public const string Version = RemoteSheetConnector.VersionKey;

    /// <summary>Downloaded pictures, one slot per picture address; a slot stays empty until its download completes.</summary>
    public static Texture?[]? moreGameImage;
    /// <summary>Store links, in the same order as the pictures.</summary>
    public static string[]? MoreGameLinks;

    /// <summary>Pictures fetched at most; the sheet's later ones keep their slots empty (no pager has that many pages).</summary>
    public int maxPictures = 16;
    /// <summary>
    /// Decoded pixels the catalogue's pictures may hold together (4 bytes each), shared out evenly among those fetched,
    /// so that which ones fit does not hang on which arrive first; a picture past its share is not shown.
    /// </summary>
    public long maxPicturePixels = 8L << 20;

    private bool _duplicate;
    private long _share;

    /// <summary>The live catalogue of the running world, or null.</summary>
    public static MoreGame? Live => LiveInstance.Of(instance);

    /// <summary>The class-wide pictures and links when they belong to the running world's catalogue.</summary>
    public static (Texture?[]? Pictures, string[]? Links) Lists(World world) =>
        LiveInstance.Of(instance, world) != null ? (moreGameImage, MoreGameLinks) : (null, null);

    protected override void OnCreated()
    {
        // A catalogue left from another world takes its lists with it.
        if (instance?.World != World) { moreGameImage = null; MoreGameLinks = null; }
        // Each visit to a scene that holds the catalogue makes another copy; the first one serves the whole run.
        if (!LiveInstance.Claim(ref instance, this, SecondCopy.DestroysItself))
        {
            _duplicate = true;
            return;
        }
        Object.SurviveSceneLoads();
    }

    protected override void OnStarted()
    {
        if (_duplicate) return;
        var connector = GetComponent<RemoteSheetConnector>();
        if (connector == null)
        {
            Log.Warning($"The catalogue on {Object.Path} has no sheet connector; it shows what earlier runs stored.");
            DownloadImages();
            return;
        }
        connector.Connect();
        StartStep(AfterRetrieval(connector));
    }

    private IEnumerator AfterRetrieval(RemoteSheetConnector connector)
    {
        while (connector.IsRetrieving) yield return null;
        DownloadImages();
    }

    /// <summary>Splits the stored links and picture addresses and starts one download per picture.</summary>
    public void DownloadImages()
    {
        var links = World.Prefs.GetString(MoreGameLink, "");
        var pictures = World.Prefs.GetString(MoreGameImageLink, "");
        if (links == "" || pictures == "") return;
        MoreGameLinks = links.Split(',').Select(s => s.Trim()).ToArray();
        var addresses = pictures.Split(',').Select(s => s.Trim()).ToArray();
        moreGameImage = new Texture?[addresses.Length];
        int fetched = Math.Min(addresses.Length, Math.Max(maxPictures, 0));
        if (fetched < addresses.Length)
            Log.Warning($"The catalogue lists {addresses.Length} pictures; only the first {fetched} are fetched.");
        _share = maxPicturePixels / Math.Max(fetched, 1);
        for (int i = 0; i < fetched; i++) loadBgImage(addresses[i], i);
    }

    /// <summary>Starts the download of one catalogue picture into slot <paramref name="index"/>.</summary>
    public void loadBgImage(string imgURL, int index) => StartStep(LoadPicture(imgURL, index, moreGameImage!));

    private IEnumerator LoadPicture(string address, int index, Texture?[] slots)
    {
        Log.Info("ImageURL:" + RemoteSheetConnector.OneLine(address));
        // Addresses come from the sheet: only web addresses, never a file of this machine.
        if (!Uri.TryCreate(address, UriKind.Absolute, out var uri) || (uri.Scheme != Uri.UriSchemeHttp && uri.Scheme != Uri.UriSchemeHttps))
        {
            Log.Warning($"Catalogue picture {index + 1} is not fetched: \"{RemoteSheetConnector.OneLine(address)}\" is not an http or https address.");
            yield break;
        }
        var download = World.Downloads.GetPicture(address, this, maxPixels: _share > 0 ? _share : maxPicturePixels);
        yield return download;
        if (download.Picture == null)
        {
            Log.Warning($"Catalogue picture {index + 1} could not be loaded: {download.Error}");
            yield break;
        }
        slots[index] = download.Picture.Texture;
    }
}

/// <summary>Which outside addresses a catalogue may open: web pages and the store's own page form.</summary>
public static class OutsideLinks
{
    public static bool CanOpen(string? link)
    {
        if (string.IsNullOrWhiteSpace(link)) return false;
        if (!Uri.TryCreate(link.Trim(), UriKind.Absolute, out var uri)) return false;
        if (uri.Scheme == Uri.UriSchemeHttp || uri.Scheme == Uri.UriSchemeHttps) return uri.Host != "";
        return uri.Scheme == "market" && uri.Host == "details" && uri.Query.StartsWith("?id=", StringComparison.Ordinal) && uri.Query.Length > 4;
    }

    /// <summary>Opens a link from the sheet or the scene when it may be opened; says so in the log when not.</summary>
    public static void Open(World world, string? link)
    {
        if (!CanOpen(link))
        {
            world.Log.Warning($"Catalogue link not opened: \"{RemoteSheetConnector.OneLine(link ?? "")}\" is not a web or store address.");
            return;
        }
        world.Application.OpenAddress(link!.Trim());
    }
}
