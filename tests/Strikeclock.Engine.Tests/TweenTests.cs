/*
 * Checks the easing curves at their ends and at known points, then the tweens that use them to
 * move, scale, fade, turn and drive plain values. The tween tests take a host and a panel from
 * Setup and step by eighths of a second, so a tween of one second takes eight frames and positions
 * can be compared exactly. Tweens belong to a world and advance with its frames, in game time
 * unless set to real time.
 */
using System.Numerics;

namespace Strikeclock.Engine.Tests;

public class TweenTests
{
    public static IEnumerable<object[]> AllCurves() => Enum.GetValues<Ease>().Select(e => new object[] { e });

    [Theory]
    [MemberData(nameof(AllCurves))]
    public void Every_curve_starts_at_zero_and_ends_at_one_or_back_at_zero(Ease ease)
    {
        // Shake and Punch swing around the start and end back at 0; the other curves end at 1.
        // Input outside 0 to 1 is held to the nearer end, and NaN counts as 0, so a bad time
        // cannot spread into positions.
        Assert.Equal(0f, Easing.Evaluate(ease, 0f));
        Assert.Equal(ease is Ease.Shake or Ease.Punch ? 0f : 1f, Easing.Evaluate(ease, 1f));
        Assert.Equal(0f, Easing.Evaluate(ease, -0.5f));
        Assert.Equal(Easing.Evaluate(ease, 1f), Easing.Evaluate(ease, 3f));
        Assert.Equal(0f, Easing.Evaluate(ease, float.NaN));
        // 1/64 is exact in binary, so the sum reaches exactly 1 and the end point is tested too.
        for (float t = 0; t <= 1f; t += 1f / 64) Assert.True(float.IsFinite(Easing.Evaluate(ease, t)));
    }

    /// <summary>
    /// Where a curve has both an In and an Out row at 0.5, the two add up to 1, because one is the
    /// other turned around: InBounce is 1 - 0.765625 = 0.234375. An InOut curve is the In curve at
    /// half size up to the middle, so InOutQuint at 0.25 is 0.5^5 / 2 = 0.015625. Results are
    /// compared to four decimals.
    /// </summary>
    [Theory]
    [InlineData(Ease.Linear, 0.3f, 0.3f)]
    [InlineData(Ease.InQuad, 0.5f, 0.25f)]
    [InlineData(Ease.OutQuad, 0.5f, 0.75f)]
    [InlineData(Ease.InOutQuad, 0.25f, 0.125f)]
    [InlineData(Ease.InOutQuad, 0.75f, 0.875f)]
    [InlineData(Ease.InCubic, 0.5f, 0.125f)]
    [InlineData(Ease.OutCubic, 0.5f, 0.875f)]
    [InlineData(Ease.InOutCubic, 0.5f, 0.5f)]
    [InlineData(Ease.InQuart, 0.5f, 0.0625f)]
    [InlineData(Ease.OutQuart, 0.5f, 0.9375f)]
    [InlineData(Ease.InQuint, 0.5f, 0.03125f)]
    [InlineData(Ease.InOutQuint, 0.25f, 0.015625f)]
    [InlineData(Ease.InSine, 0.5f, 0.292893f)]
    [InlineData(Ease.OutSine, 0.5f, 0.707107f)]
    [InlineData(Ease.InOutSine, 0.5f, 0.5f)]
    [InlineData(Ease.InExpo, 0.5f, 0.03125f)]
    [InlineData(Ease.OutExpo, 0.5f, 0.96875f)]
    [InlineData(Ease.InOutExpo, 0.5f, 0.5f)]
    [InlineData(Ease.InCirc, 0.5f, 0.133975f)]
    [InlineData(Ease.OutCirc, 0.5f, 0.866025f)]
    [InlineData(Ease.InOutCirc, 0.5f, 0.5f)]
    [InlineData(Ease.OutBounce, 0.5f, 0.765625f)]
    [InlineData(Ease.InBounce, 0.5f, 0.234375f)]
    [InlineData(Ease.InOutBounce, 0.5f, 0.5f)]
    [InlineData(Ease.InBack, 0.5f, -0.087698f)]
    [InlineData(Ease.OutBack, 0.5f, 1.087698f)]
    [InlineData(Ease.InOutBack, 0.5f, 0.5f)]
    [InlineData(Ease.OutElastic, 0.5f, 1.015625f)]
    [InlineData(Ease.InElastic, 0.5f, -0.015625f)]
    [InlineData(Ease.InOutElastic, 0.5f, 0.5f)]
    [InlineData(Ease.Spring, 0.2f, 1f)]
    [InlineData(Ease.Spring, 0.4f, 1.216f)]
    [InlineData(Ease.Punch, 0.1f, 0.81f)]
    [InlineData(Ease.Shake, 0.05f, 0.95f)]
    public void Curves_pass_through_known_middle_values(Ease ease, float t, float expected) =>
        Assert.Equal(expected, Easing.Evaluate(ease, t), 4);

    /// <summary>
    /// The caller owns the host and has to dispose it.
    /// </summary>
    private static (HeadlessHost, RectTransform) Setup()
    {
        var host = new HeadlessHost { FrameTime = 0.125f }; // exact in binary, so sums land exactly
        var canvas = host.World.CreateObject("Canvas").AddComponent<Canvas>();
        var rt = UITestKit.Box(canvas.Object, "Panel", 0, 0, 10, 10).GetComponent<RectTransform>()!;
        return (host, rt);
    }

    [Fact]
    public void A_ping_pong_goes_out_comes_back_to_its_start_and_keeps_going()
    {
        var (host, rt) = Setup();
        // A variable from a deconstruction cannot be declared with using, so this second name
        // takes over the disposal.
        using var _h = host;
        rt.anchoredPosition = new Vector2(10, 20);
        // One way takes 8 frames: x is 60 after 4, 110 after 8, back at 10 after 16, and at 10 +
        // 100 * 0.25 = 35 two frames into the next round.
        var tween = Tween.MoveAnchored(rt, new Vector2(110, 20), 1f).SetPingPong();
        host.Steps(4);
        Assert.Equal(new Vector2(60, 20), rt.anchoredPosition);
        host.Steps(4);
        Assert.Equal(new Vector2(110, 20), rt.anchoredPosition);
        host.Steps(8);
        Assert.Equal(new Vector2(10, 20), rt.anchoredPosition);
        host.Steps(2);
        Assert.Equal(new Vector2(35, 20), rt.anchoredPosition);
        host.Steps(100);
        Assert.True(tween.IsRunning);
        tween.Cancel();
        // The cancelled tween is gone from the world's count after the next frame.
        host.Step();
        Assert.Equal(0, Tween.RunningCount(host.World));
    }

    [Fact]
    public void A_ping_pong_scale_with_a_curve_returns_to_its_start()
    {
        var (host, rt) = Setup();
        using var _h = host;
        Tween.ScaleTo(rt.Transform, new Vector3(2, 2, 1), 0.5f).SetEase(Ease.OutBack).SetPingPong();
        // Four frames out and four back. Two more reach the middle of the way out, where OutBack
        // gives about 1.088 and so a scale of about 2.088.
        host.Steps(8);
        Assert.Equal(Vector3.One, rt.Transform.LocalScale);
        host.Steps(2);
        Assert.True(rt.Transform.LocalScale.X > 2f); // overshoots on the way out
    }

    internal sealed class Animated : TweenBehaviour
    {
        protected internal override void OnFrame() => Tween.Advance(World); // a driver of its own: must not add a step
    }

    /// <summary>
    /// Six extra attempts to drive the tweens are set up: two EnsureDriver calls, two frame drivers
    /// and two components. One advance moves x by 100 * 0.125 = 12.5, so a second one in the same
    /// frame would show as 25.
    /// </summary>
    [Fact]
    public void Tweens_advance_once_per_frame_however_many_drivers_exist()
    {
        var (host, rt) = Setup();
        using var _h = host;
        var world = host.World;
        Tween.EnsureDriver(world);
        Tween.EnsureDriver(world);
        world.AddFrameDriver(() => Tween.Advance(world));
        world.AddFrameDriver(() => Tween.Advance(world));
        world.CreateObject("A").AddComponent<Animated>();
        world.CreateObject("B").AddComponent<Animated>();
        Tween.MoveAnchored(rt, new Vector2(100, 0), 1f);
        host.Step();
        Assert.Equal(12.5f, rt.anchoredPosition.X);
        Tween.Advance(world); // between frames: nothing
        Assert.Equal(12.5f, rt.anchoredPosition.X);
        host.Steps(7);
        Assert.Equal(100f, rt.anchoredPosition.X);
    }

    [Fact]
    public void A_delay_holds_the_start_which_is_taken_when_the_delay_ends()
    {
        var (host, rt) = Setup();
        using var _h = host;
        int done = 0;
        // The delay lasts two frames. The start is read when it ends, so x runs from 50 and not
        // from 0, and after two of the four tween frames InQuad(0.5) = 0.25 gives 62.5.
        Tween.MoveAnchored(rt, new Vector2(100, 0), 0.5f).SetDelay(0.25f).SetEase(Ease.InQuad).OnComplete(() => done++);
        host.Step();
        rt.anchoredPosition = new Vector2(50, 0); // moved during the delay: the tween starts from here
        host.Step();
        Assert.Equal(50f, rt.anchoredPosition.X);
        host.Steps(2);
        Assert.Equal(50f + 50f * 0.25f, rt.anchoredPosition.X, 4);
        // More frames than are left, to show that the value stays at the end and the completion
        // call comes only once.
        host.Steps(10);
        Assert.Equal(100f, rt.anchoredPosition.X);
        Assert.Equal(1, done);
        Assert.False(Tween.IsTweening(rt.Object));
    }

    [Fact]
    public void Game_time_tweens_hold_while_frozen_and_real_time_ones_play()
    {
        var (host, rt) = Setup();
        using var _h = host;
        var group = rt.Object.AddComponent<CanvasGroup>();
        Tween.Fade(group, 0f, 1f, 1f);
        Tween.MoveAnchored(rt, new Vector2(100, 0), 1f).SetRealTime();
        host.Time.Scale = 0f;
        // Half a second of real time passes: the real-time move is halfway, while the fade has not
        // begun and needs four more frames at normal scale to reach 0.5.
        host.Steps(4);
        Assert.Equal(0f, group.alpha);
        Assert.Equal(50f, rt.anchoredPosition.X);
        host.Time.Scale = 1f;
        host.Steps(4);
        Assert.Equal(0.5f, group.alpha);
    }

    [Fact]
    public void Rotate_by_turns_relative_to_the_rotation_at_the_start()
    {
        var (host, rt) = Setup();
        using var _h = host;
        var o = rt.Object;
        o.Transform.LocalEuler = new Vector3(0, 30, 0);
        Tween.RotateBy(o, Vector3.UnitY, 90f, 0.5f);
        host.Steps(4);
        // The 90 degrees are added to the 30 the object already had.
        Assert.Equal(120f, o.Transform.LocalEuler.Y, 3);
        var turn = Tween.RotateBy(o, new Vector3(0, 1, 0), 0f, 0.5f).SetEase(Ease.OutElastic).SetPingPong();
        host.Steps(5);
        Assert.Equal(120f, o.Transform.LocalEuler.Y, 3); // an angle of 0 loops without visible motion
        Assert.True(turn.IsRunning);
    }

    [Fact]
    public void A_destroyed_target_ends_its_tween_quietly_and_a_tween_made_mid_frame_waits_a_frame()
    {
        var (host, rt) = Setup();
        using var _h = host;
        var t = Tween.MoveAnchored(rt, new Vector2(100, 0), 1f);
        host.Step();
        host.World.Destroy(rt.Object);
        // The tween has to notice the destroyed target itself and end as cancelled, without
        // raising a fault in the world.
        host.Steps(2);
        Assert.True(t.IsCancelled);
        Assert.Empty(host.World.Faults);

        var starter = host.World.CreateObject("Starter").AddComponent<StartsTweenWhenShown>();
        starter.Object.SetActive(false);
        host.Step();
        starter.Object.SetActive(true); // between frames: the tween's first frame is the next one
        host.Step();
        Assert.Equal(12.5f, starter.Value);
        starter.Object.SetActive(false);
        // Set while the object is hidden, because OnEnabled reads it at the moment of showing.
        starter.startInFrame = true;
        starter.Object.SetActive(true);
        host.Step();
        Assert.Equal(12.5f, starter.Value); // restarted during the frame: untouched this frame
        host.Step();
        // The new tween runs from 12.5 to 100, so its first eighth adds 87.5 / 8 and gives
        // 23.4375. Seeing that value one frame earlier would mean the tween had advanced in the
        // frame that made it.
        Assert.Equal(12.5f + 87.5f / 8, starter.Value);
    }

    /// <summary>
    /// Starts a tween either directly in OnEnabled, which here runs between frames, or in the next
    /// OnFrame, so that both moments of creation can be compared through Value.
    /// </summary>
    internal sealed class StartsTweenWhenShown : TweenBehaviour
    {
        public float Value;
        public bool startInFrame;
        private bool _pending;
        protected internal override void OnEnabled()
        {
            if (startInFrame) _pending = true;
            else Tween.Value(this, 0f, 100f, 1f, v => Value = v);
        }
        protected internal override void OnFrame()
        {
            if (!_pending) return;
            // Cleared first so that only one frame per showing restarts the tween; otherwise it
            // would begin again every frame and never advance.
            _pending = false;
            // Ends tweens already on this object, so that none of them goes on writing Value
            // beside the new one.
            Tween.CancelAll(Object);
            Tween.Value(this, 12.5f, 100f, 1f, v => Value = v);
        }
    }
}
