namespace Countersteer.Ads;

/// <summary>One background thread that runs notifications in the order they were queued.</summary>
internal sealed class AdWorker : IDisposable
{
    private readonly Queue<Action> _queue = new();
    private readonly Thread _thread;
    private readonly Action<Action> _run;
    private bool _busy;
    private bool _stopped;

    public AdWorker(Action<Action> run)
    {
        _run = run;
        _thread = new Thread(Run) { IsBackground = true, Name = "Ad notifications" };
        _thread.Start();
    }

    public int ThreadId => _thread.ManagedThreadId;

    public void Post(Action action)
    {
        lock (_queue)
        {
            _queue.Enqueue(action);
            Monitor.PulseAll(_queue);
        }
    }

    /// <summary>Waits until everything queued so far has run; false on timeout.</summary>
    public bool WaitIdle(TimeSpan timeout)
    {
        // A monotonic clock: a change of the wall clock must not cut the wait short or stretch it.
        var clock = System.Diagnostics.Stopwatch.StartNew();
        lock (_queue)
        {
            while (_queue.Count > 0 || _busy)
            {
                var left = timeout - clock.Elapsed;
                if (left <= TimeSpan.Zero || !Monitor.Wait(_queue, left)) return _queue.Count == 0 && !_busy;
            }
            return true;
        }
    }

    public void Dispose()
    {
        lock (_queue)
        {
            _stopped = true;
            Monitor.PulseAll(_queue);
        }
    }

    private void Run()
    {
        while (true)
        {
            Action next;
            lock (_queue)
            {
                _busy = false;
                Monitor.PulseAll(_queue);
                while (_queue.Count == 0 && !_stopped) Monitor.Wait(_queue);
                // Stopping is checked before an action is taken, so those still queued at Dispose
                // never run.
                if (_stopped) return;
                next = _queue.Dequeue();
                _busy = true;
            }
            // Runs outside the lock, so the action may itself call Post and other threads can
            // queue meanwhile.
            _run(next);
        }
    }
}
