namespace Strikeclock.Engine;

/// <summary>A connection from scene data: widget event → operation on a component, with an optional fixed argument.</summary>
public sealed class Connection
{
    private readonly SceneOperation _operation;

    internal Connection(Component target, SceneOperation operation, object? argument, bool passValue)
    { Target = target; _operation = operation; Argument = argument; PassValue = passValue; }
    public Component Target { get; }
    /// <summary>The name of the operation called.</summary>
    public string Operation => _operation.Name;
    public object? Argument { get; }
    /// <summary>True when the event's own value (a toggle's state, a slider's value) is passed as the argument.</summary>
    public bool PassValue { get; }
    public override string ToString() => $"{Target.Object.Path}:{Target.GetType().Name}.{Operation}";

    internal void Call(object? value)
    {
        if (Target.IsDestroyed) return;
        try { _operation.Invoke!(Target, _operation.Parameters.Count == 0 ? null : PassValue ? value : Argument); }
        catch (Exception e)
        {
            var w = Target.World;
            w.Log.Error($"{this} failed: {e.GetType().Name}: {e.Message}");
            w.ReportFault(e);
        }
    }
}

/// <summary>The connections from scene data of an event, whatever its value type.</summary>
internal interface IDataConnections
{
    List<Connection> Connections { get; }
}

/// <summary>
/// What every event of a widget is: code listeners, then the connections from scene data, called in the order
/// they were added. A listener that fails is logged and reported, and the others still run. Listeners added or
/// removed while the event runs take effect from its next call.
/// </summary>
public abstract class SignalCore<TListener, TValue> : IDataConnections where TListener : Delegate
{
    private readonly List<TListener> _listeners = new();
    internal readonly List<Connection> Connections = new();
    List<Connection> IDataConnections.Connections => Connections;
    public IReadOnlyList<Connection> DataConnections => Connections;
    public void AddListener(TListener a) => _listeners.Add(a);
    public void RemoveListener(TListener a) => _listeners.Remove(a);
    public void RemoveAllListeners() => _listeners.Clear();
    public int ListenerCount => _listeners.Count + Connections.Count;

    private protected abstract void Call(TListener listener, TValue value);

    private protected void Raise(TValue value)
    {
        foreach (var l in _listeners.ToArray())
        {
            try { Call(l, value); }
            catch (Exception e) { World.Current?.Log.Error($"Listener failed: {e.GetType().Name}: {e.Message}"); World.Current?.ReportFault(e); }
        }
        foreach (var c in Connections.ToArray()) c.Call(value);
    }
}

/// <summary>An event without a value (a button's click).</summary>
public sealed class Signal : SignalCore<Action, object?>
{
    public void Invoke() => Raise(null);
    private protected override void Call(Action listener, object? value) => listener();
}

/// <summary>An event that carries a value (a toggle's state, a slider's value); connections may take it as their argument.</summary>
public sealed class Signal<T> : SignalCore<Action<T>, T>
{
    public void Invoke(T value) => Raise(value);
    private protected override void Call(Action<T> listener, T value) => listener(value);
}
