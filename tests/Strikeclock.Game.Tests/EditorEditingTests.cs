using System.Globalization;
using System.Numerics;

namespace Strikeclock.Game.Tests;

/// <summary>The editing operations with undo and redo, as scripts of steps and the level each leaves.</summary>
public class EditorEditingTests
{
    // (steps separated by ';', the level after them: each thing as Name(x,z)rYAW[sSCALE][wWAVE], then the waves and the selection)
    public static TheoryData<string, string> Scripts() => new()
    {
        // Placing snaps to the half-metre grid; with snapping off a thing stays where it was put.
        { "place crate 1.2 3.7", "Crate(1,3.5)r0 | waves 1 | sel Crate" },
        { "place crate 1.2 3.7; snap off; place crate 1.2 3.7", "Crate(1,3.5)r0 Crate2(1.2,3.7)r0 | waves 1 | sel Crate2" },
        // Turns go by the angle step and stay within a turn; scale is held to 0.1..10; characters keep their size.
        { "place crate 0 0; rot 15; rot 15; rot -45", "Crate(0,0)r345 | waves 1 | sel Crate" },
        { "place crate 0 0; scale 1.5; scale 100", "Crate(0,0)r0s10 | waves 1 | sel Crate" },
        { "place enemy 0 0; scale 2", "Enemy(0,0)r0 | waves 1 | sel Enemy" },
        // A move of several things moves each; undo and redo go step by step.
        { "place crate 0 0; place barrel 2 0; sel Crate Barrel; move 1 1", "Crate(1,1)r0 Barrel(3,1)r0 | waves 1 | sel Crate Barrel" },
        { "place crate 0 0; place barrel 2 0; sel Crate Barrel; move 1 1; undo", "Crate(0,0)r0 Barrel(2,0)r0 | waves 1 | sel Crate Barrel" },
        { "place crate 0 0; place barrel 2 0; sel Crate Barrel; move 1 1; undo; undo; redo; redo", "Crate(1,1)r0 Barrel(3,1)r0 | waves 1 | sel Crate Barrel" },
        // A drag is one step, however many frames it moved in.
        { "place crate 0 0; group; to 3 3; to 4 4; to 5.1 5.2; end", "Crate(5,5)r0 | waves 1 | sel Crate" },
        { "place crate 0 0; group; to 3 3; to 4 4; to 5 5; end; undo", "Crate(0,0)r0 | waves 1 | sel Crate" },
        // Paste makes new names; with a point, the first copy lands on it.
        { "place crate 0 0; copy; paste", "Crate(0,0)r0 Crate2(0.5,0.5)r0 | waves 1 | sel Crate2" },
        { "place crate 0 0; rot 90; place barrel 2 0; sel Crate Barrel; copy; paste 10 10", "Crate(0,0)r90 Barrel(2,0)r0 Crate2(10,10)r90 Barrel2(12,10)r0 | waves 1 | sel Crate2 Barrel2" },
        { "place crate 0 0; copy; paste; paste; undo", "Crate(0,0)r0 Crate2(0.5,0.5)r0 | waves 1 | sel Crate2" },
        // Delete and its undo bring back the thing under its own name, selected.
        { "place crate 0 0; place barrel 2 0; del", "Crate(0,0)r0 | waves 1 | sel" },
        { "place crate 0 0; place barrel 2 0; del; undo", "Crate(0,0)r0 Barrel(2,0)r0 | waves 1 | sel Barrel" },
        // Waves: a character sent to wave 3 makes the waves up to it; taking the last wave away moves its characters back.
        { "place enemy 0 0; wave 2", "Enemy(0,0)r0w2 | waves 3 | sel Enemy" },
        { "place enemy 0 0; wave 2; undo", "Enemy(0,0)r0 | waves 1 | sel Enemy" },
        { "place enemy 0 0; wave 2; droplast", "Enemy(0,0)r0w1 | waves 2 | sel Enemy" },
        // A change after an undo clears the redo; undo with nothing to undo does nothing.
        { "undo; place crate 0 0; undo; place barrel 1 1; redo", "Barrel(1,1)r0 | waves 1 | sel Barrel" },
        // The start snaps too.
        { "start 0.3 -14.8 92", "start (0.5,-15)r90 | waves 1 | sel" },
    };

    [Theory]
    [MemberData(nameof(Scripts))]
    public void Each_script_of_edits_leaves_the_level_it_should(string script, string expected)
    {
        var e = new LevelEditing(new LevelDocument());
        foreach (var step in script.Split(';', StringSplitOptions.TrimEntries | StringSplitOptions.RemoveEmptyEntries))
        {
            var w = step.Split(' ');
            float F(int i) => float.Parse(w[i], CultureInfo.InvariantCulture);
            switch (w[0])
            {
                case "place":
                    var template = w[1] == "enemy" ? "shooter/characters/Enemy" : "props/" + w[1];
                    e.Place(w[1] == "enemy" ? ItemKind.Character : ItemKind.Prop, template, new Vector3(F(2), 0, F(3)));
                    break;
                case "snap": e.Snap = w[1] == "on"; break;
                case "rot": e.Rotate(F(1)); break;
                case "scale": e.Scale(F(1)); break;
                case "sel": e.Select(w.Skip(1).Select(n => e.Document.Items.Single(i => i.Name == n).Id).ToArray()); break;
                case "move": e.Move(new Vector3(F(1), 0, F(2))); break;
                case "to": e.MoveTo(new Vector3(F(1), 0, F(2))); break;
                case "group": e.BeginGroup(); break;
                case "end": e.EndGroup(); break;
                case "copy": e.Copy(); break;
                case "paste": e.Paste(w.Length > 1 ? new Vector3(F(1), 0, F(2)) : null); break;
                case "del": e.Delete(); break;
                case "undo": e.Undo(); break;
                case "redo": e.Redo(); break;
                case "wave": e.SetWave(int.Parse(w[1], CultureInfo.InvariantCulture)); break;
                case "droplast": e.RemoveLastWave(); break;
                case "start": e.SetStart(new Vector3(F(1), 0, F(2)), F(3)); break;
                default: throw new ArgumentException(step);
            }
        }
        Assert.Equal(expected, State(e, script.Contains("start", StringComparison.Ordinal)));
    }

    private static string State(LevelEditing e, bool withStart)
    {
        var d = e.Document;
        static string N(float v) => v.ToString("0.##", CultureInfo.InvariantCulture);
        var items = d.Items.Select(i => $"{i.Name}({N(i.Position.X)},{N(i.Position.Z)})r{N(i.Rotation.Y)}"
            + (i.Scale != Vector3.One ? "s" + N(i.Scale.X) : "") + (i.Wave != 0 ? "w" + i.Wave : ""));
        if (withStart) items = items.Prepend($"start ({N(d.StartPosition.X)},{N(d.StartPosition.Z)})r{N(d.StartYaw)}");
        var sel = string.Join(" ", e.Selected.Select(i => i.Name));
        return $"{string.Join(" ", items)} | waves {d.WaveCount} | sel{(sel.Length > 0 ? " " + sel : "")}";
    }

    [Fact]
    public void Undo_goes_back_no_further_than_its_depth_and_each_step_restores_a_copy_untouched_by_later_edits()
    {
        var e = new LevelEditing(new LevelDocument());
        e.Place(ItemKind.Prop, "props/crate", Vector3.Zero);
        for (int i = 0; i < LevelEditing.UndoDepth + 20; i++) e.Move(new Vector3(1, 0, 0));
        int undone = 0;
        while (e.Undo()) undone++;
        Assert.Equal(LevelEditing.UndoDepth, undone);
        Assert.Equal(20f, e.Document.Items[0].Position.X);
    }
}
