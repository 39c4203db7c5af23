using System.Diagnostics;
using System.Globalization;
using System.Numerics;
using System.Text;
using Strikeclock.Engine;
using Strikeclock.Shooter;

namespace Strikeclock.Bench;

/// <summary>
/// A headless fire fight: twenty enemies from the real templates against the player in a walled yard full of crates,
/// at a fixed 60 frames per second. Everyone has endless hit points so the fight never ends; the player strafes,
/// turns and keeps firing (with its reloads). Prints the speed against real time and the managed bytes allocated
/// per frame once the fight has settled.
/// </summary>
public static class ShooterBench
{
    public const int Characters = 20;
    private const float Frame = 1f / 60f;

    private sealed class SilentAudio : IAudioOutput
    {
        public long Plays;
        public void Play(AudioSource source, AudioClip clip, float volume, bool loop) => Plays++;
        public void Stop(AudioSource source) { }
    }

    public static int Run(string[] args)
    {
        if (args.Length > 0 && args[0] == "scaling")
            return Scaling(args.Length > 1 && int.TryParse(args[1], out var f) && f > 0 ? f : 6000,
                args.Length > 2 ? args[2..].Select(a => int.Parse(a, CultureInfo.InvariantCulture)).ToArray() : new[] { 20, 40, 80, 160, 320 });
        int frames = args.Length > 0 && int.TryParse(args[0], out var n) && n > 0 ? n : 60 * 60 * 5;
        var log = new Log(null, echoToConsole: false);
        var content = new ContentLibrary(log);
        content.Components.RegisterAssembly(typeof(FpsPlayer).Assembly);
        content.AddFolder(ContentFolder());
        content.AddSceneText("ShooterBench", Level(Characters));

        using var host = new HeadlessHost(content, seed: 2024, log: log);
        var audio = new SilentAudio();
        host.World.Audio = audio;
        host.LoadScene("ShooterBench");
        host.Step(Frame);
        foreach (var d in host.World.FindComponents<DesktopControls>()) d.active = false;
        var player = host.World.FindComponent<FpsPlayer>()!;
        var input = player.input!;
        var shooter = ShooterWorld.Of(host.World);
        var enemies = host.World.FindComponents<EnemyBrain>();
        if (enemies.Count != Characters) { Console.Error.WriteLine($"shooter: expected {Characters} enemies, found {enemies.Count}"); return 1; }

        // Warm up: every enemy finds the player, pools fill, and the JIT has time to finish its optimised code
        // (tiered compilation promotes hot methods in the background after a short delay).
        int frame = 0;
        var warm = Stopwatch.StartNew();
        while (frame < 60 * 60 || warm.Elapsed.TotalSeconds < 3.0) Drive(host, input, frame++);

        int shotsBefore = Shots(enemies) + player.inventory!.CurrentWeapon!.ShotsFired;
        int hitsBefore = Hits(enemies);
        // Five rounds; the median is the figure (a busy machine slows single rounds down).
        const int rounds = 5;
        var seconds = new double[rounds];
        GC.Collect();
        long bytesBefore = GC.GetAllocatedBytesForCurrentThread();
        int gcBefore = GC.CollectionCount(0);
        int perRound = Math.Max(1, frames / rounds);
        for (int r = 0; r < rounds; r++)
        {
            long start = Stopwatch.GetTimestamp();
            for (int i = 0; i < perRound; i++, frame++) Drive(host, input, frame);
            seconds[r] = (Stopwatch.GetTimestamp() - start) / (double)Stopwatch.Frequency;
        }
        long bytes = GC.GetAllocatedBytesForCurrentThread() - bytesBefore;
        int gcs = GC.CollectionCount(0) - gcBefore;
        frames = perRound * rounds;
        var sorted = (double[])seconds.Clone();
        Array.Sort(sorted);
        double median = sorted[rounds / 2];

        double simulated = perRound * (double)Frame;
        double real = median;
        int engaged = enemies.Count(e => e.CurrentState == EnemyBrain.State.Combat);
        int shots = Shots(enemies) + player.inventory.CurrentWeapon!.ShotsFired - shotsBefore;
        var ci = CultureInfo.InvariantCulture;
        Console.WriteLine("shooter: 20 enemies against the player, fixed 60 fps, headless");
        Console.WriteLine(string.Format(ci, "  frames measured      {0} in {1} rounds of {2} ({3:F0} s of game time each)", frames, rounds, perRound, simulated));
        Console.Write("  rounds               ");
        for (int r = 0; r < rounds; r++) Console.Write(string.Format(ci, "{0:F0}x ", simulated / seconds[r]));
        Console.WriteLine();
        Console.WriteLine(string.Format(ci, "  median round         {0:F3} s, {1:F1} us per frame", real, real * 1e6 / perRound));
        Console.WriteLine(string.Format(ci, "  speed                {0:F0}x real time, median of the rounds (goal: at least 1000x)", simulated / real));
        Console.WriteLine(string.Format(ci, "  allocated            {0} bytes in total, {1:F2} bytes per frame (goal: 0), {2} gen-0 collections", bytes, bytes / (double)frames, gcs));
        Console.WriteLine(string.Format(ci, "  fight                {0} enemies in combat, {1} shots fired, {2} hits on the player, {3} sounds, {4} solids",
            engaged, shots, Hits(enemies) - hitsBefore, audio.Plays, shooter.SolidCount));
        bool ok = simulated / real >= 1000.0 && bytes == 0;
        Console.WriteLine(ok ? "  result               goals met" : "  result               GOALS NOT MET");
        return ok ? 0 : 1;
    }

    /// <summary>A fight of its own world: the host, the player's hands and the enemies.</summary>
    private sealed class Fight : IDisposable
    {
        public readonly HeadlessHost Host;
        public readonly ShooterInput Input;
        public readonly int Enemies;
        public int Frame;

        public Fight(int enemies, bool spread)
        {
            Enemies = enemies;
            var log = new Log(null, echoToConsole: false);
            var content = new ContentLibrary(log);
            content.Components.RegisterAssembly(typeof(FpsPlayer).Assembly);
            content.AddFolder(ContentFolder());
            content.AddSceneText("ShooterBench", Level(enemies, spread));
            Host = new HeadlessHost(content, seed: 2024, log: log);
            Host.World.Audio = new SilentAudio();
            Host.LoadScene("ShooterBench");
            Host.Step(ShooterBench.Frame);
            foreach (var d in Host.World.FindComponents<DesktopControls>()) d.active = false;
            Input = Host.World.FindComponent<FpsPlayer>()!.input!;
            int found = Host.World.FindComponents<EnemyBrain>().Count;
            if (found != enemies) throw new InvalidOperationException($"expected {enemies} enemies, found {found}");
        }

        public void Run(int frames) { for (int i = 0; i < frames; i++) Drive(Host, Input, Frame++); }
        public void Dispose() => Host.Dispose();
    }

    /// <summary>
    /// The fight at several sizes (20 to 320 enemies by default), each in its own world in this process, measured in
    /// turns (rounds of every size one after the other), so the ratios to the smallest fight share the machine's
    /// state. Two layouts: the dense ring, where every enemy walks to 13-18 m of the player, so a bigger fight is a
    /// denser one; and constant density, where the ring grows with the fight and each enemy holds its own distance,
    /// so a bigger fight is a wider one with as many enemies per square metre.
    /// </summary>
    private static int Scaling(int framesPerRound, int[] sizes)
    {
        var ci = CultureInfo.InvariantCulture;
        const int rounds = 5;
        Console.WriteLine(string.Format(ci, "shooter scaling: the fight with {0} enemies, {1} frames a round, {2} rounds taken in turns; load {3}", string.Join(", ", sizes), framesPerRound, rounds, RenderBench.LoadAverage()));
        bool met = true;
        foreach (bool spread in new[] { false, true })
        {
            var fights = sizes.Select(n => new Fight(n, spread)).ToArray();
            try
            {
                // Warm up: every enemy finds the player, and the JIT has finished its optimised code.
                var warm = Stopwatch.StartNew();
                while (warm.Elapsed.TotalSeconds < 3.0 || fights[0].Frame < 60 * 60)
                    foreach (var f in fights) f.Run(60);
                var us = new double[sizes.Length][];
                for (int s = 0; s < sizes.Length; s++) us[s] = new double[rounds];
                for (int r = 0; r < rounds; r++)
                    for (int s = 0; s < sizes.Length; s++)
                    {
                        long start = Stopwatch.GetTimestamp();
                        fights[s].Run(framesPerRound);
                        us[s][r] = (Stopwatch.GetTimestamp() - start) * 1e6 / Stopwatch.Frequency / framesPerRound;
                    }
                Console.WriteLine(spread
                    ? "  constant density: the ring grows with the fight (as many enemies per square metre as the 20-enemy ring), each enemy at its own distance"
                    : "  dense ring: every enemy walks to 13-18 m of the player, so a bigger fight is a denser one");
                double baseline = Stats.Median(us[0]);
                for (int s = 0; s < sizes.Length; s++)
                {
                    double m = Stats.Median(us[s]);
                    var world = fights[s].Host.World;
                    var brains = world.FindComponents<EnemyBrain>();
                    int engaged = brains.Count(e => e.CurrentState == EnemyBrain.State.Combat);
                    var at = world.FindComponent<FpsPlayer>()!.Transform.Position;
                    var distances = brains.Select(e => (double)Vector3.Distance(e.Transform.Position with { Y = 0 }, at with { Y = 0 })).Order().ToArray();
                    var shooter = ShooterWorld.Of(world);
                    Console.WriteLine(string.Format(ci, "  {0,5} enemies  {1,8:F1} us per frame  {2,5:F2}x the {3}-enemy fight ({4:F2}x linear)  ({5} in combat, {6:F0}-{7:F0} m from the player, median {8:F0} m; {9:F1} rays a frame, {10:F1} characters met per ray)",
                        sizes[s], m, m / baseline, sizes[0], m / baseline / (sizes[s] / (double)sizes[0]), engaged, distances[0], distances[^1], Stats.Median(distances),
                        shooter.RaysCast / (double)fights[s].Frame, shooter.CharactersMet / (double)Math.Max(1, shooter.RaysCast)));
                }
                if (spread)
                    foreach (var (n, goal) in new[] { (160, 8.5), (320, 17.0) })
                    {
                        int at = Array.IndexOf(sizes, n);
                        if (at < 0 || sizes[0] != 20) continue;
                        double ratio = Stats.Median(us[at]) / baseline;
                        met &= ratio <= goal;
                        Console.WriteLine(string.Format(ci, "  constant density: {0} enemies cost {1:F2}x the 20-enemy fight per frame (goal <= {2:0.#}x); load {3}", n, ratio, goal, RenderBench.LoadAverage()));
                    }
                else
                    Console.WriteLine(string.Format(ci, "  dense ring: {0} enemies cost {1:F2}x the {2}-enemy fight per frame; load {3}", sizes[^1], Stats.Median(us[^1]) / baseline, sizes[0], RenderBench.LoadAverage()));
            }
            finally { foreach (var f in fights) f.Dispose(); }
        }
        return met ? 0 : 1;
    }

    private static int Hits(List<EnemyBrain> enemies)
    {
        int s = 0;
        for (int i = 0; i < enemies.Count; i++) s += enemies[i].HitsOnPlayer;
        return s;
    }

    private static int Shots(List<EnemyBrain> enemies)
    {
        int s = 0;
        for (int i = 0; i < enemies.Count; i++) s += enemies[i].ShotsFired;
        return s;
    }

    /// <summary>The player's hands: strafe back and forth, turn slowly, keep the trigger down.</summary>
    private static void Drive(HeadlessHost host, ShooterInput input, int frame)
    {
        float t = frame * Frame;
        input.moveX = MathF.Sin(t * 0.9f);
        input.moveY = 0.4f * MathF.Sin(t * 0.37f);
        input.lookX = 0.45f;
        input.lookY = 0.05f * MathF.Sin(t * 1.3f);
        input.fireHold = true;
        // Crouches for the last four of every twelve seconds: frames 0 to 479 stand, 480 to 719
        // crouch.
        input.crouchHold = (frame / 240) % 3 == 2;
        host.Step(Frame);
    }

    private static string ContentFolder()
    {
        for (var d = new DirectoryInfo(AppContext.BaseDirectory); d != null; d = d.Parent)
        {
            var c = Path.Combine(d.FullName, "src", "Strikeclock.Shooter", "content");
            if (File.Exists(Path.Combine(d.FullName, "Strikeclock.slnx")) && Directory.Exists(c)) return c;
        }
        var beside = Path.Combine(AppContext.BaseDirectory, "content");
        if (Directory.Exists(beside)) return beside;
        throw new DirectoryNotFoundException("The content folder was not found above " + AppContext.BaseDirectory);
    }

    private static string Level(int characters, bool spread = false)
    {
        var ci = CultureInfo.InvariantCulture;
        var sb = new StringBuilder("{ \"objects\": [\n");
        void Box(string name, float x, float y, float z, float sx, float sy, float sz) =>
            sb.Append(string.Format(ci, "{{ \"name\": \"{0}\", \"position\": [{1}, {2}, {3}], \"components\": [ {{ \"type\": \"Shape\", \"size\": [{4}, {5}, {6}] }}, {{ \"type\": \"SolidBox\" }} ] }},\n", name, x, y, z, sx, sy, sz));
        // The dense ring's twenty stand between 12 and 22.5 m; at constant density the ring's area grows with the fight.
        const float inner = 12f, outer = 22.5f;
        float outerHere = spread ? MathF.Sqrt(inner * inner + characters / (float)Characters * (outer * outer - inner * inner)) : outer;
        float half = MathF.Max(30f, outerHere + 8f), side = 2f * half;
        Box("Floor", 0, -0.25f, 0, side, 0.5f, side);
        Box("North", 0, 2, half, side, 4, 0.5f); Box("South", 0, 2, -half, side, 4, 0.5f);
        Box("East", half, 2, 0, 0.5f, 4, side); Box("West", -half, 2, 0, 0.5f, 4, side);
        int crate = 0;
        for (int gx = -2; gx <= 2; gx++)
            for (int gz = -2; gz <= 2; gz++)
            {
                if (gx == 0 && gz == 0) continue;
                Box("Crate" + crate++, gx * 9 + 2, 0.65f, gz * 9 - 1.5f, 1.3f, 1.3f, 1.3f);
            }
        for (int i = 0; i < characters; i++)
        {
            int ring = i / Characters, k = i % Characters;
            float a, r;
            string extra = "";
            if (spread)
            {
                // Evenly over the ring's area: enemy i at the radius that leaves i + 1/2 enemies' share inside it,
                // turned by the golden angle from the one before; it keeps that distance from the player.
                r = MathF.Sqrt(inner * inner + (i + 0.5f) / characters * (outerHere * outerHere - inner * inner));
                a = i * 2.39996323f;
                extra = string.Format(ci, ", \"EnemyBrain.tactic\": \"Hold\", \"EnemyBrain.preferredRange\": {0}, \"EnemyBrain.viewDistance\": {1}, \"EnemyBrain.range\": {2}", r, r + 30f, MathF.Max(80f, r + 30f));
            }
            else
            {
                // Twenty enemies in a ring around the player, a few heavies among them; more fights put further
                // rings of twenty between them.
                a = k * MathF.PI * 2f / Characters + ring * MathF.PI * 2f / characters;
                r = 12f + (k % 4) * 3.5f + (ring % 2) * 1.5f;
            }
            string template = k % 5 == 4 ? "EnemyHeavy" : "Enemy";
            float yaw = (a * 180f / MathF.PI + 180f) % 360f;
            sb.Append(string.Format(ci, "{{ \"template\": \"shooter/characters/{0}\", \"name\": \"Enemy{1}\", \"position\": [{2}, 0, {3}], \"rotation\": [0, {4}, 0], \"set\": {{ \"DamageReceiver.hitPoints\": 1e12{5} }} }},\n",
                template, i, MathF.Sin(a) * r, MathF.Cos(a) * r, yaw - 90f, extra));
        }
        sb.Append("{ \"template\": \"shooter/player/Player\", \"name\": \"Player\", \"position\": [0, 0, 0], \"set\": { \"FpsPlayer.hitPoints\": 1e12, \"WeaponInventory.startingWeaponSlot\": 3 } },\n");
        sb.Append("{ \"name\": \"Sun\", \"components\": [ { \"type\": \"Light\" } ] }\n] }");
        return sb.ToString();
    }
}
