using Strikeclock.Engine;
using Strikeclock.Shooter;

namespace Strikeclock.Game;

/// <summary>
/// Runs one mission: sets the chosen level up, ticks the timer once a second, rates it, counts deaths and
/// head shots, advances the waves and hands the outcome to the gameplay screen.
/// </summary>
public class LevelsController : Component
{
    public static LevelsController? instence;
    public static bool isGameOver;
    public static bool isLevelComplete;

    /// <summary>Clears the whole preference store as the mission is set up (a copy is kept aside first).</summary>
    [ActsOnPreferences("clears the stored progress and settings")]
    public bool isClearPlayerPrefs;
    /// <summary>A mission outside the campaign (from a content package): plays its first level object and leaves the stored level alone.</summary>
    public bool isExtraMission;
    public SceneObject[] levels = Array.Empty<SceneObject>();
    public UIController? _UIController;
    public WeaponInventory? player;
    public SceneObject? mobileInputControl;
    public SceneObject? ourPlayer;

    public int levelsWave;
    public int wavesEnemy;
    public int levelsFriendly;
    public int levelsTime;
    public int levelsMin3StarTime;
    public int levelsMin2StarTime;
    public int levelsStar = 3;
    public int levelsHeadshot;
    public int levelsReward;
    public Level? currentLevel;

    private bool _mark3Taken;
    // The last wave was cleared while the mission stood lost (or about to be, on a rating of 0): the win waits
    // for the continue rather than show its results over the game-over dialog.
    private bool _winHeld;

    /// <summary>Index of the level being played (the stored one, or the fallback when it has no level object).</summary>
    public int PlayedLevelIndex { get; private set; }

    protected override void OnCreated()
    {
        LiveInstance.Claim(ref instence, this, SecondCopy.TakesOver);
        ShooterWorld.Of(World).Hooks = MissionHooks.Instance;
        if (isClearPlayerPrefs && World.Prefs.DeleteAll()) World.Prefs.Save();
        RefillGrenades();
        if (player != null)
        {
            int selected = PrefsManager.getSelectedGun();
            // Only a gun the player owns goes into a mission; anything else falls back to the first gun.
            if (PrefsManager.getGunStatus(selected) != PrefsManager.unLocked) selected = 1;
            player.startingWeaponSlot = selected;
            // The player carries the guns bought in the shop (and the chosen one), not the whole armoury.
            var guns = new List<Weapon>();
            player.Object.GetComponentsInChildren(guns, includeHidden: true);
            foreach (var g in guns) g.owned = g.slot == selected || PrefsManager.getGunStatus(g.slot) == PrefsManager.unLocked;
        }

        foreach (var l in levels) l?.SetActive(false);
        if (levels.Length == 0) { Log.Error("LevelsController has no level objects."); return; }
        int index = isExtraMission ? 0 : PrefsManager.getCurrentLevel();
        if (index < 0 || index >= levels.Length || levels[index] == null)
        {
            int fallback = NearestLevelObject(index);
            if (fallback < 0) { Log.Error("LevelsController has no level objects."); return; }
            Log.Warning($"Stored level {index} has no level object; playing level {fallback} instead.");
            index = fallback;
            if (!isExtraMission) PrefsManager.setCurrentLevel(index);
        }
        PlayedLevelIndex = index;
        var levelObject = levels[index];
        levelObject.SetActive(true);
        currentLevel = levelObject.GetComponent<Level>();
        if (currentLevel == null || currentLevel.levelsWave.Length == 0)
        {
            Log.Error($"Level object {levelObject.Path} has no level definition with at least one wave.");
            currentLevel = null;
            return;
        }

        levelsWave = 0;
        levelsStar = 3;
        wavesEnemy = currentLevel.levelsWave[0].levelsEnemy;
        foreach (var w in currentLevel.levelsWave) levelsFriendly += w.levelsFriendly;
        levelsTime = currentLevel.levelTime;
        levelsMin3StarTime = currentLevel.time3Star;
        levelsMin2StarTime = currentLevel.time2Star;
        levelsReward = currentLevel.cashFor1Star;

        if (ourPlayer != null && currentLevel.playerStartPosition != null)
        {
            ourPlayer.Transform.Position = currentLevel.playerStartPosition.Position;
            ourPlayer.Transform.Rotation = currentLevel.playerStartPosition.Rotation;
        }
        foreach (var w in currentLevel.levelsWave) w.waveParent?.SetActive(false);
        currentLevel.levelsWave[levelsWave].waveParent?.SetActive(true);
    }

    /// <summary>Each mission starts with a full stock of grenades; a bigger stock is kept as it is.</summary>
    private void RefillGrenades()
    {
        var prefs = World.Prefs;
        if (prefs.GetInt(MobleInputController.GrenadesKey, MobleInputController.GrenadesAbsent) < MobleInputController.GrenadesAbsent)
            prefs.SetInt(MobleInputController.GrenadesKey, MobleInputController.GrenadesAbsent);
    }

    /// <summary>The existing level object closest to <paramref name="index"/>; -1 when there is none.</summary>
    private int NearestLevelObject(int index)
    {
        int best = -1;
        for (int i = 0; i < levels.Length; i++)
            if (levels[i] != null && (best < 0 || Math.Abs((long)i - index) < Math.Abs((long)best - index))) best = i;
        return best;
    }

    protected override void OnEnabled()
    {
        isGameOver = false;
        isLevelComplete = false;
    }

    protected override void OnStarted()
    {
        if (currentLevel != null) _UIController?.showStartLevel(currentLevel.LevelStartMessage);
    }

    protected override void OnDestroyed()
    {
        LiveInstance.Release(ref instence, this);
        // The next scene (the training range) finds no mission listening.
        var shooter = ShooterWorld.Of(World);
        if (instence == null && shooter.Hooks == MissionHooks.Instance) shooter.Hooks = null;
    }

    /// <summary>Countdown tick: once a second while the mission runs.</summary>
    public void levelsCountDownTime()
    {
        // A continue pressed within a second of the failure would otherwise leave the old chain running beside the new one.
        CancelInvoke(nameof(levelsCountDownTime));
        // A won mission stays won, whatever its rating.
        if (isLevelComplete) return;
        if (levelsStar <= 0)
        {
            _UIController?.GameOver("Try Not To Hit Freindly");
            isGameOver = true;
            return;
        }
        if (levelsTime >= 1 && !isLevelComplete && !isGameOver)
        {
            if (levelsTime == levelsMin3StarTime)
            {
                // A continue restarts the countdown at the full budget, so the mark is passed again and takes
                // another star, but never the last one: that would fail the player for hitting a friendly.
                if (!_mark3Taken || levelsStar > 1) levelsStar -= 1;
                _mark3Taken = true;
            }
            else if (levelsTime <= levelsMin2StarTime) levelsStar = 1;
            levelsTime -= 1;
            Invoke(nameof(levelsCountDownTime), 1f);
            return;
        }
        if (levelsTime >= 1) return;
        if (!isLevelComplete && !isGameOver)
        {
            _UIController?.GameOver("You Need To Be More Fast");
            isGameOver = true;
        }
    }

    /// <summary>Count-up tick of a free-time level; time never fails the mission.</summary>
    public void CountLevelsTime()
    {
        CancelInvoke(nameof(CountLevelsTime));
        if (isLevelComplete || isGameOver) return;
        if (levelsTime == levelsMin3StarTime) levelsStar -= 1;
        else if (levelsTime > levelsMin2StarTime) levelsStar = 1;
        levelsTime += 1;
        Invoke(nameof(CountLevelsTime), 1f);
    }

    /// <summary>A friendly character died, whoever caused it.</summary>
    public void FriendlyDied()
    {
        // The results pay what the win was worth when it came.
        if (isLevelComplete || levelsFriendly < 1) return;
        levelsFriendly -= 1;
        levelsStar -= 1;
    }

    /// <summary>An enemy died, whoever caused it.</summary>
    public void EnemyDied()
    {
        wavesEnemy -= 1;
        checkIsLevelComplete();
    }

    public void checkIsLevelComplete()
    {
        if (wavesEnemy > 0 || currentLevel == null) return;
        var waves = currentLevel.levelsWave;
        if (levelsWave + 1 == waves.Length)
        {
            // A win is taken once, and a won mission fails on nothing after it.
            if (isLevelComplete) return;
            int missing = currentLevel.headShotCount - levelsHeadshot;
            if (missing <= 0)
            {
                if (isGameOver || (currentLevel.mode == LevelMode.TimeTrial && levelsStar <= 0)) _winHeld = true;
                else LevelComplete();
            }
            else
            {
                _UIController?.GameOver("Take " + missing + " Enemy With Headshot");
                isGameOver = true;
            }
            return;
        }
        levelsWave += 1;
        waves[levelsWave].waveParent?.SetActive(true);
        wavesEnemy = waves[levelsWave].levelsEnemy;
    }

    /// <summary>The continue after a failure: a win held back while the mission stood lost is taken now.</summary>
    public void Continued()
    {
        if (!_winHeld) return;
        _winHeld = false;
        checkIsLevelComplete();
    }

    public void LevelComplete()
    {
        isLevelComplete = true;
        Invoke(nameof(setLevelComplete), 1.5f);
    }

    public void setLevelComplete() => _UIController?.LevelComplete();

    public void LevelFaild()
    {
        isGameOver = true;
        Invoke(nameof(setLevelFaild), 0.5f);
    }

    public void setLevelFaild() => _UIController?.GameOver("Next Time Be Ready");
}

/// <summary>What the shooter framework reports to the running mission, through the controller's class-wide instance.</summary>
public sealed class MissionHooks : IShooterHooks
{
    public static readonly MissionHooks Instance = new();

    public void NpcDied(DamageReceiver npc)
    {
        var c = LevelsController.instence;
        if (c == null) return;
        if (npc.isFriendly) c.FriendlyDied(); else c.EnemyDied();
    }

    public void HeadHit(BodyPart part)
    {
        var c = LevelsController.instence;
        if (c == null) return;
        c.levelsHeadshot += 1;
        c.mobileInputControl?.SendMessage("AddHeadShot");
    }

    public void PlayerDied(FpsPlayer player)
    {
        var c = LevelsController.instence;
        if (c == null || LevelsController.isGameOver || LevelsController.isLevelComplete) return;
        c.LevelFaild();
    }

    public WeaponInventory? ZoomInventory => LevelsController.instence?.player;
}
