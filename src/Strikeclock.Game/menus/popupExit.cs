using Strikeclock.Engine;

namespace Strikeclock.Game;

/// <summary>The quit confirmation dialog; may show one of its description lines at random each time it opens.</summary>
public class popupExit : Component
{
    public string[] descritions = Array.Empty<string>();
    public bool showRandomDescriptions;
    public TextLabel? descriptionText;

    protected override void OnEnabled()
    {
        if (!showRandomDescriptions || descriptionText == null) return;
        if (descritions.Length == 0)
        {
            Log.Warning($"popupExit on {Object.Path}: random descriptions are switched on but there are none.");
            return;
        }
        descriptionText.text = descritions[World.Random.Range(0, descritions.Length)] ?? "";
    }

    public void btnYes() => World.Application.Quit();

    public void btnNo() => Object.SetActive(false);
}
