using System.Diagnostics;
using System.Globalization;
using System.Numerics;
using System.Runtime.InteropServices;
using System.Text.RegularExpressions;
using Strikeclock.Engine;
using Strikeclock.Engine.Raylib;
using EColor = Strikeclock.Engine.Color;

namespace Strikeclock.Bench;

/// <summary>
/// The renderer at 1280x720, every figure beside a yardstick measured in the same run (each side in its own
/// process, alternately): a synthetic scene (a floor, 200 textured boxes, 20 characters of seven shapes each and a
/// HUD bar with a line of text) against bare raylib drawing the same, both drawing every frame, and the copy of a
/// still frame as its own figure; the game's own scenes (see <see cref="RealScenes"/>) against the floor loop and,
/// for the mission, against a bare program drawing that frame's own triangles in one draw call, uncapped and at
/// the 60 fps cap, with their allocation over the whole run and resident memory; and the start-up to the first
/// drawn frame (README's command, the built program, the published build) against a bare raylib window program.
/// Uses $DISPLAY, or starts Xvfb (the software renderer) when there is none.
/// </summary>
public static partial class RenderBench
{
    private const int Frames = 600, Warmup = 120, Rounds = 3;

    public static int Run(string[] args)
    {
        if (args.Length > 0 && args[0] == "engine") return EngineSide(moving: args.Contains("moving"), still: !args.Contains("nostill"));
        if (args.Length > 0 && args[0] == "scene") return RealScenes.Run(args[1..]);
        // A part may be picked: synthetic, scenes, mission, cap (with shipped), shipped, startup; all of them by default.
        var parts = args.Length > 0 ? new HashSet<string>(args, StringComparer.OrdinalIgnoreCase) : new HashSet<string> { "synthetic", "scenes", "mission", "cap", "startup" };

        using var display = BenchDisplay.Acquire();
        Console.WriteLine($"render benchmark on display {display.Name}, 1280x720, {Environment.ProcessorCount} CPUs; measured programs {(PinnedCpus != null ? "pinned to CPUs " + PinnedCpus + " (taskset)" : "not pinned (no taskset, or STRIKECLOCK_BENCH_CPUS=none)")}; load average {LoadAverage()}");
        var dump = Path.Combine(Path.GetTempPath(), $"strikeclock-mission-{Environment.ProcessId}.tri");
        try
        {
            if (parts.Contains("synthetic")) Synthetic(display.Name);
            if (parts.Contains("scenes") || parts.Contains("mission") || parts.Contains("cap") || parts.Contains("shipped")) MakeDump(display.Name, dump);
            if (parts.Contains("scenes")) Scenes(display.Name);
            if (parts.Contains("mission")) MissionAgainstSingleDraw(display.Name, dump);
            if (parts.Contains("cap")) AtTheCap(display.Name, dump);
            if (parts.Contains("cap") || parts.Contains("shipped")) AsShipped(display.Name, dump);
            if (parts.Contains("startup")) StartUp(display.Name);
        }
        finally { File.Delete(dump); }
        Console.WriteLine($"load average at the end {LoadAverage()}");
        return 0;
    }

    private static void Synthetic(string display)
    {
        Console.WriteLine($"synthetic scene: 200 boxes + 20 characters (7 shapes each) + HUD, {Frames} frames after {Warmup}, {Rounds} rounds, against the same scene drawn by bare raylib; both draw every frame");
        foreach (var moving in new[] { false, true })
        {
            Console.WriteLine(moving ? "moving: the characters turn and the camera sways every frame" : "still: nothing moves (the engine draws it all every frame, as bare raylib does)");
            var engine = new List<double>();
            var bare = new List<double>();
            var kept = new List<double>();
            string? engineDetail = null;
            for (int round = 1; round <= Rounds; round++)
            {
                var e = RunChild(SelfStartInfo("render", "engine", moving ? "moving" : "still", "nostill"), display);
                var b = RunChild(BareStartInfo(moving), display);
                double em = Figure(e, "median_ms"), bm = Figure(b, "median_ms");
                engine.Add(em); bare.Add(bm);
                engineDetail = e.Trim();
                var line = $"  round {round}: engine median {em:0.00} ms (p95 {Figure(e, "p95_ms"):0.00}), bare raylib median {bm:0.00} ms (p95 {Figure(b, "p95_ms"):0.00})";
                if (!moving)
                {
                    double km = Figure(RunChild(SelfStartInfo("render", "engine", "still"), display), "median_ms");
                    kept.Add(km);
                    line += $", engine showing its kept copy {km:0.00} ms";
                }
                Console.WriteLine(line + $"; load {LoadAverage()}");
            }
            double engineMedian = Stats.Median(engine), bareMedian = Stats.Median(bare);
            Console.WriteLine($"  engine: {engineDetail}");
            Console.WriteLine($"  frame time (median of the rounds' medians): engine {engineMedian:0.00} ms, bare raylib {bareMedian:0.00} ms, ratio {engineMedian / bareMedian:0.00}");
            if (!moving)
                Console.WriteLine($"  still-frame reuse: the kept copy shown again {Stats.Median(kept):0.00} ms against drawing the frame {engineMedian:0.00} ms, {Stats.Median(kept) / engineMedian:0.00}x (bare raylib has no such copy: {Stats.Median(kept) / bareMedian:0.00}x of it)");
        }
    }

    private const int SceneFrames = 600, SceneWarmup = 600, CappedFrames = 300, CappedWarmup = 60;

    /// <summary>The mission's last measured frame, dumped once for the bare single-draw program (every run draws the same frames).</summary>
    private static void MakeDump(string display, string file)
    {
        var e = RunChild(SelfStartInfo("render", "scene", "Gameplay", "playing", N(SceneFrames), N(SceneWarmup), "dump=" + file), display);
        Console.WriteLine($"mission frame {SceneWarmup + SceneFrames} (game time {Figure(e, "game_time_s"):0.00} s, fixed steps of 1/60 s, seed 2024): {Figure(e, "triangles"):0} triangles dumped for the single-draw program");
    }

    /// <summary>Frame time and allocation of the real scenes, each round beside the floor loop.</summary>
    private static void Scenes(string display)
    {
        Console.WriteLine($"real scenes, uncapped, {SceneFrames} frames after {SceneWarmup} (fixed game time: frames {SceneWarmup + 1} to {SceneWarmup + SceneFrames} are the same in every run), {Rounds} rounds; yardstick: the floor (bare raylib: clear, one full-screen textured layer, present); the mission against the single-draw program is the part \"mission\"");
        foreach (var (name, scene, state) in RealScenes.Cases)
        {
            bool mission = state == "playing";
            var ms = new List<double>();
            var floor = new List<double>();
            var kept = new List<double>();
            var bytes = new List<double>();
            string detail = "", sources = "";
            for (int round = 1; round <= Rounds; round++)
            {
                // Every frame drawn whole; a scene that stands still is also run as shipped, showing its kept copy.
                var e = RunChild(SelfStartInfo("render", "scene", scene, state, N(SceneFrames), N(SceneWarmup), "nostill"), display);
                var f = RunChild(FloorStartInfo(SceneFrames, SceneWarmup, capped: false), display);
                double em = Figure(e, "median_ms"), fm = Figure(f, "median_ms");
                ms.Add(em); floor.Add(fm);
                bytes.Add(Figure(e, "run_allocated_bytes") / Figure(e, "run_frames"));
                detail = e.Split('\n')[0].Trim();
                sources = Sources(e);
                var line = $"  {name}, round {round}: {em:0.00} ms (p95 {Figure(e, "p95_ms"):0.00}), floor {fm:0.00} ms ({em / fm:0.00}x)";
                if (!mission)
                {
                    double km = Figure(RunChild(SelfStartInfo("render", "scene", scene, state, N(SceneFrames), N(SceneWarmup)), display), "median_ms");
                    kept.Add(km);
                    line += $", as shipped (kept copy shown) {km:0.00} ms";
                }
                Console.WriteLine(line + $"; load {LoadAverage()}");
            }
            double m = Stats.Median(ms), fl = Stats.Median(floor);
            Console.WriteLine($"  {name}: {m:0.00} ms, {m / fl:0.00}x the floor (medians of {Rounds} rounds)");
            if (!mission)
                Console.WriteLine($"  {name}: as shipped, showing the kept copy of what stands still, {Stats.Median(kept):0.00} ms, {Stats.Median(kept) / fl:0.00}x the floor");
            Console.WriteLine($"  {name}: allocated {Stats.Median(bytes):0.##} B per frame over the whole run (median of the rounds, most {bytes.Max():0.##}; goal 0); by where (last round): {sources}");
            Console.WriteLine($"  {name}, last round: {detail}");
        }
    }

    private const int MissionRounds = 11, MissionFrames = 1200, MissionWarmup = 600;
    private const double MissionGoal = 0.9;

    /// <summary>
    /// The mission's frame against the single-draw program drawing the same frame's triangles, at raylib's defaults
    /// and at its best settings: many rounds of long windows, each round the three programs one after the other in
    /// an order that turns from round to round (no side always first after a pause, or always last), all pinned to
    /// the same CPUs. A round's ratio is of its own medians, so what the machine does in that round's seconds weighs
    /// on both sides of it; the figure is the median of the rounds' ratios with the interval that holds the true
    /// median with 95 % confidence (from the order of the ratios alone), and the goal is decided only when the
    /// interval lies wholly on one side of it.
    /// </summary>
    private static void MissionAgainstSingleDraw(string display, string dump)
    {
        Console.WriteLine($"mission against the single-draw program (the same frame's triangles in one draw call): {MissionRounds} rounds of {MissionFrames} frames after {MissionWarmup}, uncapped, each round the mission, the single-draw program at raylib's defaults and at its best settings, one after the other in an order that turns round by round; load {LoadAverage()}");
        var sides = new (string Name, Func<ProcessStartInfo> Start)[]
        {
            ("mission", () => SelfStartInfo("render", "scene", "Gameplay", "playing", N(MissionFrames), N(MissionWarmup), "nostill")),
            ("single draw", () => MissionStartInfo(dump, MissionFrames, MissionWarmup, capped: false, best: false)),
            ("single draw at best settings", () => MissionStartInfo(dump, MissionFrames, MissionWarmup, capped: false, best: true)),
        };
        var ms = sides.Select(_ => new double[MissionRounds]).ToArray();
        var toSingle = new double[MissionRounds];
        var toBest = new double[MissionRounds];
        for (int r = 0; r < MissionRounds; r++)
        {
            var order = Enumerable.Range(0, sides.Length).Select(k => (k + r) % sides.Length).ToArray();
            if (r / sides.Length % 2 == 1) Array.Reverse(order);
            foreach (int k in order) ms[k][r] = Figure(RunChild(sides[k].Start(), display), "median_ms");
            toSingle[r] = ms[0][r] / ms[1][r];
            toBest[r] = ms[0][r] / ms[2][r];
            Console.WriteLine($"  round {r + 1} ({string.Join(", ", order.Select(k => sides[k].Name))}): mission {ms[0][r]:0.000} ms, single draw {ms[1][r]:0.000} ms ({toSingle[r]:0.000}x), at best settings {ms[2][r]:0.000} ms ({toBest[r]:0.000}x); load {LoadAverage()}");
        }
        foreach (var (label, ratios, yardstick) in new[] { ("raylib's defaults", toSingle, ms[1]), ("its best settings", toBest, ms[2]) })
        {
            var (lo, hi, confidence) = Stats.MedianInterval(ratios);
            string verdict = hi <= MissionGoal ? "goal met" : lo > MissionGoal ? "goal not met" : "undecided (the interval holds the goal)";
            Console.WriteLine($"  mission frame {Stats.Median(ratios):0.000}x the single-draw program at {label} (median of {MissionRounds} rounds' ratios; {confidence:0.0} % interval {lo:0.000}-{hi:0.000}x, all rounds {ratios.Min():0.000}-{ratios.Max():0.000}x; mission {Stats.Median(ms[0]):0.00} ms, single draw {Stats.Median(yardstick):0.00} ms): goal <= {MissionGoal:0.0#}x, {verdict}");
        }
        Console.WriteLine($"  load average after the rounds {LoadAverage()}");
    }

    /// <summary>Process CPU time per displayed frame at the game's 60 fps cap, beside the yardsticks at the same cap; and resident memory.</summary>
    private static void AtTheCap(string display, string dump)
    {
        Console.WriteLine($"at the 60 fps cap: process CPU per displayed frame, resident memory and allocation over the whole run, {CappedFrames} frames after {CappedWarmup}, {Rounds} rounds, each beside the floor loop (and for the mission the single-draw program) at the same cap");
        foreach (var (name, scene, state) in RealScenes.Cases)
        {
            bool mission = state == "playing";
            var cpu = new List<double>();
            var rss = new List<double>();
            var cpuSingle = new List<double>();
            var rssSingle = new List<double>();
            var bytes = new List<double>();
            string sources = "";
            for (int round = 1; round <= Rounds; round++)
            {
                var e = RunChild(SelfStartInfo("render", "scene", scene, state, N(CappedFrames), N(CappedWarmup), "capped"), display);
                var f = RunChild(FloorStartInfo(CappedFrames, CappedWarmup, capped: true), display);
                double ec = Figure(e, "cpu_ms_per_frame"), fc = Figure(f, "cpu_ms_per_frame");
                double er = Figure(e, "rss_mb"), fr = Figure(f, "rss_mb");
                cpu.Add(ec / fc); rss.Add(er / fr);
                bytes.Add(Figure(e, "run_allocated_bytes") / Figure(e, "run_frames"));
                sources = Sources(e);
                var line = $"  {name}, round {round}: CPU {ec:0.00} ms per frame, floor {fc:0.00} ms ({ec / fc:0.00}x); resident {er:0} MB, floor {fr:0} MB ({er / fr:0.00}x)";
                if (mission)
                {
                    var sgl = RunChild(MissionStartInfo(dump, CappedFrames, CappedWarmup, capped: true, best: false), display);
                    double sc = Figure(sgl, "cpu_ms_per_frame"), sr = Figure(sgl, "rss_mb");
                    cpuSingle.Add(ec / sc); rssSingle.Add(er / sr);
                    line += $"; single draw CPU {sc:0.00} ms ({ec / sc:0.00}x), resident {sr:0} MB ({er / sr:0.00}x)";
                }
                Console.WriteLine(line + $"; allocated {Figure(e, "run_allocated_bytes"):0} B in {Figure(e, "run_frames"):0} frames; load {LoadAverage()}");
            }
            Console.WriteLine($"  {name}: CPU at the cap {Stats.Median(cpu):0.00}x the floor's; resident memory {Stats.Median(rss):0.00}x the floor's; allocated {Stats.Median(bytes):0.##} B per frame over the whole run (most {bytes.Max():0.##}; goal 0); by where (last round): {sources}");
            if (mission)
                Console.WriteLine($"  {name}: CPU at the cap {Stats.Median(cpuSingle):0.00}x the single-draw program's (goal <= 1.0x); resident memory {Stats.Median(rssSingle):0.00}x the single-draw program's (goal <= 1.15x)");
        }
    }

    /// <summary>
    /// The program's first frame against a bare raylib program that opens its window and presents one frame: README's
    /// start command (<c>dotnet run</c>, which checks the build first), the built program (compiled ahead of time where
    /// it stands) and the published build, on a fresh data folder, opening its first scene and straight into the mission.
    /// </summary>
    private static void StartUp(string display)
    {
        var program = ProgramPath();
        var published = PublishedProgram();
        var starts = new List<(string Name, Func<string?, ProcessStartInfo> Start)>
        {
            ("dotnet run (README's command)", _ => DotnetRun()),
            ("built program", _ => new ProcessStartInfo(program)),
        };
        if (published != null) starts.Add(("published build", _ => new ProcessStartInfo(published)));
        Console.WriteLine($"start-up to the first drawn frame, from the launch: {program}; published {published ?? "(none: set STRIKECLOCK_PUBLISHED or let the bench publish)"}; 5 pairs each, the bare window program run beside each start");
        foreach (var (name, start) in starts)
            foreach (var scene in new[] { (string?)null, "Gameplay" })
            {
                var game = new List<double>();
                var bare = new List<double>();
                var ratios = new List<double>();
                string label = $"{name}, {(scene == null ? "first scene" : "--scene " + scene)}";
                for (int i = 0; i < 5; i++)
                {
                    double g = StartupMs(start(scene), scene, display), b = BareWindowMs(display);
                    game.Add(g); bare.Add(b); ratios.Add(g / b);
                    Console.WriteLine($"  {label}, start {i + 1}: first frame {g:0} ms, bare window {b:0} ms, ratio {g / b:0.00}; load {LoadAverage()}");
                }
                Console.WriteLine($"start-up, {label}: {Stats.Median(game):0} ms, bare raylib window {Stats.Median(bare):0} ms, {Stats.Median(ratios):0.00}x (median of 5 pairs; goal for the published build <= 1.0x)");
            }
    }

    private const double PlaySeconds = 6;

    /// <summary>
    /// Resident memory of the mission as the player runs it: the published build and the built program, started on the
    /// mission with no option for tests, its Start pressed with a real click, read after six seconds of play (about
    /// the frames of the run at the cap above), beside the single-draw program at the cap.
    /// </summary>
    private static void AsShipped(string display, string dump)
    {
        var published = PublishedProgram();
        var starts = new List<(string Name, string Program)> { ("built program", ProgramPath()) };
        if (published != null) starts.Insert(0, ("published build", published));
        Console.WriteLine($"the mission as shipped, at its 60 fps cap in real time: resident memory after {PlaySeconds:0} s of play, {Rounds} rounds, each beside the single-draw program at the same cap ({CappedFrames} frames after {CappedWarmup})");
        var ratios = starts.ToDictionary(s => s.Name, _ => new List<double>());
        var sizes = starts.ToDictionary(s => s.Name, _ => new List<double>());
        for (int round = 1; round <= Rounds; round++)
        {
            var line = $"  round {round}:";
            double single = Figure(RunChild(MissionStartInfo(dump, CappedFrames, CappedWarmup, capped: true, best: false), display), "rss_mb");
            foreach (var (name, program) in starts)
            {
                double rss = PlayedMissionRss(program, display);
                ratios[name].Add(rss / single); sizes[name].Add(rss);
                line += $" {name} {rss:0} MB ({rss / single:0.00}x);";
            }
            Console.WriteLine(line + $" single draw {single:0} MB; load {LoadAverage()}");
        }
        foreach (var (name, _) in starts)
            Console.WriteLine($"  mission, {name}: resident {Stats.Median(sizes[name]):0} MB, {Stats.Median(ratios[name]):0.00}x the single-draw program's (median of the rounds' ratios; goal <= 1.15x)");
    }

    /// <summary>The program on the mission: its briefing's Start clicked, played for a while; its resident memory then (MB).</summary>
    private static double PlayedMissionRss(string program, string display)
    {
        var data = Path.Combine(Path.GetTempPath(), "strikeclock-bench-" + Guid.NewGuid().ToString("N"));
        try
        {
            var psi = Pinned(program);
            psi.UseShellExecute = false; psi.RedirectStandardOutput = true; psi.RedirectStandardError = true;
            foreach (var a in new[] { "--data-dir", data, "--scene", "Gameplay", "--windowed" }) psi.ArgumentList.Add(a);
            psi.Environment["DISPLAY"] = display;
            using var p = Process.Start(psi)!;
            var err = p.StandardError.ReadToEndAsync();
            for (string? l; (l = p.StandardOutput.ReadLine()) != null;)
                if (FirstFrame().IsMatch(l)) break;
            var output = p.StandardOutput.ReadToEndAsync();
            // The briefing's Start button: in the middle of the window near its foot (1280x720, at the screen's corner).
            Thread.Sleep(1000);
            Xdotool(display, "mousemove", "640", "527", "click", "1");
            Thread.Sleep(TimeSpan.FromSeconds(PlaySeconds));
            // The briefing's dark panel, where the mission shows its sky.
            if (Pixel(display, 640, 300) is var (r, g, b) && r < 40 && g < 40 && b < 50)
                throw new InvalidOperationException($"{program}: the mission did not start (the briefing is still up).");
            double rss = ProcessRss(p.Id);
            kill(p.Id, 15);
            p.WaitForExit();
            if (p.ExitCode != 0) throw new InvalidOperationException($"{program} failed ({p.ExitCode}):\n{output.Result}\n{err.Result}");
            return rss;
        }
        finally { try { Directory.Delete(data, true); } catch (IOException) { } }
    }

    private static void Xdotool(string display, params string[] args)
    {
        var psi = new ProcessStartInfo("xdotool") { UseShellExecute = false };
        foreach (var a in args) psi.ArgumentList.Add(a);
        psi.Environment["DISPLAY"] = display;
        using var p = Process.Start(psi)!;
        p.WaitForExit();
    }

    /// <summary>The colour of one pixel of the screen, through ImageMagick's import.</summary>
    private static (int R, int G, int B)? Pixel(string display, int x, int y)
    {
        var psi = new ProcessStartInfo("import") { UseShellExecute = false, RedirectStandardOutput = true };
        foreach (var a in new[] { "-window", "root", "-crop", $"1x1+{x}+{y}", "txt:-" }) psi.ArgumentList.Add(a);
        psi.Environment["DISPLAY"] = display;
        using var p = Process.Start(psi)!;
        var text = p.StandardOutput.ReadToEnd();
        p.WaitForExit();
        var m = Regex.Match(text, @"\((\d+),(\d+),(\d+)");
        return m.Success ? (int.Parse(m.Groups[1].Value, CultureInfo.InvariantCulture), int.Parse(m.Groups[2].Value, CultureInfo.InvariantCulture), int.Parse(m.Groups[3].Value, CultureInfo.InvariantCulture)) : null;
    }

    /// <summary>Resident memory of another process (MB), from the kernel's account of it.</summary>
    private static double ProcessRss(int pid)
    {
        foreach (var line in File.ReadLines($"/proc/{pid}/status"))
            if (line.StartsWith("VmRSS:", StringComparison.Ordinal))
                return double.Parse(line.AsSpan(6).Trim().TrimEnd("kB").Trim(), CultureInfo.InvariantCulture) / 1024.0;
        throw new InvalidOperationException($"No resident memory for process {pid}.");
    }


    private static ProcessStartInfo DotnetRun()
    {
        var psi = new ProcessStartInfo("dotnet") { WorkingDirectory = RepositoryRoot() };
        foreach (var a in new[] { "run", "-c", "Release", "--project", "src/Strikeclock", "--" }) psi.ArgumentList.Add(a);
        return psi;
    }

    /// <summary>$STRIKECLOCK_PUBLISHED (a published build's folder), else the program published once for this run into a temporary folder.</summary>
    private static string? _published;

    private static string? PublishedProgram() => _published ??= Publish();

    private static string? Publish()
    {
        var given = Environment.GetEnvironmentVariable("STRIKECLOCK_PUBLISHED");
        if (!string.IsNullOrEmpty(given)) return Path.Combine(given, "Strikeclock");
        var folder = Path.Combine(Path.GetTempPath(), "strikeclock-bench-published");
        var psi = new ProcessStartInfo("dotnet") { WorkingDirectory = RepositoryRoot() };
        // As tools/publish makes the Linux build: the project compiles it to native code.
        foreach (var a in new[] { "publish", "src/Strikeclock/Strikeclock.csproj", "-c", "Release", "-r", "linux-x64", "--self-contained", "true",
                     "--artifacts-path", Path.Combine(folder, "build"), "-o", Path.Combine(folder, "app"), "-nologo", "-v:quiet" })
            psi.ArgumentList.Add(a);
        try { RunChild(psi, ""); }
        catch (InvalidOperationException e) { Console.WriteLine("  publishing failed, no published figure: " + e.Message.Split('\n')[0]); return null; }
        return Path.Combine(folder, "app", "Strikeclock");
    }

    private static string RepositoryRoot()
    {
        for (var dir = new DirectoryInfo(AppContext.BaseDirectory); dir != null; dir = dir.Parent)
            if (File.Exists(Path.Combine(dir.FullName, "Strikeclock.slnx"))) return dir.FullName;
        throw new DirectoryNotFoundException("The repository was not found above " + AppContext.BaseDirectory);
    }

    private static string Sources(string output)
    {
        foreach (var line in output.Split('\n'))
            if (line.StartsWith("sources: ", StringComparison.Ordinal)) return line[9..].Trim();
        return "?";
    }

    /// <summary>The program in its own build folder (where README's start command runs it), else the copy beside the benchmark.</summary>
    private static string ProgramPath()
    {
        var config = new DirectoryInfo(AppContext.BaseDirectory).Parent?.Name ?? "Release";   // bin/<configuration>/net10.0/
        for (var dir = new DirectoryInfo(AppContext.BaseDirectory); dir != null; dir = dir.Parent)
        {
            var own = Path.Combine(dir.FullName, "src", "Strikeclock", "bin", config, "net10.0", "Strikeclock");
            if (File.Exists(own)) return own;
        }
        return Path.Combine(AppContext.BaseDirectory, "Strikeclock");
    }

    private static string N(int n) => n.ToString(CultureInfo.InvariantCulture);

    /// <summary>The machine's load average (1, 5 and 15 minutes), printed beside every figure.</summary>
    internal static string LoadAverage()
    {
        try { return string.Join(' ', File.ReadAllText("/proc/loadavg").Split(' ').Take(3)); }
        catch (IOException) { return "?"; }
    }

    // ---- the engine side (a child process) ----

    private static int EngineSide(bool moving, bool still)
    {
        var log = new Log(null, echoToConsole: false);
        var world = new World(new WorldOptions { Log = log, Content = new ContentLibrary(log) });
        using var host = new DesktopHost(world, new DesktopOptions { Unthrottled = true, ReuseStillFrames = still });
        host.Open();
        BuildScene(world);
        var camera = world.Find("Camera")!.Transform;
        var characters = Enumerable.Range(0, 20).Select(c => world.Find("Character " + c)!.Transform).ToArray();

        var times = new double[Frames];
        var sw = new Stopwatch();
        long allocated = 0;
        int gen0 = 0;
        for (int f = -Warmup; f < Frames; f++)
        {
            if (f == 0) { allocated = GC.GetAllocatedBytesForCurrentThread(); gen0 = GC.CollectionCount(0); }
            if (moving) Move(camera, characters, f + Warmup);
            sw.Restart();
            if (!host.Step()) break;
            if (f >= 0) times[f] = sw.Elapsed.TotalMilliseconds;
        }
        allocated = GC.GetAllocatedBytesForCurrentThread() - allocated;
        gen0 = GC.CollectionCount(0) - gen0;
        Array.Sort(times);
        Console.WriteLine(string.Create(CultureInfo.InvariantCulture,
            $"median_ms={times[Frames / 2]:0.000} p95_ms={times[(int)(Frames * 0.95)]:0.000} shapes={host.LastDrawCount} draw_calls={host.LastBatchCount} allocated_bytes={allocated} gen0_collections={gen0}"));
        foreach (var l in log.Lines) if (l.Level != LogLevel.Info) Console.Error.WriteLine(l);
        return 0;
    }

    /// <summary>Frame <paramref name="f"/> of the moving run, as BareRaylib does it: characters turn 3° a frame, the camera sways sideways.</summary>
    private static void Move(Transform camera, Transform[] characters, int f)
    {
        // Turning the root is enough, since the seven shapes are its children. Frame 120, the
        // first measured one, stands at 360°.
        foreach (var c in characters) c.LocalEuler = new Vector3(0, f * 3f, 0);
        // Sways 3 units to either side, one full swing in about 314 frames (2π / 0.02). The
        // rotation is left alone, so the view slides without turning.
        camera.LocalPosition = new Vector3(MathF.Sin(f * 0.02f) * 3f, 9, -14);
    }

    /// <summary>The same scene BareRaylib draws, as scene objects.</summary>
    public static void BuildScene(World world)
    {
        var cam = world.CreateObject("Camera");
        cam.Transform.LocalPosition = new Vector3(0, 9, -14);
        // The bare camera looks from (0, 9, -14) to (0, 0, 6): 9 down over 20 forward, which is a
        // pitch of about 24.2°.
        cam.Transform.LocalEuler = new Vector3(MathF.Atan2(9, 20) * MathX.Rad2Deg, 0, 0);
        cam.AddComponent<Camera>().background = new EColor(143 / 255f, 184 / 255f, 222 / 255f);
        world.CreateObject("Sun").AddComponent<Light>();
        Shape(world.CreateObject("Floor"), ShapeKind.Plane, new Vector3(60, 1, 60), new EColor(120 / 255f, 170 / 255f, 90 / 255f), Vector3.Zero);

        var colours = new[] { new EColor(200 / 255f, 120 / 255f, 90 / 255f), new EColor(120 / 255f, 170 / 255f, 210 / 255f), new EColor(220 / 255f, 200 / 255f, 120 / 255f), new EColor(150 / 255f, 200 / 255f, 140 / 255f) };
        var boxes = world.CreateObject("Boxes");
        for (int i = 0; i < 200; i++)
        {
            // Twenty columns by ten rows, 1.6 apart: box 0 lies at x -15.2, z 0 and box 199 at x
            // 15.2, z 14.4. Twenty is a multiple of four, so each column has a single colour.
            int gx = i % 20, gz = i / 20;
            Shape(world.CreateObject("Box " + i, boxes), ShapeKind.Box, Vector3.One, colours[i % 4], new Vector3(-15.2f + gx * 1.6f, 0.5f, gz * 1.6f));
        }
        var body = new EColor(90 / 255f, 107 / 255f, 58 / 255f);
        var legs = new EColor(60 / 255f, 60 / 255f, 70 / 255f);
        for (int c = 0; c < 20; c++)
        {
            var ch = world.CreateObject("Character " + c);
            ch.Transform.LocalPosition = new Vector3(-9.5f + c, 0, -3f + (c % 2) * 0.8f);
            Shape(world.CreateObject("Body", ch), ShapeKind.Cylinder, new Vector3(0.5f, 0.7f, 0.3f), body, new Vector3(0, 1.05f, 0));
            Shape(world.CreateObject("Head", ch), ShapeKind.Sphere, new Vector3(0.34f), new EColor(224 / 255f, 180 / 255f, 140 / 255f), new Vector3(0, 1.62f, 0));
            Shape(world.CreateObject("Arm L", ch), ShapeKind.Box, new Vector3(0.14f, 0.6f, 0.14f), body, new Vector3(-0.33f, 1.05f, 0));
            Shape(world.CreateObject("Arm R", ch), ShapeKind.Box, new Vector3(0.14f, 0.6f, 0.14f), body, new Vector3(0.33f, 1.05f, 0));
            Shape(world.CreateObject("Leg L", ch), ShapeKind.Box, new Vector3(0.18f, 0.7f, 0.18f), legs, new Vector3(-0.12f, 0.35f, 0));
            Shape(world.CreateObject("Leg R", ch), ShapeKind.Box, new Vector3(0.18f, 0.7f, 0.18f), legs, new Vector3(0.12f, 0.35f, 0));
            Shape(world.CreateObject("Gun", ch), ShapeKind.Box, new Vector3(0.08f, 0.1f, 0.6f), new EColor(43 / 255f, 43 / 255f, 46 / 255f), new Vector3(0.3f, 1.15f, 0.3f));
        }

        var canvas = world.CreateObject("Canvas");
        canvas.AddComponent<Canvas>();
        var bar = world.CreateObject("Bar", canvas);
        var barRect = bar.AddComponent<RectTransform>();
        barRect.anchorMin = new Vector2(0, 1); barRect.anchorMax = new Vector2(1, 1); barRect.pivot = new Vector2(0.5f, 1); barRect.sizeDelta = new Vector2(0, 60);
        bar.AddComponent<UIImage>().color = new EColor(14 / 255f, 20 / 255f, 32 / 255f, 168 / 255f);
        var title = world.CreateObject("Title", bar);
        var titleRect = title.AddComponent<RectTransform>();
        // Stretches over the bar but 48 narrower, 24 on each side, which puts the text at the bare
        // side's x of 24.
        titleRect.anchorMin = Vector2.Zero; titleRect.anchorMax = Vector2.One; titleRect.sizeDelta = new Vector2(-48, 0);
        var label = title.AddComponent<TextLabel>();
        label.text = "STRIKECLOCK  -  render benchmark";
        label.fontSize = 32;
        label.alignment = TextAlignment.MiddleLeft;
    }

    private static void Shape(SceneObject o, ShapeKind kind, Vector3 size, EColor color, Vector3 position)
    {
        o.Transform.LocalPosition = position;
        var s = o.AddComponent<Shape>();
        s.kind = kind; s.size = size; s.color = color; s.texture = "checker";
    }

    // ---- orchestration ----

    /// <summary>Milliseconds from launching <paramref name="psi"/> to the program's report of its first drawn frame.</summary>
    private static double StartupMs(ProcessStartInfo psi, string? scene, string display)
    {
        var data = Path.Combine(Path.GetTempPath(), "strikeclock-bench-" + Guid.NewGuid().ToString("N"));
        try
        {
            foreach (var a in new[] { "--data-dir", data }) psi.ArgumentList.Add(a);
            if (scene != null) { psi.ArgumentList.Add("--scene"); psi.ArgumentList.Add(scene); }
            // The game as a player starts it, with no option for tests: once it has drawn, a polite kill ends it.
            return UntilLine(psi, display, FirstFrame(), thenQuit: true);
        }
        finally { try { Directory.Delete(data, true); } catch (IOException) { } }
    }

    /// <summary>
    /// Milliseconds from launching a program to the first line of its output that matches <paramref name="line"/>; the
    /// program must then end well, by itself or, <paramref name="thenQuit"/>, on a SIGTERM sent at that line (dotnet
    /// run hands it on to the game).
    /// </summary>
    private static double UntilLine(ProcessStartInfo psi, string display, Regex line, bool thenQuit = false)
    {
        psi.UseShellExecute = false;
        psi.RedirectStandardOutput = true;
        psi.RedirectStandardError = true;
        psi.Environment["DISPLAY"] = display;
        var clock = Stopwatch.StartNew();
        using var p = Process.Start(psi)!;
        var err = p.StandardError.ReadToEndAsync();
        double seen = -1;
        var all = new System.Text.StringBuilder();
        for (string? l; (l = p.StandardOutput.ReadLine()) != null;)
        {
            all.AppendLine(l);
            if (seen >= 0 || !line.IsMatch(l)) continue;
            seen = clock.Elapsed.TotalMilliseconds;
            if (thenQuit) kill(p.Id, 15);
        }
        p.WaitForExit();
        if (seen < 0 || p.ExitCode != 0) throw new InvalidOperationException($"{psi.FileName} did not report its first frame (exit {p.ExitCode}):\n{all}\n{err.Result}");
        return seen;
    }

    [DllImport("libc")] private static extern int kill(int pid, int signal);

    [GeneratedRegex(@"first frame drawn (\d+) ms after start")]
    private static partial Regex FirstFrame();

    /// <summary>Milliseconds from launching the bare window program to its report of the first presented frame.</summary>
    private static double BareWindowMs(string display)
    {
        var psi = new ProcessStartInfo(Path.Combine(AppContext.BaseDirectory, "BareRaylib"));
        psi.ArgumentList.Add("window");
        return UntilLine(psi, display, BareFirstFrame());
    }

    [GeneratedRegex(@"first_frame_ms=")]
    private static partial Regex BareFirstFrame();

    private static ProcessStartInfo MissionStartInfo(string dump, int frames, int warmup, bool capped, bool best)
    {
        var psi = Pinned(Path.Combine(AppContext.BaseDirectory, "BareRaylib"));
        foreach (var a in new[] { "mission", dump, N(frames), N(warmup) }) psi.ArgumentList.Add(a);
        if (capped) psi.ArgumentList.Add("capped");
        if (best) psi.ArgumentList.Add("best");
        return psi;
    }

    private static ProcessStartInfo FloorStartInfo(int frames, int warmup, bool capped)
    {
        var psi = Pinned(Path.Combine(AppContext.BaseDirectory, "BareRaylib"));
        foreach (var a in new[] { "floor", N(frames), N(warmup) }) psi.ArgumentList.Add(a);
        if (capped) psi.ArgumentList.Add("capped");
        return psi;
    }

    private static ProcessStartInfo SelfStartInfo(params string[] args)
    {
        var self = Environment.ProcessPath!;
        var psi = Pinned(self);
        if (Path.GetFileNameWithoutExtension(self) == "dotnet") psi.ArgumentList.Add(typeof(RenderBench).Assembly.Location);
        foreach (var a in args) psi.ArgumentList.Add(a);
        return psi;
    }

    /// <summary>
    /// The CPUs every measured program (and the bench's own X server) is held to, the same for each side, so that a
    /// side never runs on cores the other did not have: $STRIKECLOCK_BENCH_CPUS (a taskset list, or "none"), else
    /// the upper half of the machine's CPUs; null without taskset.
    /// </summary>
    internal static readonly string? PinnedCpus = ChooseCpus();

    private static string? ChooseCpus()
    {
        var given = Environment.GetEnvironmentVariable("STRIKECLOCK_BENCH_CPUS");
        if (string.Equals(given, "none", StringComparison.OrdinalIgnoreCase)) return null;
        if (!File.Exists("/usr/bin/taskset") && !File.Exists("/bin/taskset")) return null;
        if (!string.IsNullOrWhiteSpace(given)) return given.Trim();
        int n = Environment.ProcessorCount;
        return n >= 4 ? $"{n / 2}-{n - 1}" : null;
    }

    /// <summary>A start of <paramref name="program"/> held to <see cref="PinnedCpus"/>; its own arguments go after.</summary>
    private static ProcessStartInfo Pinned(string program)
    {
        if (PinnedCpus == null) return new ProcessStartInfo(program);
        var psi = new ProcessStartInfo("taskset");
        foreach (var a in new[] { "-c", PinnedCpus, program }) psi.ArgumentList.Add(a);
        return psi;
    }

    private static ProcessStartInfo BareStartInfo(bool moving)
    {
        var psi = Pinned(Path.Combine(AppContext.BaseDirectory, "BareRaylib"));
        psi.ArgumentList.Add(Frames.ToString(CultureInfo.InvariantCulture));
        psi.ArgumentList.Add(Warmup.ToString(CultureInfo.InvariantCulture));
        psi.ArgumentList.Add(Path.Combine(AppContext.BaseDirectory, "content", "fonts", "DejaVuSans.ttf"));
        if (moving) psi.ArgumentList.Add("moving");
        return psi;
    }

    private static string RunChild(ProcessStartInfo psi, string display)
    {
        // Redirecting the streams and setting the environment both require starting without the
        // shell.
        psi.UseShellExecute = false;
        psi.RedirectStandardOutput = true;
        psi.RedirectStandardError = true;
        psi.Environment["DISPLAY"] = display;
        using var p = Process.Start(psi)!;
        // Read in the background while standard output is drained below. Reading one after the
        // other could hang: a child that fills the unread pipe stops and never closes the first.
        var err = p.StandardError.ReadToEndAsync();
        var output = p.StandardOutput.ReadToEnd();
        p.WaitForExit();
        if (p.ExitCode != 0) throw new InvalidOperationException($"{psi.FileName} failed ({p.ExitCode}):\n{output}\n{err.Result}");
        if (err.Result.Length > 0) Console.Error.Write(err.Result);
        return output;
    }

    /// <summary>
    /// Takes the first number after the name and an equals sign, wherever it stands in the output:
    /// median_ms=4.125 gives 4.125. A missing name throws, with the whole output in the message.
    /// </summary>
    private static double Figure(string output, string name)
    {
        var m = Regex.Match(output, name + @"=([0-9.]+)");
        if (!m.Success) throw new InvalidOperationException($"No {name} in:\n{output}");
        return double.Parse(m.Groups[1].Value, CultureInfo.InvariantCulture);
    }

    /// <summary>$DISPLAY, or an Xvfb of 1280x720 started for the run.</summary>
    private sealed class BenchDisplay : IDisposable
    {
        /// <summary>
        /// Null when the display came from the environment, so Dispose leaves a server it did not
        /// start running.
        /// </summary>
        private Process? _xvfb;
        public string Name { get; private init; } = "";

        public static BenchDisplay Acquire()
        {
            var env = Environment.GetEnvironmentVariable("DISPLAY");
            if (!string.IsNullOrEmpty(env)) return new BenchDisplay { Name = env };
            for (int n = 90; n < 200; n++)
            {
                if (File.Exists($"/tmp/.X{n}-lock") || File.Exists($"/tmp/.X11-unix/X{n}")) continue;
                var psi = Pinned("Xvfb");
                psi.UseShellExecute = false; psi.RedirectStandardError = true; psi.RedirectStandardOutput = true;
                foreach (var a in new[] { $":{n}", "-screen", "0", "1280x720x24", "-nolisten", "tcp" }) psi.ArgumentList.Add(a);
                var p = Process.Start(psi)!;
                var sw = Stopwatch.StartNew();
                while (!p.HasExited && !File.Exists($"/tmp/.X11-unix/X{n}") && sw.Elapsed.TotalSeconds < 10) Thread.Sleep(50);
                if (p.HasExited) continue;
                Thread.Sleep(200);
                return new BenchDisplay { Name = $":{n}", _xvfb = p };
            }
            throw new InvalidOperationException("No display: DISPLAY is not set and Xvfb could not be started.");
        }

        public void Dispose()
        {
            if (_xvfb is { HasExited: false }) { _xvfb.Kill(); _xvfb.WaitForExit(2000); }
        }
    }
}
