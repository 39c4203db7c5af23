/*
 * Checks how GroupCommit gathers submitted items into groups, answers them, passes on failures and
 * closes. HeldCommits takes the place of the real commit and blocks the writer inside it, so a
 * test decides what arrives while a commit is under way. The usual order is to submit, await
 * Entered, submit more, and then call Go once for each commit. WithWriter owns the writer and
 * closes it after the test.
 */
using Strikeclock.SheetService;

namespace Strikeclock.SheetService.Tests;

/// <summary>The single writer that commits in groups, with a commit of the test's own that waits for the test's word.</summary>
public sealed class GroupCommitTests
{
    /// <summary>Commits that each wait until the test lets them go; a group's result per item is the item's length.</summary>
    private sealed class HeldCommits
    {
        /// <summary>
        /// Both start at zero: _entered is released once for each commit that begins, and _go is
        /// taken once by each commit that is held.
        /// </summary>
        private readonly SemaphoreSlim _entered = new(0), _go = new(0);
        private volatile bool _open;
        public readonly List<string[]> Groups = [];
        public Func<string[], Exception?> Fault = _ => null;

        public IReadOnlyList<int> Commit(IReadOnlyList<string> group)
        {
            var items = group.ToArray();
            lock (Groups) Groups.Add(items);
            _entered.Release();
            if (!_open) _go.Wait();
            // Thrown only after the wait, so a commit that is going to fail is held like the
            // others.
            if (Fault(items) is { } e) throw e;
            return items.Select(i => i.Length).ToArray();
        }

        /// <summary>Until the writer is inside its next commit.</summary>
        public Task Entered() => _entered.WaitAsync();

        /// <summary>Lets the commit under way finish.</summary>
        public void Go() => _go.Release();

        /// <summary>Holds no commit any more, so that the writer can close whatever the test did.</summary>
        public void Open()
        {
            // The flag goes first: commits that begin later then skip the wait, while the releases
            // free one that is already waiting.
            _open = true;
            _go.Release(1000);
        }
    }

    private static async Task WithWriter(HeldCommits commits, Func<GroupCommit<string, int>, Task> test)
    {
        var writer = new GroupCommit<string, int>(commits.Commit);
        try
        {
            await test(writer);
        }
        finally
        {
            // Has to come before the disposal, which commits what is queued and would otherwise
            // wait forever on a held commit when a test stops halfway.
            commits.Open();
            await writer.DisposeAsync();
        }
    }

    [Fact]
    public async Task What_arrives_during_a_commit_goes_into_the_next_and_none_is_answered_before_its_commit()
    {
        var commits = new HeldCommits();
        await WithWriter(commits, async writer =>
        {
            var first = writer.SubmitAsync("a");
            // Without this wait the next items could join "a" in the first group.
            await commits.Entered();
            var waiting = new[] { "bb", "ccc", "dddd" }.Select(writer.SubmitAsync).ToArray();
            Assert.False(first.IsCompleted);

            commits.Go();
            Assert.Equal(1, await first);
            await commits.Entered();
            Assert.All(waiting, t => Assert.False(t.IsCompleted));
            commits.Go();
            Assert.Equal(new[] { 2, 3, 4 }, await Task.WhenAll(waiting));
            Assert.Equal([["a"], ["bb", "ccc", "dddd"]], commits.Groups);
        });
    }

    [Fact]
    public async Task A_failing_commit_fails_every_item_it_held_and_the_writer_goes_on()
    {
        var commits = new HeldCommits { Fault = g => g.Contains("bad") ? new IOException("disk full") : null };
        await WithWriter(commits, async writer =>
        {
            var first = writer.SubmitAsync("a");
            await commits.Entered();
            var waiting = new[] { "x", "bad", "yy" }.Select(writer.SubmitAsync).ToArray();
            commits.Go();
            Assert.Equal(1, await first);

            await commits.Entered();
            commits.Go();
            // "x" and "yy" fail with the same exception as "bad", because a group succeeds or
            // fails as a whole.
            foreach (var t in waiting) Assert.Equal("disk full", (await Assert.ThrowsAsync<IOException>(() => t)).Message);
            var after = writer.SubmitAsync("zzz");
            await commits.Entered();
            commits.Go();
            Assert.Equal(3, await after);
        });
    }

    [Fact]
    public async Task Closing_commits_what_is_queued_and_takes_nothing_more()
    {
        var commits = new HeldCommits();
        await WithWriter(commits, async writer =>
        {
            var first = writer.SubmitAsync("a");
            await commits.Entered();
            var queued = writer.SubmitAsync("bb");
            // Started but not awaited, because closing cannot end while "a" is held and this test
            // is what lets it go. WithWriter disposes the writer once more afterwards, so a second
            // disposal has to be harmless.
            var closing = writer.DisposeAsync().AsTask();
            await Assert.ThrowsAsync<ObjectDisposedException>(() => writer.SubmitAsync("late"));
            commits.Go();
            await commits.Entered();
            commits.Go();
            await closing;
            Assert.Equal((1, 2), (await first, await queued));
        });
    }
}
