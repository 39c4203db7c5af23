using Strikeclock.Engine;

namespace Strikeclock.Shooter.Tests;

/// <summary>The framework's own content folder, as the game builds on it.</summary>
public class FrameworkContentTests
{
    [Fact]
    public void The_framework_templates_load_on_the_framework_alone_and_every_reference_resolves()
    {
        var content = ShooterFixture.LoadContent(new Log(null, false));
        Assert.Contains("shooter/player/Player", content.TemplateNames);
        var errors = content.Check();
        Assert.True(errors.Count == 0, string.Join(Environment.NewLine, errors));
    }
}
