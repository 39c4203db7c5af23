/*
 * Checks each clip the sound bank lists for its name, sample rate and sample range, and that
 * looking it up twice gives the same object.
 */
namespace Strikeclock.Engine.Tests;

public class SoundBankClipTests
{
    public static TheoryData<string> Names() => new(SoundBank.Names);

    [Theory]
    [MemberData(nameof(Names))]
    public void Every_named_clip_is_made_once_and_holds_finite_samples_within_full_scale(string name)
    {
        var clip = SoundBank.Find(name);
        Assert.NotNull(clip);
        Assert.Equal(name, clip.Name);
        Assert.Equal(SoundBank.SampleRate, clip.SampleRate);
        Assert.NotEmpty(clip.Samples);
        Assert.All(clip.Samples, v => Assert.True(float.IsFinite(v) && v is >= -1f and <= 1f, $"{name}: sample {v}"));
        Assert.Contains(clip.Samples, v => v != 0f);
        Assert.Same(clip, SoundBank.Find(name));
    }

    [Fact]
    public void An_unknown_name_finds_nothing()
    {
        Assert.Null(SoundBank.Find("sfx/nope"));
        // Upper case finds nothing here, whereas scene names match in any case.
        Assert.Null(SoundBank.Find("SFX/PISTOL"));
    }
}
