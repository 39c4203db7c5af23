using Strikeclock.Engine;

namespace Strikeclock.Game;

/// <summary>
/// The settings: sound on or off (stored "Sound"), remove ads (stored "removeAd"), full screen (the window's own
/// stored state, which the desktop host also keeps when F11 switches it), the ghosts of best runs (stored "Ghost").
/// Look speed and the touch layout are the control settings block inside the panel. Every change is stored and
/// applies at once.
/// </summary>
public class SettingsPanel : Component
{
    public Toggle? soundToggle;
    public Toggle? removeAdsToggle;
    public Toggle? fullScreenToggle;
    /// <summary>The ghosts of the level's best runs while playing (stored "Ghost").</summary>
    public Toggle? ghostToggle;
    /// <summary>The key bindings, opened over the settings.</summary>
    public KeyBindingsPanel? keys;

    protected override void OnEnabled() => ShowStored();

    /// <summary>Puts the stored values on the switches without announcing them.</summary>
    public void ShowStored()
    {
        soundToggle?.SetIsOnWithoutNotify(Constants.IsSound);
        removeAdsToggle?.SetIsOnWithoutNotify(Constants.RemoveAds);
        fullScreenToggle?.SetIsOnWithoutNotify(World.Screen.FullScreen);
        ghostToggle?.SetIsOnWithoutNotify(MissionGhost.IsOn(World));
    }

    public void OnGhostChanged(bool on)
    {
        World.Prefs.SetInt(MissionGhost.GhostKey, on ? 1 : 0);
        World.Prefs.Save();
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
