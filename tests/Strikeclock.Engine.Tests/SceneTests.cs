/*
 * Builds scenes and templates from JSON text held in memory, loads them through a windowless host
 * and checks the objects, fields and references that come out. Host prepares the content for each
 * test: it registers Marker, adds the scene texts and sets the build list. Marker then serves both
 * as the target whose fields the data fills and as a recorder of calls. Loading through the host
 * takes effect at once, while a load through the world's Scenes waits for a step, so tests of the
 * latter step before they look.
 */
using Strikeclock.Engine;

namespace Strikeclock.Engine.Tests;

public class SceneTests
{
    /// <summary>
    /// The data names this component as "Marker" and sets its fields by their names, so renaming a
    /// field here breaks the scene texts below. The fields span the kinds of value the reader has
    /// to convert.
    /// </summary>
    internal sealed class Marker : Component
    {
        /// <summary>
        /// Shared by all instances and not reset between tests, so a test that compares it clears
        /// it first.
        /// </summary>
        public static List<string> Calls = new();
        public string label = "";
        public SceneObject? other;
        public Marker? peer;
        public Transform? spot;
        public int[] numbers = Array.Empty<int>();
        public Record? record;
        public Color tint;
        public ShapeKind kind;
        public readonly Signal onPoke = new();
        public Signal<bool> onFlag = new();
        protected internal override void OnCreated() => Calls.Add("created " + label);
        protected internal override void OnStarted() => Calls.Add("started " + label);
        public void Poke() => Calls.Add("poke " + label);
        public void PokeWith(int n) => Calls.Add($"poke {label} {n}");
        public void Flag(bool b) => Calls.Add($"flag {label} {b}");
    }

    public sealed class Record { public int count; public SceneObject? where; public List<string> names = new(); }

    /// <summary>
    /// The order of the arguments becomes the build list, and so the index that Scenes.Load(int)
    /// takes. One log goes to both the content library and the host, so errors in reading data and
    /// in loading can be read from the same place.
    /// </summary>
    private static HeadlessHost Host(params (string name, string text)[] scenes)
    {
        var log = new Log(null, false);
        var content = new ContentLibrary(log);
        // Scene data can only use component types that are registered; otherwise loading fails
        // with the unknown type error tested below.
        content.Components.Register<Marker>();
        foreach (var (n, t) in scenes) content.AddSceneText(n, t);
        content.SetBuildList(scenes.Select(s => s.name).ToArray());
        return new HeadlessHost(content, log: log);
    }

    /// <summary>
    /// The comment line and the comma after the last object are deliberate: the reader has to
    /// accept both, though strict JSON allows neither.
    /// </summary>
    private const string Menu = """
        // the menu
        { "objects": [
            { "name": "Keeper", "survive": true, "components": [ { "type": "Marker", "label": "keeper" } ] },
            { "name": "Menu", "components": [ { "type": "Marker", "label": "menu" } ],
              "children": [ { "name": "Spot", "position": [1, 2, 3] } ] },
        ] }
        """;
    private const string Gameplay = """
        { "objects": [ { "name": "Game", "components": [ { "type": "Marker", "label": "game" } ] } ] }
        """;

    [Fact]
    public void A_load_by_name_takes_effect_after_the_frame_and_survivors_survive()
    {
        using var host = Host(("Start", "{ \"objects\": [] }"), ("Main", Menu), ("Gameplay", Gameplay));
        host.LoadScene("Main");
        host.Step();
        var keeper = host.World.Find("Keeper");
        Assert.NotNull(keeper);
        Assert.True(host.World.Scenes.Load("GamePlay"));          // names match without regard to case
        Assert.NotNull(host.World.Find("Menu"));                    // still here in the same frame
        host.Step();
        Assert.Equal("Gameplay", host.World.Scenes.ActiveSceneName);
        Assert.Null(host.World.Find("Menu"));
        Assert.Same(keeper, host.World.Find("Keeper"));
        Assert.NotNull(host.World.Find("Game"));
        // Index 1 is Main, as Start is 0 and Gameplay is 2 in the order given to Host.
        Assert.True(host.World.Scenes.Load(1));
        host.Step();
        Assert.Equal("Main", host.World.Scenes.ActiveSceneName);
    }

    [Fact]
    public void An_asynchronous_load_reports_progress_to_one_and_done()
    {
        using var host = Host(("Main", Menu), ("Gameplay", Gameplay));
        host.LoadScene("Main");
        var load = host.World.Scenes.LoadAsync("Gameplay")!;
        var seen = new List<float> { load.Progress };
        // The value is read once before any step and again after each one, so the list holds both
        // the untouched start and the finished end.
        while (!load.IsDone) { host.Step(); seen.Add(load.Progress); }
        Assert.Equal(0f, seen[0]);
        Assert.Equal(1f, seen[^1]);
        // Pairs each value with the one after it, so progress may stand still but not fall.
        Assert.True(seen.Zip(seen.Skip(1)).All(p => p.First <= p.Second));
        Assert.Equal("Gameplay", host.World.Scenes.ActiveSceneName);
    }

    [Fact]
    public void Unknown_scenes_log_an_error_and_give_no_handle()
    {
        using var host = Host(("Main", Menu));
        Assert.Null(host.World.Scenes.LoadAsync("Nowhere"));
        Assert.False(host.World.Scenes.Load(7));
        Assert.Contains("Scene \"Nowhere\" cannot be loaded: it is not in the build list.", host.LogTexts);
    }

    /// <summary>
    /// A refers to B, which comes later in the text, so references can only be resolved once all
    /// objects of the scene exist.
    /// </summary>
    [Fact]
    public void Fields_references_records_and_connections_are_read_from_data()
    {
        const string text = """
            { "objects": [
              { "name": "A", "components": [ { "type": "Marker", "label": "a",
                  "other": "@B/Child", "peer": "@B", "spot": "@B/Child", "numbers": [1, 2, 3],
                  "record": { "count": 4, "where": "@B", "names": ["x", "y"] },
                  "tint": "#FF800080", "kind": "Capsule",
                  "onPoke": [ { "target": "@B", "component": "Marker", "call": "Poke" },
                              { "target": "@B", "component": "Marker", "call": "PokeWith", "arg": 5 } ],
                  "onFlag": [ { "target": "@B", "component": "Marker", "call": "Flag" } ] } ] },
              { "name": "B", "components": [ { "type": "Marker", "label": "b" } ], "children": [ { "name": "Child" } ] }
            ] }
            """;
        using var host = Host(("S", text));
        host.LoadScene("S");
        var a = host.World.Find("A")!.GetComponent<Marker>()!;
        var b = host.World.Find("B")!;
        Assert.Same(b.Find("Child"), a.other);
        Assert.Same(b.GetComponent<Marker>(), a.peer);
        Assert.Same(b.Find("Child")!.Transform, a.spot);
        Assert.Equal(new[] { 1, 2, 3 }, a.numbers);
        Assert.Equal(4, a.record!.count);
        Assert.Same(b, a.record.where);
        Assert.Equal(new[] { "x", "y" }, a.record.names);
        // The digits are read as red, green, blue, alpha: FF is 1, 80 is 128/255, 00 is 0, and the
        // last 80 is an alpha of 128/255.
        Assert.Equal(new Color(1f, 128 / 255f, 0f, 128 / 255f), a.tint);
        Assert.Equal(ShapeKind.Capsule, a.kind);
        // Loading has already recorded the created calls, which would otherwise stand before the
        // pokes.
        Marker.Calls.Clear();
        a.onPoke.Invoke();
        a.onFlag.Invoke(true);
        // Connections run in the order listed. PokeWith gets the fixed 5 from its "arg", while
        // Flag has no "arg" and gets the value the signal was invoked with.
        Assert.Equal(new[] { "poke b", "poke b 5", "flag b True" }, Marker.Calls);
    }

    [Fact]
    public void Templates_are_instantiated_as_copies_with_overrides()
    {
        // A key under "set" is the path to a child, then the component and the field:
        // "Lid/Marker.label" reaches the label of the Marker on Lid.
        using var host = Host(("S", """
            { "objects": [ { "template": "crate", "name": "Crate1", "position": [5, 0, 0],
                             "set": { "Lid/Marker.label": "lid1" } } ] }
            """));
        // The template has to be known before LoadScene, which is when the scene's "template"
        // entry is looked up.
        host.World.Content.AddTemplateText("crate", """
            { "name": "Crate", "children": [ { "name": "Lid", "components": [ { "type": "Marker", "label": "lid", "other": "@." } ] } ] }
            """);
        host.LoadScene("S");
        var c1 = host.World.Find("Crate1")!;
        var lid = c1.Find("Lid")!.GetComponent<Marker>()!;
        Assert.Equal("lid1", lid.label);
        // "@." stands for the root of the instance and not for the object that holds the
        // component, so each copy points to its own crate.
        Assert.Same(c1, lid.other);
        var copy = host.World.Instantiate(host.World.Content.GetTemplate("crate"));
        var lid2 = copy.Find("Lid")!.GetComponent<Marker>()!;
        // The override belongs to Crate1 alone: a later copy still has the template's label.
        Assert.Equal("lid", lid2.label);
        Assert.Same(copy, lid2.other);
        Assert.NotSame(lid, lid2);
    }

    /// <summary>
    /// Each message gives the file, the object's path, the component with its field, and then the
    /// problem; a list entry adds its index, as in onPoke[0]. In the last case the doubled comma is
    /// the error, since a single trailing one is accepted.
    /// </summary>
    [Theory]
    [InlineData("""{ "objects": [ { "name": "A", "components": [ { "type": "Nonsense" } ] } ] }""", "scenes/S.jsonc: A: type: unknown component type \"Nonsense\"")]
    [InlineData("""{ "objects": [ { "name": "A", "components": [ { "type": "Marker", "colour": 1 } ] } ] }""", "scenes/S.jsonc: A: Marker.colour: unknown field of Marker")]
    [InlineData("""{ "objects": [ { "name": "A", "children": [ { "name": "B", "components": [ { "type": "Marker", "other": "@A/Gone" } ] } ] } ] }""", "scenes/S.jsonc: A/B: Marker.other: broken reference \"@A/Gone\": no such object")]
    [InlineData("""{ "objects": [ { "name": "A", "components": [ { "type": "Marker", "numbers": "one" } ] } ] }""", "scenes/S.jsonc: A: Marker.numbers: expected a list")]
    [InlineData("""{ "objects": [ { "name": "A", "components": [ { "type": "Marker", "onPoke": [ { "target": "@A", "component": "Marker", "call": "Nope" } ] } ] } ] }""", "scenes/S.jsonc: A: Marker.onPoke[0]: Marker has no operation \"Nope\"")]
    [InlineData("""{ "objects": [ { "name": "A" }, ] ,,}""", "scenes/S.jsonc: not valid scene data")]
    public void Bad_scene_data_gives_an_error_naming_file_object_and_field(string text, string expected)
    {
        using var host = Host(("S", text));
        Assert.False(host.LoadScene("S"));
        // Single also requires that one mistake gives exactly one error.
        Assert.StartsWith(expected, host.World.Log.Texts(LogLevel.Error).Single());
        // A failed load must leave no half-built objects behind.
        Assert.Empty(host.World.Scenes.ActiveScene.RootObjects);
        // The part before the first ": " is the file name, which Check has to report as well.
        Assert.Contains(expected.Split(": ")[0], host.World.Content.Check().Single());
    }
}
