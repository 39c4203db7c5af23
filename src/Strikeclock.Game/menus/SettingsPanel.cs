using Strikeclock.Engine;

namespace Strikeclock.Game;

/// <summary>
/// The options screen, in sections (display, audio, controls, accessibility, game) chosen by its tabs, or by the
/// pad's bumpers. Its own switches: sound on or off (stored "Sound"), remove ads (stored "removeAd"), full screen
/// (the window's own stored state, which the desktop host also keeps when F11 switches it), the on-screen touch
/// controls (stored "TouchLayout") and the ghosts of best runs (stored "Ghost"); the other rows set their option
/// themselves (<see cref="OptionSlider"/>, <see cref="OptionToggle"/>). Every change is stored and applies at once.
/// </summary>
public class SettingsPanel : Component
{
    public Toggle? soundToggle;
    public Toggle? removeAdsToggle;
    public Toggle? fullScreenToggle;
    public Toggle? touchLayoutToggle;
    /// <summary>The ghosts of the level's best runs while playing (stored "Ghost").</summary>
    public Toggle? ghostToggle;
    /// <summary>The key bindings, opened over the settings.</summary>
    public KeyBindingsPanel? keys;
    /// <summary>The sections, and the tab of each (same order); the tab of the section shown takes <see cref="activeTabColor"/>.</summary>
    public SceneObject[] pages = Array.Empty<SceneObject>();
    public UIImage[] tabs = Array.Empty<UIImage>();
    public Color activeTabColor = new(1f, 0.54f, 0f);
    public Color tabColor = new(0.23f, 0.27f, 0.34f);

    private int _page;

    public int Page => _page;

    protected override void OnEnabled()
    {
        ShowStored();
        ShowPage(_page);
    }

    /// <summary>Puts the stored values on the switches without announcing them.</summary>
    public void ShowStored()
    {
        soundToggle?.SetIsOnWithoutNotify(Constants.IsSound);
        removeAdsToggle?.SetIsOnWithoutNotify(Constants.RemoveAds);
        fullScreenToggle?.SetIsOnWithoutNotify(World.Screen.FullScreen);
        ghostToggle?.SetIsOnWithoutNotify(MissionGhost.IsOn(World));
        if (touchLayoutToggle != null)
        {
            touchLayoutToggle.SetIsOnWithoutNotify(TouchLayoutSwitch.IsWanted(World));
            // A touch screen always gets the layout; the switch only matters with a mouse.
            touchLayoutToggle.interactable = !Input.TouchSupported;
        }
    }

    /// <summary>Shows one section (a tab's click); the focus, if on a row of the old section, goes to the new tab.</summary>
    public void ShowPage(int index) => ShowPage(index, focusTab: false);

    private void ShowPage(int index, bool focusTab)
    {
        if (pages.Length == 0) return;
        _page = Math.Clamp(index, 0, pages.Length - 1);
        for (int i = 0; i < pages.Length; i++)
            if (pages[i] != null && pages[i].ActiveSelf != (i == _page)) pages[i].SetActive(i == _page);
        for (int i = 0; i < tabs.Length; i++)
            if (tabs[i] != null) tabs[i].color = i == _page ? activeTabColor : tabColor;
        if (EventSystem.Current is { } es && (focusTab || es.Selected is { IsActiveAndEnabled: false }) && _page < tabs.Length
            && tabs[_page]?.GetComponent<Selectable>() is { } tab)
            es.Select(tab);
    }

    protected override void OnFrame()
    {
        if (keys != null && !keys.IsDestroyed && keys.IsOpen) return;
        var pad = Input.Gamepad;
        if (!pad.Connected || pages.Length == 0) return;
        int step = pad.GetButtonDown(GamepadButton.RightBumper) ? 1 : pad.GetButtonDown(GamepadButton.LeftBumper) ? -1 : 0;
        if (step == 0) return;
        // With the focus shown (the pad in use) it goes along to the new section's tab.
        ShowPage((_page + step + pages.Length) % pages.Length, focusTab: EventSystem.Current?.FocusShown == true);
    }

    public void OnTouchLayoutChanged(bool on) => TouchLayoutSwitch.Choose(World, on);

    public void OnGhostChanged(bool on)
    {
        World.Prefs.SetInt(MissionGhost.GhostKey, on ? 1 : 0);
        World.Prefs.Save();
        MissionGhost.Apply(World);
    }

    public void OnSoundChanged(bool on)
    {
        Constants.IsSound = on;
        World.Prefs.Save();
        SoundSwitch.Apply(World);
    }

    public void OnRemoveAdsChanged(bool on)
    {
        Constants.RemoveAds = on;
        World.Prefs.Save();
    }

    public void OnFullScreenChanged(bool on)
    {
        World.Prefs.SetInt(WindowPlacement.FullScreenKey, on ? 1 : 0);
        World.Prefs.Save();
        World.Screen.FullScreen = on;
    }

    public void Close() => Object.SetActive(false);

    /// <summary>The back key: closes the key bindings when they are open over the settings, otherwise the settings.</summary>
    public void Back()
    {
        if (keys != null && !keys.IsDestroyed && keys.IsOpen) keys.Back();
        else Close();
    }

    /// <summary>One step back inside a settings screen, when it is open; false when it is not.</summary>
    public static bool BackIn(SceneObject? settings)
    {
        if (settings == null || settings.IsDestroyed || !settings.ActiveSelf) return false;
        if (settings.GetComponent<SettingsPanel>() is { } panel) panel.Back();
        else settings.SetActive(false);
        return true;
    }
}

/// <summary>Applies the stored sound switch to the game's volume when its scene starts (and whenever the switch changes).</summary>
public class SoundSwitch : Component
{
    protected override void OnCreated() => Apply(World);

    public static void Apply(World world) => world.AudioVolume = Constants.IsSound ? 1f : 0f;
}
