using System.Numerics;
using Strikeclock.Engine;
using Strikeclock.Shooter;

namespace Strikeclock.Game.Tests;

/// <summary>The editor's scene on the headless host: the mouse places and drags, the keys undo, F5 plays and Escape comes back.</summary>
public class EditorSceneTests : IDisposable
{
    private readonly HeadlessHost _host = new(GameContent.Load());

    public EditorSceneTests() => EditorSession.Current = null;

    public void Dispose()
    {
        EditorSession.Current = null;
        _host.Dispose();
    }

    private LevelEditor Editor => _host.World.FindComponent<LevelEditor>()!;

    /// <summary>The screen point a point of the ground shows at (mouse coordinates: from the top left).</summary>
    private Vector2 Screen(Vector3 ground)
    {
        var cam = Editor.view!;
        Assert.True(cam.WorldToScreen(ground, _host.World.Screen.Width, _host.World.Screen.Height, out var s));
        return new Vector2(s.X, _host.World.Screen.Height - s.Y);
    }

    private void Click(Vector3 ground, bool hold = false)
    {
        _host.Input.MousePosition = Screen(ground);
        _host.Step();
        _host.Input.PressMouse(MouseButton.Left);
        _host.Step();
        if (hold) return;
        _host.Input.ReleaseMouse(MouseButton.Left);
        _host.Step();
    }

    private void Press(Key k, bool ctrl = false)
    {
        if (ctrl) _host.Input.PressKey(Key.LeftControl);
        _host.Input.PressKey(k);
        _host.Step();
        _host.Input.ReleaseKey(k);
        if (ctrl) _host.Input.ReleaseKey(Key.LeftControl);
        _host.Step();
    }

    private int Frames(string name) => _host.World.Find("EditorMarkers")!.Children.Count(o => o.Name == name && o.ActiveSelf);
    private int SelectionFrames() => Frames("Selected");

    [Fact]
    public void The_mouse_places_and_drags_things_on_the_ground_keys_undo_and_a_played_level_comes_back_to_the_editor_as_it_was()
    {
        Assert.True(_host.LoadScene("Editor"));
        _host.Step();
        var editor = Editor;
        Assert.Contains("Crate stack", editor.PaletteLabels);

        // Pointer rays meet the ground where the camera shows it.
        _host.Input.MousePosition = Screen(new Vector3(3, 0, -4));
        var g = editor.GroundUnderPointer()!.Value;
        Assert.True(Vector3.Distance(g, new Vector3(3, 0, -4)) < 0.05f, $"the ground under the pointer is {g}");

        editor.Arm(editor.PaletteIndex("Enemy"));
        Click(new Vector3(2.2f, 0, 6.1f));
        Click(new Vector3(-3f, 0, 7f));
        editor.Arm(editor.PaletteIndex("Crate stack"));
        Click(new Vector3(4f, 0, -3f));
        Press(Key.Escape);   // stops placing
        Assert.Equal("", editor.Status);
        var d = editor.Editing.Document;
        Assert.Equal(new[] { "Enemy(2,6)", "Enemy2(-3,7)", "Crate_stack(4,-3)" }.Select(s => s.Replace("_", "")),
            d.Items.Select(i => $"{i.Name}({i.Position.X:0.#},{i.Position.Z:0.#})"));

        // A drag moves the thing under the pointer; Ctrl+Z takes the whole drag back.
        Click(new Vector3(4f, 0, -3f), hold: true);
        for (int i = 1; i <= 5; i++) { _host.Input.MousePosition = Screen(new Vector3(4f + i, 0, -3f)); _host.Step(); }
        _host.Input.ReleaseMouse(MouseButton.Left);
        _host.Step();
        Assert.Equal(new Vector3(9, 0, -3), d.Items[2].Position);
        Press(Key.Z, ctrl: true);
        Assert.Equal(new Vector3(4, 0, -3), editor.Editing.Document.Items[2].Position);
        Press(Key.E);
        Assert.Equal(15f, editor.Editing.Document.Items[2].Rotation.Y);

        // A click that only selects frames what it selected, and the frame goes with the selection.
        Click(new Vector3(2.2f, 0, 6.1f));
        Assert.Equal(1, SelectionFrames());
        Press(Key.Escape);
        Assert.Equal(0, SelectionFrames());

        // The checks run on their own after a change: the sample has an enemy in every wave, nothing in a solid.
        _host.AdvanceRealTime(1.0);
        Assert.Empty(editor.Faults);
        Assert.Equal(0, Frames("FaultFrame"));
        // A crate stack dropped on an enemy: the check fails on the enemy, framed red where it stands; undo clears it.
        var enemy = editor.Editing.Document.Items[0];
        editor.Editing.Place(ItemKind.Prop, "props/crate_stack", enemy.Position);
        _host.AdvanceRealTime(1.0);
        Assert.Contains(editor.Faults, f => f.ItemId == enemy.Id);
        Assert.Equal(editor.Faults.Count(f => f.ItemId > 0), Frames("FaultFrame"));
        Assert.True(editor.Editing.Undo());
        _host.AdvanceRealTime(1.0);
        Assert.Equal(0, Frames("FaultFrame"));

        // F5 plays it as its package; Escape comes back to the same level, undo and all.
        var revision = editor.Editing.Revision;
        Press(Key.F5);
        _host.Step();
        Assert.Equal("Custom-" + d.Id, _host.World.Scenes.ActiveSceneName);
        Assert.Equal(2, LevelsController.instence!.currentLevel!.levelsWave[0].levelsEnemy);
        _host.World.Find("Canvas/Briefing/Panel/Start")!.GetComponent<Button>()!.Press();
        _host.Steps(10);
        Press(Key.Escape);
        _host.Step();
        Assert.Equal("Editor", _host.World.Scenes.ActiveSceneName);
        Assert.False(_host.Input.CursorLocked, "the pointer is still held by the mission's look");
        Assert.Equal(revision, Editor.Editing.Revision);
        Assert.True(Editor.Editing.Undo());

        // Escape steps back out of the selection, then to the menu; the work is on disk, whole, on the way.
        Editor.Editing.Select(Editor.Editing.Document.Items[0].Id);
        Press(Key.Escape);
        Assert.Equal("Editor", _host.World.Scenes.ActiveSceneName);
        Assert.Empty(Editor.Editing.Selection);
        Press(Key.Escape);
        _host.Step();
        Assert.Equal("Main", _host.World.Scenes.ActiveSceneName);
        var saved = new LevelFiles(_host.DataFolder).Open(d.Id);
        Assert.Equal(3, saved.Items.Count);
        Assert.Equal(0f, saved.Items.Single(i => i.Kind == ItemKind.Prop).Rotation.Y);   // the turn undone after the trial
    }

    /// <summary>
    /// Work that never pauses is still on disk within the editor's longest wait: a crate is placed every 0.7 s for
    /// twenty seconds, and at every frame the autosave holds every crate placed that long ago (plus a frame).
    /// </summary>
    [Fact]
    public void Steady_editing_is_autosaved_within_a_few_seconds()
    {
        Assert.True(_host.LoadScene("Editor"));
        _host.Step();
        var editor = Editor;
        var files = new LevelFiles(_host.DataFolder);
        var placedAt = new List<double>();
        double start = _host.World.Time.RealNow, nextPlace = start;
        int late = 0;
        while (_host.World.Time.RealNow - start < 20)
        {
            double now = _host.World.Time.RealNow;
            if (now >= nextPlace)
            {
                editor.Editing.Place(ItemKind.Prop, "props/crate", new Vector3(placedAt.Count % 10 - 5, 0, placedAt.Count / 10 * 2 - 5));
                placedAt.Add(now);
                nextPlace += 0.7;
            }
            _host.Step();
            int due = placedAt.Count(t => _host.World.Time.RealNow - t > editor.autosaveLongest + 0.1);
            if (due == 0) continue;
            var path = files.AutosavePath(editor.Editing.Document.Id);
            int onDisk = File.Exists(path) ? LevelDocument.ReadFile(path).Items.Count(i => i.Template == "props/crate") : 0;
            if (onDisk < due) late++;
        }
        Assert.True(editor.autosaveLongest <= 5f, $"the editor waits up to {editor.autosaveLongest} s");
        Assert.True(late == 0, $"{late} frames found the autosave behind by more than {editor.autosaveLongest} s");
    }

    /// <summary>The pad alone edits: its right stick's click (the desktop host presses the pointer with it) places, X deletes, Y undoes, the bumpers turn, the triggers size, the left stick pans without moving the focus.</summary>
    [Fact]
    public void The_pad_turns_sizes_deletes_undoes_and_pans_the_view()
    {
        Assert.True(_host.LoadScene("Editor"));
        _host.Step();
        var editor = Editor;
        var pad = _host.Input.Gamepad;
        pad.Connected = true;
        void Button(GamepadButton b) { pad.SetButton(b, true); _host.Step(); pad.SetButton(b, false); _host.Step(); }
        void Trigger(GamepadAxis a) { pad.SetAxis(a, 1f); _host.Step(); _host.Step(); pad.SetAxis(a, 0f); _host.Step(); }

        var e = editor.Editing;
        e.Place(ItemKind.Prop, "props/crate", new Vector3(2, 0, 2));
        var id = e.Document.Items.Single(i => i.Template == "props/crate").Id;
        e.Select(id);
        Button(GamepadButton.RightBumper);
        Assert.Equal(15f, e.Document.Find(id)!.Rotation.Y);
        Trigger(GamepadAxis.RightTrigger);
        Assert.Equal(1.1f, e.Document.Find(id)!.Scale.X, 3);
        Trigger(GamepadAxis.LeftTrigger);
        Assert.Equal(1f, e.Document.Find(id)!.Scale.X, 3);
        Button(GamepadButton.X);
        Assert.Null(e.Document.Find(id));
        Button(GamepadButton.Y);
        Assert.NotNull(e.Document.Find(id));

        // The left stick pans the view from above; the focus stays where it was.
        var before = editor.view!.Transform.Position;
        var focus = EventSystem.Current!.Selected;
        pad.SetAxis(GamepadAxis.LeftX, 1f);
        _host.AdvanceRealTime(1.0);
        pad.SetAxis(GamepadAxis.LeftX, 0f);
        _host.Step();
        Assert.True(editor.view.Transform.Position.X > before.X + 1f, $"the view stayed at {editor.view.Transform.Position}");
        Assert.Same(focus, EventSystem.Current!.Selected);
    }

    /// <summary>A new level counts its changes from 0 again, as the one before may have: it is checked all the same.</summary>
    [Fact]
    public void A_new_level_after_one_checked_at_the_same_revision_is_checked_again()
    {
        Assert.True(_host.LoadScene("Editor"));
        _host.AdvanceRealTime(1.0);
        _host.Step();
        var editor = Editor;
        Assert.Equal(0, editor.Editing.Revision);
        Assert.Contains(editor.Faults, f => f.Message.Contains("no enemy", StringComparison.Ordinal));
        editor.OnNew();
        _host.AdvanceRealTime(1.0);
        _host.Step();
        Assert.Equal(0, editor.Editing.Revision);
        Assert.Contains(editor.Faults, f => f.Message.Contains("no enemy", StringComparison.Ordinal));
    }

    /// <summary>The title being typed shows in its field from the frame typing starts, and with each key.</summary>
    [Fact]
    public void The_title_field_shows_what_is_typed_from_the_first_frame()
    {
        Assert.True(_host.LoadScene("Editor"));
        _host.Step();
        var editor = Editor;
        string Shown() => editor.panel!.Find("TitleRow/Button/Label")!.GetComponent<TextLabel>()!.text;
        editor.OnType("title");
        _host.Step();
        Assert.Equal("_", Shown());
        Press(Key.Y);
        Press(Key.A);
        Assert.Equal("Ya_", Shown());
        Press(Key.Enter);
        Assert.Equal("Ya", Shown());
    }

    /// <summary>A hand-edited level that cannot be used is named, file and field, where the player looks (not only in the log), and the editor opens a new level.</summary>
    [Fact]
    public void A_level_file_that_cannot_be_used_is_named_on_the_editors_status_line()
    {
        var levels = Directory.CreateDirectory(Path.Combine(_host.DataFolder, LevelFiles.LevelsFolderName)).FullName;
        File.WriteAllText(Path.Combine(levels, "evil.jsonc"), """{ "title": "Evil", "version": "two", "object": { } }""");
        Assert.True(_host.LoadScene("Editor"));
        _host.Step();
        Assert.StartsWith("Not opened: evil.jsonc: field \"version\"", Editor.Status);
        Assert.NotEqual("evil", Editor.Editing.Document.Id);
        Assert.True(File.Exists(Path.Combine(levels, "evil.jsonc")), "the file that could not be opened was removed");
    }
}
