using Strikeclock.EndToEnd.Tests.Harness;

namespace Strikeclock.EndToEnd.Tests;

/// <summary>The menu's catalogue and social corner on the real window.</summary>
public class PromoSceneTests
{
    private const string Share = "Canvas/Menu/SocialCard/ShareButton";

    [DisplayFact]
    public void Share_writes_a_real_screenshot_of_the_menu_and_the_catalogue_swipes_its_pages()
    {
        using var game = GameProcess.Start(nameof(Share_writes_a_real_screenshot_of_the_menu_and_the_catalogue_swipes_its_pages), "--scene", "Main");
        game.Click(game.WaitForSteadyWidget(Share).Path);
        game.WaitForLog("Screenshot for sharing: ");
        var shot = Assert.Single(Directory.GetFiles(game.DataDir, "*.png"), f => Strikeclock.Game.SharedScreenshots.IsShareName(Path.GetFileName(f)));
        var image = Strikeclock.Engine.PixelImage.DecodePng(File.ReadAllBytes(shot));
        Assert.True(image.DistinctColours() > 100, "the shared screenshot looks blank");
        game.Screenshot("1-after-share");

        game.Click(game.WaitForSteadyWidget("Canvas/Menu/Buttons/MoreGamesButton").Path);
        game.WaitForSteadyWidget("Canvas/MoreGamesDialog/Card/Body/Pager/Content/Page1");
        game.Screenshot("2-catalogue");
        game.Click("Canvas/MoreGamesDialog/Card/Body/Next");
        game.WaitForSteadyWidget("Canvas/MoreGamesDialog/Card/Body/Pager/Content/Page2");
        game.Screenshot("3-catalogue-next");
        game.Click("Canvas/MoreGamesDialog/Card/Body/CloseButton");
        game.WaitUntilGone("Canvas/MoreGamesDialog/Card/Body/CloseButton");
        Assert.Equal(0, game.Stop());
        Assert.Empty(GameProcess.Errors(game.ReadLog()));
    }
}
