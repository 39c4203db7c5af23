using System.Numerics;
using Strikeclock.Engine;
using Strikeclock.Shooter;

namespace Strikeclock.Game;

/// <summary>
/// The controls panel: one row per action with the key bound to it. Clicking a key waits for the next key or mouse
/// button and binds it (a key another action had goes to that action in exchange); Escape keeps the old one.
/// Works under any canvas: it builds its rows from <see cref="rowTemplate"/> the first time it is shown.
/// </summary>
public class KeyBindingsPanel : Component
{
    public SceneObject? rows;
    public TextLabel? status;
    public Template? rowTemplate;
    public float rowHeight = 40f;

    public const string Hint = "Click a key to change it.";
    public const string Waiting = "Press the new key for {0} (Escape keeps the old one).";

    private readonly List<(ControlAction Action, TextLabel? Key)> _rows = new();
    private ControlAction? _waiting;
    private long _waitingSince;

    /// <summary>The action waiting for its new key, if any.</summary>
    public ControlAction? WaitingFor => _waiting;

    protected override void OnEnabled()
    {
        if (_rows.Count == 0) BuildRows();
        _waiting = null;
        Refresh();
        Say(Hint);
    }

    protected override void OnDisabled() => _waiting = null;

    private void BuildRows()
    {
        if (rows == null || rowTemplate == null) { Log.Error($"KeyBindingsPanel on {Object.Path}: rows and rowTemplate must be set."); return; }
        int i = 0;
        foreach (var action in KeyBindings.Actions)
        {
            SceneObject row;
            try { row = World.Instantiate(rowTemplate, rows); }
            catch (SceneDataException e) { Log.Error(e.Message); return; }
            row.Name = "Row" + action;
            var rt = RectTransform.Of(row);
            rt.anchoredPosition = new Vector2(0f, -i * rowHeight);
            var label = row.Find("Action")?.GetComponent<TextLabel>();
            if (label != null) label.text = KeyBindings.Label(action);
            var key = row.Find("Key/Label")?.GetComponent<TextLabel>();
            var a = action;
            row.Find("Key")?.GetComponent<Button>()?.onClick.AddListener(() => BeginCapture(a));
            _rows.Add((action, key));
            i++;
        }
    }

    /// <summary>Shows every row's current key.</summary>
    public void Refresh()
    {
        foreach (var (action, key) in _rows)
            if (key != null) key.text = _waiting == action ? "..." : KeyBindings.Display(KeyBindings.Get(World.Prefs, action));
    }

    public void BeginCapture(ControlAction action)
    {
        _waiting = action;
        _waitingSince = Time.FrameCount;
        Refresh();
        Say(string.Format(System.Globalization.CultureInfo.InvariantCulture, Waiting, KeyBindings.Label(action)));
    }

    protected override void OnFrame()
    {
        if (_waiting is not { } action) return;
        var k = Input;
        if (k.GetKeyDown(Key.Escape)) { _waiting = null; Refresh(); Say(Hint); return; }
        // The click that opened the wait is not the new binding.
        if (Time.FrameCount <= _waitingSince) return;
        string? pressed = null;
        for (var key = Key.A; key <= Key.F12; key++)
            if (k.GetKeyDown(key)) { pressed = key.ToString(); break; }
        if (pressed == null)
            for (int b = 0; b < 3; b++)
                if (k.GetMouseButtonDown((MouseButton)b)) { pressed = "Mouse" + b; break; }
        if (pressed == null) return;
        if (!KeyBindings.TryParse(pressed, out _, out _)) { Say($"{KeyBindings.Display(pressed)} cannot be bound."); return; }
        _waiting = null;
        if (KeyBindings.TrySet(World.Prefs, action, pressed, out var error))
            Say($"{KeyBindings.Label(action)}: {KeyBindings.Display(pressed)}.");
        else Say(error);
        Refresh();
    }

    public void OnClickReset()
    {
        _waiting = null;
        KeyBindings.ResetAll(World.Prefs);
        Refresh();
        Say("Every key is back to its default.");
    }

    /// <summary>Opens the panel (the settings screen's entry binds to this).</summary>
    public void Show() => Object.SetActive(true);

    public void OnClickBack() => Object.SetActive(false);

    private void Say(string text)
    {
        if (status != null) status.text = text;
    }
}
