/*
 * Plays whole missions without a person. Play loads the mission scene, attaches a ShooterBot to
 * the player, presses Start and steps frames until the level is won or lost or the time limit
 * passes, then packs the outcome into a Run. One test compares a good and a careful bot with the
 * star marks that Definition reads; the other leaves the bot disabled to measure how enemies treat
 * a player who stands still.
 */
using Strikeclock.Engine;
using Strikeclock.Shooter;
using Xunit.Abstractions;

namespace Strikeclock.Game.Tests;

/// <summary>The eight levels of the real mission scene, each played by the framework's bot from its start.</summary>
public class LevelBotTests(ITestOutputHelper output)
{
    public sealed record Run(bool Cleared, int Seconds, int Stars, string Outcome, float Health)
    {
        /// <summary>
        /// Measured only in idle runs; -1 means that no enemy shot was seen.
        /// </summary>
        public double FirstShot { get; init; } = -1;
    }

    /// <summary>Plays level <paramref name="index"/> with the given gun until it is won or lost (or 10 minutes pass).</summary>
    public static Run Play(int index, int gun = 1, int seed = 7, Action<string>? trace = null, bool idle = false, bool careful = false)
    {
        var host = new HeadlessHost(GameContent.Load(), seed: seed) { FrameTime = 1f / 30f };
        try
        {
            // The preferences must be set before the scene loads, since the mission takes its
            // level from them. The index counts from zero.
            host.Prefs.SetInt("CurrentLevel", index);
            host.Prefs.SetInt("SelectedGun", gun);
            host.Prefs.SetString("FirstTimePlayer", "No");
            Assert.True(host.LoadScene("Gameplay"));
            host.Step();
            var world = host.World;
            var player = world.FindComponent<FpsPlayer>()!;
            // The desktop controls are switched off so that they do not steer the player alongside
            // the bot.
            foreach (var d in world.FindComponents<DesktopControls>()) d.active = false;
            var lc = LevelsController.instence!;
            var level = lc.currentLevel!;
            var bot = player.Object.AddComponent<ShooterBot>();
            bot.route = level.Object.Find("BotRoute");
            // A level that demands head shots cannot be won by body shots alone, so the bot aims
            // high there.
            bot.aimForHead = level.headShotCount > 0;
            bot.Enabled = !idle;
            if (careful) LevelTrial.Careful(bot);
            world.Find("Canvas/Briefing/Panel/Start")!.GetComponent<Button>()!.Press();
            // The clock starts after Start is pressed, so loading and briefing do not count.
            double start = world.Time.Now, next = 10, firstShot = -1;
            while (world.Time.Now - start < 600)
            {
                host.Step();
                if (LevelsController.isLevelComplete || LevelsController.isGameOver) break;
                // The time is noted after the first frame in which an enemy has fired, so it is
                // exact to one frame.
                if (idle && firstShot < 0 && ShooterWorld.Of(world).Brains.OfType<EnemyBrain>().Any(e => e.ShotsFired > 0)) firstShot = world.Time.Now - start;
                if (trace != null && world.Time.Now - start >= next)
                {
                    // Adding ten to the previous mark, not to the current time, keeps the trace on
                    // a ten-second grid.
                    next += 10;
                    trace($"{world.Time.Now - start:0}s pos {player.Position} hp {player.hitPoints:0} wave {lc.levelsWave + 1} left {lc.wavesEnemy} waypoint {bot.WaypointsReached} target {bot.Target?.Object.Name}");
                }
            }
            if (trace != null)
                foreach (var r in ShooterWorld.Of(world).Receivers)
                    if (!r.IsDead && !r.isFriendly) trace($"left: {r.Object.Path} at {r.Transform.Position} state {(r.Brain as EnemyBrain)?.CurrentState}");
            // The mission clock counts up in free time and down in a countdown: with a budget of
            // 120 and 45 left, the clear took 75 seconds.
            int seconds = level.mode == LevelMode.FreeTime ? lc.levelsTime : level.levelTime - lc.levelsTime;
            // Game over with a living player counts as failed; with neither flag set, the 600
            // seconds ran out.
            string outcome = LevelsController.isLevelComplete ? "won" : LevelsController.isGameOver ? (player.IsDead ? "died" : "failed") : "timed out";
            // An idle run reports world time since Start instead of the mission clock, whichever
            // way the run ended.
            if (idle) seconds = (int)(world.Time.Now - start);
            return new Run(LevelsController.isLevelComplete, seconds, lc.levelsStar, outcome, player.hitPoints) { FirstShot = firstShot };
        }
        finally { host.Dispose(); }
    }

    /// <summary>Seconds a level gives for three stars: its 3-star mark in a free-time level, budget less mark in a countdown.</summary>
    private static int ThreeStarBudget(Level l) => l.mode == LevelMode.FreeTime ? l.time3Star : l.levelTime - l.time3Star;

    private static Level Definition(int index)
    {
        // The host is disposed on return, so callers read only plain values such as the mode and
        // the times from the Level.
        using var host = new HeadlessHost(GameContent.Load());
        host.Prefs.SetInt("CurrentLevel", index);
        Assert.True(host.LoadScene("Gameplay"));
        var l = LevelsController.instence!.currentLevel!;
        return l;
    }

    // level → the good bot's stars; the careful bot (slower reactions, wider aim, 60% pace) must clear it too.
    [Theory]
    [InlineData(0, 3)]
    [InlineData(1, 3)]
    [InlineData(2, 3)]
    [InlineData(3, 3)]
    [InlineData(4, 3)]
    [InlineData(5, 3)]
    [InlineData(6, 3)]
    [InlineData(7, 3)]
    public void Each_level_is_won_by_the_bot_from_its_start_with_star_marks_that_fit_its_clear_time(int level, int goodStars)
    {
        var good = Play(level);
        var careful = Play(level, careful: true);
        var def = Definition(level);
        // The good time counts as at least 15 seconds in the check below: a clear in 10 seconds
        // still allows a budget of up to 60.
        int budget = ThreeStarBudget(def);
        output.WriteLine($"level {level + 1}: good {good.Outcome} in {good.Seconds} s, {good.Stars} stars; careful {careful.Outcome} in {careful.Seconds} s, {careful.Stars} stars; 3 stars within {budget} s");

        Assert.True(good.Cleared, $"the bot did not win level {level + 1}: {good}");
        Assert.Equal(goodStars, good.Stars);
        Assert.True(careful.Cleared, $"a careful player did not win level {level + 1}: {careful}");
        Assert.InRange(careful.Stars, 1, 3);
        // Three stars ask for a good run, not a stroll: the mark is within four times the good bot's time.
        Assert.True(budget <= 4 * Math.Max(good.Seconds, 15), $"3 stars within {budget} s is too easy for a {good.Seconds} s clear");
    }

    // level → seconds a player standing still at the start must live at least.
    [Theory]
    [InlineData(0, 30)]
    [InlineData(1, 15)]
    [InlineData(2, 15)]
    [InlineData(3, 15)]
    [InlineData(4, 15)]
    [InlineData(5, 15)]
    [InlineData(6, 15)]
    [InlineData(7, 15)]
    public void A_player_standing_at_the_start_is_engaged_within_a_minute_and_not_killed_at_once(int level, int survives)
    {
        var idle = Play(level, idle: true);
        output.WriteLine($"level {level + 1}: standing still, first enemy shot after {idle.FirstShot:0.0} s, {idle.Outcome} after {idle.Seconds} s");
        // The -1 of a run without enemy fire falls outside this range, so a level whose enemies
        // never shoot fails here too.
        Assert.InRange(idle.FirstShot, 0.0, 60.0);
        Assert.True(idle.Seconds >= survives, $"a player standing still on level {level + 1} died after {idle.Seconds} s");
    }
}
