using System.Diagnostics;
using System.Reflection;
using Strikeclock.Engine;

namespace Strikeclock.Bench;

/// <summary>
/// Opening a mission: reading the Gameplay scene from its file, building it and running the first frame,
/// which shows the briefing. Each run starts from a fresh content library so the files are read and parsed again.
/// </summary>
public static class GameplayBench
{
    public const double TargetMilliseconds = 150;

    public static int Run()
    {
        var folder = Path.Combine(AppContext.BaseDirectory, "content");
        const int runs = 30;
        Once(folder); // warm-up: JIT and first-use caches
        var times = new double[runs];
        for (int i = 0; i < runs; i++)
        {
            // Each run pays for its own garbage, not for the previous run's.
            GC.Collect();
            GC.WaitForPendingFinalizers();
            times[i] = Once(folder);
        }
        Array.Sort(times);
        double median = (times[runs / 2 - 1] + times[runs / 2]) / 2;
        Console.WriteLine($"gameplay: scene file to briefing, median of {runs} runs: {median:0.0} ms (min {times[0]:0.0}, max {times[^1]:0.0}; target <= {TargetMilliseconds:0} ms)");
        return median <= TargetMilliseconds ? 0 : 1;
    }

    private static double Once(string folder)
    {
        var log = new Log(null, echoToConsole: false);
        var clock = Stopwatch.StartNew();
        var content = new ContentLibrary(log);
        foreach (var name in new[] { "Strikeclock.Shooter", "Strikeclock.Game" })
            content.Components.RegisterAssembly(Assembly.Load(name));
        content.AddFolder(folder);
        using var host = new HeadlessHost(content, log: log);
        if (!host.LoadScene("Gameplay")) throw new InvalidOperationException("The Gameplay scene did not load: " + string.Join("; ", host.LogTexts));
        host.Step();
        double ms = clock.Elapsed.TotalMilliseconds;
        if (host.World.Find("Canvas/Briefing")?.ActiveInHierarchy != true) throw new InvalidOperationException("The briefing is not shown after the first frame.");
        return ms;
    }
}
