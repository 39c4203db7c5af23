/*
 * Holds one level in memory and turns it into the game's JSON level format and back. Writing
 * starts at ToFileText or ToTemplateText, which both call LevelObject to build the level from the
 * settings and the item list; the ground, walls, light and sky are made afresh from size and theme
 * each time. Reading runs from ReadFile through Read, which checks size, encoding and JSON syntax,
 * to the nested Reader, which walks the tree and fills a new LevelDocument. The two directions
 * must change together, because the reader refuses field names it does not know. Item names tie
 * placed things to the built scene, and item ids serve lookups inside the editor.
 */
using System.Globalization;
using System.Numerics;
using System.Text.Json;
using System.Text.Json.Nodes;

namespace Strikeclock.Game;

/// <summary>What a placed thing is in the editor: a prop or solid, a character of a wave, or a point of the walk route.</summary>
public enum ItemKind { Prop, Character, RoutePoint }

/// <summary>The light a level is played in: the sun, its colour and the fog.</summary>
public enum LevelTheme { Day, Dusk, Night }

/// <summary>
/// One placed thing: an instance of one of the game's templates with its transform (route points have no template).
/// <see cref="Overrides"/> are the template's field settings ("set") as they were read, kept for the scene reader to check.
/// </summary>
public sealed class LevelItem
{
    /// <summary>
    /// Given out by NewId from 1 upwards, which keeps it clear of the 0 and -1 that LevelChecks
    /// uses for the settings and the start.
    /// </summary>
    public int Id;
    public ItemKind Kind;
    /// <summary>
    /// Stays empty for a route point; the reader demands it for the other kinds.
    /// </summary>
    public string Template = "";
    /// <summary>
    /// The reader refuses a name used twice in a level, ignoring case. LevelChecks finds the item
    /// behind a built object by this name, so a duplicate would put a fault on the wrong item.
    /// </summary>
    public string Name = "";
    public Vector3 Position;
    /// <summary>Degrees: pitch, yaw, roll (the editor turns the yaw).</summary>
    public Vector3 Rotation;
    /// <summary>
    /// Left out of the written file while it is exactly one on all three axes.
    /// </summary>
    public Vector3 Scale = Vector3.One;
    /// <summary>Characters: the wave they come in, from 0.</summary>
    public int Wave;
    /// <summary>Enemies that never leave their post.</summary>
    public bool Hold;
    /// <summary>
    /// Null when there are none. An enemy's "EnemyBrain.tactic" is taken out on reading and lives
    /// in Hold instead, so look for it there.
    /// </summary>
    public JsonObject? Overrides;

    /// <summary>
    /// The copy keeps the same Id and Name, so it suits a copy of the whole document; a duplicate
    /// put beside the first needs a new id and name.
    /// </summary>
    public LevelItem Clone()
    {
        var c = (LevelItem)MemberwiseClone();
        // MemberwiseClone copies only the reference, and a JsonObject can be changed, so without
        // the deep copy an edit to one item's settings would show in the other.
        c.Overrides = (JsonObject?)Overrides?.DeepClone();
        return c;
    }
}

/// <summary>
/// A level as the editor holds it: the mission's settings, the player's start, the props and solids, the characters
/// by wave and the walk route, all placed from the game's templates. It is read from and written to the game's own
/// level format (a level template, as the campaign's levels and the extra missions are), wrapped with its title,
/// author, version, theme and ground size: <c>{ "title", "author", "version", "theme", "size": [w, d], "object": level }</c>.
/// A file that does not hold such a level (hand-edited, damaged or hostile) is refused with a
/// <see cref="LevelFileException"/> naming the file and the field; nothing of it is used.
/// </summary>
public sealed class LevelDocument
{
    /// <summary>
    /// 2 shifted left by 20 is 2,097,152 bytes, or 2 MiB.
    /// </summary>
    public const int MaxFileBytes = 2 << 20;
    /// <summary>
    /// Counts props, characters and route points together; the limit is applied while reading.
    /// </summary>
    public const int MaxItems = 2000;
    public const int MaxWaves = 8;
    /// <summary>
    /// MaxExtent is measured from the origin to one side, so a ground may be up to 2 x 200 = 400
    /// wide, while MinSize is a full width.
    /// </summary>
    public const float MaxExtent = 200f, MinSize = 10f;
    /// <summary>
    /// A prop's template is this prefix and one more path segment; characters are matched against
    /// the table below instead.
    /// </summary>
    public const string PropPrefix = "props/", CharacterPrefix = "shooter/characters/";

    /// <summary>The characters a wave may hold, and whether each is an enemy (the others are friendlies).</summary>
    public static readonly IReadOnlyDictionary<string, bool> CharacterTemplates = new Dictionary<string, bool>(StringComparer.Ordinal)
    {
        ["shooter/characters/Enemy"] = true,
        ["shooter/characters/EnemyHeavy"] = true,
        ["shooter/characters/Civilian"] = false,
        ["shooter/characters/Hostage"] = false,
    };

    /// <summary>Objects the writer makes from the settings; a file's own are skipped on reading, and items may not take their names.</summary>
    private static readonly HashSet<string> Generated = new(StringComparer.OrdinalIgnoreCase)
        { "Light", "Sky", "StartPoint", "Geometry", "BotRoute", "Floor", "Outside", "WallN", "WallS", "WallE", "WallW" };

    /// <summary>The file and package name: lower-case letters, digits and '-'.</summary>
    public string Id = "mylevel";
    /// <summary>
    /// The reader takes at most 40 characters and refuses a blank title.
    /// </summary>
    public string Title = "My level";
    public string Author = "";
    public int Version = 1;
    public LevelTheme Theme = LevelTheme.Day;
    /// <summary>Width (x) and depth (z) of the walled ground, centred on the origin.</summary>
    public Vector2 Size = new(40, 40);

    public string Briefing = "Clear the area.";
    public LevelMode Mode = LevelMode.FreeTime;
    /// <summary>Countdown budget in seconds (countdown levels).</summary>
    public int LevelTime = 120;
    /// <summary>
    /// The order of the two marks depends on the mode: free time wants the 3-star mark below the
    /// 2-star mark, as in 45 and 90, while a countdown wants it above. LevelChecks tests this, not
    /// the reader.
    /// </summary>
    public int Time3Star = 45, Time2Star = 90;
    public int HeadShots;
    public int CashPerStar = 200;
    public int RewardHeadShot = 100, RewardFriendly = 50;
    /// <summary>
    /// Items count their waves from 0, so valid waves run from 0 to WaveCount - 1. LevelObject
    /// writes only characters in that range, so code that lowers this must first deal with those in
    /// the waves it drops.
    /// </summary>
    public int WaveCount = 1;

    public Vector3 StartPosition = new(0, 0, -15);
    /// <summary>
    /// Degrees about the vertical axis, the only turn the start keeps: it is written as [0, yaw,
    /// 0].
    /// </summary>
    public float StartYaw;

    /// <summary>
    /// The setter is there for Clone, which must give the copy a list of its own.
    /// </summary>
    public List<LevelItem> Items { get; private set; } = new();
    /// <summary>
    /// Clone copies this counter with the rest, so new items in a copy get ids above those it
    /// already holds.
    /// </summary>
    private int _nextId = 1;

    public int NewId() => _nextId++;

    /// <summary>
    /// Null when no item has the id, as for the 0 and -1 of faults that belong to no item.
    /// </summary>
    public LevelItem? Find(int id) => Items.Find(i => i.Id == id);

    /// <summary>
    /// False for friendlies, and also for a character whose template is not in the table, since the
    /// lookup then fails.
    /// </summary>
    public static bool IsEnemy(LevelItem i) => i.Kind == ItemKind.Character && CharacterTemplates.TryGetValue(i.Template, out var e) && e;

    /// <summary>
    /// Needs no test of the kind, as IsEnemy covers it; that matters because props and route points
    /// also carry wave 0.
    /// </summary>
    public int Enemies(int wave) => Items.Count(i => i.Wave == wave && IsEnemy(i));
    public int Friendlies(int wave) => Items.Count(i => i.Kind == ItemKind.Character && i.Wave == wave && !IsEnemy(i));

    /// <summary>Scene name of the mission in its package.</summary>
    public string SceneName => SceneNameOf(Id);
    /// <summary>
    /// Static so that the name can be had from an id alone: "mylevel" gives "Custom-mylevel".
    /// </summary>
    public static string SceneNameOf(string id) => "Custom-" + id;
    /// <summary>Template name of the level object in its package.</summary>
    public string TemplateName => Id + "/Level";

    /// <summary>
    /// The result is independent of this document: settings and id counter come from
    /// MemberwiseClone, then the items are copied one by one.
    /// </summary>
    public LevelDocument Clone()
    {
        var c = (LevelDocument)MemberwiseClone();
        // Until this line the copy shares the list, so adding or moving an item in one would
        // change both.
        c.Items = Items.Select(i => i.Clone()).ToList();
        return c;
    }

    /// <summary>A name not used by another item: <paramref name="wanted"/>, or it with a number after it.</summary>
    public string UniqueName(string wanted, int exceptId = 0)
    {
        // Drops every character the reader would refuse in a name and keeps the first 40 of the
        // rest, which leaves room for a number within the reader's limit of 48.
        var stem = new string(wanted.Where(c => char.IsAsciiLetterOrDigit(c) || c is '_' or '-').Take(40).ToArray());
        if (stem.Length == 0) stem = "Item";
        // The written level's own object names and anything beginning with "Wave" count as taken.
        // The item with exceptId is passed over so that it may keep its name; the default 0 passes
        // over none, as ids start at 1.
        bool Taken(string n) => Generated.Contains(n) || n.StartsWith("Wave", StringComparison.OrdinalIgnoreCase)
            || Items.Exists(i => i.Id != exceptId && string.Equals(i.Name, n, StringComparison.OrdinalIgnoreCase));
        if (!Taken(stem)) return stem;
        // Numbers at the end are replaced, not added to: with Crate and Crate2 in the level,
        // "Crate2" is cut to "Crate" and becomes "Crate3", not "Crate22".
        var baseName = stem.TrimEnd("0123456789".ToCharArray());
        // A name of digits alone, such as "12", has nothing left after the trim.
        if (baseName.Length == 0) baseName = "Item";
        for (int n = 2; ; n++) if (!Taken(baseName + n.ToString(CultureInfo.InvariantCulture))) return baseName + n.ToString(CultureInfo.InvariantCulture);
    }

    /// <summary>
    /// Changes this document and returns the same one, so that a call can be chained; clone first
    /// if the old id is still needed.
    /// </summary>
    public LevelDocument WithId(string id)
    {
        Id = id;
        return this;
    }

    /// <summary>
    /// The length test is what refuses an empty id, since All is true for an empty string.
    /// </summary>
    public static bool ValidId(string id) => id.Length is >= 1 and <= 32 && id.All(c => char.IsAsciiLetterLower(c) || char.IsAsciiDigit(c) || c == '-');

    // ---- writing ----

    /// <summary>The file kept in the data folder's levels/: the level with what the editor needs to open it again.</summary>
    public string ToFileText()
    {
        // These names must match the cases in Reader.Document. The id is not among them: ReadFile
        // takes it from the file's name, so renaming the file renames the level.
        var root = new JsonObject
        {
            ["title"] = Title, ["author"] = Author, ["version"] = Version, ["theme"] = Theme.ToString(),
            ["size"] = Vec(Size.X, Size.Y), ["object"] = LevelObject(),
        };
        // Plain JSON has no comments; this first line reads back because Read tells the parser to
        // skip them.
        return "// A level made in the game's editor.\n" + Json(root) + "\n";
    }

    /// <summary>The level object alone, as a template in the game's level format (a package's templates/ID/Level.jsonc).</summary>
    public string ToTemplateText() => "// " + Title.Replace('\n', ' ') + ", made in the game's editor.\n" + Json(LevelObject()) + "\n";

    /// <summary>
    /// Kept in one static instance, because the serializer caches its work per options object.
    /// </summary>
    private static readonly JsonSerializerOptions WriteOptions = new() { WriteIndented = true };
    /// <summary>
    /// Matches brackets that hold nothing but numbers, across line breaks. A list with text or
    /// objects in it does not match, nor does an empty one.
    /// </summary>
    private static readonly System.Text.RegularExpressions.Regex NumberList = new(@"\[\s*(-?[0-9.eE+-]+(?:,\s*-?[0-9.eE+-]+)*)\s*\]", System.Text.RegularExpressions.RegexOptions.CultureInvariant);

    /// <summary>Indented, with each list of numbers (a position, a size) on one line, as a designer writes them.</summary>
    internal static string Json(JsonNode node) =>
        NumberList.Replace(node.ToJsonString(WriteOptions), m => "[" + string.Join(", ", m.Groups[1].Value.Split(',').Select(x => x.Trim())) + "]");

    /// <summary>
    /// Builds new nodes on each call, since a JSON node can have only one parent. The order of the
    /// children is fixed: light, sky, start, geometry, waves, route.
    /// </summary>
    private JsonObject LevelObject()
    {
        var waves = new JsonArray();
        for (int w = 0; w < WaveCount; w++)
            waves.Add((JsonNode)new JsonObject { ["waveParent"] = "@Wave" + (w + 1).ToString(CultureInfo.InvariantCulture), ["levelsEnemy"] = Enemies(w), ["levelsFriendly"] = Friendlies(w) });
        // The mode has no field of its own: it is this type name, and Reader.Level gets it back
        // from there.
        var level = new JsonObject { ["type"] = Mode == LevelMode.TimeTrial ? "LevelTimeTrial" : "LevelFreeTime", ["LevelStartMessage"] = Briefing };
        // A free-time level does not carry its budget, so after saving and reading it again
        // LevelTime is back at its default.
        if (Mode == LevelMode.TimeTrial) level["levelsTime"] = LevelTime;
        level["timeFor3Star"] = Time3Star;
        level["timeFor2Star"] = Time2Star;
        level["levelsWave"] = waves;
        level["headShotCount"] = HeadShots;
        level["rewardFor1HeadShot"] = RewardHeadShot;
        level["rewardFor1SavedFriendly"] = RewardFriendly;
        level["cashFor1Star"] = CashPerStar;
        // Refers to the StartPoint child below; the reader accepts no other value.
        level["playerStartPosition"] = "@StartPoint";

        // One sky colour serves both the sky and the fog. The reader ignores these values and
        // keeps only the theme's name, so a change here reaches old levels when they are next
        // written.
        var (sun, sky, ambient, fog) = Theme switch
        {
            LevelTheme.Dusk => ("#FFC08A", "#D9957A", 0.38, 110),
            LevelTheme.Night => ("#9FB4E0", "#101A2C", 0.3, 75),
            _ => ("#FFF6E6", "#A9CBE8", 0.45, 190),
        };
        var children = new JsonArray(
            new JsonObject { ["name"] = "Light", ["components"] = new JsonArray(new JsonObject { ["type"] = "Light", ["direction"] = Vec(-0.4f, -1f, 0.55f), ["color"] = sun, ["ambient"] = ambient, ["fogColor"] = sky, ["fogDistance"] = fog }) },
            new JsonObject { ["template"] = "props/sky", ["name"] = "Sky", ["set"] = new JsonObject { ["Shape.color"] = sky } },
            new JsonObject { ["name"] = "StartPoint", ["position"] = Vec(StartPosition), ["rotation"] = Vec(0, StartYaw, 0) });
        // The ground is centred on the origin, so its edges lie at plus and minus these. Walls are
        // 0.4 thick and centred 0.2 beyond the edge: for a depth of 40 the north wall is centred
        // at 20.2 and its inner face is at 20. The north and south walls are 0.8 longer than the
        // ground to close the corners.
        float hx = Size.X / 2f, hz = Size.Y / 2f;
        // The floor is 0.2 thick and centred at -0.1, so its top is at height 0. The wider ground
        // outside is centred at -0.12, its top 0.02 lower, so the two surfaces do not coincide; it
        // has no SolidBox.
        var geometry = new JsonArray(
            new JsonObject
            {
                ["name"] = "Floor", ["position"] = Vec(0, -0.1f, 0), ["components"] = new JsonArray(
                new JsonObject { ["type"] = "Shape", ["size"] = Vec(Size.X, 0.2f, Size.Y), ["texture"] = Theme == LevelTheme.Night ? "concrete" : "grass", ["textureScale"] = 0.3 },
                new JsonObject { ["type"] = "SolidBox" })
            },
            new JsonObject
            {
                ["name"] = "Outside", ["position"] = Vec(0, -0.12f, 0), ["components"] = new JsonArray(
                new JsonObject { ["type"] = "Shape", ["size"] = Vec(300, 0.2f, 300), ["texture"] = "grass", ["color"] = "#8A9A72", ["textureScale"] = 0.15 })
            },
            Wall("WallN", new Vector3(0, 1.5f, hz + 0.2f), new Vector3(Size.X + 0.8f, 3, 0.4f)),
            Wall("WallS", new Vector3(0, 1.5f, -hz - 0.2f), new Vector3(Size.X + 0.8f, 3, 0.4f)),
            Wall("WallE", new Vector3(hx + 0.2f, 1.5f, 0), new Vector3(0.4f, 3, Size.Y)),
            Wall("WallW", new Vector3(-hx - 0.2f, 1.5f, 0), new Vector3(0.4f, 3, Size.Y)));
        // Props follow the generated pieces in the same list, and the reader tells them apart by
        // name. The cast picks the Add that takes a node; without it the compiler would choose the
        // generic Add.
        foreach (var i in Items) if (i.Kind == ItemKind.Prop) geometry.Add((JsonNode)Instance(i));
        children.Add((JsonNode)new JsonObject { ["name"] = "Geometry", ["children"] = geometry });
        // A wave without characters still gets its object, because the definition above refers to
        // it by name.
        for (int w = 0; w < WaveCount; w++)
        {
            var chars = new JsonArray();
            foreach (var i in Items) if (i.Kind == ItemKind.Character && i.Wave == w) chars.Add((JsonNode)Instance(i));
            children.Add((JsonNode)new JsonObject { ["name"] = "Wave" + (w + 1).ToString(CultureInfo.InvariantCulture), ["children"] = chars });
        }
        // The points keep the order of Items, so reordering that list reorders the route. Only
        // name and position are written; the reader refuses other fields on a point. With no
        // points there is no BotRoute object at all.
        var route = new JsonArray();
        foreach (var i in Items) if (i.Kind == ItemKind.RoutePoint) route.Add((JsonNode)new JsonObject { ["name"] = i.Name, ["position"] = Vec(i.Position) });
        if (route.Count > 0) children.Add((JsonNode)new JsonObject { ["name"] = "BotRoute", ["children"] = route });

        // The tuning numbers are the same for every level. The reader accepts this component but
        // keeps nothing of it, so values edited by hand are replaced at the next save.
        return new JsonObject
        {
            ["name"] = "Level",
            ["components"] = new JsonArray(level, new JsonObject { ["type"] = "EnemyTuning", ["aimErrorScale"] = 1.2, ["reactionScale"] = 1.1, ["damageScale"] = 0.8, ["aggression"] = 0.35 }),
            ["children"] = children,
        };

        // A wall is sized through its shape's settings, not by a scale. At 3 high and centred at
        // 1.5 it stands on height 0.
        static JsonObject Wall(string name, Vector3 at, Vector3 size) => new()
        {
            ["template"] = "props/slab", ["name"] = name, ["position"] = Vec(at),
            ["set"] = new JsonObject { ["Shape.size"] = Vec(size), ["Shape.color"] = "#C8BEA6" },
        };
    }

    /// <summary>
    /// Writes a prop or a character; defaults are left out, and the reader puts them back for
    /// absent fields.
    /// </summary>
    private static JsonObject Instance(LevelItem i)
    {
        var o = new JsonObject { ["template"] = i.Template, ["name"] = i.Name, ["position"] = Vec(i.Position) };
        if (i.Rotation != Vector3.Zero) o["rotation"] = Vec(i.Rotation);
        // Equal factors become a single number, so 2, 2, 2 is written as 2, and others a list of
        // three; the reader takes both forms for a prop.
        if (i.Scale != Vector3.One) o["scale"] = i.Scale.X == i.Scale.Y && i.Scale.Y == i.Scale.Z ? Num(i.Scale.X) : Vec(i.Scale);
        // Copied because the set is changed on the next line and becomes part of the output tree,
        // while the item's own must stay as it is.
        var set = (JsonObject?)i.Overrides?.DeepClone() ?? new JsonObject();
        // Hold decides, whatever the overrides say: when it is off, a tactic left in them is
        // removed so that it cannot contradict the editor.
        if (i.Kind == ItemKind.Character && IsEnemy(i)) { if (i.Hold) set["EnemyBrain.tactic"] = "Hold"; else set.Remove("EnemyBrain.tactic"); }
        if (set.Count > 0) o["set"] = set;
        return o;
    }

    /// <summary>
    /// Rounds as a double to three decimals, so that 0.1f is written as 0.1 and not as
    /// 0.10000000149.
    /// </summary>
    private static JsonNode Num(float v) => JsonValue.Create(Math.Round((double)v, 3))!;
    private static JsonArray Vec(Vector3 v) => Vec(v.X, v.Y, v.Z);
    private static JsonArray Vec(float x, float y, float z) => new(Num(x), Num(y), Num(z));
    /// <summary>
    /// Used for the ground size, where the second number is the depth.
    /// </summary>
    private static JsonArray Vec(float x, float y) => new(Num(x), Num(y));

    // ---- reading ----

    /// <summary>Reads a level file of the editor's; any fault is a <see cref="LevelFileException"/> naming <paramref name="file"/> and the field.</summary>
    public static LevelDocument ReadFile(string path)
    {
        // Errors show the bare file name, without its folder.
        var name = Path.GetFileName(path);
        byte[] bytes;
        try
        {
            // The length is looked at before loading, so an oversized file is never read into
            // memory. A missing file goes on to ReadAllBytes, whose exception becomes a
            // LevelFileException below.
            var info = new FileInfo(path);
            // This exception is not an IOException, so the catch below lets it through unchanged.
            if (info.Exists && info.Length > MaxFileBytes) throw new LevelFileException(name, "(file)", $"it is {info.Length} bytes, more than the limit of {MaxFileBytes}");
            bytes = File.ReadAllBytes(path);
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            throw new LevelFileException(name, "(file)", "it cannot be read: " + e.Message);
        }
        // A file name that is no valid id, such as "My Level", passes null, and the document keeps
        // its default id.
        var id = Path.GetFileNameWithoutExtension(path);
        return Read(bytes, name, ValidId(id) ? id : null);
    }

    /// <summary>
    /// Goes through size, encoding, syntax and then content, each step relying on the one before.
    /// The result is a new document, so a failed read leaves the caller's current level untouched.
    /// </summary>
    public static LevelDocument Read(byte[] bytes, string file, string? id = null)
    {
        // Tested here as well because bytes can be passed in without going through ReadFile.
        if (bytes.Length > MaxFileBytes) throw new LevelFileException(file, "(file)", $"it is {bytes.Length} bytes, more than the limit of {MaxFileBytes}");
        string text;
        try
        {
            var span = bytes.AsSpan();
            // Some text editors put a three-byte mark at the start; GetString would keep it as a
            // character and the JSON parser would stop at it.
            if (span.StartsWith("\uFEFF"u8)) span = span[3..];
            // The second argument makes invalid bytes throw; by default they would turn silently
            // into replacement characters.
            text = new System.Text.UTF8Encoding(false, true).GetString(span);
        }
        catch (System.Text.DecoderFallbackException) { throw new LevelFileException(file, "(file)", "the text is not UTF-8"); }
        JsonDocument doc;
        // The depth limit refuses deeply nested input before the walk begins. An item's position
        // is only seven levels down, so 32 leaves ample room.
        try { doc = JsonDocument.Parse(text, new JsonDocumentOptions { CommentHandling = JsonCommentHandling.Skip, AllowTrailingCommas = true, MaxDepth = 32 }); }
        catch (JsonException e) { throw new LevelFileException(file, "(file)", $"not valid JSON (line {e.LineNumber + 1}): {e.Message}"); }
        // The elements are views into the document and die with it, so the Reader must copy out
        // whatever it keeps.
        using (doc) return new Reader(file).Document(doc.RootElement, id);
    }

    /// <summary>Walks a level file, keeping the path of the field it is at for the error.</summary>
    private sealed class Reader(string file)
    {
        /// <summary>
        /// Returns the exception for the caller to throw, so the compiler sees that the path ends
        /// there.
        /// </summary>
        private LevelFileException Fault(string field, string problem) => new(file, field, problem);

        /// <summary>
        /// Begins with a document of defaults, so an absent field keeps its default; only "object"
        /// is required.
        /// </summary>
        public LevelDocument Document(JsonElement root, string? id)
        {
            var d = new LevelDocument();
            if (id != null) d.Id = id;
            Expect(root, JsonValueKind.Object, "(root)");
            JsonElement? obj = null;
            foreach (var p in root.EnumerateObject())
            {
                switch (p.Name)
                {
                    case "title": d.Title = Text(p.Value, "title", 40, allowEmpty: false); break;
                    case "author": d.Author = Text(p.Value, "author", 40, allowEmpty: true); break;
                    case "version": d.Version = Int(p.Value, "version", 1, 1_000_000); break;
                    case "theme": d.Theme = Enum<LevelTheme>(p.Value, "theme"); break;
                    case "size":
                        var s = Vector(p.Value, "size", 2);
                        // Each side must be from 10 to 400, limits included.
                        if (s.X < MinSize || s.Y < MinSize || s.X > 2 * MaxExtent || s.Y > 2 * MaxExtent)
                            throw Fault("size", $"the ground must be {MinSize:0} to {2 * MaxExtent:0} metres each way");
                        d.Size = new Vector2(s.X, s.Y);
                        break;
                    // Set aside until the loop ends, so that a missing level is reported by name
                    // and the wrapper's fields may come in any order.
                    case "object": obj = p.Value; break;
                    // A misspelt field is reported; if ignored, it would be lost without notice at
                    // the next save.
                    default: throw Fault(p.Name, "unknown field");
                }
            }
            if (obj is not { } level) throw Fault("object", "missing: the file holds no level");
            Level(d, level, "object");
            return d;
        }

        /// <summary>
        /// Components and children may come in either order, so checks that need both wait until
        /// after the loop.
        /// </summary>
        private void Level(LevelDocument d, JsonElement e, string at)
        {
            Expect(e, JsonValueKind.Object, at);
            bool sawLevel = false;
            foreach (var p in e.EnumerateObject())
            {
                var here = at + "." + p.Name;
                switch (p.Name)
                {
                    // Checked but not kept, as the writer names the object "Level".
                    case "name": Text(p.Value, here, 48, false); break;
                    case "components":
                        Expect(p.Value, JsonValueKind.Array, here);
                        int n = 0;
                        foreach (var c in p.Value.EnumerateArray())
                        {
                            var ch = $"{here}[{n++}]";
                            Expect(c, JsonValueKind.Object, ch);
                            // A type that is not text gives null too, and is reported as missing.
                            var type = c.TryGetProperty("type", out var t) && t.ValueKind == JsonValueKind.String ? t.GetString() : null;
                            if (type is "LevelTimeTrial" or "LevelFreeTime")
                            {
                                // A second definition would overwrite the first one's settings.
                                if (sawLevel) throw Fault(ch, "a second level definition");
                                sawLevel = true;
                                d.Mode = type == "LevelTimeTrial" ? LevelMode.TimeTrial : LevelMode.FreeTime;
                                Definition(d, c, ch);
                            }
                            else if (type != "EnemyTuning") throw Fault(ch + ".type", type == null ? "missing" : $"\"{type}\" is not a component a level may carry");
                        }
                        break;
                    case "children":
                        Expect(p.Value, JsonValueKind.Array, here);
                        int k = 0;
                        foreach (var c in p.Value.EnumerateArray()) Child(d, c, $"{here}[{k++}]");
                        break;
                    default: throw Fault(here, "unknown field");
                }
            }
            if (!sawLevel) throw Fault(at + ".components", "no LevelTimeTrial or LevelFreeTime definition");
            // Only here is WaveCount final. With two waves defined, a character under Wave3 has
            // wave 2, and 2 >= 2 refuses the file; otherwise it would vanish at the next save.
            if (d.Items.Count(i => i.Kind == ItemKind.Character && i.Wave >= d.WaveCount) is > 0)
                throw Fault(at + ".children", $"characters in a wave past the {d.WaveCount} the definition lists");
        }

        private void Definition(LevelDocument d, JsonElement c, string at)
        {
            // Without this test a definition with no waves would pass with the default count of 1.
            if (!c.TryGetProperty("levelsWave", out _)) throw Fault(at + ".levelsWave", "missing: the level has no wave");
            foreach (var p in c.EnumerateObject())
            {
                var here = at + "." + p.Name;
                switch (p.Name)
                {
                    // Already read by Level to choose the mode; listed so that it is not taken for
                    // an unknown field.
                    case "type": break;
                    case "LevelStartMessage": d.Briefing = Text(p.Value, here, 400, true); break;
                    case "levelsTime": d.LevelTime = Int(p.Value, here, 1, 3600); break;
                    // Only the range is tested here. How the marks must stand to each other is
                    // left to LevelChecks, so that an unfinished level can still be opened.
                    case "timeFor3Star": d.Time3Star = Int(p.Value, here, 0, 3600); break;
                    case "timeFor2Star": d.Time2Star = Int(p.Value, here, 0, 3600); break;
                    case "headShotCount": d.HeadShots = Int(p.Value, here, 0, 1000); break;
                    case "rewardFor1HeadShot": d.RewardHeadShot = Int(p.Value, here, 0, 100_000); break;
                    case "rewardFor1SavedFriendly": d.RewardFriendly = Int(p.Value, here, 0, 100_000); break;
                    case "cashFor1Star": d.CashPerStar = Int(p.Value, here, 0, 100_000); break;
                    case "playerStartPosition":
                        if (p.Value.ValueKind != JsonValueKind.String || p.Value.GetString() != "@StartPoint") throw Fault(here, "must be \"@StartPoint\"");
                        break;
                    case "levelsWave":
                        Expect(p.Value, JsonValueKind.Array, here);
                        int n = 0;
                        foreach (var w in p.Value.EnumerateArray())
                        {
                            var wh = $"{here}[{n}]";
                            Expect(w, JsonValueKind.Object, wh);
                            if (++n > MaxWaves) throw Fault(here, $"more than {MaxWaves} waves");
                            // The two counts may be present, but their values are not used: they
                            // are counted again from the items.
                            foreach (var f in w.EnumerateObject())
                                if (f.Name is not ("waveParent" or "levelsEnemy" or "levelsFriendly")) throw Fault(wh + "." + f.Name, "unknown field");
                            var parent = w.TryGetProperty("waveParent", out var wp) && wp.ValueKind == JsonValueKind.String ? wp.GetString() : null;
                            if (parent != "@Wave" + n.ToString(CultureInfo.InvariantCulture)) throw Fault(wh + ".waveParent", $"must be \"@Wave{n}\"");
                        }
                        if (n == 0) throw Fault(here, "the level has no wave");
                        d.WaveCount = n;
                        break;
                    default: throw Fault(here, "unknown field");
                }
            }
        }

        /// <summary>
        /// Sorts one child of the level by its name. The order of the tests matters: StartPoint,
        /// Geometry and BotRoute are also in Generated, so they must be handled before the test
        /// that skips those names.
        /// </summary>
        private void Child(LevelDocument d, JsonElement c, string at)
        {
            Expect(c, JsonValueKind.Object, at);
            var name = c.TryGetProperty("name", out var n) && n.ValueKind == JsonValueKind.String ? n.GetString()! : "";
            if (name == "StartPoint")
            {
                foreach (var p in c.EnumerateObject())
                    if (p.Name is not ("name" or "position" or "rotation")) throw Fault(at + "." + p.Name, "unknown field");
                // Without a position the start stays at the document's default.
                if (c.TryGetProperty("position", out var sp)) d.StartPosition = Position(sp, at + ".position");
                // Pitch and roll must be in range but are then dropped.
                if (c.TryGetProperty("rotation", out var sr)) d.StartYaw = Angles(sr, at + ".rotation").Y;
                return;
            }
            // NumberStyles.None allows digits only, so "Wave" alone, "Wave-1" and a number too
            // large for an int all fall through to the error at the end.
            if (name == "Geometry" || name == "BotRoute" || (name.StartsWith("Wave", StringComparison.Ordinal) && int.TryParse(name.AsSpan(4), NumberStyles.None, CultureInfo.InvariantCulture, out _)))
            {
                // Wave1 becomes 0, in step with LevelItem.Wave; -1 marks Geometry and BotRoute,
                // which belong to no wave.
                int wave = name.StartsWith("Wave", StringComparison.Ordinal) ? int.Parse(name.AsSpan(4), CultureInfo.InvariantCulture) - 1 : -1;
                if (wave >= MaxWaves || wave < -1) throw Fault(at + ".name", $"waves are Wave1 to Wave{MaxWaves}");
                foreach (var p in c.EnumerateObject())
                    if (p.Name is not ("name" or "children")) throw Fault(at + "." + p.Name, "unknown field");
                // A group without children is accepted and adds nothing.
                if (!c.TryGetProperty("children", out var kids)) return;
                Expect(kids, JsonValueKind.Array, at + ".children");
                int k = 0;
                foreach (var item in kids.EnumerateArray())
                {
                    var ih = $"{at}.children[{k++}]";
                    Expect(item, JsonValueKind.Object, ih);
                    var iname = item.TryGetProperty("name", out var nn) && nn.ValueKind == JsonValueKind.String ? nn.GetString()! : "";
                    if (name == "Geometry" && Generated.Contains(iname)) continue;   // made again from the settings
                    // The kind comes from the group an item stands in, not from its own fields,
                    // and decides which fields Item allows.
                    var kind = name == "Geometry" ? ItemKind.Prop : name == "BotRoute" ? ItemKind.RoutePoint : ItemKind.Character;
                    Item(d, item, ih, kind, Math.Max(0, wave));
                }
                return;
            }
            if (Generated.Contains(name)) return;   // light, sky: made again from the theme
            throw Fault(at + ".name", name.Length == 0 ? "missing" : $"\"{name}\" is not a part of a level (StartPoint, Geometry, Wave1..., BotRoute)");
        }

        /// <summary>
        /// Fills one item and adds it only after every check has passed. Fields that do not suit
        /// the kind fail their "when" guard and end as unknown fields, such as a scale on a
        /// character.
        /// </summary>
        private void Item(LevelDocument d, JsonElement e, string at, ItemKind kind, int wave)
        {
            if (d.Items.Count >= MaxItems) throw Fault(at, $"more than {MaxItems} placed things");
            var item = new LevelItem { Id = d.NewId(), Kind = kind, Wave = wave };
            foreach (var p in e.EnumerateObject())
            {
                var here = at + "." + p.Name;
                switch (p.Name)
                {
                    case "name":
                        item.Name = Text(p.Value, here, 48, false);
                        if (!item.Name.All(ch => char.IsAsciiLetterOrDigit(ch) || ch is '_' or '-')) throw Fault(here, "letters, digits, '_' and '-' only");
                        break;
                    case "template" when kind != ItemKind.RoutePoint:
                        item.Template = Text(p.Value, here, 80, false);
                        // A prop needs exactly one segment after the prefix: "props/crate" passes,
                        // "props/" and "props/a/b" do not. Whether that prop exists shows only
                        // when the level is built.
                        bool known = kind == ItemKind.Prop
                            ? item.Template.StartsWith(PropPrefix, StringComparison.Ordinal) && item.Template.Length > PropPrefix.Length && item.Template.IndexOf('/', PropPrefix.Length) < 0
                            : CharacterTemplates.ContainsKey(item.Template);
                        if (!known) throw Fault(here, kind == ItemKind.Prop ? $"\"{item.Template}\" is not one of the game's props (props/...)" : $"\"{item.Template}\" is not a character ({string.Join(", ", CharacterTemplates.Keys)})");
                        break;
                    case "position": item.Position = Position(p.Value, here); break;
                    case "rotation" when kind != ItemKind.RoutePoint: item.Rotation = Angles(p.Value, here); break;
                    case "scale" when kind == ItemKind.Prop:
                        item.Scale = p.Value.ValueKind == JsonValueKind.Number ? new Vector3(Float(p.Value, here)) : Vector(p.Value, here, 3);
                        // Both limits are allowed; zero and negative factors are refused.
                        if (item.Scale.X is < 0.1f or > 10f || item.Scale.Y is < 0.1f or > 10f || item.Scale.Z is < 0.1f or > 10f) throw Fault(here, "a scale from 0.1 to 10");
                        break;
                    case "set" when kind != ItemKind.RoutePoint:
                        Expect(p.Value, JsonValueKind.Object, here);
                        // Parsed again from the raw text to get an object that can be changed and
                        // that outlives the JsonDocument.
                        var set = (JsonObject)JsonNode.Parse(p.Value.GetRawText())!;
                        // Moves the tactic into Hold, so the editor has one place to change it and
                        // Instance one to write it from. Any value other than "Hold" counts as not
                        // holding and is not kept.
                        if (set.TryGetPropertyValue("EnemyBrain.tactic", out var tactic))
                        {
                            item.Hold = tactic is JsonValue v && v.TryGetValue<string>(out var s) && s == "Hold";
                            set.Remove("EnemyBrain.tactic");
                        }
                        // Only fields of the template's own parts: the reader checks each when the level is built.
                        foreach (var (key, _) in set)
                            if (key.Length == 0 || key.Length > 120 || key.Contains("..", StringComparison.Ordinal)) throw Fault(here + "." + key, "not a field of the template");
                        // When the tactic was the only setting, Overrides stays null and no empty
                        // "set" is written later.
                        if (set.Count > 0) item.Overrides = set;
                        break;
                    default: throw Fault(here, "unknown field");
                }
            }
            // Text refuses blank values, so an empty name here means the field was absent.
            if (item.Name.Length == 0) throw Fault(at + ".name", "missing");
            if (kind != ItemKind.RoutePoint && item.Template.Length == 0) throw Fault(at + ".template", "missing");
            // Compares with all items read so far, whatever their kind or wave. The list is
            // scanned for each item, at most about two million comparisons for 2000 items.
            if (d.Items.Exists(i => string.Equals(i.Name, item.Name, StringComparison.OrdinalIgnoreCase)))
                throw Fault(at + ".name", $"\"{item.Name}\" is used twice");
            d.Items.Add(item);
        }

        private void Expect(JsonElement e, JsonValueKind kind, string at)
        {
            if (e.ValueKind != kind) throw Fault(at, $"expected {(kind == JsonValueKind.Object ? "an object" : kind == JsonValueKind.Array ? "a list" : kind.ToString().ToLowerInvariant())}");
        }

        /// <summary>
        /// Returns the text untrimmed, though spaces alone count as empty. A line feed is the only
        /// control character allowed, so tabs and carriage returns are refused.
        /// </summary>
        private string Text(JsonElement e, string at, int max, bool allowEmpty)
        {
            if (e.ValueKind != JsonValueKind.String) throw Fault(at, "expected text");
            var s = e.GetString()!;
            if (!allowEmpty && s.Trim().Length == 0) throw Fault(at, "empty");
            if (s.Length > max) throw Fault(at, $"longer than {max} characters");
            if (s.Any(ch => char.IsControl(ch) && ch != '\n')) throw Fault(at, "control characters");
            return s;
        }

        /// <summary>
        /// A fraction such as 2.5, or a number beyond the range of an int, is reported as not
        /// whole; min and max themselves are allowed.
        /// </summary>
        private int Int(JsonElement e, string at, int min, int max)
        {
            if (e.ValueKind != JsonValueKind.Number || !e.TryGetInt32(out var v)) throw Fault(at, "expected a whole number");
            if (v < min || v > max) throw Fault(at, $"{v} is outside {min} to {max}");
            return v;
        }

        /// <summary>
        /// Read and range-checked as a double, so a huge or infinite value is refused before the
        /// cast to float.
        /// </summary>
        private float Float(JsonElement e, string at)
        {
            if (e.ValueKind != JsonValueKind.Number || !e.TryGetDouble(out var v) || !double.IsFinite(v)) throw Fault(at, "expected a number");
            if (Math.Abs(v) > 10_000) throw Fault(at, $"{v} is out of range");
            return (float)v;
        }

        /// <summary>
        /// Needs exactly count numbers, 2 or 3; with 2 the third stays 0.
        /// </summary>
        private Vector3 Vector(JsonElement e, string at, int count)
        {
            if (e.ValueKind != JsonValueKind.Array || e.GetArrayLength() != count) throw Fault(at, $"expected a list of {count} numbers");
            var v = new float[3];
            int i = 0;
            // The index on the left is evaluated before i++ on the right, so the value and the
            // path in an error use the same index.
            foreach (var x in e.EnumerateArray()) v[i] = Float(x, $"{at}[{i++}]");
            return new Vector3(v[0], v[1], v[2]);
        }

        /// <summary>
        /// Tests against the widest ground the editor allows, not this level's own size;
        /// LevelChecks reports what lies beyond the latter.
        /// </summary>
        private Vector3 Position(JsonElement e, string at)
        {
            var v = Vector(e, at, 3);
            if (MathF.Abs(v.X) > MaxExtent || MathF.Abs(v.Z) > MaxExtent || v.Y < -10f || v.Y > 100f) throw Fault(at, $"{Show(v)} is outside the editor's ground");
            return v;
        }

        /// <summary>
        /// The yaw may go two turns either way, the others one; the values are kept as given and
        /// not wrapped.
        /// </summary>
        private Vector3 Angles(JsonElement e, string at)
        {
            var v = Vector(e, at, 3);
            if (MathF.Abs(v.X) > 360f || MathF.Abs(v.Y) > 720f || MathF.Abs(v.Z) > 360f) throw Fault(at, "angles in degrees, within a turn or two");
            return v;
        }

        private T Enum<T>(JsonElement e, string at) where T : struct, System.Enum
        {
            // Case matters: "Day" passes, "day" does not. TryParse also takes numbers as text, so
            // IsDefined is needed to refuse one like "7" that has no name.
            if (e.ValueKind == JsonValueKind.String && System.Enum.TryParse<T>(e.GetString(), false, out var v) && System.Enum.IsDefined(v)) return v;
            throw Fault(at, $"one of {string.Join(", ", System.Enum.GetNames<T>())}");
        }
    }

    /// <summary>
    /// Rounds to two decimals and uses a point in every culture, since a decimal comma would blur
    /// with the separators: [1.5, 0, -3.25].
    /// </summary>
    internal static string Show(Vector3 v) => string.Create(CultureInfo.InvariantCulture, $"[{v.X:0.##}, {v.Y:0.##}, {v.Z:0.##}]");
}

/// <summary>A level file that cannot be used: names the file, the field (a path such as "object.children[3].position") and why.</summary>
public sealed class LevelFileException(string file, string field, string problem) : Exception($"{file}: field \"{field}\": {problem}.")
{
    public string File { get; } = file;
    /// <summary>
    /// Holds "(file)" when the fault is in the file as a whole, such as its size, encoding or
    /// syntax.
    /// </summary>
    public string Field { get; } = field;
}
