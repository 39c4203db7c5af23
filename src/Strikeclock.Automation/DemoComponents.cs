using System.Numerics;
using Strikeclock.Engine;

namespace Strikeclock.Automation;

/// <summary>Turns its object about the vertical axis (the demonstration scene's moving parts).</summary>
public sealed class DemoSpinner : Component
{
    /// <summary>Degrees per second.</summary>
    public float speed = 30f;
    public Vector3 axis = Vector3.UnitY;

    protected override void OnFrame()
    {
        var a = axis.LengthSquared() > 0f ? Vector3.Normalize(axis) : Vector3.UnitY;
        Transform.LocalRotation = Quaternion.CreateFromAxisAngle(a, speed * MathX.Deg2Rad * Time.Delta) * Transform.LocalRotation;
    }
}

/// <summary>The demonstration scene's panel: a button that counts its presses in a label, fog on and off, spin speed.</summary>
public sealed class DemoPanel : Component
{
    public TextLabel? status;
    public TextLabel? frameRate;
    public Light? sun;
    public DemoSpinner? spinner;
    public Toggle? fogToggle;
    public float fogDistance = 60f;

    private int _presses;
    private int _frames;
    private double _since;

    public int Presses => _presses;

    public void OnPressButton()
    {
        _presses++;
        if (status != null) status.text = _presses == 1 ? "Pressed once." : $"Pressed {_presses} times.";
        Log.Info($"Demo button pressed ({_presses}).");
    }

    public void OnFogChanged(bool on)
    {
        if (sun != null) sun.fogDistance = on ? fogDistance : 0f;
        Log.Info(on ? "Demo fog on." : "Demo fog off.");
    }

    public void OnSpinChanged(float degreesPerSecond)
    {
        if (spinner != null) spinner.speed = degreesPerSecond;
    }

    protected override void OnFrame()
    {
        if (Input.GetKeyDown(Key.F) && fogToggle != null) fogToggle.SetIsOn(!fogToggle.isOn);
        if (Input.BackPressed) World.Application.Quit();

        // The frame rate is shown twice a second, so the label's text changes (and allocates) rarely.
        _frames++;
        double now = Time.RealNow;
        if (now - _since < 0.5) return;
        if (frameRate != null && _since > 0) frameRate.text = $"{_frames / (now - _since):0} fps";
        _frames = 0;
        _since = now;
    }
}
