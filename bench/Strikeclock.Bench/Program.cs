// Benchmarks print their figures; pick one by name: dotnet run -c Release --project bench/Strikeclock.Bench -- NAME
// render: the desktop renderer against a bare raylib loop, and the program's start-up time.
if (args.Length > 0 && args[0] == "render") return Strikeclock.Bench.RenderBench.Run(args[1..]);
Console.WriteLine("benchmarks: render");
return args.Length == 0 ? 0 : 2;
