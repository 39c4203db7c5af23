namespace Strikeclock.Engine;

/// <summary>
/// One running game: the scene tree, the clocks, input, services and the frame loop.
/// Hosts (headless or desktop) own a world and call <see cref="RunFrame"/> once per frame.
/// </summary>
public sealed class World
{
    /// <summary>The world whose frame is running (the game's class-wide operations reach their services through it).</summary>
    public static World Current { get; private set; } = null!;

    internal readonly Lifecycle Lifecycle;
    internal readonly StepRunner Steps;
    internal readonly DelayedCalls DelayedCalls;
    private readonly List<object> _pendingDestroys = new();
    private readonly List<Action> _frameDrivers = new();
    private readonly List<Exception> _faults = new();

    public World(WorldOptions options)
    {
        Options = options;
        Log = options.Log ?? new Log(null, echoToConsole: false);
        Lifecycle = new Lifecycle(this);
        Steps = new StepRunner(this);
        DelayedCalls = new DelayedCalls(this);
        Time = new TimeState();
        Input = new InputState();
        WallClock = options.WallClock ?? new FixedWallClock(new DateTime(2026, 1, 1, 12, 0, 0, DateTimeKind.Local));
        Notices = new PlayerNotices();
        Prefs = new PreferenceStore(options.DataFolder, Log, new PreferenceStore.Settings
        {
            SizeLimit = options.PreferenceSizeLimit,
            Now = () => WallClock.Now,
            Notices = Notices,
            Lock = options.FolderLock,
        });
        Prefs.FolderMadeAgain += Log.Reopen;
        Application = new ApplicationService(this, options);
        Screen = new ScreenService();
        Focus = new FocusState();
        Random = new RandomSource(options.Seed);
        Content = options.Content ?? new ContentLibrary(Log);
        Scenes = new SceneManager(this);
        Downloads = new DownloadService(this, options.Downloads ?? new DownloadSettings());
        MakeCurrent();
    }

    public WorldOptions Options { get; }

    /// <summary>
    /// Benchmarks: told the managed bytes each part of a frame allocated on this thread, with where (a component, or
    /// a part of the frame by name) and what (a method's name, or null). Null, the default, measures nothing.
    /// </summary>
    public Action<object, string?, long>? AllocationProbe { get; set; }

    /// <summary>Where a part of the frame starts, for <see cref="Allocated"/> (hosts measure their own parts too).</summary>
    public long Mark() => AllocationProbe == null ? 0 : GC.GetAllocatedBytesForCurrentThread();

    public void Allocated(object where, string? what, long since)
    {
        if (AllocationProbe is not { } probe) return;
        long bytes = GC.GetAllocatedBytesForCurrentThread() - since;
        if (bytes > 0) probe(where, what, bytes);
    }
    public TimeState Time { get; }
    public InputState Input { get; }
    public PreferenceStore Prefs { get; }
    public Log Log { get; }
    public ApplicationService Application { get; }
    public ScreenService Screen { get; }
    /// <summary>Whether the window has the player's attention (hosts report it).</summary>
    public FocusState Focus { get; }
    public IWallClock WallClock { get; set; }
    /// <summary>What the engine must tell the player (restored or unsaved progress), shown in a dialog of its own.</summary>
    public PlayerNotices Notices { get; }
    public RandomSource Random { get; }
    public ContentLibrary Content { get; }
    /// <summary>The host's mixer; the headless host records plays.</summary>
    public IAudioOutput Audio { get; set; } = new RecordingAudioOutput();

    /// <summary>The volumes of the master and of each group of sources.</summary>
    public AudioMixer Mixer { get; } = new();

    private float _audioVolume = 1f;
    /// <summary>Volume of everything the game plays, 0 (silent) to 1 (the sound switch); the host applies it, times the mixer's master, every frame.</summary>
    public float AudioVolume { get => _audioVolume; set => _audioVolume = float.IsFinite(value) ? Math.Clamp(value, 0f, 1f) : 0f; }
    public SceneManager Scenes { get; }
    public DownloadService Downloads { get; }
    public IReadOnlyList<Exception> Faults => _faults;

    public void MakeCurrent() => Current = this;

    /// <summary>Creates an empty object at the root of the active scene (shown, unless hidden later).</summary>
    public SceneObject CreateObject(string name, SceneObject? parent = null)
    {
        var o = new SceneObject(this, name);
        if (parent != null) { o._parent = parent; parent._children.Add(o); parent.ChildrenChanged(); }
        else { o._scene = Scenes.ActiveScene; o._scene.Roots.Add(o); }
        Lifecycle.Refresh(o);
        return o;
    }

    /// <summary>Objects created by the scene reader start outside the tree's lifecycle.</summary>
    internal SceneObject CreateDetached(string name) => new(this, name);

    /// <summary>Removes an object (and its subtree) at the end of the current frame.</summary>
    public void Destroy(SceneObject? o)
    {
        if (o == null || o._destroyed || o._destroyQueued) return;
        o._destroyQueued = true;
        _pendingDestroys.Add(o);
    }

    public void Destroy(Component? c)
    {
        if (c == null || c._destroyed) return;
        _pendingDestroys.Add(c);
    }

    /// <summary>Registers a callback that runs once per frame after the every-frame calls (tween drivers and the like).</summary>
    public void AddFrameDriver(Action driver) => _frameDrivers.Add(driver);

    public SceneObject Instantiate(Template template, SceneObject? parent = null) => SceneReader.Instantiate(this, template, parent);

    // ---- finding ----

    /// <summary>Finds a shown object by name or by path ("Canvas/HUD/Timer") from the roots of the loaded scenes.</summary>
    public SceneObject? Find(string nameOrPath) => FindCore(nameOrPath, includeHidden: false);
    public SceneObject? FindIncludingHidden(string nameOrPath) => FindCore(nameOrPath, includeHidden: true);

    private SceneObject? FindCore(string nameOrPath, bool includeHidden)
    {
        var parts = nameOrPath.Split('/', StringSplitOptions.RemoveEmptyEntries);
        if (parts.Length == 0) return null;
        foreach (var root in Scenes.AllRoots())
        {
            if (parts.Length == 1)
            {
                var hit = FindByName(root, parts[0], includeHidden);
                if (hit != null) return hit;
                continue;
            }
            if (root.Name != parts[0]) continue;
            var o = root.Find(string.Join('/', parts, 1, parts.Length - 1));
            if (o != null && (includeHidden || o.ActiveInHierarchy)) return o;
        }
        return null;
    }

    private static SceneObject? FindByName(SceneObject o, string name, bool includeHidden)
    {
        if (!includeHidden && !o.ActiveSelf) return null;
        if (o.Name == name && !o._destroyed) return o;
        foreach (var ch in o._children) { var f = FindByName(ch, name, includeHidden); if (f != null) return f; }
        return null;
    }

    public T? FindComponent<T>(bool includeHidden = false) where T : class
    {
        foreach (var root in Scenes.AllRoots())
        {
            var c = root.GetComponentInChildren<T>(includeHidden);
            if (c != null) return c;
        }
        return null;
    }

    public List<T> FindComponents<T>(bool includeHidden = false) where T : class
    {
        var list = new List<T>();
        foreach (var root in Scenes.AllRoots()) root.GetComponentsInChildren(list, includeHidden);
        return list;
    }

    // ---- the frame ----

    /// <summary>
    /// Runs one frame. The order is fixed here and nowhere else:
    /// 1. time advances (input was sampled by the host before this call); a waiting notice to the player gets its dialog;
    /// 2. components waiting for their start are started; a change of the window's focus goes to the components
    ///    that listen for it;
    /// 3. every-frame calls, then the frame drivers (tweens);
    /// 4. downloads show their progress (and stalled ones stop), steps whose wait is over resume, then due delayed calls run;
    /// 5. late-frame calls;
    /// 6. steps waiting for the end of the frame resume;
    /// 7. destroys take effect, then a requested scene change;
    /// 8. the preference store saves if it is due; input's one-frame flags are cleared by the host after drawing.
    /// </summary>
    public void RunFrame(float unscaledDelta)
    {
        if (Pacer is { } pacer) { RunPaced(pacer, unscaledDelta); return; }
        RunOneFrame(unscaledDelta);
    }

    /// <summary>
    /// Decides which frames a host's frame runs; null runs one frame of the host's time. A replay being watched
    /// plays its recorded frame times through it, faster, slower or not at all.
    /// </summary>
    public IFramePacer? Pacer { get; set; }

    private readonly float[] _pacedFrames = new float[IFramePacer.MaxFrames];

    private void RunPaced(IFramePacer pacer, float hostDelta)
    {
        MakeCurrent();
        int n = Math.Clamp(pacer.Plan(hostDelta, _pacedFrames), 0, _pacedFrames.Length);
        if (n == 0) { RunHeldFrame(); return; }
        for (int i = 0; i < n && Pacer == pacer; i++)
        {
            // A click or a key press belongs to the first of the frames.
            if (i > 0) Input.EndFrame();
            RunOneFrame(_pacedFrames[i]);
        }
    }

    /// <summary>
    /// A frame in which time stands still: only components that say they run then (<see cref="IRunsWhileHeld"/>:
    /// the event system, a replay's controls) get their calls; starts, steps, delayed calls and frame drivers wait.
    /// Destroys and a requested scene change take effect.
    /// </summary>
    private void RunHeldFrame()
    {
        var list = Lifecycle.FrameList;
        for (int i = 0; i < list.Count; i++)
        {
            var c = list[i];
            if (c is not IRunsWhileHeld || !c._liveEnabled || !c._started) continue;
            try { c.OnFrame(); }
            catch (Exception e) { Lifecycle.Report(c, e); }
        }
        list.Compact();
        ApplyDestroys();
        Scenes.ApplyPending();
        ApplyDestroys();
    }

    private void RunOneFrame(float unscaledDelta)
    {
        MakeCurrent();
        long mark = Mark();
        Time.Advance(unscaledDelta);
        Notices.Update(this);

        Lifecycle.RunStarts();
        DeliverFocus();
        Allocated("starts", null, mark);

        RunCalls(Lifecycle.FrameList, late: false);
        mark = Mark();
        for (int i = 0; i < _frameDrivers.Count; i++) _frameDrivers[i]();
        Allocated("frame drivers", null, mark);

        mark = Mark();
        Downloads.Poll();
        Allocated("downloads", null, mark);
        mark = Mark();
        Steps.ResumeDue();
        Allocated("steps", null, mark);
        DelayedCalls.RunDue();

        RunCalls(Lifecycle.LateList, late: true);

        mark = Mark();
        Steps.RunEndOfFrame();
        Allocated("end-of-frame steps", null, mark);

        mark = Mark();
        ApplyDestroys();
        Scenes.ApplyPending();
        ApplyDestroys();
        Allocated("destroys and scene changes", null, mark);

        mark = Mark();
        Prefs.SaveIfDue(Time.RealNow);
        Allocated("preference store", null, mark);
    }

    private void RunCalls(ComponentList list, bool late)
    {
        for (int i = 0; i < list.Count; i++)
        {
            var c = list[i];
            if (c == null || !c._liveEnabled || !c._started) continue;
            long mark = Mark();
            try { if (late) c.OnLateFrame(); else c.OnFrame(); }
            catch (Exception e) { Lifecycle.Report(c, e); }
            Allocated(c, late ? "OnLateFrame" : "OnFrame", mark);
        }
        list.Compact();
    }

    private void DeliverFocus()
    {
        if (!Focus.TakeChange(out var hasFocus)) return;
        Log.Info(hasFocus ? "The window has the focus again." : "The window lost the focus.");
        foreach (var listener in FindComponents<IApplicationFocus>())
        {
            if (listener is not Component c || !c._liveEnabled) continue;
            try { listener.OnApplicationFocus(hasFocus); }
            catch (Exception e) { Lifecycle.Report(c, e); }
        }
    }

    private void ApplyDestroys()
    {
        if (_pendingDestroys.Count == 0) return;
        var batch = _pendingDestroys.ToArray();
        _pendingDestroys.Clear();
        foreach (var d in batch)
        {
            if (d is SceneObject o) Lifecycle.DestroyNow(o);
            else if (d is Component c) Lifecycle.DestroyComponentNow(c);
        }
    }

    internal void ReportFault(Exception e) { if (_faults.Count < 100) _faults.Add(e); }
    public void ClearFaults() => _faults.Clear();

    /// <summary>Saves unsaved preferences; called by hosts when the application quits.</summary>
    public void Shutdown() => Prefs.Save();
}

/// <summary>Plans the frames of one host frame (see <see cref="World.Pacer"/>).</summary>
public interface IFramePacer
{
    const int MaxFrames = 4096;

    /// <summary>Writes the frame times to run for a host frame of <paramref name="hostDelta"/> seconds and returns how many; 0 holds time still.</summary>
    int Plan(float hostDelta, Span<float> frames);
}

/// <summary>A component that runs in a frame in which time stands still (<see cref="World.Pacer"/>).</summary>
public interface IRunsWhileHeld { }

public sealed class WorldOptions
{
    /// <summary>Folder for the preference store and the log file; null keeps preferences in memory.</summary>
    public string? DataFolder { get; init; }
    public string? CacheFolder { get; init; }
    /// <summary>The data folder's lock, which the game holds while it runs (the preference store watches it); null for none.</summary>
    public DataFolderLock? FolderLock { get; init; }
    /// <summary>Time-outs and size limits of downloads; the defaults when null.</summary>
    public DownloadSettings? Downloads { get; init; }
    /// <summary>A preferences file larger than this is treated as damaged (and the store never writes one).</summary>
    public long PreferenceSizeLimit { get; init; } = PreferenceStore.DefaultSizeLimit;
    public Log? Log { get; init; }
    public ContentLibrary? Content { get; init; }
    public IWallClock? WallClock { get; init; }
    public int Seed { get; init; } = 12345;
    public bool IsEditor { get; init; }
    public string Version { get; init; } = ApplicationService.BuildVersion;
    public string Identifier { get; init; } = "com.strikeclock.game";
}
