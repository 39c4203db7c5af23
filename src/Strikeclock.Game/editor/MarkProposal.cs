using System.Globalization;
using Strikeclock.Engine;
using Strikeclock.Shooter;

namespace Strikeclock.Game;

/// <summary>One headless run of a level by the bot: who played, with which seed, how it ended and in how many seconds.</summary>
public sealed record BotRun(string Bot, int Seed, string Outcome, int Seconds)
{
    public bool Won => Outcome == "won";
    public override string ToString() => $"{Bot} bot, seed {Seed}: {Outcome} in {Seconds} s";
}

/// <summary>
/// A level played by the bot on a headless host of its own, a slice of frames at a time (the editor steps it between
/// its own frames, the tests all at once). The mission is the one the game opens: its scene with the mission
/// screen, the bot at the player's controls from the briefing's Start. The good bot plays like a sharp player; the
/// careful one reacts later, aims wider and walks up at 60 % pace.
/// </summary>
public sealed class LevelTrial : IDisposable
{
    /// <summary>Game seconds after which a run that has neither won nor lost counts as timed out.</summary>
    public const double MaxSeconds = 600;
    public const float FrameTime = 1f / 30f;

    private readonly HeadlessHost _host;
    private readonly string? _scratch;
    private readonly LevelsController? _controller;
    private readonly FpsPlayer? _player;
    private readonly double _start;
    private BotRun? _result;

    public string Bot { get; }
    public int Seed { get; }

    /// <param name="level">The campaign level to play when the scene holds the campaign ("Gameplay"); ignored by an extra mission.</param>
    /// <param name="scratchFolder">Where the run's own data folder goes (removed at the end); null for a temporary one.</param>
    public LevelTrial(ContentLibrary content, string scene, int level, bool careful, int seed, string? scratchFolder = null)
    {
        Bot = careful ? "careful" : "good";
        Seed = seed;
        var previous = World.Current;
        _scratch = scratchFolder == null ? null : Path.Combine(scratchFolder, $"trial-{Bot}-{seed.ToString(CultureInfo.InvariantCulture)}");
        if (_scratch != null) { TryDelete(_scratch); Directory.CreateDirectory(_scratch); }
        _host = new HeadlessHost(content, _scratch, seed: seed) { FrameTime = FrameTime };
        try
        {
            _host.Prefs.SetInt("CurrentLevel", level);
            _host.Prefs.SetString("FirstTimePlayer", "No");
            if (!_host.LoadScene(scene)) { _result = new BotRun(Bot, seed, "did not open: " + (_host.World.Scenes.LastLoadError ?? scene), 0); return; }
            _host.Step();
            var world = _host.World;
            _player = world.FindComponent<FpsPlayer>();
            _controller = LevelsController.instence;
            var definition = _controller?.currentLevel;
            var start = world.Find("Canvas/Briefing/Panel/Start")?.GetComponent<Button>();
            if (_player == null || definition == null || start == null) { _result = new BotRun(Bot, seed, "no mission to play", 0); return; }
            foreach (var d in world.FindComponents<DesktopControls>()) d.active = false;
            var bot = _player.Object.AddComponent<ShooterBot>();
            bot.route = definition.Object.Find("BotRoute");
            bot.aimForHead = definition.headShotCount > 0;
            bot.seed = seed;
            if (careful) Careful(bot);
            start.Press();
            _start = world.Time.Now;
        }
        finally { previous?.MakeCurrent(); }
    }

    /// <summary>Makes the bot a careful player: slower reactions and turns, a wider aim, 60 % of walking pace.</summary>
    public static void Careful(ShooterBot bot)
    {
        bot.reactionMin = 0.45f; bot.reactionMax = 0.65f; bot.aimError = 1.5f; bot.turnSpeed = 200f; bot.pace = 0.6f;
    }

    public bool IsDone => _result != null;

    /// <summary>The outcome, once <see cref="Step"/> has said the run is over.</summary>
    public BotRun? Result => _result;

    /// <summary>Plays up to <paramref name="frames"/> frames; false once the run is over.</summary>
    public bool Step(int frames)
    {
        if (_result != null) return false;
        var previous = World.Current;
        try
        {
            for (int i = 0; i < frames && _result == null; i++)
            {
                _host.Step();
                var now = _host.World.Time.Now - _start;
                if (LevelsController.isLevelComplete || LevelsController.isGameOver || now >= MaxSeconds) Finish(now);
            }
        }
        finally { previous?.MakeCurrent(); }
        return _result == null;
    }

    private void Finish(double elapsed)
    {
        var lc = _controller!;
        var level = lc.currentLevel!;
        int seconds = level.mode == LevelMode.FreeTime ? lc.levelsTime : level.levelTime - lc.levelsTime;
        string outcome = LevelsController.isLevelComplete ? "won" : LevelsController.isGameOver ? (_player!.IsDead ? "died" : "ran out of time") : "timed out";
        if (outcome == "timed out") seconds = (int)elapsed;
        _result = new BotRun(Bot, Seed, outcome, seconds);
    }

    public void Dispose()
    {
        var previous = World.Current;
        _host.Dispose();
        previous?.MakeCurrent();
        if (_scratch != null) TryDelete(_scratch);
    }

    private static void TryDelete(string folder)
    {
        try { if (Directory.Exists(folder)) Directory.Delete(folder, true); }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException) { }
    }
}

/// <summary>
/// Star marks proposed from the bot's runs: the 3-star time is what a sharp player needs with a little room (20 s
/// and a quarter more than the good bot's middle run), the 2-star time 40 s later and half of what the careful bot
/// lost on the good one besides, and a countdown's budget 45 s past that. All in whole 5 s.
/// </summary>
public sealed record MarkProposal(LevelMode Mode, int LevelTime, int Time3Star, int Time2Star, IReadOnlyList<BotRun> Runs)
{
    /// <summary>The runs the proposal is made from: the good and the careful bot, two seeds each.</summary>
    public static readonly (bool Careful, int Seed)[] Plan = { (false, 7), (false, 19), (true, 7), (true, 19) };

    /// <summary>Seconds to clear for three stars, and for two (the marks as a player reads them, in either mode).</summary>
    public int ThreeStarSeconds => Mode == LevelMode.FreeTime ? Time3Star : LevelTime - Time3Star;
    public int TwoStarSeconds => Mode == LevelMode.FreeTime ? Time2Star : LevelTime - Time2Star;

    /// <summary>The proposal, or null when the good bot won no run (the runs say why).</summary>
    public static MarkProposal? From(IReadOnlyList<BotRun> runs, LevelMode mode)
    {
        var good = runs.Where(r => r.Won && r.Bot == "good").Select(r => r.Seconds).Order().ToList();
        if (good.Count == 0) return null;
        double g = good.Count % 2 == 1 ? good[good.Count / 2] : (good[good.Count / 2 - 1] + good[good.Count / 2]) / 2.0;
        var careful = runs.Where(r => r.Won && r.Bot == "careful").Select(r => (double)r.Seconds).ToList();
        double c = careful.Count > 0 ? careful.Max() : 2 * g;
        int three = Round5(20 + 1.25 * g);
        int two = Math.Max(three + 10, Round5(three + 40 + Math.Max(0, c - g) / 2));
        if (mode == LevelMode.FreeTime) return new MarkProposal(mode, 0, three, two, runs);
        int budget = two + 45;
        return new MarkProposal(mode, budget, budget - three, budget - two, runs);
    }

    private static int Round5(double s) => (int)Math.Round(s / 5.0, MidpointRounding.AwayFromZero) * 5;

    /// <summary>Plays every run of the plan at once (the editor runs them a slice a frame instead).</summary>
    public static List<BotRun> RunAll(ContentLibrary content, string scene, int level, string? scratchFolder = null)
    {
        var runs = new List<BotRun>();
        foreach (var (careful, seed) in Plan)
        {
            using var trial = new LevelTrial(content, scene, level, careful, seed, scratchFolder);
            while (trial.Step(600)) { }
            runs.Add(trial.Result!);
        }
        return runs;
    }
}
