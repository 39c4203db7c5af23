using System.Globalization;
using Strikeclock.Engine;
using Strikeclock.Game;
using Strikeclock.Shooter;

namespace Strikeclock.Automation;

/// <summary>
/// For automated tests (--autoplay SEED): the game plays by itself, pressing the screens' own buttons as a player
/// would (the buttons' handlers and bindings run as for a click): it answers the consent question, passes the first
/// scene, buys guns, claims the chest (moving its wall clock on by the wait), watches rewarded videos for cash, changes
/// settings and plays missions, taking their enemies down one after another with head shots. Ads are closed when they
/// let themselves be. The same seed makes the same choices on the same screens.
/// </summary>
public sealed class Autoplay
{
    /// <summary>Real seconds between two moves: quick, but each screen is drawn before the next press.</summary>
    public const double MoveSeconds = 0.08;
    /// <summary>Real seconds without a move after which a goal is given up and the screen backed out of.</summary>
    public const double StuckSeconds = 8;
    /// <summary>Real seconds between two enemies taken down, so that a mission runs for a while.</summary>
    public const double ShotSeconds = 0.3;

    private enum Goal { None, Buy, Mission, Settings, Chest, Reward }

    private readonly World _world;
    private readonly Random _random;
    private readonly ShiftedWallClock _clock;
    private readonly Action<string>? _note;
    private double _nextMove, _lastMove, _nextHeapNote;
    private Goal _goal;
    private int _settingsChanged, _settingsToChange;
    private int _missionsLeft;
    private bool _rewardAsked;
    private double _chestWaitFrom;

    public Autoplay(World world, int seed, ShiftedWallClock clock, Action<string>? note = null)
    {
        _world = world;
        _random = new Random(seed);
        _clock = clock;
        _note = note;
    }

    /// <summary>Runs inside the frame, where a click's handlers would run.</summary>
    public void Frame()
    {
        double now = _world.Time.RealNow;
        if (now >= _nextHeapNote)
        {
            // For long runs: the managed part of the memory, beside what the system counts.
            _nextHeapNote = now + 30;
            var gc = GC.GetGCMemoryInfo();
            _world.Log.Info(string.Create(CultureInfo.InvariantCulture,
                $"Autoplay: managed heap {GC.GetTotalMemory(false) / 1048576.0:0.0} MB, committed {gc.TotalCommittedBytes / 1048576.0:0.0} MB, {GC.CollectionCount(2)} full collections."));
        }
        if (now < _nextMove) return;
        try
        {
            if (Move()) { _nextMove = now + MoveSeconds; _lastMove = now; }
        }
        catch (Exception e) when (e is not OutOfMemoryException)
        {
            // A fault of the game surfaces in its own log; the autoplay's own slip must not end the run.
            _world.Log.Warning($"Autoplay: {e.GetType().Name}: {e.Message}");
            _nextMove = now + 1;
        }
    }

    /// <summary>One move on whatever is on screen; false when there was nothing to do yet.</summary>
    private bool Move()
    {
        if (Press("PlayerNotice/Dim/Card/Body/OkButton")) return true;
        if (CloseAd()) return true;
        // A generic popup ("no video just now") waits for its OK; the rate-us question is put off.
        if (GenericPopup.instance is { } popups && PressNamed(popups.Object, "OkButton")) return true;
        if (Press("RateUsDialog/Popup/Card/Body/LaterButton")) return true;
        if (_world.Time.RealNow - _lastMove > StuckSeconds && Unstick()) return true;
        return _world.Scenes.ActiveSceneName switch
        {
            "Consent" => Press(_random.Next(4) == 0 ? "Canvas/ConsentPopup/Card/Body/RefuseButton" : "Canvas/ConsentPopup/Card/Body/AcceptButton"),
            "Intro" => Press("Canvas/Welcome/Panel/Play") || Press("Canvas/Stage/Continue"),
            "Main" => MainMenu(),
            "Gameplay" => Mission(),
            _ => false,
        };
    }

    /// <summary>Something the moves do not know stands in the way: give up the goal and step back out of the menus.</summary>
    private bool Unstick()
    {
        if (_world.Scenes.ActiveSceneName != "Main") return false;
        _goal = Goal.None;
        _lastMove = _world.Time.RealNow;
        Note("stuck: giving up the goal");
        var canvas = Find("Canvas");
        return PressNamed(canvas, "BackButton") || PressNamed(canvas, "Done") || PressNamed(canvas, "Left");
    }

    // ---- ads ----

    private bool CloseAd()
    {
        foreach (var view in new[] { "AdsManager/PrimaryAdNetworkView", "AdsManager/NimboAdsView" })
        {
            // A rewarded video is watched to its end: its close says CLOSE only then.
            var close = Find(view + "/FullScreen/Card/Close");
            if (close != null && close.Find("Label")?.GetComponent<TextLabel>()?.text == "CLOSE" && Press(close)) return true;
            if (AdsManager.Instance?.IsRewardedVideoShowing != true && Press(view + "/FullScreen/Card/Skip")) return true;
        }
        return false;
    }

    // ---- the main menu ----

    private bool MainMenu()
    {
        var menu = _world.FindComponent<MainUIController>();
        if (menu == null) return false;
        if (Press("Canvas/QuitDialog/Card/Body/StayButton")) return true;
        if (Shown(menu.settingsPanel)) return Settings(menu.settingsPanel!);
        var shop = WeaponSelection.Live;
        if (Shown(menu.gunSelection) && shop != null) return Shop(shop);
        if (Shown(menu.levelsSelection)) return Levels();
        if (!Shown(menu.mainMenu) || Shown(menu.loading)) return false;

        if (_goal == Goal.None && _world.FindComponent<ChestByTime>() is { IsLocked: false } open && Shown(open.unlockedObject) && _random.Next(3) != 0)
            _goal = Goal.Chest;
        if (_goal == Goal.None)
        {
            // Weighted towards what saves: purchases, missions and the chest.
            int pick = _random.Next(12);
            _goal = pick switch { < 3 => Goal.Buy, < 6 => Goal.Mission, < 8 => Goal.Settings, < 11 => Goal.Chest, _ => Goal.Reward };
            _settingsChanged = 0;
            _settingsToChange = 1 + _random.Next(2);
            _rewardAsked = false;
            _missionsLeft = 1 + _random.Next(3);
            Note("goal " + _goal);
        }
        switch (_goal)
        {
            case Goal.Settings: return Press("Canvas/Menu/Buttons/SettingsButton");
            case Goal.Chest: return Chest();
            default: return Press("Canvas/Menu/Buttons/PlayButton");
        }
    }

    private bool Chest()
    {
        var chest = _world.FindComponent<ChestByTime>();
        if (chest == null) { _goal = Goal.None; return false; }
        if (Shown(chest.unlockedObject))
        {
            var claim = chest.unlockedObject!.GetComponentInChildren<Button>();
            if (claim != null && Press(claim.Object)) { Note("claim chest " + chest.rewardCash.ToString(CultureInfo.InvariantCulture)); _goal = Goal.None; return true; }
            return false;
        }
        // The hours go by: the chest sees it at its next look (once a second). Its looks stop once the menu has
        // been left and come back to, so then it opens on the next visit to the menu scene.
        var wait = chest.targetDate - _clock.Now;
        if (wait > TimeSpan.Zero) { _clock.Ahead += wait + TimeSpan.FromSeconds(1); _chestWaitFrom = _world.Time.RealNow; }
        else if (_world.Time.RealNow - _chestWaitFrom > 2.5) { _goal = Goal.Mission; Note("goal Mission (the chest opens on the way back)"); }
        return false;
    }

    private bool Settings(SceneObject panel)
    {
        if (_settingsChanged >= _settingsToChange) { _goal = Goal.None; return Press(panel.Find("Panel/Done")); }
        _settingsChanged++;
        var settings = panel.GetComponent<SettingsPanel>();
        switch (_random.Next(7))
        {
            case < 3: return PressInSection(settings, settings?.soundToggle?.Object);
            case < 5: return PressInSection(settings, settings?.removeAdsToggle?.Object);
            case 5: return PressInSection(settings, settings?.fullScreenToggle?.Object);
            default:
                var slider = settings?.pages.FirstOrDefault(p => p.Name == "Controls")?.Find("LookSpeed")?.GetComponent<OptionSlider>()?.slider;
                if (slider != null && !slider.IsActiveAndEnabled) return PressInSection(settings, slider.Object);
                if (slider == null || !slider.IsActiveAndEnabled || !Reachable(slider.Object)) return false;
                slider.normalizedValue = (float)_random.NextDouble();
                Note("look speed " + slider.value.ToString(CultureInfo.InvariantCulture));
                return true;
        }
    }

    /// <summary>Presses a control of the options screen, first its section's tab when another section is shown.</summary>
    private bool PressInSection(SettingsPanel? settings, SceneObject? control)
    {
        if (settings == null || control == null) return false;
        for (int i = 0; i < settings.pages.Length && i < settings.tabs.Length; i++)
        {
            var page = settings.pages[i];
            for (var o = control; o != null; o = o.Parent)
                if (o == page)
                    return page.ActiveSelf ? Press(control) : Press(settings.tabs[i].Object);
        }
        return Press(control);
    }

    private bool Shop(WeaponSelection shop)
    {
        if (Shown(shop.gunBuyPopUp)) return Press(shop.gunBuyPopUp!.Find("Panel/Right"));
        if (Shown(shop.notEnoughCash)) { _goal = Goal.None; return Press(shop.notEnoughCash!.Find("Panel/Left")); }
        var shown = shop.selectedWeapon;
        switch (_goal)
        {
            case Goal.Buy:
                if (shown != null && !shown.IsOwned && Shown(shown.buyBtn))
                {
                    Note($"buy gun {shown.gunID} for {shown.gunPrice}");
                    _goal = Goal.None;
                    return Press(shown.buyBtn);
                }
                var notOwned = Guns(shop).Where(g => !g.IsOwned).ToList();
                if (notOwned.Count == 0) { _goal = Goal.None; return false; }
                return PickGun(shop, notOwned[_random.Next(notOwned.Count)]);
            case Goal.Mission:
                if (shown != null && shown.IsOwned && Shown(shown.playBtn)) return Press(shown.playBtn);
                var owned = Guns(shop).Where(g => g.IsOwned).ToList();
                return owned.Count > 0 && PickGun(shop, owned[_random.Next(owned.Count)]);
            case Goal.Reward:
                if (AdsManager.Instance?.IsRewardedVideoShowing == true) return false;
                if (_rewardAsked) { _goal = Goal.None; return PressNamed(shop.Object, "BackButton"); }
                _rewardAsked = true;
                return PressNamed(shop.Object, "FreeCash");
            default:
                return PressNamed(shop.Object, "BackButton");
        }
    }

    private static IEnumerable<WeaponStatus> Guns(WeaponSelection shop) =>
        shop.guns.Select(g => g?.GetComponent<WeaponStatus>()).OfType<WeaponStatus>();

    private bool PickGun(WeaponSelection shop, WeaponStatus gun)
    {
        int i = gun.gunID - 1;
        return i >= 0 && i < shop.gunsButton.Length && Press(shop.gunsButton[i]);
    }

    private bool Levels()
    {
        if (_goal != Goal.Mission) return PressNamed(Find("Canvas/LevelsSelection"), "BackButton");
        // The furthest level open, now and then an earlier one.
        var open = _world.FindComponents<LevelSelection>().Where(l => l.levelButton is { } b && b.IsInteractable()).OrderBy(l => l.levelNo).ToList();
        if (open.Count == 0) return false;
        var level = _random.Next(4) == 0 ? open[_random.Next(open.Count)] : open[^1];
        Note("level " + (level.levelNo + 1).ToString(CultureInfo.InvariantCulture));
        _goal = Goal.None;
        return Press(level.Object);
    }

    // ---- missions ----

    private double _nextShot;

    private bool Mission()
    {
        var ui = _world.FindComponent<UIController>();
        if (ui == null) return false;
        if (Shown(ui.pauseDialog)) return PressNamed(ui.pauseDialog, "Resume");
        if (Shown(ui.levelCompleteDialog))
        {
            if (--_missionsLeft > 0 && Shown(ui.nextLevelButton)) return Press(ui.nextLevelButton);
            return PressNamed(ui.levelCompleteDialog, "Home");
        }
        if (Shown(ui.gameOverDialog))
        {
            if (AdsManager.Instance?.IsRewardedVideoShowing == true) return false;
            return PressNamed(ui.gameOverDialog, _random.Next(3) == 0 ? "Home" : "Continue");
        }
        if (Shown(ui.levelsStartDialog)) return PressNamed(ui.levelsStartDialog, "Start");
        if (Shown(ui.loading) || LevelsController.isLevelComplete || LevelsController.isGameOver) return false;
        if (_world.Time.RealNow < _nextShot) return false;
        _nextShot = _world.Time.RealNow + ShotSeconds;
        return TakeDownAnEnemy();
    }

    /// <summary>A head shot, then the rest of what it takes, on one enemy of the wave that is up.</summary>
    private bool TakeDownAnEnemy()
    {
        var enemy = _world.FindComponents<DamageReceiver>().FirstOrDefault(d => !d.isFriendly && !d.IsDead && d.Object.ActiveInHierarchy);
        if (enemy == null) return false;
        var head = enemy.Parts.FirstOrDefault(p => p.isHead);
        var at = enemy.Center;
        head?.ReceiveHit(1f, DamageInfo.FromPlayer(at));
        enemy.ApplyDamage(enemy.hitPoints + 1000f, DamageInfo.FromPlayer(at));
        return true;
    }

    // ---- pressing ----

    private void Note(string what) => _note?.Invoke(what);

    private SceneObject? Find(string path) => _world.FindIncludingHidden(path);

    private static bool Shown(SceneObject? o) => o != null && !o.IsDestroyed && o.ActiveInHierarchy;

    private bool Press(string path) => Press(Find(path));

    /// <summary>A click at the middle of the object would land on it (not on a dialog, an ad or a loading screen over it).</summary>
    private bool Reachable(SceneObject o)
    {
        var r = RectTransform.Of(o).GetWindowRect();
        var hit = UserInterface.For(_world).Raycast(UserInterface.WindowToScreen(_world, new System.Numerics.Vector2(r.X + r.Width / 2, r.Y + r.Height / 2)));
        for (var h = hit?.Object; h != null; h = h.Parent)
            if (h == o) return true;
        return false;
    }

    private bool PressNamed(SceneObject? root, string name)
    {
        if (root == null) return false;
        var list = new List<Button>();
        root.GetComponentsInChildren(list, includeHidden: false);
        var button = list.FirstOrDefault(b => b.Object.Name == name);
        return button != null && Press(button.Object);
    }

    /// <summary>Presses the button or switch on the object when a player could: shown, interactable and not covered.</summary>
    private bool Press(SceneObject? o)
    {
        if (!Shown(o) || !Reachable(o!)) return false;
        if (o!.GetComponent<Button>() is { } b && b.IsActiveAndEnabled && b.IsInteractable()) { Note("press " + o.Path); b.Press(); return true; }
        if (o.GetComponent<Toggle>() is { } t && t.IsActiveAndEnabled && t.IsInteractable()) { Note("press " + o.Path); t.Press(); return true; }
        return false;
    }
}
