using Strikeclock.Engine;

namespace Strikeclock.Game;

/// <summary>
/// Runs batches of callbacks on a thread-pool thread, one batch after another and in order, the way a native ad
/// library calls back from its own threads. The main thread can wait until everything handed out so far has run,
/// which keeps a frame's callbacks inside that frame and the game repeatable.
/// </summary>
internal sealed class CallbackWorker
{
    private readonly object _gate = new();
    private readonly Queue<List<Action>> _batches = new();
    private readonly Log _log;
    private readonly string _name;
    private bool _running;
    private int _outstanding;

    public CallbackWorker(Log log, string name) { _log = log; _name = name; }

    /// <summary>Hands a batch to the worker; the list must not be touched afterwards.</summary>
    public void Post(List<Action> batch)
    {
        if (batch.Count == 0) return;
        lock (_gate)
        {
            _batches.Enqueue(batch);
            _outstanding++;
            if (_running) return;
            _running = true;
        }
        ThreadPool.UnsafeQueueUserWorkItem(static w => ((CallbackWorker)w!).Drain(), this);
    }

    private void Drain()
    {
        while (true)
        {
            List<Action> batch;
            lock (_gate)
            {
                if (_batches.Count == 0) { _running = false; return; }
                batch = _batches.Dequeue();
            }
            foreach (var callback in batch)
            {
                // A failing handler must not take the other callbacks (or the process) with it.
                try { callback(); }
                catch (Exception e) { _log.Error($"{_name}: a callback failed: {e.GetType().Name}: {e.Message}"); }
            }
            lock (_gate)
            {
                _outstanding--;
                Monitor.PulseAll(_gate);
            }
        }
    }

    /// <summary>Waits until every batch posted so far has run; false when that took longer than the limit.</summary>
    public bool WaitIdle(TimeSpan limit)
    {
        lock (_gate)
        {
            while (_outstanding > 0)
                if (!Monitor.Wait(_gate, limit)) return _outstanding == 0;
            return true;
        }
    }
}
