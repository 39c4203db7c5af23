using System.Globalization;
using Strikeclock.Engine;
using Strikeclock.Engine.Raylib;

namespace Strikeclock.Automation;

/// <summary>
/// An aid for automated tests: a gamepad played from a file. The file holds one line, a step number and what is held
/// in that step, buttons by the engine's names and sticks or triggers as NAME=VALUE ("3 DpadDown LeftX=-1"); the test
/// rewrites it (through a rename) for each step. Each new step is taken at the start of a frame and logged as
/// "Scripted pad step N.", so the test can wait for it before the next. The pad counts as connected while the file
/// exists.
/// </summary>
public sealed class ScriptedPad : IGamepadDevice
{
    private readonly string _path;
    private readonly Log _log;
    private readonly HashSet<int> _held = new();
    private readonly Dictionary<int, float> _axes = new();
    private string _step = "";
    private bool _present;

    public ScriptedPad(string path, Log log)
    {
        _path = Path.GetFullPath(path);
        _log = log;
    }

    public bool IsAvailable(int pad)
    {
        // The sampler asks about pad 0 first in each frame: the file is read then.
        if (pad == 0) Read();
        return pad == 0 && _present;
    }

    public bool IsButtonDown(int pad, int raylibButton) => pad == 0 && _held.Contains(raylibButton);

    public float GetAxis(int pad, int raylibAxis)
    {
        if (pad == 0 && _axes.TryGetValue(raylibAxis, out var v)) return v;
        // Triggers rest at -1 in raylib's numbering.
        return raylibAxis is (int)Raylib_cs.GamepadAxis.LeftTrigger or (int)Raylib_cs.GamepadAxis.RightTrigger ? -1f : 0f;
    }

    private void Read()
    {
        string text;
        try { text = File.ReadAllText(_path); }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException) { _present = false; return; }
        _present = true;
        var parts = text.Split((char[]?)null, StringSplitOptions.RemoveEmptyEntries);
        if (parts.Length == 0 || parts[0] == _step) return;
        _step = parts[0];
        _held.Clear();
        _axes.Clear();
        foreach (var p in parts.Skip(1))
        {
            int eq = p.IndexOf('=');
            if (eq > 0 && Enum.TryParse<GamepadAxis>(p[..eq], out var axis) && float.TryParse(p[(eq + 1)..], NumberStyles.Float, CultureInfo.InvariantCulture, out var v))
            {
                // The engine's triggers read 0 to 1; raylib's -1 to 1.
                bool trigger = axis is GamepadAxis.LeftTrigger or GamepadAxis.RightTrigger;
                _axes[GamepadSampler.RaylibAxisOf(axis)] = trigger ? v * 2f - 1f : v;
            }
            else if (Enum.TryParse<GamepadButton>(p, out var b)) _held.Add(GamepadSampler.RaylibButtonOf(b));
            else _log.Warning($"Scripted pad: \"{p}\" is neither a button nor NAME=VALUE.");
        }
        _log.Info($"Scripted pad step {_step}.");
    }
}
