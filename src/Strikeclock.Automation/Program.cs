// The game with its test aids: `dotnet run --project src/Strikeclock.Automation -- --help` lists their options.
using Strikeclock.Automation;

using var aids = new TestAids();
return Strikeclock.Program.Start(args, aids);
