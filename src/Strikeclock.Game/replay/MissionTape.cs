using System.Runtime.CompilerServices;
using Strikeclock.Engine;
using Strikeclock.Shooter;

namespace Strikeclock.Game;

/// <summary>
/// Records the mission it sits in, or plays a recorded one back. It is the first object of the mission scene, so its
/// set-up (the seed, the stored values the mission starts from) comes before the mission controller's.
///
/// The controls are kept (or, playing back, put back) at the moment the player reads them, with the frame time. The
/// player's mission commands (start, pause, resume, continue, look speed) are kept with their frame and the side of
/// that moment they came on: before it (a lost focus, a video's reward, at the frame's start) they play back at the
/// tape's own frame call, the first of the scene's; after it (a click, the back key) at <see cref="TapePoint"/>,
/// which sits beside the event system. So a replay steps through exactly the frames the run stepped through.
/// </summary>
[ActsOnPreferences("puts the stored progress aside while a recorded run plays, and keeps the runs beside it")]
public sealed class MissionTape : Component
{
    /// <summary>Replays kept per level, besides the personal best.</summary>
    public int keepPerLevel = 10;
    /// <summary>Game seconds between two points of the ghost's path.</summary>
    public float poseEvery = 0.2f;

    private static readonly ConditionalWeakTable<World, MissionTape> Active = new();
    private static readonly ConditionalWeakTable<World, Pending> Waiting = new();
    private static readonly ConditionalWeakTable<World, StrongBox<int>> Missions = new();

    private sealed class Pending(Replay replay, bool watching)
    {
        public readonly Replay Replay = replay;
        public readonly bool Watching = watching;
    }

    private Replay _tape = new();
    private Replay? _source;
    private bool _watching, _executing, _finished, _started, _written;
    private int _frame, _nextCommand, _kills;
    private long _latchedAt = -1;
    private double _startTime = double.NaN, _lastPose = double.NegativeInfinity;
    private FpsPlayer? _player;
    private ShooterInput? _input;
    private CameraLook? _look;
    private LevelsController? _controller;
    private UIController? _screen;
    private IShooterHooks? _gameHooks;
    private TapeHooks? _hooks;

    /// <summary>Plays <paramref name="replay"/> in the next mission scene of <paramref name="world"/> instead of recording one.</summary>
    public static void PlayNext(World world, Replay replay, bool watching)
    {
        Waiting.Remove(world);
        Waiting.Add(world, new Pending(replay, watching));
    }

    /// <summary>The tape of the mission running in <paramref name="world"/>, if any.</summary>
    public static MissionTape? Of(World world) => Active.TryGetValue(world, out var t) && !t.IsDestroyed ? t : null;

    /// <summary>True while a recorded run plays (nothing of it may reach the player's progress).</summary>
    public static bool IsReplaying(World world) => Of(world)?.IsPlayback == true;

    public bool IsPlayback => _source != null;
    public bool IsWatching => _watching;
    /// <summary>The recording (while recording) or the run being played back.</summary>
    public Replay Tape => _source ?? _tape;
    /// <summary>Frames played or recorded so far.</summary>
    public int Frame => _frame;
    public bool Finished => _finished;
    /// <summary>Set when a replay stopped matching what it recorded; <see cref="Problem"/> says where.</summary>
    public bool Diverged { get; private set; }
    public string Problem { get; private set; } = "";
    /// <summary>How this play-back ended, as the game counted it (set once the run is over).</summary>
    public TapeOutcome Outcome { get; private set; }
    /// <summary>The file the last recording went to.</summary>
    public string? SavedPath { get; private set; }
    /// <summary>The recording is the level's new best run (and was sent to the table).</summary>
    public bool NewBest { get; private set; }
    /// <summary>Events of this play (recorded or replayed), for the timeline.</summary>
    public IReadOnlyList<TapeEvent> Events => _tape.Events;
    public double GameTime => double.IsNaN(_startTime) ? 0 : Time.Now - _startTime;

    /// <summary>
    /// A mission command asked for by <paramref name="from"/>: noted while recording (the caller goes on, false);
    /// refused while a replay plays (true), which takes only the commands it recorded.
    /// </summary>
    public static bool Defer(Component from, TapeCommandKind kind, float value = 0f)
    {
        var tape = Of(from.World);
        if (tape == null || tape._executing || tape._finished) return false;
        if (tape.IsPlayback) return true;
        bool after = tape._latchedAt == tape.Time.FrameCount;
        var c = new TapeCommand(after ? tape._frame - 1 : tape._frame, kind, value, !after);
        var list = tape._tape.Commands;
        // The screen's pause and resume go through the pause popup: the popup's half is played back by the screen's.
        bool inner = list.Count > 0 && list[^1] is var last && last.Frame == c.Frame && last.Early == c.Early
            && ((kind == TapeCommandKind.PopupPause && last.Kind == TapeCommandKind.Pause) || (kind == TapeCommandKind.PopupResume && last.Kind == TapeCommandKind.Resume));
        if (!inner) list.Add(c);
        return false;
    }

    /// <summary>The results of a won run (the gameplay screen calls it): the recording ends here.</summary>
    public static void Won(World world, int usedSeconds, int stars, int headshots, int cash)
    {
        var tape = Of(world);
        if (tape == null || tape._finished) return;
        tape.Finish(new TapeOutcome(TapeResult.Won, usedSeconds, stars, headshots, tape._kills, cash, tape._player?.hitPoints ?? 0f));
    }

    protected override void OnCreated()
    {
        Active.Remove(World);
        Active.Add(World, this);
        ShooterWorld.Of(World).BeginMission();
        if (Waiting.TryGetValue(World, out var pending))
        {
            Waiting.Remove(World);
            _source = pending.Replay;
            _watching = pending.Watching;
            World.Random.Reseed(_source.Seed);
            Time.ContinueCountFrom(_source.StartFrame);
            World.Prefs.BeginScratch(StoredValues(_source));
            return;
        }
        // The first mission of a run of the game plays on the game's own seed, later ones on a new one each.
        int seed = Missions.GetValue(World, _ => new StrongBox<int>()).Value++ == 0 ? World.Random.Seed : World.Random.Range(int.MinValue, int.MaxValue);
        World.Random.Reseed(seed);
        var prefs = World.Prefs;
        int owned = 0;
        for (int g = 1; g < WeaponInventory.SlotCount; g++)
            if (PrefsManager.getGunStatus(g) == PrefsManager.unLocked) owned |= 1 << g;
        _tape = new Replay
        {
            GameVersion = World.Application.Version,
            Level = PrefsManager.getCurrentLevel(),
            SelectedGun = PrefsManager.getSelectedGun(),
            OwnedGuns = owned,
            Grenades = prefs.GetInt(MobleInputController.GrenadesKey, MobleInputController.GrenadesAbsent),
            Sensitivity = prefs.GetFloat(MobleInputController.SensitivityKey, MobleInputController.SensitivityAbsent),
            AimSpeed = GameOptions.Get(prefs, GameOption.AimSpeed),
            FieldOfView = GameOptions.Get(prefs, GameOption.FieldOfView),
            Seed = seed,
            StartFrame = Time.FrameCount,
            Made = new DateTimeOffset(World.WallClock.Now).ToUnixTimeSeconds(),
        };
        // Room from the start for a mission of a few minutes at the frame cap: lists that doubled as they filled
        // would copy themselves in the middle of the play, the frames' onto the large-object heap after a thousand
        // or so, which only a full collection frees.
        _tape.Frames.Capacity = RoomSeconds * 60;
        _tape.Checks.Capacity = _tape.Frames.Capacity / Replay.CheckEvery + 1;
        _tape.Poses.Capacity = (int)(RoomSeconds / Math.Max(poseEvery, 0.05f)) + 1;
        _tape.Events.Capacity = 64;
    }

    private const int RoomSeconds = 240;

    /// <summary>What the mission reads from the store, as the run had it; nothing else is there while it plays back.</summary>
    private static IEnumerable<KeyValuePair<string, object>> StoredValues(Replay r)
    {
        yield return new("FirstTimePlayer", PrefsManager.no);
        yield return new("CurrentLevel", r.Level);
        yield return new("SelectedGun", r.SelectedGun);
        for (int g = 1; g < WeaponInventory.SlotCount; g++)
            if ((r.OwnedGuns & (1 << g)) != 0) yield return new("SetGun" + g + "Status", PrefsManager.unLocked);
        yield return new(MobleInputController.GrenadesKey, r.Grenades);
        if (float.IsFinite(r.Sensitivity)) yield return new(MobleInputController.SensitivityKey, r.Sensitivity);
        yield return new(GameOptions.Key(GameOption.AimSpeed), r.AimSpeed);
        yield return new(GameOptions.Key(GameOption.FieldOfView), r.FieldOfView);
    }

    protected override void OnStarted()
    {
        _player = World.FindComponent<FpsPlayer>(includeHidden: true);
        _input = _player?.input;
        _look = _player?.look;
        _controller = LevelsController.instence;
        _screen = _controller?._UIController;
        if (_input == null || _controller == null)
        {
            Log.Error("MissionTape: the mission scene has no player or no mission controller; nothing is recorded.");
            _finished = true;
            return;
        }
        _input.Reading += OnReading;
        if (!IsPlayback && World.FindComponent<DesktopControls>(includeHidden: true) is { } desk) _tape.LookUnit = desk.mouseScale;
        var shooter = ShooterWorld.Of(World);
        _gameHooks = shooter.Hooks;
        _hooks = new TapeHooks(this, _gameHooks);
        shooter.Hooks = _hooks;
        if (IsPlayback) TakeControls();
    }

    /// <summary>The recorded controls are the only ones: the keyboard, the mouse and the touch layout let go.</summary>
    private void TakeControls()
    {
        foreach (var d in World.FindComponents<DesktopControls>(includeHidden: true)) d.active = false;
        foreach (var s in World.FindComponents<TouchLayoutSwitch>(includeHidden: true)) s.Enabled = false;
        foreach (var b in World.FindComponents<MobleInputController>(includeHidden: true)) b.Enabled = false;
        foreach (var l in World.FindComponents<UI_LookInput>(includeHidden: true)) l.Enabled = false;
        if (_look != null) _look.pointerMode = false;
        Input.CursorLocked = false;
    }

    protected override void OnDestroyed()
    {
        if (_input != null) _input.Reading -= OnReading;
        // The game's hooks come back only while their mission is still there to hear them.
        var shooter = ShooterWorld.Of(World);
        if (_hooks != null && shooter.Hooks == _hooks) shooter.Hooks = LevelsController.instence != null ? _gameHooks : null;
        if (Active.TryGetValue(World, out var t) && t == this) Active.Remove(World);
        if (IsPlayback)
        {
            World.Prefs.EndScratch();
            return;
        }
        // A run that was started and left without a win (a failure, home, restart) is kept too.
        if (!_finished && _started) Finish(CurrentOutcome());
    }

    private TapeOutcome CurrentOutcome()
    {
        var lc = _controller!;
        var result = LevelsController.isGameOver ? TapeResult.Failed : TapeResult.Left;
        return new TapeOutcome(result, UsedSeconds(), lc.levelsStar, lc.levelsHeadshot, _kills, 0, _player?.hitPoints ?? 0f);
    }

    private int UsedSeconds()
    {
        var lc = _controller!;
        var level = lc.currentLevel;
        if (level == null) return 0;
        return level.mode == LevelMode.FreeTime ? lc.levelsTime : level.levelTime + (_screen?.timeUsedBeforeVideo ?? 0) - lc.levelsTime;
    }

    private void Finish(TapeOutcome outcome)
    {
        _finished = true;
        Outcome = outcome;
        AddEvent(outcome.Result == TapeResult.Won ? TapeEventKind.Won : TapeEventKind.Failed, outcome.UsedSeconds, outcome.Result != TapeResult.Left);
        if (IsPlayback)
        {
            var want = _source!.Outcome;
            if (!Diverged && outcome != want)
                StopMatching($"the run ended {Describe(outcome)}, the recording says {Describe(want)}");
            return;
        }
        _tape.Outcome = outcome;
        Save();
    }

    private static string Describe(TapeOutcome o) =>
        $"{o.Result.ToString().ToLowerInvariant()} in {o.UsedSeconds} s with {o.Stars} stars, {o.Kills} kills, {o.Headshots} head shots";

    private void Save()
    {
        if (_written || _tape.Frames.Count == 0) return;
        _written = true;
        if (ReplayFiles.FolderOf(World) is not { } folder) return;
        SavedPath = ReplayFiles.Save(folder, _tape, World.WallClock.Now, keepPerLevel, Log, out bool best);
        // A new personal best goes to the service's table, which plays it before it takes the time.
        NewBest = best;
        if (best) BestTimesService.Of(World)?.Submit(_tape.Level, _tape);
    }

    // ---- the frame's point ----

    private void OnReading(ShooterInput input)
    {
        if (_finished && !IsPlayback) return;
        if (IsPlayback) PlayFrame(input);
        else RecordFrame(input);
    }

    private void RecordFrame(ShooterInput input)
    {
        _latchedAt = Time.FrameCount;
        float look = _look != null && _look.pointerMode ? _look.pointerX : input.lookX;
        float lookY = _look != null && _look.pointerMode ? _look.pointerY : input.lookY;
        var b = TapeButtons.None;
        if (input.fireHold) b |= TapeButtons.Fire;
        if (input.reloadPress) b |= TapeButtons.Reload;
        if (input.jumpPress) b |= TapeButtons.Jump;
        if (input.crouchHold) b |= TapeButtons.Crouch;
        if (input.sprintHold) b |= TapeButtons.Sprint;
        if (input.zoomHold) b |= TapeButtons.Zoom;
        if (input.grenadeHold) b |= TapeButtons.Grenade;
        if (input.selectGrenadePress) b |= TapeButtons.NextGrenade;
        if (_look == null || _look.lookEnabled) b |= TapeButtons.LookEnabled;
        _tape.Frames.Add(new TapeFrame
        {
            FrameTime = Time.HostDelta, Buttons = b, MoveX = input.moveX, MoveY = input.moveY, LookX = look, LookY = lookY,
            WeaponSlot = (sbyte)Math.Clamp(input.weaponSlotPress, -1, 127), WeaponCycle = (sbyte)Math.Clamp(input.weaponCycle, -1, 1),
        });
        AfterFrameStart();
        if (_frame % Replay.CheckEvery == 0) _tape.Checks.Add(Check());
    }

    protected override void OnFrame()
    {
        if (IsPlayback) PlayCommands(_frame, early: true);
    }

    /// <summary>The commands that came after the player's read of the frame (<see cref="TapePoint"/> calls it).</summary>
    internal void AfterControls()
    {
        if (IsPlayback && _latchedAt == Time.FrameCount) PlayCommands(_frame - 1, early: false);
    }

    private void PlayCommands(int frame, bool early)
    {
        var cmds = _source!.Commands;
        while (_nextCommand < cmds.Count && !Diverged)
        {
            var c = cmds[_nextCommand];
            if (c.Frame > frame || (c.Frame == frame && c.Early != early && early)) return;
            _nextCommand++;
            if (c.Frame == frame && c.Early == early) Execute(c.Kind, c.Value, null);
        }
    }

    private void PlayFrame(ShooterInput input)
    {
        var src = _source!;
        if (Diverged || _frame >= src.Frames.Count) return;
        _latchedAt = Time.FrameCount;
        var f = src.Frames[_frame];
        if (f.FrameTime != Time.HostDelta)
        {
            StopMatching("it was stepped with other frame times");
            return;
        }
        input.fireHold = (f.Buttons & TapeButtons.Fire) != 0;
        input.reloadPress = (f.Buttons & TapeButtons.Reload) != 0;
        input.jumpPress = (f.Buttons & TapeButtons.Jump) != 0;
        input.crouchHold = (f.Buttons & TapeButtons.Crouch) != 0;
        input.sprintHold = (f.Buttons & TapeButtons.Sprint) != 0;
        input.zoomHold = (f.Buttons & TapeButtons.Zoom) != 0;
        input.grenadeHold = (f.Buttons & TapeButtons.Grenade) != 0;
        input.selectGrenadePress = (f.Buttons & TapeButtons.NextGrenade) != 0;
        input.moveX = f.MoveX; input.moveY = f.MoveY; input.lookX = f.LookX; input.lookY = f.LookY;
        input.weaponSlotPress = f.WeaponSlot;
        input.weaponCycle = f.WeaponCycle;
        if (_look != null) { _look.pointerMode = false; _look.lookEnabled = (f.Buttons & TapeButtons.LookEnabled) != 0; }
        AfterFrameStart();
        if (_frame % Replay.CheckEvery == 0)
        {
            int k = _frame / Replay.CheckEvery - 1;
            if (k < src.Checks.Count && Check() != src.Checks[k]) StopMatching($"its state differs after {_frame} frames");
        }
    }

    /// <summary>Counts the frame; notes the start, the waves and the ghost's path.</summary>
    private void AfterFrameStart()
    {
        _frame++;
        var lc = _controller!;
        if (!_started && Time.Scale > 0f) { _started = true; _startTime = Time.Now; AddEvent(TapeEventKind.WaveStarted, 1, false); _wave = 0; }
        if (!_started) return;
        if (lc.levelsWave != _wave) { _wave = lc.levelsWave; AddEvent(TapeEventKind.WaveStarted, _wave + 1, false); }
        if (_player != null && Time.Now - _lastPose >= poseEvery - 1e-6)
        {
            _lastPose = Time.Now;
            var p = _player.Position;
            _tape.Poses.Add(new TapePose((float)GameTime, p.X, p.Y, p.Z, _look?.Yaw ?? 0f));
        }
    }

    private int _wave = -1;

    private void Execute(TapeCommandKind kind, float value, Component? target)
    {
        _executing = true;
        try
        {
            var screen = _screen;
            var popup = target as Popup ?? screen?.pauseDialog?.GetComponent<Popup>();
            switch (kind)
            {
                case TapeCommandKind.Start: screen?.OnCLickLevelStart(); break;
                case TapeCommandKind.Pause: screen?.OnCLickPause(); break;
                case TapeCommandKind.Resume: screen?.OnCLickUnPause(); break;
                case TapeCommandKind.Continue: screen?.OnVideoComplete(); break;
                case TapeCommandKind.PopupPause: popup?.buttonGamePause(); break;
                case TapeCommandKind.PopupResume: popup?.ButtonGameUnPause(); break;
                case TapeCommandKind.PopupClose: popup?.buttonClose(); break;
                case TapeCommandKind.MainGun:
                    (target as MobleInputController ?? World.FindComponent<MobleInputController>(includeHidden: true))?.selectMainGun();
                    break;
                case TapeCommandKind.Sensitivity:
                    (target as ControlSettings ?? World.FindComponent<ControlSettings>(includeHidden: true))?.OnSensitivityChanged(value);
                    break;
                case TapeCommandKind.AimSpeed:
                case TapeCommandKind.FieldOfView:
                    GameOptions.Set(World.Prefs, kind == TapeCommandKind.AimSpeed ? GameOption.AimSpeed : GameOption.FieldOfView, value);
                    GameOptions.Apply(World);
                    break;
            }
        }
        finally { _executing = false; }
    }

    /// <summary>A check value of what the mission is: the counters, the player's body and view, every character's hit points.</summary>
    private uint Check()
    {
        var lc = _controller!;
        uint h = 2166136261;
        void Mix(uint v) { h = (h ^ v) * 16777619; }
        Mix((uint)lc.levelsTime); Mix((uint)lc.levelsStar); Mix((uint)lc.wavesEnemy); Mix((uint)lc.levelsWave);
        Mix((uint)lc.levelsHeadshot); Mix((uint)lc.levelsFriendly);
        Mix((LevelsController.isGameOver ? 1u : 0u) | (LevelsController.isLevelComplete ? 2u : 0u));
        if (_player != null)
        {
            var p = _player.Position;
            Mix(Bits(p.X)); Mix(Bits(p.Y)); Mix(Bits(p.Z)); Mix(Bits(_player.hitPoints));
        }
        if (_look != null) { Mix(Bits(_look.Yaw)); Mix(Bits(_look.Pitch)); }
        var receivers = ShooterWorld.Of(World).Receivers;
        for (int i = 0; i < receivers.Count; i++) Mix(Bits(receivers[i].hitPoints));
        return h;
    }

    private static uint Bits(float f) => BitConverter.SingleToUInt32Bits(f);

    private void StopMatching(string why)
    {
        if (Diverged) return;
        Diverged = true;
        Problem = $"This replay stops matching the game after {GameTime:0.0} s: {why}. It was probably made by another version of the game.";
        Log.Warning("Replay: " + Problem);
    }

    private void AddEvent(TapeEventKind kind, int value, bool dedupe)
    {
        int frame = Math.Max(0, _frame - 1);
        if (dedupe && _tape.Events.Count > 0 && _tape.Events[^1].Kind == kind) return;
        _tape.Events.Add(new TapeEvent(frame, kind, value, (float)GameTime));
    }

    /// <summary>The replay's end: every frame was played (a run that was left or failed ends so).</summary>
    internal void EndOfFrames()
    {
        if (_finished || !IsPlayback) return;
        Finish(CurrentOutcome());
    }

    private void Counted(TapeEventKind kind, int value)
    {
        if (kind == TapeEventKind.EnemyKilled) _kills++;
        if (_started || kind != TapeEventKind.HeadShot) AddEvent(kind, value, false);
    }

    /// <summary>Passes the framework's reports on to the game and notes them for the timeline.</summary>
    private sealed class TapeHooks(MissionTape tape, IShooterHooks? game) : IShooterHooks
    {
        public void NpcDied(DamageReceiver npc)
        {
            tape.Counted(npc.isFriendly ? TapeEventKind.FriendlyKilled : TapeEventKind.EnemyKilled, 0);
            game?.NpcDied(npc);
        }

        public void HeadHit(BodyPart part)
        {
            tape.Counted(TapeEventKind.HeadShot, 0);
            game?.HeadHit(part);
        }

        public void PlayerDied(FpsPlayer player)
        {
            tape.Counted(TapeEventKind.PlayerDied, player.Deaths);
            game?.PlayerDied(player);
        }

        public WeaponInventory? ZoomInventory => game?.ZoomInventory;
    }
}

/// <summary>
/// Where a replay's clicks and key presses take effect: right after the event system, in the frame they came in.
/// </summary>
public sealed class TapePoint : Component
{
    protected override void OnFrame() => MissionTape.Of(World)?.AfterControls();
}
