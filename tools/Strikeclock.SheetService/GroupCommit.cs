using System.Threading.Channels;

namespace Strikeclock.SheetService;

/// <summary>
/// A single writer that commits in groups: whatever arrives while one commit is under way goes into the next one,
/// so many writers share one transaction (and one flush to disk) instead of queueing for the database's lock one by
/// one. A submitter's task ends only after the commit that holds its item has returned; when that commit fails,
/// every item it held fails with the same exception.
/// </summary>
public sealed class GroupCommit<TItem, TResult> : IAsyncDisposable
{
    private readonly Channel<(TItem Item, TaskCompletionSource<TResult> Done)> _queue =
        Channel.CreateUnbounded<(TItem, TaskCompletionSource<TResult>)>(new UnboundedChannelOptions { SingleReader = true });
    private readonly Func<IReadOnlyList<TItem>, IReadOnlyList<TResult>> _commit;
    private readonly int _maxGroup;
    private readonly Task _writer;

    /// <param name="commit">Writes a group in one transaction and gives one result per item, in order; it runs on
    /// the writer alone, one group at a time.</param>
    /// <param name="maxGroup">The most items one transaction takes.</param>
    public GroupCommit(Func<IReadOnlyList<TItem>, IReadOnlyList<TResult>> commit, int maxGroup = 512)
    {
        _commit = commit;
        _maxGroup = maxGroup;
        _writer = Task.Run(WriteAsync);
    }

    /// <summary>Queues an item; the task ends with its result once the item's group is committed.</summary>
    public Task<TResult> SubmitAsync(TItem item)
    {
        var done = new TaskCompletionSource<TResult>(TaskCreationOptions.RunContinuationsAsynchronously);
        if (!_queue.Writer.TryWrite((item, done))) done.SetException(new ObjectDisposedException(nameof(GroupCommit<TItem, TResult>)));
        return done.Task;
    }

    private async Task WriteAsync()
    {
        var group = new List<(TItem Item, TaskCompletionSource<TResult> Done)>(_maxGroup);
        var items = new List<TItem>(_maxGroup);
        while (await _queue.Reader.WaitToReadAsync())
        {
            group.Clear();
            items.Clear();
            while (group.Count < _maxGroup && _queue.Reader.TryRead(out var next))
            {
                group.Add(next);
                items.Add(next.Item);
            }
            try
            {
                var results = _commit(items);
                if (results.Count != group.Count) throw new InvalidOperationException($"A commit of {group.Count} items gave {results.Count} results.");
                for (int i = 0; i < group.Count; i++) group[i].Done.TrySetResult(results[i]);
            }
            catch (Exception e)
            {
                foreach (var (_, done) in group) done.TrySetException(e);
            }
        }
    }

    /// <summary>Takes no more items and waits until the ones queued are committed.</summary>
    public async ValueTask DisposeAsync()
    {
        _queue.Writer.TryComplete();
        await _writer;
    }
}
