/*
 * Checks how version texts are compared and how the update prompt behaves when the stored
 * "Version" preference is newer than the running game. Open stores the preference, then loads a
 * small menu scene holding the prompt template, so the prompt decides with the value already in
 * place. The tests look for the popup, press its buttons or call UpDateGame directly, and load
 * further scenes to see whether the prompt lives on, goes away or is doubled.
 */
using Strikeclock.Engine;

namespace Strikeclock.Game.Tests;

public class UpdatePromptTests
{
    /// <summary>
    /// Parts are compared as numbers, so 1.10 beats 1.9 because 10 is more than 9, and "01" equals
    /// "1". A missing part counts as zero, which makes 1.0 and 1.0.0 equal. Spaces around the text
    /// are ignored. A text on either side that cannot be read gives false, never an exception; that
    /// covers letters, an empty part as in "1..2", and 99999999999, which is beyond a 32-bit
    /// integer.
    /// </summary>
    [Theory]
    [InlineData("1.1", "1.0", true)]
    [InlineData("1.10", "1.9", true)]
    [InlineData("2", "1.9.9", true)]
    [InlineData("1.0.1", "1.0", true)]
    [InlineData(" 1.2 ", "1.0", true)]
    [InlineData("1.0", "1.0", false)]
    [InlineData("1.0", "1.0.0", false)]
    [InlineData("1.0.0", "1.0", false)]
    [InlineData("01.0", "1.0", false)]
    [InlineData("0.9", "1.0", false)]
    [InlineData("1.9", "1.10", false)]
    [InlineData("", "1.0", false)]
    [InlineData("2.0-beta", "1.0", false)]
    [InlineData("v2.0", "1.0", false)]
    [InlineData("1..2", "1.0", false)]
    [InlineData("99999999999.0", "1.0", false)]
    [InlineData("2.0", "dev-build", false)]
    public void Only_a_newer_published_version_counts_compared_number_by_number(string published, string running, bool newer) =>
        Assert.Equal(newer, VersionNumber.IsNewer(published, running));

    /// <summary>
    /// A null version leaves the preference unset, which is a different case from storing an empty
    /// text. The caller disposes the host.
    /// </summary>
    private static HeadlessHost Open(string? stored, bool restrict = false, DataFolder? folder = null)
    {
        var content = GameContent.Load();
        content.AddSceneText("Menu", $$"""
            { "objects": [ { "template": "promo/UpdatePrompt", "name": "UpdatePrompt", "set": { "UpDateGame.restrictUpdate": {{(restrict ? "true" : "false")}} } },
                           { "name": "Title" } ] }
            """);
        // This scene has no prompt of its own, so one seen here must have been carried over from
        // the menu.
        content.AddSceneText("Next", """{ "objects": [ { "name": "Level" } ] }""");
        var host = new HeadlessHost(content, dataFolder: folder?.Path);
        // Has to come before the scene loads, or the prompt would start without the value.
        if (stored != null) host.Prefs.SetString("Version", stored);
        host.LoadScene("Menu");
        host.Step();
        return host;
    }

    /// <summary>
    /// An object that is gone counts as not shown, and so does a popup under a hidden parent.
    /// </summary>
    private static bool PromptShown(HeadlessHost host) => host.World.FindIncludingHidden("UpdatePrompt/Popup")?.ActiveInHierarchy ?? false;

    /// <summary>
    /// The prompt must remove its whole object, not merely hide the popup, which is why the search
    /// includes hidden objects. Missing and empty versions are ordinary here and log no warning,
    /// unlike the unreadable text in the next test.
    /// </summary>
    [Theory]
    [InlineData(null, false)]
    [InlineData("1.0", false)]
    [InlineData("1.0", true)]    // restricted: still never holds a current build
    [InlineData("1.0.0", true)]
    [InlineData("", false)]
    [InlineData("0.8", true)]
    public void No_prompt_without_a_newer_published_version_and_the_prompt_object_goes_away(string? stored, bool restrict)
    {
        using var host = Open(stored, restrict);
        Assert.False(PromptShown(host));
        Assert.Null(host.World.FindIncludingHidden("UpdatePrompt"));
        Assert.DoesNotContain(host.LogLines, l => l.Level != LogLevel.Info);
    }

    [Fact]
    public void A_published_text_that_is_not_a_version_is_reported_and_prompts_nothing()
    {
        using var host = Open("soon");
        Assert.False(PromptShown(host));
        Assert.Contains("The published version \"soon\" is not a version number; no update prompt.", host.Lines(LogLevel.Warning));
    }

    [Fact]
    public void A_newer_version_shows_the_prompt_over_the_next_scenes_until_it_is_dismissed()
    {
        using var host = Open("1.2");
        Assert.True(PromptShown(host));
        Assert.Equal($"Version 1.2 is out. You are playing {host.World.Application.Version}.", host.Text("UpdatePrompt/Popup/Card/Body/Versions"));
        host.World.Scenes.LoadNow("Next");
        host.Step();
        Assert.True(PromptShown(host));

        host.Press("UpdatePrompt/Popup/Card/Body/UpdateButton");
        Assert.Equal(["https://play.google.com/store/apps/details?id=com.strikeclock.game"], host.World.Application.OpenedAddresses);
        // Going to the store does not close the prompt; only the later button does.
        Assert.True(PromptShown(host));

        host.Press("UpdatePrompt/Popup/Card/Body/LaterButton");
        Assert.Null(host.World.FindIncludingHidden("UpdatePrompt"));
        // The instance is static, so it may belong to the world of another test. Null, a destroyed
        // object and a live one from another world all pass; only a live prompt in this world
        // fails.
        Assert.Null(UpDateGame.instance is { IsDestroyed: false } live && live.World == host.World ? live : null);
    }

    [Fact]
    public void A_restricted_prompt_cannot_be_dismissed_and_offers_no_cancel()
    {
        using var host = Open("1.2", restrict: true);
        Assert.True(PromptShown(host));
        Assert.False(host.Get("UpdatePrompt/Popup/Card/Body/LaterButton").ActiveSelf);
        // The one button left stands in the middle of the card.
        var update = host.Get("UpdatePrompt/Popup/Card/Body/UpdateButton").GetComponent<RectTransform>()!;
        var card = host.Get("UpdatePrompt/Popup/Card/Body").GetComponent<RectTransform>()!;
        // Compared to one decimal place, which leaves room for rounding in the layout.
        Assert.Equal(card.GetScreenRect().Center.X, update.GetScreenRect().Center.X, 1);
        var prompt = host.World.FindComponent<UpDateGame>()!;
        // Called directly because the button is hidden: the component itself must refuse to close.
        prompt.btnCancel();
        host.Step();
        Assert.True(PromptShown(host));
        prompt.btnUpdate();
        Assert.Single(host.World.Application.OpenedAddresses);
        Assert.True(PromptShown(host));
    }

    [Fact]
    public void Entering_the_menu_again_keeps_one_prompt()
    {
        using var host = Open("1.2");
        var first = host.World.FindComponent<UpDateGame>()!;
        host.World.Scenes.LoadNow("Menu");
        host.Step();
        // Hidden objects are counted too, so a second copy that was only switched off would be
        // noticed. The survivor must be the first prompt, not the one that came with the reloaded
        // scene.
        Assert.Single(host.World.FindComponents<UpDateGame>(includeHidden: true));
        Assert.False(first.IsDestroyed);
    }
}
