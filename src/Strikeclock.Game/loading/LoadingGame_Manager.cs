using Strikeclock.Engine;

namespace Strikeclock.Game;

/// <summary>
/// A panel shown only the first time its scene opens in a run of the game, with a play button, link buttons and
/// the back key (Escape) to close it.
/// </summary>
public class LoadingGame_Manager : Component
{
    /// <summary>True once any panel of this kind has started in this run.</summary>
    public static bool isDisplayed;

    protected override void OnStarted()
    {
        if (isDisplayed) Object.SetActive(false);
        isDisplayed = true;
    }

    protected override void OnFrame()
    {
        if (Input.GetKeyUp(Key.Escape)) btnPlayClick();
    }

    public void OpenLink(string url)
    {
        World.Application.OpenAddress(url);
        Object.SetActive(false);
    }

    public void btnPlayClick() => Object.SetActive(false);
}
