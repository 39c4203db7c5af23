using System.Globalization;
using System.Numerics;
using Strikeclock.Engine;
using Strikeclock.Shooter;

namespace Strikeclock.Game;

/// <summary>
/// The controls panel: one row per action with the key and the pad button bound to it. Clicking a key's box (or
/// pressing it with Enter or the pad's A) waits for the next key or mouse button and binds it; a pad box waits for
/// the next pad button. A key or button another action had goes to that action in exchange, and the panel says so;
/// Escape (or Start, for a pad button) keeps the old one. A mouse press on another of the panel's controls is that
/// control's, not a binding. While it waits, keys and buttons move no focus.
/// Works under any canvas: it builds its rows from <see cref="rowTemplate"/> the first time it is shown, and it
/// closes when the screen under it does, so it never comes back over that screen by itself.
/// </summary>
public class KeyBindingsPanel : Component
{
    public SceneObject? rows;
    public TextLabel? status;
    public Template? rowTemplate;
    public float rowHeight = 40f;

    public const string Hint = "Click a key or pad button to change it.";
    public const string Waiting = "Press a key or mouse button for {0} (Escape keeps the old one).";
    public const string WaitingPad = "Press a pad button for {0} (Start keeps the old one).";

    private readonly List<(ControlAction Action, SceneObject? Box, TextLabel? Key, SceneObject? PadBox, TextLabel? Pad)> _rows = new();
    private ControlAction? _waiting;
    private bool _waitingPad;
    private (bool Left, bool Right) _triggers;
    private long _waitingSince;
    // A left press on the awaited box binds the left button; the click that press makes on release is not a new wait.
    private bool _swallowClick;

    /// <summary>The action waiting for its new key or pad button, if any.</summary>
    public ControlAction? WaitingFor => _waiting;
    /// <summary>True when the wait is for a pad button.</summary>
    public bool WaitingForPad => _waiting != null && _waitingPad;

    public bool IsOpen => Object.ActiveSelf;

    protected override void OnEnabled()
    {
        if (_rows.Count == 0) BuildRows();
        SetWaiting(null, false);
        Refresh();
        Say(Hint);
    }

    protected override void OnDisabled()
    {
        SetWaiting(null, false);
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
            var padBox = row.Find("Pad");
            var pad = row.Find("Pad/Label")?.GetComponent<TextLabel>();
            var a = action;
            box?.GetComponent<Button>()?.onClick.AddListener(() => BeginCapture(a));
            if (padBox?.GetComponent<Button>() is { } padButton)
            {
                // The stick's actions have no button to bind.
                padButton.interactable = !PadBindings.IsStick(action);
                padButton.onClick.AddListener(() => BeginPadCapture(a));
            }
            _rows.Add((action, box, key, padBox, pad));
            i++;
        }
    }

    /// <summary>Shows every row's current key.</summary>
    public void Refresh()
    {
        foreach (var (action, _, key, _, pad) in _rows)
        {
            if (key != null) key.text = _waiting == action && !_waitingPad ? "..." : KeyBindings.Display(KeyBindings.Get(World.Prefs, action));
            if (pad != null) pad.text = _waiting == action && _waitingPad ? "..." : PadBindings.Display(PadBindings.Get(World.Prefs, action));
        }
    }

    public void BeginCapture(ControlAction action)
    {
        if (_swallowClick) { _swallowClick = false; return; }
        // A quick click on the awaited box: its press is the binding, read in this frame's OnFrame.
        if (_waiting == action && !_waitingPad) return;
        SetWaiting(action, false);
        Refresh();
        Say(string.Format(CultureInfo.InvariantCulture, Waiting, KeyBindings.Label(action)));
    }

    public void BeginPadCapture(ControlAction action)
    {
        if (PadBindings.IsStick(action)) return;
        if (_waiting == action && _waitingPad) return;
        _swallowClick = false;
        SetWaiting(action, true);
        Refresh();
        Say(string.Format(CultureInfo.InvariantCulture, WaitingPad, KeyBindings.Label(action)));
    }

    private void SetWaiting(ControlAction? action, bool pad)
    {
        _waiting = action;
        _waitingPad = pad;
        _waitingSince = Time.FrameCount;
        if (EventSystem.Current is { } es) es.NavigationPaused = action != null;
    }

    protected override void OnFrame()
    {
        var k = Input;
        var padPressed = PadBindings.Pressed(k.Gamepad, ref _triggers);   // every frame, so a held trigger is not new
        if (_swallowClick && !k.GetMouseButton(MouseButton.Left) && !k.GetMouseButtonUp(MouseButton.Left)) _swallowClick = false;
        if (_waiting is not { } action) return;
        if (_waitingPad) { PadFrame(action, padPressed); return; }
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
        SetWaiting(null, false);
        bool bound = KeyBindings.TrySet(World.Prefs, action, pressed, out var error, out var moved);
        Bound(bound ? null : error, action, KeyBindings.Display(pressed), moved, a => KeyBindings.Display(KeyBindings.Get(World.Prefs, a)));
    }

    /// <summary>Says what a binding did (or why it was refused), and shows the rows again.</summary>
    private void Bound(string? refused, ControlAction action, string shown, ControlAction? moved, Func<ControlAction, string> now)
    {
        Say(refused ?? (moved is { } other
            ? $"{KeyBindings.Label(action)}: {shown}. {KeyBindings.Label(other)} moves to {now(other)}."
            : $"{KeyBindings.Label(action)}: {shown}."));
        Refresh();
    }

    /// <summary>A frame of a wait for a pad button: Start (or Escape) keeps the old one, B is a button like any other.</summary>
    private void PadFrame(ControlAction action, string? pressed)
    {
        var k = Input;
        if (Time.FrameCount <= _waitingSince) return;
        bool padBack = k.Gamepad.GetButtonDown(GamepadButton.B);
        if (k.BackPressed && !padBack)
        {
            if (k.TakeBack()) CancelWait();
            return;
        }
        if (pressed == null) return;
        if (padBack) k.TakeBack();   // B's press is the binding, not a step back
        BindPad(action, pressed);
    }

    private void BindPad(ControlAction action, string pressed)
    {
        SetWaiting(null, false);
        bool bound = PadBindings.TrySet(World.Prefs, action, pressed, out var error, out var moved);
        Bound(bound ? null : error, action, PadBindings.Display(pressed), moved, a => PadBindings.Display(PadBindings.Get(World.Prefs, a)));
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
        SetWaiting(null, false);
        Refresh();
        Say(Hint);
    }

    public void OnClickReset()
    {
        SetWaiting(null, false);
        KeyBindings.ResetAll(World.Prefs);
        PadBindings.ResetAll(World.Prefs);
        Refresh();
        Say("Every key and pad button is back to its default.");
    }

    /// <summary>Opens the panel (the settings screen's entry binds to this).</summary>
    public void Show() => Object.SetActive(true);

    public void OnClickBack() => Object.SetActive(false);

    /// <summary>The back key: a wait for a key ends first, then the panel closes.</summary>
    public void Back()
    {
        // The pad's B is the back key in menus, and a button like any other while one is awaited.
        if (_waiting is { } action && _waitingPad && Input.Gamepad.GetButtonDown(GamepadButton.B)) BindPad(action, "B");
        else if (_waiting != null) CancelWait();
        else OnClickBack();
    }

    private void Say(string text)
    {
        if (status != null) status.text = text;
    }
}
