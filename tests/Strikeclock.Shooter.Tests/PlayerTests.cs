/*
 * Exercises FpsPlayer in small levels built as scene text and run headless: collision, climbing,
 * crouching, death and slow motion. Level loads the floor, the player template and any extra
 * objects, then hands back a fixture whose input fields the test writes itself. A test sets those
 * fields, steps the host by frames, game time or real time, and reads back position, flags or
 * recorded hooks. Building a fixture sets the static ShooterHooks.Current and disposing it clears
 * that again, so each fixture is held in a using declaration.
 */
using System.Numerics;
using Strikeclock.Engine;
using Strikeclock.Shooter;

namespace Strikeclock.Shooter.Tests;

/// <summary>The player's body: moving through the level, hit points and the death step.</summary>
public class PlayerTests
{
    /// <summary>
    /// ScriptedInput has to follow Load, because it searches the loaded world for DesktopControls
    /// to switch off. Load has already run one step by then, so the player has lived through a
    /// frame before a test writes input. A null start means the origin.
    /// </summary>
    private static ShooterFixture Level(string extra = "", Vector3? start = null)
    {
        var f = new ShooterFixture();
        f.Load(ShooterFixture.Player(start ?? Vector3.Zero) + (extra.Length > 0 ? ", " + extra : ""));
        f.ScriptedInput();
        return f;
    }

    [Theory]
    [InlineData(1f / 60f)]
    [InlineData(0.1f)]
    [InlineData(0.25f)]
    [InlineData(1f / 3f)]
    public void Running_into_a_wall_never_goes_into_it_even_at_long_frames(float frame)
    {
        // The wall is centred at Z 5 and 0.2 m thick, so its near face is at 4.9. The walking test
        // below gives at least 3 m/s, so a frame of a third of a second covers a metre or more,
        // several times the wall's thickness.
        using var f = Level(ShooterFixture.Box("Wall", new Vector3(0, 1.5f, 5), new Vector3(8, 3, 0.2f)));
        var p = f.Player();
        var wall = f.World.Find("Wall")!.GetComponent<SolidBox>()!.Bounds;
        f.Input().moveY = 1f;
        f.Input().sprintHold = true;
        for (int i = 0; i < (int)(3f / frame); i++)
        {
            f.Host.Step(frame);
            Assert.False(p.Bounds.Overlaps(wall), $"inside the wall at {p.Position} after {i + 1} frames of {frame}s");
        }
        // The overlap check in the loop cannot see a player that jumped clean past the wall in one
        // frame. Here that would make the gap negative and fail.
        Assert.InRange(wall.Min.Z - p.Bounds.Max.Z, 0f, 0.01f); // stopped against it
        Assert.InRange(p.Position.Y, 0f, 0.01f);
    }

    [Theory]
    [InlineData(1f / 60f)]
    [InlineData(0.25f)]
    public void A_long_fall_lands_on_a_thin_floor_instead_of_passing_through(float frame)
    {
        // The deck's top is at 5.025 and the level's floor is at 0, so a player that slipped
        // through the 5 cm deck would end about five metres below the accepted range.
        using var f = Level(ShooterFixture.Box("Deck", new Vector3(0, 5, 0), new Vector3(4, 0.05f, 4)), new Vector3(0, 60, 0));
        f.Host.Steps((int)(5f / frame), frame);
        var deckTop = f.World.Find("Deck")!.GetComponent<SolidBox>()!.Bounds.Max.Y;
        Assert.InRange(f.Player().Position.Y, deckTop, deckTop + 0.01f);
        Assert.True(f.Player().IsGrounded);
    }

    [Fact]
    public void Walking_covers_the_same_ground_at_any_frame_rate()
    {
        // Rounding gives 60, 288 and 10 steps for the three frame lengths, two seconds each; a
        // plain cast could lose a step to float error. The fixture is disposed when the function
        // returns, before the next walk sets the shared hooks.
        Vector3 Walk(float frame)
        {
            using var f = Level();
            f.Input().moveY = 1f;
            f.Input().moveX = 0.5f;
            f.Host.Steps((int)MathF.Round(2f / frame), frame);
            return f.Player().Position;
        }
        var a = Walk(1f / 30f);
        var b = Walk(1f / 144f);
        var c = Walk(0.2f);
        Assert.True(Vector3.Distance(a, b) < 0.05f, $"{a} vs {b}");
        Assert.True(Vector3.Distance(a, c) < 0.05f, $"{a} vs {c}");
        // Three players that never moved would also agree with each other, so the distance itself
        // is checked: 6 to 9 m in two seconds is 3 to 4.5 m/s forward.
        Assert.InRange(a.Z, 6f, 9f); // a plain walk of two seconds
    }

    [Fact]
    public void Steps_are_climbed_and_a_high_ledge_is_not()
    {
        // Tops are centre plus half the height: Step1 0.3, Step2 0.6, Top 0.9, so each rise is 0.3
        // m. The Ledge stands off to the side at X 6 with its top at 0.8, to be met in a single
        // rise.
        const string stairs = """
            { "name": "Step1", "position": [0, 0.15, 3], "components": [ { "type": "Shape", "size": [3, 0.3, 1] }, { "type": "SolidBox" } ] },
            { "name": "Step2", "position": [0, 0.45, 4], "components": [ { "type": "Shape", "size": [3, 0.3, 1] }, { "type": "SolidBox" } ] },
            { "name": "Top", "position": [0, 0.45, 7], "components": [ { "type": "Shape", "size": [3, 0.9, 5] }, { "type": "SolidBox" } ] },
            { "name": "Ledge", "position": [6, 0.4, 3], "components": [ { "type": "Shape", "size": [3, 0.8, 1] }, { "type": "SolidBox" } ] }
            """;
        using var f = Level(stairs);
        var p = f.Player();
        // The loop gives up after 4 s of game time, so a player stuck on a step fails the height
        // check instead of looping forever. Z 6.5 lies on Top, which runs from 4.5 to 9.5.
        f.Input().moveY = 1f;
        while (p.Position.Z < 6.5f && f.World.Time.Now < 4) f.Host.Step();
        Assert.InRange(p.Position.Y, 0.89f, 0.92f); // on top of the platform: two steps and one more

        // Forward input is still held, so the player walks at the ledge straight after the
        // teleport.
        p.Teleport(new Vector3(6, 0, 0));
        f.Host.AdvanceGameTime(2.0);
        Assert.InRange(p.Position.Y, 0f, 0.01f); // 0.8 m is too high a step
        // The ledge's near face is at Z 2.5; staying below 2.6 shows the player was held there,
        // where height alone would not tell blocked from walked past.
        Assert.True(p.Position.Z < 2.6f);
    }

    [Fact]
    public void A_ramp_is_walked_up_along_its_surface()
    {
        // The ramp runs from Z 2 to Z 8 and from height 0 to 1.5, so at Z 7 its surface is at 5 /
        // 6 * 1.5 = 1.25.
        using var f = Level("""{ "name": "Ramp", "position": [0, 0.75, 5], "components": [ { "type": "Shape", "size": [3, 1.5, 6] }, { "type": "SolidRamp", "rise": "PlusZ" } ] }""");
        var p = f.Player();
        f.Input().moveY = 1f;
        float highest = 0f;
        // The highest point is kept from each frame, because a hop above the surface halfway up
        // would be gone by the end of the walk.
        while (p.Position.Z < 7f && f.World.Time.Now < 5) { f.Host.Step(); highest = MathF.Max(highest, p.Position.Y); }
        // Five sixths of the way up a ramp rising 1.5 m over 6 m, and never above its surface.
        Assert.InRange(p.Position.Y, 1.2f, 1.3f);
        Assert.True(highest <= 1.3f);
    }

    [Fact]
    public void Jumping_rises_and_lands_and_crouching_lowers_the_view_but_not_under_a_low_roof_to_stand()
    {
        // The roof's underside is at 1.5 m and it covers Z 4.5 to 7.5.
        using var f = Level(ShooterFixture.Box("Roof", new Vector3(0, 1.6f, 6), new Vector3(3, 0.2f, 3)));
        var p = f.Player();
        float eye = p.head!.Transform.LocalPosition.Y;
        // A press is true for one step and then cleared by hand, since the controls that would
        // write it are switched off.
        f.Input().jumpPress = true;
        f.Host.Step();
        f.Input().jumpPress = false;
        float top = 0f;
        for (int i = 0; i < 90; i++) { f.Host.Step(); top = MathF.Max(top, p.Position.Y); }
        Assert.InRange(top, 0.6f, 1.0f);
        Assert.True(p.IsGrounded);

        f.Input().crouchHold = true;
        f.Host.Steps(30);
        Assert.True(p.IsCrouching);
        Assert.True(p.head!.Transform.LocalPosition.Y < eye - 0.5f);

        f.Input().moveY = 1f;          // crawl under the roof, let go of crouch there
        f.Host.AdvanceGameTime(3.0);
        f.Input().moveY = 0f;
        f.Input().crouchHold = false;
        f.Host.Steps(10);
        // Being 0.3 m or more inside both roof edges is the condition for the next check: only
        // under the roof does staying crouched mean there was no room.
        Assert.InRange(p.Position.Z, 4.8f, 7.2f);
        Assert.True(p.IsCrouching); // no room to stand
    }

    [Fact]
    public void A_character_cannot_be_walked_through()
    {
        using var f = Level(ShooterFixture.Npc("Hostage", "Hostage", new Vector3(0, 0, 3)));
        f.Input().moveY = 1f;
        f.Host.AdvanceGameTime(2.0);
        var p = f.Player();
        var h = f.World.Find("Hostage")!.Transform.Position;
        // Only X and Z count, so a player that climbed on top of the hostage would not pass by its
        // height.
        Assert.True(new Vector2(p.Position.X - h.X, p.Position.Z - h.Z).Length() >= 0.6f);
    }

    [Theory]
    [InlineData(false, "sfx/player-death")]
    [InlineData(true, "sfx/drown")]
    public void The_death_step_ends_slow_motion_plays_the_sound_clears_the_controls_stops_fades_and_then_tells_the_game(bool drowning, string sound)
    {
        using var f = Level();
        var p = f.Player();
        var input = f.Input();
        input.moveY = 1f; input.moveX = 0.4f; input.sprintHold = true;
        // Sprinting, slow motion and the fade must all be under way before the damage lands, or
        // finding them ended afterwards would prove nothing.
        f.Host.Steps(20);
        Assert.True(p.IsSprinting);
        f.Shooter.BeginSlowMotion(0.3f, 5f);
        p.fade!.FadeTo(new Color(1, 0, 0), 0.8f, 2f);
        f.Host.Step();
        Assert.Equal(0.3f, f.World.Time.Scale);
        Assert.True(p.fade.IsFading);
        p.drowning = drowning;

        // What the world looked like when the sound started and when the game heard of the death.
        float scaleAtSound = -1f, moveAtSound = -1f;
        // SnoopingAudio calls this from inside Play, so it sees the world at the moment the sound
        // starts. moveY should still be 1 then, as the controls are cleared later.
        f.Audio.OnPlay = clip => { if (clip == sound) { scaleAtSound = f.World.Time.Scale; moveAtSound = input.moveY; } };
        // These starting values are ones the assertions reject, so a hook that is never called
        // fails the test.
        float scaleAtHook = -1f, moveXAtHook = -1f, moveYAtHook = -1f, fadeAtHook = -1f;
        bool sprintHoldAtHook = true, sprintingAtHook = true, soundAtHook = false;
        f.Hooks.OnPlayerDied = pl =>
        {
            scaleAtHook = f.World.Time.Scale; moveXAtHook = input.moveX; moveYAtHook = input.moveY;
            sprintHoldAtHook = input.sprintHold; sprintingAtHook = pl.IsSprinting; fadeAtHook = pl.fade!.Alpha;
            soundAtHook = f.Audio.Played.Contains(sound);
        };

        // No step follows before the assertions, so the whole death sequence has to run inside
        // this call.
        p.ApplyDamage(150f, DamageInfo.FromNpc());

        Assert.True(p.IsDead);
        Assert.Equal(1f, scaleAtSound);     // slow motion had ended before the sound
        Assert.Equal(1f, moveAtSound);      // and the controls were cleared after it
        Assert.Equal(1f, scaleAtHook);
        Assert.True(soundAtHook);
        Assert.Equal(0f, moveXAtHook);
        Assert.Equal(0f, moveYAtHook);
        Assert.False(sprintHoldAtHook);
        Assert.False(sprintingAtHook);
        Assert.Equal(0f, fadeAtHook);
        Assert.Equal(1, f.Hooks.PlayerDeaths);
        Assert.DoesNotContain(drowning ? "sfx/player-death" : "sfx/drown", f.Audio.Played);

        // Dead is dead: more damage changes nothing and tells nobody.
        p.ApplyDamage(50f, DamageInfo.FromNpc());
        f.Host.Steps(30);
        Assert.Equal(1, f.Hooks.PlayerDeaths);
        Assert.Equal(1, p.Deaths);
    }

    [Fact]
    public void A_drowning_zone_marks_the_player_as_drowning_and_its_death_plays_the_drowning_sound()
    {
        // The zone surrounds the origin, where the player stands still. At 60 a second, 100 hit
        // points last about 1.7 s, within the two seconds run below.
        using var f = Level("""{ "name": "Water", "position": [0, 1, 0], "components": [ { "type": "DamageZone", "size": [4, 3, 4], "damagePerSecond": 60, "drowning": true } ] }""");
        f.Host.Step();
        Assert.True(f.Player().drowning);
        f.Host.AdvanceGameTime(2.0);
        Assert.True(f.Player().IsDead);
        Assert.Contains("sfx/drown", f.Audio.Played);
    }

    [Fact]
    public void Restoring_hit_points_after_a_death_puts_the_player_back_on_its_feet()
    {
        using var f = Level();
        var p = f.Player();
        p.ApplyDamage(100f, DamageInfo.FromNpc());
        // The head drops over time after the death, so frames must pass before its height is read.
        f.Host.Steps(60);
        Assert.True(p.IsDead);
        Assert.True(p.head!.Transform.LocalPosition.Y < 0.5f); // fell over

        p.hitPoints = 100f; // the game's continue
        f.Input().moveY = 1f;
        f.Host.AdvanceGameTime(1.0);
        Assert.False(p.IsDead);
        Assert.True(p.Position.Z > 2f);
        // Deaths are reported once per life, not once per player: the second one after the revival
        // must raise the count to 2.
        p.ApplyDamage(100f, DamageInfo.FromNpc());
        Assert.Equal(2, f.Hooks.PlayerDeaths);
    }

    [Fact]
    public void Slow_motion_restores_normal_speed_after_its_real_time_but_leaves_a_pause_alone()
    {
        using var f = Level();
        var w = f.Shooter;
        w.BeginSlowMotion(0.25f, 0.5f);
        Assert.Equal(0.25f, f.World.Time.Scale);
        // The limit counts real time. At a quarter speed 0.6 real seconds are only 0.15 game
        // seconds, so a timer on game time would still be running.
        f.Host.AdvanceRealTime(0.6);
        Assert.Equal(1f, f.World.Time.Scale);
        Assert.False(w.SlowMotionActive);

        w.BeginSlowMotion(0.25f, 0.5f);
        f.World.Time.Scale = 0f; // the game pauses meanwhile
        // The 0.5 s run out during the pause; ending slow motion must then leave the scale at 0
        // and not set it back to 1.
        f.Host.AdvanceRealTime(1.0);
        Assert.Equal(0f, f.World.Time.Scale);

        w.BeginSlowMotion(0.25f, 0.5f); // not from a pause
        Assert.Equal(0f, f.World.Time.Scale);
    }

    [Fact]
    public void A_kill_with_slow_motion_set_slows_the_game_briefly()
    {
        using var f = Level(ShooterFixture.Npc("Enemy", "Bad", new Vector3(0, 0, 6), 0, "\"DamageReceiver.slowMotionOnDeath\": true"));
        f.Receiver("Bad").ApplyDamage(500f, DamageInfo.FromPlayer());
        Assert.Equal(0.3f, f.World.Time.Scale);
        f.Host.AdvanceRealTime(1.0);
        Assert.Equal(1f, f.World.Time.Scale);
        // The receiver is already dead, so this damage must not start slow motion a second time.
        f.Receiver("Bad").ApplyDamage(500f, DamageInfo.FromPlayer());
        Assert.Equal(1f, f.World.Time.Scale);
    }
}
