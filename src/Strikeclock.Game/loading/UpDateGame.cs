using Strikeclock.Engine;

namespace Strikeclock.Game;

/// <summary>
/// Tells the player that a newer version has been published (the version the sheet connector stored) and offers
/// the store page. With <see cref="restrictUpdate"/> the prompt cannot be dismissed. Only a published version that
/// is newer than the running one prompts, so a current build is never held at it.
/// </summary>
public class UpDateGame : Component
{
    public static UpDateGame? instance;

    public SceneObject? upgradePopUp;
    public bool restrictUpdate;
    /// <summary>The store's details page; the application identifier is added as the value of "id".</summary>
    public string storeDetailsPage = "https://play.google.com/store/apps/details";
    /// <summary>Optional: the cancel button, hidden while dismissing is not allowed.</summary>
    public SceneObject? cancelButton;
    /// <summary>Optional: the update button, moved to the middle when it is the only one.</summary>
    public SceneObject? updateButton;
    /// <summary>Optional: shows the published and the running version.</summary>
    public TextLabel? versionText;

    /// <summary>True when the stored published version is newer than the running one.</summary>
    public bool isUpdateRequire
    {
        get
        {
            var running = World.Application.Version;
            var published = World.Prefs.GetString(RemoteSheetConnector.VersionKey, running);
            return VersionNumber.IsNewer(published, running);
        }
    }

    protected override void OnStarted()
    {
        // One prompt for the whole run: a later copy (the menu entered again) leaves the shown one alone.
        if (!LiveInstance.Claim(ref instance, this, SecondCopy.DestroysItself)) return;
        if (!isUpdateRequire)
        {
            var published = World.Prefs.GetString(RemoteSheetConnector.VersionKey, "");
            if (published != "" && !VersionNumber.TryParse(published, out _))
                Log.Warning($"The published version \"{RemoteSheetConnector.OneLine(published)}\" is not a version number; no update prompt.");
            // Nothing to show in this visit; the next start of the menu checks again.
            LiveInstance.Release(ref instance, this);
            World.Destroy(Object);
            return;
        }
        Object.SurviveSceneLoads();
        if (versionText != null)
            versionText.text = $"Version {World.Prefs.GetString(RemoteSheetConnector.VersionKey)} is out. You are playing {World.Application.Version}.";
        cancelButton?.SetActive(!restrictUpdate);
        if (restrictUpdate && updateButton != null && updateButton.GetComponent<RectTransform>() is { } alone)
        {
            alone.pivot = new System.Numerics.Vector2(0.5f, alone.pivot.Y);
            alone.anchoredPosition = new System.Numerics.Vector2(0f, alone.anchoredPosition.Y);
        }
        upgradePopUp?.SetActive(true);
    }

    public void btnUpdate() => World.Application.OpenAddress(StorePage.Details(storeDetailsPage, World.Application.Identifier));

    public void btnCancel()
    {
        if (restrictUpdate) return;
        upgradePopUp?.SetActive(false);
        World.Destroy(Object);
    }
}

/// <summary>Version texts such as "1.10.2": numbers separated by dots, compared number by number, missing ones as 0.</summary>
public static class VersionNumber
{
    public static bool TryParse(string? text, out int[] parts)
    {
        parts = Array.Empty<int>();
        if (string.IsNullOrWhiteSpace(text)) return false;
        var pieces = text.Trim().Split('.');
        var result = new int[pieces.Length];
        for (int i = 0; i < pieces.Length; i++)
        {
            var p = pieces[i];
            if (p.Length == 0 || p.Length > 9 || !p.All(char.IsAsciiDigit)) return false;
            result[i] = int.Parse(p, System.Globalization.CultureInfo.InvariantCulture);
        }
        parts = result;
        return true;
    }

    /// <summary>Negative when a is older, 0 when equal ("1.0" equals "1.0.0"), positive when newer.</summary>
    public static int Compare(int[] a, int[] b)
    {
        for (int i = 0; i < Math.Max(a.Length, b.Length); i++)
        {
            int x = i < a.Length ? a[i] : 0, y = i < b.Length ? b[i] : 0;
            if (x != y) return x.CompareTo(y);
        }
        return 0;
    }

    /// <summary>True only when both are version numbers and <paramref name="published"/> is the newer one.</summary>
    public static bool IsNewer(string? published, string? running) =>
        TryParse(published, out var p) && TryParse(running, out var r) && Compare(p, r) > 0;
}

/// <summary>Addresses of the store's pages.</summary>
public static class StorePage
{
    /// <summary>The details page of an application: the page's address with the identifier as the value of "id".</summary>
    public static string Details(string page, string identifier) => page + "?id=" + Uri.EscapeDataString(identifier);
}
