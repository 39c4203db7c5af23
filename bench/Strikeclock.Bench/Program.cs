// Benchmarks print their figures; pick one by name: dotnet run -c Release --project bench/Strikeclock.Bench -- NAME [ARGS]
// render [synthetic] [scenes] [mission] [cap] [startup]: the renderer and the program against bare raylib yardsticks (all parts by default).
// shooter [frames]: a headless fire fight of twenty enemies against the player at a fixed 60 fps; shooter scaling [frames] [sizes]: the same fight with 20 to 320 enemies, in the dense ring and at constant density.
// gameplay: the Gameplay scene from its file to the briefing.
// download: a 5 MB content package over loopback and again from the download cache.
// chain [sizes] [rounds]: a package of a chain of 1,000, 2,000 and 4,000 templates opened, checked and added, beside parsing its JSON.
// sheet [read|write]: the sheet service at 64 concurrent clients on SQLite and PostgreSQL: the read form with 1,000 rows, and statistics records.
// sheet besttimes [copies submissions reads rounds]: checked best-time submissions and table reads on several copies of the service.
// ads [frames]: headless frames of the main menu with the ad layer running, beside the menu without it.
using Strikeclock.Bench;

var benchmarks = new SortedDictionary<string, Func<string[], int>>(StringComparer.OrdinalIgnoreCase)
{
    ["render"] = RenderBench.Run,
    ["shooter"] = ShooterBench.Run,
    ["gameplay"] = _ => GameplayBench.Run(),
    ["download"] = DownloadBench.Run,
    ["chain"] = ChainBench.Run,
    ["sheet"] = SheetServiceBench.Run,
    ["ads"] = AdsBench.Run,
};

if (args.Length == 0 || !benchmarks.TryGetValue(args[0], out var run))
{
    Console.WriteLine("benchmarks: " + string.Join(", ", benchmarks.Keys));
    return args.Length == 0 ? 0 : 2;
}
return run(args[1..]);
