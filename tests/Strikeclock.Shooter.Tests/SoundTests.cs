/*
 * Checks that the names in ShooterSounds.All exist in the engine's SoundBank and that no two
 * WeaponSound values share a shot clip.
 */
using Strikeclock.Engine;
using Strikeclock.Shooter;

namespace Strikeclock.Shooter.Tests;

public class SoundTests
{
    [Fact]
    public void Every_framework_sound_is_a_clip_of_the_engine_bank_and_each_gun_has_its_own_shot()
    {
        // Assert.Subset takes the superset first: extra bank clips are fine, a missing one fails.
        Assert.Subset(SoundBank.Names.ToHashSet(), ShooterSounds.All.ToHashSet());
        var shots = Enum.GetValues<WeaponSound>().Select(ShooterSounds.Shot).ToList();
        Assert.Equal(shots.Count, shots.Distinct().Count());
    }
}
