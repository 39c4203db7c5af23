using System.Reflection;
using Strikeclock.EndToEnd.Tests.Harness;
using Strikeclock.Engine;
using Strikeclock.Engine.Raylib;
using Strikeclock.Shooter;

namespace Strikeclock.EndToEnd.Tests;

/// <summary>
/// The mission as the renderer draws it, against a picture of the same frame kept with the tests: a fixed seed and
/// fixed steps of game time make every run draw the same frame, so a change to how the renderer works (fog, culling,
/// batching, the interface) must leave what the player sees as it was, within a small tolerance per pixel.
/// STRIKECLOCK_UPDATE_PICTURES=1 writes the picture anew (only for a change that is meant to change it).
/// </summary>
public class MissionPictureTests
{
    private const int Frames = 600;
    // A channel may differ this much anywhere (rounding of interpolated colours); a few pixels along edges more.
    private const int Tolerance = 8, EdgeTolerance = 48;
    private const double EdgeShare = 0.002;

    [DisplayFact]
    public void The_mission_being_played_at_a_fixed_frame_looks_as_its_kept_picture()
    {
        if (OwnProcess.RanElsewhere(GetType())) return;
        Check("playing");
    }

    [DisplayFact]
    public void The_mission_s_briefing_at_a_fixed_frame_looks_as_its_kept_picture()
    {
        if (OwnProcess.RanElsewhere(GetType())) return;
        Check("briefing");
    }

    private static void Check(string state)
    {
        Display.UseInThisProcess();
        var data = Path.Combine(Path.GetTempPath(), "strikeclock-picture-" + Guid.NewGuid().ToString("N"));
        Directory.CreateDirectory(data);
        try
        {
            var log = new Log(null, echoToConsole: false);
            var content = new ContentLibrary(log);
            foreach (var name in new[] { "Strikeclock.Shooter", "Strikeclock.Game" }) content.Components.RegisterAssembly(Assembly.Load(name));
            content.AddFolder(Path.Combine(AppContext.BaseDirectory, "content"));
            var world = new World(new WorldOptions { DataFolder = data, Log = log, Content = content, Seed = 2024 });
            using (var host = new DesktopHost(world, new DesktopOptions { Unthrottled = true, FixedStep = 1f / 60f, RememberPlacement = false }))
            {
                host.Open();
                world.Scenes.LoadNow("Gameplay");
                Assert.True(host.Step(), "the window closed");
                if (state == "playing") world.Find("Canvas/Briefing/Panel/Start")!.GetComponent<Button>()!.Press();
                var players = world.FindComponents<FpsPlayer>().ToArray();
                double from = world.Time.Now;
                for (int f = 0; f < Frames; f++)
                {
                    // The fight goes on whatever the first wave does to the player.
                    foreach (var p in players) p.hitPoints = 100f;
                    Assert.True(host.Step(), "the window closed");
                }
                // Another window on the display taking the focus pauses the mission: that would be another frame.
                if (state == "playing") Assert.Equal(Frames / 60.0, world.Time.Now - from, 3);
                var shot = world.Screen.Capture!();
                Assert.NotNull(shot);
                var folder = Path.Combine(AppContext.BaseDirectory, "screenshots", nameof(MissionPictureTests));
                Directory.CreateDirectory(folder);
                File.WriteAllBytes(Path.Combine(folder, state + ".png"), shot!.EncodePng());
                Assert.DoesNotContain(log.Lines, l => l.Level == LogLevel.Error);
                Compare(shot, state);
            }
        }
        finally { try { Directory.Delete(data, true); } catch (IOException) { } }
    }

    private static void Compare(PixelImage shot, string state)
    {
        var kept = Path.Combine(SourceFolder(), "Pictures", "mission-" + state + ".png");
        if (Environment.GetEnvironmentVariable("STRIKECLOCK_UPDATE_PICTURES") == "1")
        {
            Directory.CreateDirectory(Path.GetDirectoryName(kept)!);
            File.WriteAllBytes(kept, shot.EncodePng());
            return;
        }
        Assert.True(File.Exists(kept), $"no kept picture {kept} (STRIKECLOCK_UPDATE_PICTURES=1 writes it)");
        var want = PixelImage.DecodePng(File.ReadAllBytes(kept));
        Assert.Equal((want.Width, want.Height), (shot.Width, shot.Height));
        int over = 0, worst = 0, worstX = 0, worstY = 0;
        for (int y = 0; y < shot.Height; y++)
            for (int x = 0; x < shot.Width; x++)
            {
                int i = (y * shot.Width + x) * 4, d = 0;
                for (int c = 0; c < 3; c++) d = Math.Max(d, Math.Abs(shot.Rgba[i + c] - want.Rgba[i + c]));
                if (d > Tolerance) over++;
                if (d > worst) { worst = d; worstX = x; worstY = y; }
            }
        double share = over / (double)(shot.Width * shot.Height);
        Assert.True(share <= EdgeShare && worst <= EdgeTolerance,
            $"{over} pixels ({share:P2}) differ by more than {Tolerance} of 255 from the kept picture (at most {EdgeShare:P1} may, by at most {EdgeTolerance}); the most {worst} at ({worstX}, {worstY})");
    }

    /// <summary>This test project's own folder, where the kept pictures live.</summary>
    private static string SourceFolder()
    {
        for (var d = new DirectoryInfo(AppContext.BaseDirectory); d != null; d = d.Parent)
        {
            var own = Path.Combine(d.FullName, "tests", "Strikeclock.EndToEnd.Tests");
            if (File.Exists(Path.Combine(d.FullName, "Strikeclock.slnx")) && Directory.Exists(own)) return own;
        }
        throw new DirectoryNotFoundException("The repository was not found above " + AppContext.BaseDirectory);
    }
}
