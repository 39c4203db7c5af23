using System.Numerics;

namespace Strikeclock.Engine;

/// <summary>
/// Runs a world without a window: a manual clock, fixed frame steps, injected input and captured log lines.
/// Each host gets its own temporary data folder, removed on dispose.
/// </summary>
public sealed class HeadlessHost : IDisposable
{
    private readonly bool _ownsFolder;

    public HeadlessHost(ContentLibrary? content = null, string? dataFolder = null, int seed = 12345, bool isEditor = false, IWallClock? wallClock = null, Log? log = null, DownloadSettings? downloads = null)
    {
        _ownsFolder = dataFolder == null;
        DataFolder = dataFolder ?? System.IO.Path.Combine(System.IO.Path.GetTempPath(), "strikeclock-test-" + Guid.NewGuid().ToString("N"));
        Directory.CreateDirectory(DataFolder);
        log ??= new Log(null, echoToConsole: false);
        content ??= new ContentLibrary(log);
        World = new World(new WorldOptions
        {
            DataFolder = DataFolder,
            CacheFolder = System.IO.Path.Combine(DataFolder, "cache"),
            Log = log,
            Content = content,
            Seed = seed,
            IsEditor = isEditor,
            Downloads = downloads,
            WallClock = wallClock ?? new FixedWallClock(new DateTime(2026, 6, 1, 12, 0, 0, DateTimeKind.Local)),
        });
    }

    public World World { get; }
    public string DataFolder { get; }
    /// <summary>
    /// Seconds of real time a frame takes: set by a test, or else one period of the application's target frame rate,
    /// as a window keeping to that rate would take (1/60 s with no cap).
    /// </summary>
    public float FrameTime
    {
        get => _frameTime ?? (World.Application.TargetFrameRate > 0 ? 1f / World.Application.TargetFrameRate : 1f / 60f);
        set => _frameTime = value;
    }
    private float? _frameTime;
    /// <summary>When set, a fault caught inside a component fails the step that ran it.</summary>
    public bool FailOnFaults { get; set; } = true;

    public InputState Input => World.Input;
    public TimeState Time => World.Time;
    public PreferenceStore Prefs => World.Prefs;
    public IReadOnlyList<LogLine> LogLines => World.Log.Lines;
    public IEnumerable<string> LogTexts => World.Log.Lines.Select(l => l.Text);

    /// <summary>Runs one frame of <paramref name="dt"/> seconds of real time (the host's fixed frame time by default).</summary>
    public void Step(float? dt = null)
    {
        World.RunFrame(dt ?? FrameTime);
        World.Input.EndFrame();
        if (FailOnFaults && World.Faults.Count > 0)
        {
            var faults = World.Faults.ToArray();
            World.ClearFaults();
            throw new AggregateException("A component failed during the frame.", faults);
        }
    }

    public void Steps(int frames, float? dt = null) { for (int i = 0; i < frames; i++) Step(dt); }

    /// <summary>Runs frames until at least <paramref name="seconds"/> of game time have passed (time scale must be above 0).</summary>
    public void AdvanceGameTime(double seconds)
    {
        if (World.Time.Scale <= 0f) throw new InvalidOperationException("Game time does not advance at time scale 0.");
        double end = World.Time.Now + seconds - 1e-9;
        while (World.Time.Now < end) Step();
    }

    /// <summary>Runs frames covering <paramref name="seconds"/> of real time.</summary>
    public void AdvanceRealTime(double seconds)
    {
        double end = World.Time.RealNow + seconds - 1e-9;
        while (World.Time.RealNow < end) Step();
    }

    public bool LoadScene(string name) => World.Scenes.LoadNow(name);

    // ---- input ----

    public void PressKey(Key k) => Input.PressKey(k);
    public void ReleaseKey(Key k) => Input.ReleaseKey(k);
    public void TapKey(Key k) => Input.TapKey(k);

    public void Touch(int finger, TouchPhase phase, Vector2 position, Vector2 delta = default, float deltaTime = 1f / 60f)
    {
        var list = Input.Touches.Where(t => t.FingerId != finger).ToList();
        list.Add(new Touch { FingerId = finger, Phase = phase, Position = position, DeltaPosition = delta, DeltaTime = deltaTime });
        Input.SetTouches(list);
    }

    public void Dispose()
    {
        World.Downloads.CancelAll();
        if (!_ownsFolder) return;
        try { Directory.Delete(DataFolder, true); } catch (IOException) { } catch (UnauthorizedAccessException) { }
    }
}
