/*
 * Compares what the mission screen shows with the values behind it. The tests of the HUD, the
 * grenades and the pop-up build a small countdown level with Mission.Start, whose callback can
 * fill the preferences before the mission begins, then advance the host and read labels and
 * positions. The last test loads the shipped Gameplay scene instead and reads its level and player
 * through LevelsController.instence, so the scene has to be loaded first.
 */
using System.Numerics;
using Strikeclock.Engine;

namespace Strikeclock.Game.Tests;

/// <summary>The HUD's numbers, the head-shot pop-up, and the real scene as the program starts it.</summary>
public class GameplayScreenTests
{
    [Theory]
    [InlineData(99.7f, "99")]
    [InlineData(0.4f, "0")]
    [InlineData(-38f, "0")]   // a blow past the last hit point never reads below zero
    public void The_hud_truncates_health_and_shows_rounds_left_over_rounds_per_reload(float health, string shown)
    {
        // Gun 3 is stored as both selected and unlocked; its 30 rounds per reload are the second
        // number of "12/30" below.
        using var m = Mission.Start(TestLevel.Countdown(60, 40, 20, new TestWave(2)), p => { p.SetInt("SelectedGun", 3); p.SetString("SetGun3Status", "Unlocked"); });
        // Set directly and not through ApplyDamage, so the case is about the text alone: 99.7 has
        // to read 99, where rounding would give 100.
        m.Player.hitPoints = health;
        m.Controller.player!.CurrentWeapon!.roundsInMagazine = 12;
        m.Host.Step();
        Assert.Equal(shown, m.Text("Canvas/HUD/Health/Value"));
        Assert.Equal("12/30", m.Text("Canvas/HUD/Ammo/Value"));
        Assert.Equal("1", m.Text("Canvas/HUD/Mission/Wave/Value"));
        Assert.Equal("2", m.Text("Canvas/HUD/Mission/Enemies/Value"));
        Assert.Equal("0", m.Text("Canvas/HUD/Mission/Headshots/Value"));
    }

    // Whatever the last mission left (none stored is a fresh store), the next one starts with three; more are kept.
    [Theory]
    [InlineData(null, 3)]
    [InlineData(0, 3)]
    [InlineData(1, 3)]
    [InlineData(5, 5)]
    public void Each_mission_starts_with_a_full_stock_of_grenades(int? stored, int stock)
    {
        // The null case writes no key at all, which is not the same as a stored 0; both must end
        // at 3.
        using var m = Mission.Start(TestLevel.Countdown(60, 40, 20, new TestWave(2)), p => { if (stored is { } n) p.SetInt("Grenades", n); });
        m.Host.Step();
        Assert.Equal(stock, m.Prefs.GetInt("Grenades", 3));
        Assert.Equal(stock, m.Player.grenades!.grenadeCount);
        Assert.Equal(stock.ToString(), m.Text("Canvas/HUD/Grenades/Count"));
    }

    [Fact]
    public void The_head_shot_pop_up_rises_fades_and_hides_itself_ready_for_the_next()
    {
        using var m = Mission.Start(TestLevel.Countdown(60, 40, 20, new TestWave(2)));
        m.PressStart();
        // With frames this short the first rise step is small: the ranges below let the alpha fall
        // by 0.03 and the height pass 50 by 3 at most.
        m.Host.FrameTime = 1f / 60f;
        var popup = m.Object("Canvas/HeadshotPopup");
        var label = popup.GetComponent<TextLabel>()!;
        Assert.False(popup.ActiveSelf);

        // The second round shows that hiding leaves nothing behind: alpha and height must start
        // from the same values again.
        for (int round = 0; round < 2; round++)
        {
            // Shown at full strength at the low point; the first rise step runs at once.
            popup.SetActive(true);
            Assert.InRange(label.color.A, 0.97f, 1f);
            Assert.InRange(popup.Transform.LocalPosition.Y, 50f, 53f);
            popup.SetActive(true);                         // already shown: nothing restarts
            m.Wait(0.7);
            Assert.True(label.color.A > 0f);
            float y = popup.Transform.LocalPosition.Y;
            Assert.InRange(y, 110f, 140f);
            m.Wait(0.15);
            Assert.Equal(0f, label.color.A);
            // The label is invisible by about 0.85 s after it was shown, but the object stays
            // active past 1.35 s and is hidden by 1.55 s.
            m.Wait(0.5);
            Assert.True(popup.ActiveSelf);
            m.Wait(0.2);
            Assert.False(popup.ActiveSelf);
        }
        // Y is set to 0 on both sides, so only X is compared: the pop-up must not drift sideways
        // as it rises.
        Assert.Equal(new Vector2(0f, 0f), new Vector2(popup.Transform.LocalPosition.X, 0f));
    }

    [Fact]
    public void The_real_scene_opens_on_the_briefing_of_the_stored_level()
    {
        var content = GameContent.Load();
        using var host = new HeadlessHost(content);
        Assert.Equal("Main", content.BuildList[1]);
        Assert.Contains("Gameplay", content.BuildList);
        Assert.True(host.LoadScene("Gameplay"));
        host.Step();
        // A warning or an error logged while the scene loads fails the test, even if the scene
        // opens.
        Assert.DoesNotContain(host.LogLines, l => l.Level != LogLevel.Info);
        var controller = LevelsController.instence!;
        Assert.Equal(0f, host.Time.Scale);
        Assert.True(host.World.Find("Canvas/Briefing")!.ActiveInHierarchy);
        Assert.Equal(controller.currentLevel!.LevelStartMessage, host.World.Find("Canvas/Briefing/Panel/Message")!.GetComponent<TextLabel>()!.text);
        Assert.NotEmpty(controller.currentLevel.LevelStartMessage);
        Assert.NotNull(host.World.Find("MobileControls"));
        Assert.NotNull(host.World.FindIncludingHidden("Canvas/Pause/Panel/Settings"));

        // The inventory holds the six guns in slots 1 to 6 and starts on the stored one.
        var inventory = controller.player!;
        for (int slot = 1; slot <= 6; slot++) Assert.NotNull(inventory.GetWeapon(slot));
        Assert.True(inventory.GetWeapon(5)!.imageZoom);
        Assert.Equal(1, inventory.CurrentSlot);
        Assert.Equal(controller.currentLevel.playerStartPosition!.Position, controller.ourPlayer!.Transform.Position);
    }
}
