namespace Strikeclock.Shooter;

/// <summary>
/// What the framework tells the game. The game registers one implementation for its world in
/// <see cref="ShooterWorld.Hooks"/>; the framework never knows the game.
/// </summary>
public interface IShooterHooks
{
    /// <summary>A receiver's hit points went from above 0 to 0 or below; called once, before its death handling.</summary>
    void NpcDied(DamageReceiver npc);
    /// <summary>A hit made by the player on a head part, called after the damage was passed on (killing or not).</summary>
    void HeadHit(BodyPart part);
    /// <summary>The last part of the player's death step; the game decides what a death means.</summary>
    void PlayerDied(FpsPlayer player);
    /// <summary>The inventory whose scope switch the zoom drives; null for none.</summary>
    WeaponInventory? ZoomInventory { get; }
}
