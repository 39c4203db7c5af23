/*
 * Tests how a window placement is saved, read back and fitted to the monitors. The first two tests
 * go through a PreferenceStore in a temporary folder, one writing it with Store and Save, the
 * other writing damaged JSON by hand, and both read it with WindowPlacement.Load. The last needs
 * no store and passes placements to Fit with two fixed monitors.
 */
using Strikeclock.Engine;

namespace Strikeclock.Engine.Tests;

/// <summary>The window opens as the player left it: size, place and full screen, through the preference store.</summary>
public class WindowPlacementTests : IDisposable
{
    /// <summary>
    /// The test framework makes a new instance for each case, so each gets a folder of its own and
    /// no case sees another's saved values.
    /// </summary>
    private readonly string _dir = Path.Combine(Path.GetTempPath(), "sc-window-" + Guid.NewGuid().ToString("N"));
    private readonly Log _log = new(null, false);
    /// <summary>
    /// The Fit cases never create the folder; deleting a missing one throws
    /// DirectoryNotFoundException, which is an IOException and is swallowed here.
    /// </summary>
    public void Dispose() { try { Directory.Delete(_dir, true); } catch (IOException) { } }

    [Theory]
    [InlineData(1600, 900, 40, -20, true)]
    [InlineData(800, 450, 0, 0, false)]
    public void A_placement_round_trips_through_the_saved_store(int w, int h, int x, int y, bool full)
    {
        var stored = new WindowPlacement(w, h, x, y, full);
        var prefs = new PreferenceStore(_dir, _log);
        stored.Store(prefs);
        prefs.Save();
        // A second store on the same folder has to read the values from disk, so the test cannot
        // pass on what the first holds in memory.
        Assert.Equal(stored, WindowPlacement.Load(new PreferenceStore(_dir, _log), 1280, 720));
    }

    /// <summary>
    /// Values that belong together fall back together: a width of 100 also discards the good height
    /// of 900, and an X without a Y leaves both null.
    /// </summary>
    public static TheoryData<string, WindowPlacement> Damaged => new()
    {
        { "{}", new(1280, 720, null, null, false) },
        { """{ "WindowWidth": { "int": 100 }, "WindowHeight": { "int": 900 } }""", new(1280, 720, null, null, false) },
        { """{ "WindowWidth": { "string": "wide" }, "WindowHeight": { "int": 900 } }""", new(1280, 720, null, null, false) },
        { """{ "WindowWidth": { "int": 1000 }, "WindowHeight": { "int": 600 }, "WindowX": { "int": 5 } }""", new(1000, 600, null, null, false) },
        { """{ "WindowFullScreen": { "int": 7 } }""", new(1280, 720, null, null, false) },
    };

    [Theory]
    [MemberData(nameof(Damaged))]
    public void Missing_or_unusable_values_fall_back_to_the_default_window(string values, WindowPlacement expected)
    {
        Directory.CreateDirectory(_dir);
        // With two dollar signs, only double braces insert a value, so the single ones stay as
        // JSON.
        File.WriteAllText(Path.Combine(_dir, PreferenceStore.FileName), $$"""{ "version": 1, "values": {{values}} }""");
        Assert.Equal(expected, WindowPlacement.Load(new PreferenceStore(_dir, _log), 1280, 720));
    }

    /// <summary>
    /// Side by side, covering x 0 to 1920 and 1920 to 3200; the right one is shorter.
    /// </summary>
    private static readonly ScreenArea Left = new(0, 0, 1920, 1080), Right = new(1920, 0, 1280, 1024);

    /// <summary>
    /// A window at x 2500 runs past 3200 but keeps its place, since its title bar starts on the
    /// right monitor. At x 3400 nothing is left on screen, so the position is dropped and the size
    /// kept.
    /// </summary>
    public static TheoryData<string, WindowPlacement, WindowPlacement> Fits => new()
    {
        { "on the first monitor", new(1280, 720, 100, 80, false), new(1280, 720, 100, 80, false) },
        { "on the second monitor", new(1024, 768, 2000, 100, true), new(1024, 768, 2000, 100, true) },
        { "half off the edge, title bar still on", new(1280, 720, 2500, 500, false), new(1280, 720, 2500, 500, false) },
        { "where a monitor was unplugged", new(1280, 720, 3400, 100, false), new(1280, 720, null, null, false) },
        { "title bar above every monitor", new(1280, 720, 100, -300, false), new(1280, 720, null, null, false) },
        { "larger than any monitor", new(4000, 3000, 0, 0, false), new(1920, 1080, 0, 0, false) },
        { "smaller than the minimum", new(10, 10, null, null, false), new(320, 180, null, null, false) },
    };

    [Theory]
    [MemberData(nameof(Fits))]
    public void A_placement_is_fitted_to_the_monitors_there_are_now(string why, WindowPlacement stored, WindowPlacement fitted)
    {
        Assert.True(fitted == stored.Fit(new[] { Left, Right }), $"{why}: {stored.Fit(new[] { Left, Right })}");
    }
}
