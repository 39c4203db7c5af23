/*
 * Runs LevelChecks.Check on the sample level from EditorDocumentTests, once as it stands and once
 * for each row of Broken. Break takes a fresh sample and spoils it in one way, and the theory then
 * looks for a fault with the expected id and words. The row's first text is also the label of a
 * case in Break's switch, so a new row needs a case spelled the same or Break throws.
 */
using System.Numerics;
using System.Text.Json.Nodes;

namespace Strikeclock.Game.Tests;

/// <summary>The editor's checks on a table of broken levels: each fault is found, on the thing that has it.</summary>
public class EditorCheckTests
{
    /// <summary>
    /// Single throws unless exactly one item has the name, so renaming a thing in the sample fails
    /// here at once.
    /// </summary>
    private static LevelItem Item(LevelDocument d, string name) => d.Items.Single(i => i.Name == name);

    private static void Slab(LevelDocument d, string name, Vector3 at, Vector3 size) => d.Items.Add(new LevelItem
    {
        Id = d.NewId(), Kind = ItemKind.Prop, Template = "props/slab", Name = name, Position = at,
        Overrides = new JsonObject { ["Shape.size"] = new JsonArray(size.X, size.Y, size.Z) },
    });

    // (what breaks the sample level, where the fault must show: an item's name, "start" or "settings", words of its message)
    public static TheoryData<string, string, string> Broken() => new()
    {
        { "enemy in the crates", "Guard1", "inside a solid" },
        { "start in the crates", "start", "inside a solid" },
        { "enemy in the air", "Guard1", "no ground" },
        { "route point in the crates", "Point1", "inside a solid" },
        { "enemy walled in", "Guard1", "cannot be reached" },
        { "wave without characters", "settings", "Wave 3 has no enemy" },
        { "wave of a friendly alone", "settings", "Wave 2 has no enemy" },
        { "enemy past the walls", "Guard1", "outside the level's ground" },
        { "start past the walls", "start", "outside the level's ground" },
        { "countdown marks out of order", "settings", "Countdown marks must fall in order" },
        { "free-time marks out of order", "settings", "Free-time marks must fall in order" },
        { "more head shots than enemies", "settings", "head shots are asked for" },
    };

    private static LevelDocument Break(string fault)
    {
        var d = EditorDocumentTests.Sample();
        var crates = Item(d, "Crates").Position;
        switch (fault)
        {
            case "enemy in the crates": Item(d, "Guard1").Position = crates; break;
            case "start in the crates": d.StartPosition = crates; break;
            case "enemy in the air": Item(d, "Guard1").Position += new Vector3(0, 3, 0); break;
            case "route point in the crates": Item(d, "Point1").Position = crates; break;
            case "enemy walled in":
                // The walls stand 2 out from the guard and are 0.4 thick, so their outer faces are
                // at 2.2, half of the 4.4 length, and the corners close. They are 3 high and
                // centred at 1.5; the lid, 0.2 thick at 3.1, rests on them.
                var g = Item(d, "Guard1").Position;
                Slab(d, "BoxN", g + new Vector3(0, 1.5f, 2), new Vector3(4.4f, 3, 0.4f));
                Slab(d, "BoxS", g + new Vector3(0, 1.5f, -2), new Vector3(4.4f, 3, 0.4f));
                Slab(d, "BoxE", g + new Vector3(2, 1.5f, 0), new Vector3(0.4f, 3, 4.4f));
                Slab(d, "BoxW", g + new Vector3(-2, 1.5f, 0), new Vector3(0.4f, 3, 4.4f));
                Slab(d, "BoxTop", g + new Vector3(0, 3.1f, 0), new Vector3(4.4f, 0.2f, 4.4f));
                break;
            // Waves count from 0 in the items and from 1 in messages: the sample fills 0 and 1, so
            // the empty third is "Wave 3".
            case "wave without characters": d.WaveCount = 3; break;
            // Leaves only Pilot, the friendly, in the second wave.
            case "wave of a friendly alone": Item(d, "Boss").Wave = 0; break;
            case "enemy past the walls": Item(d, "Guard1").Position = new Vector3(30, 0, 0); break;
            case "start past the walls": d.StartPosition = new Vector3(0, 0, -30); break;
            // Countdown marks are seconds left, so the 3-star mark must be the higher; 40 falls
            // below the 2-star mark of 50.
            case "countdown marks out of order": d.Time3Star = 40; break;
            // Free-time marks are seconds taken, so 90 for three stars and 60 for two is the wrong
            // way round. The mode must change too, as a countdown would accept that order.
            case "free-time marks out of order": d.Mode = LevelMode.FreeTime; d.Time3Star = 90; d.Time2Star = 60; break;
            // The sample has three enemies: Guard1, Guard2 and Boss.
            case "more head shots than enemies": d.HeadShots = 4; break;
            default: throw new ArgumentException(fault);
        }
        return d;
    }

    [Fact]
    public void The_sample_level_passes_every_check()
    {
        var faults = LevelChecks.Check(EditorDocumentTests.Sample(), GameContent.Load());
        Assert.True(faults.Count == 0, string.Join("\n", faults));
    }

    [Theory]
    [MemberData(nameof(Broken))]
    public void Each_broken_level_fails_its_check_on_the_thing_that_breaks_it(string fault, string on, string words)
    {
        var d = Break(fault);
        var faults = LevelChecks.Check(d, GameContent.Load());
        int id = on switch { "start" => LevelChecks.Start, "settings" => LevelChecks.Settings, _ => Item(d, on).Id };
        // Other faults may be present as well, since one change can upset several checks.
        Assert.True(faults.Exists(f => f.ItemId == id && f.Message.Contains(words, StringComparison.Ordinal)),
            $"{fault}: no fault on {on} saying \"{words}\"; found:\n" + string.Join("\n", faults));
    }
}
