using System.Collections;

namespace Strikeclock.Engine;

/// <summary>
/// Behaviour attached to a scene object. Lifecycle, in order: created (once, when the object is first
/// active), enabled, started (before the first frame), every frame, late frame, disabled, destroyed.
/// </summary>
public abstract class Component
{
    private bool _enabled = true;
    internal bool _created, _started, _destroyed, _liveEnabled, _startQueued;
    internal readonly ComponentKind _kind;

    protected Component() => _kind = ComponentKind.Of(GetType());

    public SceneObject Object { get; internal set; } = null!;
    public Transform Transform => Object.Transform;
    public World World => Object.World;
    public TimeState Time => Object.World.Time;
    public InputState Input => Object.World.Input;
    public Log Log => Object.World.Log;

    public bool IsDestroyed => _destroyed;

    /// <summary>Enabled flag of this component alone.</summary>
    public bool Enabled
    {
        get => _enabled;
        set
        {
            if (_enabled == value) return;
            _enabled = value;
            Object?.World.Lifecycle.RefreshComponent(this);
        }
    }

    /// <summary>True while the component is enabled and its object is shown in the hierarchy.</summary>
    public bool IsActiveAndEnabled => _liveEnabled;

    protected internal virtual void OnCreated() { }
    protected internal virtual void OnEnabled() { }
    protected internal virtual void OnStarted() { }
    protected internal virtual void OnFrame() { }
    protected internal virtual void OnLateFrame() { }
    protected internal virtual void OnDisabled() { }
    protected internal virtual void OnDestroyed() { }

    public T? GetComponent<T>() where T : class => Object.GetComponent<T>();

    // ---- steps ----

    /// <summary>Starts a step; it runs at once up to its first wait.</summary>
    public Step StartStep(IEnumerator routine)
    {
        if (!Object.ActiveInHierarchy || _destroyed)
        {
            Log.Error($"Step could not be started on {Object.Path}: the object is hidden.");
            return Step.Finished;
        }
        return World.Steps.Start(this, routine);
    }

    public void StopStep(Step? step) { if (step != null) World.Steps.Stop(step); }
    public void StopAllSteps() => World.Steps.StopAll(this);

    // ---- delayed calls by operation name, in game time ----

    public void Invoke(string operation, float delay) => World.DelayedCalls.Schedule(this, operation, delay);
    public void CancelInvoke(string operation) => World.DelayedCalls.Cancel(this, operation);
    public void CancelInvoke() => World.DelayedCalls.Cancel(this, null);
    public bool IsInvoking(string operation) => World.DelayedCalls.IsScheduled(this, operation);

    public override string ToString() => $"{GetType().Name} on {Object?.Path}";
}

/// <summary>Per-type facts cached once: which lifecycle calls a type really overrides.</summary>
internal sealed class ComponentKind
{
    private static readonly System.Collections.Concurrent.ConcurrentDictionary<Type, ComponentKind> Cache = new();
    public readonly bool HasFrame, HasLateFrame;

    private ComponentKind(Type t)
    {
        // A type no table describes (a private nested one) is called every frame and late frame, to be sure.
        var described = SceneTypes.Of(t);
        HasFrame = described?.HasFrame ?? true;
        HasLateFrame = described?.HasLateFrame ?? true;
    }

    // Every component constructor asks, so the lookup must not take a lock.
    public static ComponentKind Of(Type t) => Cache.TryGetValue(t, out var k) ? k : Cache.GetOrAdd(t, static t => new ComponentKind(t));
}
