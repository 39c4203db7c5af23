/*
 * Checks the menu's motion components, the drag threshold taken from screen density, and the
 * screen settings the Main scene makes. The first tests open the real menu through MainMenuHost
 * and read positions, alpha and scale at chosen moments of game time. Others build one object in a
 * bare HeadlessHost, configure it while it is inactive and then activate it, so that the component
 * starts with the values under test. Each test owns its host and disposes it, so tests share no
 * state through this class.
 */
using System.Numerics;
using Strikeclock.Engine;

namespace Strikeclock.Game.Tests;

public class MotionHelperTests
{
    /// <summary>
    /// Compares by distance, so rounding in the tween does not fail a test; 0.01 is far below the
    /// 600 units the buttons travel.
    /// </summary>
    private static void Near(Vector2 expected, Vector2 actual) =>
        Assert.True(Vector2.Distance(expected, actual) < 0.01f, $"expected {expected}, got {actual}");

    [Fact]
    public void The_menu_buttons_slide_in_after_their_delay_and_again_from_the_same_start_each_time_they_are_shown()
    {
        using var host = MainMenuHost.Open();
        var buttons = host.Get("Canvas/Menu/Buttons");
        var rect = buttons.GetComponent<RectTransform>()!;
        var start = new Vector2(-520, -204);
        var end = new Vector2(80, -204);
        // Taken before any time is advanced, while the delay still holds the buttons at their
        // start.
        var startWorld = buttons.Transform.Position;

        for (int showing = 0; showing < 3; showing++)
        {
            // Times within a showing: 0.45 s is inside the delay, 0.75 s is midway through the
            // move, and 1.15 s is past its end at 1.0 s.
            host.AdvanceGameTime(0.45);          // the delay equals the move's time (0.5 s)
            Near(start, rect.anchoredPosition);
            host.AdvanceGameTime(0.3);
            Assert.True(rect.anchoredPosition.X > start.X + 1 && rect.anchoredPosition.X < end.X - 1);
            host.AdvanceGameTime(0.4);
            Near(end, rect.anchoredPosition);

            buttons.SetActive(false);
            // Hiding must put the buttons back at once, with no step in between; otherwise the
            // next showing would flash them at their end position.
            Assert.Equal(startWorld, buttons.Transform.Position);
            host.Steps(5);
            buttons.SetActive(true);
            host.Step();
        }
    }

    [Fact]
    public void The_title_fades_in_from_transparent_without_a_first_bright_frame()
    {
        // Opened without a step, so alpha can be read before the first frame has run; a later look
        // would miss a bright first frame.
        using var host = MainMenuHost.Open(step: false);
        var group = host.Get("Canvas/Menu/TitleBlock").GetComponent<CanvasGroup>()!;
        Assert.Equal(0f, group.alpha);
        host.Step();
        Assert.InRange(group.alpha, 0f, 0.05f);
        host.AdvanceGameTime(0.6);
        Assert.InRange(group.alpha, 0.5f, 0.95f);
        host.AdvanceGameTime(0.7);
        // Exact equality is meant: after 1.3 s and one step the fade must have finished at 1, not
        // merely come close.
        Assert.Equal(1f, group.alpha);
    }

    [Fact]
    public void The_play_button_pulses_between_its_size_and_the_final_size_without_end()
    {
        using var host = MainMenuHost.Open();
        var play = host.Get("Canvas/Menu/Buttons/PlayButton").Transform;
        float low = float.MaxValue, high = float.MinValue;
        // The extremes are gathered over 300 steps because single frames rarely fall on a turning
        // point; the ranges below allow for that by 0.003.
        for (int i = 0; i < 60 * 5; i++)
        {
            host.Step();
            low = Math.Min(low, play.LocalScale.X);
            high = Math.Max(high, play.LocalScale.X);
        }
        Assert.InRange(low, 1f, 1.003f);
        Assert.InRange(high, 1.047f, 1.05f);
        Assert.True(Tween.IsTweening(play.Object));
    }

    [Theory]
    [InlineData(0f)]
    [InlineData(30f)]
    public void A_rotating_element_swings_about_the_up_axis_and_an_angle_of_zero_stays_still(float angle)
    {
        using var host = new HeadlessHost();
        var o = host.World.CreateObject("Badge");
        // Inactive while time, angle and ease are set, so the swing begins at activation with the
        // final values and not with the defaults.
        o.SetActive(false);
        var r = o.AddComponent<SimpleRotate>();
        Assert.Equal((2f, 0f, Ease.OutElastic), (r.time, r.angel, r.easeType));
        r.angel = angle;
        r.easeType = Ease.Linear;
        o.SetActive(true);
        host.Step();
        host.AdvanceGameTime(2.0);
        var at2 = o.Transform.LocalRotation;
        host.AdvanceGameTime(2.0);
        var at4 = o.Transform.LocalRotation;
        var expected = Quaternion.CreateFromAxisAngle(Vector3.UnitY, angle * MathF.PI / 180f);
        // The dot product is the cosine of half the angle between the rotations, so 0.9999 allows
        // about 1.6 degrees of error. With 30, the element is at 30 degrees after 2 s and back at
        // 0 after 4 s.
        Assert.True(Quaternion.Dot(expected, at2) > 0.9999f, $"at the far end: {at2}");
        Assert.True(Quaternion.Dot(Quaternion.Identity, at4) > 0.9999f, $"back at the start: {at4}");
        Assert.True(Tween.IsTweening(o));
    }

    [Fact]
    public void The_fade_and_scale_helpers_have_their_defaults()
    {
        var fade = new SimpleFade();
        Assert.Equal((0f, 1f, 2f, Ease.Linear), (fade.alphaSizeFrom, fade.alphaSizeTo, fade.time, fade.easeType));
        var move = new SimpleMove();
        Assert.Equal((0f, Ease.Linear, Vector3.Zero), (move.time, move.easeType, move.finalPosition));
        var scale = new SimpleScale();
        Assert.Equal((0f, Ease.Linear, Vector3.Zero), (scale.time, scale.easeType, scale.finalSize));
        var drag = new uiSCrollerAdjustment();
        Assert.Equal((100, 8f, true), (drag.referenceDPI, drag.referencePixelDrag, drag.runOnAwake));
    }

    /// <summary>
    /// The expected value is 8 pixels scaled by dpi / 100 and rounded: 320 gives 25.6 and so 26,
    /// 480 gives 38.4 and so 38.
    /// </summary>
    [Theory]
    [InlineData(100f, 8)]
    [InlineData(320f, 26)]
    [InlineData(480f, 38)]
    [InlineData(406.25f, 32)]   // 32.5: halves go to the even neighbour
    [InlineData(431.25f, 34)]   // 34.5
    [InlineData(96f, 8)]
    public void The_drag_threshold_follows_the_screen_density(float dpi, int threshold)
    {
        using var host = new HeadlessHost();
        host.World.Screen.Dpi = dpi;
        var o = host.World.CreateObject("EventSystem");
        o.SetActive(false);
        var events = o.AddComponent<EventSystem>();
        var adjust = o.AddComponent<uiSCrollerAdjustment>();
        adjust.Reset();
        o.SetActive(true);
        Assert.Same(events, adjust.eventSystem);
        // Read straight after activation without a step, so the threshold has to be set during
        // activation, as runOnAwake is true by default.
        Assert.Equal(threshold, events.dragThreshold);
    }

    [Fact]
    public void Without_an_event_system_the_threshold_is_left_alone_with_a_warning()
    {
        using var host = new HeadlessHost();
        host.World.CreateObject("Adjuster").AddComponent<uiSCrollerAdjustment>();
        Assert.Contains("Trying to set pixel drag for adapting to screen dpi, but there is no event system assigned to the script", host.Lines(LogLevel.Warning));
    }

    [Fact]
    public void The_menu_keeps_the_screen_awake_fixes_the_camera_aspect_and_asks_for_sixty_frames()
    {
        var content = GameContent.Load();
        using var host = new HeadlessHost(content);
        host.World.Screen.Dpi = 320f;
        // Starts from a different rate, so the 60 found later can only come from the loaded scene.
        host.World.Application.TargetFrameRate = 30;
        host.LoadScene("Main");
        // Checked before the first step: the sleep setting must be in place as soon as the scene
        // is loaded.
        Assert.Equal(ScreenService.NeverSleep, host.World.Screen.SleepTimeout);
        host.Step();
        Assert.Equal(0.5625f, Camera.Main(host.World)!.aspect);
        Assert.Equal(60, host.World.Application.TargetFrameRate);
        Assert.Equal(26, host.World.FindComponent<EventSystem>()!.dragThreshold);
    }
}
