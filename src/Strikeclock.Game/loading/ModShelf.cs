using System.Globalization;
using System.Numerics;
using Strikeclock.Engine;

namespace Strikeclock.Game;

/// <summary>
/// The downloads screen's shelf of packages from the data folder's mods/ (levels exported from the editor, or from
/// another player): one card each beside the shipped ones, three to a page. Each card loads its package through
/// the download cache from its file, with every check a downloaded package gets, and its button opens the
/// package's mission; the card shows the package's own title and author once it is read.
/// </summary>
public class ModShelf : Component
{
    public SceneObject? cards;
    public string cardTemplate = "loading/PackageCard";
    public SceneObject? previousPage;
    public SceneObject? nextPage;
    public TextLabel? pageText;
    public int perPage = 3;
    public float cardWidth = 370f, spacing = 375f;

    private readonly List<SceneObject> _all = new();
    // With the package each card shows the title of (null until one is read): a card is written once per package.
    private readonly List<(SceneObject Card, LoadAssetBundles Loader, ContentPackage? Shown)> _mods = new();
    private int _page;

    public int Pages => Math.Max(1, (_all.Count + perPage - 1) / perPage);
    public int Page => _page;
    public IReadOnlyList<SceneObject> Cards => _all;

    protected override void OnCreated()
    {
        if (cards == null) return;
        var folder = World.Application.PersistentDataFolder;
        var mods = folder == null ? Array.Empty<string>() : new LevelFiles(folder).Mods();
        if (mods.Count == 0) return;
        _all.AddRange(cards.Children);
        // Each card is built in a hidden holder, so that its loader starts with its package set when it joins the
        // row (hiding the row itself would stop the shipped cards' loaders).
        var holder = World.CreateObject("ModCards");
        holder.SetActive(false);
        foreach (var file in mods)
        {
            SceneObject card;
            try { card = World.Instantiate(World.Content.GetTemplate(cardTemplate), holder); }
            catch (SceneDataException) { break; }   // the reader has logged why
            var name = Path.GetFileNameWithoutExtension(file);
            card.Name = "Mod-" + name;
            var loader = card.GetComponent<LoadAssetBundles>()!;
            loader.canLoadScene = true;
            loader.assetBundleData = new[] { new LoadAssetBundles.AssetBundleData { bundleName = name, url = new Uri(file).AbsoluteUri, version = VersionOf(file) } };
            Text(card, "Kicker", "PLAYER LEVEL");
            Text(card, "Title", name.ToUpperInvariant());
            Text(card, "Blurb", $"From the mods folder: {name}.zip");
            Text(card, "Continue/Label", "PLAY LEVEL");
            card.Find("Continue")?.GetComponent<Button>()?.onClick.AddListener(() => Play(loader));
            card.SetParent(cards);
            _all.Add(card);
            _mods.Add((card, loader, null));
        }
        World.Destroy(holder);
        Show(0);
    }

    /// <summary>The cache keeps a package by address and version: a file exported again is a new version.</summary>
    private static int VersionOf(string file)
    {
        var info = new FileInfo(file);
        var stamp = HashCode.Combine(info.Length, info.LastWriteTimeUtc.Ticks);
        return (stamp & int.MaxValue) | 1;
    }

    private static void Text(SceneObject card, string path, string text)
    {
        if (card.Find(path)?.GetComponent<TextLabel>() is { } label) label.text = text;
    }

    protected override void OnFrame()
    {
        // Once a card's package has been read and checked, it says what it is and who made it.
        for (int i = 0; i < _mods.Count; i++)
        {
            var (card, loader, shown) = _mods[i];
            var package = loader.assetBundleData[0].assetbundle;
            if (package == null || package == shown) continue;
            _mods[i] = (card, loader, package);
            Text(card, "Title", package.Title.ToUpperInvariant());
            var by = package.Author.Length > 0 ? "By " + package.Author + ", version " : "Version ";
            Text(card, "Blurb", by + package.Version.ToString(CultureInfo.InvariantCulture) + ". From the mods folder: " + package.Name + ".zip");
        }
    }

    private void Play(LoadAssetBundles loader)
    {
        var package = loader.assetBundleData[0].assetbundle;
        var scene = package?.ScenePaths.Count > 0 ? Path.GetFileNameWithoutExtension(package.ScenePaths[0]) : null;
        if (scene == null) { Log.Warning($"Package {loader.assetBundleData[0].bundleName} holds no mission to play."); return; }
        World.Scenes.Load(scene);
    }

    public void NextPage() => Show(_page + 1);
    public void PreviousPage() => Show(_page - 1);

    /// <summary>Lays the cards of page <paramref name="page"/> out in the row; the others wait off screen, still loading.</summary>
    private void Show(int page)
    {
        _page = Math.Clamp(page, 0, Pages - 1);
        for (int i = 0; i < _all.Count; i++)
        {
            if (_all[i].GetComponent<RectTransform>() is not { } rect) continue;
            int slot = i - _page * perPage;
            rect.sizeDelta = new Vector2(cardWidth, rect.sizeDelta.Y);
            // A narrower card: its button and its blurb make room for the progress beside and above them.
            if (_all[i].Find("Continue")?.GetComponent<RectTransform>() is { } button) button.sizeDelta = new Vector2(MathF.Min(button.sizeDelta.X, cardWidth * 0.55f), button.sizeDelta.Y);
            if (_all[i].Find("Blurb")?.GetComponent<TextLabel>() is { } blurb) blurb.fontSize = MathF.Min(blurb.fontSize, 17f);
            rect.anchoredPosition = slot >= 0 && slot < perPage ? new Vector2((slot - (perPage - 1) / 2f) * spacing, 0) : new Vector2(10_000f, 0);
        }
        previousPage?.SetActive(_page > 0);
        nextPage?.SetActive(_page < Pages - 1);
        if (pageText != null) pageText.text = Pages > 1 ? $"{_page + 1} / {Pages}" : "";
    }
}
