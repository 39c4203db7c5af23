using System.Numerics;

namespace Strikeclock.Engine;

/// <summary>
/// One pointer (the mouse, or one finger) as the event system hands it to widgets. Positions and movement are in
/// screen pixels with the origin at the bottom left and y up, as touches report (mouse positions are converted).
/// The same object is reused for a pointer from frame to frame.
/// </summary>
public sealed class PointerEvent
{
    /// <summary>-1 for the left mouse button; a finger's id for a touch.</summary>
    public int pointerId;
    public int fingerId => pointerId;
    public bool IsTouch => pointerId >= 0;
    public Vector2 position;
    /// <summary>Movement since the previous frame.</summary>
    public Vector2 delta;
    public Vector2 pressPosition;
    /// <summary>Mouse wheel movement this frame (y: positive away from the user).</summary>
    public Vector2 scrollDelta;
    public MouseButton button = MouseButton.Left;
    public bool pressed;
    public bool dragging;
    /// <summary>Cleared by a widget (in its initialize-drag call) that wants drags from the first movement.</summary>
    public bool useDragThreshold = true;
    public bool eligibleForClick;
    /// <summary>The object that received the press, the one receiving the drag, the one the pointer is over.</summary>
    public SceneObject? pointerPress, pointerDrag, pointerEnter;
    /// <summary>The object whose graphic is under the pointer now.</summary>
    public SceneObject? pointerCurrentRaycast;
    /// <summary>Real time of the press, seconds.</summary>
    public double pressTime;
    public bool used;
    public void Use() => used = true;

    public override string ToString() => $"pointer {pointerId} at {position} moved {delta}";
}

public interface IPointerDownHandler { void OnPointerDown(PointerEvent e); }
public interface IPointerUpHandler { void OnPointerUp(PointerEvent e); }
public interface IPointerClickHandler { void OnPointerClick(PointerEvent e); }
public interface IPointerEnterHandler { void OnPointerEnter(PointerEvent e); }
public interface IPointerExitHandler { void OnPointerExit(PointerEvent e); }
/// <summary>Called on the drag receiver at the press, before any drag; may clear <see cref="PointerEvent.useDragThreshold"/>.</summary>
public interface IInitializeDragHandler { void OnInitializeDrag(PointerEvent e); }
public interface IBeginDragHandler { void OnBeginDrag(PointerEvent e); }
public interface IDragHandler { void OnDrag(PointerEvent e); }
public interface IEndDragHandler { void OnEndDrag(PointerEvent e); }
public interface IScrollHandler { void OnScroll(PointerEvent e); }

/// <summary>
/// Turns the frame's mouse and touches into widget events. A press goes to the topmost graphic under the pointer
/// (see <see cref="UIGraphic.raycastTarget"/>), then up its ancestors to the first object with a handler; all
/// enabled handlers on that object receive it. A press that moves at least <see cref="dragThreshold"/> pixels from
/// where it started becomes a drag (begin, drag per moving frame, end) of the nearest object with drag handlers, and
/// is then no longer a click. Each finger is its own pointer; the mouse is pointer -1 unless it acts as a finger.
/// One event system per world handles input: the first one shown.
/// </summary>
public sealed partial class EventSystem : Component, IRunsWhileHeld
{
    /// <summary>Pixels a press must move before it counts as a drag; may be changed at run time.</summary>
    public int dragThreshold = 10;

    private readonly List<PointerState> _pointers = new();

    /// <summary>The event system of the world whose frame runs, or null when its scenes have none shown.</summary>
    public static EventSystem? Current => World.Current == null ? null : UserInterface.For(World.Current).CurrentEventSystem;

    /// <summary>
    /// True when the pointer is over a graphic that takes pointers: -1 asks about the mouse, a finger id about that
    /// finger (false when no such finger touches the screen).
    /// </summary>
    public bool IsPointerOverUI(int fingerId = -1)
    {
        if (!TryPointerPosition(fingerId, out var pos)) return false;
        return UserInterface.For(World).Raycast(pos) != null;
    }

    /// <summary>The object under a pointer, or null.</summary>
    public SceneObject? ObjectUnderPointer(int fingerId = -1) =>
        TryPointerPosition(fingerId, out var pos) ? UserInterface.For(World).Raycast(pos)?.Object : null;

    /// <summary>The event data of a pointer that has been seen, or null.</summary>
    public PointerEvent? GetPointer(int pointerId)
    {
        foreach (var p in _pointers) if (p.Event.pointerId == pointerId) return p.Event;
        return null;
    }

    private bool TryPointerPosition(int fingerId, out Vector2 pos)
    {
        var input = World.Input;
        if (fingerId < 0) { pos = UserInterface.MouseToScreen(World); return true; }
        var touches = input.Touches;
        for (int i = 0; i < touches.Count; i++)
            if (touches[i].FingerId == fingerId) { pos = touches[i].Position; return true; }
        pos = default;
        return false;
    }

    protected internal override void OnEnabled() => UserInterface.For(World).AddEventSystem(this);

    protected internal override void OnDisabled()
    {
        ForgetFocus();
        // Presses in progress end without a click.
        for (int i = 0; i < _pointers.Count; i++) if (_pointers[i].Event.pressed) Release(_pointers[i], _pointers[i].Event.position, cancel: true);
        for (int i = 0; i < _pointers.Count; i++) SetHover(_pointers[i], null);
        UserInterface.For(World).RemoveEventSystem(this);
    }

    protected internal override void OnFrame()
    {
        var ui = UserInterface.For(World);
        if (ui.CurrentEventSystem != this) return;
        var input = World.Input;
        // The screen is being replaced (or the program is quitting): its buttons take no more presses, so a second
        // click on the way out cannot start something else.
        if (World.Scenes.IsLoadPending || World.Application.QuitRequested)
        {
            for (int i = 0; i < _pointers.Count; i++) if (_pointers[i].Event.pressed) Release(_pointers[i], _pointers[i].Event.position, cancel: true);
            return;
        }
        Navigate(input);
        for (int i = 0; i < _pointers.Count; i++) _pointers[i].Seen = false;

        var touches = input.Touches;
        for (int i = 0; i < touches.Count; i++)
        {
            var t = touches[i];
            var p = Pointer(t.FingerId);
            p.Seen = true;
            switch (t.Phase)
            {
                case TouchPhase.Began:
                    // A repeated start (a host that did not move the phase on) continues the press.
                    if (p.Event.pressed) Move(p, t.Position);
                    else Press(p, t.Position);
                    break;
                case TouchPhase.Moved:
                case TouchPhase.Stationary:
                    // A finger that came down before this event system was shown (held through a scene
                    // load) presses nothing: lifting it must not click the new screen's buttons.
                    if (p.Event.pressed) Move(p, t.Position);
                    break;
                case TouchPhase.Ended:
                    if (p.Event.pressed) Release(p, t.Position, cancel: false);
                    break;
                case TouchPhase.Cancelled:
                    if (p.Event.pressed) Release(p, t.Position, cancel: true);
                    break;
            }
        }
        // A finger that vanished without an end is taken as cancelled.
        for (int i = 0; i < _pointers.Count; i++)
        {
            var p = _pointers[i];
            if (p.Event.pointerId >= 0 && !p.Seen && p.Event.pressed) Release(p, p.Event.position, cancel: true);
        }

        if (!input.CursorLocked)
        {
            var mouse = Pointer(-1);
            var pos = UserInterface.MouseToScreen(World);
            if (input.MouseActsAsFinger)
            {
                // The host reports the button as finger 0; the mouse only hovers.
                if (mouse.Event.pressed) Release(mouse, pos, cancel: true);
                Hover(mouse, pos);
            }
            else
            {
                bool down = input.GetMouseButtonDown(MouseButton.Left), held = input.GetMouseButton(MouseButton.Left), up = input.GetMouseButtonUp(MouseButton.Left);
                if (down && !mouse.Event.pressed) Press(mouse, pos);
                else if (mouse.Event.pressed) Move(mouse, pos);
                else Hover(mouse, pos);
                if (mouse.Event.pressed && (up || !held)) Release(mouse, pos, cancel: false);
            }
            if (input.MouseWheel != 0f)
            {
                mouse.Event.scrollDelta = new Vector2(0, input.MouseWheel);
                var target = Find(mouse.Event.pointerCurrentRaycast, Kind.Scroll);
                if (target != null) Send(target, Kind.Scroll, mouse.Event);
            }
            else mouse.Event.scrollDelta = default;
        }
    }

    // ---- pointer handling ----

    private sealed class PointerState
    {
        public readonly PointerEvent Event = new();
        public SceneObject? ClickTarget;
        public bool Seen;
    }

    private PointerState Pointer(int id)
    {
        for (int i = 0; i < _pointers.Count; i++) if (_pointers[i].Event.pointerId == id) return _pointers[i];
        var p = new PointerState();
        p.Event.pointerId = id;
        _pointers.Add(p);
        return p;
    }

    private SceneObject? RaycastAt(Vector2 pos) => UserInterface.For(World).Raycast(pos)?.Object;

    private void Press(PointerState p, Vector2 pos)
    {
        var e = p.Event;
        e.position = e.pressPosition = pos;
        e.delta = Vector2.Zero;
        e.pressed = true; e.dragging = false; e.eligibleForClick = true; e.useDragThreshold = true; e.used = false;
        e.pressTime = World.Time.RealNow;
        var hit = RaycastAt(pos);
        e.pointerCurrentRaycast = hit;
        SetHover(p, hit);

        var down = Find(hit, Kind.Down);
        p.ClickTarget = Find(hit, Kind.Click);
        PointerPressed(hit);
        e.pointerPress = down ?? p.ClickTarget;
        if (down != null) Send(down, Kind.Down, e);
        e.pointerDrag = Find(hit, Kind.AnyDrag);
        if (e.pointerDrag != null) Send(e.pointerDrag, Kind.InitializeDrag, e);
    }

    private void Move(PointerState p, Vector2 pos)
    {
        var e = p.Event;
        e.delta = pos - e.position;
        e.position = pos;
        bool moved = e.delta != Vector2.Zero;
        if (moved)
        {
            e.pointerCurrentRaycast = RaycastAt(pos);
            SetHover(p, e.pointerCurrentRaycast);
        }
        if (!e.pressed || e.pointerDrag == null || !moved) return;
        if (!e.dragging)
        {
            float threshold = Math.Max(0, dragThreshold);
            if (e.useDragThreshold && Vector2.DistanceSquared(pos, e.pressPosition) < threshold * threshold) return;
            if (!Alive(e.pointerDrag)) { e.pointerDrag = null; return; }
            e.dragging = true;
            e.eligibleForClick = false;
            if (e.pointerPress != null && e.pointerPress != e.pointerDrag)
            {
                // The press turns into the parent's drag (a button inside a scroll view).
                Send(e.pointerPress, Kind.Up, e);
                e.pointerPress = null;
            }
            Send(e.pointerDrag, Kind.BeginDrag, e);
        }
        if (e.pointerDrag != null) Send(e.pointerDrag, Kind.Drag, e);
    }

    private void Release(PointerState p, Vector2 pos, bool cancel)
    {
        var e = p.Event;
        if (pos != e.position) Move(p, pos);
        else e.delta = Vector2.Zero;
        var hit = RaycastAt(pos);
        e.pointerCurrentRaycast = hit;
        if (e.pointerPress != null) Send(e.pointerPress, Kind.Up, e);
        if (!cancel && e.eligibleForClick && p.ClickTarget != null && Find(hit, Kind.Click) == p.ClickTarget)
            Send(p.ClickTarget, Kind.Click, e);
        if (e.dragging && e.pointerDrag != null) Send(e.pointerDrag, Kind.EndDrag, e);
        e.pressed = false; e.dragging = false; e.eligibleForClick = false;
        e.pointerPress = null; e.pointerDrag = null; p.ClickTarget = null;
        if (e.pointerId >= 0) SetHover(p, null); // a lifted finger hovers nowhere
        else SetHover(p, hit);
    }

    private void Hover(PointerState p, Vector2 pos)
    {
        var e = p.Event;
        e.delta = pos - e.position;
        e.position = pos;
        e.pointerCurrentRaycast = RaycastAt(pos);
        SetHover(p, e.pointerCurrentRaycast);
    }

    /// <summary>Sends exits to the objects the pointer left and enters to the ones it entered (not to shared ancestors).</summary>
    private void SetHover(PointerState p, SceneObject? now)
    {
        var e = p.Event;
        var before = e.pointerEnter;
        if (before == now) return;
        e.pointerEnter = now;
        for (var o = before; o != null; o = o.Parent)
        {
            if (IsSelfOrAncestor(o, now)) break;
            if (Alive(o)) SendAll(o, Kind.Exit, e);
        }
        for (var o = now; o != null; o = o.Parent)
        {
            if (IsSelfOrAncestor(o, before)) break;
            SendAll(o, Kind.Enter, e);
        }
    }

    private static bool IsSelfOrAncestor(SceneObject a, SceneObject? of)
    {
        for (var o = of; o != null; o = o.Parent) if (o == a) return true;
        return false;
    }

    private static bool Alive(SceneObject o) => !o.IsDestroyed && o.ActiveInHierarchy;

    // ---- dispatch ----

    private enum Kind { Down, Up, Click, Enter, Exit, InitializeDrag, BeginDrag, Drag, EndDrag, Scroll, AnyDrag }

    private static bool Handles(Component c, Kind k) => k switch
    {
        Kind.Down => c is IPointerDownHandler,
        Kind.Up => c is IPointerUpHandler,
        Kind.Click => c is IPointerClickHandler,
        Kind.Enter => c is IPointerEnterHandler,
        Kind.Exit => c is IPointerExitHandler,
        Kind.InitializeDrag => c is IInitializeDragHandler,
        Kind.BeginDrag => c is IBeginDragHandler,
        Kind.Drag => c is IDragHandler,
        Kind.EndDrag => c is IEndDragHandler,
        Kind.Scroll => c is IScrollHandler,
        Kind.AnyDrag => c is IBeginDragHandler or IDragHandler or IEndDragHandler,
        _ => false,
    };

    /// <summary>The first object from <paramref name="from"/> upward with an enabled handler of the kind.</summary>
    private static SceneObject? Find(SceneObject? from, Kind k)
    {
        for (var o = from; o != null; o = o.Parent)
        {
            var comps = o.Components;
            for (int i = 0; i < comps.Count; i++)
                if (comps[i].IsActiveAndEnabled && Handles(comps[i], k)) return o;
        }
        return null;
    }

    private void Send(SceneObject target, Kind k, PointerEvent e)
    {
        if (!Alive(target)) return;
        SendAll(target, k, e);
    }

    private void SendAll(SceneObject target, Kind k, PointerEvent e)
    {
        var comps = target.Components;
        for (int i = 0; i < comps.Count; i++)
        {
            var c = comps[i];
            if (!c.IsActiveAndEnabled || !Handles(c, k)) continue;
            try
            {
                switch (k)
                {
                    case Kind.Down: ((IPointerDownHandler)c).OnPointerDown(e); break;
                    case Kind.Up: ((IPointerUpHandler)c).OnPointerUp(e); break;
                    case Kind.Click: ((IPointerClickHandler)c).OnPointerClick(e); break;
                    case Kind.Enter: ((IPointerEnterHandler)c).OnPointerEnter(e); break;
                    case Kind.Exit: ((IPointerExitHandler)c).OnPointerExit(e); break;
                    case Kind.InitializeDrag: ((IInitializeDragHandler)c).OnInitializeDrag(e); break;
                    case Kind.BeginDrag: ((IBeginDragHandler)c).OnBeginDrag(e); break;
                    case Kind.Drag: ((IDragHandler)c).OnDrag(e); break;
                    case Kind.EndDrag: ((IEndDragHandler)c).OnEndDrag(e); break;
                    case Kind.Scroll: ((IScrollHandler)c).OnScroll(e); break;
                }
            }
            catch (Exception ex)
            {
                Log.Error($"{c.GetType().Name} on {c.Object.Path}: {ex.GetType().Name}: {ex.Message}");
                World.ReportFault(ex);
            }
        }
    }
}
