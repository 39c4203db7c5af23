using System.Numerics;

namespace Strikeclock.Engine;

public enum SelectionState { Normal, Highlighted, Pressed, Disabled }

/// <summary>
/// Base of the widgets a pointer can press: the interactable switch and the looks for each state, shown as a colour
/// tint on <see cref="targetGraphic"/> (the graphic on the same object when not set).
/// </summary>
public abstract class Selectable : Component, IPointerDownHandler, IPointerUpHandler, IPointerEnterHandler, IPointerExitHandler
{
    public bool interactable = true;
    /// <summary>When clear, the keyboard and pad focus passes this widget by (it still takes pointers).</summary>
    public bool navigable = true;
    public UIGraphic? targetGraphic;
    public Color normalColor = Color.White;
    public Color highlightedColor = new(0.96f, 0.96f, 0.96f);
    public Color pressedColor = new(0.78f, 0.78f, 0.78f);
    public Color disabledColor = new(0.78f, 0.78f, 0.78f, 0.5f);

    private int _inside, _down;

    /// <summary>Interactable itself and not inside a non-interactable canvas group.</summary>
    public bool IsInteractable()
    {
        if (!interactable) return false;
        UILayout.GroupState(Object, out _, out bool groups, out _);
        return groups;
    }

    public SelectionState State =>
        !IsInteractable() ? SelectionState.Disabled
        : _down > 0 && _inside > 0 ? SelectionState.Pressed
        : _inside > 0 || EventSystem.IsFocused(this) ? SelectionState.Highlighted
        : SelectionState.Normal;

    public bool IsPressed => _down > 0 && IsInteractable();

    protected internal override void OnCreated()
    {
        RectTransform.Of(Object);
        targetGraphic ??= Object.GetComponent<UIGraphic>();
    }

    protected internal override void OnDisabled()
    {
        _inside = _down = 0;
        ApplyLook();
    }

    protected internal override void OnLateFrame() => ApplyLook();

    /// <summary>Tints the target graphic for the current state.</summary>
    protected void ApplyLook()
    {
        if (targetGraphic == null || targetGraphic.IsDestroyed) return;
        targetGraphic._tint = !IsActiveAndEnabled ? Color.White : State switch
        {
            SelectionState.Disabled => disabledColor,
            SelectionState.Pressed => pressedColor,
            SelectionState.Highlighted => highlightedColor,
            _ => normalColor,
        };
    }

    /// <summary>Enter or the pad's A on the focused widget: what a click does.</summary>
    protected internal virtual void Submit() { }

    /// <summary>Left (-1) or right (+1) on the focused widget; true when the widget took it (a slider), false to move the focus.</summary>
    protected internal virtual bool Adjust(int direction) => false;

    internal void FocusChanged() => ApplyLook();

    public virtual void OnPointerDown(PointerEvent e) { _down++; ApplyLook(); }
    public virtual void OnPointerUp(PointerEvent e) { if (_down > 0) _down--; ApplyLook(); }
    public virtual void OnPointerEnter(PointerEvent e) { _inside++; ApplyLook(); }
    public virtual void OnPointerExit(PointerEvent e) { if (_inside > 0) _inside--; ApplyLook(); }
}

/// <summary>A button: a click over it (press and release on it, without a drag) calls <see cref="onClick"/> when interactable.</summary>
public sealed class Button : Selectable, IPointerClickHandler
{
    public readonly Signal onClick = new();

    public void OnPointerClick(PointerEvent e) => Press();

    protected internal override void Submit() => Press();

    /// <summary>Clicks the button as a pointer would (nothing when hidden or not interactable).</summary>
    public void Press()
    {
        if (!IsActiveAndEnabled || !IsInteractable()) return;
        onClick.Invoke();
    }
}

/// <summary>An on/off switch. A click flips it; <see cref="graphic"/> (the checkmark) shows only while on.</summary>
public sealed class Toggle : Selectable, IPointerClickHandler
{
    public bool isOn;
    public UIGraphic? graphic;
    public ToggleGroup? group;
    public readonly Signal<bool> onValueChanged = new();

    private ToggleGroup? _joined;

    protected internal override void OnEnabled()
    {
        JoinGroup();
        ApplyCheck();
    }

    protected internal override void OnDisabled()
    {
        _joined?.Unregister(this);
        _joined = null;
        base.OnDisabled();
    }

    /// <summary>Follows changes of <see cref="group"/> made after the toggle was shown.</summary>
    private void JoinGroup()
    {
        if (_joined == group || !IsActiveAndEnabled) return;
        _joined?.Unregister(this);
        _joined = group;
        _joined?.Register(this);
    }

    public void OnPointerClick(PointerEvent e) => Press();

    protected internal override void Submit() => Press();

    /// <summary>Flips the toggle as a click would (nothing when hidden or not interactable).</summary>
    public void Press()
    {
        if (!IsActiveAndEnabled || !IsInteractable()) return;
        JoinGroup();
        if (isOn && group != null && !group.allowSwitchOff && !group.AnyOtherOn(this)) return;
        SetIsOn(!isOn);
    }

    /// <summary>Sets the state and tells the listeners when it changes.</summary>
    public void SetIsOn(bool value) => Set(value, notify: true);
    public void SetIsOnWithoutNotify(bool value) => Set(value, notify: false);

    private void Set(bool value, bool notify)
    {
        if (isOn == value) return;
        JoinGroup();
        isOn = value;
        ApplyCheck();
        if (value && group != null) group.TurnOthersOff(this, notify);
        if (notify) onValueChanged.Invoke(value);
    }

    protected internal override void OnLateFrame()
    {
        base.OnLateFrame();
        JoinGroup();
        ApplyCheck();
    }

    private void ApplyCheck()
    {
        if (graphic != null && !graphic.IsDestroyed) graphic._widgetAlpha = isOn ? 1f : 0f;
    }
}

/// <summary>Keeps at most one of its toggles on.</summary>
public sealed class ToggleGroup : Component
{
    /// <summary>When clear, clicking the toggle that is on leaves it on.</summary>
    public bool allowSwitchOff;
    private readonly List<Toggle> _toggles = new();

    internal void Register(Toggle t) { if (!_toggles.Contains(t)) _toggles.Add(t); }
    protected internal override void OnDestroyed() => _toggles.Clear();
    internal void Unregister(Toggle t) => _toggles.Remove(t);
    public IReadOnlyList<Toggle> Toggles => _toggles;

    internal bool AnyOtherOn(Toggle t)
    {
        foreach (var o in _toggles) if (o != t && o.isOn) return true;
        return false;
    }

    internal void TurnOthersOff(Toggle on, bool notify)
    {
        for (int i = 0; i < _toggles.Count; i++)
        {
            var o = _toggles[i];
            if (o == on || !o.isOn) continue;
            if (notify) o.SetIsOn(false); else o.SetIsOnWithoutNotify(false);
        }
    }
}

public enum SliderDirection { LeftToRight, RightToLeft, BottomToTop, TopToBottom }

/// <summary>
/// A value between <see cref="minValue"/> and <see cref="maxValue"/>, set by pressing or dragging along the track
/// (the handle's parent rectangle, else the fill's parent, else the slider's own). Drags start at once, without the threshold.
/// </summary>
public sealed class Slider : Selectable, IInitializeDragHandler, IDragHandler
{
    public float minValue;
    public float maxValue = 1f;
    public bool wholeNumbers;
    public SliderDirection direction = SliderDirection.LeftToRight;
    public RectTransform? fillRect;
    public RectTransform? handleRect;
    public readonly Signal<float> onValueChanged = new();

    private float _value;

    /// <summary>The value, kept in range (and whole when <see cref="wholeNumbers"/>); changes are announced while shown.</summary>
    public float value
    {
        get => Clamp(_value);
        set => Set(value, notify: Object != null && IsActiveAndEnabled);
    }

    public void SetValueWithoutNotify(float v) => Set(v, notify: false);

    public float normalizedValue
    {
        get => MathF.Abs(maxValue - minValue) < 1e-6f ? 0f : MathX.Clamp01((value - minValue) / (maxValue - minValue));
        set => this.value = MathX.Lerp(minValue, maxValue, MathX.Clamp01(value));
    }

    private float Clamp(float v)
    {
        if (!float.IsFinite(v)) v = minValue;
        float lo = MathF.Min(minValue, maxValue), hi = MathF.Max(minValue, maxValue);
        v = Math.Clamp(v, lo, hi);
        return wholeNumbers ? MathF.Round(v) : v;
    }

    private void Set(float v, bool notify)
    {
        float before = value;
        // Scene data may set the value before the range; keep it raw until the slider is attached.
        _value = Object == null ? (float.IsFinite(v) ? v : 0f) : Clamp(v);
        UpdateVisuals();
        if (notify && value != before) onValueChanged.Invoke(value);
    }

    protected internal override void OnLateFrame()
    {
        base.OnLateFrame();
        UpdateVisuals();
    }

    private bool Horizontal => direction is SliderDirection.LeftToRight or SliderDirection.RightToLeft;
    private bool Reversed => direction is SliderDirection.RightToLeft or SliderDirection.TopToBottom;

    private void UpdateVisuals()
    {
        float n = normalizedValue;
        int axis = Horizontal ? 0 : 1;
        if (fillRect != null)
        {
            Vector2 min = Vector2.Zero, max = Vector2.One;
            if (Reversed) Set(ref min, axis, 1f - n); else Set(ref max, axis, n);
            fillRect.anchorMin = min; fillRect.anchorMax = max;
        }
        if (handleRect != null)
        {
            Vector2 min = Vector2.Zero, max = Vector2.One;
            float at = Reversed ? 1f - n : n;
            Set(ref min, axis, at); Set(ref max, axis, at);
            handleRect.anchorMin = min; handleRect.anchorMax = max;
        }
    }

    private static void Set(ref Vector2 v, int axis, float x) { if (axis == 0) v.X = x; else v.Y = x; }

    private RectTransform Track =>
        handleRect?.Object.Parent?.GetComponent<RectTransform>() ?? fillRect?.Object.Parent?.GetComponent<RectTransform>() ?? RectTransform.Of(Object);

    private void FollowPointer(PointerEvent e)
    {
        if (!IsInteractable()) return;
        var track = Track;
        if (!track.TryScreenToLocal(e.position, out var local)) return;
        var r = track.LocalRect;
        float t = Horizontal ? (r.Width > 0 ? (local.X - r.X) / r.Width : 0f) : (r.Height > 0 ? (local.Y - r.Y) / r.Height : 0f);
        if (Reversed) t = 1f - t;
        normalizedValue = t;
    }

    public override void OnPointerDown(PointerEvent e)
    {
        base.OnPointerDown(e);
        FollowPointer(e);
    }

    /// <summary>How far one press of left or right moves the value: a tenth of the range, or 1 for whole numbers.</summary>
    public float keyStep;

    protected internal override bool Adjust(int direction)
    {
        if (!IsInteractable() || !Horizontal) return false;
        float step = keyStep > 0f ? keyStep : wholeNumbers ? 1f : MathF.Abs(maxValue - minValue) / 10f;
        if (Reversed) direction = -direction;
        float lo = MathF.Min(minValue, maxValue);
        value = lo + MathF.Round((value + direction * step - lo) / step) * step;
        return true;
    }

    public void OnInitializeDrag(PointerEvent e) => e.useDragThreshold = false;
    public void OnDrag(PointerEvent e) => FollowPointer(e);
}

/// <summary>
/// Press events of any object as connections in scene data: down, up, click, and the press state as a bool
/// (true on down, false on up) — for on-screen buttons that act while held.
/// </summary>
public sealed class PointerTrigger : Component, IPointerDownHandler, IPointerUpHandler, IPointerClickHandler
{
    public readonly Signal onPointerDown = new();
    public readonly Signal onPointerUp = new();
    public readonly Signal onPointerClick = new();
    public readonly Signal<bool> onPressChanged = new();

    public bool IsHeld { get; private set; }

    protected internal override void OnCreated() => RectTransform.Of(Object);

    public void OnPointerDown(PointerEvent e) { IsHeld = true; onPointerDown.Invoke(); onPressChanged.Invoke(true); }
    public void OnPointerUp(PointerEvent e)
    {
        if (!IsHeld) return;
        IsHeld = false; onPointerUp.Invoke(); onPressChanged.Invoke(false);
    }
    public void OnPointerClick(PointerEvent e) => onPointerClick.Invoke();

    protected internal override void OnDisabled()
    {
        // A held control hidden mid-press is released, so nothing stays held.
        if (IsHeld) { IsHeld = false; onPointerUp.Invoke(); onPressChanged.Invoke(false); }
    }
}

/// <summary>Drag events of any object as connections in scene data; each passes the pointer's movement this frame.</summary>
public sealed class DragTrigger : Component, IBeginDragHandler, IDragHandler, IEndDragHandler
{
    public readonly Signal<Vector2> onBeginDrag = new();
    public readonly Signal<Vector2> onDrag = new();
    public readonly Signal<Vector2> onEndDrag = new();

    protected internal override void OnCreated() => RectTransform.Of(Object);

    public void OnBeginDrag(PointerEvent e) => onBeginDrag.Invoke(e.delta);
    public void OnDrag(PointerEvent e) => onDrag.Invoke(e.delta);
    public void OnEndDrag(PointerEvent e) => onEndDrag.Invoke(e.delta);
}
