/*
 * Runs iterator coroutines for components across frames. StepRunner.Start runs a routine at once
 * up to its first wait; after that World.RunFrame resumes it through ResumeDue, or through
 * RunEndOfFrame if it waits for the end of the frame. Advance moves the iterator, and SetWait
 * records on the Step what it yielded, which IsDue tests later. Stopped and finished steps are
 * only flagged as Done and leave the list in the next ResumeDue.
 */
using System.Collections;

namespace Strikeclock.Engine;

/// <summary>What a step can wait for. Yield <c>null</c> to wait for the next frame.</summary>
public abstract class Wait
{
    public static readonly Wait NextFrame = new NextFrameWait();
    public static readonly Wait EndOfFrame = new EndOfFrameWait();
    public static Wait Seconds(float seconds) => new SecondsWait(seconds, false);
    public static Wait RealSeconds(float seconds) => new SecondsWait(seconds, true);

    internal sealed class NextFrameWait : Wait { }
    internal sealed class EndOfFrameWait : Wait { }
    /// <summary>
    /// Holds only the duration; the deadline is kept on the Step, so one instance can serve several
    /// steps.
    /// </summary>
    internal sealed class SecondsWait : Wait
    {
        public readonly float Duration; public readonly bool Real;
        public SecondsWait(float d, bool real) { Duration = d; Real = real; }
    }
}

/// <summary>An operation that finishes later (a scene load, a download), polled once per frame.</summary>
public abstract class AsyncOperation
{
    public abstract bool IsDone { get; }
    /// <summary>Progress from 0 to 1.</summary>
    public abstract float Progress { get; }
}

/// <summary>A running step (iterator coroutine). Steps resume on the main thread, one at a time.</summary>
public sealed class Step
{
    internal static readonly Step Finished = new() { Done = true };

    internal Component? Owner;
    /// <summary>
    /// Nested iterators, innermost on top; only the top one is moved.
    /// </summary>
    internal readonly Stack<IEnumerator> Stack = new();
    internal object? Waiting;
    internal double WaitUntil;
    internal long ResumeFrame;
    public bool Done { get; internal set; }
}

internal sealed class StepRunner
{
    private readonly World _world;
    private readonly List<Step> _steps = new();
    private readonly List<Step> _endOfFrame = new();
    private const double Epsilon = 1e-6;

    public StepRunner(World world) => _world = world;
    public int Count => _steps.Count;

    public Step Start(Component owner, IEnumerator routine)
    {
        var s = new Step { Owner = owner };
        s.Stack.Push(routine);
        _steps.Add(s);
        Advance(s);
        return s;
    }

    /// <summary>
    /// Leaves the step in the list, so it can be called while the list is being walked. A step that
    /// waits for this one sees Done and resumes.
    /// </summary>
    public void Stop(Step s) { s.Done = true; s.Stack.Clear(); }

    public void StopAll(Component c)
    {
        foreach (var s in _steps) if (s.Owner == c) Stop(s);
    }

    /// <summary>
    /// Lifecycle.Deactivate calls this, so steps of a hidden object end for good and do not
    /// continue when it is shown again.
    /// </summary>
    public void StopAllOn(SceneObject o)
    {
        foreach (var s in _steps) if (s.Owner != null && s.Owner.Object == o) Stop(s);
    }

    /// <summary>Resumes every step whose wait is over (frame phase "resumed steps").</summary>
    public void ResumeDue()
    {
        var t = _world.Time;
        int n = _steps.Count; // steps started during this pass wait for the next frame
        for (int i = 0; i < n; i++)
        {
            var s = _steps[i];
            if (s.Done || !IsDue(s, t)) continue;
            Advance(s);
        }
        _steps.RemoveAll(static s => s.Done);
    }

    public void RunEndOfFrame()
    {
        for (int i = 0; i < _steps.Count; i++)
        {
            var s = _steps[i];
            // Collected before any is resumed, so a step that yields EndOfFrame again waits for
            // the next frame instead of running twice.
            if (!s.Done && s.Waiting is Wait.EndOfFrameWait) _endOfFrame.Add(s);
        }
        foreach (var s in _endOfFrame) if (!s.Done) Advance(s);
        _endOfFrame.Clear();
    }

    private bool IsDue(Step s, TimeState t)
    {
        switch (s.Waiting)
        {
            case null: return t.FrameCount >= s.ResumeFrame;
            // Such steps are left to RunEndOfFrame.
            case Wait.EndOfFrameWait: return false;
            // Epsilon absorbs rounding in the summed frame times, which could otherwise cost an
            // extra frame.
            case Wait.SecondsWait w: return (w.Real ? t.RealNow : t.Now) + Epsilon >= s.WaitUntil;
            case AsyncOperation op: return op.IsDone;
            case Step other: return other.Done;
            default: return true;
        }
    }

    private void Advance(Step s)
    {
        var owner = s.Owner!;
        while (s.Stack.Count > 0 && !s.Done)
        {
            var top = s.Stack.Peek();
            bool moved;
            try { moved = top.MoveNext(); }
            catch (Exception e)
            {
                _world.Log.Error($"Step on {owner.Object.Path} failed: {e.GetType().Name}: {e.Message}");
                _world.ReportFault(e);
                Stop(s);
                return;
            }
            // The routine may have stopped its own step, for example by hiding its object; its
            // yielded value is then ignored.
            if (s.Done) return;
            // A finished inner iterator hands control back to the outer one in the same frame.
            if (!moved) { s.Stack.Pop(); continue; }
            var y = top.Current;
            // A yielded iterator starts immediately, without a frame in between.
            if (y is IEnumerator nested) { s.Stack.Push(nested); continue; }
            SetWait(s, y);
            return;
        }
        s.Done = true;
    }

    private void SetWait(Step s, object? y)
    {
        var t = _world.Time;
        s.Waiting = y is Wait.NextFrameWait ? null : y;
        switch (y)
        {
            case null:
            case Wait.NextFrameWait:
                // A yield in frame 10 gives 11, so ResumeDue passes over the step if it still runs
                // in frame 10.
                s.ResumeFrame = t.FrameCount + 1; break;
            case Wait.SecondsWait w:
                // Seconds(0.5) at game time 2.0 gives 2.5. At a time scale of 0 Now stands still
                // and the wait holds, while a RealSeconds wait goes on.
                s.WaitUntil = (w.Real ? t.RealNow : t.Now) + w.Duration; break;
            case Wait.EndOfFrameWait:
            case AsyncOperation:
            case Step:
                break;
            default:
                // Anything else waits one frame, like a plain yield.
                s.Waiting = null; s.ResumeFrame = t.FrameCount + 1; break;
        }
    }
}
