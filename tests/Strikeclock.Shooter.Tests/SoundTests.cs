/*
 * Checks that named sounds resolve to the same clip through the engine's SoundBank, and that clips
 * made from GunShot numbers stay short and within full scale. The weapon test takes its shots from
 * the loaded templates, while the last test hands ShooterSounds.Shot extreme values directly.
 */
using Strikeclock.Engine;
using Strikeclock.Shooter;

namespace Strikeclock.Shooter.Tests;

public class SoundTests
{
    [Fact]
    public void Every_framework_sound_is_found_by_name_through_the_engine_bank()
    {
        foreach (var name in ShooterSounds.All)
        {
            var clip = ShooterSounds.Find(name);
            Assert.True(clip != null, name + " is not in the bank");
            Assert.Same(clip, SoundBank.Find(name));
        }
    }

    [Fact]
    public void Each_gun_template_brings_a_shot_of_its_own_that_is_audible_and_never_clips()
    {
        var content = ShooterFixture.LoadContent(new Log(null, false));
        using var host = new HeadlessHost(content);
        var guns = content.TemplateNames.Where(t => t.StartsWith("shooter/weapons/", StringComparison.Ordinal))
            .Select(t => host.World.Instantiate(content.GetTemplate(t)).GetComponent<Weapon>())
            .OfType<Weapon>().ToList();
        // A template without a Weapon yields null and is dropped by OfType, so the count catches a
        // gun that lost its component.
        Assert.Equal(6, guns.Count);
        var clips = guns.Select(g => ShooterSounds.Shot(Assert.IsType<GunShot>(g.shot))).ToList();
        Assert.Equal(clips.Count, clips.Select(c => c.Name).Distinct().Count());
        foreach (var clip in clips)
        {
            Assert.True(clip.Length is > 0.05f and < 1f, $"{clip.Name} lasts {clip.Length} s");
            float peak = clip.Samples.Max(MathF.Abs);
            Assert.True(peak is > 0.2f and <= 1f, $"{clip.Name} peaks at {peak}");
            Assert.True(MathF.Abs(clip.Samples[^1]) < 0.01f, $"{clip.Name} ends on a click");
        }
        // A second call with the same GunShot must return the same object, not an equal clip built
        // again.
        Assert.Same(clips[0], ShooterSounds.Shot(guns[0].shot!));   // made once
    }

    [Fact]
    public void A_shot_with_numbers_out_of_range_still_makes_a_short_clip()
    {
        var clip = ShooterSounds.Shot(new GunShot { name = "sfx/odd", seconds = 1e9f, brightness = float.NaN, thumpHz = -5f, volume = 40f });
        Assert.Equal(GunShot.LongestSeconds, clip.Length, 2);
        // A NaN carried into the samples fails IsFinite, and a volume of 40 left unbounded could
        // push them past 1.
        Assert.All(clip.Samples, v => Assert.True(float.IsFinite(v) && MathF.Abs(v) <= 1f));
    }
}
