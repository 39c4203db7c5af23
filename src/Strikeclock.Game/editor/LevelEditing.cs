using System.Numerics;

namespace Strikeclock.Game;

/// <summary>
/// The editing operations on a level document, each one step of undo: place, move, rotate, scale, delete, copy and
/// paste, the start, waves and the mission's settings. Positions snap to the ground grid and turns to the angle step
/// while <see cref="Snap"/> is on. A drag over many frames is one step (<see cref="BeginGroup"/>/<see cref="EndGroup"/>).
/// Undo keeps whole copies of the document: a level holds at most a few thousand things, and a copy is the one
/// form of undo that cannot drift from what was there.
/// </summary>
public sealed class LevelEditing
{
    public const int UndoDepth = 200;

    private readonly List<(LevelDocument Doc, int[] Selection)> _undo = new(), _redo = new();
    private readonly List<LevelItem> _clipboard = new();
    private (LevelDocument Doc, int[] Selection)? _groupStart;
    private readonly List<int> _selection = new();

    public LevelEditing(LevelDocument document) => Document = document;

    public LevelDocument Document { get; private set; }
    public IReadOnlyList<int> Selection => _selection;
    public bool Snap = true;
    public float GridStep = 0.5f;
    public float AngleStep = 15f;
    /// <summary>Goes up with every change of the document (the view and the autosave look at it).</summary>
    public int Revision { get; private set; }
    /// <summary>Goes up with every change of the selection (the view's frames look at it; nothing to save).</summary>
    public int SelectionRevision { get; private set; }
    public bool CanUndo => _undo.Count > 0;
    public bool CanRedo => _redo.Count > 0;
    public int ClipboardCount => _clipboard.Count;

    public IEnumerable<LevelItem> Selected => _selection.Select(Document.Find).OfType<LevelItem>();

    public void Select(params int[] ids)
    {
        SelectionRevision++;
        _selection.Clear();
        foreach (var id in ids) if (Document.Find(id) != null && !_selection.Contains(id)) _selection.Add(id);
    }

    public void ToggleSelect(int id)
    {
        SelectionRevision++;
        if (!_selection.Remove(id) && Document.Find(id) != null) _selection.Add(id);
    }

    public Vector3 SnapPoint(Vector3 p) =>
        Snap && GridStep > 0f ? new Vector3(MathF.Round(p.X / GridStep) * GridStep, p.Y, MathF.Round(p.Z / GridStep) * GridStep) : p;

    private float SnapAngle(float yaw)
    {
        if (Snap && AngleStep > 0f) yaw = MathF.Round(yaw / AngleStep) * AngleStep;
        yaw %= 360f;
        return yaw < 0f ? yaw + 360f : yaw;
    }

    // ---- the operations ----

    /// <summary>Places a new thing at <paramref name="at"/>, selected alone; returns its id (0 when the level is full).</summary>
    public int Place(ItemKind kind, string template, Vector3 at, int wave = 0, float yaw = 0f)
    {
        if (Document.Items.Count >= LevelDocument.MaxItems) return 0;
        Change();
        var name = kind == ItemKind.RoutePoint ? "Point" : template[(template.LastIndexOf('/') + 1)..];
        var item = new LevelItem
        {
            Id = Document.NewId(), Kind = kind, Template = kind == ItemKind.RoutePoint ? "" : template,
            Name = Document.UniqueName(char.ToUpperInvariant(name[0]) + name[1..].Replace("_", "")),
            Position = SnapPoint(Clamp(at)), Rotation = new Vector3(0, SnapAngle(yaw), 0), Wave = Math.Clamp(wave, 0, Document.WaveCount - 1),
        };
        Document.Items.Add(item);
        Select(item.Id);
        return item.Id;
    }

    /// <summary>Moves the selection by <paramref name="delta"/>; each thing lands on the grid.</summary>
    public void Move(Vector3 delta)
    {
        if (_selection.Count == 0 || delta == Vector3.Zero) return;
        Change();
        foreach (var i in Selected) i.Position = SnapPoint(Clamp(i.Position + delta));
    }

    /// <summary>Moves the selection so that the first selected thing stands at <paramref name="at"/> (a drag on the ground).</summary>
    public void MoveTo(Vector3 at)
    {
        var first = Selected.FirstOrDefault();
        if (first == null) return;
        var target = SnapPoint(Clamp(new Vector3(at.X, first.Position.Y, at.Z)));
        if (target != first.Position) Move(target - first.Position);
    }

    /// <summary>Turns each selected thing about its own place by <paramref name="degrees"/> (snapped to the angle step).</summary>
    public void Rotate(float degrees)
    {
        if (_selection.Count == 0 || degrees == 0f) return;
        Change();
        foreach (var i in Selected) i.Rotation = new Vector3(i.Rotation.X, SnapAngle(i.Rotation.Y + degrees), i.Rotation.Z);
    }

    /// <summary>Scales the selected props by <paramref name="factor"/>, within 0.1 to 10 (characters and route points keep their size).</summary>
    public void Scale(float factor)
    {
        if (!Selected.Any(i => i.Kind == ItemKind.Prop) || !(factor > 0f) || factor == 1f) return;
        Change();
        foreach (var i in Selected.Where(i => i.Kind == ItemKind.Prop))
        {
            var s = Vector3.Clamp(i.Scale * factor, new Vector3(0.1f), new Vector3(10f));
            if (Snap) s = new Vector3(MathF.Round(s.X * 20f) / 20f, MathF.Round(s.Y * 20f) / 20f, MathF.Round(s.Z * 20f) / 20f);
            i.Scale = Vector3.Max(s, new Vector3(0.1f));
        }
    }

    public void Delete()
    {
        if (_selection.Count == 0) return;
        Change();
        Document.Items.RemoveAll(i => _selection.Contains(i.Id));
        _selection.Clear();
    }

    public void Copy()
    {
        if (_selection.Count == 0) return;
        _clipboard.Clear();
        _clipboard.AddRange(Selected.Select(i => i.Clone()));
    }

    /// <summary>
    /// Pastes the copied things, each under a name of its own, so that the first lands at <paramref name="at"/>
    /// (one grid step aside from where it was copied when no point is given); the pasted things are selected.
    /// </summary>
    public IReadOnlyList<int> Paste(Vector3? at = null)
    {
        if (_clipboard.Count == 0 || Document.Items.Count + _clipboard.Count > LevelDocument.MaxItems) return Array.Empty<int>();
        Change();
        var origin = _clipboard[0].Position;
        var offset = at is { } p ? SnapPoint(new Vector3(p.X, origin.Y, p.Z)) - origin : new Vector3(Math.Max(GridStep, 0.5f), 0, Math.Max(GridStep, 0.5f));
        var ids = new List<int>();
        foreach (var c in _clipboard)
        {
            var item = c.Clone();
            item.Id = Document.NewId();
            item.Name = Document.UniqueName(c.Name);
            item.Position = Clamp(c.Position + offset);
            item.Wave = Math.Clamp(item.Wave, 0, Document.WaveCount - 1);
            Document.Items.Add(item);
            ids.Add(item.Id);
        }
        Select(ids.ToArray());
        return ids;
    }

    public void SetStart(Vector3 at, float yaw)
    {
        Change();
        Document.StartPosition = SnapPoint(Clamp(at));
        Document.StartYaw = SnapAngle(yaw);
    }

    /// <summary>Puts the selected characters in wave <paramref name="wave"/>, adding waves up to it when needed (at most the limit).</summary>
    public void SetWave(int wave)
    {
        if (!Selected.Any(i => i.Kind == ItemKind.Character) || wave < 0 || wave >= LevelDocument.MaxWaves) return;
        Change();
        Document.WaveCount = Math.Max(Document.WaveCount, wave + 1);
        foreach (var i in Selected.Where(i => i.Kind == ItemKind.Character)) i.Wave = wave;
    }

    /// <summary>Takes the last wave away; its characters join the wave before it.</summary>
    public void RemoveLastWave()
    {
        if (Document.WaveCount <= 1) return;
        Change();
        int last = --Document.WaveCount;
        foreach (var i in Document.Items.Where(i => i.Wave >= last)) i.Wave = last - 1;
    }

    /// <summary>Any change of the settings (title, mode, marks, budget, rewards, size, theme) as one step.</summary>
    public void Edit(Action<LevelDocument> change)
    {
        Change();
        change(Document);
    }

    public void SetHold(bool hold)
    {
        if (!Selected.Any(LevelDocument.IsEnemy)) return;
        Change();
        foreach (var i in Selected.Where(LevelDocument.IsEnemy)) i.Hold = hold;
    }

    // ---- undo ----

    /// <summary>Starts a step made of many changes (a drag); <see cref="EndGroup"/> closes it.</summary>
    public void BeginGroup()
    {
        if (_groupStart != null) return;
        _groupStart = (Document.Clone(), _selection.ToArray());
    }

    public void EndGroup()
    {
        if (_groupStart is not { } start) return;
        _groupStart = null;
        if (!_changedInGroup) return;
        _changedInGroup = false;
        Push(_undo, start);
        _redo.Clear();
    }

    private bool _changedInGroup;

    private void Change()
    {
        Revision++;
        if (_groupStart != null) { _changedInGroup = true; return; }
        Push(_undo, (Document.Clone(), _selection.ToArray()));
        _redo.Clear();
    }

    private static void Push(List<(LevelDocument, int[])> stack, (LevelDocument, int[]) state)
    {
        stack.Add(state);
        if (stack.Count > UndoDepth) stack.RemoveAt(0);
    }

    public bool Undo() => Restore(_undo, _redo);
    public bool Redo() => Restore(_redo, _undo);

    private bool Restore(List<(LevelDocument Doc, int[] Selection)> from, List<(LevelDocument Doc, int[] Selection)> to)
    {
        EndGroup();
        if (from.Count == 0) return false;
        var (doc, selection) = from[^1];
        from.RemoveAt(from.Count - 1);
        Push(to, (Document, _selection.ToArray()));
        Document = doc;
        Revision++;
        Select(selection);
        return true;
    }

    private static Vector3 Clamp(Vector3 p) => new(
        Math.Clamp(p.X, -LevelDocument.MaxExtent, LevelDocument.MaxExtent), Math.Clamp(p.Y, -10f, 100f), Math.Clamp(p.Z, -LevelDocument.MaxExtent, LevelDocument.MaxExtent));
}
