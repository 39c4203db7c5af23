using System.Globalization;
using Strikeclock.Engine;
using Strikeclock.Shooter;

namespace Strikeclock.Game;

/// <summary>The options of the options screen beyond the sound switch, remove ads, full screen, look speed and touch controls.</summary>
public enum GameOption
{
    VSync, FrameCap, FieldOfView,
    MasterVolume, EffectsVolume, InterfaceVolume,
    LookSpeed, AimSpeed, InvertLook, AimToggle, CrouchToggle,
    InterfaceScale, ShapeMarks, Captions,
}

/// <summary>
/// The player's options, kept in the preference store as "Options." + the option's name (the look speed as
/// "Sensitivity", which the touch bridge and the camera look read; switches as 1 or 0, the
/// frame cap in frames per second with 0 for none, the rest as numbers). A value that is absent, not a number or out
/// of range reads as the default, and the defaults are the game as it plays without options. <see cref="Apply"/> puts
/// them where they act: the frame rate, vsync, the mixer, the interface scale and the player's camera and controls.
/// </summary>
public static class GameOptions
{
    public const string Prefix = "Options.";

    /// <summary>The frame caps offered, in frames per second; 0 is no cap.</summary>
    public static readonly int[] FrameCaps = { 30, 60, 120, 144, 0 };

    public readonly record struct Spec(float Default, float Min, float Max, bool IsSwitch);

    public static Spec SpecOf(GameOption o) => o switch
    {
        GameOption.FrameCap => new(60f, 0f, 144f, false),
        GameOption.FieldOfView => new(65f, 60f, 110f, false),
        GameOption.MasterVolume or GameOption.EffectsVolume or GameOption.InterfaceVolume => new(1f, 0f, 1f, false),
        GameOption.LookSpeed => new(MobleInputController.SensitivityAbsent, ControlSettings.MinSensitivity, ControlSettings.MaxSensitivity, false),
        GameOption.AimSpeed => new(1f, 0.2f, 2f, false),
        GameOption.InterfaceScale => new(1f, 0.75f, 1.5f, false),
        _ => new(0f, 0f, 1f, true),
    };

    private static int _revision;

    /// <summary>Goes up whenever an option changes, so what applies them knows to look again.</summary>
    public static int Revision => _revision;

    public static string Key(GameOption o) => o == GameOption.LookSpeed ? MobleInputController.SensitivityKey : Prefix + o;

    public static float Get(PreferenceStore prefs, GameOption o)
    {
        var spec = SpecOf(o);
        float v = spec.IsSwitch || o == GameOption.FrameCap ? prefs.GetInt(Key(o), (int)spec.Default) : prefs.GetFloat(Key(o), spec.Default);
        // The look speed has always been read clamped, not reset.
        if (o == GameOption.LookSpeed && float.IsFinite(v)) return Math.Clamp(v, spec.Min, spec.Max);
        if (!float.IsFinite(v) || v < spec.Min || v > spec.Max) return spec.Default;
        if (o == GameOption.FrameCap && Array.IndexOf(FrameCaps, (int)v) < 0) return spec.Default;
        return v;
    }

    public static bool IsOn(PreferenceStore prefs, GameOption o) => Get(prefs, o) != 0f;

    /// <summary>Stores an option (kept in range; a frame cap that is not offered is refused). The caller saves.</summary>
    public static bool Set(PreferenceStore prefs, GameOption o, float value)
    {
        var spec = SpecOf(o);
        if (!float.IsFinite(value)) return false;
        value = Math.Clamp(value, spec.Min, spec.Max);
        if (spec.IsSwitch) prefs.SetInt(Key(o), value != 0f ? 1 : 0);
        else if (o == GameOption.FrameCap)
        {
            if (Array.IndexOf(FrameCaps, (int)value) < 0) return false;
            prefs.SetInt(Key(o), (int)value);
        }
        else prefs.SetFloat(Key(o), value);
        _revision++;
        return true;
    }

    /// <summary>How an option's value reads on the options screen.</summary>
    public static string Show(GameOption o, float v) => o switch
    {
        GameOption.FrameCap => v <= 0f ? "Unlimited" : ((int)v).ToString(CultureInfo.InvariantCulture) + " fps",
        GameOption.FieldOfView => MathF.Round(v).ToString(CultureInfo.InvariantCulture) + "°",
        GameOption.AimSpeed or GameOption.LookSpeed => v.ToString("0.00", CultureInfo.InvariantCulture),
        _ when SpecOf(o).IsSwitch => v != 0f ? "On" : "Off",
        _ => MathF.Round(v * 100f).ToString(CultureInfo.InvariantCulture) + " %",
    };

    /// <summary>
    /// Puts every option where it acts, in this world: the engine's and those of the player found in its scenes. While
    /// a replay plays on scratch values, the engine's stay as the player has them (they are not part of a run).
    /// </summary>
    public static void Apply(World world)
    {
        var prefs = world.Prefs;
        if (!prefs.InScratch)
        {
            world.Application.TargetFrameRate = (int)Get(prefs, GameOption.FrameCap);
            world.Screen.VSync = IsOn(prefs, GameOption.VSync);
            world.Screen.InterfaceScale = Get(prefs, GameOption.InterfaceScale);
            world.Mixer.Master = Get(prefs, GameOption.MasterVolume);
            world.Mixer.Effects = Get(prefs, GameOption.EffectsVolume);
            world.Mixer.Interface = Get(prefs, GameOption.InterfaceVolume);
        }
        float fov = Get(prefs, GameOption.FieldOfView), aim = Get(prefs, GameOption.AimSpeed);
        bool invert = IsOn(prefs, GameOption.InvertLook), aimToggle = IsOn(prefs, GameOption.AimToggle), crouchToggle = IsOn(prefs, GameOption.CrouchToggle);
        foreach (var p in world.FindComponents<FpsPlayer>(includeHidden: true)) p.NormalFieldOfView = fov;
        foreach (var l in world.FindComponents<CameraLook>(includeHidden: true)) { l.aimSensitivity = aim; l.UpdateSensitivity(); }
        foreach (var b in world.FindComponents<MobleInputController>(includeHidden: true)) b.updateSensitivity();
        foreach (var c in world.FindComponents<DesktopControls>(includeHidden: true))
        {
            c.invertY = invert;
            c.aimToggle = aimToggle;
            c.crouchToggle = crouchToggle;
        }
    }
}

/// <summary>Applies the stored options when its scene starts and again whenever one changes.</summary>
public class OptionsApplier : Component
{
    private int _applied = -1;

    protected override void OnStarted() => Apply();

    protected override void OnFrame()
    {
        if (_applied != GameOptions.Revision) Apply();
    }

    private void Apply()
    {
        _applied = GameOptions.Revision;
        GameOptions.Apply(World);
    }
}
