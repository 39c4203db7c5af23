/*
 * Pins down when components are called as a headless host is stepped by hand, 60 frames to a
 * second. Recorder logs each lifecycle call and Stepper supplies steps and delayed calls, so the
 * tests can compare exact sequences and counts after a known number of frames. Some effects come
 * at once, such as enabling on SetActive, while others wait for the next Step, such as starting
 * and destruction, so the place of each Step between the assertions matters. Two tests also
 * measure allocation, after a warm-up.
 */
using System.Collections;
using Strikeclock.Engine;

namespace Strikeclock.Engine.Tests;

public class LifecycleTests
{
    internal sealed class Recorder : Component
    {
        /// <summary>
        /// Static, so it is shared by all recorders and outlives a test; each test that uses it
        /// assigns a new list first. xUnit runs the tests of one class one after another, which
        /// keeps them from mixing.
        /// </summary>
        public static List<string> Calls = new();
        public string label = "r";
        void Rec(string what) => Calls.Add(label + "." + what);
        protected internal override void OnCreated() => Rec("created");
        protected internal override void OnEnabled() => Rec("enabled");
        protected internal override void OnStarted() => Rec("started");
        protected internal override void OnFrame() => Rec("frame");
        protected internal override void OnLateFrame() => Rec("late");
        protected internal override void OnDisabled() => Rec("disabled");
        protected internal override void OnDestroyed() => Rec("destroyed");
    }

    [Fact]
    public void Calls_come_in_lifecycle_order_across_frames_hide_and_destroy()
    {
        using var host = new HeadlessHost();
        Recorder.Calls = new();
        var o = host.World.CreateObject("A");
        o.AddComponent<Recorder>();
        // Both calls happen inside AddComponent; started waits for the first frame.
        Assert.Equal(new[] { "r.created", "r.enabled" }, Recorder.Calls);
        host.Step();
        host.Step();
        Assert.Equal(new[] { "r.created", "r.enabled", "r.started", "r.frame", "r.late", "r.frame", "r.late" }, Recorder.Calls);
        Recorder.Calls.Clear();
        // Hiding and showing call back at once, and the frame between them adds nothing because
        // the object is hidden. Destroy only marks the object: the next Step still gives it frame
        // and late, then disabled and destroyed. Started does not come a second time.
        o.SetActive(false);
        host.Step();
        o.SetActive(true);
        host.World.Destroy(o);
        Assert.Equal(new[] { "r.disabled", "r.enabled" }, Recorder.Calls);
        host.Step();
        Assert.Equal(new[] { "r.disabled", "r.enabled", "r.frame", "r.late", "r.disabled", "r.destroyed" }, Recorder.Calls);
        Assert.True(o.IsDestroyed);
    }

    [Fact]
    public void Object_created_hidden_is_created_only_when_first_shown()
    {
        using var host = new HeadlessHost();
        Recorder.Calls = new();
        var parent = host.World.CreateObject("P");
        var child = host.World.CreateObject("C", parent);
        parent.SetActive(false);
        // The component is added below a hidden parent, so not even created is called. The child's
        // own flag stays true; only ActiveInHierarchy reflects the parent.
        child.AddComponent<Recorder>();
        host.Steps(3);
        Assert.Empty(Recorder.Calls);
        Assert.True(child.ActiveSelf);
        Assert.False(child.ActiveInHierarchy);
        parent.SetActive(true);
        Assert.Equal(new[] { "r.created", "r.enabled" }, Recorder.Calls);
        host.Step();
        Assert.Equal(new[] { "r.created", "r.enabled", "r.started", "r.frame", "r.late" }, Recorder.Calls);
    }

    internal sealed class Stepper : Component
    {
        public List<string> Seen = new();
        public IEnumerator WaitGame(float s) { yield return Wait.Seconds(s); Seen.Add($"game@{Time.Now:0.000}"); }
        public IEnumerator WaitReal(float s) { yield return Wait.RealSeconds(s); Seen.Add($"real@{Time.RealNow:0.000}"); }
        /// <summary>
        /// Yielding another enumerator runs it to its end before this one goes on.
        /// </summary>
        public IEnumerator Outer() { Seen.Add("outer-start"); yield return Inner(); Seen.Add("outer-end"); }
        IEnumerator Inner() { yield return null; Seen.Add("inner"); }
        public IEnumerator EveryFrame() { while (true) { Seen.Add("tick"); yield return null; } }
        public int called;
        public void Ping() => called++;
        /// <summary>
        /// Schedules itself again from inside its own call, so the entry that is running and the
        /// new one meet in the scheduler.
        /// </summary>
        public void Tick() { called++; Invoke(nameof(Tick), 1f); }
    }

    [Fact]
    public void A_call_that_schedules_itself_every_second_keeps_time_allocates_nothing_and_reused_entries_call_their_own_target()
    {
        using var host = new HeadlessHost();
        var clock = host.World.CreateObject("Clock").AddComponent<Stepper>();
        var other = host.World.CreateObject("Other").AddComponent<Stepper>();
        clock.Invoke(nameof(Stepper.Tick), 1f);
        host.Steps(60 * 3);                        // warmed up: three ticks
        long before = GC.GetAllocatedBytesForCurrentThread();
        host.Steps(60 * 10);
        long allocated = GC.GetAllocatedBytesForCurrentThread() - before;
        // Ticks fall on frames 60, 120 and so on up to 780, the last frame run, which makes 13. If
        // each new call were late by one frame, the thirteenth would come on frame 792 and the
        // count would be 12.
        Assert.Equal(13, clock.called);
        Assert.Equal(0, allocated);

        // An entry given back by a cancelled call serves the next one, for the next one's target only.
        other.Invoke(nameof(Stepper.Ping), 0.1f);
        other.CancelInvoke(nameof(Stepper.Ping));
        host.Step();
        clock.CancelInvoke(nameof(Stepper.Tick));
        other.Invoke(nameof(Stepper.Ping), 0.1f);
        host.Steps(30);
        // Ping and Tick raise the same kind of counter, each on its own component. A reused entry
        // that still pointed at the clock would give 14 here and 0 for the other.
        Assert.Equal(13, clock.called);
        Assert.Equal(1, other.called);
        Assert.False(clock.IsInvoking(nameof(Stepper.Tick)));
    }

    [Fact]
    public void Game_time_waits_and_delayed_calls_hold_at_time_scale_zero_but_real_time_waits_do_not()
    {
        using var host = new HeadlessHost();
        var s = host.World.CreateObject("S").AddComponent<Stepper>();
        host.Step();
        host.Time.Scale = 0f;
        s.StartStep(s.WaitGame(0.5f));
        s.StartStep(s.WaitReal(0.5f));
        s.Invoke(nameof(Stepper.Ping), 1.5f);
        // 120 frames are 2 s of real time, past all three delays, yet only the real-time wait may
        // finish while game time stands still.
        host.Steps(120);
        Assert.Equal(0, s.called);
        Assert.Single(s.Seen);
        Assert.StartsWith("real@", s.Seen[0]);
        host.Time.Scale = 1f;
        double start = host.Time.Now;
        while (s.called == 0) host.Step();
        // The full 1.5 s must pass after the scale returns to 1, as nothing was counted while it
        // was 0. The call may come less than one frame late; the 1e-6 absorbs rounding and makes a
        // whole frame's delay fail.
        Assert.InRange(host.Time.Now - start, 1.5 - 1e-6, 1.5 + 1.0 / 60 - 1e-6);
        host.Steps(200);
        Assert.Equal(1, s.called);
        Assert.Equal(2, s.Seen.Count);
    }

    [Fact]
    public void Delayed_call_of_one_and_a_half_seconds_runs_once_on_the_first_frame_at_or_after_it()
    {
        using var host = new HeadlessHost();
        var s = host.World.CreateObject("S").AddComponent<Stepper>();
        s.Invoke(nameof(Stepper.Ping), 1.5f);
        // 89 frames are about 1.483 s, just short of the delay.
        host.Steps(89);
        Assert.Equal(0, s.called);
        host.Step();                 // frame 90 = 1.5 s
        Assert.Equal(1, s.called);
        host.Steps(100);
        Assert.Equal(1, s.called);
        s.Invoke(nameof(Stepper.Ping), 0.2f);
        s.CancelInvoke(nameof(Stepper.Ping));
        host.Steps(30);
        Assert.Equal(1, s.called);
    }

    [Fact]
    public void Nested_steps_run_in_order_and_a_hidden_objects_steps_end()
    {
        using var host = new HeadlessHost();
        var s = host.World.CreateObject("S").AddComponent<Stepper>();
        s.StartStep(s.Outer());
        Assert.Equal(new[] { "outer-start" }, s.Seen);
        host.Step();
        // One frame finishes both: Inner's yield takes that frame, and returning to Outer costs no
        // further one.
        Assert.Equal(new[] { "outer-start", "inner", "outer-end" }, s.Seen);
        s.Seen.Clear();
        s.StartStep(s.EveryFrame());
        host.Steps(2);
        // StartStep runs up to the first yield at once, giving one tick, and the two frames add
        // two more.
        Assert.Equal(3, s.Seen.Count);
        s.Object.SetActive(false);
        host.Steps(3);
        s.Object.SetActive(true);
        host.Steps(3);
        // Hiding ends the steps for good; showing the object again does not resume them, so the
        // count stays at 3.
        Assert.Equal(3, s.Seen.Count);
    }
}

public class LifecycleAllocationTests
{
    private sealed class Ticker : Component
    {
        public int enabled;
        protected internal override void OnEnabled() => enabled++;
        protected internal override void OnFrame() { }
    }

    [Fact]
    public void Frames_that_show_and_hide_objects_allocate_nothing_once_warm()
    {
        using var host = new HeadlessHost();
        var o = host.World.CreateObject("Blinker");
        var t = o.AddComponent<Ticker>();
        host.World.CreateObject("Child", o).AddComponent<Ticker>();
        // Rounds left out of the measurement, so that one-time costs such as compiling methods and
        // growing lists are already paid.
        for (int i = 0; i < 50; i++) { o.SetActive(false); o.SetActive(true); host.Step(); }
        long before = GC.GetAllocatedBytesForCurrentThread();
        for (int i = 0; i < 500; i++) { o.SetActive(false); o.SetActive(true); host.Step(); }
        Assert.Equal(0, GC.GetAllocatedBytesForCurrentThread() - before);
        // One enable from AddComponent, 50 from the warm-up and 500 from the measured rounds.
        Assert.Equal(551, t.enabled);
    }
}
