using Strikeclock.Engine;

namespace Strikeclock.Game;

/// <summary>One of our own (fictional) games, as the stand-in ad networks advertise it.</summary>
public class HouseAd
{
    public string title = "";
    public string tagline = "";
    public Color background = new(0.1f, 0.12f, 0.16f);
    public Color accent = new(0.9f, 0.64f, 0.09f);
}

/// <summary>
/// The drawn side of a stand-in ad network: a banner strip and a full-screen ad, on a canvas of their own that
/// survives scene loads. The network decides what shows and when; this only lays it out. Every ad carries an
/// "AD" badge and says that it advertises one of our own games.
/// </summary>
public class HouseAdView : Component
{
    public Canvas? canvas;

    public SceneObject? banner;
    public Button? bannerButton;
    public UIImage? bannerBackground;
    public UIImage? bannerAccent;
    public TextLabel? bannerTitle;
    public TextLabel? bannerTagline;

    public SceneObject? fullScreen;
    public UIImage? cardBackground;
    public UIImage?[] accents = Array.Empty<UIImage?>();
    public TextLabel? title;
    public TextLabel? tagline;
    public TextLabel? networkLabel;
    public TextLabel? notice;
    public TextLabel? countdown;
    public SceneObject? progress;
    public UIImage? progressFill;
    public Button? closeButton;
    public TextLabel? closeLabel;
    public Button? skipButton;
    /// <summary>Moves across the card while a video plays, so a video looks like one.</summary>
    public RectTransform? motion;
    public System.Numerics.Vector2 motionTravel = new(160f, 40f);

    private System.Numerics.Vector2 _motionStart;

    /// <summary>The full-screen ad is on screen.</summary>
    public bool FullScreenShown => fullScreen != null && fullScreen.ActiveSelf;
    public bool BannerShown => banner != null && banner.ActiveSelf;

    protected override void OnCreated()
    {
        if (motion != null) _motionStart = motion.anchoredPosition;
        banner?.SetActive(false);
        fullScreen?.SetActive(false);
    }

    public void SetSortOrder(int order) { if (canvas != null) canvas.sortOrder = order; }

    /// <summary>Shows the banner strip along the bottom (or top) edge, <paramref name="heightUnits"/> canvas units high.</summary>
    public void ShowBanner(HouseAd ad, float heightUnits, bool top)
    {
        if (banner == null) return;
        var rect = banner.GetComponent<RectTransform>();
        if (rect != null)
        {
            float y = top ? 1f : 0f;
            rect.anchorMin = new(0f, y);
            rect.anchorMax = new(1f, y);
            rect.pivot = new(0.5f, y);
            rect.anchoredPosition = new(0f, 0f);
            rect.sizeDelta = new(0f, heightUnits);
        }
        if (bannerBackground != null) bannerBackground.color = ad.background;
        if (bannerAccent != null) bannerAccent.color = ad.accent;
        if (bannerTitle != null) bannerTitle.text = ad.title;
        if (bannerTagline != null) bannerTagline.text = ad.tagline;
        banner.SetActive(true);
        // The game's own screens lay out above (or below) the strip, so the banner never hides the HUD or a button.
        float pixels = heightUnits * (canvas?.ScaleFactor ?? 1f);
        World.Screen.ReservedBottom = top ? 0f : pixels;
        World.Screen.ReservedTop = top ? pixels : 0f;
    }

    public void HideBanner()
    {
        banner?.SetActive(false);
        GiveBackStrips();
    }

    protected override void OnDestroyed() => GiveBackStrips();

    private void GiveBackStrips() => World.Screen.ReservedBottom = World.Screen.ReservedTop = 0f;

    /// <summary>Opens the full-screen ad for <paramref name="ad"/>; controls start hidden.</summary>
    public void OpenFullScreen(HouseAd ad, string network, string noticeText)
    {
        if (fullScreen == null) return;
        if (cardBackground != null) cardBackground.color = ad.background;
        foreach (var a in accents) if (a != null) a.color = ad.accent.WithAlpha(a.color.A);
        if (title != null) title.text = ad.title;
        if (tagline != null) tagline.text = ad.tagline;
        if (networkLabel != null) networkLabel.text = network;
        if (notice != null) notice.text = noticeText;
        if (progressFill != null) progressFill.color = ad.accent;
        SetProgress(null);
        SetCountdown("");
        SetClose(false, "CLOSE");
        SetSkip(false);
        fullScreen.SetActive(true);
    }

    public void CloseFullScreen() => fullScreen?.SetActive(false);

    /// <summary>A video's progress from 0 to 1; null hides the bar (a still ad).</summary>
    public void SetProgress(float? fraction)
    {
        progress?.SetActive(fraction.HasValue);
        if (fraction.HasValue && progressFill != null) progressFill.fillAmount = fraction.Value;
        if (motion != null) motion.anchoredPosition = _motionStart + motionTravel * ((fraction ?? 0.5f) - 0.5f);
    }

    public void SetCountdown(string text) { if (countdown != null && countdown.text != text) countdown.text = text; }

    public void SetClose(bool shown, string label)
    {
        closeButton?.Object.SetActive(shown);
        if (closeLabel != null && closeLabel.text != label) closeLabel.text = label;
    }

    public void SetSkip(bool shown) => skipButton?.Object.SetActive(shown);
}
