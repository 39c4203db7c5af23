/*
 * Tests how LevelDocument writes and reads its file text, using the small level that Sample
 * builds. One test writes the level, reads it back, then packs it and loads it in a headless host;
 * the others give Read damaged text or bytes and expect a LevelFileException. HostileFiles makes
 * most of its rows by replacing pieces of the sample's written text, so they depend on the
 * sample's values and on the writer's exact layout. EditorCheckTests starts from Sample too and
 * relies on its names, places and waves.
 */
using System.Numerics;
using System.Text;
using Strikeclock.Engine;
using Strikeclock.Shooter;

namespace Strikeclock.Game.Tests;

/// <summary>The editor's level document: written in the game's level format, read back whole, and hostile files refused by name.</summary>
public class EditorDocumentTests
{
    /// <summary>A small level: two waves, a prop of each kind of transform, a friendly, a held post and a route point.</summary>
    public static LevelDocument Sample()
    {
        // In a time trial the marks are seconds left: 100 of 150 means three stars within 50 s,
        // and 50 means two stars within 100 s. The numbers all differ, so two fields swapped in
        // writing or reading would show.
        var d = new LevelDocument { Id = "yard", Title = "The yard", Author = "Tess", Version = 3, Mode = LevelMode.TimeTrial, LevelTime = 150, Time3Star = 100, Time2Star = 50, WaveCount = 2, HeadShots = 1, CashPerStar = 250 };
        d.StartPosition = new Vector3(0, 0, -15);
        // The wave counts from 0 here, while the scene's objects count from 1: wave 0 becomes
        // "Wave1". Yaw is the rotation about Y, in degrees, and one scale serves all three axes.
        void Add(ItemKind kind, string template, string name, Vector3 at, int wave = 0, float yaw = 0, float scale = 1, bool hold = false) =>
            d.Items.Add(new LevelItem { Id = d.NewId(), Kind = kind, Template = template, Name = name, Position = at, Rotation = new Vector3(0, yaw, 0), Scale = new Vector3(scale), Wave = wave, Hold = hold });
        Add(ItemKind.Prop, "props/crate_stack", "Crates", new Vector3(4, 0, -5), yaw: 30);
        Add(ItemKind.Prop, "props/sandbags", "Bags", new Vector3(-4, 0, -8), scale: 1.5f);
        Add(ItemKind.Character, "shooter/characters/Enemy", "Guard1", new Vector3(-6, 0, 8), yaw: 180);
        // The one item that holds its post; it is written as the "EnemyBrain.tactic" override that
        // two hostile rows replace.
        Add(ItemKind.Character, "shooter/characters/Enemy", "Guard2", new Vector3(6, 0, 10), yaw: 180, hold: true);
        Add(ItemKind.Character, "shooter/characters/EnemyHeavy", "Boss", new Vector3(0, 0, 14), wave: 1, yaw: 180);
        Add(ItemKind.Character, "shooter/characters/Hostage", "Pilot", new Vector3(2, 0, 16), wave: 1);
        Add(ItemKind.RoutePoint, "", "Point1", new Vector3(0, 0, 0));
        return d;
    }

    [Fact]
    public void A_level_written_and_read_back_is_the_same_and_plays_as_a_package_mission()
    {
        var d = Sample();
        var back = LevelDocument.Read(Encoding.UTF8.GetBytes(d.ToFileText()), "yard.jsonc", "yard");
        Assert.Equal((d.Title, d.Author, d.Version, d.Mode, d.LevelTime, d.Time3Star, d.Time2Star, d.WaveCount, d.HeadShots, d.CashPerStar, d.StartPosition),
            (back.Title, back.Author, back.Version, back.Mode, back.LevelTime, back.Time3Star, back.Time2Star, back.WaveCount, back.HeadShots, back.CashPerStar, back.StartPosition));
        // Compares the items in order, so a reader that regrouped them would fail. Ids are not in
        // Describe and may differ after reading.
        Assert.Equal(d.Items.Select(Describe), back.Items.Select(Describe));
        // Catches a written field that the comparisons above leave out, if reading loses or
        // changes it.
        Assert.Equal(d.ToFileText(), back.ToFileText());

        // The exported package, read as every package is, opens a mission of two waves counted from the characters.
        var content = GameContent.Load();
        // Build's own output goes straight into Open, so the writer and the reader of packages are
        // tested against each other.
        var package = LevelPackage.Open(LevelPackage.Build(d, LevelPackage.ReadFrame(content)), "yard.zip");
        Assert.Equal(("yard", "The yard", "Tess", 3), (package.Name, package.Title, package.Author, package.Version));
        content.AddPackage(package);
        using var host = new HeadlessHost(content);
        Assert.True(host.LoadScene(d.SceneName));
        host.Step();
        var level = LevelsController.instence!.currentLevel!;
        // Sample sets no counts; they come from the characters. Guard1 and Guard2 give (2, 0),
        // Boss and Pilot give (1, 1).
        Assert.Equal(new[] { (2, 0), (1, 1) }, level.levelsWave.Select(w => (w.levelsEnemy, w.levelsFriendly)));
        Assert.Equal(150, level.levelTime);
        Assert.Equal(d.StartPosition, host.World.FindComponent<FpsPlayer>()!.Transform.Position);
        Assert.Equal(EnemyBrain.Tactic.Hold, level.Object.Find("Wave1/Guard2")!.GetComponent<EnemyBrain>()!.tactic);
    }

    private static string Describe(LevelItem i) => $"{i.Kind} {i.Template} {i.Name} {i.Position} {i.Rotation} {i.Scale} w{i.Wave} {i.Hold}";

    /// <summary>(what the file holds, the field the error must name). Each is a fault a hand or a hostile player could make.</summary>
    public static TheoryData<string, string> HostileFiles()
    {
        string Good() => Sample().ToFileText();
        // Replaces every occurrence, not just the first: the quoted Enemy template stands on both
        // Guard1 and Guard2, while EnemyHeavy is spared by the closing quote in the pattern.
        string Edit(string from, string to)
        {
            var text = Good();
            // Without this, a pattern that no longer matches would hand back the good file, and
            // the row would fail as if the reader had accepted a fault. It runs while the rows are
            // being built, so one stale pattern stops the whole table.
            Assert.Contains(from, text);
            return text.Replace(from, to);
        }
        // Indexes in field names count from 0. The two patterns for "set" span lines, so they need
        // the writer's "\n" and its indentation exactly. The last row is balanced but 5000
        // brackets deep, and is reported as "(file)" just like the cut-off text in the first; "[1,
        // 2, 3]" parses but is no object, hence "(root)".
        return new TheoryData<string, string>
        {
            { "{ \"title\": ", "(file)" },
            { "[1, 2, 3]", "(root)" },
            { "{ \"title\": \"x\" }", "object" },
            { Edit("\"title\": \"The yard\"", "\"title\": \"The yard\", \"script\": \"rm -rf /\""), "script" },
            { Edit("\"title\": \"The yard\"", "\"title\": \"" + new string('x', 500) + "\""), "title" },
            { Edit("\"version\": 3", "\"version\": -3"), "version" },
            { Edit("\"version\": 3", "\"version\": 1e40"), "version" },
            { Edit("\"theme\": \"Day\"", "\"theme\": \"Noon\""), "theme" },
            { Edit("\"theme\": \"Day\"", "\"theme\": \"7\""), "theme" },
            { Edit("\"size\": [40, 40]", "\"size\": [4, 4]"), "size" },
            { Edit("\"size\": [40, 40]", "\"size\": [\"40\", 40]"), "size[0]" },
            { Edit("\"type\": \"EnemyTuning\"", "\"type\": \"LevelsController\", \"isClearPlayerPrefs\": true"), "object.components[1].type" },
            { Edit("\"type\": \"LevelTimeTrial\"", "\"type\": \"ChestByTime\""), "object.components[0].type" },
            { Edit("\"levelsTime\": 150", "\"levelsTime\": 99999999"), "object.components[0].levelsTime" },
            { Edit("\"waveParent\": \"@Wave1\"", "\"waveParent\": \"@Canvas\""), "object.components[0].levelsWave[0].waveParent" },
            { Edit("\"levelsWave\": [", "\"levelsWave\": [], \"x\": ["), "object.components[0].levelsWave" },
            { Edit("\"playerStartPosition\": \"@StartPoint\"", "\"playerStartPosition\": \"@Wave1/Guard1\""), "object.components[0].playerStartPosition" },
            { Edit("\"template\": \"props/crate_stack\"", "\"template\": \"menus/QuitDialog\""), "template" },
            { Edit("\"template\": \"props/crate_stack\"", "\"template\": \"props/../menus/QuitDialog\""), "template" },
            { Edit("\"template\": \"shooter/characters/Enemy\"", "\"template\": \"shooter/player/Player\""), "template" },
            { Edit("\"name\": \"Crates\"", "\"name\": \"../../etc\""), "name" },
            { Edit("\"name\": \"Bags\"", "\"name\": \"Crates\""), "name" },
            { Edit("\"name\": \"Wave2\"", "\"name\": \"Wave99\""), "object.children[5].name" },
            { Edit("\"name\": \"Wave2\"", "\"name\": \"Canvas\""), "object.children[5].name" },
            { Edit("\"scale\": 1.5", "\"scale\": 1000"), "scale" },
            { Edit("\"scale\": 1.5", "\"scale\": [1, 2]"), "scale" },
            { Edit("\"set\": {\n              \"EnemyBrain.tactic\": \"Hold\"\n            }", "\"set\": { \"../x\": 1, \"a..b\": 2 }"), "set" },
            { Edit("\"set\": {\n              \"EnemyBrain.tactic\": \"Hold\"\n            }", "\"components\": [ { \"type\": \"LevelsController\" } ]"), "components" },
            { Edit("\"position\": [4, 0, -5]", "\"position\": [4e9, 0, -5]"), "position" },
            { new string('[', 5000) + new string(']', 5000), "(file)" },
        };
    }

    [Theory]
    [MemberData(nameof(HostileFiles))]
    public void A_hostile_or_broken_level_file_is_refused_naming_the_file_and_the_field(string text, string field)
    {
        var e = Assert.Throws<LevelFileException>(() => LevelDocument.Read(Encoding.UTF8.GetBytes(text), "bad.jsonc"));
        Assert.StartsWith("bad.jsonc: field \"", e.Message);
        // Contains, not Equal: a row may give only the end of a longer path, such as "scale" for
        // an item deep in the object.
        Assert.Contains(field, e.Field);
    }

    [Fact]
    public void A_file_that_is_not_utf8_or_too_large_is_refused_before_it_is_parsed()
    {
        // The bytes 0xFF and 0xFE never occur in valid UTF-8.
        Assert.Contains("UTF-8", Assert.Throws<LevelFileException>(() => LevelDocument.Read([0x7B, 0xFF, 0xFE, 0x7D], "bin.jsonc")).Message);
        // Each x is one byte and the text around them adds 15, so the file is just over the limit.
        // An overlong title is refused as well, so the test looks for the word "limit" in the
        // message.
        var huge = Encoding.UTF8.GetBytes("{ \"title\": \"" + new string('x', LevelDocument.MaxFileBytes) + "\" }");
        Assert.Contains("limit", Assert.Throws<LevelFileException>(() => LevelDocument.Read(huge, "huge.jsonc")).Message);
    }
}
