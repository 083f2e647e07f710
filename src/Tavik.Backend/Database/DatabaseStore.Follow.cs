using Microsoft.Extensions.Logging;
using Tavik.Backend.Database.Persistence;

namespace Tavik.Backend;

public sealed partial class DatabaseStore
{
    // How long a store waits before listening again to a database it lost.
    private static readonly TimeSpan RelistenDelay = TimeSpan.FromSeconds(1);

    // Held by whoever judges, writes or takes in commits: the committer, or a catch-up with the database.
    private readonly Lock _commitLock = new();
    private int _catchUps;
    private long _writingUpTo;

    /// <summary>
    /// Follows a database other nodes write too: each commit they announce is taken in as soon as
    /// it is heard, and everything missed while not listening once the store listens again, so its
    /// readers and listeners see others' writes without waiting for a write of its own.
    /// </summary>
    private async Task FollowAsync(PostgresTreeFile file)
    {
        var stopping = _stopFollowing.Token;
        while (!stopping.IsCancellationRequested)
        {
            try
            {
                await file.ListenAsync(revision =>
                {
                    if (revision > Math.Max(_state.Revision, Volatile.Read(ref _writingUpTo)))
                    {
                        CatchUpSoon();
                    }
                }, stopping).ConfigureAwait(false);
            }
            catch (OperationCanceledException) when (stopping.IsCancellationRequested)
            {
                return;
            }
            catch (IOException e)
            {
                _options.Logger.LogWarning(e, "Not hearing of other nodes' commits; listening again in {Delay}.", RelistenDelay);
                try
                {
                    await Task.Delay(RelistenDelay, _options.Time, stopping).ConfigureAwait(false);
                }
                catch (OperationCanceledException)
                {
                    return;
                }
            }
        }
    }

    /// <summary>Takes in what the database holds beyond the store's revision, off the listening connection's thread; requests that come meanwhile share one more round.</summary>
    private void CatchUpSoon()
    {
        if (_file is PostgresTreeFile file && Interlocked.Increment(ref _catchUps) == 1)
        {
            _ = Task.Run(() => CatchUp(file));
        }
    }

    private void CatchUp(PostgresTreeFile file)
    {
        do
        {
            // This round serves every request made so far.
            Interlocked.Exchange(ref _catchUps, 1);
            try
            {
                lock (_commitLock)
                {
                    if (!_stopFollowing.IsCancellationRequested && file.CatchUp(_state.Revision) is { } behind)
                    {
                        TakeIn(behind);
                    }
                }
            }
            catch (IOException e)
            {
                // The next commit, here or announced, tries again.
                _options.Logger.LogWarning(e, "Could not take in other nodes' commits.");
            }
        }
        while (Interlocked.Decrement(ref _catchUps) > 0);
    }
}
