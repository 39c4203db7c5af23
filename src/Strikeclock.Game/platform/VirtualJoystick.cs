using System.Numerics;
using Strikeclock.Engine;

namespace Strikeclock.Game;

/// <summary>
/// An on-screen stick. This object's rectangle is the base; <see cref="knob"/> follows the finger that pressed the
/// base, held inside <see cref="radius"/>, and springs back to the centre when the finger lifts. The axes run from -1
/// to 1 (right and up are positive) and drop to 0 the moment the finger lifts; only the knob's look eases back.
/// Only the finger that pressed the base moves it, so a second finger elsewhere does not steal the stick.
///
/// The run lock (the run button's tap) holds the stick fully forward without a finger, so a player with one
/// pointer — a mouse on the desktop — can run and look at the same time; pulling the stick back releases it.
/// </summary>
public sealed class VirtualJoystick : Component, IPointerDownHandler, IPointerUpHandler, IInitializeDragHandler, IDragHandler
{
    private const int NoPointer = int.MinValue;

    public RectTransform? knob;
    /// <summary>Knob travel from the centre, in canvas units; 0 takes half the base's smaller side.</summary>
    public float radius;
    /// <summary>Axis values closer to 0 than this read 0, so a resting thumb does not creep.</summary>
    public float deadZone = 0.08f;
    /// <summary>How fast the knob eases home, per second (real time: it also settles while the game is frozen).</summary>
    public float springSpeed = 18f;
    /// <summary>Shown while the run lock holds the stick forward.</summary>
    public SceneObject? runLockIndicator;
    /// <summary>A finger pulling the stick back further than this releases the run lock.</summary>
    public float runLockCancel = -0.5f;

    private int _pointer = NoPointer;
    private Vector2 _raw;
    private bool _runLock;

    /// <summary>Strafe axis, -1 (left) to 1 (right).</summary>
    public float Horizontal => DeadZone(_raw.X);
    /// <summary>Forward axis, -1 (back) to 1 (forward); 1 while the run lock holds.</summary>
    public float Vertical => _runLock ? 1f : DeadZone(_raw.Y);
    public bool IsHeld => _pointer != NoPointer;
    public bool RunLock => _runLock;

    private float DeadZone(float v) => MathF.Abs(v) < deadZone ? 0f : Math.Clamp(v, -1f, 1f);

    private RectTransform Base => RectTransform.Of(Object);

    private float Radius
    {
        get
        {
            if (radius > 0f) return radius;
            var size = Base.LocalRect.Size;
            return MathF.Max(1f, MathF.Min(size.X, size.Y) * 0.5f);
        }
    }

    protected override void OnCreated() => _ = Base;

    protected override void OnEnabled() => ShowRunLock();

    protected override void OnDisabled()
    {
        // A hidden stick lets go: nothing keeps walking once the layout is switched off.
        _pointer = NoPointer;
        _raw = Vector2.Zero;
        _runLock = false;
        if (knob != null) knob.anchoredPosition = Vector2.Zero;
        ShowRunLock();
    }

    public void OnPointerDown(PointerEvent e)
    {
        if (_pointer != NoPointer) return;
        _pointer = e.pointerId;
        Follow(e.position);
    }

    public void OnInitializeDrag(PointerEvent e) => e.useDragThreshold = false;

    public void OnDrag(PointerEvent e)
    {
        if (e.pointerId == _pointer) Follow(e.position);
    }

    public void OnPointerUp(PointerEvent e)
    {
        if (e.pointerId != _pointer) return;
        _pointer = NoPointer;
        _raw = Vector2.Zero;
    }

    /// <summary>Turns the run lock on or off (the run button).</summary>
    public void SetRunLock(bool on)
    {
        _runLock = on;
        ShowRunLock();
    }

    public void ToggleRunLock() => SetRunLock(!_runLock);

    private void ShowRunLock()
    {
        if (runLockIndicator != null && runLockIndicator.ActiveSelf != _runLock) runLockIndicator.SetActive(_runLock);
    }

    private void Follow(Vector2 screen)
    {
        var b = Base;
        if (!b.TryScreenToLocal(screen, out var local)) return;
        float r = Radius;
        var offset = local - b.LocalRect.Center;
        if (offset.LengthSquared() > r * r) offset = Vector2.Normalize(offset) * r;
        _raw = offset / r;
        if (_runLock && _raw.Y < runLockCancel) SetRunLock(false);
        if (knob != null) knob.anchoredPosition = offset;
    }

    protected override void OnLateFrame()
    {
        if (knob == null || _pointer != NoPointer) return;
        var p = knob.anchoredPosition;
        if (p == Vector2.Zero) return;
        float t = MathX.Clamp01(Time.UnscaledDelta * springSpeed);
        p = Vector2.Lerp(p, Vector2.Zero, t);
        if (p.LengthSquared() < 0.25f) p = Vector2.Zero;
        knob.anchoredPosition = p;
    }
}
