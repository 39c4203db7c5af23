using Strikeclock.Pack;

// Strikeclock.Pack FOLDER OUTPUT.zip [--content CONTENT_FOLDER]
// Builds a content package from FOLDER and checks it with the game's reader; exits 1 on any error.
if (args.Length is not (2 or 4) || (args.Length == 4 && args[2] != "--content"))
{
    Console.Error.WriteLine("Usage: Strikeclock.Pack FOLDER OUTPUT.zip [--content CONTENT_FOLDER]");
    Console.Error.WriteLine("  Packs FOLDER (package.jsonc, scenes/, templates/, pictures/) into OUTPUT.zip and checks it against");
    Console.Error.WriteLine("  the game's component types and, with --content, the game's own templates and pictures.");
    return 2;
}
var errors = PackageWriter.Build(args[0], args[1], args.Length == 4 ? args[3] : null);
foreach (var e in errors) Console.Error.WriteLine("Strikeclock.Pack: " + e);
if (errors.Count > 0) return 1;
Console.WriteLine($"Strikeclock.Pack: {args[1]} written from {args[0]}.");
return 0;
