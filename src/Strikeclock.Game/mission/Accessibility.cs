using System.Numerics;
using Strikeclock.Engine;
using Strikeclock.Shooter;

namespace Strikeclock.Game;

/// <summary>
/// With the shapes option on, a mark over the head of each character the player can see: a diamond over an enemy,
/// a ring over a friendly, so the two are told apart by shape as well as colour. Marks stay the same size on the
/// screen and show only characters in plain view (never one behind a wall). Place it on a full-screen object of the
/// HUD; it makes its marks as its own children.
/// </summary>
public class ShapeMarks : Component
{
    public Color enemyColor = new(1f, 0.3f, 0.23f);
    public Color friendlyColor = new(0.23f, 0.72f, 1f);
    /// <summary>Size of a mark in canvas units, and how far above the eyes it floats in metres.</summary>
    public float size = 22f, above = 0.55f;
    /// <summary>Characters further than this are not marked.</summary>
    public float range = 60f;

    private readonly List<(SceneObject Mark, UIImage Edge, UIImage Image)> _marks = new();
    private int _revision = -1;
    private bool _on;

    protected override void OnFrame()
    {
        if (_revision != GameOptions.Revision)
        {
            _revision = GameOptions.Revision;
            _on = GameOptions.IsOn(World.Prefs, GameOption.ShapeMarks);
        }
        int used = 0;
        if (_on) used = Place();
        for (int i = used; i < _marks.Count; i++) if (_marks[i].Mark.ActiveSelf) _marks[i].Mark.SetActive(false);
    }

    private int Place()
    {
        var shooter = ShooterWorld.Of(World);
        var player = shooter.Player;
        var cam = player?.playerCamera;
        var rect = RectTransform.Of(Object);
        if (player == null || cam == null || player.IsDead) return 0;
        var eye = cam.Object.Transform.Position;
        var area = rect.GetScreenRect();
        float scale = area.Width > 0f && rect.Width > 0f ? area.Width / rect.Width : 1f;   // pixels per canvas unit
        int used = 0;
        var brains = shooter.Brains;
        for (int i = 0; i < brains.Count; i++)
        {
            var b = brains[i];
            if (b.IsDead || b.Health is not { } health || !b.IsActiveAndEnabled) continue;
            var head = b.EyePosition + new Vector3(0f, above, 0f);
            if (Vector3.DistanceSquared(head, eye) > range * range) continue;
            if (!cam.WorldToScreen(head, World.Screen.Width, World.Screen.Height, out var screen) || !area.Contains(screen)) continue;
            if (!shooter.LineOfSight(eye, b.EyePosition)) continue;
            var (mark, edge, image) = Mark(used++);
            bool friendly = health.isFriendly;
            var rt = RectTransform.Of(mark);
            rt.anchoredPosition = (screen - area.Min) / scale;
            edge.texture = image.texture = friendly ? _disc : null;
            image.color = friendly ? friendlyColor : enemyColor;
            // A diamond is a square on its corner; a ring stands upright.
            mark.Transform.LocalRotation = friendly ? Quaternion.Identity : Diamond;
            if (!mark.ActiveSelf) mark.SetActive(true);
        }
        return used;
    }

    private static readonly Quaternion Diamond = Quaternion.CreateFromAxisAngle(Vector3.UnitZ, MathF.PI / 4f);
    private Texture? _disc;

    /// <summary>A mark: a dark edge with the coloured shape inside it, so it reads on sky and on shadow alike.</summary>
    private (SceneObject, UIImage, UIImage) Mark(int index)
    {
        if (index < _marks.Count) return _marks[index];
        _disc ??= PictureLibrary.For(World.Content).FindTexture("circle");
        var o = World.CreateObject("Mark" + index, Object);
        var rt = o.AddComponent<RectTransform>();
        rt.anchorMin = rt.anchorMax = Vector2.Zero;
        rt.sizeDelta = new Vector2(size + 6f, size + 6f);
        var edge = o.AddComponent<UIImage>();
        edge.color = new Color(0f, 0f, 0f, 0.75f);
        edge.raycastTarget = false;
        var inner = World.CreateObject("Shape", o);
        var irt = inner.AddComponent<RectTransform>();
        irt.sizeDelta = new Vector2(size, size);
        var image = inner.AddComponent<UIImage>();
        image.raycastTarget = false;
        _marks.Add((o, edge, image));
        return _marks[index];
    }
}

/// <summary>
/// With the captions option on, a line of text for each sound that matters as it is heard (a fuse ticking, shots
/// from behind, a friendly hit), shown for a few seconds; the same sound again keeps its line up. The words are scene
/// data. Place it on a text label of the HUD; up to <see cref="lines"/> captions show at once, the newest last.
/// </summary>
public class Captions : Component
{
    public string fuseTicking = "[FUSE TICKING]";
    public string damageFromBehind = "[SHOTS FROM BEHIND]";
    public string friendlyHit = "[FRIENDLY HIT]";
    public float seconds = 2.5f;
    public int lines = 3;
    /// <summary>The label written; the one on the same object when not set. Its object shows only while a caption does.</summary>
    public TextLabel? label;
    /// <summary>Shown with the captions (their backing), when set.</summary>
    public SceneObject? backing;

    private readonly List<(SoundCue Cue, double Until)> _shown = new();
    private ShooterWorld? _shooter;
    private bool _dirty;

    protected override void OnCreated() => label ??= GetComponent<TextLabel>();

    protected override void OnEnabled()
    {
        _shooter = ShooterWorld.Of(World);
        _shooter.Cue += Heard;
    }

    protected override void OnDisabled()
    {
        if (_shooter != null) _shooter.Cue -= Heard;
        _shooter = null;
        _shown.Clear();
        Show();
    }

    /// <summary>The captions on show now, oldest first.</summary>
    public IEnumerable<string> Shown => _shown.Select(s => TextOf(s.Cue));

    private void Heard(SoundCue cue, Vector3 at)
    {
        if (!GameOptions.IsOn(World.Prefs, GameOption.Captions)) return;
        double until = World.Time.RealNow + seconds;
        int i = _shown.FindIndex(s => s.Cue == cue);
        if (i >= 0) _shown.RemoveAt(i);
        _shown.Add((cue, until));
        while (_shown.Count > Math.Max(1, lines)) _shown.RemoveAt(0);
        _dirty = true;
    }

    protected override void OnFrame()
    {
        double now = World.Time.RealNow;
        for (int i = _shown.Count - 1; i >= 0; i--)
            if (_shown[i].Until <= now) { _shown.RemoveAt(i); _dirty = true; }
        if (_dirty) Show();
    }

    private string TextOf(SoundCue cue) => cue switch
    {
        SoundCue.FuseTicking => fuseTicking,
        SoundCue.DamageFromBehind => damageFromBehind,
        _ => friendlyHit,
    };

    private void Show()
    {
        _dirty = false;
        if (label != null) label.text = string.Join("\n", Shown);
        if (backing == null) return;
        backing.SetActive(_shown.Count > 0);
        // The backing grows with the lines, from the bottom.
        var rt = RectTransform.Of(backing);
        float line = label != null ? label.fontSize * 1.3f : 28f;
        rt.sizeDelta = new Vector2(rt.sizeDelta.X, _shown.Count * line + 12f);
    }
}
