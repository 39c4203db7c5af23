using System.Globalization;
using Strikeclock.Engine;

namespace Strikeclock.Game.Tests;

/// <summary>
/// The frequency cap the two stand-in networks share: the interval between full-screen ads, the first minutes of a
/// first session, one ad per scene change, rewarded videos never held back. A held-back interstitial is, to the
/// ad manager, one that is not ready.
/// </summary>
public class AdsFrequencyCapTests
{
    /// <summary>
    /// A row: the cap's settings, whether this is the first session on the data folder, which networks have ads, and
    /// a script of "TIME STEP" entries, each run when the real clock reaches TIME (seconds since the start):
    /// "ad" the game asks for an interstitial and the primary network's shows, "vid" the video network's shows,
    /// "no" none shows, "reward" the player asks for a rewarded video and it shows, "scene" the scene changes.
    /// A shown ad is closed (or skipped) as soon as it lets the player.
    /// </summary>
    public static TheoryData<string, float, float, bool, bool, string, string> Rows => new()
    {
        { "the interval counts from the last full-screen ad", 120, 0, false, false, "", "10 ad, 129 no, 130.5 ad, 200 no" },
        { "none in the first minutes of a first session", 0, 180, false, true, "", "3 no, 179 no, 180.5 ad" },
        { "no first minutes in a later session, the interval still holds", 120, 180, false, false, "", "5 ad, 60 no, 125.5 ad" },
        { "one per scene change", 0, 0, true, false, "", "10 ad, 20 no, 21 scene, 22 ad, 30 no, 31 scene, 32 ad" },
        { "either network's interstitial counts for the other", 120, 0, false, false, "nimbo late", "10 ad, 20 no, 130.5 vid, 140 no" },
        { "primary rewarded videos are never held back", 120, 180, true, true, "", "10 no, 11 reward, 20 reward, 30 no" },
        { "video network rewarded videos are never held back", 120, 180, true, true, "nimbo rewarded", "10 no, 11 reward, 20 reward, 30 no" },
        { "a rewarded video counts as the last full-screen ad", 120, 0, true, false, "", "10 reward, 100 no, 101 scene, 102 no, 130.5 ad" },
    };

    [Theory]
    [MemberData(nameof(Rows))]
    public void The_cap_holds_back_interstitials_only(string row, float interval, float grace, bool perScene, bool firstSession, string fill, string script)
    {
        void Tune(AdSettings s)
        {
            s.Cap["minInterval"] = interval; s.Cap["firstSessionGrace"] = grace; s.Cap["onePerScene"] = perScene;
            s.NimboFill(fill == "nimbo late" ? 1 : 0, fill == "nimbo rewarded" ? 1 : 0);
            // The video network's interstitial comes in after the primary network's has been shown once.
            if (fill == "nimbo late") s.Placement("video")["loadLatency"] = 15;
        }
        using var g = firstSession ? AdsGame.Answered(Tune) : AdsGame.Start(1, Tune, earlierSessions: 1);
        g.Host.FrameTime = 1f / 30f;
        Assert.Equal(firstSession ? 1 : 2, g.Prefs.GetInt(AdFrequencyCap.SessionsKey, 0));

        foreach (var entry in script.Split(", "))
        {
            var (at, step) = (double.Parse(entry[..entry.IndexOf(' ')], CultureInfo.InvariantCulture), entry[(entry.IndexOf(' ') + 1)..]);
            string where = $"{row}: {step} at {at} s";
            Assert.True(at >= g.World.Time.RealNow, where + " comes too early in the script");
            g.Wait(at - g.World.Time.RealNow);
            switch (step)
            {
                case "scene":
                    g.World.Scenes.Load(AdsGame.Next);
                    g.Frames(2);
                    Assert.Equal(AdsGame.Next, g.World.Scenes.ActiveSceneName);
                    break;
                case "reward":
                    Assert.True(g.Manager.ShowRewardedAd("Cash", 100), where);
                    g.Frames(1);
                    var view = g.FullScreenShown(AdsGame.NimboView) ? AdsGame.NimboView : AdsGame.PrimaryView;
                    Assert.True(g.FullScreenShown(view), where);
                    g.Wait(2.1);
                    g.Close(view);
                    g.Frames(2);
                    break;
                default:
                    var asked = g.Manager.interstitialAd;
                    var lines = Asked(g);
                    g.Frames(1);
                    if (step == "no")
                    {
                        // Exactly what an interstitial that is not loaded yet gives: a new one is asked for, with its lines.
                        Assert.Equal(new[] { "Interstitial is not ready yet.", "LogSentByvarn" }, lines);
                        Assert.NotSame(asked, g.Manager.interstitialAd);
                        Assert.False(g.FullScreenShown(AdsGame.PrimaryView) || g.FullScreenShown(AdsGame.NimboView), where);
                        break;
                    }
                    var (shows, other, network) = step == "ad"
                        ? (AdsGame.PrimaryView, AdsGame.NimboView, "Sponsored")
                        : (AdsGame.NimboView, AdsGame.PrimaryView, "Nimbo video");
                    Assert.True(g.FullScreenShown(shows), where + ": " + string.Join(" | ", lines));
                    Assert.False(g.FullScreenShown(other), where);
                    Assert.Single(lines, l => l.StartsWith(network + ": interstitial shown full-screen at ", StringComparison.Ordinal));
                    g.Wait(1.05);
                    if (step == "ad") g.Close(shows);
                    else g.Skip(shows);
                    g.Frames(2);
                    break;
            }
        }
        Assert.DoesNotContain(g.Host.LogLines, l => l.Level == LogLevel.Error);
    }

    /// <summary>The lines ShowAdds writes at once.</summary>
    private static string[] Asked(AdsGame g)
    {
        int before = g.Host.LogLines.Count;
        g.Manager.ShowAdds();
        return g.Host.LogTexts.Skip(before).ToArray();
    }

    [Fact]
    public void The_first_session_is_the_first_start_on_the_data_folder()
    {
        var folder = Path.Combine(Path.GetTempPath(), "strikeclock-cap-" + Guid.NewGuid().ToString("N"));
        try
        {
            foreach (var first in new[] { true, false })
            {
                using var g = AdsGame.Start(first ? null : 1, s => s.Cap["firstSessionGrace"] = 180, dataFolder: folder);
                if (first) g.Press(AdsGame.Popup + "/Card/Body/AcceptButton");
                g.Wait(5);
                Assert.Equal(first ? 1 : 2, g.Prefs.GetInt(AdFrequencyCap.SessionsKey, 0));
                var lines = Asked(g);
                Assert.Equal(first, lines.Contains("Interstitial is not ready yet."));
                g.Prefs.Save();
            }
        }
        finally { Directory.Delete(folder, true); }
    }
}
