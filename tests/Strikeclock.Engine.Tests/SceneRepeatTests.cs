/*
 * Checks how a "repeat" in scene text turns each entry of a content list into a copy of an object
 * or an array element. Content builds a library from texts in memory, a headless host loads scene
 * "S", and the tests look at the objects made or at the error logged. The Item component receives
 * the substituted values, so text, numbers, references and button calls can be compared. Broken
 * input must fail the load with one error that leads to its source, and lists of the game are
 * closed to packages.
 */
using System.Numerics;

namespace Strikeclock.Engine.Tests;

/// <summary>Repeats over content lists: one copy per entry with the entry's values put in, and clear errors.</summary>
public class SceneRepeatTests
{
    /// <summary>
    /// The scene texts set these fields and call Press by name, so renaming one here means changing
    /// the texts as well.
    /// </summary>
    internal sealed class Item : Component
    {
        public string label = "";
        public int price;
        public Item? next;
        public SceneObject?[] row = Array.Empty<SceneObject?>();
        public int[] numbers = Array.Empty<int>();
        public readonly List<string> Pressed = new();
        /// <summary>
        /// Recording the label with the argument shows both which copy was reached and which number
        /// its button passed.
        /// </summary>
        public void Press(int n) => Pressed.Add(label + " " + n);
    }

    /// <summary>
    /// Only the Rifle has its own price, so the Pistol and the Cannon fall back to 100, and the
    /// colour comes from the defaults for all three. The comment line inside the text checks that
    /// comments are accepted.
    /// </summary>
    private const string Guns = """
        // What the shop sells.
        { "defaults": { "price": 100, "colour": "#FF0000" },
          "entries": [ { "name": "Pistol", "at": [1, 2, 3] }, { "name": "Rifle", "price": 250, "at": [4, 5, 6] }, { "name": "Cannon", "at": [7, 8, 9] } ] }
        """;

    /// <summary>
    /// A null list or template is simply not registered. The fixed names matter to the tests:
    /// errors refer to these texts as scenes/S.jsonc, lists/guns.jsonc and templates/t/Card.jsonc.
    /// </summary>
    private static ContentLibrary Content(Log log, string scene, string? list = Guns, string? template = null)
    {
        var content = new ContentLibrary(log);
        content.Components.Register<Item>();
        if (list != null) content.AddListText("guns", list);
        if (template != null) content.AddTemplateText("t/Card", template);
        content.AddSceneText("S", scene);
        content.SetBuildList("S");
        return content;
    }

    /// <summary>
    /// One scene covers the places a repeat may stand, among children and inside arrays, and the
    /// places a key may stand: names, positions, template overrides, references and call arguments.
    /// </summary>
    [Fact]
    public void Each_entry_makes_one_copy_with_its_values_its_defaults_and_its_place_put_in()
    {
        var log = new Log(null, false);
        var content = Content(log, """
            { "objects": [
              { "name": "Shop", "components": [ { "type": "Item", "label": "shop",
                  "row": [ null, { "repeat": "guns", "each": "@Shop/Gun{number}" } ],
                  "numbers": [ { "repeat": "guns", "each": "{price}" }, 7 ] } ],
                "children": [
                  { "name": "Title" },
                  { "repeat": "guns", "each":
                    { "template": "t/Card", "name": "Gun{number}", "position": "{at}",
                      "set": { "Item.label": "{index}: {name} at {price} $, {{not a key}} {", "Item.price": "{price}", "Item.next": "@Shop/Gun1",
                               "Face/Shape.color": "{colour}",
                               "Button.onClick": [ { "target": "@Shop/Gun{number}", "component": "Item", "call": "Press", "arg": "{number}" } ] } } },
                  { "name": "Footer" } ] } ] }
            """, template: """
            { "name": "Card", "components": [ { "type": "Item" }, { "type": "Button" } ],
              "children": [ { "name": "Face", "components": [ { "type": "Shape" } ] } ] }
            """);
        using var host = new HeadlessHost(content, log: log);
        // On failure the log is shown as the message, since LoadScene itself returns only false.
        Assert.True(host.LoadScene("S"), string.Join("\n", log.Lines.Select(l => l.Text)));

        var shop = host.World.Find("Shop")!;
        // The copies take the position of the repeat among its siblings, in list order, so the
        // Footer still comes last.
        Assert.Equal(new[] { "Title", "Gun1", "Gun2", "Gun3", "Footer" }, shop.Children.Select(c => c.Name));
        var items = Enumerable.Range(1, 3).Select(n => host.World.Find($"Shop/Gun{n}")!.GetComponent<Item>()!).ToArray();
        // {index} counts from 0 and {number} from 1, so Gun1 has the label starting with 0.
        // Doubled braces and a lone brace are not keys and stay exactly as written.
        Assert.Equal(new[] { "0: Pistol at 100 $, {{not a key}} {", "1: Rifle at 250 $, {{not a key}} {", "2: Cannon at 100 $, {{not a key}} {" },
            items.Select(i => i.label));
        Assert.Equal(new[] { 100, 250, 100 }, items.Select(i => i.price));
        // A key that is the whole value hands over the entry's value with its type, here a list of
        // three numbers that becomes a position.
        Assert.Equal(new Vector3(4, 5, 6), items[1].Transform.LocalPosition);
        // The reference holds no key, so every copy points to the first one, and Gun1 points to
        // itself.
        Assert.All(items, i => Assert.Same(items[0], i.next));
        Assert.Equal(new Color(1, 0, 0), host.World.Find("Shop/Gun3/Face")!.GetComponent<Shape>()!.color);

        var own = shop.GetComponent<Item>()!;
        // A repeat inside an array is spliced in: the null stays first and three references
        // follow. They name children declared further down the scene, so a reference has to work
        // ahead of its object.
        Assert.Equal(new SceneObject?[] { null, items[0].Object, items[1].Object, items[2].Object }, own.row);
        Assert.Equal(new[] { 100, 250, 100, 7 }, own.numbers);
        foreach (var i in items) i.GetComponent<Button>()!.Press();
        // Exactly one press was recorded, so no other copy's button was wired to this item.
        Assert.Equal(new[] { "0: Pistol at 100 $, {{not a key}} { 1" }, items[0].Pressed);
        Assert.Equal(new[] { "2: Cannon at 100 $, {{not a key}} { 3" }, items[2].Pressed);
        Assert.DoesNotContain(log.Lines, l => l.Level == LogLevel.Error);
    }

    /// <summary>
    /// In the first six rows the scene is at fault, in the last four the list. The expected text is
    /// a fragment of the error line, and its path, such as Row/G1, points to the first copy that
    /// fails.
    /// </summary>
    public static TheoryData<string, string?, string> Errors => new()
    {
        // scene, list, expected error
        { """{ "objects": [ { "repeat": "knives", "each": { "name": "K" } } ] }""", Guns, "scenes/S.jsonc: (root): repeat: there is no list \"knives\"" },
        { """{ "objects": [ { "name": "Row", "children": [ { "repeat": "guns", "each": { "name": "G{number}", "children": [ { "name": "{calibre}" } ] } } ] } ] }""", Guns,
          "scenes/S.jsonc: Row/G1: \"{calibre}\": entry 1 of list \"guns\" (lists/guns.jsonc) has no \"calibre\", nor has the list's defaults" },
        { """{ "objects": [ { "repeat": "guns", "each": { "name": "G {at}" } } ] }""", Guns,
          "\"{at}\" of entry 1 of list \"guns\" is not a text or a number and cannot stand inside a text" },
        { """{ "objects": [ { "repeat": "guns", "each": { "name": "G", "children": [ { "repeat": "guns", "each": { "name": "H" } } ] } } ] }""", Guns,
          "scenes/S.jsonc: G: a repeat inside the repeat over \"guns\"" },
        { """{ "objects": [ { "repeat": "guns", "template": "t/Card" } ] }""", Guns, "unknown field \"template\" of a repeat" },
        { """{ "objects": [ { "repeat": "guns" } ] }""", Guns, "a repeat needs \"repeat\": a list's name, and \"each\": what is repeated" },
        { """{ "objects": [ { "repeat": "guns", "each": { "name": "G" } } ] }""", """{ "entries": { } }""", "lists/guns.jsonc: field \"entries\": expected a list of entries" },
        { """{ "objects": [ { "repeat": "guns", "each": { "name": "G" } } ] }""", """{ "entries": [ { "number": 3 } ] }""",
          "lists/guns.jsonc: entry 1: \"number\" is the entry's place in the list and cannot be set" },
        { """{ "objects": [ { "repeat": "guns", "each": { "name": "G" } } ] }""", """{ "items": [] }""", "lists/guns.jsonc: unknown field \"items\"" },
        { """{ "objects": [ { "repeat": "guns", "each": { "name": "G" } } ] }""", """{ "entries": [ """, "lists/guns.jsonc: not valid scene data" },
    };

    [Theory]
    [MemberData(nameof(Errors))]
    public void A_broken_repeat_or_list_is_one_error_line_naming_the_file_the_object_and_the_key(string scene, string? list, string error)
    {
        var log = new Log(null, false);
        var content = Content(log, scene, list);
        using var host = new HeadlessHost(content, log: log);
        Assert.False(host.LoadScene("S"));
        // The list in most rows has three entries that would fail alike, yet only the first
        // failure may be reported.
        var line = Assert.Single(log.Lines, l => l.Level == LogLevel.Error).Text;
        Assert.Contains(error, line);
        // A failed load must not leave half a scene behind.
        Assert.Empty(host.World.Scenes.ActiveScene.RootObjects);
        // Check has to find the same fault, so that broken content can be found without loading
        // its scene.
        Assert.Contains(content.Check(), e => e.Contains(error, StringComparison.Ordinal));
    }

    /// <summary>
    /// The scene is sound and the fault lies in the template it uses, so the error must name the
    /// template's file and the missing key.
    /// </summary>
    [Fact]
    public void A_template_whose_repeat_is_broken_says_so_rather_than_that_it_does_not_exist()
    {
        var log = new Log(null, false);
        var content = Content(log, """{ "objects": [ { "template": "t/Card", "name": "Placed" } ] }""",
            template: """{ "name": "Card", "children": [ { "repeat": "guns", "each": { "name": "{calibre}" } } ] }""");
        using var host = new HeadlessHost(content, log: log);
        Assert.False(host.LoadScene("S"));
        var line = Assert.Single(log.Lines, l => l.Level == LogLevel.Error).Text;
        Assert.Contains("templates/t/Card.jsonc: Card: \"{calibre}\": entry 1 of list \"guns\"", line);
    }

    [Fact]
    public void A_content_package_cannot_repeat_over_the_games_lists()
    {
        var log = new Log(null, false);
        // The game does have a list called "guns" here, so the refusal below cannot come from a
        // missing list.
        var content = Content(log, """{ "objects": [] }""");
        var zip = Zips.Make(Zips.Manifest("kit"),
            Zips.Text("scenes/KitScene.jsonc", """{ "objects": [ { "repeat": "guns", "each": { "name": "G{number}" } } ] }"""));
        var package = ContentPackage.Read(zip, "kit.zip", new PackageLimits());
        // Reading the package succeeds; it is refused when it is added to the game's content.
        var e = Assert.Throws<SceneDataException>(() => content.AddPackage(package));
        Assert.Contains("a content package cannot repeat over the game's lists", e.Message);
        // The refused package must not stay registered.
        Assert.Null(content.FindPackage("kit"));
    }
}
