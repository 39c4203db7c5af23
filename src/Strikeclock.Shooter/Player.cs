using System.Numerics;
using Strikeclock.Engine;

namespace Strikeclock.Shooter;

/// <summary>Where the player's body is and how it moves; the whole state of one movement step.</summary>
public struct MotorState
{
    public Vector3 Position;   // feet
    public Vector3 Velocity;
    public bool Grounded, Crouched, Sprinting;
}

public struct MotorInput
{
    public float MoveX, MoveY;
    public bool Jump, Crouch, Sprint;
    /// <summary>Heading in degrees (0 faces +Z, 90 faces +X).</summary>
    public float Yaw;
}

public struct MotorSettings
{
    public float WalkSpeed, SprintSpeed, CrouchSpeed, JumpSpeed, Gravity, Radius, Height, CrouchHeight, StepHeight, GroundAcceleration, AirAcceleration, MaxFallSpeed;
}

/// <summary>
/// Player movement as a pure step: (state, input, time step) → state. The player runs it in fixed sub-steps,
/// so a walk covers the same ground at any frame rate.
/// </summary>
public static class PlayerMotor
{
    public const float SubStep = 1f / 120f;

    /// <summary>Advances one step; returns true when a jump was taken.</summary>
    public static bool Step(ShooterWorld w, ref MotorState s, in MotorInput input, in MotorSettings m, float dt)
    {
        var move = new Vector2(input.MoveX, input.MoveY);
        if (!float.IsFinite(move.X) || !float.IsFinite(move.Y)) move = Vector2.Zero;
        if (move.LengthSquared() > 1f) move = Vector2.Normalize(move);

        if (input.Crouch) s.Crouched = true;
        else if (s.Crouched && Collision.IsFree(w, s.Position, m.Radius, m.Height)) s.Crouched = false;

        s.Sprinting = input.Sprint && move.Y > 0.1f && !s.Crouched;
        float speed = s.Crouched ? m.CrouchSpeed : s.Sprinting ? m.SprintSpeed : m.WalkSpeed;

        float yaw = input.Yaw * MathX.Deg2Rad;
        float sin = MathF.Sin(yaw), cos = MathF.Cos(yaw);
        var forward = new Vector3(sin, 0, cos);
        var right = new Vector3(cos, 0, -sin);
        var wish = (right * move.X + forward * move.Y) * speed;

        var horizontal = new Vector3(s.Velocity.X, 0, s.Velocity.Z);
        float accel = (s.Grounded ? m.GroundAcceleration : m.AirAcceleration) * dt;
        var diff = wish - horizontal;
        float dl = diff.Length();
        horizontal = dl <= accel || dl < 1e-6f ? wish : horizontal + diff / dl * accel;

        float vy = s.Velocity.Y;
        bool jumped = false;
        if (input.Jump && s.Grounded)
        {
            if (!s.Crouched || Collision.IsFree(w, s.Position, m.Radius, m.Height))
            {
                s.Crouched = false;
                vy = m.JumpSpeed;
                s.Grounded = false;
                jumped = true;
            }
        }
        vy = MathF.Max(vy - m.Gravity * dt, -m.MaxFallSpeed);

        var delta = new Vector3(horizontal.X, vy, horizontal.Z) * dt;
        float height = s.Crouched ? m.CrouchHeight : m.Height;
        var r = Collision.Move(w, ref s.Position, m.Radius, height, delta, s.Grounded ? m.StepHeight : 0f, s.Grounded);

        s.Grounded = (r & MoveResult.Landed) != 0;
        if (s.Grounded && vy < 0f) vy = 0f;
        if ((r & MoveResult.HitCeiling) != 0 && vy > 0f) vy = 0f;
        if ((r & MoveResult.HitX) != 0) horizontal.X = 0f;
        if ((r & MoveResult.HitZ) != 0) horizontal.Z = 0f;
        s.Velocity = new Vector3(horizontal.X, vy, horizontal.Z);
        return jumped;
    }
}

/// <summary>
/// The player's body: movement (walk, sprint, crouch, jump, gravity, collision), hit points, the zoom and the death step.
/// Sits on the player's root object with <see cref="ShooterInput"/>, <see cref="CameraLook"/> and the weapon inventory;
/// the camera sits on a child ("Head") that the look turns up and down.
/// </summary>
public sealed class FpsPlayer : Component
{
    public float hitPoints = 100f;
    public float maxHitPoints = 100f;
    public float walkSpeed = 4.2f, sprintSpeed = 7f, crouchSpeed = 2f, jumpSpeed = 5.4f, gravity = 18f;
    public float radius = 0.35f, height = 1.8f, crouchHeight = 1.15f, stepHeight = 0.45f;
    /// <summary>Eyes sit this far below the top of the body.</summary>
    public float eyeOffset = 0.14f;
    /// <summary>Falling below this height kills.</summary>
    public float killHeight = -60f;
    public AudioClip? deathSound, drownSound, hurtSound, footstepSound;
    /// <summary>Set while the player is under water (a drowning zone sets it); the death step then plays the drowning sound.</summary>
    public bool drowning;

    public ShooterInput? input;
    public CameraLook? look;
    public WeaponInventory? inventory;
    public GrenadeThrower? grenades;
    public SceneObject? head;
    public Camera? playerCamera;
    public ScreenFade? fade;
    public AudioSource? audioSource;
    /// <summary>Hidden while aiming down the sights (the sights take its place); defaults to "Head/WeaponCamera/Crosshair".</summary>
    public SceneObject? crosshair;

    private ShooterWorld? _registry;
    private MotorState _state;
    private MotorSettings _settings;
    private float _accumulator, _jumpBuffer, _stepDistance, _deathTime;
    private bool _dead, _prevJump, _wasZoomed;
    private float _normalFov = 65f;
    private double _lastHurtSound = -10;

    public bool IsDead => _dead;
    public bool IsZoomed => _wasZoomed;
    public bool IsSprinting => _state.Sprinting;
    public bool IsCrouching => _state.Crouched;
    public bool IsGrounded => _state.Grounded;
    public Vector3 Velocity => _state.Velocity;
    public MotorState State => _state;
    public float CurrentHeight => _state.Crouched ? crouchHeight : height;
    /// <summary>Feet position as of the last movement step.</summary>
    public Vector3 Position => _state.Position;
    public Aabb Bounds => Aabb.FromFeet(_state.Position, radius, CurrentHeight);
    public Vector3 ChestPosition => _state.Position + new Vector3(0, CurrentHeight * 0.62f, 0);
    public Vector3 HeadPosition => _state.Position + new Vector3(0, CurrentHeight - eyeOffset, 0);
    /// <summary>How often the death step has run (once per death).</summary>
    public int Deaths { get; private set; }

    public event Action<FpsPlayer, float, DamageInfo>? Damaged;

    protected override void OnCreated()
    {
        input ??= GetComponent<ShooterInput>() ?? Object.AddComponent<ShooterInput>();
        look ??= GetComponent<CameraLook>();
        inventory ??= Object.GetComponentInChildren<WeaponInventory>(true);
        grenades ??= Object.GetComponentInChildren<GrenadeThrower>(true);
        head ??= Object.Find("Head") ?? look?.head;
        playerCamera ??= head?.GetComponent<Camera>() ?? Object.GetComponentInChildren<Camera>(true);
        fade ??= Object.GetComponentInChildren<ScreenFade>(true);
        crosshair ??= Object.Find("Head/WeaponCamera/Crosshair");
        audioSource ??= GetComponent<AudioSource>() ?? Object.AddComponent<AudioSource>();
        Validate();
        if (playerCamera != null) _normalFov = playerCamera.fieldOfView;
        _settings = new MotorSettings
        {
            WalkSpeed = walkSpeed, SprintSpeed = sprintSpeed, CrouchSpeed = crouchSpeed, JumpSpeed = jumpSpeed, Gravity = gravity,
            Radius = radius, Height = height, CrouchHeight = crouchHeight, StepHeight = stepHeight,
            GroundAcceleration = 45f, AirAcceleration = 9f, MaxFallSpeed = 45f,
        };
    }

    private void Validate()
    {
        Positive(ref walkSpeed, nameof(walkSpeed), 4.2f);
        Positive(ref sprintSpeed, nameof(sprintSpeed), 7f);
        Positive(ref crouchSpeed, nameof(crouchSpeed), 2f);
        Positive(ref gravity, nameof(gravity), 18f);
        Positive(ref radius, nameof(radius), 0.35f);
        Positive(ref height, nameof(height), 1.8f);
        Positive(ref crouchHeight, nameof(crouchHeight), height * 0.65f);
        Positive(ref maxHitPoints, nameof(maxHitPoints), 100f);
        if (crouchHeight > height) { Log.Error($"FpsPlayer on {Object.Path}: crouchHeight must not exceed height (was {crouchHeight}); using {height * 0.65f}."); crouchHeight = height * 0.65f; }
        if (!(jumpSpeed >= 0f)) { Log.Error($"FpsPlayer on {Object.Path}: jumpSpeed must be 0 or more (was {jumpSpeed}); using 5.4."); jumpSpeed = 5.4f; }
        if (!(stepHeight >= 0f) || stepHeight > height * 0.5f) { Log.Error($"FpsPlayer on {Object.Path}: stepHeight must be from 0 to half the height (was {stepHeight}); using 0.45."); stepHeight = 0.45f; }
        if (!float.IsFinite(hitPoints)) { Log.Error($"FpsPlayer on {Object.Path}: hitPoints must be a number (was {hitPoints}); using 100."); hitPoints = 100f; }
        if (head == null) Log.Warning($"FpsPlayer on {Object.Path}: head: no child \"Head\"; the view stays at the body.");
    }

    private void Positive(ref float v, string field, float fallback)
    {
        if (v > 0f && float.IsFinite(v)) return;
        Log.Error($"FpsPlayer on {Object.Path}: {field} must be above 0 (was {v}); using {fallback}.");
        v = fallback;
    }

    protected override void OnEnabled()
    {
        _registry = ShooterWorld.Of(World);
        _registry.Player = this;
        _registry.FightComing();
        _state.Position = Transform.Position;
    }

    protected override void OnDisabled()
    {
        if (_registry?.Player == this) _registry.Player = null;
    }

    protected override void OnStarted()
    {
        _state.Position = Transform.Position;
        if (head != null) head.Transform.LocalPosition = new Vector3(head.Transform.LocalPosition.X, height - eyeOffset, head.Transform.LocalPosition.Z);
    }

    /// <summary>Puts the player somewhere at once (a level start, a checkpoint), standing still.</summary>
    public void Teleport(Vector3 feet)
    {
        Transform.Position = feet;
        _state.Position = feet;
        _state.Velocity = Vector3.Zero;
        _accumulator = 0f;
    }

    protected override void OnFrame()
    {
        var inp = input!;
        inp.BeginRead();
        float dt = Time.Delta;
        if (_dead && hitPoints > 0f) Revive();
        if (_dead)
        {
            UpdateZoom(false);
            DeadFrame(dt);
            return;
        }

        if (inp.weaponSlotPress >= 0) inventory?.SwitchToIndex(inp.weaponSlotPress);   // number key k: the shop's gun k
        if (inp.weaponCycle != 0) inventory?.SwitchNext(inp.weaponCycle);

        bool jumpEdge = inp.jumpPress && !_prevJump;
        _prevJump = inp.jumpPress;
        if (jumpEdge) _jumpBuffer = 0.2f;

        // Pick up moves made by others (the game places the player at a level's start).
        var placed = Transform.Position;
        if (Vector3.DistanceSquared(placed, _state.Position) > 1e-8f) { _state.Position = placed; _state.Velocity = Vector3.Zero; }

        bool zoomWanted = inp.zoomHold && inventory != null && inventory.CanZoom && (grenades == null || !grenades.IsHolding);
        var before = _state.Position;
        if (dt > 0f && _registry != null)
        {
            var mi = new MotorInput
            {
                MoveX = inp.moveX, MoveY = inp.moveY, Crouch = inp.crouchHold,
                Sprint = inp.sprintHold && !zoomWanted, Yaw = MathX.ToEuler(Transform.Rotation).Y,
            };
            _accumulator += dt;
            while (_accumulator >= PlayerMotor.SubStep)
            {
                mi.Jump = _jumpBuffer > 0f;
                if (PlayerMotor.Step(_registry, ref _state, mi, _settings, PlayerMotor.SubStep)) _jumpBuffer = 0f;
                _jumpBuffer -= PlayerMotor.SubStep;
                _accumulator -= PlayerMotor.SubStep;
            }
            PushOutOfCharacters();
            if (_state.Position != before) Transform.Position = _state.Position;
        }
        UpdateHead(dt);
        Footsteps(Vector3.Distance(before, _state.Position));

        if (_state.Position.Y < killHeight) { ApplyDamage(hitPoints + 1f, DamageInfo.FromZone(_state.Position)); return; }

        UpdateZoom(zoomWanted);
        UpdateFieldOfView();
        bool crosshairShown = !_wasZoomed;
        if (crosshair != null && crosshair.ActiveSelf != crosshairShown) crosshair.SetActive(crosshairShown);
        inventory?.Frame(this, inp, _wasZoomed, dt);
    }

    private void PushOutOfCharacters()
    {
        var brains = _registry!.Brains;
        for (int i = 0; i < brains.Count; i++)
        {
            var b = brains[i];
            if (b.IsDead) continue;
            var d = new Vector2(_state.Position.X - b.Position.X, _state.Position.Z - b.Position.Z);
            float min = radius + b.radius;
            float d2 = d.LengthSquared();
            if (d2 >= min * min || MathF.Abs(_state.Position.Y - b.Position.Y) > 1.5f) continue;
            float len = MathF.Sqrt(d2);
            var push = len > 1e-4f ? d / len * (min - len) : new Vector2(min, 0);
            Collision.Move(_registry, ref _state.Position, radius, CurrentHeight, new Vector3(push.X, 0, push.Y), 0f, false);
        }
    }

    private void UpdateHead(float dt)
    {
        if (head == null) return;
        var lp = head.Transform.LocalPosition;
        float eye = CurrentHeight - eyeOffset;
        if (lp.Y != eye) head.Transform.LocalPosition = new Vector3(lp.X, MathX.MoveTowards(lp.Y, eye, 5f * MathF.Max(dt, 0f)), lp.Z);
    }

    private void Footsteps(float moved)
    {
        if (!_state.Grounded || moved <= 0f) { return; }
        _stepDistance += moved;
        float stride = _state.Sprinting ? 2.1f : 1.6f;
        if (_stepDistance < stride) return;
        _stepDistance = 0f;
        if (_state.Crouched) return; // sneaking is silent
        audioSource?.PlayOneShot(footstepSound ?? ShooterSounds.Find(ShooterSounds.Footstep), _state.Sprinting ? 0.5f : 0.3f);
        _registry?.MakeNoise(_state.Position, _state.Sprinting ? 11f : 5f, true);
    }

    /// <summary>Works out the zoom for this frame and drives the scope switch of image-zoom weapons.</summary>
    private void UpdateZoom(bool zoomed)
    {
        if (zoomed == _wasZoomed) return;
        _wasZoomed = zoomed;
        var weapon = inventory?.CurrentWeapon;
        if (weapon == null || !weapon.imageZoom) return;
        var hooks = ShooterWorld.Of(World).Hooks;
        // Without a game the player's own inventory carries the scope.
        var scoped = hooks != null ? hooks.ZoomInventory : inventory;
        scoped?.SetScope(zoomed);
    }

    private void UpdateFieldOfView()
    {
        if (playerCamera == null) return;
        var w = inventory?.CurrentWeapon;
        float target = _wasZoomed && w != null ? w.zoomFieldOfView : _normalFov;
        float fov = playerCamera.fieldOfView;
        if (fov == target) return;
        float k = MathX.Clamp01(Time.UnscaledDelta * 14f);
        fov += (target - fov) * k;
        if (MathF.Abs(fov - target) < 0.05f) fov = target;
        playerCamera.fieldOfView = fov;
    }

    /// <summary>The field of view without zoom (the camera's own at start).</summary>
    public float NormalFieldOfView { get => _normalFov; set => _normalFov = value; }

    public void ApplyDamage(float amount, DamageInfo info = default)
    {
        if (_dead || !(amount > 0f) || !float.IsFinite(amount)) return;
        hitPoints -= amount;
        Damaged?.Invoke(this, amount, info);
        // Behind: more than 120° from where the player faces, where no arrow in view is enough warning.
        if (info.AngleFrom(Position, MathX.ToEuler(Transform.Rotation).Y, out float angle) && MathF.Abs(angle) > 120f)
            _registry?.ReportCue(SoundCue.DamageFromBehind, info.Direction == Vector3.Zero ? info.Point : Position - info.Direction);
        if (hitPoints <= 0f) { DeathStep(); return; }
        fade?.Flash(new Color(0.75f, 0f, 0f), MathF.Min(0.55f, 0.12f + amount / 40f), 0.45f);
        look?.Shake(MathF.Min(2.5f, amount * 0.12f));
        if (World.Time.Now - _lastHurtSound > 0.35)
        {
            _lastHurtSound = World.Time.Now;
            audioSource?.PlayOneShot(hurtSound ?? ShooterSounds.Find(ShooterSounds.PlayerHurt), 0.8f);
        }
    }

    /// <summary>Puts hit points back up to <see cref="maxHitPoints"/> at most.</summary>
    public void Heal(float amount)
    {
        if (_dead || !(amount > 0f)) return;
        hitPoints = MathF.Min(maxHitPoints, hitPoints + amount);
    }

    /// <summary>
    /// The death step: end slow motion, the death sound (the drowning one while drowning), clear the movement input,
    /// cancel sprinting, stop the screen fades, then tell the game. The game decides what follows; the framework
    /// neither reloads the scene nor shows a death screen.
    /// </summary>
    private void DeathStep()
    {
        _dead = true;
        Deaths++;
        _deathTime = 0f;
        _registry?.EndSlowMotion();
        var clip = drowning ? drownSound ?? ShooterSounds.Find(ShooterSounds.Drown) : deathSound ?? ShooterSounds.Find(ShooterSounds.PlayerDeath);
        audioSource?.PlayOneShot(clip);
        var inp = input!;
        inp.moveX = 0f; inp.moveY = 0f;
        _state.Velocity = new Vector3(0, _state.Velocity.Y, 0);
        inp.sprintHold = false;
        _state.Sprinting = false;
        fade?.StopFades();
        var hooks = ShooterWorld.Of(World).Hooks;
        if (hooks == null) return;
        try { hooks.PlayerDied(this); }
        catch (Exception e) { Log.Error($"PlayerDied hook failed: {e.GetType().Name}: {e.Message}"); }
    }

    private void DeadFrame(float dt)
    {
        // A simple fall to the ground: the view sinks and tips over.
        _deathTime += dt;
        float k = MathX.Clamp01(_deathTime / 0.7f);
        if (head != null)
        {
            var lp = head.Transform.LocalPosition;
            head.Transform.LocalPosition = new Vector3(lp.X, MathX.Lerp(CurrentHeight - eyeOffset, 0.3f, k * k), lp.Z);
        }
        if (look != null) look.Roll = 70f * k * k;
        // Still falls if killed in the air.
        if (dt > 0f && _registry != null && !_state.Grounded)
        {
            _state.Velocity = new Vector3(0, MathF.Max(_state.Velocity.Y - gravity * dt, -45f), 0);
            var r = Collision.Move(_registry, ref _state.Position, radius, CurrentHeight, _state.Velocity * dt, 0f, false);
            if ((r & MoveResult.Landed) != 0) { _state.Grounded = true; _state.Velocity = Vector3.Zero; }
            Transform.Position = _state.Position;
        }
    }

    /// <summary>Back on its feet after the game restored hit points (a continue).</summary>
    private void Revive()
    {
        _dead = false;
        _deathTime = 0f;
        if (look != null) look.Roll = 0f;
    }
}

/// <summary>
/// Turns the body (yaw) and the head (pitch) from the input's look values, times <see cref="sensitivity"/>.
/// In pointer mode the look values come from <see cref="pointerX"/>/<see cref="pointerY"/> (a drag panel writes them).
/// While <see cref="lookEnabled"/> is false the view does not turn at all.
/// </summary>
public sealed class CameraLook : Component
{
    public bool lookEnabled = true;
    public bool pointerMode;
    public float pointerX, pointerY;
    public float sensitivity = 1.75f;
    /// <summary>Extra factor on the look while aiming down the sights (the player's aim speed; 1 keeps the look's own).</summary>
    public float aimSensitivity = 1f;
    public float minPitch = -85f, maxPitch = 85f;
    public ShooterInput? input;
    /// <summary>The object pitched up and down (the camera's holder); the body turns for yaw.</summary>
    public SceneObject? head;

    private float _pitch, _kick, _kickYaw, _shake;
    private Quaternion _appliedHead = Quaternion.Identity;
    private FpsPlayer? _player;

    /// <summary>Heading of the body in degrees.</summary>
    public float Yaw { get; private set; }
    public float Pitch => _pitch;
    /// <summary>Extra roll of the head (the death fall uses it).</summary>
    public float Roll { get; set; }

    protected override void OnCreated()
    {
        input ??= Object.GetComponentInParent<ShooterInput>() ?? GetComponent<ShooterInput>();
        head ??= Object.Find("Head");
        _player = GetComponent<FpsPlayer>();
        if (!(minPitch <= maxPitch))
        {
            Log.Error($"CameraLook on {Object.Path}: minPitch must not be above maxPitch (was {minPitch} and {maxPitch}); using -85 and 85.");
            minPitch = -85f; maxPitch = 85f;
        }
    }

    protected override void OnStarted()
    {
        UpdateSensitivity();
        Yaw = MathX.ToEuler(Transform.Rotation).Y;
    }

    public void SetPointerFromMovement(Vector2 movement) { pointerX = movement.X / 10f; pointerY = movement.Y / 10f; }
    public void SetLookEnabled(bool enabled) => lookEnabled = enabled;

    /// <summary>Re-reads the stored look sensitivity: "Sensitivity" (0.5 when absent) × 2.5 + 0.5.</summary>
    public void UpdateSensitivity() => sensitivity = World.Prefs.GetFloat("Sensitivity", 0.5f) * 2.5f + 0.5f;

    /// <summary>A shot's kick: the view climbs and drifts sideways, and most of it settles back.</summary>
    public void AddRecoil(float up, float sideways) { _kick += up; _kickYaw += sideways; }

    public void Shake(float degrees) => _shake = MathF.Max(_shake, degrees);

    protected override void OnFrame()
    {
        var inp = input;
        if (inp == null) return;
        if (pointerMode) { inp.lookX = pointerX; inp.lookY = pointerY; }
        if (!lookEnabled || Time.Scale <= 0f) return;
        bool dead = _player != null && _player.IsDead;

        // Turn the body from whatever rotation it has now, so placements by others are kept.
        Yaw = MathX.ToEuler(Transform.Rotation).Y;
        float zoomScale = 1f;
        if (_player is { IsZoomed: true, playerCamera: { } cam } && _player.NormalFieldOfView > 0f)
            zoomScale = Math.Clamp(cam.fieldOfView / _player.NormalFieldOfView, 0.1f, 1f) * (float.IsFinite(aimSensitivity) && aimSensitivity > 0f ? aimSensitivity : 1f);
        float dx = dead ? 0f : inp.lookX * sensitivity * zoomScale;
        float dy = dead ? 0f : inp.lookY * sensitivity * zoomScale;
        if (!float.IsFinite(dx)) dx = 0f;
        if (!float.IsFinite(dy)) dy = 0f;

        float dt = Time.Delta;
        // Recoil recovers, but only part of it: a long burst climbs.
        float settle = MathX.Clamp01(dt * 9f);
        float kickBack = _kick * settle, yawBack = _kickYaw * settle;
        _kick -= kickBack; _kickYaw -= yawBack;
        _pitch = Math.Clamp(_pitch - dy - kickBack * 0.3f, minPitch, maxPitch);
        float yawTurn = dx + yawBack * 0.5f;

        if (yawTurn != 0f)
        {
            Yaw += yawTurn;
            Transform.Rotation = Quaternion.CreateFromAxisAngle(Vector3.UnitY, yawTurn * MathX.Deg2Rad) * Transform.Rotation;
        }
        if (head == null) return;
        float shakeX = 0f, shakeY = 0f;
        if (_shake > 0.01f)
        {
            shakeX = World.Random.Range(-_shake, _shake);
            shakeY = World.Random.Range(-_shake, _shake);
            _shake = MathX.MoveTowards(_shake, 0f, dt * 8f);
        }
        else _shake = 0f;
        float pitch = Math.Clamp(_pitch - _kick + shakeX, minPitch, maxPitch);
        var rot = MathX.FromEuler(new Vector3(pitch, shakeY + _kickYaw, Roll));
        if (rot != _appliedHead)
        {
            _appliedHead = rot;
            head.Transform.LocalRotation = rot;
        }
    }
}
