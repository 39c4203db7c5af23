/*
 * Checks a bank of sound clips that are looked up by name, made from a recipe on first request and
 * then reused. The bank is static, so a clip registered by one test stays in it for the rest of
 * the run.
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
        // The same instance must come back, not an equal one made again.
        Assert.Same(clip, SoundBank.Find(name));
    }

    [Fact]
    public void A_registered_recipe_is_made_once_when_asked_for_finished_as_the_bank_finishes_its_own_and_its_name_is_taken()
    {
        int made = 0;
        // 2000 samples of 3 are far above full scale, so they show both finishing steps: the first
        // sample is cut to 1 and the last is faded to 0.
        SoundBank.Register("test/loud", () => { made++; return Enumerable.Repeat(3f, 2000).ToArray(); });
        Assert.Equal(0, made);
        var clip = SoundBank.Find("test/loud")!;
        Assert.Same(clip, SoundBank.Find("test/loud"));
        Assert.Equal(1, made);
        Assert.Equal(1f, clip.Samples[0]);                 // limited to full scale
        Assert.Equal(0f, clip.Samples[^1]);                // and faded out
        Assert.Contains("test/loud", SoundBank.Names);
        Assert.Throws<ArgumentException>(() => SoundBank.Register("test/loud", () => new float[10]));
        // A built-in name is as taken as a registered one.
        Assert.Throws<ArgumentException>(() => SoundBank.Register("sfx/click", () => new float[10]));
    }

    [Fact]
    public void An_unknown_name_finds_nothing()
    {
        Assert.Null(SoundBank.Find("sfx/nope"));
        Assert.Null(SoundBank.Find("SFX/PISTOL"));
    }
}
