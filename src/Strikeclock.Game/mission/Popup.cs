using Strikeclock.Engine;

namespace Strikeclock.Game;

/// <summary>
/// The in-game popup's buttons: pause and resume, restart, home, change scene, quit. Scene changes go through the
/// loading overlay when <see cref="loading"/> carries one, otherwise straight to the scene; each sets the time scale
/// to 1 first, so the next scene never starts frozen. Closing the popup puts back the time scale that was in force
/// when it opened, so a popup over a frozen briefing or results leaves them frozen.
/// </summary>
public class Popup : Component
{
    public SceneObject? loading;
    /// <summary>A panel opened from the popup (the settings): the back key closes it before the popup.</summary>
    public SceneObject? settings;

    private float? _scaleWhenOpened;

    public bool IsOpen => Object.ActiveSelf;

    public void buttonGamePause()
    {
        if (MissionTape.Defer(this, TapeCommandKind.PopupPause)) return;
        // A second pause (a focus loss while paused) must not take the frozen scale for the one to go back to.
        if (!Object.ActiveSelf || _scaleWhenOpened == null) _scaleWhenOpened = Time.Scale;
        Object.SetActive(true);
        Time.Scale = 0f;
    }

    public void ButtonGameUnPause()
    {
        if (MissionTape.Defer(this, TapeCommandKind.PopupResume)) return;
        Object.SetActive(false);
        Time.Scale = ScaleToGoBackTo();
    }

    public void buttonClose()
    {
        if (MissionTape.Defer(this, TapeCommandKind.PopupClose)) return;
        Time.Scale = ScaleToGoBackTo();
        Object.SetActive(false);
    }

    /// <summary>The back key: steps back through the settings when they are open over the popup, otherwise resumes.</summary>
    public void Back()
    {
        if (!SettingsPanel.BackIn(settings)) ButtonGameUnPause();
    }

    public void OpenSettings() => settings?.SetActive(true);

    public void ButtonRestart()
    {
        Leaving();
        Loading.LoadThrough(loading, World.Scenes.ActiveSceneName, 0f);
    }

    public void buttonHome()
    {
        Leaving();
        Loading.LoadThrough(loading, 1, 0.8f);
    }

    public void buttonChangeScene(int sceneNumber)
    {
        Leaving();
        Loading.LoadThrough(loading, sceneNumber, 0.8f);
    }

    public void buttonChangeScene(string SceneName)
    {
        Leaving();
        Loading.LoadThrough(loading, SceneName, 0f);
    }

    public void buttonExitGame() => World.Application.Quit();

    private float ScaleToGoBackTo()
    {
        float s = _scaleWhenOpened ?? 1f;
        _scaleWhenOpened = null;
        return s;
    }

    private void Leaving()
    {
        _scaleWhenOpened = null;
        Time.Scale = 1f;
    }
}
