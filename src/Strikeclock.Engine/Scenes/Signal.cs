using System.Reflection;

namespace Strikeclock.Engine;

/// <summary>A connection from scene data: widget event → operation on a component, with an optional fixed argument.</summary>
public sealed class Connection
{
    internal Connection(Component target, MethodInfo method, object? argument, bool passValue)
    { Target = target; Method = method; Argument = argument; PassValue = passValue; }
    public Component Target { get; }
    public MethodInfo Method { get; }
    public object? Argument { get; }
    /// <summary>True when the event's own value (a toggle's state, a slider's value) is passed as the argument.</summary>
    public bool PassValue { get; }
    public override string ToString() => $"{Target.Object.Path}:{Target.GetType().Name}.{Method.Name}";

    internal void Call(object? value)
    {
        if (Target.IsDestroyed) return;
        object?[] args = Method.GetParameters().Length == 0 ? Array.Empty<object?>() : new[] { PassValue ? value : Argument };
        try { Method.Invoke(Target, args); }
        catch (TargetInvocationException e) when (e.InnerException != null)
        {
            var w = Target.World;
            w.Log.Error($"{this} failed: {e.InnerException.GetType().Name}: {e.InnerException.Message}");
            w.ReportFault(e.InnerException);
        }
    }
}

/// <summary>An event without a value (a button's click): code listeners plus connections from scene data.</summary>
public class Signal
{
    private readonly List<Action> _listeners = new();
    internal readonly List<Connection> Connections = new();
    public IReadOnlyList<Connection> DataConnections => Connections;
    public void AddListener(Action a) => _listeners.Add(a);
    public void RemoveListener(Action a) => _listeners.Remove(a);
    public void RemoveAllListeners() => _listeners.Clear();
    public int ListenerCount => _listeners.Count + Connections.Count;

    public void Invoke()
    {
        foreach (var l in _listeners.ToArray())
        {
            try { l(); }
            catch (Exception e) { World.Current?.Log.Error($"Listener failed: {e.GetType().Name}: {e.Message}"); World.Current?.ReportFault(e); }
        }
        foreach (var c in Connections.ToArray()) c.Call(null);
    }
}

/// <summary>An event that carries a value (a toggle's state, a slider's value).</summary>
public class Signal<T>
{
    private readonly List<Action<T>> _listeners = new();
    internal readonly List<Connection> Connections = new();
    public IReadOnlyList<Connection> DataConnections => Connections;
    public void AddListener(Action<T> a) => _listeners.Add(a);
    public void RemoveListener(Action<T> a) => _listeners.Remove(a);
    public void RemoveAllListeners() => _listeners.Clear();
    public int ListenerCount => _listeners.Count + Connections.Count;

    public void Invoke(T value)
    {
        foreach (var l in _listeners.ToArray())
        {
            try { l(value); }
            catch (Exception e) { World.Current?.Log.Error($"Listener failed: {e.GetType().Name}: {e.Message}"); World.Current?.ReportFault(e); }
        }
        foreach (var c in Connections.ToArray()) c.Call(value);
    }
}
