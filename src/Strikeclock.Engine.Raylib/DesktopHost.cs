using System.Diagnostics;
using Raylib_cs;
using RL = Raylib_cs.Raylib;

namespace Strikeclock.Engine.Raylib;

public sealed class DesktopOptions
{
    public int Width { get; init; } = 1280;
    public int Height { get; init; } = 720;
    public string Title { get; init; } = "Strikeclock";
    public bool FullScreen { get; init; }
    /// <summary>Ignores the game's target frame rate and draws as fast as it can (benchmarks).</summary>
    public bool Unthrottled { get; init; }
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
    private readonly DesktopInput _input = new();
    private readonly KeepAwake _keepAwake = new();
    private SceneRenderer? _scene;
    private UiRenderer? _ui;
    private RaylibAudio? _audio;
    private RenderTexture2D _captureTarget;
    private long _lastTicks;
    private int _appliedFps = int.MinValue;
    private bool _open, _fullScreen, _firstFrameLogged;
    private volatile bool _quitAsked;

    public DesktopHost(World world, DesktopOptions? options = null)
    {
        _world = world;
        _options = options ?? new DesktopOptions();
    }

    public World World => _world;
    public bool IsOpen => _open;
    /// <summary>Shapes drawn in the last frame's 3D scene.</summary>
    public int LastDrawCount => _scene?.LastDrawCount ?? 0;
    /// <summary>Draw calls the last frame's 3D scene took (shapes are drawn in instanced batches).</summary>
    public int LastBatchCount => _scene?.LastBatchCount ?? 0;
    /// <summary>Raised after each presented frame (automation aids hook here).</summary>
    public event Action? FramePresented;

    /// <summary>Asks the game to quit at the start of the next frame; safe from any thread (signal handlers).</summary>
    public void RequestQuit() => _quitAsked = true;

    /// <summary>Opens the window and the audio device and connects the world's services to them.</summary>
    public unsafe void Open()
    {
        if (_open) return;
        if (DisplayCheck.Problem() is { } problem) throw new InvalidOperationException($"The game window could not be opened: {problem}.");
        // Work that needs no window runs while the window opens.
        var painting = ProceduralTextures.PaintAllAsync();
        var lookup = MouseButtonTap.FindAsync();
        RaylibLog.Attach(_world.Log);
        RL.SetConfigFlags(ConfigFlags.ResizableWindow);
        RL.InitWindow(Math.Max(320, _options.Width), Math.Max(180, _options.Height), _options.Title);
        if (!RL.IsWindowReady()) throw new InvalidOperationException("The game window could not be opened (is there a display?).");
        _open = true;
        RL.SetWindowMinSize(320, 180);
        RL.SetExitKey(KeyboardKey.Null);   // Escape is the game's back key, not a way out
        var tapProblem = MouseButtonTap.TryInstall((nint)RL.GetWindowHandle(), lookup.GetAwaiter().GetResult());
        if (tapProblem != null && OperatingSystem.IsLinux())
            _world.Log.Warning($"Mouse clicks shorter than a frame may be missed ({tapProblem}).");
        if (_options.FullScreen) SetFullScreen(true);

        _scene = new SceneRenderer(_world.Log, painting.GetAwaiter().GetResult());
        var fonts = _world.Content.RootFolder is { } root ? System.IO.Path.Combine(root, "fonts") : null;
        _ui = new UiRenderer(_world.Log, fonts, _options.FontFiles, _scene);
        _audio = new RaylibAudio(_world.Log);
        _world.Audio = _audio;
        _world.WallClock = new LocalWallClock();
        _world.Screen.Capture = Capture;
        _world.Screen.FullScreen = _fullScreen;
        var opener = new AddressOpener(_world.Log);
        _world.Application.OpenAddressHandler = opener.Open;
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
        float dt = (float)((now - _lastTicks) / (double)Stopwatch.Frequency);
        _lastTicks = now;

        ApplyFrameRate();
        if (_world.Screen.FullScreen != _fullScreen) SetFullScreen(_world.Screen.FullScreen);
        UpdateScreen();
        _input.Sample(_world.Input, _world.Time.RealNow, _world.Screen.Height);
        _world.RunFrame(dt);
        _audio?.SetMasterVolume(_world.AudioVolume);
        _audio?.Update();
        _keepAwake.Update(_world.Screen, _world.Time.RealNow);

        RL.BeginDrawing();
        DrawFrame(RL.GetScreenWidth(), RL.GetScreenHeight());
        RL.EndDrawing();   // presents, waits for the frame rate, polls the window's events
        _world.Input.EndFrame();

        if (!_firstFrameLogged)
        {
            _firstFrameLogged = true;
            var sinceStart = DateTime.Now - Process.GetCurrentProcess().StartTime;
            _world.Log.Info($"Window {RL.GetScreenWidth()}x{RL.GetScreenHeight()} ready; first frame drawn {sinceStart.TotalMilliseconds:0} ms after start.");
        }
        FramePresented?.Invoke();
        return !_world.Application.QuitRequested;
    }

    private void DrawFrame(int width, int height)
    {
        _scene!.Draw(_world, width, height);
        _ui!.Draw(_world, width, height);
    }

    private void ApplyFrameRate()
    {
        int fps = _options.Unthrottled ? 0 : _world.Application.TargetFrameRate;
        if (fps < 0) fps = 0;
        if (fps == _appliedFps) return;
        _appliedFps = fps;
        RL.SetTargetFPS(fps);
    }

    private void UpdateScreen()
    {
        var s = _world.Screen;
        s.Width = RL.GetScreenWidth();
        s.Height = RL.GetScreenHeight();
        // Asking for the monitor goes to the display server; only when the window may have changed monitors.
        if (_dpi == 0f || RL.IsWindowResized() || _world.Time.FrameCount % 120 == 0) _dpi = Density();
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
        RL.ToggleBorderlessWindowed();
        _fullScreen = on;
        _world.Screen.FullScreen = on;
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
        DrawFrame(w, h);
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
        _world.Shutdown();
        _world.Audio = new RecordingAudioOutput();
        _world.Screen.Capture = null;
        _world.Application.OpenAddressHandler = null;
        _audio?.Dispose();
        _ui?.Dispose();
        _scene?.Dispose();
        if (_captureTarget.Id != 0) RL.UnloadRenderTexture(_captureTarget);
        _keepAwake.Dispose();
        MouseButtonTap.Reset();
        RL.CloseWindow();
        _open = false;
    }
}
