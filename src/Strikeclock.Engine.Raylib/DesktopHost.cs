using System.Diagnostics;
using Raylib_cs;
using RL = Raylib_cs.Raylib;

namespace Strikeclock.Engine.Raylib;

public sealed class DesktopOptions
{
    public int Width { get; init; } = 1280;
    public int Height { get; init; } = 720;
    public string Title { get; init; } = "Strikeclock";
    /// <summary>Full screen or windowed at the start; null opens the window as the player left it.</summary>
    public bool? FullScreen { get; init; }
    /// <summary>Keeps the window's size, position and full-screen state in the preference store between runs.</summary>
    public bool RememberPlacement { get; init; } = true;
    /// <summary>Ignores the game's target frame rate and draws as fast as it can (benchmarks).</summary>
    public bool Unthrottled { get; init; }
    /// <summary>The gamepads read; null for the real ones (a test gives a scripted pad).</summary>
    public IGamepadDevice? Gamepads { get; init; }
    /// <summary>Advances game time by this many seconds a frame instead of by the clock, when above 0 (benchmarks
    /// and picture tests that must draw the same frames whatever the machine's speed).</summary>
    public float FixedStep { get; init; }
    /// <summary>Shows a copy of what stands still instead of drawing it again (off: every frame is drawn whole).</summary>
    public bool ReuseStillFrames { get; init; } = true;
    /// <summary>Where the host may find a TrueType font when the program's own is missing.</summary>
    public IReadOnlyList<string> FontFiles { get; init; } = Array.Empty<string>();
}

/// <summary>
/// Runs a world in a desktop window: one loop iteration samples input, runs the engine's frame, then draws
/// the 3D scene and the user interface and presents it. Owns the real clocks, the audio device, screen
/// capture and the browser hand-off. Close the window or call Application.Quit to end it.
/// </summary>
public sealed class DesktopHost : IDisposable
{
    private readonly World _world;
    private readonly DesktopOptions _options;
    private readonly Stopwatch _clock = new();
    private readonly DesktopInput _input;
    private readonly KeepAwake _keepAwake = new();
    private SceneRenderer? _scene;
    private UiRenderer? _ui;
    private RaylibAudio? _audio;
    private RenderTexture2D _captureTarget;
    private long _lastTicks;
    private double _carry;
    private const double TimeSteps = 1 << 10, FineSteps = 1 << 20;
    private int _appliedFps = int.MinValue;
    private bool _open, _fullScreen, _firstFrameLogged;
    private WindowPlacement _placement;
    private volatile bool _quitAsked;

    public DesktopHost(World world, DesktopOptions? options = null)
    {
        _world = world;
        _options = options ?? new DesktopOptions();
        _input = new DesktopInput(_options.Gamepads);
    }

    public World World => _world;
    public bool IsOpen => _open;
    /// <summary>Where the window stands on the desktop: its top left corner, in pixels.</summary>
    public System.Numerics.Vector2 WindowPosition => _open ? RL.GetWindowPosition() : default;
    /// <summary>Shapes drawn in the last frame's 3D scene.</summary>
    public int LastDrawCount => _scene?.LastDrawCount ?? 0;
    /// <summary>Draw calls the last frame's 3D scene took (shapes are drawn in instanced batches).</summary>
    public int LastBatchCount => _scene?.LastBatchCount ?? 0;
    /// <summary>Triangles the last frame's 3D scene sent to be drawn (those of shapes in view).</summary>
    public int LastTriangleCount => _scene?.LastTriangleCount ?? 0;
    /// <summary>Draws the scene's shapes as they are, every one in view or not, for <see cref="CopySceneTriangles"/>.</summary>
    internal bool PlainScene { set { if (_scene != null) _scene.Plain = value; } }

    /// <summary>The last frame's 3D triangles seen through the main camera (see <see cref="SceneRenderer.CopyTriangles"/>).</summary>
    internal void CopySceneTriangles(List<float> vertices, List<int> indices, out System.Numerics.Matrix4x4 viewProjection)
    {
        viewProjection = System.Numerics.Matrix4x4.Identity;
        _scene?.CopyTriangles(vertices, indices, out viewProjection);
    }

    /// <summary>Raised after each presented frame (automation aids hook here).</summary>
    public event Action? FramePresented;

    /// <summary>Asks the game to quit at the start of the next frame; safe from any thread (signal handlers).</summary>
    public void RequestQuit() => _quitAsked = true;

    /// <summary>Opens the window and the audio device and connects the world's services to them.</summary>
    public unsafe void Open()
    {
        if (_open) return;
        using var display = new DisplayCheck();
        if (display.Problem is { } problem) throw new InvalidOperationException($"The game window could not be opened: {problem}.");
        // Work that needs no window runs while the window opens.
        var lookup = MouseButtonTap.FindAsync();
        var fonts = _world.Content.RootFolder is { } root ? System.IO.Path.Combine(root, "fonts") : null;
        var ui = Task.Run(() => new UiRenderer(_world.Log, fonts, _options.FontFiles));   // reads the font files
        RaylibLog.Attach(_world.Log);
        // The audio device starts beside the window: neither waits on the other.
        var audio = Task.Run(() => new RaylibAudio(_world.Log));
        var placement = _options.RememberPlacement
            ? WindowPlacement.Load(_world.Prefs, _options.Width, _options.Height)
            : new WindowPlacement(_options.Width, _options.Height, null, null, false);
        RL.SetConfigFlags(ConfigFlags.ResizableWindow);
        RL.InitWindow(Math.Max(WindowPlacement.MinWidth, placement.Width), Math.Max(WindowPlacement.MinHeight, placement.Height), _options.Title);
        if (!RL.IsWindowReady()) throw new InvalidOperationException("The game window could not be opened (is there a display?).");
        display.Dispose();
        _open = true;
        RL.SetWindowMinSize(WindowPlacement.MinWidth, WindowPlacement.MinHeight);
        Place(placement.Fit(Monitors()));
        SetIcon();
        RL.SetExitKey(KeyboardKey.Null);   // Escape is the game's back key, not a way out
        var tapProblem = MouseButtonTap.TryInstall((nint)RL.GetWindowHandle(), lookup.GetAwaiter().GetResult());
        if (tapProblem != null && OperatingSystem.IsLinux())
            _world.Log.Warning($"Mouse clicks shorter than a frame may be missed ({tapProblem}).");
        if (_options.FullScreen ?? placement.FullScreen) SetFullScreen(true);

        _scene = new SceneRenderer(_world.Log);
        _ui = ui.GetAwaiter().GetResult();
        _ui.Scene = _scene;
        _audio = audio.GetAwaiter().GetResult();
        _world.Audio = _audio;
        _world.WallClock = new LocalWallClock();
        _world.Screen.Capture = Capture;
        _world.Screen.FullScreen = _fullScreen;
        DesktopHandler.Attach(_world);
        UpdateScreen();
        _clock.Start();
        _lastTicks = _clock.ElapsedTicks;
    }

    /// <summary>Runs frames until the window is closed or the game quits.</summary>
    public void Run(int maxFrames = 0)
    {
        Open();
        int frames = 0;
        while (Step())
            if (maxFrames > 0 && ++frames >= maxFrames) break;
    }

    /// <summary>One frame: input, the engine's frame, drawing, presenting. False once the program should end.</summary>
    public bool Step()
    {
        if (!_open) return false;
        if (RL.WindowShouldClose() || _quitAsked) _world.Application.Quit();
        if (_world.Application.QuitRequested) return false;

        long now = _clock.ElapsedTicks;
        // Frame times in whole steps of 2^-10 s, about a millisecond (the rest carries to the next frame, so no time
        // is lost): a recorded run's times then keep small and exact, a few bits a frame. A fixed step (benchmarks,
        // pictures kept for comparison) goes in the fine steps of 2^-20 s it was always taken in.
        bool fixedStep = _options.FixedStep > 0f;
        _carry += fixedStep ? _options.FixedStep : (now - _lastTicks) / (double)Stopwatch.Frequency;
        _lastTicks = now;
        double steps = fixedStep ? FineSteps : TimeSteps;
        float dt = (float)(Math.Floor(_carry * steps) / steps);
        _carry -= dt;

        ApplyFrameRate();
        if (_world.Screen.FullScreen != _fullScreen) SetFullScreen(_world.Screen.FullScreen);
        ApplyWindowSize();
        UpdateScreen();
        TrackPlacement(now: false);
        bool focused = RL.IsWindowFocused();
        _world.Focus.Report(focused);
        long mark = _world.Mark();
        _input.Sample(_world.Input, _world.Time.RealNow, _world.Screen.Height, focused);
        DesktopKeys.Apply(_world);
        _world.Allocated("input", null, mark);
        _world.RunFrame(dt);
        mark = _world.Mark();
        _audio?.SetMasterVolume(_world.AudioVolume * _world.Mixer.Master);
        _audio?.Update(_world.Mixer);
        _keepAwake.Update(_world.Screen, _world.Time.RealNow);
        _world.Allocated("sound", null, mark);

        RL.BeginDrawing();
        DrawFrame(RL.GetScreenWidth(), RL.GetScreenHeight(), toScreen: true);
        mark = _world.Mark();
        RL.EndDrawing();   // presents, waits for the frame rate, polls the window's events
        _world.Input.EndFrame();
        _world.Allocated("presenting", null, mark);

        if (!_firstFrameLogged)
        {
            _firstFrameLogged = true;
            RL.SetTargetFPS(_appliedFps);
            var sinceStart = DateTime.Now - Process.GetCurrentProcess().StartTime;
            _world.Log.Info($"Window {RL.GetScreenWidth()}x{RL.GetScreenHeight()} ready; first frame drawn {sinceStart.TotalMilliseconds:0} ms after start.");
            _scene!.PaintAhead();
        }
        _settle.AfterFrame(_world.Scenes.ActiveScene);
        FramePresented?.Invoke();
        return !_world.Application.QuitRequested;
    }

    /// <summary>
    /// The 3D scene, then the interface. On the screen, what stands still is drawn once and then copied back each
    /// frame: the scene with the interface's bottom layers that have not changed (the screen under a dialog, the
    /// dialog's dim, a menu's backdrop), so that only the layers above them are drawn again.
    /// </summary>
    private void DrawFrame(int width, int height, bool toScreen)
    {
        long mark = _world.Mark();
        _ui!.Collect(_world);
        _world.Allocated("interface: gathering", null, mark);
        mark = _world.Mark();
        bool same = _scene!.Prepare(_world, width, height);
        _world.Allocated("scene: preparing", null, mark);
        mark = _world.Mark();
        DrawPrepared(width, height, toScreen, same);
        _world.Allocated("drawing", null, mark);
    }

    private void DrawPrepared(int width, int height, bool toScreen, bool same)
    {
        var scene = _scene!;
        var ui = _ui!;
        if (!toScreen || !_options.ReuseStillFrames)
        {
            _still.Forget();
            scene.Render();
            ui.Draw(width, height);
            return;
        }
        int kept = ui.UnchangedPrefix();
        same &= kept == _stillLayers;
        _stillLayers = kept;
        if (same && _still.Ready)
        {
            _still.Show();
            ui.Draw(width, height, from: kept);
            return;
        }
        scene.Render();
        ui.Draw(width, height, 0, kept);
        // The second frame alike is kept, when copying it back costs less than drawing it: it has shapes or covers
        // the screen with layers.
        if (same && (scene.LastDrawCount > 0 || ui.Area(kept) >= (float)width * height)) _still.Keep(width, height);
        else _still.Forget();
        ui.Draw(width, height, from: kept);
    }

    private readonly StillFrame _still = new();
    private readonly MemorySettle _settle = new();
    private int _stillLayers = -1;

    private void ApplyFrameRate()
    {
        int fps = _options.Unthrottled ? 0 : _world.Application.TargetFrameRate;
        if (fps < 0) fps = 0;
        bool vsync = _world.Screen.VSync && !_options.Unthrottled;
        if (vsync != _appliedVSync)
        {
            _appliedVSync = vsync;
            if (vsync) RL.SetWindowState(ConfigFlags.VSyncHint); else RL.ClearWindowState(ConfigFlags.VSyncHint);
            _world.Log.Info(vsync ? "Vsync on." : "Vsync off.");
        }
        if (fps == _appliedFps) return;
        _appliedFps = fps;
        // The first frame is shown as soon as it is drawn; the cap paces the frames after it.
        RL.SetTargetFPS(_firstFrameLogged ? fps : 0);
        _world.Log.Info(fps > 0 ? $"Frame cap {fps} fps." : "No frame cap.");
    }

    private bool _appliedVSync;

    /// <summary>A size the game asked for (the options), applied to the window when it is not full screen; kept by the placement as a size dragged by hand would be.</summary>
    private void ApplyWindowSize()
    {
        if (_world.Screen.RequestedWindowSize is not { } size || _fullScreen) return;
        _world.Screen.RequestedWindowSize = null;
        int w = Math.Max(WindowPlacement.MinWidth, size.Width), h = Math.Max(WindowPlacement.MinHeight, size.Height);
        if (w == RL.GetScreenWidth() && h == RL.GetScreenHeight()) return;
        var fitted = (_placement with { Width = w, Height = h }).Fit(Monitors());
        Place(fitted);
        _world.Log.Info($"Window size {RL.GetScreenWidth()}x{RL.GetScreenHeight()}.");
    }

    private void UpdateScreen()
    {
        var s = _world.Screen;
        s.Width = RL.GetScreenWidth();
        s.Height = RL.GetScreenHeight();
        // Asking for the monitor goes to the display server; only when the window may have changed monitors.
        if (_dpi == 0f || RL.IsWindowResized() || _world.Time.FrameCount % 120 == 0)
        {
            _dpi = Density();
            int monitor = RL.GetCurrentMonitor();
            s.MonitorWidth = RL.GetMonitorWidth(monitor);
            s.MonitorHeight = RL.GetMonitorHeight(monitor);
        }
        s.Dpi = _dpi;
    }

    private float _dpi;

    private static float Density()
    {
        int monitor = RL.GetCurrentMonitor();
        int mm = RL.GetMonitorPhysicalWidth(monitor), px = RL.GetMonitorWidth(monitor);
        float dpi = mm > 0 && px > 0 ? px / (mm / 25.4f) : 96f;
        var scale = RL.GetWindowScaleDPI();
        if (dpi < 60f || dpi > 1000f || !float.IsFinite(dpi)) dpi = 96f * MathF.Max(1f, scale.X);
        return MathF.Round(dpi, 1);
    }

    private void SetFullScreen(bool on)
    {
        if (on == _fullScreen) return;
        TrackPlacement(now: true);   // the windowed size and place, before the window covers the monitor
        RL.ToggleBorderlessWindowed();
        _fullScreen = on;
        _world.Screen.FullScreen = on;
        _placement = _placement with { FullScreen = on };
        if (_options.RememberPlacement) _placement.Store(_world.Prefs);
        _world.Log.Info(on ? "Full screen on." : "Full screen off.");
    }

    private static List<ScreenArea> Monitors()
    {
        var list = new List<ScreenArea>();
        for (int i = 0; i < RL.GetMonitorCount(); i++)
        {
            var p = RL.GetMonitorPosition(i);
            list.Add(new ScreenArea((int)p.X, (int)p.Y, RL.GetMonitorWidth(i), RL.GetMonitorHeight(i)));
        }
        return list;
    }

    private void Place(WindowPlacement p)
    {
        if (RL.GetScreenWidth() != p.Width || RL.GetScreenHeight() != p.Height) RL.SetWindowSize(p.Width, p.Height);
        if (p.X is int x && p.Y is int y) RL.SetWindowPosition(x, y);
        _placement = p with { FullScreen = false };
        TrackPlacement(now: true);
    }

    /// <summary>Notes the windowed size and place in the store when they change (asked twice a second: it is a round trip to the display).</summary>
    private void TrackPlacement(bool now)
    {
        if (!_options.RememberPlacement || _fullScreen) return;
        if (!now && !RL.IsWindowResized() && _world.Time.FrameCount % 30 != 0) return;
        if (RL.IsWindowMinimized()) return;
        var pos = RL.GetWindowPosition();
        var p = _placement with { Width = RL.GetScreenWidth(), Height = RL.GetScreenHeight(), X = (int)pos.X, Y = (int)pos.Y };
        if (p == _placement && !now) return;
        _placement = p;
        p.Store(_world.Prefs);
    }

    private unsafe void SetIcon()
    {
        // Windows on macOS have no icons of their own: the application bundle's icon is the one shown.
        if (OperatingSystem.IsMacOS() || _world.Content.RootFolder is not { } root) return;
        var file = System.IO.Path.Combine(root, "icon.png");
        if (!File.Exists(file)) return;
        var image = RL.LoadImage(file);
        if (image.Data == null) { _world.Log.Warning($"The window icon {file} could not be read."); return; }
        RL.ImageFormat(&image, PixelFormat.UncompressedR8G8B8A8);
        RL.SetWindowIcon(image);
        RL.UnloadImage(image);
    }

    /// <summary>
    /// Replaces the game with a plain screen of text (after an error the game cannot recover from) until the player
    /// closes the window or presses Escape or Enter, or after <paramref name="maxFrames"/> frames when above 0.
    /// Draws with raylib's own font only, so it works whatever part of the game broke; gives up quietly if even
    /// that fails.
    /// </summary>
    public void ShowFatalMessage(IReadOnlyList<string> lines, int maxFrames = 0)
    {
        if (!_open) return;
        try
        {
            RL.EnableCursor();
            RL.SetTargetFPS(30);
            RL.SetExitKey(KeyboardKey.Null);
            for (int frame = 0; maxFrames <= 0 || frame < maxFrames; frame++)
            {
                if (RL.WindowShouldClose() || _quitAsked) break;
                if (frame > 0 && QuitKeyPressed()) break;
                RL.BeginDrawing();
                RL.ClearBackground(new Raylib_cs.Color(24, 28, 36, 255));
                int w = RL.GetScreenWidth(), y = Math.Max(24, RL.GetScreenHeight() / 5);
                RL.DrawRectangle(0, y - 24, w, 6, new Raylib_cs.Color(242, 140, 40, 255));
                for (int i = 0; i < lines.Count; i++)
                {
                    int size = i == 0 ? 30 : 20;
                    // Long lines (a folder path) shrink to fit the window rather than run off its edge.
                    while (size > 10 && RL.MeasureText(lines[i], size) > w - 64) size--;
                    RL.DrawText(lines[i], 32, y, size, i == 0 ? new Raylib_cs.Color(242, 140, 40, 255) : new Raylib_cs.Color(232, 238, 242, 255));
                    y += size + (i == 0 ? 24 : 12);
                }
                RL.EndDrawing();
            }
        }
        catch (Exception e) when (e is not OutOfMemoryException)
        {
            _world.Log.Error($"The crash screen could not be drawn: {e.Message}");
        }
    }

    // From the key queue: a tap quicker than a frame never shows as held.
    private static bool QuitKeyPressed()
    {
        bool quit = false;
        for (int k; (k = RL.GetKeyPressed()) != 0;)
            quit |= k is (int)KeyboardKey.Escape or (int)KeyboardKey.Enter or (int)KeyboardKey.KpEnter;
        return quit;
    }

    /// <summary>
    /// The frame as it is drawn now, read back as an image. It draws the world once more into an offscreen
    /// target of the window's size, so it works at any point of the frame (game code runs between presents).
    /// </summary>
    private unsafe PixelImage? Capture()
    {
        if (!_open || _scene == null) return null;
        int w = RL.GetScreenWidth(), h = RL.GetScreenHeight();
        if (w <= 0 || h <= 0) return null;
        if (_captureTarget.Id == 0 || _captureTarget.Texture.Width != w || _captureTarget.Texture.Height != h)
        {
            if (_captureTarget.Id != 0) RL.UnloadRenderTexture(_captureTarget);
            _captureTarget = RL.LoadRenderTexture(w, h);
        }
        RL.BeginTextureMode(_captureTarget);
        DrawFrame(w, h, toScreen: false);
        RL.EndTextureMode();
        var img = RL.LoadImageFromTexture(_captureTarget.Texture);
        try
        {
            if (img.Data == null || img.Format != PixelFormat.UncompressedR8G8B8A8) return null;
            var rgba = new byte[w * h * 4];
            var src = new ReadOnlySpan<byte>(img.Data, w * h * 4);
            int stride = w * 4;
            // Render targets come back bottom row first.
            for (int y = 0; y < h; y++) src.Slice((h - 1 - y) * stride, stride).CopyTo(rgba.AsSpan(y * stride, stride));
            for (int i = 3; i < rgba.Length; i += 4) rgba[i] = 255;
            return new PixelImage(w, h, rgba);
        }
        finally { RL.UnloadImage(img); }
    }

    public void Dispose()
    {
        if (!_open) return;
        TrackPlacement(now: true);
        _world.Shutdown();
        _world.Audio = new RecordingAudioOutput();
        _world.Screen.Capture = null;
        _world.Application.OpenAddressHandler = null;
        _world.Application.RevealFileHandler = null;
        _audio?.Dispose();
        _ui?.Dispose();
        _scene?.Dispose();
        _still.Dispose();
        if (_captureTarget.Id != 0) RL.UnloadRenderTexture(_captureTarget);
        _keepAwake.Dispose();
        MouseButtonTap.Reset();
        RL.CloseWindow();
        _open = false;
    }
}
