namespace Strikeclock.Engine;

/// <summary>
/// Applies the lifecycle when objects are shown, hidden, added or destroyed, and keeps the lists of
/// components that receive frame calls.
/// </summary>
internal sealed class Lifecycle
{
    private readonly World _world;
    internal readonly List<Component> StartQueue = new();
    internal readonly ComponentList FrameList = new(), LateList = new();

    public Lifecycle(World world) => _world = world;

    /// <summary>Whether lifecycle may run below this object's parent (the parent is live, or the root's scene is active).</summary>
    private static bool ParentLive(SceneObject o) => o._parent != null ? o._parent._live : (o._scene?.Activated ?? false);

    public void Refresh(SceneObject o)
    {
        if (!ParentLive(o)) { if (o._live) Deactivate(o); return; }
        if (o.ActiveSelf && !o._destroyed) Activate(o); else Deactivate(o);
    }

    /// <summary>Brings an object and its shown descendants to life, parents first.</summary>
    public void Activate(SceneObject o)
    {
        if (o._destroyed || !o.ActiveSelf || !ParentLive(o)) return;
        if (!o._live)
        {
            o._live = true;
            for (int i = 0; i < o._components.Count; i++)
            {
                var c = o._components[i];
                if (!o._live) return; // hidden again by one of its own components
                RefreshComponent(c);
            }
        }
        for (int i = 0; i < o._children.Count; i++)
        {
            if (!o._live) return;
            var ch = o._children[i];
            if (ch.ActiveSelf && !ch._live) Activate(ch);
        }
    }

    public void Deactivate(SceneObject o)
    {
        if (!o._live) return;
        for (int i = 0; i < o._children.Count; i++) Deactivate(o._children[i]);
        o._live = false;
        for (int i = 0; i < o._components.Count; i++) RefreshComponent(o._components[i]);
        _world.Steps.StopAllOn(o);
    }

    public void RefreshComponent(Component c)
    {
        var o = c.Object;
        bool shouldLive = o._live && c.Enabled && !c._destroyed;
        if (o._live && !c._created && !c._destroyed)
        {
            c._created = true;
            Call(c, Stage.Created);
            if (!o._live) return;
            shouldLive = o._live && c.Enabled && !c._destroyed;
        }
        if (shouldLive == c._liveEnabled) return;
        if (shouldLive)
        {
            c._liveEnabled = true;
            if (c._kind.HasFrame) FrameList.Add(c);
            if (c._kind.HasLateFrame) LateList.Add(c);
            if (!c._started && !c._startQueued) { c._startQueued = true; StartQueue.Add(c); }
            Call(c, Stage.Enabled);
        }
        else
        {
            c._liveEnabled = false;
            if (c._kind.HasFrame) FrameList.Remove(c);
            if (c._kind.HasLateFrame) LateList.Remove(c);
            Call(c, Stage.Disabled);
        }
    }

    public void RunStarts()
    {
        // Components shown during a start call are started in the same pass.
        for (int i = 0; i < StartQueue.Count; i++)
        {
            var c = StartQueue[i];
            c._startQueued = false;
            if (c._started || c._destroyed || !c._liveEnabled) continue;
            c._started = true;
            Call(c, Stage.Started);
        }
        StartQueue.Clear();
    }

    public void DestroyNow(SceneObject o)
    {
        if (o._destroyed) return;
        Deactivate(o);
        DestroyTree(o);
        if (o._parent != null) { o._parent._children.Remove(o); o._parent.ChildrenChanged(); }
        else o._scene?.Roots.Remove(o);
    }

    private void DestroyTree(SceneObject o)
    {
        for (int i = 0; i < o._children.Count; i++) DestroyTree(o._children[i]);
        o._destroyed = true;
        foreach (var c in o._components) DestroyComponentCore(c);
    }

    public void DestroyComponentNow(Component c)
    {
        if (c._destroyed) return;
        bool wasLive = c._liveEnabled;
        c._destroyed = true;
        if (wasLive) { c._destroyed = false; c.Enabled = false; c._destroyed = true; }
        DestroyComponentCore(c);
        c.Object._components.Remove(c);
    }

    private void DestroyComponentCore(Component c)
    {
        c._destroyed = true;
        _world.Steps.StopAll(c);
        _world.DelayedCalls.Cancel(c, null);
        if (c._created) Call(c, Stage.Destroyed);
    }

    internal enum Stage { Created, Enabled, Started, Disabled, Destroyed }

    /// <summary>One lifecycle call; a fault is logged and does not stop the frame. No delegate, so showing and hiding allocate nothing.</summary>
    private void Call(Component c, Stage stage)
    {
        try
        {
            switch (stage)
            {
                case Stage.Created: c.OnCreated(); break;
                case Stage.Enabled: c.OnEnabled(); break;
                case Stage.Started: c.OnStarted(); break;
                case Stage.Disabled: c.OnDisabled(); break;
                case Stage.Destroyed: c.OnDestroyed(); break;
            }
        }
        catch (Exception e) { Report(c, e); }
    }

    internal void Report(Component c, Exception e)
    {
        _world.Log.Error($"{c.GetType().Name} on {c.Object.Path}: {e.GetType().Name}: {e.Message}");
        _world.ReportFault(e);
    }
}

/// <summary>List that can be iterated by index while items are added or removed; removals leave holes that are compacted later.</summary>
internal sealed class ComponentList
{
    private Component?[] _items = new Component?[64];
    private int _count, _holes;
    public int Count => _count;
    public Component? this[int i] => _items[i];

    public void Add(Component c)
    {
        if (_count == _items.Length) Array.Resize(ref _items, _count * 2);
        _items[_count++] = c;
    }

    public void Remove(Component c)
    {
        for (int i = 0; i < _count; i++) if (ReferenceEquals(_items[i], c)) { _items[i] = null; _holes++; return; }
    }

    public void Compact()
    {
        if (_holes == 0) return;
        int w = 0;
        for (int r = 0; r < _count; r++) if (_items[r] != null) _items[w++] = _items[r];
        for (int i = w; i < _count; i++) _items[i] = null;
        _count = w; _holes = 0;
    }
}
