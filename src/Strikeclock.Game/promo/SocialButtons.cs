using System.Collections;
using Strikeclock.Engine;

namespace Strikeclock.Game;

/// <summary>Opens the makers' page on the social network: in its app when that is installed, else in the browser.</summary>
public class FacebookPage : Component
{
    public const string SocialAppPackage = "com.facebook.katana";

    /// <summary>The makers' page id on the social network.</summary>
    public string pageId = "104372645738210";
    /// <summary>The network's web address of a page; the page id is added to it.</summary>
    public string webPage = "https://www.facebook.com/";

    public void ButtonClick()
    {
        if (checkPackageAppIsPresent(SocialAppPackage)) World.Application.OpenAddress("fb://page/" + pageId);
        else World.Application.OpenAddress(webPage + pageId);
    }

    public bool checkPackageAppIsPresent(string package) => InstalledApps.IsPresent(World, package);
}

/// <summary>The Android package manager's list of installed applications, walked through the bridge.</summary>
public static class InstalledApps
{
    public static bool IsPresent(World world, string package)
    {
        try
        {
            var activity = new AndroidJavaClass(AndroidBridge.PlayerClass).GetStatic<AndroidJavaObject>("currentActivity");
            var manager = activity.Call<AndroidJavaObject>("getPackageManager");
            var list = manager.Call<AndroidJavaObject>("getInstalledPackages", 0);
            int n = list.Call<int>("size");
            for (int i = 0; i < n; i++)
                if (list.Call<AndroidJavaObject>("get", i).Get<string>("packageName") == package) return true;
            return false;
        }
        catch (AndroidJavaException e)
        {
            world.Log.Warning($"The installed applications could not be read ({e.Message}); {package} counts as not installed.");
            return false;
        }
    }
}

/// <summary>The menu's side buttons: rate us, more games, privacy policy and the social page.</summary>
public class MainMenuButton : Component
{
    public SceneObject? popupMoreGame;
    public SceneObject? popupPrivcyPolicy;
    /// <summary>Where the social button goes; the first such page in the scenes when not set.</summary>
    public FacebookPage? facebookPage;

    public void RateusClick() => RateUS_Popup.Live?.popUp?.SetActive(true);

    public void MoreGamesClick() => popupMoreGame?.SetActive(true);

    public void PrivcyPolicyClick() => popupPrivcyPolicy?.SetActive(true);

    public void FacebookClick()
    {
        var page = facebookPage is { IsDestroyed: false } own ? own : World.FindComponent<FacebookPage>(includeHidden: true);
        if (page == null) { Log.Warning("The social button has no social page to open."); return; }
        page.ButtonClick();
    }

    public bool checkPackageAppIsPresent(string package) => InstalledApps.IsPresent(World, package);
}

/// <summary>
/// Shares a screenshot: the frame is written as a PNG to the data folder (the newest few are kept) and handed to
/// the system's send intent; on the desktop that shows the file in the file manager. One share at a time.
/// </summary>
public class ShareChanged : Component
{
    public bool isProcessing;
    public string shareText =
        "Can you beat the clock? Try Night Shift, our other timed shooter!\n" +
        "https://play.google.com/store/apps/details?id=com.strikeclock.nightshift\n" +
        "#Strikeclock #FPS #NightShift";
    /// <summary>How many shared screenshots stay in the data folder.</summary>
    public int keepShares = 5;
    /// <summary>Optional: a line under the button that says where the screenshot went, or why it did not.</summary>
    public TextLabel? statusText;
    public float statusSeconds = 4f;

    public void Clicked()
    {
        if (isProcessing) return;
        StartStep(Share());
    }

    protected override void OnDisabled()
    {
        // A share cut short by the menu going away must not block the next one.
        isProcessing = false;
    }

    private IEnumerator Share()
    {
        isProcessing = true;
        Log.Info("shareCall");
        yield return Wait.EndOfFrame;
        string said;
        try { said = ShareFrame(); }
        catch (Exception e) when (e is AndroidJavaException or IOException or UnauthorizedAccessException or InvalidOperationException)
        {
            said = Refused(e.Message);
        }
        isProcessing = false;
        yield return Say(said);
    }

    /// <summary>Writes the frame and starts the send intent; returns what to tell the player.</summary>
    private string ShareFrame()
    {
        var frame = World.Screen.CaptureFrame() ?? throw new InvalidOperationException("the screen could not be captured");
        var folder = World.Application.PersistentDataFolder ?? throw new InvalidOperationException("the game has no data folder");
        var name = SharedScreenshots.FileName(World.WallClock.Now);
        var path = SharedScreenshots.Write(folder, name, SharedScreenshots.EncodeOpaque(frame));
        SharedScreenshots.KeepNewest(folder, keepShares, Log);
        Log.Info("Screenshot for sharing: " + path);
        if (World.Application.IsEditor) return "Screenshot saved: " + name;

        var intentClass = new AndroidJavaClass(AndroidSystemServices.IntentClass);
        var intent = new AndroidJavaObject(AndroidSystemServices.IntentClass);
        intent.Call("setAction", intentClass.GetStatic<string>("ACTION_SEND"));
        intent.Call("setType", "text/plain");
        intent.Call("putExtra", intentClass.GetStatic<string>("EXTRA_TEXT"), shareText);
        var uri = new AndroidJavaClass(AndroidSystemServices.UriClass).CallStatic<AndroidJavaObject>("parse", "file://" + path);
        intent.Call("putExtra", intentClass.GetStatic<string>("EXTRA_STREAM"), uri);
        intent.Call("setType", "image/png");
        var activity = new AndroidJavaClass(AndroidBridge.PlayerClass).GetStatic<AndroidJavaObject>("currentActivity");
        activity.Call("startActivity", intent);
        return "Screenshot saved: " + name;
    }

    private string Refused(string why)
    {
        Log.Error("The screenshot could not be shared: " + why);
        GenericPopup.Live?.ShowPopup("Fail", "SHARE FAILED", "The screenshot could not be shared: " + why + ".", false);
        return "Could not share the screenshot.";
    }

    private IEnumerator Say(string text)
    {
        if (statusText == null) yield break;
        statusText.text = text;
        yield return Wait.Seconds(statusSeconds);
        if (statusText.text == text) statusText.text = "";
    }
}

/// <summary>The leader-board button: there is no leader board, so the button hides itself rather than do nothing.</summary>
public class ShowLeaderBoard : Component
{
    protected override void OnCreated() => Object.SetActive(false);

    public void Clicked() { }
}
