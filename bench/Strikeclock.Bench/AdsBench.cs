using System.Diagnostics;
using System.Reflection;
using Strikeclock.Engine;

namespace Strikeclock.Bench;

/// <summary>
/// What the ad layer costs a frame: the main menu run headless for a fixed number of frames, entered through the
/// consent scene with both ad networks running and the banner up ("with"), beside the menu opened on its own
/// ("without"), in alternating rounds; the figure is the ratio of the medians.
/// </summary>
public static class AdsBench
{
    private const int Rounds = 5;

    public static int Run(string[] args)
    {
        int frames = args.Length > 0 && int.TryParse(args[0], out var n) && n > 0 ? n : 20000;
        var with = new double[Rounds];
        var without = new double[Rounds];
        for (int round = 0; round < Rounds; round++)
        {
            with[round] = Round(true, frames);
            without[round] = Round(false, frames);
            Console.WriteLine($"  round {round + 1}: with the ad layer {with[round]:0.0} µs a frame, without {without[round]:0.0} µs; load {RenderBench.LoadAverage()}");
        }
        double w = Stats.Median(with), wo = Stats.Median(without);
        Console.WriteLine($"ads: main menu, {frames} headless frames a round: with the ad layer {w:0.0} µs a frame, without {wo:0.0} µs, ratio {w / wo:0.00}; load {RenderBench.LoadAverage()}");
        return 0;
    }

    private static double Round(bool with, int frames)
    {
        var log = new Log(null, echoToConsole: false);
        var content = new ContentLibrary(log);
        foreach (var name in new[] { "Strikeclock.Shooter", "Strikeclock.Game" })
            content.Components.RegisterAssembly(Assembly.Load(name));
        content.AddFolder(Path.Combine(AppContext.BaseDirectory, "content"));
        using var host = new HeadlessHost(content, log: log) { FailOnFaults = true };
        host.Prefs.SetInt("isConsentYes", 1);
        if (!host.LoadScene(with ? "Consent" : "Main")) throw new InvalidOperationException(string.Join("; ", host.LogTexts));
        // The consent scene goes on through the title to the menu: the timing starts once the menu is up and settled,
        // so that it holds no scene load.
        for (int i = 0; i < 600 && host.World.Scenes.ActiveScene?.Name != "Main"; i++) host.AdvanceRealTime(0.1);
        if (host.World.Scenes.ActiveScene?.Name != "Main") throw new InvalidOperationException("The main menu did not open.");
        host.AdvanceRealTime(3);   // banner and interstitials loaded, the menu's own start-up over
        if (with && !log.Contains("On_Banner_Ad_Loaded")) throw new InvalidOperationException("The banner did not load.");

        GC.Collect();
        var clock = Stopwatch.StartNew();
        host.Steps(frames);
        return clock.Elapsed.TotalMilliseconds * 1000.0 / frames;
    }
}
