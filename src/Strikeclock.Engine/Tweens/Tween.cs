using System.Numerics;
using System.Runtime.CompilerServices;

namespace Strikeclock.Engine;

/// <summary>
/// Starts tweens: a value that moves from a start to an end over some seconds along an easing curve.
/// Tweens run on game time (they hold while the game is frozen) unless set to real time, start on the frame after
/// the one that created them, and capture their start value when their delay is over. A tween whose target is
/// destroyed ends quietly. Starting a tween never cancels an earlier one on the same target.
/// </summary>
public static class Tween
{
    /// <summary>Fades a canvas group's alpha from <paramref name="from"/> to <paramref name="to"/>.</summary>
    public static TweenHandle Fade(CanvasGroup group, float from, float to, float seconds) =>
        Start(new TweenHandle(group.World, TweenKind.Fade, group, seconds) { _from = new Vector4(from, 0, 0, 0), _to = new Vector4(to, 0, 0, 0), _fixedFrom = true });

    /// <summary>Fades a canvas group's alpha from its value when the tween starts.</summary>
    public static TweenHandle FadeTo(CanvasGroup group, float to, float seconds) =>
        Start(new TweenHandle(group.World, TweenKind.Fade, group, seconds) { _to = new Vector4(to, 0, 0, 0) });

    /// <summary>Moves a rectangle's anchored position to <paramref name="to"/>.</summary>
    public static TweenHandle MoveAnchored(RectTransform rect, Vector2 to, float seconds) =>
        Start(new TweenHandle(rect.World, TweenKind.MoveAnchored, rect, seconds) { _to = new Vector4(to, 0, 0) });

    /// <summary>Moves an object's local position to <paramref name="to"/>.</summary>
    public static TweenHandle MoveLocal(Transform transform, Vector3 to, float seconds) =>
        Start(new TweenHandle(transform.Object.World, TweenKind.MoveLocal, transform.Object, seconds) { _to = new Vector4(to, 0) });

    /// <summary>Turns an object by <paramref name="degrees"/> about <paramref name="axis"/> (in its own space), relative to its rotation when the tween starts.</summary>
    public static TweenHandle RotateBy(SceneObject obj, Vector3 axis, float degrees, float seconds)
    {
        var a = axis.LengthSquared() > 1e-12f ? Vector3.Normalize(axis) : Vector3.UnitY;
        return Start(new TweenHandle(obj.World, TweenKind.RotateBy, obj, seconds) { _to = new Vector4(a, degrees) });
    }

    /// <summary>Scales an object's local scale to <paramref name="to"/>.</summary>
    public static TweenHandle ScaleTo(Transform transform, Vector3 to, float seconds) =>
        Start(new TweenHandle(transform.Object.World, TweenKind.ScaleTo, transform.Object, seconds) { _to = new Vector4(to, 0) });

    /// <summary>Tints a graphic's colour to <paramref name="to"/>.</summary>
    public static TweenHandle ColorTo(UIGraphic graphic, Color to, float seconds) =>
        Start(new TweenHandle(graphic.World, TweenKind.Color, graphic, seconds) { _to = new Vector4(to.R, to.G, to.B, to.A) });

    /// <summary>A plain number handed to <paramref name="onValue"/> each frame; <paramref name="owner"/> ends it when destroyed.</summary>
    public static TweenHandle Value(Component owner, float from, float to, float seconds, Action<float> onValue) =>
        Start(new TweenHandle(owner.World, TweenKind.Value, owner, seconds) { _from = new Vector4(from, 0, 0, 0), _to = new Vector4(to, 0, 0, 0), _fixedFrom = true, _onValue = onValue });

    /// <summary>Cancels every running tween on an object (its transform, rectangle, group or graphics).</summary>
    public static int CancelAll(SceneObject obj) => TweenRunner.For(obj.World).CancelOn(obj);

    public static bool IsTweening(SceneObject obj) => TweenRunner.For(obj.World).AnyOn(obj);

    /// <summary>Number of tweens still running in a world.</summary>
    public static int RunningCount(World world) => TweenRunner.For(world).Count;

    /// <summary>Makes sure a world advances its tweens each frame; any number of calls register one driver.</summary>
    public static void EnsureDriver(World world) => TweenRunner.For(world);

    /// <summary>Advances the world's tweens by this frame's time; a second call in the same frame does nothing.</summary>
    public static void Advance(World world) => TweenRunner.For(world).Advance();

    private static TweenHandle Start(TweenHandle h)
    {
        TweenRunner.For(h.World).Add(h);
        return h;
    }
}

internal enum TweenKind { Fade, MoveAnchored, MoveLocal, RotateBy, ScaleTo, Color, Value }

/// <summary>A running tween; its settings may be changed in the frame it is started.</summary>
public sealed class TweenHandle
{
    internal readonly World World;
    internal readonly TweenKind Kind;
    internal readonly object Target;
    internal Vector4 _from, _to;
    internal bool _fixedFrom;
    internal Action<float>? _onValue;
    private Action? _onComplete;
    private Quaternion _startRotation;
    private float _delayLeft, _elapsed;
    private bool _begun;
    internal long _createdFrame;

    internal TweenHandle(World world, TweenKind kind, object target, float seconds)
    {
        World = world; Kind = kind; Target = target;
        Duration = float.IsFinite(seconds) && seconds > 0f ? seconds : 0f;
        _createdFrame = world.Time.FrameCount;
    }

    public float Duration { get; }
    public float Delay { get; private set; }
    public Ease EaseType { get; private set; } = Ease.Linear;
    public bool PingPong { get; private set; }
    public bool UsesRealTime { get; private set; }
    public bool IsRunning => !IsFinished && !IsCancelled;
    public bool IsFinished { get; private set; }
    public bool IsCancelled { get; private set; }
    /// <summary>Seconds played since the delay ended.</summary>
    public float Elapsed => _elapsed;

    public TweenHandle SetDelay(float seconds) { Delay = float.IsFinite(seconds) && seconds > 0f ? seconds : 0f; _delayLeft = Delay; return this; }
    public TweenHandle SetEase(Ease ease) { EaseType = ease; return this; }
    /// <summary>Plays forward then back, without end.</summary>
    public TweenHandle SetPingPong() { PingPong = true; return this; }
    /// <summary>Runs on real time, so it plays while the game is frozen.</summary>
    public TweenHandle SetRealTime(bool on = true) { UsesRealTime = on; return this; }
    public TweenHandle OnComplete(Action done) { _onComplete = done; return this; }

    public void Cancel() { if (!IsFinished) IsCancelled = true; }

    internal bool IsOn(SceneObject o) => Target switch
    {
        SceneObject so => so == o,
        Component c => c.Object == o,
        _ => false,
    };

    private bool TargetGone => Target switch
    {
        SceneObject so => so.IsDestroyed,
        Component c => c.IsDestroyed,
        _ => true,
    };

    /// <summary>Moves the tween on by <paramref name="dt"/> seconds; false once it has ended.</summary>
    internal bool Step(float dt)
    {
        if (IsCancelled || IsFinished) return false;
        if (TargetGone) { IsCancelled = true; return false; }
        if (!_begun)
        {
            _delayLeft -= dt;
            if (_delayLeft > 0f) return true;
            dt = -_delayLeft; // time past the delay counts
            Begin();
        }
        _elapsed += dt;
        float p;
        if (Duration <= 0f) p = 1f;
        else if (PingPong)
        {
            float cycle = _elapsed % (2f * Duration);
            p = cycle <= Duration ? cycle / Duration : 2f - cycle / Duration;
        }
        else p = MathF.Min(_elapsed / Duration, 1f);
        Apply(Easing.Evaluate(EaseType, p));
        if (!PingPong && (Duration <= 0f || _elapsed >= Duration))
        {
            IsFinished = true;
            if (_onComplete != null)
            {
                try { _onComplete(); }
                catch (Exception e) { World.Log.Error($"Tween completion failed: {e.GetType().Name}: {e.Message}"); World.ReportFault(e); }
            }
            return false;
        }
        return true;
    }

    private void Begin()
    {
        _begun = true;
        switch (Kind)
        {
            case TweenKind.Fade:
                if (!_fixedFrom) _from = new Vector4(((CanvasGroup)Target).alpha, 0, 0, 0);
                break;
            case TweenKind.MoveAnchored:
                _from = new Vector4(((RectTransform)Target).anchoredPosition, 0, 0);
                break;
            case TweenKind.MoveLocal:
                _from = new Vector4(((SceneObject)Target).Transform.LocalPosition, 0);
                break;
            case TweenKind.ScaleTo:
                _from = new Vector4(((SceneObject)Target).Transform.LocalScale, 0);
                break;
            case TweenKind.RotateBy:
                _startRotation = ((SceneObject)Target).Transform.LocalRotation;
                break;
            case TweenKind.Color:
                var c = ((UIGraphic)Target).color;
                _from = new Vector4(c.R, c.G, c.B, c.A);
                break;
        }
    }

    private void Apply(float e)
    {
        // Unclamped: back, elastic and spring curves overshoot on purpose.
        var v = _from + (_to - _from) * e;
        try
        {
            switch (Kind)
            {
                case TweenKind.Fade: ((CanvasGroup)Target).alpha = v.X; break;
                case TweenKind.MoveAnchored: ((RectTransform)Target).anchoredPosition = new Vector2(v.X, v.Y); break;
                case TweenKind.MoveLocal: ((SceneObject)Target).Transform.LocalPosition = new Vector3(v.X, v.Y, v.Z); break;
                case TweenKind.ScaleTo: ((SceneObject)Target).Transform.LocalScale = new Vector3(v.X, v.Y, v.Z); break;
                case TweenKind.RotateBy:
                {
                    var axis = new Vector3(_to.X, _to.Y, _to.Z);
                    var turn = Quaternion.CreateFromAxisAngle(axis, _to.W * e * MathX.Deg2Rad);
                    ((SceneObject)Target).Transform.LocalRotation = _startRotation * turn;
                    break;
                }
                case TweenKind.Color: ((UIGraphic)Target).color = new Color(v.X, v.Y, v.Z, v.W); break;
                case TweenKind.Value: _onValue?.Invoke(v.X); break;
            }
        }
        catch (Exception ex)
        {
            IsCancelled = true;
            World.Log.Error($"Tween on {Target} failed: {ex.GetType().Name}: {ex.Message}");
            World.ReportFault(ex);
        }
    }
}

/// <summary>The one driver per world that advances all tweens, once per frame.</summary>
internal sealed class TweenRunner
{
    private static readonly ConditionalWeakTable<World, TweenRunner> Runners = new();
    private readonly World _world;
    private readonly List<TweenHandle> _tweens = new();
    private long _lastFrame = -1;

    private TweenRunner(World world)
    {
        _world = world;
        world.AddFrameDriver(Advance);
    }

    public static TweenRunner For(World world) => Runners.GetValue(world, w => new TweenRunner(w));

    public int Count { get { int n = 0; foreach (var t in _tweens) if (t.IsRunning) n++; return n; } }

    public void Add(TweenHandle h) => _tweens.Add(h);

    public void Advance()
    {
        var time = _world.Time;
        if (time.FrameCount == _lastFrame) return;
        _lastFrame = time.FrameCount;
        int w = 0;
        // Tweens added while advancing are appended and wait for the next frame.
        for (int i = 0; i < _tweens.Count; i++)
        {
            var t = _tweens[i];
            bool keep = t._createdFrame >= time.FrameCount ? !t.IsCancelled : t.Step(t.UsesRealTime ? time.UnscaledDelta : time.Delta);
            if (keep) _tweens[w++] = t;
        }
        _tweens.RemoveRange(w, _tweens.Count - w);
    }

    public int CancelOn(SceneObject o)
    {
        int n = 0;
        foreach (var t in _tweens) if (t.IsRunning && t.IsOn(o)) { t.Cancel(); n++; }
        return n;
    }

    public bool AnyOn(SceneObject o)
    {
        foreach (var t in _tweens) if (t.IsRunning && t.IsOn(o)) return true;
        return false;
    }
}

/// <summary>
/// Base for components that animate with tweens: it makes sure the world's tween driver runs. However many of these
/// exist, tweens still advance once per frame.
/// </summary>
public abstract class TweenBehaviour : Component
{
    protected internal override void OnCreated() => Tween.EnsureDriver(World);
}
