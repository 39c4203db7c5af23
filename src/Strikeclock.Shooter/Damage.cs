using System.Numerics;
using Strikeclock.Engine;

namespace Strikeclock.Shooter;

public enum DamageSource { Player, Npc, Explosion, DamageZone }

/// <summary>Where a hit came from and whether the player made it.</summary>
public readonly struct DamageInfo
{
    public DamageInfo(DamageSource source, bool byPlayer, Vector3 point = default, Vector3 direction = default)
    {
        Source = source; ByPlayer = byPlayer; Point = point; Direction = direction;
    }
    public DamageSource Source { get; }
    public bool ByPlayer { get; }
    public Vector3 Point { get; }
    public Vector3 Direction { get; }

    public static DamageInfo FromPlayer(Vector3 point = default, Vector3 direction = default) => new(DamageSource.Player, true, point, direction);
    public static DamageInfo FromNpc(Vector3 point = default, Vector3 direction = default) => new(DamageSource.Npc, false, point, direction);
    public static DamageInfo FromExplosion(bool byPlayer, Vector3 point = default) => new(DamageSource.Explosion, byPlayer, point);
    public static DamageInfo FromZone(Vector3 point = default) => new(DamageSource.DamageZone, false, point);
}

/// <summary>Hit points of a non-player character, enemy or friendly.</summary>
public sealed class DamageReceiver : Component
{
    public float hitPoints = 100f;
    public bool isFriendly;
    public bool IsDead => hitPoints <= 0f;

    public event Action<DamageReceiver>? Died;

    public void ApplyDamage(float amount, DamageInfo info)
    {
        if (hitPoints <= 0f || !(amount > 0f) || !float.IsFinite(amount)) return;
        hitPoints -= amount;
        if (hitPoints > 0f) return;
        ShooterHooks.Current?.NpcDied(this);
        Died?.Invoke(this);
    }
}

/// <summary>A hit receiver on a body part: passes hits to its owner with a multiplier.</summary>
public sealed class BodyPart : Component
{
    public bool isHead;
    public float damageMultiplier = 1f;
    public DamageReceiver? owner;
    /// <summary>Hit box in the part's own space; a zero size takes the size of a box shape on the same object.</summary>
    public Vector3 center;
    public Vector3 size;

    protected override void OnCreated() => owner ??= Object.GetComponentInParent<DamageReceiver>();

    public void ReceiveHit(float damage, DamageInfo info)
    {
        if (owner == null || owner.IsDead) return;
        owner.ApplyDamage(damage * damageMultiplier, info);
        if (isHead && info.ByPlayer) ShooterHooks.Current?.HeadHit(this);
    }
}
