using Strikeclock.Engine;

namespace Strikeclock.Game;

/// <summary>The quit screen: shows one of its promotional entries, picked at random each time it is shown.</summary>
public class QuitGame_Manager : Component
{
    public SceneObject?[] Games = Array.Empty<SceneObject?>();

    protected override void OnEnabled()
    {
        if (Games.Length == 0) return;
        foreach (var g in Games) g?.SetActive(false);
        Games[World.Random.Range(0, Games.Length)]?.SetActive(true);
    }

    /// <summary>Button handler of a promotional entry; the address is set with the entry in the scene.</summary>
    public void OpenLink(string url) => World.Application.OpenAddress(url);
}
