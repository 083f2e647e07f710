using Tavik.Backend.Database;
using Tavik.Cloud;

namespace Tavik.Backend;

public sealed partial class DatabaseStore
{
    /// <summary>
    /// Watches the account session behind <paramref name="grant"/>, which <paramref name="session"/>
    /// is about to act with as <paramref name="identity"/>; null when that session has ended already.
    /// Called under the dispatch lock.
    /// </summary>
    private IDisposable? WatchSessionEnd(StoreSession session, SessionIdentity identity, AccessGrant grant) =>
        _options.AccessTokens.OnSessionEnded(grant.SessionId, () => EndSession(session, identity));

    /// <summary>
    /// The account session behind <paramref name="identity"/> has ended (signed out, password
    /// changed or reset, account disabled): a session still acting with it is told so first, then
    /// acts for nobody at once, its listens checked and sent again as nobody sees them.
    /// </summary>
    private void EndSession(StoreSession session, SessionIdentity identity)
    {
        lock (_dispatchLock)
        {
            if (_closed || !ReferenceEquals(session.Identity, identity))
            {
                return;
            }
            session.Send(new SessionEnded());
            session.SetIdentity(SessionIdentity.Of(null), null);
            _listens.Refile(session);
            Recheck(session, DatabaseCaller.Anonymous, resend: true);
        }
    }
}
