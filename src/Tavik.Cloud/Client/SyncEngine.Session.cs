namespace Tavik.Cloud;

internal sealed partial class SyncEngine
{
    /// <summary>Called, on a pool thread, with the token whose session the backend ended while the connection acted with it.</summary>
    public Action<string>? SessionEnd { get; set; }

    /// <summary>
    /// The backend ended the session the connection acted with: it acts for nobody now (in process,
    /// sending the listens again as nobody sees them; over a socket, closing it). The token's owner
    /// is told, and signs out unless it has moved on to another token since. Called under the lock.
    /// </summary>
    private void OnSessionEnded()
    {
        var token = _actingToken;
        _actingToken = null;
        _actingAs = null;
        if (token is not null && SessionEnd is { } ended)
        {
            // Messages never send (see the remarks on the class), and the token's owner will.
            ThreadPool.QueueUserWorkItem(_ => ended(token));
        }
    }
}
