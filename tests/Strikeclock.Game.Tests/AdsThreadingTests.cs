/*
 * Uses real threads to check that work from the ad network reaches game state only on the main
 * thread. The first test floods RunOnMainThread from eight threads while frames drain the queue;
 * the second plays many short videos and notes on which thread each log line was written.
 */
using Strikeclock.Engine;

namespace Strikeclock.Game.Tests;

/// <summary>The primary network calls back from other threads; game state must only ever change on the main thread.</summary>
public class AdsThreadingTests
{
    [Fact]
    public void Many_thousands_of_actions_from_worker_threads_all_run_on_the_main_thread_in_order_and_none_is_lost()
    {
        using var g = AdsGame.Start(1);
        var primary = g.Primary;
        int main = Environment.CurrentManagedThreadId;
        // Together the producers queue 8 × 2500 = 20,000 actions.
        const int Producers = 8, Each = 2500;
        // Deliberately not thread-safe: only the main thread may touch it.
        var seen = new List<(int Producer, int Seq)>();
        // Raised with Interlocked, because an action that ran off the main thread could race with
        // others.
        var offMain = 0;

        // Holds the producers back until all have been started, so that they compete for the
        // queue.
        using var start = new ManualResetEventSlim(false);
        var threads = Enumerable.Range(0, Producers).Select(p => new Thread(() =>
        {
            start.Wait();
            for (int i = 0; i < Each; i++)
            {
                // The loop variable is shared by the closures of a for loop, and the action runs
                // later, so each needs its own copy.
                int seq = i;
                primary.RunOnMainThread(() =>
                {
                    if (Environment.CurrentManagedThreadId != main) Interlocked.Increment(ref offMain);
                    seen.Add((p, seq));
                });
                if (i % 500 == 0) Thread.Yield();
            }
        })).ToList();
        threads.ForEach(t => t.Start());
        start.Set();
        // Frames run while the producers are still at work: actions queued during a frame wait for the next.
        while (threads.Any(t => t.IsAlive)) g.Frames(1);
        threads.ForEach(t => t.Join());
        // Picks up what was queued during or after the last frame of the loop.
        g.Frames(1);

        Assert.Equal(0, offMain);
        Assert.Equal(Producers * Each, seen.Count);
        // Order is promised within one producer only; the actions of different producers may
        // interleave freely.
        for (int p = 0; p < Producers; p++)
            Assert.Equal(Enumerable.Range(0, Each), seen.Where(s => s.Producer == p).Select(s => s.Seq));
    }

    [Fact]
    public void Rewards_earned_on_the_network_thread_are_granted_on_the_main_thread_one_per_video()
    {
        // No load delay, a tenth of a second of video and an immediate close keep 120 videos
        // short.
        using var g = AdsGame.Start(1, s => { s.PrimaryServing["loadLatency"] = 0; s.Primary["videoLength"] = 0.1; s.Primary["closeAfter"] = 0; });
        g.Wait(0.5);
        int main = Environment.CurrentManagedThreadId;
        var threads = new System.Collections.Concurrent.ConcurrentBag<(string Line, int Thread)>();
        // The handler runs on the thread that writes the line, so the thread id tells where the
        // event happened; the bag must therefore accept several threads.
        g.World.Log.LineWritten += l => threads.Add((l.Text, Environment.CurrentManagedThreadId));

        const int Videos = 120;
        for (int v = 0; v < Videos; v++)
        {
            Assert.True(g.Manager.ShowRewardedAd("Cash", 1), $"video {v} did not start");
            // Just past the 0.1 second video, so the reward is earned before the close.
            g.Wait(0.12);
            g.Close(AdsGame.PrimaryView);
            // Gives the next ad up to ten frames to load; if it does not, the assertion at the top
            // of the loop names the video.
            for (int f = 0; f < 10 && g.Manager.rewardedAd?.IsLoaded() != true; f++) g.Frames(1);
        }
        g.Frames(2);

        var earned = threads.Where(t => t.Line == "Rewarded_Ad_Rewards_Event").ToList();
        var granted = threads.Where(t => t.Line == "Video CompleteCash").ToList();
        Assert.Equal(Videos, earned.Count);
        Assert.Equal(Videos, granted.Count);
        Assert.All(earned, t => Assert.NotEqual(main, t.Thread));
        Assert.All(granted, t => Assert.Equal(main, t.Thread));
        Assert.Equal(Videos, PrefsManager.getTotalCash());
    }
}
