using System.Numerics;
using Strikeclock.Engine;

namespace Strikeclock.Shooter;

/// <summary>
/// Stands in for the game on the training range: registers itself as the hooks when no game has, logs kills and
/// head shots, gives the player the scope, and puts a dead player back on its feet at the start after a few seconds.
/// Missions use the game's own hooks instead.
/// </summary>
public sealed class TrainingRangeHooks : Component, IShooterHooks
{
    public SceneObject? respawnAt;
    public float respawnDelay = 3f;

    private bool _registered;
    private Vector3 _start;
    private Quaternion _startRotation = Quaternion.Identity;
    private FpsPlayer? _player;

    public int EnemyDeaths { get; private set; }
    public int FriendlyDeaths { get; private set; }
    public int HeadHits { get; private set; }

    public WeaponInventory? ZoomInventory => _player?.inventory;

    protected override void OnEnabled()
    {
        var shooter = ShooterWorld.Of(World);
        if (shooter.Hooks != null) return;
        shooter.Hooks = this;
        _registered = true;
    }

    protected override void OnDisabled()
    {
        var shooter = ShooterWorld.Of(World);
        if (_registered && shooter.Hooks == this) shooter.Hooks = null;
        _registered = false;
    }

    protected override void OnStarted()
    {
        _player = respawnAt?.GetComponent<FpsPlayer>() ?? World.FindComponent<FpsPlayer>();
        if (_player != null) { _start = _player.Transform.Position; _startRotation = _player.Transform.Rotation; }
    }

    public void NpcDied(DamageReceiver npc)
    {
        if (npc.isFriendly) { FriendlyDeaths++; Log.Info($"Friendly down: {npc.Object.Name}"); }
        else { EnemyDeaths++; Log.Info($"Enemy down: {npc.Object.Name}"); }
    }

    public void HeadHit(BodyPart part)
    {
        HeadHits++;
        Log.Info($"Head shot: {part.owner?.Object.Name}");
    }

    public void PlayerDied(FpsPlayer player)
    {
        Log.Info("Player died");
        if (respawnDelay >= 0f) Invoke(nameof(Respawn), respawnDelay);
    }

    public void Respawn()
    {
        if (_player == null) return;
        _player.Transform.Rotation = _startRotation;
        _player.Teleport(_start);
        _player.hitPoints = _player.maxHitPoints;
    }
}
