using Strikeclock.Engine;

namespace Strikeclock.Game;

/// <summary>
/// The settings: sound on or off (stored "Sound"), remove ads (stored "removeAd"), full screen (the window's own
/// stored state, which the desktop host also keeps when F11 switches it).
/// Look speed and the touch layout are the control settings block inside the panel. Every change is stored and
/// applies at once.
/// </summary>
public class SettingsPanel : Component
{
    public Toggle? soundToggle;
    public Toggle? removeAdsToggle;
    public Toggle? fullScreenToggle;

    protected override void OnEnabled() => ShowStored();

    /// <summary>Puts the stored values on the switches without announcing them.</summary>
    public void ShowStored()
    {
        soundToggle?.SetIsOnWithoutNotify(Constants.IsSound);
        removeAdsToggle?.SetIsOnWithoutNotify(Constants.RemoveAds);
        fullScreenToggle?.SetIsOnWithoutNotify(World.Screen.FullScreen);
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
}

/// <summary>Applies the stored sound switch to the game's volume when its scene starts (and whenever the switch changes).</summary>
public class SoundSwitch : Component
{
    protected override void OnCreated() => Apply(World);

    public static void Apply(World world) => world.AudioVolume = Constants.IsSound ? 1f : 0f;
}
