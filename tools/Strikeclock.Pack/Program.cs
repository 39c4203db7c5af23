using Strikeclock.Pack;

// Strikeclock.Pack FOLDER OUTPUT.zip [--content CONTENT_FOLDER]...
// Builds a content package from FOLDER and checks it with the game's reader; exits 1 on any error.
var contentFolders = new List<string>();
bool usable = args.Length >= 2 && (args.Length - 2) % 2 == 0;
for (int i = 2; usable && i < args.Length; i += 2)
{
    if (args[i] != "--content") usable = false;
    else contentFolders.Add(args[i + 1]);
}
if (!usable)
{
    Console.Error.WriteLine("Usage: Strikeclock.Pack FOLDER OUTPUT.zip [--content CONTENT_FOLDER]...");
    Console.Error.WriteLine("  Packs FOLDER (package.jsonc, scenes/, templates/, pictures/) into OUTPUT.zip and checks it against");
    Console.Error.WriteLine("  the game's component types and, with --content, the templates and pictures of each content folder");
    Console.Error.WriteLine("  (the game's and the framework's).");
    return 2;
}
var errors = PackageWriter.Build(args[0], args[1], contentFolders);
foreach (var e in errors) Console.Error.WriteLine("Strikeclock.Pack: " + e);
if (errors.Count > 0) return 1;
Console.WriteLine($"Strikeclock.Pack: {args[1]} written from {args[0]}.");
return 0;
