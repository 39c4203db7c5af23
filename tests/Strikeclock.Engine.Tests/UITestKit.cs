using System.Numerics;

namespace Strikeclock.Engine.Tests;

/// <summary>Builds small canvases in code and drives them with injected touches and mouse clicks.</summary>
internal static class UITestKit
{
    public static (HeadlessHost Host, EventSystem Events, Canvas Canvas) NewScreen(int width = 1280, int height = 720)
    {
        var host = new HeadlessHost();
        host.World.Screen.Width = width;
        host.World.Screen.Height = height;
        var es = host.World.CreateObject("EventSystem").AddComponent<EventSystem>();
        var canvas = host.World.CreateObject("Canvas").AddComponent<Canvas>();
        host.Step();
        return (host, es, canvas);
    }

    /// <summary>A rectangle placed by its bottom-left corner in canvas units (pixels on a 1280x720 screen), with an image.</summary>
    public static SceneObject Box(SceneObject parent, string name, float x, float y, float w, float h, bool image = true)
    {
        var o = parent.World.CreateObject(name, parent);
        var rt = o.AddComponent<RectTransform>();
        rt.anchorMin = rt.anchorMax = Vector2.Zero;
        rt.pivot = Vector2.Zero;
        rt.anchoredPosition = new Vector2(x, y);
        rt.sizeDelta = new Vector2(w, h);
        if (image) o.AddComponent<UIImage>();
        return o;
    }

    public static void Tap(this HeadlessHost host, Vector2 screen, int finger = 0)
    {
        host.Touch(finger, TouchPhase.Began, screen);
        host.Step();
        host.Touch(finger, TouchPhase.Ended, screen);
        host.Step();
        host.Input.ClearTouches();
        host.Step();
    }

    /// <summary>A finger pressed at <paramref name="from"/>, moved in equal steps (one per frame) to <paramref name="to"/>, lifted there.</summary>
    public static void Swipe(this HeadlessHost host, Vector2 from, Vector2 to, int steps, int finger = 0)
    {
        host.Touch(finger, TouchPhase.Began, from);
        host.Step();
        var last = from;
        for (int i = 1; i <= steps; i++)
        {
            var p = Vector2.Lerp(from, to, i / (float)steps);
            host.Touch(finger, TouchPhase.Moved, p, p - last);
            last = p;
            host.Step();
        }
        host.Touch(finger, TouchPhase.Ended, to);
        host.Step();
        host.Input.ClearTouches();
        host.Step();
    }

    /// <summary>A left click with the mouse at a window position (origin top left).</summary>
    public static void Click(this HeadlessHost host, Vector2 window)
    {
        host.Input.MousePosition = window;
        host.Input.PressMouse(MouseButton.Left);
        host.Step();
        host.Input.ReleaseMouse(MouseButton.Left);
        host.Step();
    }
}

/// <summary>Writes every pointer event it receives to a shared list as "name:Event".</summary>
public sealed class EventRecorder : Component, IPointerDownHandler, IPointerUpHandler, IPointerClickHandler,
    IBeginDragHandler, IDragHandler, IEndDragHandler
{
    public static readonly List<string> Seen = new();
    public static readonly List<Vector2> DragDeltas = new();
    public string label = "";
    private string Name => label == "" ? Object.Name : label;

    public void OnPointerDown(PointerEvent e) => Seen.Add(Name + ":Down");
    public void OnPointerUp(PointerEvent e) => Seen.Add(Name + ":Up");
    public void OnPointerClick(PointerEvent e) => Seen.Add(Name + ":Click");
    public void OnBeginDrag(PointerEvent e) => Seen.Add(Name + ":BeginDrag");
    public void OnDrag(PointerEvent e) { Seen.Add(Name + ":Drag"); DragDeltas.Add(e.delta); }
    public void OnEndDrag(PointerEvent e) => Seen.Add(Name + ":EndDrag");

    public static void Clear() { Seen.Clear(); DragDeltas.Clear(); }
}
