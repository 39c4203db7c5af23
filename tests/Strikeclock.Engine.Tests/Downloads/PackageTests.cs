/*
 * Checks content packages, zip archives of scenes, templates and pictures, from download to use in
 * a world. Most tests build an archive with `Zips`, pass it through `Fetch` and then call
 * `Content.AddPackage`. A bad package can be refused at either step: on arrival for what the
 * archive itself shows, or on adding for what depends on the game's components and content. Other
 * tests call `ContentPackage.Read` directly, which skips the whole check on arrival and unpacks
 * entries as they are used. Each test has its own server, host and temporary root folder.
 */
using System.IO.Compression;
using System.Text;
using Strikeclock.TestSupport;

namespace Strikeclock.Engine.Tests;

public sealed class PackageTests : IDisposable
{
    private readonly LoopbackServer _server = new();
    /// <summary>
    /// The folder above the host's data folder. Tests list it to see whether an entry got out of
    /// the data folder, and it is what `Dispose` deletes.
    /// </summary>
    private readonly string _root = Path.Combine(Path.GetTempPath(), "strikeclock-pkg-" + Guid.NewGuid().ToString("N"));
    private readonly HeadlessHost _host;

    public PackageTests()
    {
        // The data folder sits inside a folder of its own, so anything written beside it would show.
        _host = new HeadlessHost(dataFolder: Path.Combine(_root, "data"));
        // Both types are registered so that a package naming them gets past the check for unknown
        // types and meets the rule about preferences instead.
        Content.Components.Register<StoreWiper>();
        Content.Components.Register<CashKeeper>();
    }

    /// <summary>A component with a switch that clears the preference store, marked as the game's own such switches are.</summary>
    public sealed class StoreWiper : Component
    {
        /// <summary>
        /// This text ends the refusal: "a content package may not set this field: it clears the
        /// stored progress and settings". Changing it means changing the `Hostile` rows that expect
        /// it.
        /// </summary>
        [ActsOnPreferences("clears the stored progress and settings")]
        public bool wipe;
        /// <summary>
        /// If a package got this switch through and the object were built, the stored 5000 would be
        /// gone and the test would see it.
        /// </summary>
        protected internal override void OnCreated() { if (wipe) World.Prefs.DeleteAll(); }
    }

    /// <summary>A component that writes the store by itself as soon as it is made, marked as the game's own such components are.</summary>
    [ActsOnPreferences("pays its cash into the stored progress")]
    public sealed class CashKeeper : Component
    {
        /// <summary>
        /// Writes an amount other than the 5000 the test stores, so running it even once would
        /// show.
        /// </summary>
        protected internal override void OnCreated() => World.Prefs.SetInt("PlayerTotalCash", 1_000_000);
    }

    public void Dispose()
    {
        _server.Dispose();
        _host.Dispose();
        try { Directory.Delete(_root, true); } catch (IOException) { }
    }

    private World World => _host.World;
    private ContentLibrary Content => World.Content;

    /// <summary>
    /// Serves the archive, downloads it and steps frames until the request is done. It does not
    /// look at `Error`, so the caller must before using `Package`. The version makes an accepted
    /// archive go into the cache, which gives the tests' checks for an empty cache their meaning.
    /// </summary>
    private Download Fetch(string name, byte[] zip, int? version = 1, PackageLimits? limits = null)
    {
        _server.Serve(name, zip);
        var d = World.Downloads.GetPackage(_server.Address(name), version);
        DownloadRun.UntilDone(_host, d);
        return d;
    }

    /// <summary>
    /// 64 &lt;&lt; 20 is 67,108,864 bytes. Deflate packs a long run of zeros at roughly a thousand
    /// to one, far over the allowed 200.
    /// </summary>
    private static byte[] Bomb()
    {
        // 64 MB of zeros packs into well under a megabyte.
        return Zips.Make(Zips.Manifest(), new Zips.Entry("pictures/zeros.png", new byte[64 << 20]));
    }

    /// <summary>
    /// A kind for `HostileZip` and a part of the refusal it must bring. The counts follow from the
    /// archives. For "fan", Level2 is 1 + 40 = 41 objects, Level1 is 1 + 40 × 41 = 1641 and Level0
    /// is 1 + 40 × 1641 = 65,641. For "fan-in-all", Row is 200, Big is 1 + 200 × 200 = 40,001 and
    /// each Top 40,002: within the limit for one template, but six make 240,012. For "chain",
    /// Link83 to Link99 are 17 templates, the first run over 16 counted from the end.
    /// </summary>
    public static TheoryData<string, string> Hostile => new()
    {
        { "dotdot", "entry \"templates/../../escape.jsonc\" has an empty, \".\" or \"..\" part" },
        { "absolute", "entry \"/tmp/escape.jsonc\" is an absolute path" },
        { "drive", "entry \"C:/escape.jsonc\" names a drive or a stream" },
        { "backslash", "entry \"templates\\..\\escape.jsonc\" uses a backslash" },
        { "link", "entry \"templates/link.jsonc\" is a link" },
        { "bomb", "entry \"pictures/zeros.png\" inflates more than 200 times its packed size" },
        { "truncated", "not a zip archive, or a damaged one" },
        { "no-manifest", "no package.jsonc manifest" },
        { "stray", "entry \"run.sh\" is not a scene, a template or a PNG picture" },
        { "cycle", "template cycle: loop/A -> loop/B -> loop/A" },
        { "crowd", "entries, more than the limit of 4096" },
        { "huge-pictures", "refused: its pictures hold more than 16777216 pixels in all (at \"pictures/big/p1.png\")" },
        { "inflating-text", "refused: its scenes and templates inflate to more than 8388608 bytes" },
        { "chain", "refused: templates nested more than 16 deep: chain/Link83 -> chain/Link84 -> " },
        { "fan", "refused: template \"fan/Level0\" builds 65641 objects, more than the limit of 50000" },
        { "fan-in-all", "refused: its scenes and templates build 240012 objects in all, more than the limit of 200000" },
        { "store-field", "scenes/WipeScene.jsonc: Wiper: StoreWiper.wipe: a content package may not set this field: it clears the stored progress and settings" },
        { "store-field-set", "scenes/WipeScene.jsonc: Placed: StoreWiper.wipe: a content package may not set this field: it clears the stored progress and settings" },
        { "store-writer", "templates/pay/Chest.jsonc: Chest: CashKeeper: a content package may not carry this component: it pays its cash into the stored progress" },
    };

    /// <summary>
    /// Each archive breaks one rule and keeps within the others, so the expected refusal is the one
    /// that shows. Mode 0xA1FF is octal 120777, a symbolic link. Cutting 40 bytes takes off the
    /// 22-byte record that ends a zip. The crowd is 4100 templates and a manifest. One picture of
    /// 4096 × 4096 is exactly 16,777,216 pixels, the limit, so the second, p1, goes over. Two texts
    /// of 3,145,728 digits fit under 8,388,608 bytes, and the third does not.
    /// </summary>
    private static byte[] HostileZip(string kind) => kind switch
    {
        "dotdot" => Zips.Make(Zips.Manifest(), Zips.Text("templates/../../escape.jsonc", "{}")),
        "absolute" => Zips.Make(Zips.Manifest(), Zips.Text("/tmp/escape.jsonc", "{}")),
        "drive" => Zips.Make(Zips.Manifest(), Zips.Text("C:/escape.jsonc", "{}")),
        "backslash" => Zips.Make(Zips.Manifest(), Zips.Text("templates\\..\\escape.jsonc", "{}")),
        "link" => Zips.Make(Zips.Manifest(), new Zips.Entry("templates/link.jsonc", Encoding.UTF8.GetBytes("/etc/passwd"), UnixMode: 0xA1FF)),
        "bomb" => Bomb(),
        "truncated" => Zips.Sample()[..^40],
        "no-manifest" => Zips.Make(Zips.Text("templates/x.jsonc", "{ \"name\": \"X\" }")),
        "stray" => Zips.Make(Zips.Manifest(), Zips.Text("run.sh", "rm -rf /")),
        "cycle" => Zips.Make(Zips.Manifest(),
            Zips.Text("templates/loop/A.jsonc", """{ "name": "A", "children": [ { "template": "loop/B", "name": "B" } ] }"""),
            Zips.Text("templates/loop/B.jsonc", """{ "name": "B", "children": [ { "template": "loop/A", "name": "A" } ] }""")),
        "crowd" => Zips.Make(new[] { Zips.Manifest() }.Concat(Enumerable.Range(0, 4100).Select(i => Zips.Text($"templates/n/{i}.jsonc", "{}"))).ToArray()),
        // Forty-eight pictures each within the limit of one (only their headers: the sum is refused before a pixel is made).
        "huge-pictures" => Zips.Make(new[] { Zips.Manifest("big") }.Concat(Enumerable.Range(0, 48).Select(i => new Zips.Entry($"pictures/big/p{i}.png", PngHead(4096, 4096)))).ToArray()),
        // Three templates of 3 MB each, packed at a ratio well within the archive's limit.
        "inflating-text" => Zips.Make(new[] { Zips.Manifest("wordy") }.Concat(Enumerable.Range(0, 3).Select(i => Zips.Text($"templates/wordy/T{i}.jsonc",
            $$"""{ "name": "{{Digits(3 << 20, i)}}" }"""))).ToArray()),
        // A hundred templates each holding the next (well within the archive's limits), and templates that each hold
        // forty of the next: a few kilobytes asking for tens of thousands of objects, once or six times over.
        "chain" => Zips.Make(new[] { Zips.Manifest("chain") }.Concat(Enumerable.Range(0, 100).Select(i => Zips.Text($"templates/chain/Link{i}.jsonc",
            i < 99 ? $$"""{ "name": "L{{i}}", "children": [ { "template": "chain/Link{{i + 1}}", "name": "Next" } ] }""" : """{ "name": "End" }"""))).ToArray()),
        "fan" => Zips.Make(Zips.Manifest("fan"), Fan("fan/Level0", "fan/Level1", 40), Fan("fan/Level1", "fan/Level2", 40), Fan("fan/Level2", null, 40)),
        "fan-in-all" => Zips.Make(new[] { Zips.Manifest("fan"), Fan("fan/Big", "fan/Row", 200), Fan("fan/Row", null, 199) }
            .Concat(Enumerable.Range(0, 6).Select(i => Zips.Text($"templates/fan/Top{i}.jsonc", """{ "name": "Top", "children": [ { "template": "fan/Big", "name": "Big" } ] }"""))).ToArray()),
        // The switch set where the component is written, and through an instance's overrides.
        "store-field" => Zips.Make(Zips.Manifest("wipe"),
            Zips.Text("scenes/WipeScene.jsonc", """{ "objects": [ { "name": "Wiper", "components": [ { "type": "StoreWiper", "wipe": true } ] } ] }""")),
        "store-field-set" => Zips.Make(Zips.Manifest("wipe"),
            Zips.Text("templates/wipe/Quiet.jsonc", """{ "name": "Quiet", "components": [ { "type": "StoreWiper", "wipe": false } ] }"""),
            Zips.Text("scenes/WipeScene.jsonc", """{ "objects": [ { "template": "wipe/Quiet", "name": "Placed", "set": { "StoreWiper.wipe": true } } ] }""")),
        "store-writer" => Zips.Make(Zips.Manifest("pay"),
            Zips.Text("templates/pay/Chest.jsonc", """{ "name": "Chest", "components": [ { "type": "CashKeeper" } ] }""")),
        _ => throw new ArgumentException(kind),
    };

    /// <summary>The first bytes of a PNG file (signature and header) claiming a size.</summary>
    private static byte[] PngHead(int width, int height)
    {
        // Starts from a real 1 × 1 picture and overwrites its width (byte 16) and height (byte
        // 20), big-endian as PNG has them. The first 33 bytes are the 8-byte signature and the
        // 25-byte header chunk; no pixel data follows, and the chunk's checksum stays that of the
        // 1 × 1 picture.
        var png = new PixelImage(1, 1).EncodePng();
        System.Buffers.Binary.BinaryPrimitives.WriteInt32BigEndian(png.AsSpan(16), width);
        System.Buffers.Binary.BinaryPrimitives.WriteInt32BigEndian(png.AsSpan(20), height);
        return png[..33];
    }

    /// <summary>Decimal digits that pack at about half their size.</summary>
    private static string Digits(int count, int seed)
    {
        // The seed makes a failing run repeatable and gives each template different digits. Random
        // digits cannot pack far below 3.3 bits of each 8, which keeps the archive clear of the
        // limit of 200 to 1.
        var random = new Random(seed);
        return string.Create(count, random, (span, r) => { for (int i = 0; i < span.Length; i++) span[i] = (char)('0' + r.Next(10)); });
    }

    /// <summary>A template of <paramref name="count"/> children, each an instance of <paramref name="inner"/> (plain objects without one).</summary>
    private static Zips.Entry Fan(string name, string? inner, int count) => Zips.Text($"templates/{name}.jsonc",
        $$"""{ "name": "F", "children": [ {{string.Join(", ", Enumerable.Range(0, count).Select(i => inner == null ? $$"""{ "name": "C{{i}}" }""" : $$"""{ "template": "{{inner}}", "name": "C{{i}}" }"""))}} ] }""");

    /// <summary>
    /// Sends each bad archive through download and, if it gets that far, through adding, then
    /// checks that nothing is left: no package, no cache entry, no changed preference, no stray
    /// file.
    /// </summary>
    [Theory]
    [MemberData(nameof(Hostile))]
    public void A_hostile_or_broken_package_is_refused_whole_and_nothing_is_kept_changed_or_written_outside_the_cache(string kind, string expected)
    {
        // A known amount, saved to disk before the package arrives, so a wipe or a payment by one
        // of its components would change it.
        World.Prefs.SetInt("PlayerTotalCash", 5000);
        World.Prefs.Save();
        var d = Fetch(kind + ".zip", HostileZip(kind));

        // Refused on arrival, or (what only the game's components can tell) when added, as the downloader adds it.
        string error;
        if (d.Error != null)
        {
            // The message starts with the address here, as the downloader has that to name the
            // package by; when adding refuses, it starts with the name from the manifest.
            error = d.Error;
            Assert.StartsWith($"package {_server.Address(kind + ".zip")}: refused: ", error);
            Assert.Null(d.Package);
        }
        else
        {
            error = Assert.Throws<SceneDataException>(() => Content.AddPackage(d.Package!)).Message;
            Assert.Matches("^package [a-z]+: refused: ", error);
            // The archive passed the checks on arrival and was cached, so whoever finds it unfit
            // on adding has to drop it; without this call the check for an empty cache below would
            // fail.
            World.Downloads.Forget(d);
        }
        Assert.True(error.Contains(expected, StringComparison.Ordinal), error);
        Assert.Empty(Content.Packages);
        Assert.Equal(5000, World.Prefs.GetInt("PlayerTotalCash"));
        Assert.Empty(World.Downloads.Cache!.Entries); // a refused package is not kept either
        // An entry unpacked one level above the data folder would stand here beside "data".
        Assert.Equal(new[] { "data" }, Directory.GetFileSystemEntries(_root).Select(Path.GetFileName));
        // The store's own file, untouched, and the cache: nothing else.
        Assert.All(DownloadRun.FilesUnder(_host.DataFolder).Where(f => f != PreferenceStore.FileName), f => Assert.StartsWith("cache/downloads/", f));
        // The place the "absolute" archive names, which lies outside the root and so needs its own
        // look.
        Assert.False(File.Exists("/tmp/escape.jsonc"));
    }

    /// <summary>
    /// The package is `Sample` with a type that no one registered. Its template and scene are
    /// well-formed, so refusing it must also leave neither of them behind under its name.
    /// </summary>
    [Fact]
    public void A_package_naming_a_component_type_the_game_does_not_register_is_refused_and_leaves_nothing_registered()
    {
        var d = Fetch("evil.zip", Zips.Sample("evil", component: "System.Diagnostics.Process"));
        Assert.Null(d.Error); // a well-formed archive: the reader's allow-list refuses it when it is added

        var e = Assert.Throws<SceneDataException>(() => Content.AddPackage(d.Package!));
        Assert.StartsWith("package evil: refused: ", e.Message);
        Assert.Contains("unknown component type \"System.Diagnostics.Process\"", e.Message);
        Assert.Empty(Content.Packages);
        Assert.False(Content.HasTemplate("evil/Box"));
        Assert.False(Content.HasScene("evilScene"));
    }

    /// <summary>
    /// Follows a package through its life: fetched, added, used by template, picture and scene, and
    /// removed. Removal takes away the lookups, while objects already built from it stay in the
    /// world.
    /// </summary>
    [Fact]
    public void An_added_package_lends_its_scenes_templates_and_pictures_and_its_copies_outlive_its_removal()
    {
        var picture = new PixelImage(2, 2).EncodePng();
        var zip = Zips.Make(
            Zips.Manifest("kit"),
            Zips.Text("templates/kit/Sign.jsonc", """{ "name": "Sign", "components": [ { "type": "UIImage", "picture": "pictures/kit/sign" } ] }"""),
            Zips.Text("scenes/KitScene.jsonc", """{ "objects": [ { "template": "kit/Sign", "name": "Placed" } ] }"""),
            new Zips.Entry("pictures/kit/sign.png", picture, Level: CompressionLevel.NoCompression));
        var package = Fetch("kit.zip", zip).Package!;
        Assert.Equal(new[] { "scenes/KitScene.jsonc" }, package.ScenePaths);

        Content.AddPackage(package);
        var copy = World.Instantiate(Content.GetTemplate("kit/Sign"));
        Assert.Equal((2, 2), (copy.GetComponent<UIImage>()!.picture!.Texture.Width, copy.GetComponent<UIImage>()!.picture!.Texture.Height));
        Assert.NotNull(copy.GetComponent<UIImage>()!.picture!.Texture.Pixels);

        // Package scenes open by name though they are not in the build list.
        Assert.True(World.Scenes.Load("kitscene"));
        // Loading is asked for above and takes effect in a frame, so the active scene is read
        // after a step. It bears the name as the package writes it, not the lower-case one asked
        // for.
        _host.Step();
        Assert.Equal("KitScene", World.Scenes.ActiveSceneName);
        Assert.NotNull(World.Find("Placed"));

        Assert.True(Content.RemovePackage("kit"));
        // The placed object outlives the package; the lines after it show that its template,
        // picture and scene can no longer be found by name.
        Assert.NotNull(World.Find("Placed"));
        Assert.False(Content.HasTemplate("kit/Sign"));
        Assert.Null(PictureLibrary.For(Content).FindPicture("pictures/kit/sign"));
        Assert.False(World.Scenes.Load("KitScene"));
    }

    /// <summary>
    /// Two sides of a name clash: with the game's own template the package is refused, with an
    /// earlier package of the same name it takes that one's place.
    /// </summary>
    [Fact]
    public void A_package_may_not_replace_the_games_own_content_but_replaces_an_earlier_copy_of_itself()
    {
        // Takes the name of the template that `Sample` carries, before the package is added.
        Content.AddTemplateText("sample/Box", """{ "name": "Mine" }""");
        var d = Fetch("s.zip", Zips.Sample());
        var e = Assert.Throws<SceneDataException>(() => Content.AddPackage(d.Package!));
        Assert.Equal("package sample: refused: it would replace the game's template \"sample/Box\".", e.Message);

        // A host with content of its own, so the "sample/Box" added above plays no part in the
        // second half.
        var other = new HeadlessHost();
        try
        {
            var first = ContentPackage.Read(new MemoryStream(Zips.Sample("again")), "first", new PackageLimits());
            var second = ContentPackage.Read(new MemoryStream(Zips.Sample("again")), "second", new PackageLimits());
            other.World.Content.AddPackage(first);
            other.World.Content.AddPackage(second);
            // `Single` shows that the two did not pile up, `Same` that the later one won.
            Assert.Same(second, Assert.Single(other.World.Content.Packages));
        }
        finally { other.Dispose(); }
    }
    /// <summary>
    /// A package whose scene places a template that shows a picture, which gives a chain of entries
    /// to unpack step by step. The picture is stored without compression, so its bytes stand in the
    /// archive as they are and a test can find and spoil them. `picture` gives those bytes, whose
    /// length is also what unpacking the entry adds to the count.
    /// </summary>
    private static byte[] KitWithPicture(out byte[] picture)
    {
        var image = new PixelImage(4, 4);
        image.Rgba[0] = 255; image.Rgba[3] = 255;
        picture = image.EncodePng();
        return Zips.Make(
            Zips.Manifest("kit"),
            Zips.Text("templates/kit/Sign.jsonc", """{ "name": "Sign", "components": [ { "type": "UIImage", "picture": "pictures/kit/sign" } ] }"""),
            Zips.Text("scenes/KitScene.jsonc", """{ "objects": [ { "template": "kit/Sign", "name": "Placed" } ] }"""),
            new Zips.Entry("pictures/kit/sign.png", picture, Level: CompressionLevel.NoCompression));
    }

    /// <summary>
    /// Uses `UnpackedBytes` as a gauge: it is read after each step, and must rise only when an
    /// entry is really needed.
    /// </summary>
    [Fact]
    public void A_package_opened_from_a_file_unpacks_an_entry_only_when_it_is_first_used()
    {
        var zip = KitWithPicture(out var png);
        var package = ContentPackage.Read(zip, "kit.zip", new PackageLimits());
        // Opening has to read the manifest, so its bytes are the starting count.
        long manifest = Zips.Manifest("kit").Data.Length;
        Assert.Equal(manifest, package.UnpackedBytes);
        Assert.False(package.CheckedWhole);

        // Adding builds its scene, and so the template the scene places; the picture waits for its first draw.
        Content.AddPackage(package);
        // Taken as the new base, since the exact size of the scene and template does not matter
        // here, just that they were unpacked.
        long afterAdd = package.UnpackedBytes;
        Assert.True(afterAdd > manifest);
        var texture = PictureLibrary.For(Content).FindPicture("pictures/kit/sign")!.Texture;
        Assert.Equal((4, 4), (texture.Width, texture.Height)); // from the header alone
        Assert.Equal(afterAdd, package.UnpackedBytes);

        // Asking for the pixels is what unpacks the picture; the red corner shows that it was
        // decoded too.
        Assert.Equal(new Color(1, 0, 0, 1), texture.Pixels!.GetPixel(0, 0));
        Assert.Equal(afterAdd + png.Length, package.UnpackedBytes);
        // Counted once however often it is asked for.
        package.CheckEntries();
        // `CheckEntries` goes through the picture again, yet the count stays the same: an entry
        // adds its size the first time and not after. With it the package counts as checked whole.
        Assert.Equal(afterAdd + png.Length, package.UnpackedBytes);
        Assert.True(package.CheckedWhole);
    }

    /// <summary>
    /// The same spoiled archive goes two ways. A download checks the entries in full and refuses
    /// it; one read directly is accepted, and the damage shows when the picture is first drawn, as
    /// a warning and no pixels instead of an exception.
    /// </summary>
    [Fact]
    public void A_damaged_entry_is_refused_on_arrival_and_a_damaged_picture_opened_lazily_is_drawn_plain_with_a_warning()
    {
        var zip = KitWithPicture(out var png);
        // Spoil the middle of the stored picture: the archive still opens, the entry fails its check when unpacked.
        int at = zip.AsSpan().IndexOf(png.AsSpan(0, 16)) + png.Length / 2;
        // Flipping all eight bits is sure to change the byte, and a zip entry's CRC-32 catches any
        // change of a single byte. The position is half the picture's length past where its first
        // 16 bytes are found, so the archive's own records stay intact.
        zip[at] ^= 0xFF;

        var d = Fetch("bad.zip", zip);
        Assert.NotNull(d.Error);
        Assert.Contains("entry \"pictures/kit/sign.png\" is damaged", d.Error);
        Assert.Empty(World.Downloads.Cache!.Entries);

        var package = ContentPackage.Read(zip, "bad.zip", new PackageLimits());
        // Adding succeeds because the scene and template are sound and the picture is not unpacked
        // yet.
        Content.AddPackage(package);
        var texture = PictureLibrary.For(Content).FindPicture("pictures/kit/sign")!.Texture;
        // The failed unpacking gives null here, so code that reads `Pixels` must be ready for it.
        Assert.Null(texture.Pixels);
        Assert.Contains(World.Log.Texts(LogLevel.Warning), l => l.StartsWith("Picture pictures/kit/sign.png (from a package) cannot be decoded: package bad.zip: refused: entry \"pictures/kit/sign.png\" is damaged"));
    }
}
