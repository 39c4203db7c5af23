using System.Collections;
using System.Numerics;
using Strikeclock.Engine;

namespace Strikeclock.Shooter;

/// <summary>
/// A gun: magazine, reserve, fire rate, damage, spread and recoil, with its muzzle flash and sound. Stats come from
/// the weapon templates and are checked when the weapon is created (a bad value is logged and replaced).
/// Held in a slot of the <see cref="WeaponInventory"/>; the player template gives gun n of the guns' list slot n.
/// </summary>
public sealed class Weapon : Component
{
    public string weaponName = "";
    public int slot = 1;
    /// <summary>Only owned weapons can be switched to.</summary>
    public bool owned = true;
    public int roundsInMagazine = 12;
    /// <summary>Magazine size: rounds loaded by a full reload.</summary>
    public int roundsPerReload = 12;
    /// <summary>Spare rounds; -1 for an endless supply.</summary>
    public int reserveRounds = -1;
    /// <summary>Shots per second while the trigger is held.</summary>
    public float fireRate = 4f;
    public float damage = 25f;
    /// <summary>Pellets per shot (a shotgun fires several); each shot counts as one hit per body part it reaches.</summary>
    public int pellets = 1;
    /// <summary>Cone of fire in degrees, from the hip and while zoomed.</summary>
    public float spread = 1.5f, zoomSpread = 0.4f;
    /// <summary>Degrees the view climbs per shot.</summary>
    public float recoil = 1.2f;
    public float reloadTime = 1.4f;
    public float range = 150f;
    /// <summary>The zoom shows the scope overlay instead of the gun (sniper rifles).</summary>
    public bool imageZoom;
    public float zoomFieldOfView = 50f;
    /// <summary>How far characters hear the shot.</summary>
    public float noiseRadius = 40f;
    /// <summary>How the shot sounds (the template's numbers); none plays the engine's plain shot.</summary>
    public GunShot? shot;
    public AudioClip? fireSound, reloadSound, emptySound;
    /// <summary>Shown for a moment at each shot; defaults to the child "MuzzleFlash".</summary>
    public SceneObject? muzzleFlash;
    /// <summary>Height of the sight line above the gun's origin, in the gun's own units: aiming lifts it onto the view's centre.</summary>
    public float sightHeight = 0.05f;
    /// <summary>Distance of the gun in front of the eye while aiming; 0 takes 85% of its distance at the hip.</summary>
    public float aimDistance;
    /// <summary>How quickly the gun comes up to the eye (fraction of the way per second, roughly).</summary>
    public float aimSpeed = 11f;

    private float _cooldown, _reloadLeft, _flashLeft, _kick, _bob, _aim;
    private AudioClip? _shotClip;
    private bool _emptyClicked;
    private Vector3 _restPosition, _flashScale = Vector3.One;
    private Quaternion _restRotation;
    private ShooterWorld? _registry;

    private readonly BodyPart?[] _hitParts = new BodyPart?[16];
    private readonly float[] _hitDamage = new float[16];
    private readonly Vector3[] _hitPoint = new Vector3[16];

    public bool IsReloading => _reloadLeft > 0f;
    /// <summary>Fraction of the current reload done (0 when not reloading).</summary>
    public float ReloadProgress => IsReloading && reloadTime > 0f ? 1f - _reloadLeft / reloadTime : 0f;
    public int ShotsFired { get; private set; }
    /// <summary>0 at the hip, 1 with the sights at the eye.</summary>
    public float AimAmount => _aim;
    public bool HasAmmo => roundsInMagazine > 0 || reserveRounds != 0;
    public bool CanReload => !IsReloading && roundsInMagazine < roundsPerReload && reserveRounds != 0;

    protected override void OnCreated()
    {
        Validate();
        muzzleFlash ??= Object.Find("MuzzleFlash");
        if (muzzleFlash != null)
        {
            // Shown at zero size between shots (cheaper than showing and hiding it at every shot).
            if (muzzleFlash.Transform.LocalScale != Vector3.Zero) _flashScale = muzzleFlash.Transform.LocalScale;
            muzzleFlash.Transform.LocalScale = Vector3.Zero;
            muzzleFlash.SetActive(true);
        }
        _restPosition = Transform.LocalPosition;
        _restRotation = Transform.LocalRotation;
        _registry = ShooterWorld.Of(World);
    }

    protected override void OnDisabled()
    {
        _reloadLeft = 0f; // a reload is lost when the gun is put away
        _flashLeft = 0f;
        _aim = 0f;
        if (muzzleFlash != null) muzzleFlash.Transform.LocalScale = Vector3.Zero;
    }

    private void Validate()
    {
        string where = $"Weapon on {Object.Path}";
        if (string.IsNullOrWhiteSpace(weaponName)) { Log.Error($"{where}: weaponName must not be empty; using \"{Object.Name}\"."); weaponName = Object.Name; }
        if (slot < 0 || slot >= WeaponInventory.SlotCount) { Log.Error($"{where}: slot must be from 0 to {WeaponInventory.SlotCount - 1} (was {slot}); using 1."); slot = 1; }
        if (roundsPerReload < 1) { Log.Error($"{where}: roundsPerReload must be at least 1 (was {roundsPerReload}); using 1."); roundsPerReload = 1; }
        if (roundsInMagazine < 0 || roundsInMagazine > roundsPerReload) { Log.Error($"{where}: roundsInMagazine must be from 0 to roundsPerReload (was {roundsInMagazine}); using {roundsPerReload}."); roundsInMagazine = roundsPerReload; }
        if (reserveRounds < -1) { Log.Error($"{where}: reserveRounds must be -1 (endless) or more (was {reserveRounds}); using -1."); reserveRounds = -1; }
        Above(ref fireRate, nameof(fireRate), 0f, 4f, where);
        AtLeast(ref damage, nameof(damage), 0f, 25f, where);
        if (pellets < 1 || pellets > 16) { Log.Error($"{where}: pellets must be from 1 to 16 (was {pellets}); using 1."); pellets = 1; }
        AtLeast(ref spread, nameof(spread), 0f, 1.5f, where);
        AtLeast(ref zoomSpread, nameof(zoomSpread), 0f, spread, where);
        AtLeast(ref recoil, nameof(recoil), 0f, 1f, where);
        AtLeast(ref reloadTime, nameof(reloadTime), 0f, 1.5f, where);
        Above(ref range, nameof(range), 0f, 150f, where);
        AtLeast(ref noiseRadius, nameof(noiseRadius), 0f, 40f, where);
        if (!(zoomFieldOfView >= 1f && zoomFieldOfView <= 170f)) { Log.Error($"{where}: zoomFieldOfView must be from 1 to 170 (was {zoomFieldOfView}); using 50."); zoomFieldOfView = 50f; }
        if (spread > 45f) { Log.Error($"{where}: spread must be at most 45 (was {spread}); using 45."); spread = 45f; }
    }

    private void Above(ref float v, string field, float min, float fallback, string where)
    {
        if (v > min && float.IsFinite(v)) return;
        Log.Error($"{where}: {field} must be above {min} (was {v}); using {fallback}.");
        v = fallback;
    }

    private void AtLeast(ref float v, string field, float min, float fallback, string where)
    {
        if (v >= min && float.IsFinite(v)) return;
        Log.Error($"{where}: {field} must be {min} or more (was {v}); using {fallback}.");
        v = fallback;
    }

    public void StartReload()
    {
        if (!CanReload) return;
        _reloadLeft = MathF.Max(reloadTime, 1e-4f);
        GetAudio()?.PlayOneShot(reloadSound ?? ShooterSounds.Find(ShooterSounds.Reload), 0.7f);
    }

    private void FinishReload()
    {
        _reloadLeft = 0f;
        int want = roundsPerReload - roundsInMagazine;
        int take = reserveRounds < 0 ? want : Math.Min(want, reserveRounds);
        roundsInMagazine += take;
        if (reserveRounds > 0) reserveRounds -= take;
    }

    /// <summary>One frame of the held gun: reload, trigger, recoil and the look of it.</summary>
    internal void Frame(FpsPlayer player, bool trigger, bool reloadEdge, bool zoomed, bool blocked, float lowered, float dt)
    {
        if (IsReloading)
        {
            _reloadLeft -= dt;
            if (_reloadLeft <= 0f) FinishReload();
        }
        if (reloadEdge && !blocked) StartReload();

        _cooldown -= dt;
        if (trigger && !blocked && !IsReloading && dt > 0f)
        {
            int shots = 0;
            while (_cooldown <= 0f && shots < 8)
            {
                if (roundsInMagazine <= 0)
                {
                    if (!_emptyClicked) { _emptyClicked = true; GetAudio()?.PlayOneShot(emptySound ?? ShooterSounds.Find(ShooterSounds.Empty), 0.6f); }
                    if (reserveRounds != 0) StartReload();
                    _cooldown = 0f;
                    break;
                }
                Shoot(player, zoomed);
                shots++;
                _cooldown += 1f / fireRate;
            }
            if (roundsInMagazine == 0 && reserveRounds != 0 && !IsReloading) StartReload();
        }
        else
        {
            if (!trigger) _emptyClicked = false;
            if (_cooldown < 0f) _cooldown = 0f;
        }

        float wantAim = zoomed && !imageZoom && !IsReloading ? 1f : 0f;
        _aim = MathX.MoveTowards(_aim, wantAim, MathF.Max(dt, 0f) * aimSpeed * 0.5f);
        Animate(player, lowered, dt);
    }

    private void Shoot(FpsPlayer player, bool zoomed)
    {
        roundsInMagazine--;
        ShotsFired++;
        var aim = player.head?.Transform ?? player.Transform;
        var origin = aim.Position;
        var rot = aim.Rotation;
        var forward = Vector3.Transform(MathX.Forward, rot);
        var right = Vector3.Transform(Vector3.UnitX, rot);
        var up = Vector3.Transform(Vector3.UnitY, rot);

        float cone = zoomed ? zoomSpread : spread;
        var v = player.Velocity;
        float speed = MathF.Sqrt(v.X * v.X + v.Z * v.Z);
        if (!player.IsGrounded) cone *= 2f;
        else if (speed > 5f) cone *= 1.6f;
        else if (speed > 1f) cone *= 1.25f;
        if (player.IsCrouching) cone *= 0.75f;

        var rnd = World.Random;
        int parts = 0;
        var w = _registry!;
        for (int p = 0; p < pellets; p++)
        {
            var dir = Aim.Cone(forward, right, up, cone, rnd);
            if (!w.Raycast(origin, dir, range, null, false, out var hit)) continue;
            if (hit.Part != null)
            {
                int k = 0;
                while (k < parts && _hitParts[k] != hit.Part) k++;
                if (k == parts && parts < _hitParts.Length) { _hitParts[k] = hit.Part; _hitDamage[k] = 0f; _hitPoint[k] = hit.Point; parts++; }
                if (k < parts) _hitDamage[k] += damage;
                if (p < 4) w.Effects.Impact(hit.Point, hit.Normal, true);
            }
            else if (hit.Solid && p < 6) w.Effects.Impact(hit.Point, hit.Normal, false);
        }
        // One hit per body part per shot, whatever the pellet count.
        for (int k = 0; k < parts; k++)
        {
            var part = _hitParts[k]!;
            _hitParts[k] = null;
            part.ReceiveHit(_hitDamage[k], DamageInfo.FromPlayer(_hitPoint[k], forward));
        }

        float kickScale = zoomed ? 0.7f : 1f;
        player.look?.AddRecoil(recoil * kickScale, rnd.Range(-recoil, recoil) * 0.3f * kickScale);
        _kick = MathF.Min(1f, _kick + 0.6f);
        if (muzzleFlash != null)
        {
            _flashLeft = 0.05f;
            muzzleFlash.Transform.LocalRotation = Quaternion.CreateFromAxisAngle(Vector3.UnitZ, rnd.Range(0f, MathF.PI));
            // At the eye the flash sits on the sights: smaller there, so it does not hide the target.
            muzzleFlash.Transform.LocalScale = _flashScale * (1f - 0.65f * _aim);
        }
        GetAudio()?.PlayOneShot(fireSound ?? (_shotClip ??= shot != null ? ShooterSounds.Shot(shot) : ShooterSounds.Find(ShooterSounds.PlainShot)), 0.9f);
        w.MakeNoise(origin, noiseRadius, true);
    }

    private AudioSource? GetAudio() => GetComponent<AudioSource>() ?? _registry?.Player?.audioSource;

    private void Animate(FpsPlayer player, float lowered, float dt)
    {
        if (_flashLeft > 0f)
        {
            _flashLeft -= dt;
            if (_flashLeft <= 0f && muzzleFlash != null) muzzleFlash.Transform.LocalScale = Vector3.Zero;
        }
        _kick = MathX.MoveTowards(_kick, 0f, dt * 7f);
        var v = player.Velocity;
        float speed = MathF.Sqrt(v.X * v.X + v.Z * v.Z);
        if (player.IsGrounded) _bob += dt * speed * 1.9f;
        float aim = _aim * _aim * (3f - 2f * _aim);
        float bobAmount = MathF.Min(speed, 7f) * 0.004f * (1f - 0.75f * aim);
        float reload = IsReloading ? MathF.Sin(ReloadProgress * MathF.PI) : 0f;
        var offset = new Vector3(MathF.Sin(_bob) * bobAmount, -MathF.Abs(MathF.Cos(_bob)) * bobAmount - lowered * 0.35f - reload * 0.12f, -_kick * 0.07f);
        // At the eye the sights sit on the view's centre: the gun moves in and up by its sight height.
        var scale = Transform.LocalScale;
        float aimZ = aimDistance > 0f ? aimDistance : _restPosition.Z * 0.85f;
        var aimed = new Vector3(0f, -sightHeight * scale.Y, aimZ);
        var pos = Vector3.Lerp(_restPosition, aimed, aim) + offset;
        if (pos != Transform.LocalPosition) Transform.LocalPosition = pos;
        float tilt = reload * 35f + lowered * 30f + _kick * (5f - 2.5f * aim);
        var baseRot = aim <= 0f ? _restRotation : Quaternion.Slerp(_restRotation, Quaternion.Identity, aim);
        var rot = tilt == 0f ? baseRot : baseRot * Quaternion.CreateFromAxisAngle(Vector3.UnitX, -tilt * MathX.Deg2Rad);
        if (rot != Transform.LocalRotation) Transform.LocalRotation = rot;
    }
}

/// <summary>Spread of fire: a random direction within a cone.</summary>
public static class Aim
{
    public static Vector3 Cone(Vector3 forward, Vector3 right, Vector3 up, float degrees, RandomSource rnd)
    {
        if (degrees <= 0f) return forward;
        float r = MathF.Tan(degrees * MathX.Deg2Rad) * MathF.Sqrt(rnd.Value);
        float a = rnd.Value * 2f * MathF.PI;
        return Vector3.Normalize(forward + right * (r * MathF.Cos(a)) + up * (r * MathF.Sin(a)));
    }

    public static Vector3 Cone(Vector3 forward, float degrees, RandomSource rnd)
    {
        var helper = MathF.Abs(forward.Y) < 0.99f ? Vector3.UnitY : Vector3.UnitX;
        var right = Vector3.Normalize(Vector3.Cross(helper, forward));
        var up = Vector3.Cross(forward, right);
        return Cone(forward, right, up, degrees, rnd);
    }
}

/// <summary>
/// The player's weapons by slot (0 to 9; gun n of the guns' list in slot n). Starts with <see cref="startingWeaponSlot"/>,
/// read when the inventory starts, after the game's set-up has written it. Switching lowers the gun, swaps and raises
/// the new one. The scope switch shows the scope overlay and hides the weapon camera, and back.
/// </summary>
public sealed class WeaponInventory : Component
{
    public const int SlotCount = 10;
    public int startingWeaponSlot = 1;
    public SceneObject? scopeOverlay;
    public SceneObject? weaponCamera;
    public float lowerTime = 0.18f, raiseTime = 0.22f;
    public AudioClip? switchSound;

    private readonly Weapon?[] _slots = new Weapon?[SlotCount];
    private bool _switching, _prevReload;
    private int _targetSlot = -1;
    private float _lowered;
    private Step? _switchStep;

    public Weapon? CurrentWeapon { get; private set; }
    public int CurrentSlot { get; private set; } = -1;
    /// <summary>A reload is in progress (the sights report it: the zoom waits).</summary>
    public bool IsReloading => CurrentWeapon != null && CurrentWeapon.IsReloading;
    public bool IsSwitching => _switching;
    public bool IsScoped { get; private set; }
    public bool CanZoom => CurrentWeapon != null && !_switching && !CurrentWeapon.IsReloading;

    protected override void OnStarted()
    {
        var list = new List<Weapon>();
        Object.GetComponentsInChildren(list, includeHidden: true);
        foreach (var w in list)
        {
            if (w.slot < 0 || w.slot >= SlotCount) continue;
            if (_slots[w.slot] != null) { Log.Error($"WeaponInventory on {Object.Path}: slot {w.slot} holds both {_slots[w.slot]!.weaponName} and {w.weaponName}; keeping {_slots[w.slot]!.weaponName}."); continue; }
            _slots[w.slot] = w;
        }
        int start = startingWeaponSlot;
        if (GetWeapon(start) == null)
        {
            int fallback = FirstOwned();
            if (list.Count > 0) Log.Warning($"WeaponInventory on {Object.Path}: startingWeaponSlot {start} holds no weapon; starting with slot {fallback}.");
            start = fallback;
        }
        Select(start);
        SetScope(false);
    }

    protected override void OnDisabled()
    {
        _switching = false;
        _lowered = 0f;
        _targetSlot = -1;
    }

    private int FirstOwned()
    {
        for (int i = 1; i < SlotCount; i++) if (_slots[i] is { owned: true }) return i;
        return _slots[0] != null ? 0 : -1;
    }

    public Weapon? GetWeapon(int slot) => slot >= 0 && slot < SlotCount ? _slots[slot] : null;

    private void Select(int slot)
    {
        for (int i = 0; i < SlotCount; i++)
        {
            var w = _slots[i];
            if (w != null && w.Object.ActiveSelf != (i == slot)) w.Object.SetActive(i == slot);
        }
        CurrentWeapon = GetWeapon(slot);
        CurrentSlot = CurrentWeapon != null ? slot : -1;
    }

    /// <summary>
    /// Puts the current gun away and brings out the one with slot number <paramref name="slotNumber"/>, over a moment.
    /// Slot numbers count from 1 (number n is index n − 1), while <see cref="startingWeaponSlot"/> and
    /// <see cref="CurrentSlot"/> are indices. The shop's gun g sits at index g, so a mission that starts at index
    /// "gun id" and a main-gun control that asks for slot number "gun id + 1" land on the same gun.
    /// </summary>
    public void SwitchToSlot(int slotNumber) => SwitchToIndex(slotNumber - 1);

    /// <summary>Puts the current gun away and brings out the one at index <paramref name="slot"/>, over a moment.</summary>
    public void SwitchToIndex(int slot)
    {
        var w = GetWeapon(slot);
        if (w == null || !w.owned) return;
        if (_switching) { _targetSlot = slot; return; }
        if (slot == CurrentSlot) return;
        if (!Object.ActiveInHierarchy) { Select(slot); return; }
        _targetSlot = slot;
        _switchStep = StartStep(SwitchStep());
    }

    /// <summary>The next owned weapon up (+1) or down (-1) from the current one.</summary>
    public void SwitchNext(int direction)
    {
        if (direction == 0) return;
        int from = _switching ? _targetSlot : CurrentSlot;
        for (int n = 1; n < SlotCount; n++)
        {
            int s = ((from + direction * n) % SlotCount + SlotCount) % SlotCount;
            if (_slots[s] is { owned: true }) { SwitchToIndex(s); return; }
        }
    }

    private IEnumerator SwitchStep()
    {
        _switching = true;
        for (float t = 0f; t < lowerTime; t += Time.Delta) { _lowered = lowerTime > 0f ? t / lowerTime : 1f; yield return null; }
        _lowered = 1f;
        Select(_targetSlot);
        GetComponent<AudioSource>()?.PlayOneShot(switchSound ?? ShooterSounds.Find(ShooterSounds.Switch), 0.5f);
        for (float t = 0f; t < raiseTime; t += Time.Delta) { _lowered = raiseTime > 0f ? 1f - t / raiseTime : 0f; yield return null; }
        _lowered = 0f;
        _switching = false;
        _switchStep = null;
    }

    /// <summary>On: the scope overlay shows and the weapon camera hides. Off: the reverse.</summary>
    public void SetScope(bool on)
    {
        IsScoped = on;
        scopeOverlay?.SetActive(on);
        weaponCamera?.SetActive(!on);
    }

    /// <summary>The held gun's frame, run by the player after its movement.</summary>
    internal void Frame(FpsPlayer player, ShooterInput input, bool zoomed, float dt)
    {
        bool reloadEdge = input.reloadPress && !_prevReload;
        _prevReload = input.reloadPress;
        var w = CurrentWeapon;
        if (w == null) return;
        bool blocked = _switching || (player.grenades != null && player.grenades.IsHolding) || Time.Scale <= 0f;
        w.Frame(player, input.fireHold, reloadEdge, zoomed, blocked, _lowered, dt);
    }
}
