using Strikeclock.Engine;

namespace Strikeclock.Shooter;

public enum WeaponSound { Pistol, Smg, Rifle, Shotgun, Sniper, Lmg }

/// <summary>
/// The names of the framework's own sounds in the engine's <see cref="SoundBank"/>, so a level sounds right
/// before any recorded sound exists. A clip set on a component's sound field takes the place of these.
/// </summary>
public static class ShooterSounds
{
    public const string EnemyShot = "sfx/enemy-shot";
    public const string Reload = "sfx/reload";
    public const string Empty = "sfx/empty";
    public const string Switch = "sfx/switch";
    public const string Explosion = "sfx/explosion";
    public const string StunBang = "sfx/stun-bang";
    public const string Throw = "sfx/throw";
    public const string Bounce = "sfx/bounce";
    public const string PlayerHurt = "sfx/player-hurt";
    public const string PlayerDeath = "sfx/player-death";
    public const string Drown = "sfx/drown";
    public const string NpcHurt = "sfx/npc-hurt";
    public const string NpcDeath = "sfx/npc-death";
    public const string Footstep = "sfx/step";
    public const string Fuse = "sfx/fuse";
    public const string HitMarker = "sfx/hit-marker";
    public const string HeadMarker = "sfx/headshot";
    public const string Kill = "sfx/kill";
    public const string Heartbeat = "sfx/heartbeat";

    /// <summary>The shot of a kind of gun ("sfx/pistol", "sfx/smg"...).</summary>
    public static string Shot(WeaponSound kind) => kind switch
    {
        WeaponSound.Pistol => "sfx/pistol",
        WeaponSound.Smg => "sfx/smg",
        WeaponSound.Rifle => "sfx/rifle",
        WeaponSound.Shotgun => "sfx/shotgun",
        WeaponSound.Sniper => "sfx/sniper",
        _ => "sfx/lmg",
    };

    /// <summary>Every name above, for checks that the bank has them all.</summary>
    public static IEnumerable<string> All =>
        Enum.GetValues<WeaponSound>().Select(Shot).Concat(new[]
        {
            EnemyShot, Reload, Empty, Switch, Explosion, StunBang, Throw, Bounce,
            PlayerHurt, PlayerDeath, Drown, NpcHurt, NpcDeath, Footstep, Fuse, HitMarker, HeadMarker, Kill, Heartbeat,
        });
}
