using System.Numerics;
using Strikeclock.Engine;

namespace Strikeclock.Shooter;

public enum HitMarkerKind { None, Body, Head, Kill }

/// <summary>
/// What the player reads of a fight without looking for it, drawn on the HUD: a hit marker at the crosshair (white
/// for a body hit, gold for a head hit, red and larger for a kill), a kill notice under it, arrows around the
/// crosshair pointing where damage came from, and a red pulsing veil with a heartbeat while health is low.
/// Listens to the world's hit and death reports and to the player's damage, so it needs no wiring to the player.
/// </summary>
public sealed class CombatFeedback : Component
{
    /// <summary>The marker's images (children of this object are tinted together).</summary>
    public SceneObject? hitMarker;
    public TextLabel? killNotice;
    /// <summary>A dark copy under the notice, so it reads against a bright sky.</summary>
    public TextLabel? killNoticeShadow;
    /// <summary>Shown and hidden with the notice (the notice's own object when not set).</summary>
    public SceneObject? killNoticeGroup;

    private SceneObject? NoticeObject => killNoticeGroup ?? killNotice?.Object;
    /// <summary>Pivots at the crosshair, each with an arrow child pointing up; turned toward the damage's source.</summary>
    public SceneObject?[] damageArrows = Array.Empty<SceneObject?>();
    /// <summary>Red bands at the screen's edges (its images are tinted together).</summary>
    public SceneObject? lowHealthVeil;
    /// <summary>Share of full health below which the low-health warning runs.</summary>
    public float lowHealthFraction = 0.3f;
    public Color bodyColor = new(1f, 1f, 1f);
    public Color headColor = new(1f, 0.78f, 0.24f);
    public Color killColor = new(1f, 0.23f, 0.19f);
    public float markerSeconds = 0.28f, killMarkerSeconds = 0.5f, noticeSeconds = 1.8f, arrowSeconds = 1.3f;

    private ShooterWorld? _world;
    private FpsPlayer? _player;
    private readonly List<UIGraphic> _markerParts = new();
    private readonly List<UIGraphic> _arrowParts = new();
    private float _markerLeft, _markerLife, _noticeLeft, _beatTimer;
    private Color _markerColor, _noticeColor;
    private float[] _arrowLeft = Array.Empty<float>();
    private AudioSource? _audio;
    private Vector3 _markerScale = Vector3.One;

    /// <summary>The marker shown last (tests and the bot read it).</summary>
    public HitMarkerKind LastMarker { get; private set; }
    public int MarkersShown { get; private set; }
    public int NoticesShown { get; private set; }
    public string LastNotice { get; private set; } = "";
    /// <summary>Where the last damage came from, in degrees clockwise from straight ahead.</summary>
    public float LastDamageAngle { get; private set; }
    public bool LowHealthWarning { get; private set; }

    protected override void OnCreated()
    {
        _audio = GetComponent<AudioSource>() ?? Object.AddComponent<AudioSource>();
        if (hitMarker != null)
        {
            hitMarker.GetComponentsInChildren(_markerParts, includeHidden: true);
            _markerScale = hitMarker.Transform.LocalScale == Vector3.Zero ? Vector3.One : hitMarker.Transform.LocalScale;
        }
        _arrowLeft = new float[damageArrows.Length];
        foreach (var a in damageArrows) a?.SetActive(false);
        hitMarker?.SetActive(false);
        NoticeObject?.SetActive(false);
        lowHealthVeil?.SetActive(false);
    }

    protected override void OnEnabled()
    {
        _world = ShooterWorld.Of(World);
        _world.PlayerHit += OnPlayerHit;
        _world.CharacterDied += OnCharacterDied;
    }

    protected override void OnDisabled()
    {
        if (_world != null) { _world.PlayerHit -= OnPlayerHit; _world.CharacterDied -= OnCharacterDied; }
        Follow(null);
    }

    private void Follow(FpsPlayer? p)
    {
        if (p == _player) return;
        if (_player != null) _player.Damaged -= OnPlayerDamaged;
        _player = p;
        if (_player != null) _player.Damaged += OnPlayerDamaged;
    }

    private void OnPlayerHit(HitReport r)
    {
        var kind = r.Killed ? HitMarkerKind.Kill : r.Head ? HitMarkerKind.Head : HitMarkerKind.Body;
        // A kill outranks the hits of the same shot (a shotgun's pellets, a grenade's sweep).
        if (_markerLeft > 0f && LastMarker == HitMarkerKind.Kill && kind != HitMarkerKind.Kill) return;
        LastMarker = kind;
        MarkersShown++;
        _markerColor = kind switch { HitMarkerKind.Kill => killColor, HitMarkerKind.Head => headColor, _ => bodyColor };
        _markerLife = _markerLeft = kind == HitMarkerKind.Kill ? killMarkerSeconds : markerSeconds;
        hitMarker?.SetActive(true);
        var clip = kind switch
        {
            HitMarkerKind.Kill => ShooterSounds.Kill,
            HitMarkerKind.Head => ShooterSounds.HeadMarker,
            _ => ShooterSounds.HitMarker,
        };
        _audio?.PlayOneShot(ShooterSounds.Find(clip), kind == HitMarkerKind.Body ? 0.45f : 0.7f);
        if (r.Killed) Notice(r.Friendly ? "FRIENDLY DOWN" : r.Head ? "HEADSHOT KILL" : "ENEMY DOWN", r.Friendly ? killColor : r.Head ? headColor : bodyColor);
        else if (r.Friendly) Notice("HOLD FIRE: FRIENDLY", headColor);
    }

    private void OnCharacterDied(DamageReceiver r)
    {
        // The player's own kills are announced with their hit; a friendly lost to someone else is news too.
        if (r.isFriendly && !r.LastHit.ByPlayer) Notice("FRIENDLY DOWN", killColor);
    }

    private void Notice(string text, Color color)
    {
        NoticesShown++;
        LastNotice = text;
        _noticeColor = color;
        _noticeLeft = noticeSeconds;
        if (killNoticeShadow != null) killNoticeShadow.text = text;
        if (killNotice == null) return;
        killNotice.text = text;
        killNotice.color = color;
        NoticeObject?.SetActive(true);
    }

    private void OnPlayerDamaged(FpsPlayer p, float amount, DamageInfo info)
    {
        if (!info.AngleFrom(p.Position, MathX.ToEuler(p.Transform.Rotation).Y, out float angle)) return;
        LastDamageAngle = angle;
        if (damageArrows.Length == 0) return;
        // The slot that has least left to show, so a burst from one side keeps a single arrow bright.
        int slot = 0;
        for (int i = 1; i < damageArrows.Length; i++) if (_arrowLeft[i] < _arrowLeft[slot]) slot = i;
        for (int i = 0; i < damageArrows.Length; i++)
            if (_arrowLeft[i] > 0f && MathF.Abs(ArrowAngle(i) - angle) < 20f) { slot = i; break; }
        var a = damageArrows[slot];
        if (a == null) return;
        _arrowLeft[slot] = arrowSeconds;
        a.Transform.LocalRotation = Quaternion.CreateFromAxisAngle(Vector3.UnitZ, -angle * MathX.Deg2Rad);
        a.SetActive(true);
        Tint(a, new Color(1f, 0.15f, 0.1f, 0.9f));
    }

    private float ArrowAngle(int i)
    {
        var e = MathX.ToEuler(damageArrows[i]!.Transform.LocalRotation);
        return -e.Z;
    }

    protected override void OnFrame()
    {
        Follow(_world?.Player);
        float dt = Time.UnscaledDelta;
        if (_markerLeft > 0f)
        {
            _markerLeft -= dt;
            float k = MathX.Clamp01(_markerLeft / MathF.Max(1e-3f, _markerLife));
            if (hitMarker != null)
            {
                float grow = LastMarker == HitMarkerKind.Kill ? 1.5f : LastMarker == HitMarkerKind.Head ? 1.25f : 1f;
                hitMarker.Transform.LocalScale = _markerScale * (grow * (0.85f + 0.15f * k));
                foreach (var g in _markerParts) g.color = _markerColor.WithAlpha(k);
                if (_markerLeft <= 0f) hitMarker.SetActive(false);
            }
        }
        if (_noticeLeft > 0f)
        {
            _noticeLeft -= dt;
            if (killNotice != null)
            {
                float a = MathX.Clamp01(_noticeLeft / 0.5f);
                killNotice.color = _noticeColor.WithAlpha(a);
                if (killNoticeShadow != null) killNoticeShadow.color = new Color(0f, 0f, 0f, 0.75f * a);
                if (_noticeLeft <= 0f) NoticeObject?.SetActive(false);
            }
        }
        for (int i = 0; i < damageArrows.Length; i++)
        {
            if (_arrowLeft[i] <= 0f) continue;
            _arrowLeft[i] -= dt;
            var a = damageArrows[i];
            if (a == null) continue;
            if (_arrowLeft[i] <= 0f) { a.SetActive(false); continue; }
            Tint(a, new Color(1f, 0.15f, 0.1f, 0.9f * MathX.Clamp01(_arrowLeft[i] / 0.6f)));
        }
        LowHealth(dt);
    }

    private void LowHealth(float dt)
    {
        var p = _player;
        bool low = p != null && !p.IsDead && p.hitPoints < p.maxHitPoints * lowHealthFraction && Time.Scale > 0f;
        LowHealthWarning = low;
        if (lowHealthVeil != null && lowHealthVeil.ActiveSelf != low) lowHealthVeil.SetActive(low);
        if (!low) { _beatTimer = 0f; return; }
        float danger = 1f - MathX.Clamp01(p!.hitPoints / (p.maxHitPoints * lowHealthFraction));
        float pulse = 0.5f + 0.5f * MathF.Sin((float)Time.RealNow * 6.5f);
        if (lowHealthVeil != null) Tint(lowHealthVeil, new Color(0.85f, 0.05f, 0.03f, 0.22f + 0.35f * danger * (0.6f + 0.4f * pulse)));
        _beatTimer -= dt;
        if (_beatTimer <= 0f)
        {
            _beatTimer = 1.05f - 0.35f * danger;
            _audio?.PlayOneShot(ShooterSounds.Find(ShooterSounds.Heartbeat), 0.6f + 0.3f * danger);
        }
    }

    private void Tint(SceneObject o, Color c)
    {
        _arrowParts.Clear();
        o.GetComponentsInChildren(_arrowParts, includeHidden: true);
        foreach (var g in _arrowParts) g.color = c;
    }
}
