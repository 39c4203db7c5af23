/*
 * Feeds the content loader malformed scenes, templates and files, and checks how each fault is
 * reported. The two theories add JSON text to a ContentLibrary in memory, load it through a
 * HeadlessHost and expect a failed load to return false, log one error line and leave the scene
 * empty. The last test uses a real folder and calls the library directly, where the same kind of
 * fault arrives as a SceneDataException. Each test makes its own Log and gives it to both library
 * and host, so counting error lines covers the whole load. Content and build list have to be in
 * place before the scene is loaded.
 */
using System.Text;
using Strikeclock.Engine;

namespace Strikeclock.Engine.Tests;

/// <summary>Malformed content files end as one clear error line (file, object path, field), never as an exception.</summary>
public class BadContentTests
{
    /// <summary>
    /// The case texts below spell these names out inside their JSON, and the file pattern in the
    /// test expects them too, so a change here has to be made in all three places.
    /// </summary>
    private const string TA = "t/A", TB = "t/B";

    /// <summary>A scene of a single object (besides a plain one), and the templates it may use.</summary>
    private static string Scene(string obj) => """{ "objects": [ { "name": "Plain" }, """ + obj + " ] }";

    /// <summary>
    /// The expected text is matched as a part of the line, so an entry may give only its beginning,
    /// as "a connection needs" does. 1e39 is a valid JSON number but lies above the largest float,
    /// about 3.4e38, so it tests the range check and not the parser. Scene("5") puts the number
    /// after a valid object inside the list, while "[ 1, 2 ]" skips the helper because there the
    /// outermost value itself is wrong.
    /// </summary>
    public static TheoryData<string, string?, string?, string> Cases => new()
    {
        // scene text, template A, template B, expected error (after the file name)
        { Scene("""{ "name": "A", "tag": 5 }"""), null, null, "A: tag: expected text" },
        { Scene("""{ "name": 5 }"""), null, null, "(unnamed): name: expected a name" },
        { Scene("""{ "template": 5, "name": "I" }"""), null, null, "(root): template: expected a template name" },
        { Scene("""{ "template": "t/A", "name": "I", "children": 5 }"""), """{ "name": "A" }""", null, "I: children: expected a list" },
        { Scene("""{ "template": "t/A", "name": "I", "set": { "active": 5 } }"""), """{ "name": "A" }""", null, "I: active: expected true or false" },
        { Scene("""{ "name": "A", "components": [ 5 ] }"""), null, null, "A: components: expected a list of component objects" },
        { Scene("""{ "name": "B", "components": [ { "type": "Button", "onClick": [ 5 ] } ] }"""), null, null, "B: Button.onClick[0]: expected a connection object" },
        { Scene("""{ "name": "B", "components": [ { "type": "Button", "onClick": [ { "target": 5, "component": "Button", "call": "Press" } ] } ] }"""), null, null, "B: Button.onClick[0]: a connection needs" },
        { Scene("""{ "template": "t/A", "name": "I" }"""), """{ "name": "A", "children": [ { "template": "t/A", "name": "Again" } ] }""", null, "template cycle: t/A → t/A" },
        { Scene("""{ "template": "t/A", "name": "I" }"""), """{ "name": "A", "children": [ { "template": "t/B", "name": "B" } ] }""", """{ "name": "B", "children": [ { "template": "t/A", "name": "A" } ] }""", "template cycle: t/A → t/B → t/A" },
        { Scene("""{ "name": "A", "position": [1e39, 0, 0] }"""), null, null, "A: position: 1e39 is too large a number" },
        { Scene("""{ "name": "A", "scale": -1e39 }"""), null, null, "A: scale: -1e39 is too large a number" },
        { Scene("""{ "name": "L", "components": [ { "type": "Light", "ambient": 1e39 } ] }"""), null, null, "L: Light.ambient: 1e39 is too large a number" },
        { Scene("""{ "name": "S", "components": [ { "type": "Shape", "size": [1, 1e39, 1] } ] }"""), null, null, "S: Shape.size: 1e39 is too large a number" },
        { Scene("""{ "name": "S", "components": [ { "type": "Shape", "color": [1e39, 0, 0] } ] }"""), null, null, "S: Shape.color: 1e39 is too large a number" },
        { Scene("""{ "name": "S", "components": [ { "type": "Shape", "kind": 999 } ] }"""), null, null, "S: Shape.kind: expected one of Box, Sphere" },
        { Scene("""{ "name": "S", "components": [ { "type": "Shape", "kind": "Cube" } ] }"""), null, null, "S: Shape.kind: expected one of Box, Sphere" },
        { Scene("5"), null, null, "(root): (object): expected an object" },
        { "[ 1, 2 ]", null, null, "field \"objects\": expected a list of objects" },
        { Scene("""{ "template": "t/A", "name": "I" }"""), "5", null, "(root): (object): expected an object" },
        { Scene("""{ "template": "t/A", "name": "I" }"""), """{ "object": [] }""", null, "(root): (object): expected an object" },
    };

    [Theory]
    [MemberData(nameof(Cases))]
    public void A_malformed_scene_is_one_error_line_and_no_scene(string scene, string? templateA, string? templateB, string error)
    {
        // Library and host write to this one log, so an error reported by both of them would show
        // up as two lines and fail the test.
        var log = new Log(null, false);
        var content = new ContentLibrary(log);
        content.AddSceneText("Bad", scene);
        // A null template is not registered at all; the cases that pass null do not refer to that
        // name.
        if (templateA != null) content.AddTemplateText(TA, templateA);
        if (templateB != null) content.AddTemplateText(TB, templateB);
        content.SetBuildList("Bad");
        using var host = new HeadlessHost(content, log: log);
        // A bad scene is an ordinary false result here; an exception escaping from the load would
        // fail the test.
        Assert.False(host.LoadScene("Bad"));
        var line = Assert.Single(log.Lines, l => l.Level == LogLevel.Error).Text;
        // The pattern accepts the scene or either template, so it proves that a file is named in
        // the right form, but not which of the three it is.
        Assert.Matches("^(scenes/Bad|templates/t/[AB])\\.jsonc: ", line);   // the file where the fault is
        Assert.Contains(error, line);
        Assert.Equal(line, host.World.Scenes.LastLoadError);
        // The helper puts the valid object "Plain" ahead of the faulty one, so an empty root list
        // shows that nothing built before the fault is left behind.
        Assert.Empty(host.World.Scenes.ActiveScene.RootObjects);
        // The content check names the same fault.
        Assert.Contains(content.Check(), e => e.Contains(error, StringComparison.Ordinal));
    }

    /// <summary>
    /// The limits are tested from both sides. From t/Link0 the chain runs through 17 templates, one
    /// more than the 16 allowed, and from t/Link1 through exactly 16. A row is 1 + 40 = 41 objects
    /// and fits; a fan is 1 + 30 × 41 = 1231 and passes the limit of 1000. The size error names the
    /// scene, because the count is for the whole build and not for one template.
    /// </summary>
    public static TheoryData<string, string?> Expansions => new()
    {
        // the template a scene places, and the error (null: it builds)
        { "t/Link0", "templates nested more than 16 deep: t/Link0 → t/Link1 → t/Link2 → t/Link3 → t/Link4 → t/Link5 → t/Link6 → t/Link7 → t/Link8 → t/Link9 → t/Link10 → t/Link11 → t/Link12 → t/Link13 → t/Link14 → t/Link15 → t/Link16" },
        { "t/Link1", null },
        { "t/Fan", "scenes/Wide.jsonc: it builds more than 1000 objects, the most one scene or template may build" },
        { "t/Row", null },
    };

    /// <summary>The game's own content is held to the same nesting and size as packages, whoever builds it.</summary>
    [Theory]
    [MemberData(nameof(Expansions))]
    public void Templates_nested_too_deep_or_building_too_many_objects_are_one_error_and_what_fits_builds(string placed, string? error)
    {
        var log = new Log(null, false);
        // The limit is set here so that a small fan can exceed it; the same number appears in the
        // expected error text.
        var content = new ContentLibrary(log) { MaxObjectsPerBuild = 1000 };
        // Links 0 to 15 each place the next one and link 16 ends the chain, so the starting link
        // alone decides the depth.
        for (int i = 0; i < 17; i++)
            content.AddTemplateText($"t/Link{i}", i < 16 ? $$"""{ "name": "L", "children": [ { "template": "t/Link{{i + 1}}", "name": "Next" } ] }""" : """{ "name": "End" }""");
        // With two dollar signs, single braces are literal JSON and only double braces insert a
        // value.
        content.AddTemplateText("t/Row", $$"""{ "name": "Row", "children": [ {{string.Join(", ", Enumerable.Range(0, 40).Select(i => $$"""{ "name": "C{{i}}" }"""))}} ] }""");
        content.AddTemplateText("t/Fan", $$"""{ "name": "Fan", "children": [ {{string.Join(", ", Enumerable.Range(0, 30).Select(i => $$"""{ "template": "t/Row", "name": "R{{i}}" }"""))}} ] }""");
        content.AddSceneText("Wide", $$"""{ "objects": [ { "template": "{{placed}}", "name": "Placed" } ] }""");
        content.SetBuildList("Wide");
        using var host = new HeadlessHost(content, log: log);
        Assert.Equal(error == null, host.LoadScene("Wide"));
        // A case that fits ends here; what follows is only for builds that must be refused.
        if (error == null) { Assert.NotNull(host.World.Find("Placed")); return; }
        Assert.Contains(error, Assert.Single(log.Lines, l => l.Level == LogLevel.Error).Text);
        // The object limit can be hit partway through a build, so this also checks that no partial
        // scene stays.
        Assert.Empty(host.World.Scenes.ActiveScene.RootObjects);
    }

    /// <summary>
    /// The order matters: the files must exist when the folder is added, and are spoiled or read
    /// only afterwards. The build list comes last, because a bad one makes adding the folder fail.
    /// </summary>
    [Fact]
    public void Files_that_cannot_be_read_or_decoded_are_named()
    {
        var root = Path.Combine(Path.GetTempPath(), "sc-content-" + Guid.NewGuid().ToString("N"));
        var scenes = Directory.CreateDirectory(Path.Combine(root, "scenes")).FullName;
        Directory.CreateDirectory(Path.Combine(root, "pictures"));
        try
        {
            // The text is valid, so only the later swap for a folder can make this scene fail.
            File.WriteAllText(Path.Combine(scenes, "Gone.jsonc"), "{ \"objects\": [] }");
            // In Latin-1 the é is the single byte 0xE9. UTF-8 reads that as the start of a
            // three-byte character, and the quote that follows cannot continue it, so decoding has
            // to fail.
            File.WriteAllBytes(Path.Combine(scenes, "Latin1.jsonc"), Encoding.Latin1.GetBytes("{ \"objects\": [ { \"name\": \"Café\" } ] }"));
            // A PNG header with nothing behind it: its size can be read, its pixels cannot.
            var png = new byte[] { 0x89, (byte)'P', (byte)'N', (byte)'G', 13, 10, 26, 10, 0, 0, 0, 13, (byte)'I', (byte)'H', (byte)'D', (byte)'R', 0, 0, 0, 16, 0, 0, 0, 16, 1, 2, 3 };
            File.WriteAllBytes(Path.Combine(root, "pictures", "broken.png"), png);
            var log = new Log(null, false);
            var content = new ContentLibrary(log);
            // Adding the folder succeeds despite the undecodable scene and the broken picture;
            // their faults appear when each is asked for.
            content.AddFolder(root);
            // The file turns into a folder after it was listed: reading it is refused by the system, for anyone.
            File.Delete(Path.Combine(scenes, "Gone.jsonc"));
            Directory.CreateDirectory(Path.Combine(scenes, "Gone.jsonc"));

            var e = Assert.Throws<SceneDataException>(() => content.GetScene("Gone"));
            Assert.Contains("Gone.jsonc: cannot be read", e.Message);
            e = Assert.Throws<SceneDataException>(() => content.GetScene("Latin1"));
            Assert.Contains("Latin1.jsonc: not valid scene data: the text is not UTF-8", e.Message);

            var texture = PictureLibrary.For(content).FindTexture("pictures/broken");
            Assert.NotNull(texture);
            // The pixels are asked for twice on purpose: the single warning expected below shows
            // that the failure is not reported again on the second read.
            Assert.Null(texture!.Pixels);
            Assert.Null(texture.Pixels);
            var warning = Assert.Single(log.Lines, l => l.Level == LogLevel.Warning).Text;
            Assert.Contains("Picture pictures/broken.png", warning);
            Assert.Contains("drawn as plain colour", warning);

            // "Gone" is a proper name and the 7 is not, so one wrong entry is enough to refuse the
            // list. A new library is used, and it throws while adding the folder, before any scene
            // is requested.
            File.WriteAllText(Path.Combine(root, "build.jsonc"), "{ \"scenes\": [ \"Gone\", 7 ] }");
            e = Assert.Throws<SceneDataException>(() => new ContentLibrary(log).AddFolder(root));
            Assert.Contains("build.jsonc: field \"scenes\": expected a list of scene names", e.Message);
        }
        finally { Directory.Delete(root, true); }
    }
}
