using System.Diagnostics;
using System.Reflection;
using Strikeclock.Engine;

namespace Strikeclock.Bench;

/// <summary>
/// What the ad layer costs a frame: the main menu run headless for a fixed number of frames, entered through the
/// consent scene with both ad networks running and the banner up ("with"), or opened on its own ("without").
/// </summary>
public static class AdsBench
{
    public static int Run(string[] args)
    {
        bool with = args.Length == 0 || args[0] != "without";
        int frames = args.Length > 1 && int.TryParse(args[1], out var n) && n > 0 ? n : 20000;
        var log = new Log(null, echoToConsole: false);
        var content = new ContentLibrary(log);
        foreach (var name in new[] { "Strikeclock.Shooter", "Strikeclock.Game" })
            content.Components.RegisterAssembly(Assembly.Load(name));
        content.Components.RegisterAssembly(typeof(Strikeclock.Program).Assembly);
        content.AddFolder(Path.Combine(AppContext.BaseDirectory, "content"));
        using var host = new HeadlessHost(content, log: log) { FailOnFaults = true };
        host.Prefs.SetInt("isConsentYes", 1);
        if (!host.LoadScene(with ? "Consent" : "Main")) throw new InvalidOperationException(string.Join("; ", host.LogTexts));
        host.AdvanceRealTime(3);   // networks started, banner and interstitials loaded
        if (with && !log.Contains("On_Banner_Ad_Loaded")) throw new InvalidOperationException("The banner did not load.");

        var clock = Stopwatch.StartNew();
        host.Steps(frames);
        double us = clock.Elapsed.TotalMilliseconds * 1000.0 / frames;
        Console.WriteLine($"ads: main menu {(with ? "with" : "without")} the ad layer, {frames} headless frames: {us:0.0} µs a frame");
        return 0;
    }
}
