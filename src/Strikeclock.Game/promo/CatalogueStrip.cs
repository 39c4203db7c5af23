using System.Numerics;
using System.Xml;
using Strikeclock.Engine;

namespace Strikeclock.Game;

/// <summary>
/// Page images fed from the catalogue: each page shows its built-in picture and link until the downloaded picture
/// for that page has arrived, and then the downloaded picture with the downloaded link (the two change together).
/// Pictures that arrive while the strip is shown reach their pages at once.
/// </summary>
public abstract class CatalogueStrip : Component
{
    /// <summary>The page images to fill, in page order.</summary>
    public UIImage?[] UIImage = Array.Empty<UIImage?>();
    /// <summary>The pictures; built-in defaults, replaced per page by downloaded ones.</summary>
    public Texture?[] LargeGame = Array.Empty<Texture?>();
    /// <summary>The links, one per page; built-in defaults, replaced per page together with the picture.</summary>
    public string[] SelectedOpenURL = Array.Empty<string>();

    private Texture?[] _builtInPictures = Array.Empty<Texture?>();
    private string[] _builtInLinks = Array.Empty<string>();
    private Texture?[]? _appliedFrom;
    private int _appliedCount = -1;

    protected override void OnStarted()
    {
        _builtInPictures = LargeGame.ToArray();
        _builtInLinks = SelectedOpenURL.ToArray();
        OverRideImage();
    }

    protected override void OnFrame()
    {
        var (pictures, _) = MoreGame.Lists(World);
        if (pictures != _appliedFrom || Arrived(pictures) != _appliedCount) OverRideImage();
    }

    private static int Arrived(Texture?[]? pictures) => pictures?.Count(p => p != null) ?? 0;

    /// <summary>Puts each page's picture (downloaded when it has arrived, else built in) into its image.</summary>
    public void OverRideImage()
    {
        var (pictures, links) = MoreGame.Lists(World);
        _appliedFrom = pictures;
        _appliedCount = Arrived(pictures);
        int pages = Math.Max(UIImage.Length, _builtInLinks.Length);
        var shown = new Texture?[pages];
        var urls = new string[pages];
        for (int i = 0; i < pages; i++)
        {
            bool downloaded = pictures != null && links != null && i < pictures.Length && pictures[i] != null && i < links.Length && links[i] != "";
            shown[i] = downloaded ? pictures![i] : i < _builtInPictures.Length ? _builtInPictures[i] : null;
            urls[i] = downloaded ? links![i] : i < _builtInLinks.Length ? _builtInLinks[i] : "";
        }
        LargeGame = shown;
        SelectedOpenURL = urls;
        for (int i = 0; i < UIImage.Length && i < shown.Length; i++)
        {
            var t = shown[i];
            var image = UIImage[i];
            if (t == null || image == null || image.IsDestroyed) continue;
            if (image.picture?.Texture == t) continue;
            image.picture = Picture.Create(t, new Rect(0, 0, t.Width, t.Height), Vector2.Zero, 100f);
        }
    }

    /// <summary>Opens the link of one page (a button of the strip).</summary>
    public void OpenGame(int index)
    {
        if (index < 0 || index >= SelectedOpenURL.Length || SelectedOpenURL[index] == "") return;
        OutsideLinks.Open(World, SelectedOpenURL[index]);
    }
}

/// <summary>Puts the catalogue's pictures into the pager's pages and hands it their links.</summary>
public class PagerLoader : CatalogueStrip
{
}

/// <summary>A second, smaller picture strip fed like the pager's pages.</summary>
public class SmallAdd : CatalogueStrip
{
    /// <summary>An XML list of games; nothing here fills it.</summary>
    public XmlDocument? xmlDocLocal;
    public XmlNodeList? AllGames;

    /// <summary>Takes the links from the first game node whose "PlayStoreLink" is not empty; a node without one ends the visit.</summary>
    public void ProcessGames(XmlNodeList nodes)
    {
        try
        {
            foreach (XmlNode node in nodes)
            {
                var link = node.SelectSingleNode("PlayStoreLink");
                if (link == null) return;
                if (link.InnerText == "") continue;
                SelectedOpenURL = link.InnerText.Split(',');
                return;
            }
        }
        catch (Exception e) when (e is XmlException or System.Xml.XPath.XPathException) { }
    }

    /// <summary>True when the built-in content holds a picture at "LocalData/" + the name.</summary>
    public bool CheckFileExistInResources(string FileName) =>
        !string.IsNullOrEmpty(FileName) && PictureLibrary.For(World.Content).FindTexture("LocalData/" + FileName) != null;
}

/// <summary>A yes/no dialog: yes opens the makers' page in the store listing all their games.</summary>
public class _MoreGames : Component
{
    public string developerPage = "https://play.google.com/store/apps/dev?id=strikeclock";

    public void btnYes()
    {
        World.Application.OpenAddress(developerPage);
        Object.SetActive(false);
    }

    public void btnNo() => Object.SetActive(false);
}
