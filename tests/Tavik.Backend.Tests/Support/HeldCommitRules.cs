using Tavik.Backend.Database;
using Tavik.Cloud;

namespace Tavik.Backend.Tests.Support;

/// <summary>Allows every write, but holds the committer in the first write it checks until released, as a slow disk holds a commit.</summary>
internal sealed class HeldCommitRules : IDatabaseRules
{
    private readonly ManualResetEventSlim _started = new();
    private readonly ManualResetEventSlim _released = new();
    private int _checks;

    public DatabaseError? CheckRead(DatabaseCaller caller, DatabasePath path, DataNode root) => null;

    public DatabaseError? CheckWrite(DatabaseCaller caller, IReadOnlyList<TreeChange> changes, DataNode before, DataNode after)
    {
        if (Interlocked.Increment(ref _checks) == 1)
        {
            _started.Set();
            _released.Wait(TimeSpan.FromSeconds(10));
        }
        return null;
    }

    /// <summary>Completes once the committer holds the first write, failing after 10 s.</summary>
    public async Task CommitStartedAsync() =>
        Assert.True(await Task.Run(() => _started.Wait(TimeSpan.FromSeconds(10))), "The committer never took the first write.");

    public void Release() => _released.Set();
}
