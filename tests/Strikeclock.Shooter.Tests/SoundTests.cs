using Strikeclock.Engine;
using Strikeclock.Shooter;

namespace Strikeclock.Shooter.Tests;

public class SoundTests
{
    public static TheoryData<string> Names() => new(ShooterSounds.All);

    [Theory]
    [MemberData(nameof(Names))]
    public void Every_framework_sound_name_is_a_clip_of_the_engine_bank(string name)
    {
        var clip = SoundBank.Find(name);
        Assert.NotNull(clip);
        Assert.Same(clip, SoundBank.Find(name));
    }

    [Fact]
    public void Each_kind_of_gun_has_its_own_shot()
    {
        var shots = Enum.GetValues<WeaponSound>().Select(ShooterSounds.Shot).ToList();
        Assert.Equal(shots.Count, shots.Distinct().Count());
    }
}
