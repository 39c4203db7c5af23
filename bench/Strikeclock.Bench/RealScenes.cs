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

    /// <summary>Game time per frame: every run draws the same frames, whatever the machine's speed.</summary>
    public const float Step = 1f / 60f;

    /// <summary>
    /// Child process: <c>scene NAME STATE frames warmup [capped] [nostill] [dump=FILE]</c>. Game time advances by
    /// <see cref="Step"/> a frame, from a fixed seed. "nostill" draws every frame whole (no copy of what stands
    /// still); "dump=FILE" writes the last frame's 3D triangles for the bare single-draw program.
    /// </summary>
    public static int Run(string[] args)
    {
        string scene = args[0], state = args[1];
        int frames = int.Parse(args[2], CultureInfo.InvariantCulture), warmup = int.Parse(args[3], CultureInfo.InvariantCulture);
        bool capped = args.Contains("capped"), still = !args.Contains("nostill");
        string? dump = args.FirstOrDefault(a => a.StartsWith("dump=", StringComparison.Ordinal))?[5..];
        var data = Path.Combine(Path.GetTempPath(), "strikeclock-bench-" + Guid.NewGuid().ToString("N"));
        Directory.CreateDirectory(data);
        try
        {
            var log = new Log(null, echoToConsole: false);
            var content = new ContentLibrary(log);
            foreach (var name in new[] { "Strikeclock.Shooter", "Strikeclock.Game" })
                content.Components.RegisterAssembly(Assembly.Load(name));
            content.AddFolder(Path.Combine(AppContext.BaseDirectory, "content"));
            var world = new World(new WorldOptions { DataFolder = data, Log = log, Content = content, Seed = 2024 });
            using var host = new DesktopHost(world, new DesktopOptions { Unthrottled = !capped, FixedStep = Step, ReuseStillFrames = still });
            host.Open();
            // The dump holds the frame's geometry as the scene has it, not as the renderer cuts and culls it.
            if (dump != null) host.PlainScene = true;
            world.Scenes.LoadNow(scene);
            if (!host.Step()) throw new InvalidOperationException("The window closed on the first frame.");
            Enter(world, state);
            // The level sets the player's health when it starts; kept out of reach so the fight goes on.
            var players = state == "playing" ? world.FindComponents<FpsPlayer>().ToArray() : Array.Empty<FpsPlayer>();
            var sources = new AllocationSources();
            world.AllocationProbe = sources.Note;

            var times = new double[frames];
            var sw = new Stopwatch();
            var process = Process.GetCurrentProcess();
            long start = GC.GetAllocatedBytesForCurrentThread(), allocated = 0, own = 0;
            double measuredFrom = 0;
            int gen0 = 0;
            TimeSpan cpu = default;
            for (int f = -warmup; f < frames; f++)
            {
                if (f == 0)
                {
                    allocated = GC.GetAllocatedBytesForCurrentThread(); own = sources.Own; gen0 = GC.CollectionCount(0);
                    measuredFrom = world.Time.Now;
                    process.Refresh(); cpu = process.TotalProcessorTime;
                }
                if (capped) world.Application.TargetFrameRate = 60;
                foreach (var p in players) p.hitPoints = 1e12f;
                sw.Restart();
                if (!host.Step()) throw new InvalidOperationException($"The window closed after {f + warmup} frames.");
                if (f >= 0) times[f] = sw.Elapsed.TotalMilliseconds;
            }
            long end = GC.GetAllocatedBytesForCurrentThread();
            process.Refresh();
            double cpuPerFrame = (process.TotalProcessorTime - cpu).TotalMilliseconds / frames;
            // What the probe's own book-keeping allocated is not the game's.
            long window = end - allocated - (sources.Own - own), run = end - start - sources.Own;
            gen0 = GC.CollectionCount(0) - gen0;
            Check(world, state);
            // A mission that paused (its window lost the focus to another one on the display) did not draw the frames
            // every other run draws.
            if (state == "playing" && Math.Abs(world.Time.Now - measuredFrom - frames * (double)Step) > 0.01)
                throw new InvalidOperationException($"The mission's game time moved {world.Time.Now - measuredFrom:0.000} s over {frames} frames, not {frames * Step:0.000} s: it paused (did the window lose the focus?).");
            int triangles = dump != null ? Dump(host, dump) : 0;
            Array.Sort(times);
            Console.WriteLine(string.Create(CultureInfo.InvariantCulture,
                $"median_ms={times[frames / 2]:0.000} p95_ms={times[(int)(frames * 0.95)]:0.000} cpu_ms_per_frame={cpuPerFrame:0.000} rss_mb={Rss():0.0} managed_mb={GC.GetTotalMemory(false) / 1048576.0:0.0} gc_committed_mb={GC.GetGCMemoryInfo().TotalCommittedBytes / 1048576.0:0.0} shapes={host.LastDrawCount} draw_calls={host.LastBatchCount} drawn_triangles={host.LastTriangleCount} triangles={triangles} allocated_bytes={window} run_allocated_bytes={run} run_frames={frames + warmup} gen0_collections={gen0} game_time_s={world.Time.Now:0.000}"));
            Console.WriteLine("sources: " + sources.Describe());
            foreach (var l in log.Lines) if (l.Level == LogLevel.Error) Console.Error.WriteLine(l);
            return 0;
        }
        finally { try { Directory.Delete(data, true); } catch (IOException) { } }
    }

    /// <summary>Writes the last frame's triangles in the form BareRaylib's "mission" reads; returns how many.</summary>
    private static int Dump(DesktopHost host, string file)
    {
        var vertices = new List<float>();
        var indices = new List<int>();
        host.CopySceneTriangles(vertices, indices, out var vp);
        using var w = new BinaryWriter(File.Create(file));
        w.Write("SCTR".ToCharArray());
        foreach (var cell in new[] { vp.M11, vp.M12, vp.M13, vp.M14, vp.M21, vp.M22, vp.M23, vp.M24, vp.M31, vp.M32, vp.M33, vp.M34, vp.M41, vp.M42, vp.M43, vp.M44 }) w.Write(cell);
        w.Write(vertices.Count / 9);
        w.Write(indices.Count);
        foreach (var f in vertices) w.Write(f);
        foreach (var i in indices) w.Write(i);
        return indices.Count / 3;
    }

    /// <summary>Managed bytes allocated during the frames, by where they were allocated (a component's method, or a part of the frame).</summary>
    private sealed class AllocationSources
    {
        private readonly Dictionary<(string, string?), (long Bytes, int Frames)> _bytes = new();
        /// <summary>What noting allocated itself (the table's growth), to be taken off the run's figures.</summary>
        public long Own { get; private set; }

        public void Note(object where, string? what, long bytes)
        {
            long before = GC.GetAllocatedBytesForCurrentThread();
            var key = (where as string ?? where.GetType().Name, what);
            _bytes.TryGetValue(key, out var had);
            _bytes[key] = (had.Bytes + bytes, had.Frames + 1);
            Own += GC.GetAllocatedBytesForCurrentThread() - before;
        }

        public string Describe() => _bytes.Count == 0 ? "none"
            : string.Join("; ", _bytes.OrderByDescending(kv => kv.Value.Bytes).Select(kv =>
                string.Create(CultureInfo.InvariantCulture, $"{kv.Key.Item1}{(kv.Key.Item2 is { } m ? "." + m : "")} {kv.Value.Bytes} B in {kv.Value.Frames} calls")));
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
