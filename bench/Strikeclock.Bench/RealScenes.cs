using System.Diagnostics;
using System.Globalization;
using System.Reflection;
using Strikeclock.Engine;
using Strikeclock.Engine.Raylib;
using Strikeclock.Shooter;

namespace Strikeclock.Bench;

/// <summary>
/// The game's own scenes in the real window, each in its own process: the mission at its briefing, the mission
/// being played (the player stands at the start while the first wave comes for it, with hit points enough to
/// never fall), and the main menu. Uncapped, each reports its frame time and the managed bytes it allocated; at
/// the game's 60 fps cap, the process CPU time per displayed frame; and its resident memory at the end.
/// </summary>
public static class RealScenes
{
    public static readonly (string Name, string Scene, string State)[] Cases =
    {
        ("mission playing", "Gameplay", "playing"),
        ("mission briefing", "Gameplay", "briefing"),
        ("main menu", "Main", "menu"),
    };

    /// <summary>Child process: <c>scene NAME STATE frames warmup [capped]</c>.</summary>
    public static int Run(string[] args)
    {
        string scene = args[0], state = args[1];
        int frames = int.Parse(args[2], CultureInfo.InvariantCulture), warmup = int.Parse(args[3], CultureInfo.InvariantCulture);
        bool capped = args.Length > 4 && args[4] == "capped";
        var data = Path.Combine(Path.GetTempPath(), "strikeclock-bench-" + Guid.NewGuid().ToString("N"));
        Directory.CreateDirectory(data);
        try
        {
            var log = new Log(null, echoToConsole: false);
            var content = new ContentLibrary(log);
            foreach (var name in new[] { "Strikeclock.Shooter", "Strikeclock.Game" })
                content.Components.RegisterAssembly(Assembly.Load(name));
            content.Components.RegisterAssembly(typeof(Strikeclock.Program).Assembly);
            content.AddFolder(Path.Combine(AppContext.BaseDirectory, "content"));
            var world = new World(new WorldOptions { DataFolder = data, Log = log, Content = content, Seed = 2024 });
            using var host = new DesktopHost(world, new DesktopOptions { Unthrottled = !capped });
            host.Open();
            world.Scenes.LoadNow(scene);
            if (!host.Step()) throw new InvalidOperationException("The window closed on the first frame.");
            Enter(world, state);
            // The level sets the player's health when it starts; kept out of reach so the fight goes on.
            var players = state == "playing" ? world.FindComponents<FpsPlayer>().ToArray() : Array.Empty<FpsPlayer>();

            var times = new double[frames];
            var sw = new Stopwatch();
            var process = Process.GetCurrentProcess();
            long allocated = 0;
            int gen0 = 0;
            TimeSpan cpu = default;
            for (int f = -warmup; f < frames; f++)
            {
                if (f == 0)
                {
                    allocated = GC.GetAllocatedBytesForCurrentThread(); gen0 = GC.CollectionCount(0);
                    process.Refresh(); cpu = process.TotalProcessorTime;
                }
                if (capped) world.Application.TargetFrameRate = 60;
                foreach (var p in players) p.hitPoints = 1e12f;
                sw.Restart();
                if (!host.Step()) throw new InvalidOperationException($"The window closed after {f + warmup} frames.");
                if (f >= 0) times[f] = sw.Elapsed.TotalMilliseconds;
            }
            allocated = GC.GetAllocatedBytesForCurrentThread() - allocated;
            gen0 = GC.CollectionCount(0) - gen0;
            process.Refresh();
            double cpuPerFrame = (process.TotalProcessorTime - cpu).TotalMilliseconds / frames;
            Check(world, state);
            Array.Sort(times);
            Console.WriteLine(string.Create(CultureInfo.InvariantCulture,
                $"median_ms={times[frames / 2]:0.000} p95_ms={times[(int)(frames * 0.95)]:0.000} cpu_ms_per_frame={cpuPerFrame:0.000} rss_mb={Rss():0.0} managed_mb={GC.GetTotalMemory(false) / 1048576.0:0.0} gc_committed_mb={GC.GetGCMemoryInfo().TotalCommittedBytes / 1048576.0:0.0} shapes={host.LastDrawCount} draw_calls={host.LastBatchCount} allocated_bytes={allocated} gen0_collections={gen0}"));
            foreach (var l in log.Lines) if (l.Level == LogLevel.Error) Console.Error.WriteLine(l);
            return 0;
        }
        finally { try { Directory.Delete(data, true); } catch (IOException) { } }
    }

    private static void Enter(World world, string state)
    {
        switch (state)
        {
            case "playing":
                world.Find("Canvas/Briefing/Panel/Start")!.GetComponent<Button>()!.Press();
                break;
            case "briefing":
            case "menu":
                break;
            default: throw new ArgumentException("Unknown state " + state);
        }
    }

    /// <summary>The measured frames showed what they were meant to.</summary>
    private static void Check(World world, string state)
    {
        bool ok = state switch
        {
            "playing" => world.Find("Canvas/Briefing")?.ActiveInHierarchy != true && world.Find("Canvas/GameOver")?.ActiveInHierarchy != true,
            "briefing" => world.Find("Canvas/Briefing")?.ActiveInHierarchy == true,
            _ => world.Scenes.ActiveScene.Name == "Main",
        };
        if (!ok) throw new InvalidOperationException($"The scene was not in the state \"{state}\" at the end of the run (briefing {world.Find("Canvas/Briefing")?.ActiveInHierarchy}, game over {world.Find("Canvas/GameOver")?.ActiveInHierarchy}, scene {world.Scenes.ActiveScene.Name}).");
    }

    /// <summary>Resident memory now, from the kernel's account of the process.</summary>
    public static double Rss()
    {
        foreach (var line in File.ReadLines("/proc/self/status"))
            if (line.StartsWith("VmRSS:", StringComparison.Ordinal))
                return double.Parse(line.AsSpan(6).Trim().TrimEnd("kB").Trim(), CultureInfo.InvariantCulture) / 1024.0;
        return 0;
    }
}
