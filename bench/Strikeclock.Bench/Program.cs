// Benchmarks print their figures; pick one by name: dotnet run -c Release --project bench/Strikeclock.Bench -- NAME [ARGS]
using Strikeclock.Bench;

var benchmarks = new Dictionary<string, Func<string[], int>>(StringComparer.OrdinalIgnoreCase)
{
    ["shooter"] = ShooterBench.Run,
};

if (args.Length == 0 || !benchmarks.TryGetValue(args[0], out var run))
{
    Console.WriteLine("benchmarks: " + string.Join(", ", benchmarks.Keys));
    return args.Length == 0 ? 0 : 2;
}
return run(args[1..]);
