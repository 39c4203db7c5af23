using System.Runtime.CompilerServices;
using System.Text.Json;
using Strikeclock.Engine;
using Strikeclock.Engine.Raylib;

namespace Strikeclock.Automation;

/// <summary>
/// An aid for automated tests: keeps a JSON file listing the visible widgets that take input (buttons, toggles,
/// sliders, scroll views, press and drag areas) by object path, with their rectangles in window pixels (origin top left), the
/// window's place on the screen and the words of a player notice on it, so a test can click a widget by name with real input events. The file is
/// rewritten only when something in it changes, through a temporary file and a rename, so a reader never sees
/// half of it.
/// </summary>
public sealed class UiMap
{
    private readonly World _world;
    private readonly DesktopHost _host;
    private readonly string _path;
    private readonly List<Component> _found = new();
    private long _lastHash;
    private bool _written;

    public UiMap(World world, DesktopHost host, string path)
    {
        _world = world;
        _host = host;
        _path = Path.GetFullPath(path);
    }

    public string FilePath => _path;

    /// <summary>Call once per presented frame.</summary>
    public void Update()
    {
        Collect();
        var win = _host.WindowPosition;
        long hash = 17;
        hash = hash * 31 + (int)win.X; hash = hash * 31 + (int)win.Y;
        hash = hash * 31 + _world.Screen.Width; hash = hash * 31 + _world.Screen.Height;
        hash = hash * 31 + _world.Scenes.ActiveSceneName.GetHashCode(StringComparison.Ordinal);
        hash = hash * 31 + _world.Notices.Showing.GetHashCode();
        foreach (var c in _found)
        {
            var r = RectOf(c);
            hash = hash * 31 + RuntimeHelpers.GetHashCode(c);
            hash = hash * 31 + (int)MathF.Round(r.X); hash = hash * 31 + (int)MathF.Round(r.Y);
            hash = hash * 31 + (int)MathF.Round(r.Width); hash = hash * 31 + (int)MathF.Round(r.Height);
            hash = hash * 31 + (Interactable(c) ? 1 : 0);
            if (c is Toggle t) hash = hash * 31 + (t.isOn ? 1 : 0);
            if (c is Slider sl) hash = hash * 31 + (int)MathF.Round(sl.value * 1000f);
        }
        var focused = EventSystem.Current is { FocusShown: true } es ? es.Selected : null;
        hash = hash * 31 + (focused == null ? 0 : RuntimeHelpers.GetHashCode(focused));
        if (_written && hash == _lastHash) return;
        _lastHash = hash;
        Write(win.X, win.Y);
    }

    private void Collect()
    {
        _found.Clear();
        Walk(_world.Scenes.ActiveScene.RootObjects);
        Walk(_world.Scenes.SurvivorScene.RootObjects);
    }

    private void Walk(ReadOnlyView<SceneObject> objects)
    {
        for (int i = 0; i < objects.Count; i++) Walk(objects[i]);
    }

    private void Walk(SceneObject o)
    {
        if (!o.ActiveSelf || o.IsDestroyed) return;
        // By index: this walks the whole scene every frame, and an enumerator through the list's interface would be
        // garbage each time (enough to show in a soak's memory).
        var components = o.Components;
        for (int i = 0; i < components.Count; i++)
        {
            var c = components[i];
            if (c.IsDestroyed || !c.IsActiveAndEnabled) continue;
            if (c is Selectable s && Visible(s.targetGraphic ?? o.GetComponent<UIGraphic>())) _found.Add(c);
            else if (c is ScrollView sv && Visible(sv.viewport?.Object.GetComponent<UIGraphic>() ?? o.GetComponent<UIGraphic>())) _found.Add(c);
            else if (c is PointerTrigger or DragTrigger && Visible(o.GetComponent<UIGraphic>())) _found.Add(c);
        }
        Walk(o.Children);
    }

    /// <summary>Drawn in the last frame and not fully see-through.</summary>
    private static bool Visible(UIGraphic? g) => g != null && g.IsActiveAndEnabled && g.DrawOrder >= 0 && g.EffectiveColor.A > 0.01f;

    private static bool Interactable(Component c) => c switch
    {
        Selectable s => s.IsInteractable(),
        _ => true,
    };

    private static Rect RectOf(Component c) => RectTransform.Of(c.Object).GetWindowRect();

    private void Write(float winX, float winY)
    {
        using var ms = new MemoryStream();
        using (var w = new Utf8JsonWriter(ms, new JsonWriterOptions { Indented = true }))
        {
            w.WriteStartObject();
            w.WriteString("scene", _world.Scenes.ActiveSceneName);
            w.WriteNumber("frame", _world.Time.FrameCount);
            w.WriteStartObject("window");
            w.WriteNumber("x", (int)winX); w.WriteNumber("y", (int)winY);
            w.WriteNumber("width", _world.Screen.Width); w.WriteNumber("height", _world.Screen.Height);
            w.WriteEndObject();
            // What the notice dialog says, so a test can read the words on screen.
            if (_world.Notices.Showing is { } notice)
            {
                w.WriteStartObject("notice");
                w.WriteString("heading", notice.Heading);
                w.WriteString("text", notice.Text);
                w.WriteEndObject();
            }
            w.WriteStartObject("widgets");
            foreach (var c in _found)
            {
                var r = RectOf(c);
                w.WriteStartObject(c.Object.Path);
                w.WriteString("kind", c.GetType().Name);
                w.WriteNumber("x", MathF.Round(r.X, 1)); w.WriteNumber("y", MathF.Round(r.Y, 1));
                w.WriteNumber("width", MathF.Round(r.Width, 1)); w.WriteNumber("height", MathF.Round(r.Height, 1));
                w.WriteBoolean("interactable", Interactable(c));
                if (c is Selectable focus && EventSystem.Current?.Selected == focus && EventSystem.Current.FocusShown) w.WriteBoolean("focused", true);
                if (c is Toggle t) w.WriteBoolean("isOn", t.isOn);
                if (c is Slider s) w.WriteNumber("value", s.value);
                w.WriteEndObject();
            }
            w.WriteEndObject();
            w.WriteEndObject();
        }
        var tmp = _path + ".tmp";
        try
        {
            var dir = Path.GetDirectoryName(_path);
            if (!string.IsNullOrEmpty(dir)) Directory.CreateDirectory(dir);
            File.WriteAllBytes(tmp, ms.ToArray());
            File.Move(tmp, _path, overwrite: true);
            _written = true;
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            if (!_written) _world.Log.Error($"The UI map {_path} cannot be written: {e.Message}");
            _written = true; // one error is enough; later changes try again
        }
    }
}
