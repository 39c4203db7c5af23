namespace Strikeclock.Engine;

/// <summary>A loaded scene: its root objects.</summary>
public sealed class Scene
{
    internal Scene(string name, int buildIndex) { Name = name; BuildIndex = buildIndex; }
    public string Name { get; }
    public int BuildIndex { get; }
    internal readonly List<SceneObject> Roots = new();
    internal bool Activated;
    public ReadOnlyView<SceneObject> RootObjects => new(Roots);
}

/// <summary>Progress of an asynchronous scene load; it finishes over a few frames.</summary>
public sealed class SceneLoad : AsyncOperation
{
    internal SceneLoad(string name) => SceneName = name;
    public string SceneName { get; }
    internal int Stage { get; private set; }     // 0 requested, 1 read, 2 done
    internal SceneFile? File;
    public override bool IsDone => Stage >= 2;
    public override float Progress => Stage switch { 0 => 0f, 1 => 0.5f, _ => 1f };

    /// <summary>
    /// Raised when the progress moves on. The load moves on after the frame's own calls, just before the frame is
    /// drawn: a display that waited for the next frame's calls to show the progress would be replaced by the new
    /// scene first.
    /// </summary>
    public event Action<SceneLoad>? Progressed;

    internal void Advance(int stage)
    {
        Stage = stage;
        Progressed?.Invoke(this);
    }
}

/// <summary>
/// Scenes by build list. Scene names match case-insensitively (ordinal), so "GamePlay" finds the
/// scene "Gameplay"; a build list may not hold two names that differ only by case.
/// Loads replace every scene object except those marked to survive, after the current frame.
/// </summary>
public sealed class SceneManager
{
    private readonly World _world;
    private readonly Scene _survivors;
    private string? _pendingName;
    private SceneLoad? _pendingAsync;

    internal SceneManager(World world)
    {
        _world = world;
        _survivors = new Scene("(survivors)", -1) { Activated = true };
        ActiveScene = new Scene("(empty)", -1) { Activated = true };
    }

    public Scene ActiveScene { get; private set; }
    /// <summary>The objects that outlive scene loads (the desktop renderer and the UI map walk it without copying).</summary>
    public Scene SurvivorScene => _survivors;
    public string ActiveSceneName => ActiveScene.Name;

    /// <summary>Why the last scene load failed (as logged); null after a load that worked.</summary>
    public string? LastLoadError { get; private set; }

    /// <summary>Raised after a scene has been loaded and its objects created.</summary>
    public event Action<Scene>? SceneLoaded;

    public IReadOnlyList<string> BuildList => _world.Content.BuildList;

    /// <summary>True while a requested scene change (at once or asynchronous) has not yet taken effect.</summary>
    public bool IsLoadPending => _pendingName != null || _pendingAsync != null;

    /// <summary>Once the program is quitting, no scene may start loading: a late click must not open another screen.</summary>
    private bool RefusedForQuit(string name)
    {
        if (!_world.Application.QuitRequested) return false;
        _world.Log.Warning($"Scene \"{name}\" is not loaded: the application is quitting.");
        return true;
    }

    /// <summary>Every root object of the loaded scenes (the active scene and the survivors), as a copy callers may change the tree under.</summary>
    public SceneObject[] AllRoots()
    {
        var roots = new SceneObject[ActiveScene.Roots.Count + _survivors.Roots.Count];
        ActiveScene.Roots.CopyTo(roots, 0);
        _survivors.Roots.CopyTo(roots, ActiveScene.Roots.Count);
        return roots;
    }

    internal void MoveToSurvivors(SceneObject o)
    {
        if (o._scene == _survivors) return;
        o._scene?.Roots.Remove(o);
        o._scene = _survivors;
        _survivors.Roots.Add(o);
    }

    public string? NameOf(int buildIndex) =>
        buildIndex >= 0 && buildIndex < BuildList.Count ? BuildList[buildIndex] : null;

    public string? Resolve(string name)
    {
        foreach (var n in BuildList) if (string.Equals(n, name, StringComparison.OrdinalIgnoreCase)) return n;
        // Scenes of loaded content packages open by name too; they have no build index.
        return _world.Content.PackageSceneName(name);
    }

    /// <summary>Loads a scene at once: it replaces the current one after this frame. Unknown names log an error.</summary>
    public bool Load(string name)
    {
        var resolved = Resolve(name);
        if (resolved == null) { _world.Log.Error($"Scene \"{name}\" cannot be loaded: it is not in the build list."); return false; }
        if (RefusedForQuit(resolved)) return false;
        _pendingName = resolved; _pendingAsync = null;
        return true;
    }

    public bool Load(int buildIndex)
    {
        var name = NameOf(buildIndex);
        if (name == null) { _world.Log.Error($"Scene with build index {buildIndex} cannot be loaded: the build list has {BuildList.Count} scenes."); return false; }
        return Load(name);
    }

    /// <summary>Starts an asynchronous load; the handle's progress goes from 0 to 1. Returns null for an unknown scene.</summary>
    public SceneLoad? LoadAsync(string name)
    {
        var resolved = Resolve(name);
        if (resolved == null) { _world.Log.Error($"Scene \"{name}\" cannot be loaded: it is not in the build list."); return null; }
        if (RefusedForQuit(resolved)) return null;
        _pendingName = null;
        return _pendingAsync = new SceneLoad(resolved);
    }

    public SceneLoad? LoadAsync(int buildIndex)
    {
        var name = NameOf(buildIndex);
        if (name == null) { _world.Log.Error($"Scene with build index {buildIndex} cannot be loaded: the build list has {BuildList.Count} scenes."); return null; }
        return LoadAsync(name);
    }

    internal void ApplyPending()
    {
        if (_pendingName != null)
        {
            var name = _pendingName; _pendingName = null;
            SceneFile? file;
            try { file = _world.Content.GetScene(name); }
            catch (SceneDataException e) { Failed(e); return; }
            Replace(name, file);
            return;
        }
        if (_pendingAsync is { } a)
        {
            if (a.Stage == 0)
            {
                try { a.File = _world.Content.GetScene(a.SceneName); a.Advance(1); }
                catch (SceneDataException e) { Failed(e); _pendingAsync = null; a.Advance(2); }
                return;
            }
            _pendingAsync = null;
            a.Advance(2);
            Replace(a.SceneName, a.File!);
        }
    }

    private bool Replace(string name, SceneFile file)
    {
        var old = ActiveScene;
        foreach (var root in old.Roots.ToArray()) _world.Lifecycle.DestroyNow(root);
        old.Activated = false;
        int index = -1;
        for (int i = 0; i < BuildList.Count; i++) if (BuildList[i] == name) index = i;
        var scene = new Scene(name, index);
        ActiveScene = scene;
        bool ok = true;
        try
        {
            SceneReader.BuildScene(_world, file, scene);
        }
        catch (SceneDataException e)
        {
            Failed(e);
            foreach (var root in scene.Roots.ToArray()) _world.Lifecycle.DestroyNow(root);
            scene.Roots.Clear();
            ok = false;
        }
        if (ok) LastLoadError = null;
        scene.Activated = true;
        foreach (var root in scene.Roots.ToArray()) _world.Lifecycle.Activate(root);
        _world.Prefs.SaveIfDirty();
        SceneLoaded?.Invoke(scene);
        return ok;
    }

    /// <summary>Builds a scene from data at once (tests and the program's first scene). Bad data is logged.</summary>
    public bool LoadNow(string name)
    {
        var resolved = Resolve(name) ?? name;
        SceneFile file;
        try { file = _world.Content.GetScene(resolved); }
        catch (SceneDataException e) { Failed(e); return false; }
        return Replace(resolved, file);
    }

    private void Failed(SceneDataException e)
    {
        LastLoadError = e.Message;
        _world.Log.Error(e.Message);
    }
}
