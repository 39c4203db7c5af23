using System.Reflection;

namespace Strikeclock.Engine;

/// <summary>An object of the scene tree: a name, a transform, children and components; can be shown and hidden.</summary>
public sealed class SceneObject
{
    private bool _activeSelf = true;
    internal bool _live;            // lifecycle has been applied as "shown in hierarchy"
    internal bool _destroyed, _destroyQueued;
    internal SceneObject? _parent;
    internal readonly List<SceneObject> _children = new();
    internal readonly List<Component> _components = new();
    internal Scene? _scene;
    private int _childrenVersion;

    internal SceneObject(World world, string name)
    {
        World = world;
        Name = name;
        Transform = new Transform(this);
    }

    public World World { get; }
    public string Name { get; set; }
    public string Tag { get; set; } = "";
    public Transform Transform { get; }
    public SceneObject? Parent => _parent;
    public ReadOnlyView<SceneObject> Children => new(_children);
    public ReadOnlyView<Component> Components => new(_components);
    public Scene? Scene => _parent?.Scene ?? _scene;
    public bool IsDestroyed => _destroyed;

    /// <summary>The object's own show/hide flag.</summary>
    public bool ActiveSelf => _activeSelf;

    /// <summary>True when this object and every ancestor are shown.</summary>
    public bool ActiveInHierarchy
    {
        get
        {
            for (var o = this; o != null; o = o._parent) if (!o._activeSelf) return false;
            return true;
        }
    }

    public string Path => _parent == null ? Name : _parent.Path + "/" + Name;

    /// <summary>
    /// Counts the changes to the list of children and to their show/hide flags, so that what arranges the children
    /// (a layout) can tell in a comparison whether it has anything to do.
    /// </summary>
    internal int ChildrenVersion => _childrenVersion;

    internal void ChildrenChanged() => _childrenVersion++;

    public void SetActive(bool value)
    {
        if (_activeSelf == value || _destroyed) return;
        _activeSelf = value;
        _parent?.ChildrenChanged();
        World.Lifecycle.Refresh(this);
    }

    public void SetParent(SceneObject? parent, bool keepWorldPosition = false)
    {
        if (parent == _parent) return;
        for (var p = parent; p != null; p = p._parent)
            if (p == this) throw new InvalidOperationException($"{Path} cannot become a child of its own descendant.");
        var pos = Transform.Position; var rot = Transform.Rotation;
        if (_parent != null) { _parent._children.Remove(this); _parent.ChildrenChanged(); } else _scene?.Roots.Remove(this);
        _parent = parent;
        if (parent != null) { parent._children.Add(this); parent.ChildrenChanged(); _scene = null; }
        else { _scene ??= World.Scenes.ActiveScene; _scene?.Roots.Add(this); }
        if (keepWorldPosition) { Transform.Position = pos; Transform.Rotation = rot; }
        World.Lifecycle.Refresh(this);
    }

    public T AddComponent<T>() where T : Component, new() => (T)AddComponent(new T());

    public Component AddComponent(Component c)
    {
        if (c.Object != null) throw new InvalidOperationException("A component belongs to one object.");
        c.Object = this;
        _components.Add(c);
        // Needs Object and the list entry set above, because on a live object this runs OnCreated
        // and, if enabled, OnEnabled at once. On a hidden object they wait until it is activated;
        // OnStarted comes later, from RunStarts.
        World.Lifecycle.RefreshComponent(c);
        return c;
    }

    public T? GetComponent<T>() where T : class
    {
        // T may be an interface. Destroyed components are skipped because one is flagged before
        // its OnDestroyed runs and may still be in the list then.
        foreach (var c in _components) if (c is T t && !c._destroyed) return t;
        return null;
    }

    public Component? GetComponent(Type type)
    {
        foreach (var c in _components) if (type.IsInstanceOfType(c) && !c._destroyed) return c;
        return null;
    }

    public T? GetComponentInChildren<T>(bool includeHidden = false) where T : class
    {
        if (!includeHidden && !ActiveInHierarchy) return null;
        // Depth first: the object's own components win over those of its children, and an earlier
        // child's subtree wins over a later child.
        var own = GetComponent<T>();
        if (own != null) return own;
        foreach (var ch in _children)
        {
            if (!includeHidden && !ch._activeSelf) continue;
            var found = ch.GetComponentInChildren<T>(includeHidden);
            if (found != null) return found;
        }
        return null;
    }

    public T? GetComponentInParent<T>() where T : class
    {
        for (var o = this; o != null; o = o._parent) { var c = o.GetComponent<T>(); if (c != null) return c; }
        return null;
    }

    public void GetComponentsInChildren<T>(List<T> into, bool includeHidden = false) where T : class
    {
        if (!includeHidden && !_activeSelf) return;
        // Appends without clearing the list, which lets World.FindComponents collect the results
        // of several roots in one list.
        foreach (var c in _components) if (c is T t && !c._destroyed) into.Add(t);
        foreach (var ch in _children) ch.GetComponentsInChildren(into, includeHidden);
    }

    /// <summary>Finds a descendant by a path of names separated by '/', e.g. "HUD/Timer". Hidden objects count.</summary>
    public SceneObject? Find(string path) => Find(path.AsSpan());

    // Span form: scene building looks up thousands of paths and should not split them into strings.
    internal SceneObject? Find(ReadOnlySpan<char> path)
    {
        // From HUD, "../Menu" steps to the parent and then to its child Menu. Empty parts and "."
        // stay in place, so an empty path returns this object and a leading '/' has no effect.
        var o = this;
        foreach (var range in path.Split('/'))
        {
            var part = path[range];
            if (part.IsEmpty || part is ".") continue;
            if (part is "..") { o = o._parent; if (o == null) return null; continue; }
            SceneObject? next = null;
            // The first match in child order is final: with two children named "HUD", "HUD/Timer"
            // looks only inside the first.
            foreach (var ch in o._children) if (part.SequenceEqual(ch.Name) && !ch._destroyed) { next = ch; break; }
            if (next == null) return null;
            o = next;
        }
        return o;
    }

    /// <summary>Keeps this (root) object alive across single-mode scene loads.</summary>
    public void SurviveSceneLoads()
    {
        // Detached first, because survivors are kept as roots; world position and rotation are
        // retained.
        if (_parent != null) { SetParent(null, true); }
        World.Scenes.MoveToSurvivors(this);
    }

    /// <summary>Calls the operation named <paramref name="operation"/> on every component of this object.</summary>
    public bool SendMessage(string operation, object? argument = null)
    {
        bool any = false;
        foreach (var c in _components.ToArray())
        {
            if (c._destroyed) continue;
            var m = MessageCache.Find(c.GetType(), operation, argument != null);
            if (m == null) continue;
            any = true;
            // Told as reflection told it, wrapped: callers see the same exception as before.
            try { m.Invoke!(c, argument); }
            catch (Exception e) { throw new TargetInvocationException(e); }
        }
        return any;
    }

    public override string ToString() => Path;
}

internal static class MessageCache
{
    private static readonly Dictionary<(Type, string, bool), SceneOperation?> Cache = new();

    /// <summary>
    /// The method of that name, of any access, at the first level going up from the type that has one without
    /// parameters or (with an argument) with one, the one with a parameter preferred there.
    /// </summary>
    public static SceneOperation? Find(Type t, string name, bool withArg)
    {
        lock (Cache)
        {
            if (Cache.TryGetValue((t, name, withArg), out var m)) return m;
            m = null;
            int level = -1;
            foreach (var op in SceneTypes.Of(t)?.Operations ?? [])
            {
                if (m != null && op.Level != level) break;
                if (op.Name != name || op.Invoke == null) continue;
                int n = op.Parameters.Count;
                if (n == 0 || (withArg && n == 1)) { m = op; level = op.Level; if (withArg == (n == 1)) break; }
            }
            Cache[(t, name, withArg)] = m;
            return m;
        }
    }
}
