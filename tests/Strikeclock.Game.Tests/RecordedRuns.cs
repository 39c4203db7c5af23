using Strikeclock.Engine;
using Strikeclock.Game;
using Strikeclock.Shooter;

namespace Strikeclock.Game.Tests;

/// <summary>
/// Runs recorded on the headless host as a player would make them, and played back again (by the tests, and by the
/// benchmark of the best-times tables, which links this file).
/// </summary>
public static class RecordedRuns
{
    private static void Must(bool ok, string what)
    {
        if (!ok) throw new InvalidOperationException("Recording a run: " + what + ".");
    }

    /// <summary>The game's and the framework's content folders with their components, as the program loads them.</summary>
    public static ContentLibrary Content()
    {
        string? root = null;
        for (var d = new DirectoryInfo(AppContext.BaseDirectory); d != null && root == null; d = d.Parent)
            if (File.Exists(Path.Combine(d.FullName, "Strikeclock.slnx"))) root = d.FullName;
        var src = Path.Combine(root ?? throw new InvalidOperationException("no repository root"), "src");
        var content = new ContentLibrary(new Log(null, false));
        content.Components.RegisterAssembly(typeof(FpsPlayer).Assembly);
        content.Components.RegisterAssembly(typeof(MissionTape).Assembly);
        content.AddFolder(Path.Combine(src, "Strikeclock", "content"));
        content.AddFolder(Path.Combine(src, "Strikeclock.Shooter", "content"));
        return content;
    }

    public sealed record Made(Replay Replay, string DataFolder, TapeOutcome Outcome, int Kills);

    /// <summary>A win of level 1, started after 41.3 s of menus (a mission does not start at time 0 on the window).</summary>
    public static readonly Lazy<Made> Win = new(() => Record(0, startTime: 41.3f));

    /// <summary>
    /// Plays level <paramref name="level"/> with the framework's bot (its own random source) at uneven frame times, the
    /// way a window steps, and returns what the tape recorded. <paramref name="script"/> runs once a frame and may press
    /// buttons or keys (a continue, a pause); it gets the frame number. <paramref name="before"/> runs before the mission
    /// scene loads, <paramref name="after"/> once the run is over and kept.
    /// </summary>
    public static Made Record(int level, int gun = 1, int seed = 7, Action<HeadlessHost, int>? script = null, int grenades = 3,
        double seconds = 600, bool aimForHead = false, bool bot = true, float startTime = 0f, Action<HeadlessHost>? before = null, Action<HeadlessHost>? after = null)
    {
        var host = new HeadlessHost(Content(), seed: seed);
        try
        {
            var p = host.Prefs;
            p.SetInt("CurrentLevel", level);
            p.SetInt("SelectedGun", gun);
            p.SetString("SetGun" + gun + "Status", "Unlocked");
            p.SetString("FirstTimePlayer", "No");
            p.SetInt("Grenades", grenades);
            // The mission does not start at time 0 on the window: menus ran before it.
            if (startTime > 0f) host.Steps((int)(startTime * 30), 1f / 30f);
            before?.Invoke(host);
            Must(host.LoadScene("Gameplay"), "the mission scene did not load");
            var world = host.World;
            var jitter = new Random(seed);
            // Uneven as a window's, in the desktop host's steps of 2^-10 s with the rest carried on.
            double carry = 0;
            float Dt()
            {
                carry += 1.0 / 60 + (jitter.NextDouble() - 0.5) * 0.002;
                float dt = (float)(Math.Floor(carry * 1024) / 1024);
                carry -= dt;
                return dt;
            }
            host.Step(Dt());
            var player = world.FindComponent<FpsPlayer>()!;
            foreach (var d in world.FindComponents<DesktopControls>()) d.active = false;
            var lc = LevelsController.instence!;
            if (bot)
            {
                var b = player.Object.AddComponent<ShooterBot>();
                b.route = lc.currentLevel!.Object.Find("BotRoute");
                b.aimForHead = aimForHead || lc.currentLevel.headShotCount > 0;
                b.seed = seed;
            }
            world.Find("Canvas/Briefing/Panel/Start")!.GetComponent<Button>()!.Press();
            var tape = MissionTape.Of(world)!;
            double start = world.Time.Now;
            for (int frame = 0; world.Time.Now - start < seconds && !tape.Finished; frame++)
            {
                script?.Invoke(host, frame);
                host.Step(Dt());
            }
            int kills = tape.Events.Count(e => e.Kind == TapeEventKind.EnemyKilled);
            // Leaving the mission keeps a run that did not end in a win.
            if (!tape.Finished) Must(host.LoadScene("Main"), "the menu did not load");
            var folder = Path.Combine(host.DataFolder, ReplayFiles.FolderName);
            var file = Directory.GetFiles(folder, "level*" + ReplayFile.Extension).First(f => !f.EndsWith("-best" + ReplayFile.Extension, StringComparison.Ordinal));
            var replay = ReplayFile.Read(File.ReadAllBytes(file));
            after?.Invoke(host);
            return new Made(replay, host.DataFolder, replay.Outcome, kills);
        }
        finally { host.Dispose(); }
    }
}

