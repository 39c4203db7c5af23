using Strikeclock.Engine;

namespace Strikeclock.Game;

/// <summary>
/// The privacy-policy popup: yes opens the publisher's policy page in the browser and closes the popup, no only
/// closes it. The page opens whether or not an ad manager is running.
/// </summary>
public class PrivacyPolicy : Component
{
    public string policyAddress = "https://strikeclock.games/privacy";

    /// <summary>Shows the popup (for a link that opens it).</summary>
    public void Open() => Object.SetActive(true);

    public void btnYes()
    {
        World.Application.OpenAddress(policyAddress);
        Object.SetActive(false);
    }

    public void btnNo() => Object.SetActive(false);
}
