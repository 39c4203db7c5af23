using System.Globalization;
using System.Numerics;
using Strikeclock.Engine;
using Strikeclock.Shooter;

namespace Strikeclock.Game;

/// <summary>
/// The controls panel: one row per action with the key bound to it. Clicking a key's box waits for the next key or
/// mouse button and binds it (a key another action had goes to that action in exchange, and the panel says so);
/// Escape keeps the old one. A mouse press on another of the panel's controls is that control's, not a binding.
/// Works under any canvas: it builds its rows from <see cref="rowTemplate"/> the first time it is shown, and it
/// closes when the screen under it does, so it never comes back over that screen by itself.
/// </summary>
public class KeyBindingsPanel : Component
{
    public SceneObject? rows;
    public TextLabel? status;
    public Template? rowTemplate;
    public float rowHeight = 40f;

    public const string Hint = "Click a key to change it.";
    public const string Waiting = "Press a key or mouse button for {0} (Escape keeps the old one).";

    private readonly List<(ControlAction Action, SceneObject? Box, TextLabel? Key)> _rows = new();
    private ControlAction? _waiting;
    private long _waitingSince;
    // A left press on the awaited box binds the left button; the click that press makes on release is not a new wait.
    private bool _swallowClick;

    /// <summary>The action waiting for its new key, if any.</summary>
    public ControlAction? WaitingFor => _waiting;

    public bool IsOpen => Object.ActiveSelf;

    protected override void OnEnabled()
    {
        if (_rows.Count == 0) BuildRows();
        _waiting = null;
        Refresh();
        Say(Hint);
    }

    protected override void OnDisabled()
    {
        _waiting = null;
        // Hidden with the screen it was opened over: closed, so that screen opens on its own page next time.
        Object.SetActive(false);
    }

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
            var box = row.Find("Key");
            var key = row.Find("Key/Label")?.GetComponent<TextLabel>();
            var a = action;
            box?.GetComponent<Button>()?.onClick.AddListener(() => BeginCapture(a));
            _rows.Add((action, box, key));
            i++;
        }
    }

    /// <summary>Shows every row's current key.</summary>
    public void Refresh()
    {
        foreach (var (action, _, key) in _rows)
            if (key != null) key.text = _waiting == action ? "..." : KeyBindings.Display(KeyBindings.Get(World.Prefs, action));
    }

    public void BeginCapture(ControlAction action)
    {
        if (_swallowClick) { _swallowClick = false; return; }
        // A quick click on the awaited box: its press is the binding, read in this frame's OnFrame.
        if (_waiting == action) return;
        _waiting = action;
        _waitingSince = Time.FrameCount;
        Refresh();
        Say(string.Format(CultureInfo.InvariantCulture, Waiting, KeyBindings.Label(action)));
    }

    protected override void OnFrame()
    {
        var k = Input;
        if (_swallowClick && !k.GetMouseButton(MouseButton.Left) && !k.GetMouseButtonUp(MouseButton.Left)) _swallowClick = false;
        if (_waiting is not { } action) return;
        if (k.BackPressed)
        {
            if (k.TakeBack()) CancelWait();
            return;
        }
        // The click that opened the wait is not the new binding.
        if (Time.FrameCount <= _waitingSince) return;
        string? pressed = null;
        for (var key = Key.A; key <= Key.F12; key++)
            if (k.GetKeyDown(key)) { pressed = key.ToString(); break; }
        if (pressed == null)
            for (int b = 0; b < 3; b++)
            {
                if (!k.GetMouseButtonDown((MouseButton)b)) continue;
                var under = EventSystem.Current?.ObjectUnderPointer();
                if (!IsWithin(under, BoxOf(action)) && under?.GetComponentInParent<Selectable>() is { } control && control.IsActiveAndEnabled && control.IsInteractable())
                {
                    // Back, reset or another row: the press is theirs.
                    CancelWait();
                    return;
                }
                pressed = "Mouse" + b;
                _swallowClick = b == (int)MouseButton.Left;
                break;
            }
        if (pressed == null) return;
        if (!KeyBindings.TryParse(pressed, out _, out _)) { Say($"{KeyBindings.Display(pressed)} cannot be bound."); return; }
        _waiting = null;
        if (KeyBindings.TrySet(World.Prefs, action, pressed, out var error, out var moved))
            Say(moved is { } other
                ? $"{KeyBindings.Label(action)}: {KeyBindings.Display(pressed)}. {KeyBindings.Label(other)} moves to {KeyBindings.Display(KeyBindings.Get(World.Prefs, other))}."
                : $"{KeyBindings.Label(action)}: {KeyBindings.Display(pressed)}.");
        else Say(error);
        Refresh();
    }

    private SceneObject? BoxOf(ControlAction action)
    {
        foreach (var row in _rows) if (row.Action == action) return row.Box;
        return null;
    }

    private static bool IsWithin(SceneObject? o, SceneObject? ancestor)
    {
        for (; o != null && ancestor != null; o = o.Parent) if (o == ancestor) return true;
        return false;
    }

    private void CancelWait()
    {
        _waiting = null;
        Refresh();
        Say(Hint);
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

    /// <summary>The back key: a wait for a key ends first, then the panel closes.</summary>
    public void Back()
    {
        if (_waiting != null) CancelWait();
        else OnClickBack();
    }

    private void Say(string text)
    {
        if (status != null) status.text = text;
    }
}
