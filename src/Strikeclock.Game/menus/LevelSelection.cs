using System.Globalization;
using Strikeclock.Engine;

namespace Strikeclock.Game;

/// <summary>
/// One level button: shows whether the level is locked and, once won, its best time and stars, read again from the
/// progress store every time the button is shown. Pressing a playable level makes it the current one and loads
/// the mission through the loading screen.
/// </summary>
public class LevelSelection : Component
{
    public const string MissionScene = "GamePlay";
    public const string NoTime = "--:--";

    public int levelNo;
    public TextLabel? levelTxt;
    public SceneObject? levelLock;
    public SceneObject? starPanel;
    public SceneObject?[] star = Array.Empty<SceneObject?>();
    public TextLabel? levelTimeText;
    public Button? levelButton;
    public SceneObject? loading;
    /// <summary>Opens the level's best times (the level selection's board); shown while the level is playable.</summary>
    public SceneObject? bestButton;

    protected override void OnCreated() => levelButton = GetComponent<Button>();

    protected override void OnEnabled() => Refresh();

    protected override void OnStarted()
    {
        if (levelTxt != null) levelTxt.text = (levelNo + 1).ToString(CultureInfo.InvariantCulture);
        Refresh();
    }

    /// <summary>Shows the stored state of the level.</summary>
    public void Refresh()
    {
        bestButton?.SetActive(PrefsManager.getCurrentLevelStatus(levelNo) == PrefsManager.unLocked);
        if (PrefsManager.getCurrentLevelStatus(levelNo) != PrefsManager.unLocked)
        {
            levelLock?.SetActive(true);
            if (levelButton != null) levelButton.interactable = false;
            return;
        }
        levelLock?.SetActive(false);
        if (levelButton != null) levelButton.interactable = true;
        if (PrefsManager.getLevelCompleteStatus(levelNo) == PrefsManager.completed)
        {
            if (levelTimeText != null) levelTimeText.text = PrefsManager.getLevelBestTime(levelNo).ToString(CultureInfo.InvariantCulture) + " sec";
            starPanel?.SetActive(true);
            int stars = PrefsManager.getLevelsStars(levelNo);
            for (int i = 0; i < star.Length; i++) star[i]?.SetActive(i < stars);
            return;
        }
        foreach (var s in star) s?.SetActive(false);
        if (levelTimeText != null) levelTimeText.text = NoTime;
    }

    /// <summary>The level's best times and best runs, in the board over the level selection.</summary>
    public void OnClickBest()
    {
        if (World.FindComponent<LevelBoard>(includeHidden: true) is { } board) board.Open(levelNo);
        else Log.Warning("Level selection: there is no best-times board in this scene.");
    }

    public void loadLevel()
    {
        // Only a playable level loads, and only one load at a time: a second press (or another level's button)
        // while a mission is loading must not change the level that was pressed first.
        if (PrefsManager.getCurrentLevelStatus(levelNo) != PrefsManager.unLocked) return;
        if (Loading.LoadUnderWay(loading))
        {
            Log.Info($"Level {levelNo + 1} not started: a mission is already loading.");
            return;
        }
        PrefsManager.setCurrentLevel(levelNo);
        Loading.LoadThrough(loading, MissionScene, 0.8f);
    }
}
