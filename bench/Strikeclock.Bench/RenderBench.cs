using System.Diagnostics;
using System.Globalization;
using System.Numerics;
using System.Text.RegularExpressions;
using Strikeclock.Engine;
using Strikeclock.Engine.Raylib;
using EColor = Strikeclock.Engine.Color;

namespace Strikeclock.Bench;

/// <summary>
/// The renderer at 1280x720, every figure beside a yardstick measured in the same run (each side in its own
/// process, alternately): a synthetic scene (a floor, 200 textured boxes, 20 characters of seven shapes each and a
/// HUD bar with a line of text) against bare raylib drawing the same; the game's own scenes (see
/// <see cref="RealScenes"/>) against the floor loop, uncapped and at the 60 fps cap, with their allocation and
/// resident memory; and the program's start-up to its first drawn frame against a bare raylib window program.
/// Uses $DISPLAY, or starts Xvfb (the software renderer) when there is none.
/// </summary>
public static partial class RenderBench
{
    private const int Frames = 600, Warmup = 120;

    public static int Run(string[] args)
    {
        if (args.Length > 0 && args[0] == "engine") return EngineSide(moving: args.Length > 1 && args[1] == "moving");
        if (args.Length > 0 && args[0] == "scene") return RealScenes.Run(args[1..]);
        // A part may be picked: synthetic, scenes, cap, startup; all of them by default.
        var parts = args.Length > 0 ? new HashSet<string>(args, StringComparer.OrdinalIgnoreCase) : new HashSet<string> { "synthetic", "scenes", "cap", "startup" };

        using var display = BenchDisplay.Acquire();
        Console.WriteLine($"render benchmark on display {display.Name}, 1280x720; load average {LoadAverage()}");
        if (parts.Contains("synthetic")) Synthetic(display.Name);
        if (parts.Contains("scenes")) Scenes(display.Name);
        if (parts.Contains("cap")) AtTheCap(display.Name);
        if (parts.Contains("startup")) StartUp(display.Name);
        return 0;
    }

    private static void Synthetic(string display)
    {
        Console.WriteLine($"synthetic scene: 200 boxes + 20 characters (7 shapes each) + HUD, {Frames} frames after {Warmup}, against the same scene drawn by bare raylib");
        foreach (var moving in new[] { false, true })
        {
            Console.WriteLine(moving ? "moving: the characters turn and the camera sways every frame" : "still: nothing moves");
            var engine = new List<double>();
            var bare = new List<double>();
            string? engineDetail = null;
            for (int round = 1; round <= 3; round++)
            {
                var e = RunChild(SelfStartInfo("render", "engine", moving ? "moving" : "still"), display);
                var b = RunChild(BareStartInfo(moving), display);
                double em = Figure(e, "median_ms"), bm = Figure(b, "median_ms");
                engine.Add(em); bare.Add(bm);
                engineDetail = e.Trim();
                Console.WriteLine($"  round {round}: engine median {em:0.00} ms (p95 {Figure(e, "p95_ms"):0.00}), bare raylib median {bm:0.00} ms (p95 {Figure(b, "p95_ms"):0.00}); load {LoadAverage()}");
            }
            double engineMedian = Stats.Median(engine), bareMedian = Stats.Median(bare);
            Console.WriteLine($"  engine: {engineDetail}");
            Console.WriteLine($"  frame time (median of the rounds' medians): engine {engineMedian:0.00} ms, bare raylib {bareMedian:0.00} ms, ratio {engineMedian / bareMedian:0.00}");
        }
    }

    private const int SceneFrames = 600, SceneWarmup = 600, CappedFrames = 300, CappedWarmup = 60;

    /// <summary>Frame time and allocation of the real scenes, each round beside a run of the floor loop.</summary>
    private static void Scenes(string display)
    {
        Console.WriteLine($"real scenes against the floor (bare raylib: clear, one full-screen textured layer, present), uncapped, {SceneFrames} frames after {SceneWarmup}, 3 rounds");
        foreach (var (name, scene, state) in RealScenes.Cases)
        {
            var ratios = new List<double>();
            var ms = new List<double>();
            var bytes = new List<double>();
            string detail = "";
            for (int round = 1; round <= 3; round++)
            {
                var e = RunChild(SelfStartInfo("render", "scene", scene, state, N(SceneFrames), N(SceneWarmup)), display);
                var f = RunChild(FloorStartInfo(SceneFrames, SceneWarmup, capped: false), display);
                double em = Figure(e, "median_ms"), fm = Figure(f, "median_ms");
                ms.Add(em); ratios.Add(em / fm);
                bytes.Add(Figure(e, "allocated_bytes") / SceneFrames);
                detail = e.Trim();
                Console.WriteLine($"  {name}, round {round}: {em:0.00} ms (p95 {Figure(e, "p95_ms"):0.00}), floor {fm:0.00} ms, ratio {em / fm:0.00}; allocated {bytes[^1]:0.#} B per frame; load {LoadAverage()}");
            }
            double goal = state == "playing" ? 1.2 : 1.3;
            Console.WriteLine($"  {name}: {Stats.Median(ms):0.00} ms, {Stats.Median(ratios):0.00}x the floor (median of the rounds; goal <= {goal:0.0}x); allocated {Stats.Median(bytes):0.#} B per frame (median of the rounds, most {bytes.Max():0.#}: a round can hold a one-off such as a font size shown for the first time; goal 0); last round: {detail}");
        }
    }

    /// <summary>Process CPU time per displayed frame at the game's 60 fps cap, beside the floor loop at the same cap; and resident memory.</summary>
    private static void AtTheCap(string display)
    {
        Console.WriteLine($"at the 60 fps cap: process CPU per displayed frame and resident memory, {CappedFrames} frames after {CappedWarmup}, 3 rounds, each beside the floor loop at the same cap");
        foreach (var (name, scene, state) in RealScenes.Cases)
        {
            var cpu = new List<double>();
            var rss = new List<double>();
            for (int round = 1; round <= 3; round++)
            {
                var e = RunChild(SelfStartInfo("render", "scene", scene, state, N(CappedFrames), N(CappedWarmup), "capped"), display);
                var f = RunChild(FloorStartInfo(CappedFrames, CappedWarmup, capped: true), display);
                double ec = Figure(e, "cpu_ms_per_frame"), fc = Figure(f, "cpu_ms_per_frame");
                double er = Figure(e, "rss_mb"), fr = Figure(f, "rss_mb");
                cpu.Add(ec / fc); rss.Add(er / fr);
                Console.WriteLine($"  {name}, round {round}: CPU {ec:0.00} ms per frame, floor {fc:0.00} ms, ratio {ec / fc:0.00}; resident {er:0} MB, floor {fr:0} MB, ratio {er / fr:0.00}; load {LoadAverage()}");
            }
            Console.WriteLine($"  {name}: CPU at the cap {Stats.Median(cpu):0.00}x the floor's (goal <= 1.3x); resident memory {Stats.Median(rss):0.00}x the floor's (goal <= 1.15x)");
        }
    }

    /// <summary>
    /// The program's first frame against a bare raylib program that opens its window and presents one frame: the
    /// program as README starts it (its own Release build, compiled ahead of time), on a fresh data folder, opening
    /// its first scene and, separately, straight into the mission.
    /// </summary>
    private static void StartUp(string display)
    {
        var program = ProgramPath();
        Console.WriteLine($"start-up: {program}, 7 pairs each, the bare window program run beside each start");
        foreach (var (name, scene) in new[] { ("first scene", (string?)null), ("--scene Gameplay", "Gameplay") })
        {
            var game = new List<double>();
            var bare = new List<double>();
            var ratios = new List<double>();
            for (int i = 0; i < 7; i++)
            {
                double g = StartupMs(program, scene, display), b = BareWindowMs(display);
                game.Add(g); bare.Add(b); ratios.Add(g / b);
                Console.WriteLine($"  {name}, start {i + 1}: first frame {g:0} ms, bare window {b:0} ms, ratio {g / b:0.00}; load {LoadAverage()}");
            }
            Console.WriteLine($"start-up to the first drawn frame, {name}: {Stats.Median(game):0} ms, bare raylib window {Stats.Median(bare):0} ms, {Stats.Median(ratios):0.00}x (median of 7 pairs; goal <= 1.1x)");
        }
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

    private static int EngineSide(bool moving)
    {
        var log = new Log(null, echoToConsole: false);
        var world = new World(new WorldOptions { Log = log, Content = new ContentLibrary(log) });
        using var host = new DesktopHost(world, new DesktopOptions { Unthrottled = true });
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
        foreach (var c in characters) c.LocalEuler = new Vector3(0, f * 3f, 0);
        camera.LocalPosition = new Vector3(MathF.Sin(f * 0.02f) * 3f, 9, -14);
    }

    /// <summary>The same scene BareRaylib draws, as scene objects.</summary>
    public static void BuildScene(World world)
    {
        var cam = world.CreateObject("Camera");
        cam.Transform.LocalPosition = new Vector3(0, 9, -14);
        cam.Transform.LocalEuler = new Vector3(MathF.Atan2(9, 20) * MathX.Rad2Deg, 0, 0);
        cam.AddComponent<Camera>().background = new EColor(143 / 255f, 184 / 255f, 222 / 255f);
        world.CreateObject("Sun").AddComponent<Light>();
        Shape(world.CreateObject("Floor"), ShapeKind.Plane, new Vector3(60, 1, 60), new EColor(120 / 255f, 170 / 255f, 90 / 255f), Vector3.Zero);

        var colours = new[] { new EColor(200 / 255f, 120 / 255f, 90 / 255f), new EColor(120 / 255f, 170 / 255f, 210 / 255f), new EColor(220 / 255f, 200 / 255f, 120 / 255f), new EColor(150 / 255f, 200 / 255f, 140 / 255f) };
        var boxes = world.CreateObject("Boxes");
        for (int i = 0; i < 200; i++)
        {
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

    private static double StartupMs(string program, string? scene, string display)
    {
        var data = Path.Combine(Path.GetTempPath(), "strikeclock-bench-" + Guid.NewGuid().ToString("N"));
        try
        {
            var psi = new ProcessStartInfo(program);
            foreach (var a in new[] { "--data-dir", data, "--frames", "3" }) psi.ArgumentList.Add(a);
            if (scene != null) { psi.ArgumentList.Add("--scene"); psi.ArgumentList.Add(scene); }
            var output = RunChild(psi, display);
            var m = FirstFrame().Match(output);
            if (!m.Success) throw new InvalidOperationException("The program did not report its first frame:\n" + output);
            return double.Parse(m.Groups[1].Value, CultureInfo.InvariantCulture);
        }
        finally { try { Directory.Delete(data, true); } catch (IOException) { } }
    }

    [GeneratedRegex(@"first frame drawn (\d+) ms after start")]
    private static partial Regex FirstFrame();

    private static double BareWindowMs(string display)
    {
        var psi = new ProcessStartInfo(Path.Combine(AppContext.BaseDirectory, "BareRaylib"));
        psi.ArgumentList.Add("window");
        return Figure(RunChild(psi, display), "first_frame_ms");
    }

    private static ProcessStartInfo FloorStartInfo(int frames, int warmup, bool capped)
    {
        var psi = new ProcessStartInfo(Path.Combine(AppContext.BaseDirectory, "BareRaylib"));
        foreach (var a in new[] { "floor", N(frames), N(warmup) }) psi.ArgumentList.Add(a);
        if (capped) psi.ArgumentList.Add("capped");
        return psi;
    }

    private static ProcessStartInfo SelfStartInfo(params string[] args)
    {
        var self = Environment.ProcessPath!;
        var psi = new ProcessStartInfo(self);
        if (Path.GetFileNameWithoutExtension(self) == "dotnet") psi.ArgumentList.Add(typeof(RenderBench).Assembly.Location);
        foreach (var a in args) psi.ArgumentList.Add(a);
        return psi;
    }

    private static ProcessStartInfo BareStartInfo(bool moving)
    {
        var psi = new ProcessStartInfo(Path.Combine(AppContext.BaseDirectory, "BareRaylib"));
        psi.ArgumentList.Add(Frames.ToString(CultureInfo.InvariantCulture));
        psi.ArgumentList.Add(Warmup.ToString(CultureInfo.InvariantCulture));
        psi.ArgumentList.Add(Path.Combine(AppContext.BaseDirectory, "content", "fonts", "DejaVuSans.ttf"));
        if (moving) psi.ArgumentList.Add("moving");
        return psi;
    }

    private static string RunChild(ProcessStartInfo psi, string display)
    {
        psi.UseShellExecute = false;
        psi.RedirectStandardOutput = true;
        psi.RedirectStandardError = true;
        psi.Environment["DISPLAY"] = display;
        using var p = Process.Start(psi)!;
        var err = p.StandardError.ReadToEndAsync();
        var output = p.StandardOutput.ReadToEnd();
        p.WaitForExit();
        if (p.ExitCode != 0) throw new InvalidOperationException($"{psi.FileName} failed ({p.ExitCode}):\n{output}\n{err.Result}");
        if (err.Result.Length > 0) Console.Error.Write(err.Result);
        return output;
    }

    private static double Figure(string output, string name)
    {
        var m = Regex.Match(output, name + @"=([0-9.]+)");
        if (!m.Success) throw new InvalidOperationException($"No {name} in:\n{output}");
        return double.Parse(m.Groups[1].Value, CultureInfo.InvariantCulture);
    }

    /// <summary>$DISPLAY, or an Xvfb of 1280x720 started for the run.</summary>
    private sealed class BenchDisplay : IDisposable
    {
        private Process? _xvfb;
        public string Name { get; private init; } = "";

        public static BenchDisplay Acquire()
        {
            var env = Environment.GetEnvironmentVariable("DISPLAY");
            if (!string.IsNullOrEmpty(env)) return new BenchDisplay { Name = env };
            for (int n = 90; n < 200; n++)
            {
                if (File.Exists($"/tmp/.X{n}-lock") || File.Exists($"/tmp/.X11-unix/X{n}")) continue;
                var psi = new ProcessStartInfo("Xvfb") { UseShellExecute = false, RedirectStandardError = true, RedirectStandardOutput = true };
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
