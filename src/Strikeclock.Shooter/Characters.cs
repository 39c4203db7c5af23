using System.Numerics;
using Strikeclock.Engine;

namespace Strikeclock.Shooter;

public enum ArmPose { Down, Aim, HandsUp, OnHead }

/// <summary>
/// The look of a character built from primitives: a body pivot at the feet, hips that drop for a crouch, legs,
/// arms and a head. Poses it (stand, crouch, walk, aim, hands up) and lets it collapse when it dies.
/// Joints are found by name under the object ("Body", "Body/Hips", "Body/Hips/Head", "Body/Hips/LeftArm", ...)
/// unless set.
/// </summary>
public sealed class CharacterRig : Component
{
    public SceneObject? body, hips, head, leftArm, rightArm, leftLeg, rightLeg, muzzle;
    public float standHipHeight = 0.95f, crouchHipHeight = 0.45f;
    /// <summary>Eyes above the hips.</summary>
    public float eyeAboveHips = 0.75f;
    public float collapseTime = 0.55f;

    private float _crouch, _phase, _swing, _collapse = -1f;
    private Vector3 _fallAxis = Vector3.UnitX;
    private float _hipsY = float.NaN;
    private readonly float[] _applied = new float[12];
    private bool _kneelBack;
    // Told of every pose taken, so that the hits land on the parts where they are now.
    private DamageReceiver? _receiver;

    public bool IsCollapsed => _collapse >= 0f;
    public float HipHeight => MathX.Lerp(standHipHeight, crouchHipHeight, _crouch);
    public float EyeHeight => HipHeight + eyeAboveHips;
    /// <summary>Height of the middle of the body above the feet.</summary>
    public float CenterHeight => HipHeight + 0.2f;

    protected override void OnCreated()
    {
        body ??= Object.Find("Body");
        hips ??= Object.Find("Body/Hips");
        head ??= Object.Find("Body/Hips/Head");
        leftArm ??= Object.Find("Body/Hips/LeftArm");
        rightArm ??= Object.Find("Body/Hips/RightArm");
        leftLeg ??= Object.Find("Body/Hips/LeftLeg");
        rightLeg ??= Object.Find("Body/Hips/RightLeg");
        muzzle ??= Object.Find("Body/Hips/RightArm/Gun/Muzzle");
        _receiver = GetComponent<DamageReceiver>();
        for (int i = 0; i < _applied.Length; i++) _applied[i] = float.NaN;
        _kneelBack = (Object.Name.Length & 1) == 0;
    }

    public Vector3 MuzzlePosition => muzzle != null ? muzzle.Transform.Position : Transform.Position + new Vector3(0, EyeHeight - 0.2f, 0) + Transform.Forward * 0.6f;

    /// <summary>
    /// Where the gun's muzzle is while aiming, worked out from the feet, the heading and the aim instead of the joint
    /// chain (characters fire often; the shoulder-to-muzzle reach is that of the templates).
    /// </summary>
    public Vector3 AimingMuzzle(Vector3 feet, float yawDegrees, float aimPitchDegrees)
    {
        float yaw = yawDegrees * MathX.Deg2Rad, pitch = aimPitchDegrees * MathX.Deg2Rad;
        float sy = MathF.Sin(yaw), cy = MathF.Cos(yaw), cp = MathF.Cos(pitch), sp = MathF.Sin(pitch);
        var forward = new Vector3(sy * cp, sp, cy * cp);
        var right = new Vector3(cy, 0, -sy);
        return feet + new Vector3(0, HipHeight + ShoulderAboveHips, 0) + right * ShoulderSide + forward * GunReach;
    }

    // The templates' reach: shoulder to muzzle with the gun raised, and hip to toe with a leg put forward to kneel.
    private const float GunReach = 0.97f, ShoulderSide = 0.3f, ShoulderAboveHips = 0.52f, KneelReach = 1.0f;

    /// <summary>
    /// True when a solid stands within the gun's reach in front (along it from the right shoulder) or, crouched,
    /// within the reach of a leg put forward to kneel.
    /// </summary>
    internal bool SolidWithinReach(ShooterWorld w, Vector3 feet, Vector3 forward, bool crouched)
    {
        var right = new Vector3(forward.Z, 0, -forward.X);
        return w.AnySolid(feet + new Vector3(0, HipHeight + ShoulderAboveHips, 0) + right * ShoulderSide, forward, GunReach + 0.08f)
            || (crouched && w.AnySolid(feet + new Vector3(0, 0.2f, 0), forward, KneelReach));
    }

    /// <summary>One frame of posing. <paramref name="blockedAhead"/>: a solid stands within reach in front, so the arms
    /// hang still and a kneel goes down on both knees instead of putting a hand or a leg through it.</summary>
    public void Animate(float dt, bool crouched, float speed, ArmPose arms, float aimPitch, bool blockedAhead = false)
    {
        if (_collapse >= 0f) return;
        _crouch = MathX.MoveTowards(_crouch, crouched ? 1f : 0f, dt * 4f);
        if (hips != null)
        {
            float y = HipHeight;
            if (y != _hipsY)
            {
                _hipsY = y;
                var lp = hips.Transform.LocalPosition;
                hips.Transform.LocalPosition = new Vector3(lp.X, y, lp.Z);
                _receiver?.PoseChanged();
            }
        }
        float moving = MathX.Clamp01(speed / 1.5f);
        _swing = MathX.MoveTowards(_swing, moving, dt * 5f);
        _phase += dt * (3f + speed * 1.6f);
        // Arms and legs swing with the stride, but not into a solid right ahead.
        float s = blockedAhead ? 0f : MathF.Sin(_phase) * _swing;
        float legSwing = s * (speed > 3f ? 40f : 28f);
        float legL = legSwing, legR = -legSwing;
        if (_crouch > 0f)
        {
            // Taking a knee: one leg forward, the other back; with raised hands, or no room ahead, both knees go down.
            float fwd = -60f, back = 60f;
            if (arms is ArmPose.OnHead or ArmPose.HandsUp || blockedAhead) fwd = 62f;
            else if (_kneelBack) (fwd, back) = (back, fwd);
            legL = MathX.Lerp(legL, fwd, _crouch);
            legR = MathX.Lerp(legR, back, _crouch);
        }
        Set(0, leftLeg, legL, 0, 0);
        Set(3, rightLeg, legR, 0, 0);

        switch (arms)
        {
            case ArmPose.Aim:
                // The aim follows in one-degree steps: finer turns do not show at a distance.
                float pitch = MathF.Round(aimPitch);
                Set(6, rightArm, -90f - pitch, 0, 0);
                Set(9, leftArm, -85f - pitch, 28f, 0);
                break;
            case ArmPose.HandsUp:
                Set(6, rightArm, -172f, 0, -12f);
                Set(9, leftArm, -172f, 0, 12f);
                break;
            case ArmPose.OnHead:
                Set(6, rightArm, -160f, 0, -28f);
                Set(9, leftArm, -160f, 0, 28f);
                break;
            default:
                Set(6, rightArm, -s * 35f, 0, -4f);
                Set(9, leftArm, s * 35f, 0, 4f);
                break;
        }
    }

    private void Set(int slot, SceneObject? joint, float pitch, float yaw, float roll)
    {
        if (joint == null) return;
        // Half a degree is too little to see; not turning the joint saves the work.
        if (MathF.Abs(_applied[slot] - pitch) < 0.5f && _applied[slot + 1] == yaw && _applied[slot + 2] == roll) return;
        _applied[slot] = pitch; _applied[slot + 1] = yaw; _applied[slot + 2] = roll;
        joint.Transform.LocalRotation = yaw == 0f && roll == 0f
            ? Quaternion.CreateFromAxisAngle(Vector3.UnitX, pitch * MathX.Deg2Rad)
            : MathX.FromEuler(new Vector3(pitch, yaw, roll));
        _receiver?.PoseChanged();
    }

    /// <summary>Falls over along <paramref name="worldDirection"/> (the way the killing hit travelled).</summary>
    public void Collapse(Vector3 worldDirection)
    {
        if (_collapse >= 0f) return;
        var d = new Vector3(worldDirection.X, 0, worldDirection.Z);
        if (d.LengthSquared() < 1e-6f) d = -Transform.Forward;
        d = Vector3.Normalize(d);
        var local = Vector3.Transform(d, Quaternion.Inverse(Transform.Rotation));
        var axis = Vector3.Cross(Vector3.UnitY, local);
        _fallAxis = axis.LengthSquared() > 1e-6f ? Vector3.Normalize(axis) : Vector3.UnitX;
        _collapse = 0f;
        ShooterWorld.Of(World).AddCollapse(this);
        Set(6, rightArm, -150f, 0, -40f);
        Set(9, leftArm, -150f, 0, 40f);
        Set(0, leftLeg, -8f, 0, 0);
        Set(3, rightLeg, 8f, 0, 0);
    }

    /// <summary>One frame of the fall; false once lying still.</summary>
    internal bool StepCollapse(float dt)
    {
        if (IsDestroyed || _collapse < 0f || _collapse >= 1f || body == null) return false;
        _collapse = MathF.Min(1f, _collapse + dt / MathF.Max(0.05f, collapseTime));
        float k = _collapse * _collapse; // speeds up as it falls
        body.Transform.LocalRotation = Quaternion.CreateFromAxisAngle(_fallAxis, k * 88f * MathX.Deg2Rad);
        body.Transform.LocalPosition = new Vector3(0, 0.12f * k, 0);
        _receiver?.PoseChanged();
        return _collapse < 1f;
    }
}

/// <summary>A spot where enemies like to take cover (behind a crate, beside a door). Enemies also find cover by themselves.</summary>
public sealed class CoverPoint : Component
{
    private ShooterWorld? _registry;
    protected override void OnEnabled() { _registry = ShooterWorld.Of(World); _registry.AddCover(this); }
    protected override void OnDisabled() => _registry?.RemoveCover(this);
}

/// <summary>
/// What a character does: walking with collision, turning, posing; the enemy and friendly behaviours build on it.
/// Sits on the character's root next to its <see cref="DamageReceiver"/> and <see cref="CharacterRig"/>.
/// A character's parent objects are taken to stay where they are (waves, level roots).
/// </summary>
public abstract class NpcBrain : Component
{
    public float walkSpeed = 1.9f, runSpeed = 4.3f, turnSpeed = 320f;
    public float radius = 0.3f, height = 1.8f, stepHeight = 0.4f;
    public bool startCrouched;

    protected ShooterWorld W = null!;
    protected DamageReceiver? Receiver;
    protected CharacterRig? Rig;
    protected Vector3 Pos;
    // This character's place in the framework's grid of neighbours.
    internal int GridIndex = -1;
    protected float CurrentYaw, DesiredYaw, AimPitch;
    protected Vector3 MoveTarget;
    protected bool HasMoveTarget, Running, Crouch;
    protected ArmPose Arms;

    private float _vy, _stunLeft, _stuckTime, _speedNow;
    private Vector3 _separation;
    private float _thinkTime;
    private int _separationPhase;
    // Where and how the reach ahead was last looked at.
    private float _reachYaw = float.NaN;
    private Vector3 _reachAt;
    private bool _reachCrouched;
    private bool _grounded, _hasParent;
    private Matrix4x4 _worldToParent;
    private Quaternion _parentRotationInverse = Quaternion.Identity;
    private float _appliedYaw = float.NaN;

    public Vector3 Position => Pos;
    public float Yaw => CurrentYaw;
    /// <summary>
    /// A solid stands within the reach of the gun held to aim, or of a kneeling leg (a wall the character is pressed
    /// against or walks into, the cover it ducks behind): the gun is held low, out of the solid, arms and legs keep
    /// from swinging and a kneel goes down on both knees. Seen from the solid's other side nothing of the character
    /// shows through it. Only the look changes: what the character does and where it fires from stay as they were.
    /// </summary>
    public bool ReachBlocked { get; private set; }
    public bool IsDead => Receiver == null || Receiver.IsDead;
    public bool IsStunned => _stunLeft > 0f;
    public bool IsCrouching => Crouch;
    public bool IsMoving => HasMoveTarget;
    public DamageReceiver? Health => Receiver;
    public Vector3 EyePosition => Pos + new Vector3(0, Rig?.EyeHeight ?? (Crouch ? 1.2f : 1.65f), 0);
    public Vector3 Forward => new(MathF.Sin(CurrentYaw * MathX.Deg2Rad), 0, MathF.Cos(CurrentYaw * MathX.Deg2Rad));

    protected override void OnCreated()
    {
        Receiver = GetComponent<DamageReceiver>();
        Rig = GetComponent<CharacterRig>();
        if (Receiver == null) Log.Error($"{GetType().Name} on {Object.Path}: the character has no DamageReceiver; it stays still.");
        if (!(walkSpeed > 0f)) { Log.Error($"{GetType().Name} on {Object.Path}: walkSpeed must be above 0 (was {walkSpeed}); using 1.9."); walkSpeed = 1.9f; }
        if (!(runSpeed > 0f)) { Log.Error($"{GetType().Name} on {Object.Path}: runSpeed must be above 0 (was {runSpeed}); using 4.3."); runSpeed = 4.3f; }
        if (!(turnSpeed > 0f)) { Log.Error($"{GetType().Name} on {Object.Path}: turnSpeed must be above 0 (was {turnSpeed}); using 320."); turnSpeed = 320f; }
        if (!(radius > 0f)) { Log.Error($"{GetType().Name} on {Object.Path}: radius must be above 0 (was {radius}); using 0.3."); radius = 0.3f; }
    }

    protected override void OnEnabled()
    {
        W = ShooterWorld.Of(World);
        W.AddBrain(this);
        var parent = Object.Parent;
        _hasParent = parent != null;
        if (parent != null)
        {
            Matrix4x4.Invert(parent.Transform.WorldMatrix, out _worldToParent);
            _parentRotationInverse = Quaternion.Inverse(parent.Transform.Rotation);
        }
        Pos = Transform.Position;
        CurrentYaw = DesiredYaw = MathX.ToEuler(Transform.Rotation).Y;
        _appliedYaw = CurrentYaw;
        Crouch = startCrouched;
        _separationPhase = W.Brains.Count;
    }

    protected override void OnDisabled() => W?.RemoveBrain(this);

    /// <summary>Moves the character at once.</summary>
    public void Teleport(Vector3 feet)
    {
        Pos = feet; _vy = 0f; _grounded = false; HasMoveTarget = false;
        WritePosition();
    }

    /// <summary>Stops acting for a while (stun grenades).</summary>
    public void Stun(float seconds)
    {
        if (IsDead || !(seconds > 0f)) return;
        _stunLeft = MathF.Max(_stunLeft, seconds);
        HasMoveTarget = false;
        OnStunned();
    }

    protected override void OnFrame()
    {
        if (Receiver == null || Receiver.hitPoints <= 0f) return;
        float dt = Time.Delta;
        if (dt <= 0f) return;
        _thinkTime += dt;
        if (_stunLeft > 0f)
        {
            _stunLeft -= dt;
            _thinkTime = 0f;
            HasMoveTarget = false;
            Arms = ArmPose.OnHead;
            Crouch = true;
            if (_stunLeft <= 0f) OnStunOver();
        }
        // Decisions are made thirty times a second (every other frame, half of the characters each frame);
        // walking, turning and posing stay smooth every frame.
        else if (((World.Time.FrameCount + _separationPhase) & 1) == 0 || _thinkTime >= 0.05f)
        {
            Think(_thinkTime);
            _thinkTime = 0f;
        }
        Locomote(dt);
        float turn = turnSpeed * dt;
        float diff = DeltaAngle(CurrentYaw, DesiredYaw);
        CurrentYaw += Math.Clamp(diff, -turn, turn);
        if (CurrentYaw > 180f) CurrentYaw -= 360f; else if (CurrentYaw < -180f) CurrentYaw += 360f;
        if (MathF.Abs(DeltaAngle(_appliedYaw, CurrentYaw)) >= 0.1f || float.IsNaN(_appliedYaw))
        {
            _appliedYaw = CurrentYaw;
            var q = Quaternion.CreateFromAxisAngle(Vector3.UnitY, CurrentYaw * MathX.Deg2Rad);
            Transform.LocalRotation = _hasParent ? _parentRotationInverse * q : q;
        }
        if (Rig != null)
        {
            // Only poses that reach forward, and strides, can meet a solid ahead. Looked at every fourth frame, each
            // character on its own, and at once after a turn or a step that could bring one within reach.
            bool reaching = Arms == ArmPose.Aim || Crouch || _speedNow > 0.1f;
            if (!reaching) ReachBlocked = false;
            else if (((World.Time.FrameCount + _separationPhase) & 3) == 0 || MathF.Abs(DeltaAngle(_reachYaw, CurrentYaw)) > 6f
                     || Vector3.DistanceSquared(_reachAt, Pos) > 0.1f * 0.1f || Crouch != _reachCrouched)
            {
                _reachYaw = CurrentYaw; _reachAt = Pos; _reachCrouched = Crouch;
                ReachBlocked = Rig.SolidWithinReach(W, Pos, Forward, Crouch);
            }
            Rig.Animate(dt, Crouch, _speedNow, ReachBlocked && Arms == ArmPose.Aim ? ArmPose.Down : Arms, AimPitch, ReachBlocked);
        }
    }

    protected abstract void Think(float dt);
    protected virtual void OnArrived() { }
    protected virtual void OnStuck() { HasMoveTarget = false; }
    protected virtual void OnStunned() { }
    protected virtual void OnStunOver() { }
    public virtual void OnDamaged(DamageInfo info) { }
    public virtual void OnDied(DamageInfo info) { HasMoveTarget = false; }

    protected void GoTo(Vector3 target, bool run)
    {
        MoveTarget = target; HasMoveTarget = true; Running = run; _stuckTime = 0f;
    }

    private void Locomote(float dt)
    {
        var delta = Vector3.Zero;
        float wanted = 0f;
        if (HasMoveTarget)
        {
            var to = new Vector3(MoveTarget.X - Pos.X, 0, MoveTarget.Z - Pos.Z);
            float dist = to.Length();
            if (dist < 0.2f) { HasMoveTarget = false; OnArrived(); }
            else
            {
                float speed = (Running ? runSpeed : walkSpeed) * (Crouch ? 0.5f : 1f);
                wanted = MathF.Min(dist, speed * dt);
                delta = to / dist * wanted;
                if (!LockFacing) DesiredYaw = MathF.Atan2(to.X, to.Z) * MathX.Rad2Deg;
            }
        }
        if (wanted > 0f)
        {
            // Making room for others is looked at a few times a second, each character on its own frame.
            if (((World.Time.FrameCount + _separationPhase) & 3) == 0) _separation = Separation();
            delta += _separation * dt;
        }
        else _separation = Vector3.Zero;
        if (!_grounded || wanted > 0f)
        {
            _vy = MathF.Max(_vy - 18f * dt, -40f);
            delta.Y = _vy * dt;
            var before = Pos;
            var r = Collision.Move(W, ref Pos, radius, Crouch ? 1.2f : height, delta, _grounded ? stepHeight : 0f, _grounded);
            _grounded = (r & MoveResult.Landed) != 0;
            if (_grounded) _vy = 0f;
            var moved = new Vector2(Pos.X - before.X, Pos.Z - before.Z).Length();
            _speedNow = moved / dt;
            if (wanted > 0f)
            {
                if (moved < wanted * 0.3f) { _stuckTime += dt; if (_stuckTime > 0.6f) { _stuckTime = 0f; OnStuck(); } }
                else _stuckTime = 0f;
            }
            if (Pos != before) WritePosition();
        }
        else _speedNow = 0f;
    }

    /// <summary>While walking, the character turns with its path unless this is set (it faces its target instead).</summary>
    protected virtual bool LockFacing => false;

    private Vector3 Separation()
    {
        var push = Vector3.Zero;
        // Only those close enough to touch, in the framework's order so the pushes add up as they always have.
        var brains = W.BrainsNear(Pos, radius + 0.1f, widen: true);
        for (int i = 0; i < brains.Count; i++)
        {
            var b = brains[i];
            if (b == this || b.IsDead) continue;
            float dx = Pos.X - b.Pos.X, dz = Pos.Z - b.Pos.Z;
            float min = radius + b.radius + 0.1f;
            float d2 = dx * dx + dz * dz;
            if (d2 >= min * min || d2 < 1e-8f) continue;
            float d = MathF.Sqrt(d2);
            push += new Vector3(dx / d, 0, dz / d) * ((min - d) * 6f);
        }
        return push;
    }

    private void WritePosition()
    {
        Transform.LocalPosition = _hasParent ? Vector3.Transform(Pos, _worldToParent) : Pos;
        Receiver?.MovedThisFrame();
        W?.BrainMoved(this);
    }

    protected static float DeltaAngle(float from, float to)
    {
        float d = to - from;
        if (!float.IsFinite(d)) return 0f;
        while (d > 180f) d -= 360f;
        while (d < -180f) d += 360f;
        return d;
    }

    protected static float YawTo(Vector3 from, Vector3 to) => MathF.Atan2(to.X - from.X, to.Z - from.Z) * MathX.Rad2Deg;
}
