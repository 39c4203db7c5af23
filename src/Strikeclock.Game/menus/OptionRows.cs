using System.Globalization;
using Strikeclock.Engine;

namespace Strikeclock.Game;

/// <summary>
/// A row of the options screen that sets one option with a slider (the frame cap's slider steps through the caps
/// offered). Shows the stored value when shown, stores and applies each change at once
/// and writes the file when the row is hidden, so a drag is one save.
/// </summary>
public class OptionSlider : Component
{
    public GameOption option;
    /// <summary>The slider and the value's text; the children "Slider" and "Value" when not set.</summary>
    public Slider? slider;
    public TextLabel? valueText;

    private bool _unsaved;

    protected override void OnCreated()
    {
        slider ??= Object.Find("Slider")?.GetComponent<Slider>();
        valueText ??= Object.Find("Value")?.GetComponent<TextLabel>();
        if (slider == null) { Log.Error($"OptionSlider on {Object.Path}: no slider."); return; }
        var spec = GameOptions.SpecOf(option);
        if (option == GameOption.FrameCap) { slider.minValue = 0; slider.maxValue = GameOptions.FrameCaps.Length - 1; slider.wholeNumbers = true; }
        else { slider.minValue = spec.Min; slider.maxValue = spec.Max; }
        if (option == GameOption.FieldOfView) slider.keyStep = 5f;
        slider.onValueChanged.AddListener(OnChanged);
    }

    protected override void OnEnabled()
    {
        float v = GameOptions.Get(World.Prefs, option);
        slider?.SetValueWithoutNotify(option == GameOption.FrameCap ? Array.IndexOf(GameOptions.FrameCaps, (int)v) : v);
        Show(v);
    }

    protected override void OnDisabled()
    {
        if (_unsaved) World.Prefs.Save();
        _unsaved = false;
    }

    private void OnChanged(float value)
    {
        if (option == GameOption.FrameCap) value = GameOptions.FrameCaps[Math.Clamp((int)value, 0, GameOptions.FrameCaps.Length - 1)];
        else if (option == GameOption.FieldOfView) value = MathF.Round(value);
        // What turns the view is part of a recorded run: the tape holds each change (and a replay takes only its own).
        var command = option switch
        {
            GameOption.LookSpeed => TapeCommandKind.Sensitivity,
            GameOption.AimSpeed => TapeCommandKind.AimSpeed,
            GameOption.FieldOfView => TapeCommandKind.FieldOfView,
            _ => (TapeCommandKind)0,
        };
        if (command != 0 && MissionTape.Defer(this, command, value)) { OnEnabled(); return; }
        if (!GameOptions.Set(World.Prefs, option, value)) return;
        GameOptions.Apply(World);
        _unsaved = true;
        Show(GameOptions.Get(World.Prefs, option));
    }

    private void Show(float v)
    {
        if (valueText != null) valueText.text = GameOptions.Show(option, v);
    }
}

/// <summary>A switch row of the options screen for one option: stored and applied at once, and saved.</summary>
public class OptionToggle : Component
{
    public GameOption option;
    /// <summary>The toggle on the same object when not set.</summary>
    public Toggle? toggle;

    protected override void OnCreated()
    {
        toggle ??= GetComponent<Toggle>();
        toggle?.onValueChanged.AddListener(OnChanged);
    }

    protected override void OnEnabled() => toggle?.SetIsOnWithoutNotify(GameOptions.IsOn(World.Prefs, option));

    private void OnChanged(bool on)
    {
        GameOptions.Set(World.Prefs, option, on ? 1f : 0f);
        GameOptions.Apply(World);
        World.Prefs.Save();
    }
}

/// <summary>
/// The window's size, chosen from the common sizes that fit the monitor (and the size it has now): the window takes
/// it at once and keeps it, as a size dragged by hand is kept. In full screen the window covers the monitor at its
/// own resolution, and the row says so.
/// </summary>
public class WindowSizeChoice : Component
{
    public Slider? slider;
    public TextLabel? valueText;

    private static readonly (int W, int H)[] Common =
    {
        (1024, 768), (1280, 720), (1280, 800), (1366, 768), (1440, 900), (1600, 900), (1680, 1050), (1920, 1080), (2560, 1440), (3840, 2160),
    };

    private readonly List<(int W, int H)> _sizes = new();

    protected override void OnCreated()
    {
        slider ??= Object.Find("Slider")?.GetComponent<Slider>();
        valueText ??= Object.Find("Value")?.GetComponent<TextLabel>();
        if (slider == null) { Log.Error($"WindowSizeChoice on {Object.Path}: no slider."); return; }
        slider.wholeNumbers = true;
        slider.minValue = 0;
        slider.onValueChanged.AddListener(OnChanged);
    }

    /// <summary>The sizes offered on a monitor (0 for an unknown one: up to full HD), with the window's own among them, smallest first.</summary>
    public static List<(int W, int H)> SizesFor(int monitorWidth, int monitorHeight, (int W, int H) current, List<(int W, int H)>? into = null)
    {
        into ??= new List<(int W, int H)>();
        into.Clear();
        int mw = monitorWidth > 0 ? monitorWidth : 1920, mh = monitorHeight > 0 ? monitorHeight : 1080;
        foreach (var s in Common)
            if (s.W <= mw && s.H <= mh && s.W >= WindowPlacement.MinWidth && s.H >= WindowPlacement.MinHeight) into.Add(s);
        if (!into.Contains(current)) into.Add(current);
        into.Sort((a, b) => (a.W * a.H).CompareTo(b.W * b.H) is var c && c != 0 ? c : a.W.CompareTo(b.W));
        return into;
    }

    protected override void OnEnabled() => ShowCurrent();

    protected override void OnFrame()
    {
        // The window may be switched to full screen (F11) or resized by hand while the row is shown.
        if (slider == null) return;
        bool full = World.Screen.FullScreen;
        if (slider.interactable == full || (!full && !slider.IsPressed && Current != _shown)) ShowCurrent();
    }

    private (int W, int H) Current => World.Screen.RequestedWindowSize ?? (World.Screen.Width, World.Screen.Height);
    private (int W, int H) _shown;

    private void ShowCurrent()
    {
        if (slider == null) return;
        var s = World.Screen;
        bool full = s.FullScreen;
        slider.interactable = !full;
        _shown = Current;
        SizesFor(s.MonitorWidth, s.MonitorHeight, _shown, _sizes);
        slider.maxValue = Math.Max(0, _sizes.Count - 1);
        slider.SetValueWithoutNotify(_sizes.IndexOf(_shown));
        if (valueText != null)
            valueText.text = full ? "Full screen" : _shown.W.ToString(CultureInfo.InvariantCulture) + " x " + _shown.H.ToString(CultureInfo.InvariantCulture);
    }

    private void OnChanged(float value)
    {
        if (World.Screen.FullScreen || _sizes.Count == 0) return;
        var size = _sizes[Math.Clamp((int)value, 0, _sizes.Count - 1)];
        World.Screen.RequestedWindowSize = size;
        Log.Info($"Window size {size.W}x{size.H} asked for.");
        ShowCurrent();
    }
}
