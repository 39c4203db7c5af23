using Strikeclock.Engine;

namespace Strikeclock.Game;

/// <summary>
/// In a mission started from the editor: Escape goes back to the editor, which opens where it was. First in its
/// scene, so it takes the back key before the mission screen would pause with it.
/// </summary>
public sealed class EditorReturn : Component
{
    public const string EditorScene = "Editor";

    protected override void OnFrame()
    {
        if (!Input.TakeBack()) return;
        World.Time.Scale = 1f;
        World.Scenes.Load(EditorScene);
    }
}
