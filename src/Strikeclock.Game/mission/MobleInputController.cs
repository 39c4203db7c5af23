using System.Collections;
using System.Numerics;
using Strikeclock.Engine;
using Strikeclock.Shooter;

namespace Strikeclock.Game;

/// <summary>
/// The on-screen controls into the shooter's input state: the stick and the buttons, free screen touches as look,
/// the stored look sensitivity, the grenade stock and the head-shot pop-up.
///
/// It writes only while the touch layout is on: <see cref="TouchLayoutSwitch"/> enables this component and switches
/// the keyboard and mouse controls off together, and does the reverse, so exactly one source writes the input state in
/// any frame and the stick's per-frame write never cancels keyboard movement. Disabled, it still shows the head-shot
/// pop-up (the head-hit message reaches it either way).
/// </summary>
public class MobleInputController : Component
{
    public const string SensitivityKey = "Sensitivity";
    public const string GrenadesKey = "Grenades";
    public const string SelectedGunKey = "SelectedGun";
    public const float SensitivityAbsent = 0.5f;
    /// <summary>A full stock: the value when nothing is stored, and what each mission starts with.</summary>
    public const int GrenadesAbsent = 3;

    public ShooterInput? input;
    public VirtualJoystick? walker;
    public WeaponInventory? playerWeapon;
    public SceneObject? headShotEffect;

    private float sensitivity = 1.0f;
    private Step? _runRelease;

    /// <summary>The touch-look multiplier now in use.</summary>
    internal float Sensitivity => sensitivity;

    protected override void OnStarted() => updateSensitivity();

    public void updateSensitivity()
    {
        float stored = World.Prefs.GetFloat(SensitivityKey, SensitivityAbsent);
        if (!float.IsFinite(stored))
        {
            Log.Warning($"Stored \"{SensitivityKey}\" is not a number; using {SensitivityAbsent}.");
            stored = SensitivityAbsent;
        }
        sensitivity = Math.Clamp(stored, 0.2f, 1.0f);
    }

    protected override void OnFrame()
    {
        if (walker == null || input == null) return;
        float h = walker.Horizontal, v = walker.Vertical;
        input.moveX = h * 2f;
        input.moveY = v * 2f;
        input.sprintHold = v > 0.9f || v < -0.9f;
        TouchLook();
    }

    private void TouchLook()
    {
        var touches = Input.Touches;
        if (touches.Count == 0) return;
        var events = UserInterface.For(World).CurrentEventSystem;
        var look = touches[0];
        bool lookOverUI = OverUI(events, look);
        for (int i = 0; i < touches.Count; i++)
        {
            if (OverUI(events, touches[i])) continue;
            look = touches[i];
            lookOverUI = false;
        }
        if (look.Phase == TouchPhase.Moved && !lookOverUI)
        {
            var d = fixedTouchDelta(look);
            input!.lookX = d.X < -0.1f || d.X > 0.1f ? d.X * 0.08f * sensitivity : 0f;
            input.lookY = d.Y < -0.1f || d.Y > 0.1f ? d.Y * 0.08f * sensitivity : 0f;
        }
        else if (look.Phase == TouchPhase.Ended)
        {
            input!.lookX = 0f;
            input.lookY = 0f;
        }
    }

    private static bool OverUI(EventSystem? events, in Touch t) => events != null && events.IsPointerOverUI(t.FingerId);

    /// <summary>The touch's movement since its last change, scaled to one frame (a touch reported less often than every frame).</summary>
    public Vector2 fixedTouchDelta(Touch aT)
    {
        float ratio = Time.Delta / aT.DeltaTime;
        if (!float.IsFinite(ratio)) ratio = 1f;
        return aT.DeltaPosition * ratio;
    }

    protected override void OnDisabled()
    {
        if (input == null) return;
        input.lookX = 0f;
        input.lookY = 0f;
    }

    // ---- buttons ----

    public void onFireBtnDown() { if (input != null) input.fireHold = true; }
    public void onFireBtnUp() { if (input != null) input.fireHold = false; }

    public void reloadWeapon()
    {
        if (input == null) return;
        input.reloadPress = true;
        Invoke(nameof(stopReload), 0.2f);
    }

    public void stopReload() { if (input != null) input.reloadPress = false; }

    public void Jump(bool status) { if (input != null) input.jumpPress = status; }
    public void Crouch(bool status) { if (input != null) input.crouchHold = status; }

    public void zoomBtnOnClick() { if (input != null) input.zoomHold = !input.zoomHold; }

    /// <summary>The zoom toggle, except while the weapon reloads.</summary>
    public void Zooming()
    {
        if (input == null || (playerWeapon != null && playerWeapon.IsReloading)) return;
        input.zoomHold = !input.zoomHold;
    }

    public void walkBtnPreseed() { if (input != null) input.moveY = 1f; }
    public void walkBtnUnPressed() { if (input != null) input.moveY = 0f; }

    public void runBtnPressed()
    {
        if (input == null) return;
        // Pressing again while the last release is still easing off keeps the run going.
        StopRunRelease();
        input.sprintHold = true;
        input.moveY = 1f;
    }

    public void runBtnUnPressed()
    {
        if (input == null) return;
        input.sprintHold = false;
        StopRunRelease();
        if (Object.ActiveInHierarchy) _runRelease = StartStep(RunRelease());
        else input.moveY = 0f;
    }

    private void StopRunRelease()
    {
        if (_runRelease == null) return;
        StopStep(_runRelease);
        _runRelease = null;
    }

    /// <summary>Forward movement eases back to 0 by frame time × 5 (a frozen game holds it).</summary>
    private IEnumerator RunRelease()
    {
        while (input != null && input.moveY != 0f)
        {
            float step = Time.Delta * 5f;
            // The last bit snaps to 0, so float rounding cannot leave a crawl behind after 0.2 s.
            if (step > 0f && MathF.Abs(input.moveY) <= step + 1e-5f) input.moveY = 0f;
            else input.moveY = MathX.MoveTowards(input.moveY, 0f, step);
            if (input.moveY == 0f) break;
            yield return null;
        }
        _runRelease = null;
    }

    public void selectGrenade() { if (input != null) input.grenadeHold = true; }
    public void deselectGrenade() { if (input != null) input.grenadeHold = false; }

    public void selectNextGrenade()
    {
        if (input == null) return;
        input.selectGrenadePress = true;
        Invoke(nameof(disableSelectGrenade), 0.1f);
    }

    public void disableSelectGrenade() { if (input != null) input.selectGrenadePress = false; }

    /// <summary>Press readies a grenade, release throws it and uses one from the stock; an empty stock does nothing (each mission refills it).</summary>
    public void throughGrenade(bool status)
    {
        var prefs = World.Prefs;
        if (prefs.GetInt(GrenadesKey, GrenadesAbsent) < 1) return;
        if (input != null) input.grenadeHold = status;
        // Saved with the store's ordinary saves, not at once.
        if (!status) prefs.SetInt(GrenadesKey, prefs.GetInt(GrenadesKey, GrenadesAbsent) - 1);
    }

    /// <summary>Switches, as a step over time, to slot number stored gun + 1 (1 with nothing stored): the stored gun itself.</summary>
    public void selectMainGun()
    {
        if (MissionTape.Defer(this, TapeCommandKind.MainGun)) return;
        int slot = World.Prefs.GetInt(SelectedGunKey, 0) + 1;
        playerWeapon?.SwitchToSlot(slot);
    }

    /// <summary>The head-hit hook's message: shows the pop-up, which plays once (showing it again while it rises does nothing).</summary>
    public void AddHeadShot() => headShotEffect?.SetActive(true);
}
