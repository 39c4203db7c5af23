using System.Globalization;
using Strikeclock.Engine;
using Strikeclock.Shooter;

namespace Strikeclock.Game;

/// <summary>
/// The player's control settings in the pause dialog: the look sensitivity slider (stored "Sensitivity", which both the
/// touch bridge and the camera look re-read at once) and the touch-layout switch (stored "TouchLayout").
/// </summary>
public class ControlSettings : Component
{
    public const float MinSensitivity = 0.2f, MaxSensitivity = 1.0f;

    public Slider? sensitivitySlider;
    public TextLabel? sensitivityValueText;
    public Toggle? touchLayoutToggle;
    /// <summary>Found in the scene when not set.</summary>
    public MobleInputController? bridge;
    /// <summary>Found in the scene when not set.</summary>
    public CameraLook? cameraLook;
    /// <summary>Found in the scene when not set.</summary>
    public TouchLayoutSwitch? layoutSwitch;

    private bool _unsaved;

    protected override void OnEnabled() => ShowStored();

    protected override void OnDisabled()
    {
        // A slider drag changes the value every frame; the file is written once, when the settings close.
        if (_unsaved) World.Prefs.Save();
        _unsaved = false;
    }

    /// <summary>Puts the stored values on the controls without announcing them.</summary>
    public void ShowStored()
    {
        float s = World.Prefs.GetFloat(MobleInputController.SensitivityKey, MobleInputController.SensitivityAbsent);
        if (!float.IsFinite(s)) s = MobleInputController.SensitivityAbsent;
        s = Math.Clamp(s, MinSensitivity, MaxSensitivity);
        sensitivitySlider?.SetValueWithoutNotify(s);
        ShowSensitivity(s);
        if (touchLayoutToggle != null)
        {
            touchLayoutToggle.SetIsOnWithoutNotify(TouchLayoutSwitch.IsWanted(World));
            // A touch screen always gets the layout; the switch only matters with a mouse.
            touchLayoutToggle.interactable = !Input.TouchSupported;
        }
    }

    public void OnSensitivityChanged(float value)
    {
        if (!float.IsFinite(value))
        {
            Log.Warning("Look sensitivity ignored: not a number.");
            return;
        }
        value = Math.Clamp(value, MinSensitivity, MaxSensitivity);
        // The look speed turns the view: a recorded run holds each change.
        if (MissionTape.Defer(this, TapeCommandKind.Sensitivity, value)) return;
        World.Prefs.SetFloat(MobleInputController.SensitivityKey, value);
        _unsaved = true;
        ShowSensitivity(value);
        (bridge ??= World.FindComponent<MobleInputController>(includeHidden: true))?.updateSensitivity();
        (cameraLook ??= World.FindComponent<CameraLook>(includeHidden: true))?.UpdateSensitivity();
    }

    public void OnTouchLayoutChanged(bool on)
    {
        TouchLayoutSwitch.Choose(World, on, layoutSwitch ??= World.FindComponent<TouchLayoutSwitch>(includeHidden: true));
    }

    private void ShowSensitivity(float s)
    {
        if (sensitivityValueText != null) sensitivityValueText.text = s.ToString("0.00", CultureInfo.InvariantCulture);
    }
}

/// <summary>Shows the grenades left (stored "Grenades", 3 when absent) on the grenade button, dimming it when none are left.</summary>
public class GrenadeStockLabel : Component
{
    public TextLabel? label;
    public CanvasGroup? dimWhenEmpty;
    public float emptyAlpha = 0.45f;

    private int _shown = int.MinValue;

    protected override void OnCreated() => label ??= GetComponent<TextLabel>();

    protected override void OnFrame()
    {
        int n = World.Prefs.GetInt(MobleInputController.GrenadesKey, MobleInputController.GrenadesAbsent);
        if (n == _shown) return;
        _shown = n;
        if (label != null) label.text = Math.Max(n, 0).ToString(CultureInfo.InvariantCulture);
        if (dimWhenEmpty != null) dimWhenEmpty.alpha = n < 1 ? emptyAlpha : 1f;
    }
}
