using Strikeclock.Engine;

namespace Strikeclock.Game;

/// <summary>
/// Scales the event system's drag threshold with the screen density, so a drag needs the same finger travel on
/// every screen: <see cref="referencePixelDrag"/> pixels at <see cref="referenceDPI"/>.
/// </summary>
public class uiSCrollerAdjustment : Component
{
    public EventSystem? eventSystem;
    public int referenceDPI = 100;
    public float referencePixelDrag = 8f;
    public bool runOnAwake = true;

    protected override void OnCreated()
    {
        if (runOnAwake) SetDragThresholdForDensity(World.Screen.Dpi);
    }

    /// <summary>Sets the threshold for a screen of <paramref name="dpi"/> dots per inch, rounded half to even.</summary>
    public void SetDragThresholdForDensity(float dpi)
    {
        if (eventSystem == null)
        {
            Log.Warning("Trying to set pixel drag for adapting to screen dpi, but there is no event system assigned to the script");
            return;
        }
        if (referenceDPI <= 0 || !float.IsFinite(dpi) || !float.IsFinite(referencePixelDrag))
        {
            Log.Warning($"uiSCrollerAdjustment on {Object.Path}: cannot scale the drag threshold for {dpi} dpi against {referenceDPI} dpi; left at {eventSystem.dragThreshold}.");
            return;
        }
        double pixels = Math.Round(referencePixelDrag * ((double)dpi / referenceDPI));
        eventSystem.dragThreshold = (int)Math.Clamp(pixels, 0, int.MaxValue);
    }

    /// <summary>Editor hook for a freshly added component: take the event system on the same object.</summary>
    public void Reset() => eventSystem ??= GetComponent<EventSystem>();
}
