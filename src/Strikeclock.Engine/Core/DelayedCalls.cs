namespace Strikeclock.Engine;

/// <summary>Calls scheduled by operation name, counted in game time (a time scale of 0 holds them).</summary>
internal sealed class DelayedCalls
{
    private readonly World _world;
    private readonly List<Entry> _entries = new();
    private static readonly Dictionary<(Type, string), SceneOperation?> Methods = new();

    // Entries are reused: a timer that schedules itself every second must not allocate in steady play.
    private readonly Stack<Entry> _spare = new();

    private sealed class Entry
    {
        public Component Target = null!; public string Operation = ""; public double Due; public bool Cancelled;
        public SceneOperation? Method;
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
        var e = _spare.Count > 0 ? _spare.Pop() : new Entry();
        e.Target = target; e.Operation = operation; e.Due = _world.Time.Now + Math.Max(0f, delay); e.Method = m; e.Cancelled = false;
        _entries.Add(e);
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
            e.Cancelled = true;
            if (e.Target.IsDestroyed) continue;
            long mark = _world.Mark();
            try { e.Method!.Invoke!(e.Target, null); }
            catch (Exception ex) { _world.Lifecycle.Report(e.Target, ex); }
            _world.Allocated(e.Target, e.Method!.Name, mark);
        }
        int kept = 0;
        for (int i = 0; i < _entries.Count; i++)
        {
            var e = _entries[i];
            if (!e.Cancelled) { _entries[kept++] = e; continue; }
            e.Target = null!; e.Method = null;
            _spare.Push(e);
        }
        _entries.RemoveRange(kept, _entries.Count - kept);
    }

    /// <summary>The method of that name without parameters, of any access, nearest the type going up its bases.</summary>
    private static SceneOperation? Find(Type t, string name)
    {
        lock (Methods)
        {
            if (Methods.TryGetValue((t, name), out var m)) return m;
            return Methods[(t, name)] = Search(t, name);
        }
    }

    // Apart from Find: a lambda there would allocate its closure on every call, found or not.
    private static SceneOperation? Search(Type t, string name) =>
        SceneTypes.Of(t)?.Operations.FirstOrDefault(o => o.Name == name && o.Parameters.Count == 0);
}
