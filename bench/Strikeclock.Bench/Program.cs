// Benchmarks print their figures; pick one by name: dotnet run -c Release --project bench/Strikeclock.Bench -- NAME
var benchmarks = new SortedDictionary<string, Func<int>>(StringComparer.OrdinalIgnoreCase)
{
    ["gameplay"] = Strikeclock.Bench.GameplayBench.Run,
};

if (args.Length == 0)
{
    Console.WriteLine("benchmarks: " + string.Join(", ", benchmarks.Keys));
    return 0;
}
int status = 0;
foreach (var name in args)
{
    if (!benchmarks.TryGetValue(name, out var run))
    {
        Console.Error.WriteLine($"no benchmark \"{name}\"; benchmarks: {string.Join(", ", benchmarks.Keys)}");
        return 2;
    }
    status |= run();
}
return status;
