using System.Numerics;

namespace Strikeclock.Engine;

/// <summary>Something the player must be told about the game itself (their saved progress, mostly), with an OK to close it.</summary>
public readonly record struct PlayerNotice(string Heading, string Text);

/// <summary>
/// Notices for the player from the engine's own services. They wait until a frame runs and are then shown one at a
/// time in a dialog of the engine's own, over whatever scene is up, so they do not depend on any scene's layout.
/// </summary>
public sealed class PlayerNotices
{
    public const string ObjectName = "PlayerNotice";

    private readonly Queue<PlayerNotice> _waiting = new();
    private readonly List<PlayerNotice> _posted = new();
    // A desktop handler that fails after a while (a browser opener's exit) posts from another thread.
    private readonly object _gate = new();
    private SceneObject? _dialog;

    /// <summary>Every notice posted in this run, shown or not.</summary>
    public IReadOnlyList<PlayerNotice> Posted { get { lock (_gate) return _posted.ToArray(); } }
    /// <summary>The notice on screen, if any.</summary>
    public PlayerNotice? Showing { get; private set; }
    public int Waiting { get { lock (_gate) return _waiting.Count; } }

    /// <summary>Queues a notice for the next frame; safe from any thread.</summary>
    public void Post(string heading, string text)
    {
        var n = new PlayerNotice(heading, text);
        lock (_gate)
        {
            _posted.Add(n);
            _waiting.Enqueue(n);
        }
    }

    private bool TryTakeWaiting(out PlayerNotice n)
    {
        lock (_gate) return _waiting.TryDequeue(out n);
    }

    /// <summary>Closes the notice on screen; the next one, if any, takes its place.</summary>
    public void Dismiss()
    {
        if (_dialog == null) return;
        if (TryTakeWaiting(out var next)) { Show(next); return; }
        Showing = null;
        _dialog.World.Input.NoticeOpen = false;
        _dialog.World.Destroy(_dialog);
        _dialog = null;
    }

    /// <summary>Called at the start of every frame: puts the first waiting notice on screen.</summary>
    internal void Update(World world)
    {
        if (_dialog is { IsDestroyed: true }) { _dialog = null; Showing = null; world.Input.NoticeOpen = false; }
        if (_dialog != null || !TryTakeWaiting(out var n)) return;
        _dialog = NoticeDialog.Build(world, this);
        Show(n);
    }

    private void Show(PlayerNotice n)
    {
        Showing = n;
        _dialog!.GetComponent<NoticeDialog>()!.Show(n);
        _dialog.World.Input.NoticeOpen = true;
    }
}

/// <summary>The dialog of <see cref="PlayerNotices"/>: a dimmed screen, a card with a heading, a text and an OK button.</summary>
internal sealed class NoticeDialog : Component
{
    private static readonly Color Accent = Hex("#E8A317");
    private PlayerNotices _owner = null!;
    private TextLabel _heading = null!, _text = null!;

    public static SceneObject Build(World world, PlayerNotices owner)
    {
        var root = world.CreateObject(PlayerNotices.ObjectName);
        root.SurviveSceneLoads();
        var canvas = root.AddComponent<Canvas>();
        canvas.sortOrder = 1000;
        // Without an event system in the scene nothing could press OK; Enter and Space close it too.
        if (EventSystem.Current == null) root.AddComponent<EventSystem>();

        var dim = Child(root, "Dim", Vector2.Zero, Vector2.One, Vector2.Zero, Vector2.Zero);
        Image(dim, Hex("#05080DD0"));
        var card = Child(dim, "Card", new Vector2(0.5f), new Vector2(0.5f), Vector2.Zero, new Vector2(680, 360));
        Image(card, Accent);
        var body = Child(card, "Body", Vector2.Zero, Vector2.One, Vector2.Zero, new Vector2(-6, -6));
        Image(body, Hex("#1B2330"));

        var heading = Child(body, "Heading", new Vector2(0, 1), new Vector2(1, 1), new Vector2(0, -28), new Vector2(-48, 48));
        heading.GetComponent<RectTransform>()!.pivot = new Vector2(0.5f, 1f);
        var text = Child(body, "Text", Vector2.Zero, Vector2.One, Vector2.Zero, Vector2.Zero);
        var tr = text.GetComponent<RectTransform>()!;
        tr.offsetMin = new Vector2(40, 104);
        tr.offsetMax = new Vector2(-40, -92);

        var ok = Child(body, "OkButton", new Vector2(0.5f, 0), new Vector2(0.5f, 0), new Vector2(0, 28), new Vector2(220, 60));
        ok.GetComponent<RectTransform>()!.pivot = new Vector2(0.5f, 0f);
        Image(ok, Accent);
        var button = ok.AddComponent<Button>();
        button.onClick.AddListener(owner.Dismiss);
        var label = Child(ok, "Label", Vector2.Zero, Vector2.One, Vector2.Zero, Vector2.Zero);
        Label(label, "OK", 28, FontStyle.Bold, Hex("#201A0A"));

        var dialog = root.AddComponent<NoticeDialog>();
        dialog._owner = owner;
        dialog._heading = Label(heading, "", 34, FontStyle.Bold, Color.White);
        dialog._text = Label(text, "", 22, FontStyle.Normal, Hex("#C9D3E0"));
        return root;
    }

    public void Show(PlayerNotice n)
    {
        _heading.text = n.Heading;
        _text.text = n.Text;
    }

    protected internal override void OnFrame()
    {
        if (Input.GetKeyDown(Key.Enter) || Input.GetKeyDown(Key.Space)) _owner.Dismiss();
    }

    private static SceneObject Child(SceneObject parent, string name, Vector2 anchorMin, Vector2 anchorMax, Vector2 position, Vector2 size)
    {
        var o = parent.World.CreateObject(name, parent);
        var rt = RectTransform.Of(o);
        rt.anchorMin = anchorMin;
        rt.anchorMax = anchorMax;
        rt.sizeDelta = size;
        rt.anchoredPosition = position;
        return o;
    }

    private static Color Hex(string text) => Color.TryParseHex(text, out var c) ? c : Color.White;

    private static void Image(SceneObject o, Color c) => o.AddComponent<UIImage>().color = c;

    private static TextLabel Label(SceneObject o, string text, float size, FontStyle style, Color c)
    {
        var l = o.AddComponent<TextLabel>();
        l.text = text; l.fontSize = size; l.fontStyle = style; l.color = c;
        return l;
    }
}
