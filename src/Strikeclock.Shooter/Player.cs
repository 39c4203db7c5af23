using Strikeclock.Engine;

namespace Strikeclock.Shooter;

/// <summary>The player's body: movement and health.</summary>
public sealed class FpsPlayer : Component
{
    public float hitPoints = 100f;
    public AudioClip? deathSound, drownSound;
    public bool drowning;
    public ShooterInput? input;
    public WeaponInventory? inventory;

    public bool IsDead { get; private set; }

    protected override void OnCreated()
    {
        input ??= GetComponent<ShooterInput>();
        inventory ??= Object.GetComponentInChildren<WeaponInventory>(true);
    }

    public void ApplyDamage(float amount, DamageInfo info = default)
    {
        if (IsDead || !(amount > 0f)) return;
        hitPoints -= amount;
        if (hitPoints <= 0f) Die();
    }

    private void Die()
    {
        IsDead = true;
        ShooterHooks.Current?.PlayerDied(this);
    }
}

/// <summary>Turns the body (yaw) and the head (pitch) from the input's look values.</summary>
public sealed class CameraLook : Component
{
    public bool lookEnabled = true;
    public bool pointerMode;
    public float pointerX, pointerY;
    public float sensitivity = 1.75f;
    public ShooterInput? input;

    protected override void OnCreated() => input ??= Object.GetComponentInParent<ShooterInput>();
    protected override void OnStarted() => UpdateSensitivity();

    public void SetPointerFromMovement(System.Numerics.Vector2 movement) { pointerX = movement.X / 10f; pointerY = movement.Y / 10f; }
    public void SetLookEnabled(bool enabled) => lookEnabled = enabled;
    public void UpdateSensitivity() => sensitivity = World.Prefs.GetFloat("Sensitivity", 0.5f) * 2.5f + 0.5f;
}
