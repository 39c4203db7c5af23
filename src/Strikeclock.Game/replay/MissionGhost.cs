using System.Globalization;
using System.Numerics;
using Strikeclock.Engine;

namespace Strikeclock.Game;

/// <summary>
/// While a level is played, translucent figures run the level's best runs beside the player: the player's own best
/// (kept in replays/) and, once the service has sent it, the table's best. Each stands where its run's player stood
/// at the same second of the mission, from the path its replay keeps; it is only drawn (a <see cref="Figure"/>), so
/// it is in nothing's way and nothing sees it. At each new wave, and at the win, the split against each shows under
/// the clock ("WAVE 2  -2 s YOUR BEST"). Stored "Ghost" = 0 turns them off.
/// </summary>
public sealed class MissionGhost : Component
{
    public const string GhostKey = "Ghost";

    public Template? figure;
    public Color ownTint = new(0.5f, 0.83f, 1f, 0.38f);
    public Color tableTint = new(1f, 0.78f, 0.24f, 0.38f);
    /// <summary>The split readout under the mission clock: its box and its text.</summary>
    public SceneObject? split;
    public TextLabel? splitText;
    public float splitSeconds = 4f;
    /// <summary>Seconds a ghost stays after its run's last point before it fades out.</summary>
    public float lingerSeconds = 1.5f;
    /// <summary>A ghost nearer than this to the player (metres, along the ground) is not drawn: it would fill the view from inside.</summary>
    public float nearest = 1.5f;

    private sealed class Runner(Replay run, Figure figure, string name)
    {
        public readonly Replay Run = run;
        public readonly Figure Figure = figure;
        public readonly string Name = name;
    }

    private readonly List<Runner> _runners = new();
    private MissionTape? _tape;
    private Strikeclock.Shooter.FpsPlayer? _player;
    private LevelsController? _controller;
    private BestTimesService? _service;
    private Replay? _own;
    private bool _tableDone, _finishShown;
    private int _level, _wave;
    private double _splitUntil = double.NegativeInfinity;

    public static bool IsOn(World world) => world.Prefs.GetInt(GhostKey, 1) != 0;

    /// <summary>The switch turned off during a mission (the pause popup's settings): its ghosts and splits go at once. Turned on, they come with the next mission.</summary>
    public static void Apply(World world)
    {
        if (IsOn(world) || world.FindComponent<MissionGhost>() is not { Enabled: true } ghosts) return;
        ghosts.Enabled = false;
        foreach (var r in ghosts._runners) r.Figure.Object.SetActive(false);
        ghosts.split?.SetActive(false);
    }

    /// <summary>The ghosts running now (for tests and the window's checks).</summary>
    public IReadOnlyList<Figure> Figures => _runners.Select(r => r.Figure).ToArray();

    protected override void OnStarted()
    {
        split?.SetActive(false);
        _tape = MissionTape.Of(World);
        _controller = LevelsController.instence;
        // A replay being watched or checked shows its own run only.
        if (_tape == null || _tape.IsPlayback || _controller == null || !IsOn(World)) { Enabled = false; return; }
        _level = _tape.Tape.Level;
        _player = World.FindComponent<Strikeclock.Shooter.FpsPlayer>(includeHidden: true);
        _service = BestTimesService.Of(World);
        if (ReplayFiles.FolderOf(World) is { } folder)
            _own = ReplayFiles.Best(folder, _level) is { } r && r.Level == _level && r.Poses.Count > 0 ? r : null;
        if (_own != null) Add(_own, ownTint, "YOUR BEST");
    }

    private void Add(Replay run, Color tint, string name)
    {
        if (figure == null) return;
        var o = World.Instantiate(figure, Object);
        o.Name = "Ghost " + name;
        var f = o.GetComponent<Figure>();
        if (f == null) { World.Destroy(o); return; }
        f.Tint(tint);
        _runners.Add(new Runner(run, f, name));
        Place(_runners[^1], _tape!.GameTime);
        Log.Info($"Ghost: {name.ToLowerInvariant()}, {run.Outcome.UsedSeconds} s, runs beside the player on level {_level + 1}.");
    }

    protected override void OnFrame()
    {
        var tape = _tape!;
        if (!_tableDone && _service != null && _service.Ghost(_level) is { } table)
        {
            _tableDone = true;
            // The table's best may be the player's own run: one ghost of it is enough.
            if (_own == null || table.Seed != _own.Seed || table.Frames.Count != _own.Frames.Count) Add(table, tableTint, "TOP");
        }
        double t = tape.GameTime;
        foreach (var r in _runners) Place(r, t);
        Splits(tape, t);
    }

    private void Place(Runner r, double t)
    {
        var poses = r.Run.Poses;
        bool shown = poses.Count > 0 && t <= poses[^1].GameTime + lingerSeconds;
        Vector3 at = default;
        float yaw = 0f;
        if (shown)
        {
            int i = Search(poses, t);
            var a = poses[i];
            var b = poses[Math.Min(i + 1, poses.Count - 1)];
            float k = b.GameTime > a.GameTime ? (float)Math.Clamp((t - a.GameTime) / (b.GameTime - a.GameTime), 0, 1) : 0f;
            at = Vector3.Lerp(new Vector3(a.X, a.Y, a.Z), new Vector3(b.X, b.Y, b.Z), k);
            yaw = a.Yaw + (((b.Yaw - a.Yaw) % 360f + 540f) % 360f - 180f) * k;
            if (_player != null) shown = new Vector2(at.X - _player.Position.X, at.Z - _player.Position.Z).Length() >= nearest;
        }
        if (r.Figure.Object.ActiveSelf != shown) r.Figure.Object.SetActive(shown);
        if (shown) r.Figure.Place(at, yaw);
    }

    /// <summary>The last pose at or before <paramref name="t"/> (the first when all are after it).</summary>
    private static int Search(List<TapePose> poses, double t)
    {
        int lo = 0, hi = poses.Count - 1;
        while (lo < hi)
        {
            int mid = (lo + hi + 1) / 2;
            if (poses[mid].GameTime <= t) lo = mid; else hi = mid - 1;
        }
        return lo;
    }

    // The splits' lambdas are made in methods of their own: a lambda here would capture the frame's time and wave,
    // and the compiler makes what it captures at the method's start, which is every frame.
    private void Splits(MissionTape tape, double t)
    {
        int wave = _controller!.levelsWave;
        if (wave != _wave)
        {
            _wave = wave;
            ShowWave(wave, t);
        }
        if (!_finishShown && tape.Finished && tape.Outcome.Result == TapeResult.Won)
        {
            _finishShown = true;
            ShowFinish(tape.Outcome.UsedSeconds);
        }
        if (split != null && split.ActiveSelf && Time.RealNow > _splitUntil) split.SetActive(false);
    }

    // Events count waves from 1.
    private void ShowWave(int wave, double t) =>
        Show("WAVE " + (wave + 1).ToString(CultureInfo.InvariantCulture), r => WaveTime(r.Run, wave + 1) is { } theirs ? t - theirs : null);

    private void ShowFinish(int ours) =>
        Show("FINISH", r => r.Run.Outcome.Result == TapeResult.Won ? ours - r.Run.Outcome.UsedSeconds : null);

    private static double? WaveTime(Replay run, int wave)
    {
        foreach (var e in run.Events)
            if (e.Kind == TapeEventKind.WaveStarted && e.Value == wave) return e.GameTime;
        return null;
    }

    private void Show(string what, Func<Runner, double?> difference)
    {
        if (splitText == null || _runners.Count == 0) return;
        var text = what;
        double? first = null;
        foreach (var r in _runners)
        {
            if (difference(r) is not { } d) continue;
            first ??= d;
            text += "   " + Split(d) + " " + r.Name;
        }
        if (first == null) return;
        splitText.text = text;
        // Ahead green, behind red.
        splitText.color = first < -0.5 ? new Color(0.45f, 0.95f, 0.5f) : first > 0.5 ? new Color(1f, 0.42f, 0.36f) : Color.White;
        split?.SetActive(true);
        _splitUntil = Time.RealNow + splitSeconds;
    }

    /// <summary>"+3 s", "-2 s", "±0 s": whole seconds against the other run (behind is plus).</summary>
    public static string Split(double seconds)
    {
        long s = (long)Math.Round(seconds, MidpointRounding.AwayFromZero);
        return s > 0 ? "+" + s.ToString(CultureInfo.InvariantCulture) + " s" : s < 0 ? "-" + (-s).ToString(CultureInfo.InvariantCulture) + " s" : "±0 s";
    }
}
