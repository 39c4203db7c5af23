using System.Globalization;
using System.Numerics;
using System.Runtime.CompilerServices;
using Strikeclock.Engine;
using Strikeclock.Shooter;

namespace Strikeclock.Game;

/// <summary>
/// Watches a recorded run in the mission scene: play and pause, 0.25x to 4x, a timeline with the kills and deaths
/// marked to seek on, the player's own view or a free camera. It paces the world's frames (<see cref="IFramePacer"/>):
/// each host frame runs the recorded frames, with their recorded times, that fit the real time passed at the chosen
/// speed, and none while paused, so the run plays exactly as it was played. A seek forward runs up to
/// <see cref="seekFramesPerFrame"/> frames per drawn frame without drawing between them; a seek back starts the
/// mission again and runs forward to the point. A run that stops matching is said so and stops there.
///
/// Nothing here is part of the mission: the viewer draws and reads, and the camera it flies is its own.
/// </summary>
public sealed class ReplayViewer : Component, IFramePacer, IRunsWhileHeld
{
    public SceneObject? bar;
    public Slider? timeline;
    /// <summary>Holds the timeline's marks (kills, deaths, waves), placed along its width.</summary>
    public RectTransform? marks;
    public TextLabel? timeText;
    public TextLabel? speedText;
    public TextLabel? playText;
    public TextLabel? cameraText;
    /// <summary>What the viewer is doing ("SEEKING 40%", "END OF THE RUN").</summary>
    public TextLabel? statusText;
    public TextLabel? titleText;
    /// <summary>Shown in the free camera: how to fly it.</summary>
    public SceneObject? freeCameraHint;
    public SceneObject? problemDialog;
    public TextLabel? problemText;
    public Camera? freeCamera;
    /// <summary>A figure standing where the player stands, shown in the free camera (the player has no body of their own).</summary>
    public Figure? playerFigure;
    /// <summary>The mission's canvas: its buttons let pointers through while a run is watched.</summary>
    public CanvasGroup? missionCanvas;
    /// <summary>The mission's own buttons (pause, replay, next, home, continue): hidden while watching.</summary>
    public SceneObject?[] hiddenWhileWatching = Array.Empty<SceneObject?>();
    /// <summary>HUD boxes along the bottom edge, lifted above the viewer's bar.</summary>
    public RectTransform?[] liftedWhileWatching = Array.Empty<RectTransform?>();
    public float lift = 132f;
    public int seekFramesPerFrame = 240;
    public float flySpeed = 6f, lookSpeed = 0.15f;
    public string exitScene = "Main";
    public string missionScene = "Gameplay";

    public static readonly float[] Speeds = { 0.25f, 0.5f, 1f, 2f, 4f };

    /// <summary>What a watch keeps across the mission's restarts (a seek back starts the mission again).</summary>
    private sealed class Session(Replay replay)
    {
        public readonly Replay Replay = replay;
        /// <summary>Recorded time at the start of each frame, and the whole run's at the end.</summary>
        public readonly double[] At = Starts(replay);
        public int Speed = 2;
        public bool Paused, Free, FreeSet;
        public int SeekTo = -1;
        public Vector3 FreePosition;
        public float FreeYaw, FreePitch;

        private static double[] Starts(Replay r)
        {
            var at = new double[r.Frames.Count + 1];
            for (int i = 0; i < r.Frames.Count; i++) at[i + 1] = at[i] + r.Frames[i].FrameTime;
            return at;
        }
    }

    private static readonly ConditionalWeakTable<World, Session> Sessions = new();

    /// <summary>Watches <paramref name="replay"/> in the next mission scene of <paramref name="world"/> (the caller loads it).</summary>
    public static void Watch(World world, Replay replay)
    {
        Sessions.Remove(world);
        Sessions.Add(world, new Session(replay));
        MissionTape.PlayNext(world, replay, watching: true);
    }

    private Session? _session;
    private MissionTape? _tape;
    private int _played, _hostFrames, _handled = -1, _seekFrom, _framesLeft;
    private double _owed;
    private float _hostDelta;
    private bool _leaving, _ended, _muted;
    private Camera? _weaponCamera;
    private FpsPlayer? _player;
    private int _shownTenths = -1, _shownState = int.MinValue, _shownSpeed = -1;

    public bool IsWatching => _session != null;
    public float Speed => _session != null ? Speeds[_session.Speed] : 1f;
    public bool Paused => _session?.Paused ?? false;
    public bool FreeCamera => _session?.Free ?? false;
    public bool Seeking => _session is { SeekTo: >= 0 };
    /// <summary>Recorded frames played since the mission (re)started.</summary>
    public int PlayedFrames => _played;
    /// <summary>Recorded seconds played.</summary>
    public double PlayedTime => _session?.At[Math.Min(_played, _session.At.Length - 1)] ?? 0;

    protected override void OnCreated()
    {
        if (!Sessions.TryGetValue(World, out var s) || MissionTape.Of(World) is not { IsWatching: true } tape || tape.Tape != s.Replay)
        {
            Sessions.Remove(World);
            bar?.SetActive(false);
            Object.SetActive(false);
            return;
        }
        _session = s;
        _tape = tape;
        World.Pacer = this;
    }

    protected override void OnStarted()
    {
        if (_session == null) return;
        bar?.SetActive(true);
        problemDialog?.SetActive(false);
        if (missionCanvas != null) missionCanvas.blocksRaycasts = false;
        foreach (var r in liftedWhileWatching) if (r != null) r.anchoredPosition += new Vector2(0, lift);
        _player = World.FindComponent<FpsPlayer>(includeHidden: true);
        _weaponCamera = _player?.Object.Find("Head/WeaponCamera")?.GetComponent<Camera>();
        var o = _session.Replay.Outcome;
        if (titleText != null)
            titleText.text = $"REPLAY  ·  LEVEL {_session.Replay.Level + 1}  ·  " + (o.Result == TapeResult.Won ? $"WON IN {o.UsedSeconds} S" : o.Result == TapeResult.Failed ? "FAILED" : "LEFT");
        MarkTimeline();
        ApplyCamera();
        if (_session.SeekTo < 0) Log.Info($"Replay viewer: watching a run of level {_session.Replay.Level + 1} ({Clock(_session.At[^1])}, {_session.Replay.Frames.Count} frames).");
    }

    protected override void OnDestroyed()
    {
        if (World.Pacer == this) World.Pacer = null;
        if (_muted) SoundSwitch.Apply(World);
    }

    // ---- pacing ----

    public int Plan(float hostDelta, Span<float> frames)
    {
        _hostFrames++;
        return _framesLeft = PlanFrames(hostDelta, frames);
    }

    private int PlanFrames(float hostDelta, Span<float> frames)
    {
        _hostDelta = float.IsFinite(hostDelta) && hostDelta > 0f ? MathF.Min(hostDelta, 0.25f) : 0f;
        var s = _session;
        if (s == null || _tape == null || _leaving || _tape.Diverged || IsDestroyed) return 0;
        var list = s.Replay.Frames;
        if (s.SeekTo >= 0)
        {
            if (s.SeekTo < _played)
            {
                Restart();
                return 0;
            }
            int n = Math.Min(Math.Min(seekFramesPerFrame, frames.Length), s.SeekTo - _played);
            Fill(frames, n);
            if (_played >= s.SeekTo) EndSeek();
            return n;
        }
        if (_played >= list.Count)
        {
            if (!_ended)
            {
                _ended = true;
                _tape.EndOfFrames();
                Log.Info("Replay viewer: the end of the run" + (_tape.Diverged ? ", where it stopped matching." : "."));
            }
            return 0;
        }
        if (s.Paused) { _owed = 0; return 0; }
        float speed = Speeds[s.Speed];
        // A stall is not caught up with: at most a quarter of a second of the run's time at once.
        _owed = Math.Min(_owed + _hostDelta * speed, 0.25 * speed);
        int count = 0;
        while (_played + count < list.Count && count < frames.Length && list[_played + count].FrameTime <= _owed)
        {
            _owed -= list[_played + count].FrameTime;
            count++;
        }
        Fill(frames, count);
        return count;
    }

    private void Fill(Span<float> frames, int n)
    {
        var list = _session!.Replay.Frames;
        for (int i = 0; i < n; i++) frames[i] = list[_played + i].FrameTime;
        _played += n;
    }

    /// <summary>Starts the mission again to run forward to the seek's point (a run plays only forwards).</summary>
    private void Restart()
    {
        if (_leaving) return;
        _leaving = true;
        MissionTape.PlayNext(World, _session!.Replay, watching: true);
        World.Scenes.Load(missionScene);
    }

    private void BeginSeek(int frame)
    {
        var s = _session!;
        // The first frame always plays: the mission is only set up once it has run one.
        s.SeekTo = Math.Clamp(frame, 1, s.Replay.Frames.Count);
        _seekFrom = _played;
        _owed = 0;
    }

    private void EndSeek()
    {
        _session!.SeekTo = -1;
        _owed = 0;
        Log.Info("Replay viewer: at " + Clock(PlayedTime) + ".");
    }

    /// <summary>A seek is silent: the shots of a minute at once are no sound to hear.</summary>
    private void MuteWhileSeeking(bool seeking)
    {
        if (seeking && World.AudioVolume > 0f) { World.AudioVolume = 0f; _muted = true; }
        else if (!seeking && _muted) { _muted = false; SoundSwitch.Apply(World); }
    }

    /// <summary>The frame that starts at <paramref name="seconds"/> of the run's recorded time.</summary>
    private int FrameAt(double seconds)
    {
        var at = _session!.At;
        int i = Array.BinarySearch(at, seconds);
        if (i < 0) i = ~i;
        return Math.Clamp(i, 0, at.Length - 1);
    }

    // ---- the frame ----

    protected override void OnFrame()
    {
        var s = _session;
        if (s == null || _tape == null) return;
        // Several frames may run in one host frame: the controls are read once per host frame.
        if (_handled != _hostFrames)
        {
            _handled = _hostFrames;
            ReadKeys();
            if (s.Free) Fly();
        }
        MuteWhileSeeking(s.SeekTo >= 0);
        if (playerFigure != null && s.Free && _player != null) playerFigure.Place(_player.Position, _player.look?.Yaw ?? 0f);
        if (_tape.Diverged && problemDialog != null && !problemDialog.ActiveSelf)
        {
            if (problemText != null) problemText.text = _tape.Problem;
            problemDialog.SetActive(true);
        }
        // A seek runs many frames in one host frame: the texts are for the last of them.
        if (_framesLeft > 0) _framesLeft--;
        if (_framesLeft == 0) ShowState();
    }

    // After the screen's own frame, which shows its buttons as a played run would have them.
    protected override void OnLateFrame()
    {
        if (_session == null) return;
        foreach (var o in hiddenWhileWatching) if (o != null && o.ActiveSelf) o.SetActive(false);
    }

    private void ReadKeys()
    {
        var k = Input;
        // The arrows seek and change the speed; the focus moves with Tab and the pad.
        if (EventSystem.Current is { } es) es.ArrowKeysTaken = true;
        if (k.TakeBack()) { OnClickExit(); return; }
        if (k.GetKeyDown(Key.Space) || k.GetKeyDown(Key.P)) OnClickPlayPause();
        if (k.GetKeyDown(Key.Left)) SeekBy(-5);
        if (k.GetKeyDown(Key.Right)) SeekBy(5);
        if (k.GetKeyDown(Key.Up)) OnClickFaster();
        if (k.GetKeyDown(Key.Down)) OnClickSlower();
        if (k.GetKeyDown(Key.C)) OnClickCamera();
    }

    // The texts are made again only when what they say changes (the clock in tenths, the state, the speed).
    private void ShowState()
    {
        var s = _session!;
        double total = s.At[^1], now = PlayedTime;
        int tenths = (int)(now * 10);
        if (timeText != null && tenths != _shownTenths) { _shownTenths = tenths; timeText.text = Clock(now) + " / " + Clock(total); }
        // While a seek runs the timeline shows where it goes, so a drag is not pulled back.
        double shown = s.SeekTo >= 0 ? s.At[s.SeekTo] : now;
        timeline?.SetValueWithoutNotify(total > 0 ? (float)(shown / total) : 0f);
        bool end = _played >= s.Replay.Frames.Count;
        // -1 stopped, 0 to 100 seeking, 101 at the end, 102 paused, 103 playing.
        int state = _tape!.Diverged ? -1 : s.SeekTo >= 0 ? Percent(_played - _seekFrom, s.SeekTo - _seekFrom) : end ? 101 : s.Paused ? 102 : 103;
        if (statusText != null && state != _shownState)
        {
            _shownState = state;
            statusText.text = state switch
            {
                -1 => "STOPPED: THE RUN NO LONGER MATCHES",
                <= 100 => "SEEKING " + state.ToString(CultureInfo.InvariantCulture) + "%",
                101 => "END OF THE RUN",
                102 => "PAUSED",
                _ => "",
            };
        }
        if (playText != null) playText.text = s.Paused || end ? "PLAY" : "PAUSE";
        if (speedText != null && s.Speed != _shownSpeed) { _shownSpeed = s.Speed; speedText.text = SpeedName(Speeds[s.Speed]); }
    }

    private static int Percent(int done, int of) => of <= 0 ? 100 : Math.Clamp(done * 100 / of, 0, 100);

    public static string SpeedName(float speed) => speed.ToString("0.##", CultureInfo.InvariantCulture) + "x";

    /// <summary>Minutes, seconds and tenths: "1:07.4".</summary>
    public static string Clock(double seconds)
    {
        if (!double.IsFinite(seconds) || seconds < 0) seconds = 0;
        int tenths = (int)(seconds * 10);
        return (tenths / 600).ToString(CultureInfo.InvariantCulture) + ":" + (tenths / 10 % 60).ToString("00", CultureInfo.InvariantCulture) + "." + (tenths % 10).ToString(CultureInfo.InvariantCulture);
    }

    /// <summary>Marks on the timeline: a tall red one for each death, yellow for kills, blue for friendlies, white for waves.</summary>
    private void MarkTimeline()
    {
        var s = _session!;
        if (marks == null || s.At[^1] <= 0) return;
        foreach (var e in s.Replay.Events)
        {
            var (color, height, width) = e.Kind switch
            {
                TapeEventKind.EnemyKilled => (new Color(1f, 0.78f, 0.24f), 0.7f, 3f),
                TapeEventKind.FriendlyKilled => (new Color(0.35f, 0.7f, 1f), 0.9f, 4f),
                TapeEventKind.PlayerDied or TapeEventKind.Failed => (new Color(1f, 0.23f, 0.23f), 1.3f, 5f),
                TapeEventKind.WaveStarted => (new Color(1f, 1f, 1f, 0.7f), 1.1f, 2f),
                TapeEventKind.Won => (new Color(0.3f, 0.85f, 0.45f), 1.3f, 5f),
                _ => (Color.Clear, 0f, 0f),
            };
            if (height <= 0f) continue;
            float x = (float)(s.At[Math.Min(e.Frame + 1, s.At.Length - 1)] / s.At[^1]);
            var mark = World.CreateObject(e.Kind.ToString(), marks.Object);
            var rt = RectTransform.Of(mark);
            rt.anchorMin = new Vector2(x, 0.5f - height / 2);
            rt.anchorMax = new Vector2(x, 0.5f + height / 2);
            rt.sizeDelta = new Vector2(width, 0);
            var img = mark.AddComponent<UIImage>();
            img.color = color;
            img.raycastTarget = false;
        }
    }

    // ---- cameras ----

    private void ApplyCamera()
    {
        var s = _session!;
        if (s.Free && !s.FreeSet && _player is { } p)
        {
            // The free camera starts behind the player's shoulder, looking where the player looks.
            float yaw = p.look?.Yaw ?? 0f;
            var back = Vector3.Transform(new Vector3(0, 0, -3.2f), Quaternion.CreateFromAxisAngle(Vector3.UnitY, yaw * MathX.Deg2Rad));
            s.FreePosition = p.HeadPosition + back + new Vector3(0, 1.4f, 0);
            s.FreeYaw = yaw;
            s.FreePitch = 18f;
            s.FreeSet = true;
        }
        freeCamera?.Object.SetActive(s.Free);
        PlaceFreeCamera();
        // The held gun is drawn over the player's view only; in the free camera it stays in the player's hands.
        if (_weaponCamera != null) _weaponCamera.Enabled = !s.Free;
        playerFigure?.Object.SetActive(s.Free);
        freeCameraHint?.SetActive(s.Free);
        if (cameraText != null) cameraText.text = s.Free ? "FREE CAMERA" : "PLAYER VIEW";
    }

    private void PlaceFreeCamera()
    {
        if (freeCamera == null) return;
        var s = _session!;
        freeCamera.Transform.Position = s.FreePosition;
        freeCamera.Transform.Rotation = MathX.FromEuler(new Vector3(s.FreePitch, s.FreeYaw, 0));
    }

    /// <summary>The free camera in real time, paused or not: WASD along the view, Q and E down and up, Shift faster, the right mouse button held to look.</summary>
    private void Fly()
    {
        var s = _session!;
        var k = Input;
        if (k.GetMouseButton(MouseButton.Right))
        {
            s.FreeYaw += k.MouseDelta.X * lookSpeed;
            s.FreePitch = Math.Clamp(s.FreePitch + k.MouseDelta.Y * lookSpeed, -85f, 85f);
        }
        var rot = MathX.FromEuler(new Vector3(s.FreePitch, s.FreeYaw, 0));
        var move = Vector3.Zero;
        if (k.GetKey(Key.W)) move += Vector3.Transform(Vector3.UnitZ, rot);
        if (k.GetKey(Key.S)) move -= Vector3.Transform(Vector3.UnitZ, rot);
        if (k.GetKey(Key.D)) move += Vector3.Transform(Vector3.UnitX, rot);
        if (k.GetKey(Key.A)) move -= Vector3.Transform(Vector3.UnitX, rot);
        if (k.GetKey(Key.E)) move += Vector3.UnitY;
        if (k.GetKey(Key.Q)) move -= Vector3.UnitY;
        float speed = flySpeed * (k.GetKey(Key.LeftShift) || k.GetKey(Key.RightShift) ? 3f : 1f);
        if (move != Vector3.Zero) s.FreePosition += Vector3.Normalize(move) * speed * _hostDelta;
        PlaceFreeCamera();
    }

    // ---- buttons ----

    public void OnClickPlayPause()
    {
        var s = _session;
        if (s == null) return;
        if (_played >= s.Replay.Frames.Count) { OnClickWatchAgain(); return; }
        s.Paused = !s.Paused;
    }

    public void OnClickFaster() => SetSpeed(+1);
    public void OnClickSlower() => SetSpeed(-1);

    private void SetSpeed(int by)
    {
        if (_session == null) return;
        int to = Math.Clamp(_session.Speed + by, 0, Speeds.Length - 1);
        if (to == _session.Speed) return;
        _session.Speed = to;
        Log.Info("Replay viewer: " + SpeedName(Speeds[to]) + ".");
    }

    public void OnClickCamera()
    {
        if (_session == null) return;
        _session.Free = !_session.Free;
        ApplyCamera();
        Log.Info(_session.Free ? "Replay viewer: free camera." : "Replay viewer: the player's view.");
    }

    public void OnClickWatchAgain()
    {
        if (_session == null) return;
        _session.Paused = false;
        BeginSeek(1);
    }

    /// <summary>The timeline, pressed or dragged: seeks to that point of the run.</summary>
    public void OnTimelineChanged(float at)
    {
        if (_session == null || _leaving) return;
        BeginSeek(FrameAt(at * _session.At[^1]));
    }

    /// <summary>Seeks by <paramref name="seconds"/> of the run's time.</summary>
    public void SeekBy(double seconds)
    {
        if (_session == null) return;
        BeginSeek(FrameAt(PlayedTime + seconds));
    }

    /// <summary>Back to the level selection; the watched run leaves nothing behind.</summary>
    public void OnClickExit()
    {
        if (_session == null || _leaving) return;
        _leaving = true;
        Sessions.Remove(World);
        MainUIController.OpenLevelsOnArrival(World);
        World.Scenes.Load(exitScene);
    }
}
