using System.Numerics;
using Strikeclock.Engine;
using Strikeclock.Shooter;

namespace Strikeclock.Game;

/// <summary>
/// A drag panel that turns the view: while a finger drags over it, the camera look is enabled and fed a tenth of
/// the pointer's movement each frame; when the drag ends the look is switched off again.
/// </summary>
public class UI_LookInput : Component, IBeginDragHandler, IDragHandler, IEndDragHandler
{
    public CameraLook? PlayerAim;
    public bool canMouseLook;
    public Vector2 deltaOfPointer;

    private PointerEvent? myData;

    protected override void OnCreated()
    {
        PlayerAim ??= World.FindComponent<CameraLook>(includeHidden: true);
        if (PlayerAim == null) Log.Warning($"UI_LookInput on {Object.Path} found no camera look in the scene; dragging will not turn the view.");
    }

    public void OnBeginDrag(PointerEvent e)
    {
        canMouseLook = true;
        myData = e;
    }

    public void OnDrag(PointerEvent e) => myData = e;

    public void OnEndDrag(PointerEvent e)
    {
        myData = e;
        canMouseLook = false;
    }

    protected override void OnFrame()
    {
        if (PlayerAim == null) return;
        PlayerAim.SetLookEnabled(canMouseLook);
        if (myData == null) return;
        deltaOfPointer = myData.delta;
        PlayerAim.SetPointerFromMovement(deltaOfPointer);
    }
}
