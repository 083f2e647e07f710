using Microsoft.Extensions.Logging;
using Tavik.Backend.Database;
using Tavik.Cloud;

namespace Tavik.Backend;

public sealed partial class DatabaseStore
{
    /// <summary>Makes the session act for the user of <paramref name="accessToken"/>, checked here (nobody when null or not valid).</summary>
    internal void Authenticate(StoreSession session, long requestId, string? accessToken) =>
        Authenticate(session, requestId, accessToken, accessToken is null ? null : ValidateToken(accessToken));

    /// <summary>
    /// Makes the session act for <paramref name="grant"/>, what <paramref name="accessToken"/>
    /// carries as already checked (nobody when either is null). When that changes who it acts for,
    /// its listens are checked again: those the new caller may not read are cancelled, the others
    /// are sent again as the new caller sees them.
    /// </summary>
    internal void Authenticate(StoreSession session, long requestId, string? accessToken, AccessGrant? grant)
    {
        lock (_dispatchLock)
        {
            if (_closed)
            {
                Refuse(session, requestId, ClosedError());
                return;
            }
            var identity = SessionIdentity.Of(grant);
            var endWatch = grant is null ? null : WatchSessionEnd(session, identity, grant);
            if (grant is not null && endWatch is null)
            {
                // The session ended after its token was checked: refused, as its token now is.
                (grant, identity) = (null, SessionIdentity.Of(null));
            }
            // An expired token already acts for nobody, but its listens were let through before; check them now.
            var previous = session.AuthenticatedCaller;
            session.SetIdentity(identity, endWatch);
            _listens.Refile(session);
            var caller = session.Caller;
            if (caller != previous)
            {
                Recheck(session, caller, resend: true);
            }
            if (accessToken is not null && grant is null)
            {
                Refuse(session, requestId, new DatabaseError(DatabaseErrorCode.InvalidToken, "The access token is not valid; the connection acts for nobody."));
                return;
            }
            session.Send(new Authenticated(requestId, caller.UserId));
        }
    }

    /// <summary>
    /// Cancels the session's listens that <paramref name="caller"/> may not read; with
    /// <paramref name="resend"/>, sends the others' values again as the caller sees them.
    /// Runs under the dispatch lock.
    /// </summary>
    private void Recheck(StoreSession session, DatabaseCaller caller, bool resend)
    {
        var root = _state.Root;
        var kept = new List<PathValue>();
        foreach (var (path, requestId) in session.Listens.ToList())
        {
            if (_rules.CheckRead(caller, path, root) is { } refusal)
            {
                session.Listens.Remove(path);
                _listens.Remove(path, session);
                session.Send(new Refusal(requestId, refusal.Code, refusal.Message));
            }
            else if (resend)
            {
                kept.Add(new PathValue(path.ToString(), JsonCodec.Encode(_rules.Redact(caller, path, root.GetNode(path)))));
            }
        }
        if (kept.Count > 0)
        {
            session.Send(new ChangeBatch(_state.Revision, kept));
        }
    }

    private AccessGrant? ValidateToken(string accessToken)
    {
        try
        {
            return _options.AccessTokens.Validate(accessToken);
        }
        catch (Exception e)
        {
            _options.Logger.LogError(e, "The access token check failed; the connection acts for nobody.");
            return null;
        }
    }
}
