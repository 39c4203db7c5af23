// Benchmarks print their figures; pick one by name: dotnet run -c Release --project bench/Strikeclock.Bench -- NAME
Console.WriteLine("benchmarks: (none yet)");
