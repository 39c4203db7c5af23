// Benchmarks print their figures; pick one by name: dotnet run -c Release --project bench/Strikeclock.Bench -- NAME [options]
// render: the desktop renderer against a bare raylib loop, and the program's start-up time.
// gameplay: the Gameplay scene from its file to the briefing.
var benchmarks = new SortedDictionary<string, Func<string[], int>>(StringComparer.Ordinal)
{
    ["render"] = Strikeclock.Bench.RenderBench.Run,
    ["gameplay"] = _ => Strikeclock.Bench.GameplayBench.Run(),
};
if (args.Length > 0 && benchmarks.TryGetValue(args[0], out var run)) return run(args[1..]);
Console.WriteLine("benchmarks: " + string.Join(", ", benchmarks.Keys));
return args.Length == 0 ? 0 : 2;
