/*
 * Runs methods on components after a delay in game time, finding them by name through reflection.
 * Schedule resolves the method and stores an entry with its due time, and Cancel only marks
 * entries. RunDue, called once per frame by World.RunFrame, invokes what is due and then removes
 * the marked entries, so the list shrinks only there.
 */
using System.Reflection;

namespace Strikeclock.Engine;

/// <summary>Calls scheduled by operation name, counted in game time (a time scale of 0 holds them).</summary>
internal sealed class DelayedCalls
{
    private readonly World _world;
    private readonly List<Entry> _entries = new();
    /// <summary>
    /// Shared by all worlds, hence the lock in Find; a null value records a failed lookup so that
    /// it is not searched again.
    /// </summary>
    private static readonly Dictionary<(Type, string), MethodInfo?> Methods = new();

    private sealed class Entry
    {
        public required Component Target; public required string Operation; public double Due; public bool Cancelled;
        public MethodInfo? Method;
    }

    public DelayedCalls(World world) => _world = world;
    public int Count => _entries.Count;

    public void Schedule(Component target, string operation, float delay)
    {
        var m = Find(target.GetType(), operation);
        if (m == null)
        {
            _world.Log.Error($"Delayed call \"{operation}\" does not exist on {target.GetType().Name}.");
            return;
        }
        // With Now at 2.0 and a delay of 0.5 the call is due at 2.5; a negative delay counts as 0.
        _entries.Add(new Entry { Target = target, Operation = operation, Due = _world.Time.Now + Math.Max(0f, delay), Method = m });
    }

    public void Cancel(Component target, string? operation)
    {
        foreach (var e in _entries)
            if (e.Target == target && (operation == null || e.Operation == operation)) e.Cancelled = true;
    }

    public bool IsScheduled(Component target, string operation)
    {
        foreach (var e in _entries) if (!e.Cancelled && e.Target == target && e.Operation == operation) return true;
        return false;
    }

    public void RunDue()
    {
        double now = _world.Time.Now;
        int n = _entries.Count;  // calls scheduled during this pass run on a later frame
        for (int i = 0; i < n; i++)
        {
            var e = _entries[i];
            if (e.Cancelled || now + 1e-6 < e.Due) continue;
            // Marked before the call, so IsScheduled is already false inside the operation and the
            // operation can schedule itself again.
            e.Cancelled = true;
            if (e.Target.IsDestroyed) continue;
            try { e.Method!.Invoke(e.Target, null); }
            catch (TargetInvocationException ex) { _world.Lifecycle.Report(e.Target, ex.InnerException ?? ex); }
        }
        _entries.RemoveAll(static e => e.Cancelled);
    }

    private static MethodInfo? Find(Type t, string name)
    {
        lock (Methods)
        {
            if (Methods.TryGetValue((t, name), out var m)) return m;
            m = null;
            // DeclaredOnly plus the walk up the base types also finds private methods of base
            // classes; the most derived match wins.
            for (var ty = t; ty != null && m == null; ty = ty.BaseType)
                m = ty.GetMethod(name, BindingFlags.Instance | BindingFlags.Public | BindingFlags.NonPublic | BindingFlags.DeclaredOnly, Type.EmptyTypes);
            return Methods[(t, name)] = m;
        }
    }
}
