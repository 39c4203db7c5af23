/*
 * Runs the editor's scene: mouse, keys, pad and panel buttons become calls on a LevelEditing, and
 * the built level, markers and panel are then brought in line with its document. OnFrame is the
 * hub and runs in a fixed order: proposal, input, camera, view, checks, autosave, panel. The
 * stages find their work by comparing the editing's Revision and SelectionRevision with the number
 * they last handled, where -1 means "do it again". What must outlive the scene sits in the static
 * EditorSession, while built objects, faults and a running bot trial belong to the component.
 * Replacing the editing restarts its counters, so that goes through Switch.
 */
using System.Globalization;
using System.Numerics;
using System.Text;
using Strikeclock.Engine;
using Strikeclock.Shooter;

namespace Strikeclock.Game;

/// <summary>
/// What the editor keeps while the player is away from its scene (a mission played from it, the menu): the level
/// with its undo, the view, the last status and proposal. Gone when the game ends; the autosave keeps the work.
/// </summary>
public sealed class EditorSession
{
    /// <summary>
    /// Static, so it outlives the scene's objects: OnCreated makes a session only when this is null
    /// and otherwise takes up the old one, undo steps included.
    /// </summary>
    public static EditorSession? Current { get; set; }

    /// <summary>
    /// WrittenRevision is left at 0, the Revision a new editing starts with, so the document counts
    /// as written until its first change. The height follows the ground's width within 20 to 160: a
    /// ground 60 wide gives 87, one 10 wide gives 14.5 and is raised to 20.
    /// </summary>
    public EditorSession(LevelDocument document)
    {
        Editing = new LevelEditing(document);
        // The whole ground in view between the editor's bars.
        Height = Math.Clamp(document.Size.X * 1.45f, 20f, 160f);
    }

    /// <summary>
    /// Replaced whole when another level is opened or begun, so read it afresh instead of keeping a
    /// reference across such a call.
    /// </summary>
    public LevelEditing Editing { get; set; }
    /// <summary>
    /// Picks which of the fields below steer the camera: Focus and Height from above, FlyPosition,
    /// Yaw and Pitch (both in degrees) in free flight. OnToggleView works out one set from the
    /// other.
    /// </summary>
    public bool TopDown = true;
    public Vector3 Focus;
    public float Height = 42f;
    public Vector3 FlyPosition = new(0, 12, -30);
    public float Yaw, Pitch = 25f;
    public int PalettePage;
    public string Status = "";
    /// <summary>
    /// Null until the bot's runs have ended with a usable result, and null again once a new
    /// proposal starts or another level is put under edit. The "use marks" button shows only while
    /// it is set.
    /// </summary>
    public MarkProposal? Proposal;
    public string ProposalText = "";
    /// <summary>The document's revision last written to disk (saved or autosaved).</summary>
    public int WrittenRevision;
}

/// <summary>
/// The level editor: the level as the game builds it, under a camera from above or flying freely; the palette of the
/// game's props, characters and markers; placing, moving, turning, sizing and deleting with the mouse (and keys);
/// the mission's settings; the checks shown on what fails them; the bot's proposed marks; play, save and export.
/// Work is autosaved a moment after it stops changing (and at most a few seconds after it started), whole.
/// </summary>
public sealed class LevelEditor : Component
{
    public Camera? view;
    public SceneObject? panel;
    public SceneObject? palette;
    public SceneObject? top;
    public SceneObject? bottom;
    /// <summary>
    /// Each copy is searched for children named Label, Picture and Armed and for a Button on its
    /// root. A missing one is skipped, so the entry merely lacks that part.
    /// </summary>
    public string entryTemplate = "editor/PaletteEntry";
    /// <summary>
    /// Must be at least 1, because ShowPage divides by it.
    /// </summary>
    public int entriesPerPage = 8;
    /// <summary>Seconds without a change before the work is autosaved, and the longest it waits while changes go on.</summary>
    public float autosaveQuiet = 1.5f, autosaveLongest = 5f;
    /// <summary>Frames of a bot's headless run played per frame of the editor while marks are proposed.</summary>
    public int proposalFramesPerFrame = 45;

    /// <summary>
    /// Palette keys for entries that have no template: Pointer compares against them before it
    /// would place a template, so they must not equal a real template's name.
    /// </summary>
    public const string PlayerStart = "editor:start", WalkTarget = "editor:route";
    public const string ViewTemplate = "editor/View";

    private readonly struct Entry(string key, ItemKind kind, string label)
    {
        public string Key { get; } = key;
        public ItemKind Kind { get; } = kind;
        public string Label { get; } = label;
    }

    private EditorSession _s = null!;
    /// <summary>
    /// Stays null when the application has no folder for persistent data. Saving, opening,
    /// exporting and autosaving then return at once, and editing goes on in memory.
    /// </summary>
    private LevelFiles? _files;
    private string? _scratch;
    private readonly List<Entry> _entries = new();
    private readonly List<SceneObject> _entryObjects = new();
    /// <summary>
    /// An index into _entries, or -1 when a click on the ground selects instead of places.
    /// </summary>
    private int _armed = -1;

    private SceneObject? _level, _markers;
    /// <summary>
    /// Built objects by item id. Undo swaps in another document whose items carry the same ids, so
    /// the map holds across it. An item whose object was not found in the built level has no entry.
    /// </summary>
    private readonly Dictionary<int, SceneObject> _objects = new();
    /// <summary>
    /// The two revisions and the shape hash the built objects stand for; SyncView compares them to
    /// choose between doing nothing, moving objects and rebuilding.
    /// </summary>
    private int _builtRevision = -1, _builtSelection = -1, _builtShape;
    /// <summary>
    /// Pools that only grow: PlaceMarkers reuses their objects by index and hides the surplus, so a
    /// drag does not create and destroy markers every frame.
    /// </summary>
    private readonly List<SceneObject> _selectionMarks = new(), _faultMarks = new(), _faultFrames = new();
    private SceneObject? _startMark, _grid;
    private Vector2 _gridSize;

    private bool _dragging, _draggingStart;
    /// <summary>
    /// From the ground point first pressed to the position of the thing taken. It is added to each
    /// later pointer position, so the thing keeps its place under the pointer instead of jumping
    /// its centre there.
    /// </summary>
    private Vector3 _grab;

    private List<LevelFault> _faults = new();
    /// <summary>
    /// Setting _shownRevision to -1 is how code asks for a redraw of the panel when what changed is
    /// not in the document, such as the status, the typed text or the view mode.
    /// </summary>
    private int _checkedRevision = -1, _shownRevision = -1, _shownSelection = -1;
    /// <summary>
    /// Times in real seconds. _dirtySince is when the oldest unwritten change was seen, -1 when
    /// there is none; _lastChange moves on with each change.
    /// </summary>
    private double _lastChange, _dirtySince = -1, _checkDue;
    private int _seenRevision = -1;

    /// <summary>
    /// "title" or "author" while keys go into _typed, null when they are editor commands.
    /// </summary>
    private string? _typing;
    private readonly StringBuilder _typed = new();

    private LevelTrial? _trial;
    private readonly List<BotRun> _runs = new();
    /// <summary>
    /// The index of the next run in MarkProposal.Plan, or -1 when no proposal is under way.
    /// IsProposing reads it, so it stays at 0 or above until FinishProposal or StopProposal.
    /// </summary>
    private int _nextRun = -1;

    public LevelEditing Editing => _s.Editing;
    public EditorSession Session => _s;
    public IReadOnlyList<LevelFault> Faults => _faults;
    public bool IsProposing => _nextRun >= 0;
    public SceneObject? LevelView => _level;
    public string Status => _s.Status;

    protected override void OnCreated()
    {
        World.Time.Scale = 0f;   // nothing in the level moves while it is edited
        Input.CursorLocked = false;   // a mission tried from here held the pointer for its look
        var data = World.Application.PersistentDataFolder;
        if (data != null) { _files = new LevelFiles(data); _scratch = Path.Combine(data, "editor-scratch"); }
        // The message is held here because _s is not assigned until OpenFirst returns, and
        // SetStatus drops its text while _s is null. When several levels are refused, the last
        // message is the one shown.
        string? refused = null;
        _s = EditorSession.Current ??= new EditorSession(OpenFirst(m => refused = m));
        if (refused != null) SetStatus("Not opened: " + refused);
        BuildPalette();
        // The level must be built before the first frame's pointer handling, since picking
        // measures the built shapes.
        Rebuild();
        PlaceCamera();
    }

    protected override void OnDestroyed()
    {
        // A trial left by an unfinished proposal belongs to this component, so it is ended here.
        // The forced autosave then writes even a drag cut short by leaving.
        _trial?.Dispose();
        _trial = null;
        Autosave(force: true);
    }

    /// <summary>The level last worked on (its autosave first), or a new one; a level file that cannot be used is reported and skipped.</summary>
    private LevelDocument OpenFirst(Action<string> refused)
    {
        if (_files != null)
            foreach (var id in _files.Levels())
            {
                // The first level that opens is returned. Only LevelFileException moves on to the
                // next one; another kind of failure ends the start of the editor.
                try { return _files.Open(id, w => Log.Warning(w)); }
                catch (LevelFileException e) { Refused(e); refused(e.Message); }
            }
        return NewDocument();
    }

    private void Refused(LevelFileException e) => Log.Warning("The editor cannot open a level: " + e.Message);

    private LevelDocument NewDocument()
    {
        var taken = _files?.Levels() ?? Array.Empty<string>();
        int n = 1;
        string id;
        // n is raised as the id is made, so it ends one past the number used and the title takes n
        // - 1. With level-1 and level-2 taken, the third pass makes level-3, n is 4 and the title
        // is "Level 3".
        do id = "level-" + n++.ToString(CultureInfo.InvariantCulture);
        while (taken.Contains(id) || LevelFiles.IdProblem(id, World.Content) != null);
        return new LevelDocument { Id = id, Title = "Level " + (n - 1).ToString(CultureInfo.InvariantCulture), Author = "" };
    }

    // ---- the palette ----

    private void BuildPalette()
    {
        _entries.Clear();
        _entries.Add(new Entry("shooter/characters/Enemy", ItemKind.Character, "Enemy"));
        _entries.Add(new Entry("shooter/characters/EnemyHeavy", ItemKind.Character, "Heavy enemy"));
        _entries.Add(new Entry("shooter/characters/Civilian", ItemKind.Character, "Civilian"));
        _entries.Add(new Entry("shooter/characters/Hostage", ItemKind.Character, "Hostage"));
        _entries.Add(new Entry(PlayerStart, ItemKind.RoutePoint, "Player start"));
        _entries.Add(new Entry(WalkTarget, ItemKind.RoutePoint, "Walk target"));
        // Both 6s stand for the prefix's length and must change with it. They keep templates
        // directly under props/: in "props/a/b" a second slash is found at index 7, so it is left
        // out. Sorting keeps the order of entries steady whatever order the content lists them in.
        foreach (var t in World.Content.TemplateNames.Where(t => t.StartsWith(LevelDocument.PropPrefix, StringComparison.Ordinal) && t.IndexOf('/', 6) < 0 && t != "props/sky").Order(StringComparer.Ordinal))
            _entries.Add(new Entry(t, ItemKind.Prop, Pretty(t[6..])));

        var list = palette?.Find("Entries");
        if (list == null) return;
        for (int i = 0; i < _entries.Count; i++)
        {
            SceneObject o;
            try { o = World.Instantiate(World.Content.GetTemplate(entryTemplate), list); }
            catch (SceneDataException) { return; }
            var e = _entries[i];
            o.Name = "Entry" + i.ToString(CultureInfo.InvariantCulture);
            if (o.Find("Label")?.GetComponent<TextLabel>() is { } label) label.text = e.Label;
            if (o.Find("Picture")?.GetComponent<UIImage>() is { } image)
            {
                // The colour is for route entries and also for a thing without a thumbnail, which
                // gets the same yellow as a walk target.
                if (e.Kind != ItemKind.RoutePoint && Thumbnails.For(World.Content, e.Key) is { } picture) image.picture = picture;
                else image.color = e.Key == PlayerStart ? new Color(0.2f, 0.8f, 0.95f) : new Color(0.95f, 0.8f, 0.2f);
            }
            // The handler runs long after the loop. Capturing i itself would give all buttons its
            // final value, one past the last entry, so each gets a copy.
            int index = i;
            o.GetComponent<Button>()?.onClick.AddListener(() => Arm(index));
            _entryObjects.Add(o);
        }
        ShowPage(_s.PalettePage);
    }

    /// <summary>
    /// Needs a name of at least one character. A name of just two letters is not taken for an
    /// abbreviation, as a word must follow it: "ac" would become "Ac".
    /// </summary>
    private static string Pretty(string name)
    {
        var s = name.Replace('_', ' ');
        // A first word of two letters is an abbreviation ("ac_unit": AC unit).
        return s.Length > 2 && s[2] == ' ' ? s[..2].ToUpperInvariant() + s[2..] : char.ToUpperInvariant(s[0]) + s[1..];
    }

    private void ShowPage(int page)
    {
        // Division rounded up: 20 entries at 8 a page give (20 + 7) / 8 = 3 pages. An empty
        // palette still counts one, which keeps the clamp below valid.
        int pages = Math.Max(1, (_entries.Count + entriesPerPage - 1) / entriesPerPage);
        int shown = _s.PalettePage = Math.Clamp(page, 0, pages - 1);
        for (int i = 0; i < _entryObjects.Count; i++)
        {
            // The place on the shown page, negative for entries of earlier pages. On the second
            // page (shown = 1) entry 10 gets slot 2 and stands 116 below the top, while entry 7
            // gets -1 and is hidden.
            int slot = i - shown * entriesPerPage;
            var o = _entryObjects[i];
            o.SetActive(slot >= 0 && slot < entriesPerPage);
            if (o.GetComponent<RectTransform>() is { } rect) rect.anchoredPosition = new Vector2(0, -slot * 58f);
            o.Find("Armed")?.SetActive(i == _armed);
        }
        SetText(palette, "Page", $"{shown + 1}/{pages}");
    }

    /// <summary>
    /// Any step other than "-" goes forward; ShowPage's clamp stops at the first and last page.
    /// </summary>
    public void OnPalettePage(string step) => ShowPage(_s.PalettePage + (step == "-" ? -1 : 1));

    /// <summary>Arms the palette entry <paramref name="index"/>: each click on the ground places one (Escape or the right button stops).</summary>
    public void Arm(int index)
    {
        // Arming the armed entry again disarms it. Escape and the right button rely on this by
        // calling Arm(_armed).
        _armed = _armed == index ? -1 : index;
        ShowPage(_s.PalettePage);
        SetStatus(_armed >= 0 ? $"Click the ground to place: {_entries[_armed].Label}. Escape or the right button stops." : "");
    }

    /// <summary>The palette entries in order (the window test arms them by label).</summary>
    public IEnumerable<string> PaletteLabels => _entries.Select(e => e.Label);
    /// <summary>
    /// Gives -1 for an unknown label; Arm takes that as "nothing armed".
    /// </summary>
    public int PaletteIndex(string label) => _entries.FindIndex(e => e.Label == label);

    // ---- frames ----

    protected override void OnFrame()
    {
        // Real time, because the world's time scale is 0 here and timers on world time would stand
        // still.
        double now = Time.RealNow;
        var editing = _s.Editing;
        // Each change restarts the quiet period and the half second before the checks, but
        // _dirtySince keeps the first unwritten change. With a change every second from 0 to 5,
        // the quiet 1.5 s never passes, yet at 5 s the longest wait is reached and the work is
        // written.
        if (editing.Revision != _seenRevision)
        {
            _seenRevision = editing.Revision;
            _lastChange = now;
            _checkDue = now + 0.5;
            if (_dirtySince < 0 && editing.Revision != _s.WrittenRevision) _dirtySince = now;
        }
        // The order matters: input edits the document first, SyncView then shows those edits in
        // the same frame, and the checks come after it because their markers are measured on the
        // built objects. Pointer works with the camera as the last frame left it, since MoveCamera
        // follows.
        if (IsProposing) StepProposal();
        if (_typing != null) Type();
        else Keys();
        Pointer();
        MoveCamera();
        SyncView();
        // A drag changes the revision over and over and the checks are costly, so they wait for
        // the button to be let go.
        if (_checkedRevision != editing.Revision && now >= _checkDue && !_dragging) RunChecks();
        if (_dirtySince >= 0 && (now - _lastChange >= autosaveQuiet || now - _dirtySince >= autosaveLongest)) Autosave(force: false);
        RefreshPanel();
    }

    /// <summary>
    /// Whether each trigger was past halfway last frame. Keys acts on the change from false to
    /// true, so a held trigger sizes once.
    /// </summary>
    private bool _padGrow, _padShrink;

    private bool Ctrl => Input.GetKey(Key.LeftControl) || Input.GetKey(Key.RightControl);
    private bool Shift => Input.GetKey(Key.LeftShift) || Input.GetKey(Key.RightShift);

    private void Keys()
    {
        var e = _s.Editing;
        var pad = Input.Gamepad;
        // The arrows nudge and the left stick pans: the focus moves with Tab and the pad's cross.
        if (Events is { } es) { es.ArrowKeysTaken = true; es.LeftStickTaken = true; }
        // Returns at the end so that a combination does not also run the plain key: without it
        // Ctrl+V would paste and toggle the view.
        if (Ctrl)
        {
            if (Input.GetKeyDown(Key.Z)) { if (Shift) OnRedo(); else OnUndo(); }
            if (Input.GetKeyDown(Key.Y)) OnRedo();
            if (Input.GetKeyDown(Key.C)) { e.Copy(); SetStatus($"Copied {e.ClipboardCount}."); }
            // With the pointer above the horizon the point is null, and Paste sets the copies one
            // grid step aside instead.
            if (Input.GetKeyDown(Key.V)) e.Paste(GroundUnderPointer());
            // Duplicates by way of the clipboard, so the selection replaces what was copied
            // before.
            if (Input.GetKeyDown(Key.D)) { e.Copy(); e.Paste(); }
            if (Input.GetKeyDown(Key.S)) OnSave();
            return;
        }
        if (Input.GetKeyDown(Key.F5)) { OnPlay(); return; }
        // The pad: the right stick steers the pointer and its click places, selects and drags (the desktop host's
        // pointer), the bumpers turn, the triggers size, X deletes, Y undoes (with Back held: redoes).
        if (pad.GetButtonDown(GamepadButton.Y)) { if (pad.GetButton(GamepadButton.Back)) OnRedo(); else OnUndo(); }
        if (pad.GetButtonDown(GamepadButton.X)) OnDelete();
        bool grow = pad.GetAxis(GamepadAxis.RightTrigger) > 0.5f, shrink = pad.GetAxis(GamepadAxis.LeftTrigger) > 0.5f;
        if (grow && !_padGrow) e.Scale(1.1f);
        if (shrink && !_padShrink) e.Scale(1f / 1.1f);
        _padGrow = grow; _padShrink = shrink;
        if (Input.GetKeyDown(Key.Backspace)) OnDelete();
        // The lower limit of 1 degree keeps the key working when the angle step is 0. Rotate
        // returns early for a turn of zero.
        if (Input.GetKeyDown(Key.Q) || pad.GetButtonDown(GamepadButton.LeftBumper)) e.Rotate(-(Shift ? 90f : Math.Max(e.AngleStep, 1f)));
        if (Input.GetKeyDown(Key.E) || pad.GetButtonDown(GamepadButton.RightBumper)) e.Rotate(Shift ? 90f : Math.Max(e.AngleStep, 1f));
        if (Input.GetKeyDown(Key.R)) e.Scale(1.1f);
        if (Input.GetKeyDown(Key.F)) e.Scale(1f / 1.1f);
        if (Input.GetKeyDown(Key.G)) OnToggleSnap();
        if (Input.GetKeyDown(Key.V)) OnToggleView();
        if (Input.GetKeyDown(Key.H)) OnHold();
        // With snapping on a nudge must be a whole grid step, since Move rounds each position to
        // the grid and a nudge of 0.1 on a grid of 0.5 would be rounded away.
        float step = e.Snap ? e.GridStep : 0.1f;
        if (Input.GetKeyDown(Key.Left)) e.Move(new Vector3(-step, 0, 0));
        if (Input.GetKeyDown(Key.Right)) e.Move(new Vector3(step, 0, 0));
        if (Input.GetKeyDown(Key.Up)) e.Move(new Vector3(0, 0, step));
        if (Input.GetKeyDown(Key.Down)) e.Move(new Vector3(0, 0, -step));
        // Keys 1 to 8 stand for waves 0 to 7. SetWave turns down a wave at or past the limit and
        // adds the waves missing below it.
        for (int k = 0; k < 8; k++)
            if (Input.GetKeyDown(Key.Alpha1 + k)) e.SetWave(k);
        // Escape steps back: out of placing, out of the selection, then to the menu (the work is autosaved on the way).
        if (Input.TakeBack())
        {
            if (_armed >= 0) Arm(_armed);
            else if (e.Selection.Count > 0) e.Select();
            else OnMenu();
        }
    }

    // ---- the pointer on the level ----

    private EventSystem? Events => EventSystem.Current;

    private void Pointer()
    {
        var e = _s.Editing;
        // The right button also pans or looks in MoveCamera, so while an entry is armed its press
        // first disarms.
        if (Input.GetMouseButtonDown(MouseButton.Right) && _armed >= 0) { Arm(_armed); return; }
        if (_dragging)
        {
            // A running drag comes before all other pointer work. Above the horizon there is no
            // ground point and the thing stays where it is, but the release is still looked for,
            // so the undo group gets closed.
            var g = GroundUnderPointer();
            if (g is { } at)
            {
                if (_draggingStart) e.SetStart(at + _grab, e.Document.StartYaw);
                else e.MoveTo(at + _grab);
            }
            if (!Input.GetMouseButton(MouseButton.Left)) { _dragging = false; e.EndGroup(); }
            return;
        }
        // Only a press that starts on the level counts; one over a panel is left to the panel. A
        // drag begun on the level may still pass over panels, as it was handled above.
        if (!Input.GetMouseButtonDown(MouseButton.Left) || Events?.IsPointerOverUI() == true) return;
        if (GroundUnderPointer() is not { } ground) return;
        if (_armed >= 0)
        {
            // The entry stays armed after a click, so several things can be placed in a row.
            var entry = _entries[_armed];
            if (entry.Key == PlayerStart) e.SetStart(ground, e.Document.StartYaw);
            else if (entry.Key == WalkTarget) e.Place(ItemKind.RoutePoint, "", ground);
            else
            {
                // A new thing joins the wave of the first selected character. Place selects what
                // it made, so characters placed one after another stay in that wave.
                int wave = e.Selected.FirstOrDefault(i => i.Kind == ItemKind.Character)?.Wave ?? 0;
                e.Place(entry.Kind, entry.Key, ground, wave, entry.Kind == ItemKind.Character ? 180f : 0f);
            }
            return;
        }
        // The start is not an item, so Pick cannot find it and it is tested first, within 0.8 on
        // the ground. Holding Ctrl passes it by, which lets things standing close to it be added
        // to the selection.
        if (Horizontal(ground - e.Document.StartPosition) < 0.8f && !Ctrl)
        {
            e.Select();
            _dragging = _draggingStart = true;
            // ground.Y is 0, so this offset carries the start's height and a drag keeps it.
            _grab = e.Document.StartPosition - ground;
            e.BeginGroup();
            return;
        }
        var hit = Pick(ground);
        if (hit == null) { if (!Ctrl) e.Select(); return; }
        if (Ctrl) { e.ToggleSelect(hit.Id); return; }
        // MoveTo puts the first selected thing at the pointer and shifts the rest by the same
        // amount, so the pressed one has to come first. With 3 and 7 selected, pressing 7 makes
        // the order 7, 3 and the whole selection moves with it.
        if (!e.Selection.Contains(hit.Id)) e.Select(hit.Id);
        else if (e.Selection[0] != hit.Id) e.Select(e.Selection.Where(i => i != hit.Id).Prepend(hit.Id).ToArray());
        _dragging = true;
        _draggingStart = false;
        _grab = hit.Position - ground;
        // Height is left to MoveTo, which keeps that of the first selected thing.
        _grab.Y = 0f;
        // Holds back the undo step until EndGroup, so all the moves of one drag are undone
        // together. EndGroup adds no step when nothing moved.
        e.BeginGroup();
    }

    /// <summary>The thing under a point of the ground: the smallest whose footprint holds it, or a marker close by.</summary>
    private LevelItem? Pick(Vector3 ground)
    {
        // The smallest footprint wins, so a crate on a platform can still be picked: with the
        // margin, a 1 by 1 crate has an area of 1.96 against 40.96 for a 6 by 6 platform. Of equal
        // areas the earlier item stays. The 0.2 round each box makes thin things easier to hit.
        LevelItem? best = null;
        float bestArea = float.MaxValue;
        foreach (var item in _s.Editing.Document.Items)
        {
            var (min, max) = Footprint(item);
            if (ground.X < min.X - 0.2f || ground.X > max.X + 0.2f || ground.Z < min.Z - 0.2f || ground.Z > max.Z + 0.2f) continue;
            float area = (max.X - min.X + 0.4f) * (max.Z - min.Z + 0.4f);
            if (area < bestArea) { bestArea = area; best = item; }
        }
        return best;
    }

    /// <summary>What a thing covers on the ground, from its shapes as built (a small square for what has none).</summary>
    public (Vector3 Min, Vector3 Max) Footprint(LevelItem item)
    {
        // The box starts inside out, so the first corner sets both ends. If no shape is found it
        // stays that way, and the test at the end puts the small square in its place.
        var min = new Vector3(float.MaxValue); var max = new Vector3(float.MinValue);
        if (item.Kind != ItemKind.RoutePoint && _objects.TryGetValue(item.Id, out var o))
        {
            _shapes.Clear();
            o.GetComponentsInChildren(_shapes);
            foreach (var s in _shapes)
            {
                var m = s.Transform.WorldMatrix;
                // The three low bits of i choose the corner: 5 is +X, -Y, +Z. Going through the
                // world matrix takes in turning and scaling, and the result is an axis-aligned
                // box, so a thing turned 45 degrees covers more than its own outline.
                for (int i = 0; i < 8; i++)
                {
                    var c = Vector3.Transform(new Vector3((i & 1) == 0 ? -0.5f : 0.5f, (i & 2) == 0 ? -0.5f : 0.5f, (i & 4) == 0 ? -0.5f : 0.5f) * s.size, m);
                    min = Vector3.Min(min, c); max = Vector3.Max(max, c);
                }
            }
        }
        if (min.X > max.X) { min = item.Position - new Vector3(0.4f, 0, 0.4f); max = item.Position + new Vector3(0.4f, 1f, 0.4f); }
        return (min, max);
    }

    /// <summary>
    /// Working space of Footprint, reused so that picking, which measures every item, does not make
    /// a list for each.
    /// </summary>
    private readonly List<Shape> _shapes = new();

    /// <summary>Where the pointer's ray meets the ground (y = 0); null when it looks above the horizon.</summary>
    public Vector3? GroundUnderPointer()
    {
        if (view == null) return null;
        float w = World.Screen.Width, h = World.Screen.Height;
        var m = Input.MousePosition;
        var t = view.Transform;
        float a = view.aspect > 0f ? view.aspect : w / MathF.Max(1f, h);
        // Distance to an image plane of half-height 1. For a 60 degree field of view it is 1.732,
        // so a pointer at the top middle gives a Y of 0.577, a ray 30 degrees above the view's
        // axis. Mouse Y counts downwards and is flipped for that.
        float f = 1f / MathF.Tan(Math.Clamp(view.fieldOfView, 1f, 179f) * MathX.Deg2Rad * 0.5f);
        var local = new Vector3((2f * m.X / w - 1f) * a / f, (1f - 2f * m.Y / h) / f, 1f);
        var dir = Vector3.Transform(local, t.Rotation);
        var origin = t.Position;
        // A level or rising ray does not reach the ground, and a nearly level one would meet it
        // absurdly far off; the limit also keeps the division below from blowing up.
        if (dir.Y > -1e-4f) return null;
        // How far along the ray the height reaches 0: from 10 up with a fall of 0.5 per unit, k is
        // 20. MoveCamera keeps the camera above the ground, so k is positive.
        float k = -origin.Y / dir.Y;
        var p = origin + dir * k;
        return new Vector3(p.X, 0f, p.Z);
    }

    private static float Horizontal(Vector3 v) => MathF.Sqrt(v.X * v.X + v.Z * v.Z);

    // ---- the camera ----

    private void MoveCamera()
    {
        // The unscaled delta, because the world's time stands still while editing.
        float dt = Time.UnscaledDelta;
        var move = Vector2.Zero;
        // Letters are text while a title is typed, and with Ctrl held S and D mean save and
        // duplicate, so neither may move the camera.
        if (_typing == null && !Ctrl)
        {
            if (Input.GetKey(Key.W)) move.Y += 1; if (Input.GetKey(Key.S)) move.Y -= 1;
            if (Input.GetKey(Key.D)) move.X += 1; if (Input.GetKey(Key.A)) move.X -= 1;
        }
        var pad = Input.Gamepad;
        move += new Vector2(pad.GetAxis(GamepadAxis.LeftX), -pad.GetAxis(GamepadAxis.LeftY));
        var drag = Input.GetMouseButton(MouseButton.Right) ? Input.MouseDelta : Vector2.Zero;
        // The wheel over a panel is the panel's: the UI is only asked when the wheel turns.
        float wheel = Input.MouseWheel;
        if (wheel != 0f && Events?.IsPointerOverUI() == true) wheel = 0f;
        if (_s.TopDown)
        {
            // Speed grows with height, so panning looks equally fast at each zoom: at a height of
            // 40 it is 36 units a second.
            _s.Focus += new Vector3(move.X, 0, move.Y) * (_s.Height * 0.9f * dt);
            // Ground units per pixel, so the ground follows the dragging mouse: at height 40 on a
            // screen 1080 high, 40 / 1080 * 0.9 is about 0.033. X is negated because the focus
            // moves against the drag.
            float perPixel = _s.Height / MathF.Max(1f, World.Screen.Height) * 0.9f;
            _s.Focus += new Vector3(-drag.X * perPixel, 0, drag.Y * perPixel);
            // Works by proportion: a wheel step of 1 takes a height of 50 to 44.
            if (wheel != 0f) _s.Height = Math.Clamp(_s.Height * (1f - wheel * 0.12f), 8f, 160f);
            _s.Focus = Vector3.Clamp(_s.Focus, new Vector3(-LevelDocument.MaxExtent, 0, -LevelDocument.MaxExtent), new Vector3(LevelDocument.MaxExtent, 0, LevelDocument.MaxExtent));
        }
        else
        {
            _s.Yaw += drag.X * 0.2f;
            // Stops one degree short of straight up and down, where yaw and roll would become the
            // same turn.
            _s.Pitch = Math.Clamp(_s.Pitch + drag.Y * 0.2f, -89f, 89f);
            var rot = MathX.FromEuler(new Vector3(_s.Pitch, _s.Yaw, 0));
            var fwd = Vector3.Transform(Vector3.UnitZ, rot); var right = Vector3.Transform(Vector3.UnitX, rot);
            float speed = (Shift ? 30f : 12f) * dt;
            _s.FlyPosition += (fwd * move.Y + right * move.X) * speed + fwd * wheel * 2f;
            if (_typing == null && Input.GetKey(Key.Space)) _s.FlyPosition += Vector3.UnitY * speed;
            if (_typing == null && Input.GetKey(Key.C) && !Ctrl) _s.FlyPosition -= Vector3.UnitY * speed;
            // The lower bound of 0.5 keeps the camera over the ground, which GroundUnderPointer
            // depends on.
            _s.FlyPosition = Vector3.Clamp(_s.FlyPosition, new Vector3(-250, 0.5f, -250), new Vector3(250, 200, 250));
        }
        PlaceCamera();
    }

    /// <summary>
    /// Only copies the session's view into the camera's transform. Being free of input, it also
    /// serves to set the view up at the start and straight after a switch of view.
    /// </summary>
    private void PlaceCamera()
    {
        if (view == null) return;
        var t = view.Transform;
        if (_s.TopDown)
        {
            t.Position = _s.Focus + new Vector3(0, _s.Height, 0);
            t.Rotation = MathX.FromEuler(new Vector3(90, 0, 0));
        }
        else
        {
            t.Position = _s.FlyPosition;
            t.Rotation = MathX.FromEuler(new Vector3(_s.Pitch, _s.Yaw, 0));
        }
    }

    // ---- the level on screen ----

    /// <summary>What changes the built objects (not only where they stand): rebuilt when it differs.</summary>
    private int ShapeOf(LevelDocument d)
    {
        // Position, rotation and scale are left out because SyncView copies those onto the
        // existing objects. A new item or level property that affects what gets built must be
        // added here, or the view will keep showing the old build.
        var h = new HashCode();
        h.Add(d.Items.Count); h.Add(d.WaveCount); h.Add(d.Size); h.Add(d.Theme);
        foreach (var i in d.Items) { h.Add(i.Id); h.Add(i.Template); h.Add(i.Name); h.Add(i.Wave); h.Add(i.Hold); h.Add(i.Overrides?.Count ?? 0); }
        return h.ToHashCode();
    }

    private void SyncView()
    {
        var e = _s.Editing;
        // The selection counts too, since its frames are drawn by PlaceMarkers.
        if (_builtRevision == e.Revision && _builtSelection == e.SelectionRevision) return;
        var d = e.Document;
        // A rebuild costs far more than moving objects, so a drag must not change the hash. A
        // level that failed to build is tried again here after the next change.
        if (_level == null || ShapeOf(d) != _builtShape) { Rebuild(); return; }
        // Only moved, turned or sized: the objects follow.
        foreach (var i in d.Items)
            if (_objects.TryGetValue(i.Id, out var o))
            {
                o.Transform.LocalPosition = i.Position;
                o.Transform.LocalRotation = MathX.FromEuler(i.Rotation);
                o.Transform.LocalScale = i.Scale;
            }
        _builtRevision = e.Revision;
        _builtSelection = e.SelectionRevision;
        PlaceMarkers();
    }

    private void Rebuild()
    {
        var e = _s.Editing;
        var d = e.Document;
        if (_level != null) World.Destroy(_level);
        _level = null;
        _objects.Clear();
        // The document goes through its template text, the form the game instantiates from, so
        // faults in that text show up here. The same name is used for each build.
        World.Content.AddTemplateText(ViewTemplate, d.ToTemplateText(), "the level being edited");
        try { _level = World.Instantiate(World.Content.GetTemplate(ViewTemplate)); }
        catch (SceneDataException ex) { SetStatus("The level cannot be built: " + ex.Message); }
        if (_level != null)
        {
            var brains = new List<NpcBrain>();
            _level.GetComponentsInChildren(brains, includeHidden: true);
            // NPC logic must not act on the level being edited. Hidden objects are included in the
            // search so that no brain is missed in a part that is not shown.
            foreach (var b in brains) b.Enabled = false;
            foreach (var i in d.Items)
            {
                // These paths must match the groups and names ToTemplateText writes. Waves count
                // from 0 in the document and from 1 in the names, so an item of wave 0 is under
                // "Wave1". Items are found by name, hence the need for unique names.
                var path = i.Kind switch
                {
                    ItemKind.Prop => "Geometry/" + i.Name,
                    ItemKind.Character => "Wave" + (i.Wave + 1).ToString(CultureInfo.InvariantCulture) + "/" + i.Name,
                    _ => "BotRoute/" + i.Name,
                };
                if (_level.Find(path) is not { } o) continue;
                _objects[i.Id] = o;
                // The mark is a child of the object, so it follows moves without further work and
                // goes with it at the next rebuild.
                if (i.Kind == ItemKind.RoutePoint) Mark(o, new Vector3(0.5f, 0.06f, 0.5f), new Vector3(0, 0.03f, 0), new Color(0.95f, 0.8f, 0.2f), ShapeKind.Cylinder);
                // From above a person is a dot: a disc shows who stands where, red for enemies, green for friendlies.
                else if (i.Kind == ItemKind.Character)
                    Mark(o, new Vector3(1.1f, 0.04f, 1.1f), new Vector3(0, 0.03f, 0), LevelDocument.IsEnemy(i) ? new Color(0.9f, 0.25f, 0.2f) : new Color(0.25f, 0.85f, 0.45f), ShapeKind.Cylinder);
            }
        }
        // Recorded after a failed build as well; otherwise SyncView would try again, and fail
        // again, on every frame.
        _builtShape = ShapeOf(d);
        _builtRevision = e.Revision;
        _builtSelection = e.SelectionRevision;
        PlaceMarkers();
    }

    /// <summary>
    /// Size and place are in the space of the parent, so its scale applies to the mark too. Unlit
    /// keeps the colour the same whatever the level's lighting.
    /// </summary>
    private static void Mark(SceneObject on, Vector3 size, Vector3 at, Color color, ShapeKind kind = ShapeKind.Box)
    {
        var o = on.World.CreateObject("Mark", on);
        o.Transform.LocalPosition = at;
        var s = o.AddComponent<Shape>();
        s.kind = kind; s.size = size; s.color = color; s.unlit = true;
    }

    /// <summary>The start, a frame round each selected thing and a red post over each thing that fails a check.</summary>
    private void PlaceMarkers()
    {
        // A root of its own beside the level, so markers and pools survive Rebuild destroying the
        // built level.
        _markers ??= World.CreateObject("EditorMarkers");
        var d = _s.Editing.Document;
        if (_startMark == null)
        {
            _startMark = World.CreateObject("Start", _markers);
            Mark(_startMark, new Vector3(0.7f, 0.08f, 0.7f), new Vector3(0, 0.04f, 0), new Color(0.2f, 0.8f, 0.95f), ShapeKind.Cylinder);
            Mark(_startMark, new Vector3(0.4f, 1.7f, 0.4f), new Vector3(0, 0.85f, 0), new Color(0.2f, 0.8f, 0.95f));
            Mark(_startMark, new Vector3(0.14f, 0.14f, 0.9f), new Vector3(0, 1.5f, 0.55f), new Color(0.1f, 0.4f, 0.6f));
        }
        if (_grid == null || _gridSize != d.Size) Grid(d.Size);
        _startMark.Transform.Position = d.StartPosition;
        _startMark.Transform.Rotation = MathX.FromEuler(new Vector3(0, d.StartYaw, 0));

        int n = 0;
        foreach (var item in _s.Editing.Selected) Frame(_selectionMarks, "Selected", n++, Footprint(item), new Color(1f, 0.84f, 0.2f));
        for (int k = n; k < _selectionMarks.Count; k++) _selectionMarks[k].SetActive(false);

        // A red post over each thing that fails (seen from the side) and a red frame round it (seen from above).
        int f = 0;
        foreach (var fault in _faults)
        {
            var item = fault.ItemId == LevelChecks.Start ? null : d.Find(fault.ItemId);
            // Faults may be older than the document: an item deleted since the last check is not
            // found, gives no position and is skipped.
            Vector3? at = fault.ItemId == LevelChecks.Start ? d.StartPosition : item?.Position;
            if (at is not { } p) continue;
            // The start has no footprint, so its box is a single point; the margin of 0.35 makes
            // it 0.7 wide, and Frame adds 0.3 for a frame 1.0 across.
            var box = Around(item != null ? Footprint(item) : (p, p), 0.35f);
            // At the post's top, over whatever it is inside of.
            Frame(_faultFrames, "FaultFrame", f, box, new Color(0.95f, 0.2f, 0.15f), MathF.Max(box.Item2.Y, 3.4f) + 0.05f, 0.2f);
            // Both fault pools are indexed by f, and f moves on only once the post has been
            // placed, so frame and post of a fault stay paired.
            if (f >= _faultMarks.Count)
            {
                var post = World.CreateObject("Fault", _markers);
                Mark(post, new Vector3(0.18f, 3.2f, 0.18f), new Vector3(0, 1.6f, 0), new Color(0.95f, 0.2f, 0.15f));
                Mark(post, new Vector3(0.6f, 0.6f, 0.6f), new Vector3(0, 3.4f, 0), new Color(0.95f, 0.2f, 0.15f), ShapeKind.Sphere);
                _faultMarks.Add(post);
            }
            _faultMarks[f].SetActive(true);
            _faultMarks[f++].Transform.Position = p;
        }
        for (int k = f; k < _faultMarks.Count; k++) _faultMarks[k].SetActive(false);
        for (int k = f; k < _faultFrames.Count; k++) _faultFrames[k].SetActive(false);
    }

    /// <summary>Lines a metre apart over the ground, every fifth darker: what things snap to, and how far apart they stand.</summary>
    private void Grid(Vector2 size)
    {
        if (_grid != null) World.Destroy(_grid);
        _grid = World.CreateObject("Grid", _markers);
        _gridSize = size;
        // Whole units on each side of the middle: a size of 25 gives lines from -12 to 12. The
        // remainder test also holds for negative numbers, so -10 is a darker line. A ground of 40
        // by 40 takes 82 objects, which is why the grid is made anew only when the size changes.
        int nx = (int)(size.X / 2f), nz = (int)(size.Y / 2f);
        for (int x = -nx; x <= nx; x++)
            Mark(_grid, new Vector3(x % 5 == 0 ? 0.06f : 0.03f, 0.01f, size.Y), new Vector3(x, 0.015f, 0), x % 5 == 0 ? new Color(0.25f, 0.38f, 0.2f) : new Color(0.38f, 0.52f, 0.3f));
        for (int z = -nz; z <= nz; z++)
            Mark(_grid, new Vector3(size.X, 0.01f, z % 5 == 0 ? 0.06f : 0.03f), new Vector3(0, 0.015f, z), z % 5 == 0 ? new Color(0.25f, 0.38f, 0.2f) : new Color(0.38f, 0.52f, 0.3f));
    }

    private static (Vector3, Vector3) Around((Vector3 Min, Vector3 Max) box, float margin) =>
        (box.Min - new Vector3(margin, 0, margin), box.Max + new Vector3(margin, 0, margin));

    /// <summary>
    /// Adds one frame at most when the index is past the pool, so callers must count up from 0
    /// without gaps. The box's own height is ignored: the frame lies flat at the given height.
    /// </summary>
    private void Frame(List<SceneObject> pool, string name, int index, (Vector3 Min, Vector3 Max) box, Color color, float height = 0.05f, float thickness = 0.12f)
    {
        if (index >= pool.Count)
        {
            var o = World.CreateObject(name, _markers);
            for (int k = 0; k < 4; k++) Mark(o, Vector3.One, Vector3.Zero, color);
            pool.Add(o);
        }
        var frame = pool[index];
        frame.SetActive(true);
        var (min, max) = box;
        var c = (min + max) / 2f;
        frame.Transform.Position = new Vector3(c.X, height, c.Z);
        float w = max.X - min.X + 0.3f, dz = max.Z - min.Z + 0.3f, t = thickness;
        // The four bars are the frame's only children, in the order they were made: +Z, -Z, +X,
        // -X. Adding another child before them would move the wrong parts.
        var bars = frame.Children;
        Set(bars[0], new Vector3(0, 0, dz / 2), new Vector3(w, 0.1f, t));
        Set(bars[1], new Vector3(0, 0, -dz / 2), new Vector3(w, 0.1f, t));
        Set(bars[2], new Vector3(w / 2, 0, 0), new Vector3(t, 0.1f, dz));
        Set(bars[3], new Vector3(-w / 2, 0, 0), new Vector3(t, 0.1f, dz));

        static void Set(SceneObject bar, Vector3 at, Vector3 size)
        {
            bar.Transform.LocalPosition = at;
            bar.GetComponent<Shape>()!.size = size;
        }
    }

    // ---- checks, autosave ----

    public void RunChecks()
    {
        var e = _s.Editing;
        _faults = LevelChecks.Check(e.Document, World.Content, _scratch);
        // Marks the result as belonging to this revision. OnFrame and OnExport use it to avoid
        // checking the same document twice, and the panel to tell "passed" from "not yet checked".
        _checkedRevision = e.Revision;
        _shownRevision = -1;
        PlaceMarkers();
    }

    private void Autosave(bool force)
    {
        if (_files == null || _s == null) return;
        var e = _s.Editing;
        // Revision also goes up on undo and redo, so equal numbers mean nothing has changed since
        // the last write.
        if (e.Revision == _s.WrittenRevision) { _dirtySince = -1; return; }
        // A half-finished drag is not written on the timer. Leaving the level forces it, as there
        // may be no later chance.
        if (_dragging && !force) return;
        try
        {
            _files.Autosave(e.Document);
            _s.WrittenRevision = e.Revision;
            _dirtySince = -1;
            Log.Info($"Level {e.Document.Id} autosaved.");
        }
        catch (Exception ex) when (ex is IOException or UnauthorizedAccessException)
        {
            SetStatus("Autosave failed: " + ex.Message);
            Log.Warning($"The editor could not autosave {e.Document.Id}: {ex.Message}");
            _dirtySince = Time.RealNow;
        }
    }

    // ---- the panels ----

    private void RefreshPanel()
    {
        var e = _s.Editing;
        int selection = e.SelectionRevision;
        // Runs each frame, so it ends here unless the document, the selection or something that
        // reset _shownRevision has changed.
        if (_shownRevision == e.Revision && _shownSelection == selection) return;
        _shownRevision = e.Revision;
        _shownSelection = selection;
        var d = e.Document;
        string Num(int v) => v.ToString(CultureInfo.InvariantCulture);
        SetText(top, "Title", d.Id + (e.Revision != _s.WrittenRevision ? " *" : ""));
        SetText(top, "View/Label", _s.TopDown ? "TOP VIEW" : "FREE VIEW");
        SetText(top, "Snap/Label", e.Snap ? "SNAP ON" : "SNAP OFF");
        SetText(panel, "TitleRow/Button/Label", _typing == "title" ? _typed + "_" : d.Title);
        SetText(panel, "AuthorRow/Button/Label", _typing == "author" ? _typed + "_" : d.Author.Length > 0 ? d.Author : "(none)");
        SetText(panel, "Mode/Button/Label", d.Mode == LevelMode.TimeTrial ? "COUNTDOWN" : "FREE TIME");
        SetText(panel, "Budget/Value", d.Mode == LevelMode.TimeTrial ? Num(d.LevelTime) : "-");
        SetText(panel, "Mark3/Value", Num(d.Time3Star));
        SetText(panel, "Mark2/Value", Num(d.Time2Star));
        SetText(panel, "HeadShots/Value", Num(d.HeadShots));
        SetText(panel, "Cash/Value", Num(d.CashPerStar));
        SetText(panel, "Waves/Value", Num(d.WaveCount));
        SetText(panel, "Ground/Value", Num((int)d.Size.X));
        SetText(panel, "Theme/Button/Label", d.Theme.ToString().ToUpperInvariant());
        var sel = e.Selected.ToList();
        string selText = sel.Count switch
        {
            0 => "Nothing selected. Click a thing; Ctrl+click adds.",
            1 => Describe(sel[0]),
            _ => $"{sel.Count} things selected.",
        };
        // A fault's message is added only when a single thing is selected, and only the first that
        // concerns it.
        foreach (var f in _faults) if (sel.Count == 1 && f.ItemId == sel[0].Id) { selText += "\n" + f.Message; break; }
        SetText(panel, "Selection", selText);
        var ch = sel.FirstOrDefault(i => i.Kind == ItemKind.Character);
        SetText(panel, "Wave/Value", ch != null ? Num(ch.Wave + 1) : "-");
        SetText(panel, "Actions/Hold/Label", ch != null && ch.Hold ? "HOLDS POST" : "HOLD POST");

        var checks = new StringBuilder();
        // An empty list alone does not mean success: it is also empty before the first check of a
        // level, so the checked revision decides between the two texts.
        if (_faults.Count == 0) checks.Append(_checkedRevision == e.Revision ? "All checks pass: the level can be exported." : "Checking...");
        else
        {
            checks.Append(_faults.Count == 1 ? "1 problem (can be saved, not exported): " : $"{_faults.Count} problems (can be saved, not exported): ");
            for (int i = 0; i < Math.Min(3, _faults.Count); i++) checks.Append(i > 0 ? " | " : "").Append(_faults[i].Message);
        }
        SetText(bottom, "Checks", checks.ToString());
        if (bottom?.Find("Checks")?.GetComponent<TextLabel>() is { } shown) shown.color = _faults.Count == 0 ? new Color(0.5f, 0.85f, 0.55f) : new Color(0.95f, 0.55f, 0.48f);
        SetText(bottom, "Status", _s.Status);
        SetText(bottom, "Proposal", _s.ProposalText);
        bottom?.Find("UseMarks")?.SetActive(_s.Proposal != null && !IsProposing);
    }

    private static string Describe(LevelItem i)
    {
        var kind = i.Kind switch
        {
            ItemKind.Character => (LevelDocument.IsEnemy(i) ? "enemy" : "friendly") + ", wave " + (i.Wave + 1).ToString(CultureInfo.InvariantCulture),
            ItemKind.RoutePoint => "walk target",
            _ => i.Template,
        };
        return string.Create(CultureInfo.InvariantCulture, $"{i.Name} ({kind}) at {i.Position.X:0.#}, {i.Position.Z:0.#}, turned {i.Rotation.Y:0}°");
    }

    private static void SetText(SceneObject? under, string path, string text)
    {
        // A missing panel, child or label is passed over, so a scene may leave parts out. The text
        // is set only when it differs, which spares the label needless work.
        if (under?.Find(path)?.GetComponent<TextLabel>() is { } l && l.text != text) l.text = text;
    }

    private void SetStatus(string text)
    {
        if (_s != null) _s.Status = text;
        _shownRevision = -1;
    }

    // ---- the buttons ----

    public void OnNew()
    {
        // Must come before Switch, because Autosave writes whatever document the session holds at
        // that moment.
        Autosave(force: true);
        // No revision equals -1, so the new level counts as unwritten from the start and is
        // autosaved even without an edit.
        Switch(NewDocument(), written: -1);
        SetStatus($"New level {_s.Editing.Document.Id}.");
    }

    /// <summary>
    /// Puts <paramref name="d"/> under edit, its revision <paramref name="written"/> on disk. A new editing counts its
    /// revisions from 0 again: what was seen, checked and found of the last one is forgotten with it.
    /// </summary>
    private void Switch(LevelDocument d, int written)
    {
        // The running trial plays the level being left, so it ends before the document changes.
        StopProposal();
        _s.Editing = new LevelEditing(d);
        _s.WrittenRevision = written;
        _s.Proposal = null; _s.ProposalText = "";
        _seenRevision = _checkedRevision = -1;
        _faults.Clear();
        // Called directly because the new editing starts at revision 0, which could equal the last
        // built one and make SyncView skip the work. The panel is redrawn by the status that
        // callers set afterwards.
        Rebuild();
    }

    /// <summary>Opens the next level saved in the data folder (after the one open now).</summary>
    public void OnOpen()
    {
        if (_files == null) return;
        var ids = _files.Levels().Order(StringComparer.Ordinal).ToList();
        if (ids.Count == 0) { SetStatus("No saved levels yet."); return; }
        Autosave(force: true);
        // -1 when the open level was not in the list, and the search then starts at the first.
        // With three levels and the second open (at = 1) the order tried is 2, 0, 1, so the open
        // level itself comes last.
        int at = ids.IndexOf(_s.Editing.Document.Id);
        string? refused = null;
        for (int k = 1; k <= ids.Count; k++)
        {
            var id = ids[(at + k + ids.Count) % ids.Count];
            try
            {
                // Open throws before Switch is entered, so a file that is refused leaves the
                // current level under edit. A revision of 0 counts as written because it has just
                // come from disk.
                Switch(_files.Open(id, w => Log.Warning(w)), written: 0);
                SetStatus($"Opened {id}." + (refused != null ? " Not opened: " + refused : ""));
                return;
            }
            catch (LevelFileException e)
            {
                Refused(e);
                refused ??= e.Message;
                SetStatus("Not opened: " + e.Message);
            }
        }
    }

    public void OnSave()
    {
        if (_files == null) return;
        var d = _s.Editing.Document;
        try
        {
            _files.Save(d);
            // Counts as written for the autosave too, which then has nothing to do until the next
            // change.
            _s.WrittenRevision = _s.Editing.Revision;
            _dirtySince = -1;
            SetStatus($"Saved to {LevelFiles.LevelsFolderName}/{d.Id}{LevelFiles.Extension}.");
            Log.Info($"Level {d.Id} saved to {_files.SavedPath(d.Id)}.");
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            SetStatus("Not saved: " + e.Message);
            Log.Warning($"Level {d.Id} could not be saved: {e.Message}");
        }
    }

    /// <summary>Writes the level's package to mods/ once every check passes (it is saved too).</summary>
    public void OnExport()
    {
        if (_files == null) return;
        // The level is built once per revision for its checks: those the panel shows may be this revision's already.
        if (_checkedRevision != _s.Editing.Revision) RunChecks();
        var d = _s.Editing.Document;
        if (_faults.Count > 0) { SetStatus($"Not exported: fix the {_faults.Count} problem{(_faults.Count == 1 ? "" : "s")} first (framed in red where they are)."); return; }
        OnSave();
        try
        {
            var path = _files.Export(d, World.Content);
            SetStatus($"Exported to {LevelFiles.ModsFolderName}/{d.Id}.zip: it plays from EXTRA MISSIONS, here and in any mods folder.");
            Log.Info($"Level {d.Id} exported to {path}.");
        }
        catch (SceneDataException e) { SetStatus("Not exported: " + e.Message); Log.Warning($"Level {d.Id} could not be exported: {e.Message}"); }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException) { SetStatus("Not exported: " + e.Message); }
    }

    /// <summary>Plays the level as it stands, as its package (with every check a package gets); Escape comes back here.</summary>
    public void OnPlay()
    {
        var d = _s.Editing.Document;
        // Saved before the scene is left, and the bot is stopped before Register replaces the
        // package its trial plays. If the package is refused, the editor stays open with time
        // still stopped.
        Autosave(force: true);
        StopProposal();
        if (!Register(d, fromEditor: true)) return;
        World.Time.Scale = 1f;
        Log.Info($"Playing level {d.Id} from the editor.");
        World.Scenes.Load(d.SceneName);
    }

    private bool Register(LevelDocument d, bool fromEditor)
    {
        try
        {
            // The package is built and opened before the old one is removed, so a level that fails
            // here leaves the last good package registered. Removing comes before adding because
            // both carry the level's id.
            var package = LevelPackage.Open(LevelPackage.Build(d, LevelPackage.ReadFrame(World.Content), fromEditor), d.Id + ".zip");
            World.Content.RemovePackage(d.Id);
            World.Content.AddPackage(package);
            return true;
        }
        catch (SceneDataException e)
        {
            SetStatus("The level cannot be played: " + e.Message);
            Log.Warning($"Level {d.Id} cannot be played: {e.Message}");
            return false;
        }
    }

    public void OnProposeMarks()
    {
        if (IsProposing) return;
        var d = _s.Editing.Document;
        if (!Register(d, fromEditor: false)) return;
        _runs.Clear();
        // Starts the work: from the next frame on OnFrame sees IsProposing and calls StepProposal.
        _nextRun = 0;
        _s.Proposal = null;
        _s.ProposalText = "The bot is playing the level...";
        SetStatus("Proposing marks: the bot plays the level headless, four runs.");
    }

    /// <summary>
    /// Does one slice per frame so the editor stays usable: start a run if none is going, play some
    /// of its frames, and collect the result when it ends. Once the plan is used up, the following
    /// call finishes the proposal.
    /// </summary>
    private void StepProposal()
    {
        var d = _s.Editing.Document;
        if (_trial == null)
        {
            if (_nextRun >= MarkProposal.Plan.Length) { FinishProposal(d); return; }
            // Raised while reading, so the text below already counts from 1: index 0 is shown as
            // run 1.
            var (careful, seed) = MarkProposal.Plan[_nextRun++];
            _trial = new LevelTrial(World.Content, d.SceneName, 0, careful, seed, _scratch);
            _s.ProposalText = $"The bot is playing the level: run {_nextRun} of {MarkProposal.Plan.Length} ({_trial.Bot} bot)...";
            _shownRevision = -1;
        }
        // True means the run goes on; Result is read only after Step has returned false.
        if (_trial.Step(proposalFramesPerFrame)) return;
        _runs.Add(_trial.Result!);
        _trial.Dispose();
        _trial = null;
    }

    private void FinishProposal(LevelDocument d)
    {
        _nextRun = -1;
        // Null when the runs give no basis for marks; the runs are listed below in either case, so
        // the player can see how each went.
        var p = MarkProposal.From(_runs, d.Mode);
        _s.Proposal = p;
        var sb = new StringBuilder();
        if (p == null) sb.Append("No proposal: the good bot won no run.");
        else
        {
            sb.Append(CultureInfo.InvariantCulture, $"Proposed: 3 stars within {p.ThreeStarSeconds} s, 2 within {p.TwoStarSeconds} s");
            if (p.Mode == LevelMode.TimeTrial) sb.Append(CultureInfo.InvariantCulture, $", a budget of {p.LevelTime} s");
            sb.Append('.');
        }
        foreach (var r in _runs) sb.Append('\n').Append(r);
        _s.ProposalText = sb.ToString();
        SetStatus(p == null ? "The bot could not win the level: see its runs." : "Marks proposed: USE MARKS takes them (they can be changed after).");
        Log.Info("Proposed marks for " + d.Id + ": " + _s.ProposalText.Replace('\n', ' '));
    }

    private void StopProposal()
    {
        // Can be called with nothing running. The session's proposal is left alone, so finished
        // marks can still be used after a trip to the menu.
        _trial?.Dispose();
        _trial = null;
        _nextRun = -1;
    }

    public void OnUseMarks()
    {
        if (_s.Proposal is not { } p) return;
        // One Edit, so a single undo takes back mode, budget and both marks. The budget is
        // proposed only for a countdown and is otherwise left as it was.
        _s.Editing.Edit(d => { d.Mode = p.Mode; if (p.Mode == LevelMode.TimeTrial) d.LevelTime = p.LevelTime; d.Time3Star = p.Time3Star; d.Time2Star = p.Time2Star; });
        SetStatus("The proposed marks are the level's now.");
    }

    public void OnToggleView()
    {
        _s.TopDown = !_s.TopDown;
        // The free camera starts 14 up and 22 back, tilted 30 degrees: its view meets the ground
        // 14 / tan 30 = 24 ahead, about 2 past the old focus. Going back sets the focus 20 further
        // along Z than the camera.
        if (!_s.TopDown) { _s.FlyPosition = _s.Focus + new Vector3(0, 14, -22); _s.Yaw = 0; _s.Pitch = 30; }
        else _s.Focus = new Vector3(_s.FlyPosition.X, 0, _s.FlyPosition.Z + 20);
        PlaceCamera();
        _shownRevision = -1;
    }

    public void OnUndo() { if (!_s.Editing.Undo()) SetStatus("Nothing to undo."); }
    public void OnRedo() { if (!_s.Editing.Redo()) SetStatus("Nothing to redo."); }

    public void OnToggleSnap()
    {
        _s.Editing.Snap = !_s.Editing.Snap;
        // Snapping is not part of the document, so no revision changes and the label has to be
        // asked for.
        _shownRevision = -1;
    }

    public void OnMenu()
    {
        Autosave(force: true);
        StopProposal();
        // OnCreated stopped the world's time, and it must run again for the scene that follows.
        World.Time.Scale = 1f;
        World.Scenes.Load("Main");
    }

    public void OnDelete() => _s.Editing.Delete();

    public void OnHold()
    {
        // The first selected enemy decides for all: in a mixed selection each enemy gets the
        // opposite of what that one has.
        var first = _s.Editing.Selected.FirstOrDefault(LevelDocument.IsEnemy);
        if (first != null) _s.Editing.SetHold(!first.Hold);
    }

    /// <summary>A setting one step up or down: "budget+", "mark3-", "waves+", "mode+", "theme+", "wave-"...</summary>
    public void OnAdjust(string what)
    {
        if (what.Length < 2) return;
        // Only a final '-' counts as down. "mode" and "theme" ignore the sign and step on through
        // their values, and an unknown name changes nothing.
        int sign = what[^1] == '-' ? -1 : 1;
        var e = _s.Editing;
        var d = e.Document;
        switch (what[..^1].ToLowerInvariant())
        {
            case "budget": e.Edit(x => x.LevelTime = Math.Clamp(x.LevelTime + 5 * sign, 10, 3600)); break;
            case "mark3": e.Edit(x => x.Time3Star = Math.Clamp(x.Time3Star + 5 * sign, 0, 3600)); break;
            case "mark2": e.Edit(x => x.Time2Star = Math.Clamp(x.Time2Star + 5 * sign, 0, 3600)); break;
            case "headshots": e.Edit(x => x.HeadShots = Math.Clamp(x.HeadShots + sign, 0, 1000)); break;
            case "cash": e.Edit(x => x.CashPerStar = Math.Clamp(x.CashPerStar + 50 * sign, 0, 5000)); break;
            case "ground": e.Edit(x => { float s = Math.Clamp(x.Size.X + 5 * sign, LevelDocument.MinSize, 160f); x.Size = new Vector2(s, s); }); break;
            case "waves":
                // The limit is tested before Edit, because Edit records an undo step even if the
                // change does nothing.
                if (sign > 0 && d.WaveCount < LevelDocument.MaxWaves) e.Edit(x => x.WaveCount++);
                else if (sign < 0) e.RemoveLastWave();
                break;
            case "wave":
                var ch = e.Selected.FirstOrDefault(i => i.Kind == ItemKind.Character);
                // Going one past the last wave adds a wave, up to the limit, through SetWave.
                if (ch != null) e.SetWave(Math.Clamp(ch.Wave + sign, 0, LevelDocument.MaxWaves - 1));
                break;
            case "mode":
                e.Edit(x =>
                {
                    // The marks keep what they ask of the player: seconds to clear become seconds left, and back.
                    int three = x.Mode == LevelMode.FreeTime ? x.Time3Star : x.LevelTime - x.Time3Star;
                    int two = x.Mode == LevelMode.FreeTime ? x.Time2Star : x.LevelTime - x.Time2Star;
                    x.Mode = x.Mode == LevelMode.FreeTime ? LevelMode.TimeTrial : LevelMode.FreeTime;
                    // With free-time marks of 60 and 100 and a budget of 120, the budget becomes
                    // 130 so that the two-star mark leaves 30 seconds; the marks turn into 130 -
                    // 60 = 70 and 130 - 100 = 30. Switching back gives 60 and 100 again, while the
                    // budget stays at 130.
                    if (x.Mode == LevelMode.TimeTrial) { x.LevelTime = Math.Max(x.LevelTime, two + 30); x.Time3Star = x.LevelTime - three; x.Time2Star = x.LevelTime - two; }
                    else { x.Time3Star = three; x.Time2Star = two; }
                });
                break;
            // Steps through the values 0, 1, 2 and round again; a further theme would need the 3
            // raised.
            case "theme": e.Edit(x => x.Theme = (LevelTheme)(((int)x.Theme + 1) % 3)); break;
        }
    }

    // ---- typing a title or an author ----

    public void OnType(string field)
    {
        // Pressing either field's button while typing accepts the text, like Enter. A new entry
        // starts empty, not from the old value.
        if (_typing != null) { FinishTyping(true); return; }
        _typing = field is "title" or "author" ? field : null;
        _typed.Clear();
        SetStatus($"Type the new {field}, then Enter (Escape keeps \"{(field == "title" ? _s.Editing.Document.Title : _s.Editing.Document.Author)}\").");
    }

    private void Type()
    {
        if (Input.GetKeyDown(Key.Enter)) { FinishTyping(true); return; }
        // The press is taken, so the Escape that ends typing does not also count as a step back
        // elsewhere.
        if (Input.BackPressed) { Input.TakeBack(); FinishTyping(false); return; }
        bool changed = false;
        if (Input.GetKeyDown(Key.Backspace) && _typed.Length > 0) { _typed.Length--; changed = true; }
        if (_typed.Length < 40)
        {
            int before = _typed.Length;
            // Relies on Key.A to Key.Z, and the ten digits from Alpha0, having consecutive values.
            for (var k = Key.A; k <= Key.Z; k++)
                if (Input.GetKeyDown(k))
                {
                    char c = (char)('a' + (k - Key.A));
                    // Capitals come by themselves at the start of each word, so typing "old mill"
                    // gives "Old Mill".
                    _typed.Append(Shift || _typed.Length == 0 || _typed[^1] == ' ' ? char.ToUpperInvariant(c) : c);
                }
            for (int k = 0; k < 10; k++) if (Input.GetKeyDown(Key.Alpha0 + k)) _typed.Append((char)('0' + k));
            // No space at the start and no two in a row.
            if (Input.GetKeyDown(Key.Space) && _typed.Length > 0 && _typed[^1] != ' ') _typed.Append(' ');
            changed |= _typed.Length != before;
        }
        // The panel shows the typed text: redrawn when a key changed it, not every frame.
        if (changed) _shownRevision = -1;
    }

    private void FinishTyping(bool keep)
    {
        var field = _typing;
        // Cleared before any of the checks, so a refused title also ends typing and gives the keys
        // back to the editor.
        _typing = null;
        _shownRevision = -1;
        if (!keep || field == null) { SetStatus(""); return; }
        var text = _typed.ToString().Trim();
        // An empty author is accepted and shown as "(none)"; an empty title is not, since the
        // level's id is made from it.
        if (field == "author") { _s.Editing.Edit(d => d.Author = text); SetStatus("Author set."); return; }
        if (text.Length == 0) { SetStatus("A level needs a title."); return; }
        var id = Slug(text);
        var problem = LevelFiles.IdProblem(id, World.Content);
        var old = _s.Editing.Document.Id;
        if (problem != null) { SetStatus(problem); return; }
        // The level's own id is let through, so a title can change in ways that leave the slug
        // alone, such as capitals.
        if (id != old && _files != null && _files.Levels().Contains(id)) { SetStatus($"A level named {id} exists already; pick another title."); return; }
        // Title and id change in one step, so undo cannot leave them apart.
        _s.Editing.Edit(d => { d.Title = text; d.Id = id; });
        // Otherwise the old autosave would remain as a second level under the former name. A level
        // saved under the old id is not touched, and a failed delete only leaves that extra file.
        if (id != old && _files != null)
            try { File.Delete(_files.AutosavePath(old)); } catch (Exception e) when (e is IOException or UnauthorizedAccessException) { }
        SetStatus($"Title set; the level is saved as {id}.");
    }

    /// <summary>A title as a level's file name: lower-case letters and digits, words joined by '-'.</summary>
    public static string Slug(string title)
    {
        var sb = new StringBuilder();
        foreach (var c in title.ToLowerInvariant())
        {
            // Only ASCII letters and digits are kept; a run of anything else becomes one '-', with
            // none at the start. "Old Mill, No. 2!" becomes "old-mill-no-2-" and is trimmed to
            // "old-mill-no-2". A title without such characters gives an empty string, which the
            // caller passes to IdProblem.
            if (char.IsAsciiLetterLower(c) || char.IsAsciiDigit(c)) sb.Append(c);
            else if (sb.Length > 0 && sb[^1] != '-') sb.Append('-');
            // Stops at 32 characters; the trim afterwards removes a '-' left at the cut.
            if (sb.Length >= 32) break;
        }
        return sb.ToString().Trim('-');
    }
}
