using Strikeclock.Engine;
using Strikeclock.Shooter;

namespace Strikeclock.Game;

/// <summary>
/// The mission's screen: HUD, briefing, pause, game-over and results dialogs. A won mission is paid and
/// recorded here.
/// </summary>
public class UIController : Component, IApplicationFocus
{
    public SceneObject? pauseDialog;
    public TextLabel? playerHealthText;
    public TextLabel? ammoText;
    public TextLabel? startLevelText;
    public TextLabel? hudWaveText;
    public TextLabel? hudHeadshotText;
    public TextLabel? hudEnemyText;
    public TextLabel? hudTimeText;
    public SceneObject?[] hudLevelStar = Array.Empty<SceneObject?>();
    public TextLabel? gameOverMessage;
    public SceneObject? gameOverDialog;
    public SceneObject? levelCompleteDialog;
    public TextLabel? CashText;
    public TextLabel? headshotText;
    public TextLabel? usedTimeText;
    public SceneObject?[] playerLevelStar = Array.Empty<SceneObject?>();
    public SceneObject? loading;
    public SceneObject? levelsStartDialog;
    public LevelsController? _levelController;
    public FpsPlayer? player;
    public WeaponInventory? playerWeapon;
    /// <summary>The results dialog's next-level button; hidden on the last level, which has no next one.</summary>
    public SceneObject? nextLevelButton;
    /// <summary>The HUD's pause button; it steps aside while a dialog is up (the game is already stopped then).</summary>
    public SceneObject? pauseButton;
    /// <summary>
    /// The HUD's boxes. One that a dialog's panel would cut in half (a wide window, a tall panel) steps aside
    /// while that dialog is up, so no half-covered label shows.
    /// </summary>
    public SceneObject?[] hudPanels = Array.Empty<SceneObject?>();
    /// <summary>HUD: grenades left and the selected grenade type.</summary>
    public TextLabel? hudGrenadeText;
    public TextLabel? hudGrenadeTypeText;

    public int timeUsedBeforeVideo;

    // Set by the first button that leaves the mission; a second press while the scene loads must not
    // advance the level again or start another load.
    private bool _leaving;

    // Last values written to the HUD, so its texts are rebuilt only when something changed.
    private int _wave = int.MinValue, _enemy = int.MinValue, _health = int.MinValue, _rounds = int.MinValue,
        _perReload = int.MinValue, _headshots = int.MinValue, _time = int.MinValue, _stars = int.MinValue, _grenades = int.MinValue;
    private string _grenadeType = "\0";
    private GrenadeThrower? _thrower;

    protected override void OnCreated() => Time.Scale = 0f;
    protected override void OnEnabled() => Time.Scale = 0f;
    protected override void OnStarted()
    {
        Time.Scale = 0f;
        // The grenade stock is the stored one, whichever controls throw: keyboard throws count against it too.
        _thrower = player?.grenades;
        if (_thrower != null)
        {
            _thrower.grenadeCount = Math.Max(0, World.Prefs.GetInt(MobleInputController.GrenadesKey, MobleInputController.GrenadesAbsent));
            _thrower.Threw += OnGrenadeThrown;
        }
    }

    private void OnGrenadeThrown(GrenadeThrower t)
    {
        // The touch bridge lowers the stored stock on its own release; writing the thrower's count keeps both at one.
        World.Prefs.SetInt(MobleInputController.GrenadesKey, Math.Max(0, t.grenadeCount));
    }

    protected override void OnDestroyed()
    {
        if (_thrower != null) _thrower.Threw -= OnGrenadeThrown;
    }

    private Level? CurrentLevel => _levelController?.currentLevel;

    protected override void OnFrame()
    {
        UpdateHud();
        // Escape doubles as the back key: it pauses a running mission and resumes a paused one.
        if (Input.TakeBack())
        {
            if (pauseDialog != null && pauseDialog.ActiveSelf)
            {
                if (PausePopup is { } popup) popup.Back(); else OnCLickUnPause();
            }
            else if (!AnyDialogUp) OnCLickPause();
        }
        Input.ModalOpen = AnyDialogUp;
        ShowPauseButton();
    }

    private void ShowPauseButton()
    {
        bool shown = !AnyDialogUp;
        if (pauseButton != null && pauseButton.ActiveSelf != shown) pauseButton.SetActive(shown);
        var dialog = Shown(levelCompleteDialog) ? levelCompleteDialog : Shown(gameOverDialog) ? gameOverDialog
            : Shown(levelsStartDialog) ? levelsStartDialog : Shown(pauseDialog) ? pauseDialog : null;
        var panel = dialog?.Find("Panel");
        Rect cover = panel != null && panel.GetComponent<RectTransform>() is { } pr ? pr.GetWindowRect() : default;
        foreach (var box in hudPanels)
        {
            if (box == null) continue;
            bool cut = panel != null && Overlaps(RectTransform.Of(box).GetWindowRect(), cover);
            if (box.ActiveSelf == cut) box.SetActive(!cut);
        }
    }

    private static bool Overlaps(Rect a, Rect b) => a.X < b.X + b.Width && b.X < a.X + a.Width && a.Y < b.Y + b.Height && b.Y < a.Y + a.Height;

    protected override void OnDisabled() => Input.ModalOpen = false;

    // A running mission does not go on (and fire at the player) behind another window; only the player resumes it.
    public void OnApplicationFocus(bool hasFocus)
    {
        if (hasFocus || _leaving || AnyDialogUp || LevelsController.isGameOver || LevelsController.isLevelComplete) return;
        OnCLickPause();
    }

    private bool AnyDialogUp =>
        Shown(pauseDialog) || Shown(gameOverDialog) || Shown(levelCompleteDialog) || Shown(levelsStartDialog);

    private static bool Shown(SceneObject? o) => o != null && o.ActiveSelf;

    private void UpdateHud()
    {
        var lc = _levelController;
        if (lc == null) return;
        SetNumber(hudWaveText, lc.levelsWave + 1, ref _wave);
        SetNumber(hudEnemyText, lc.wavesEnemy, ref _enemy);
        // A death takes the hit points below zero; the readout stops at 0.
        if (player != null) SetNumber(playerHealthText, Math.Max(0, (int)player.hitPoints), ref _health);
        if (_thrower != null)
        {
            SetNumber(hudGrenadeText, Math.Max(0, _thrower.grenadeCount), ref _grenades);
            var type = _thrower.CurrentTypeDisplayName;
            if (hudGrenadeTypeText != null && type != _grenadeType) { _grenadeType = type; hudGrenadeTypeText.text = type; }
        }
        var weapon = playerWeapon?.CurrentWeapon;
        if (ammoText != null && weapon != null && (weapon.roundsInMagazine != _rounds || weapon.roundsPerReload != _perReload))
        {
            _rounds = weapon.roundsInMagazine; _perReload = weapon.roundsPerReload;
            ammoText.text = _rounds + "/" + _perReload;
        }
        int need = (CurrentLevel?.headShotCount ?? 0) - lc.levelsHeadshot;
        SetNumber(hudHeadshotText, need >= 1 ? need : 0, ref _headshots);
        SetNumber(hudTimeText, lc.levelsTime, ref _time);
        if (lc.levelsStar != _stars)
        {
            _stars = lc.levelsStar;
            ShowFirst(hudLevelStar, _stars);
        }
    }

    private static void SetNumber(TextLabel? label, int value, ref int last)
    {
        if (label == null || value == last) return;
        last = value;
        label.text = value >= 0 && value < Numbers.Length ? Numbers[value] : value.ToString(System.Globalization.CultureInfo.InvariantCulture);
    }

    // The HUD's counts and the mission clock change every second or so: their texts are made once.
    private static readonly string[] Numbers = Enumerable.Range(0, 1000).Select(n => n.ToString(System.Globalization.CultureInfo.InvariantCulture)).ToArray();

    private static void ShowFirst(SceneObject?[] stars, int count)
    {
        foreach (var s in stars) s?.SetActive(false);
        for (int i = 0; i < count && i < stars.Length; i++) stars[i]?.SetActive(true);
    }

    // ---- called by the mission controller ----

    public void showStartLevel(string message)
    {
        if (startLevelText != null) startLevelText.text = message;
        levelsStartDialog?.SetActive(true);
    }

    public void GameOver(string message)
    {
        if (gameOverMessage != null) gameOverMessage.text = message;
        gameOverDialog?.SetActive(true);
        if (!MissionTape.IsReplaying(World)) AdsManager.Instance?.ShowAdds();
    }

    public void LevelComplete()
    {
        var lc = _levelController;
        var level = CurrentLevel;
        if (lc == null || level == null) { Log.Error("UIController: results without a running mission."); return; }
        int current = PrefsManager.getCurrentLevel();
        // A rating brought below 0 by friendly deaths in a free-time level pays nothing for stars,
        // rather than taking cash away for a win. Huge level rewards stop at the integer limit.
        int cash = (int)Math.Clamp((long)lc.levelsReward * Math.Max(lc.levelsStar, 0)
                   + (long)lc.levelsHeadshot * level.rewardFor1HeadShot
                   + (long)lc.levelsFriendly * level.rewardFor1SavedFriendly, int.MinValue, int.MaxValue);
        int used = level.mode == LevelMode.FreeTime
            ? lc.levelsTime
            : level.levelTime + timeUsedBeforeVideo - lc.levelsTime;
        // A downloaded mission pays but records nothing under the campaign level that happens to be stored;
        // a replay being played back touches nothing at all.
        bool replaying = MissionTape.IsReplaying(World);
        bool record = !lc.isExtraMission;
        MissionTape.Won(World, used, lc.levelsStar, lc.levelsHeadshot, cash);

        // The whole record of the win is one save: a crash leaves all of it or none, never cash without the level.
        if (!replaying) World.Prefs.Group(() =>
        {
            PrefsManager.setTotalCash(cash);
            if (!record) return;
            PrefsManager.setLevelCompleteStatus(current, PrefsManager.completed);
            int best = PrefsManager.getLevelBestTime(current);
            if (best <= 0 || used < best) PrefsManager.setLevelBestTime(current, used);
            if (PrefsManager.getLevelsStars(current) < lc.levelsStar) PrefsManager.setLevelsStars(current, lc.levelsStar);
            if (PrefsManager.getCurrentLevelStatus(current + 1) != PrefsManager.unLocked)
                PrefsManager.setCurrentLevelStatus(current + 1, PrefsManager.unLocked);
        });
        if (usedTimeText != null) usedTimeText.text = used + " sec";
        if (headshotText != null) headshotText.text = lc.levelsHeadshot.ToString(System.Globalization.CultureInfo.InvariantCulture);
        if (CashText != null) CashText.text = Cash.Text(cash);
        ShowFirst(playerLevelStar, lc.levelsStar);
        nextLevelButton?.SetActive(HasNextLevel);
        levelCompleteDialog?.SetActive(true);
        if (!replaying) AdsManager.Instance?.ShowAdds();
        Invoke(nameof(timeZero), 1f);
    }

    private bool HasNextLevel => _levelController != null && !_levelController.isExtraMission && PrefsManager.getCurrentLevel() + 1 < _levelController.levels.Length;

    public void timeZero() => Time.Scale = 0f;

    // ---- buttons ----

    public void OnCLickLevelStart()
    {
        if (MissionTape.Defer(this, TapeCommandKind.Start)) return;
        Time.Scale = 1f;
        levelsStartDialog?.SetActive(false);
        ShowPauseButton();
        var level = CurrentLevel;
        if (level == null || _levelController == null) return;
        if (level.mode == LevelMode.FreeTime) _levelController.CountLevelsTime();
        else if (level.mode == LevelMode.TimeTrial) _levelController.levelsCountDownTime();
    }

    /// <summary>The pause dialog's popup, which does the pausing when the dialog has one.</summary>
    private Popup? PausePopup => pauseDialog?.GetComponent<Popup>();

    /// <summary>Pauses the mission under the pause dialog (the HUD's pause button, the back key, the window losing focus).</summary>
    public void OnCLickPause()
    {
        if (MissionTape.Defer(this, TapeCommandKind.Pause)) return;
        if (PausePopup is { } popup) { popup.buttonGamePause(); return; }
        pauseDialog?.SetActive(true);
        Time.Scale = 0f;
    }

    public void OnCLickUnPause()
    {
        if (MissionTape.Defer(this, TapeCommandKind.Resume)) return;
        if (PausePopup is { } popup) { popup.ButtonGameUnPause(); return; }
        Time.Scale = 1f;
        pauseDialog?.SetActive(false);
        ShowPauseButton();
    }

    /// <summary>
    /// The continue asks for a rewarded video and continues once it is watched. Without an ad manager, with ads
    /// removed, or when no video is available (the "Fail" popup says so), the continue is granted at once.
    /// </summary>
    public void OnCLickWatchVideo()
    {
        // A watched run continues where its recording did, never through a video.
        if (MissionTape.IsReplaying(World)) return;
        var ads = AdsManager.Instance;
        if (ads == null || Constants.RemoveAds) { OnVideoComplete(); return; }
        if (ads.IsRewardedVideoShowing) return;
        if (!ads.ShowRewardedAd("Continue", 0, ContinueAfterVideo)) OnVideoComplete();
    }

    // The reward arrives after the video; by then the player may have left the dialog another way.
    private void ContinueAfterVideo()
    {
        if (IsDestroyed || gameOverDialog == null || !gameOverDialog.ActiveSelf) return;
        OnVideoComplete();
    }

    /// <summary>The continue: the mission resumes where it failed, with full health and at least one star.</summary>
    public void OnVideoComplete()
    {
        if (MissionTape.Defer(this, TapeCommandKind.Continue)) return;
        var lc = _levelController;
        var level = CurrentLevel;
        gameOverDialog?.SetActive(false);
        ShowPauseButton();
        LevelsController.isGameOver = false;
        if (player != null) player.hitPoints = 100f;
        if (playerWeapon != null) playerWeapon.startingWeaponSlot = PrefsManager.getSelectedGun();
        if (lc == null || level == null) return;
        if (lc.levelsStar <= 0) lc.levelsStar = 1;
        if (level.mode == LevelMode.FreeTime) lc.CountLevelsTime();
        else if (level.mode == LevelMode.TimeTrial)
        {
            // Added up over every continue, so a second continue does not drop the time of the first run.
            timeUsedBeforeVideo += level.levelTime - lc.levelsTime;
            lc.levelsTime = level.levelTime;
            lc.levelsCountDownTime();
        }
        lc.Continued();
    }

    public void OnCLickReplay()
    {
        Time.Scale = 1f;
        if (_leaving) return;
        // The scene being played: the campaign's, or a downloaded mission's.
        Leave(World.Scenes.ActiveSceneName);
    }

    /// <summary>Watches the run just played, in the replay viewer.</summary>
    public void OnCLickWatch()
    {
        Time.Scale = 1f;
        if (_leaving || MissionTape.Of(World) is not { IsPlayback: false, Finished: true } tape) return;
        ReplayViewer.Watch(World, tape.Tape);
        Leave(World.Scenes.ActiveSceneName);
    }

    public void OnCLickNextLevel()
    {
        Time.Scale = 1f;
        if (_leaving) return;
        if (!HasNextLevel)
        {
            // The last level has no next one: go home instead of storing a level that does not exist.
            OnCLickHome();
            return;
        }
        int next = PrefsManager.getCurrentLevel() + 1;
        World.Prefs.Group(() =>
        {
            if (PrefsManager.getCurrentLevelStatus(next) != PrefsManager.unLocked)
                PrefsManager.setCurrentLevelStatus(next, PrefsManager.unLocked);
            PrefsManager.setCurrentLevel(next);
        });
        Leave("Gameplay");
    }

    public void OnCLickHome()
    {
        Time.Scale = 1f;
        pauseDialog?.SetActive(false);
        if (_leaving) return;
        Leave("Main");
    }

    private void Leave(string scene)
    {
        _leaving = true;
        loading?.SetActive(true);
        if (World.Scenes.LoadAsync(scene) != null) return;
        // The scene manager has logged why; keep the screen usable.
        _leaving = false;
        loading?.SetActive(false);
    }
}
