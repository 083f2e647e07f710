namespace Tavik.Data;

/// <summary>
/// The requests the account sent or received, followed through its two indexes: each new entry is
/// loaded and then reported, each entry that goes is dropped and reported.
/// </summary>
public sealed partial class Account
{
    /// <summary>A season invitation joined or left the account's: (change, invitation).</summary>
    public event Action<TavikModelChange, SeasonInvitation>? OnChangeSeasonInvitations;

    /// <summary>A friend request joined or left the account's: (change, request).</summary>
    public event Action<TavikModelChange, FriendRequest>? OnChangeFriendRequests;

    public bool registerSeasonInvites;
    public bool registerFriendRequests;

    /// <summary>Keeps <see cref="SeasonInvitations"/> current; attached once.</summary>
    public void RegisterSeasonInviteObservers()
    {
        if (registerSeasonInvites || UID is null)
        {
            return;
        }

        registerSeasonInvites = true;
        FollowRequests(BackendPaths.users_seasons_requests, SeasonInvitations, key => new SeasonInvitation(key), (invitation, done) => invitation.Prepare(done),
            (change, invitation) => OnChangeSeasonInvitations?.Invoke(change, invitation));
    }

    /// <summary>Keeps <see cref="FriendRequests"/> current; attached once.</summary>
    public void RegisterFriendRequestsObservers()
    {
        if (registerFriendRequests || UID is null)
        {
            return;
        }

        registerFriendRequests = true;
        FollowRequests(BackendPaths.users_friend_requests, FriendRequests, key => new FriendRequest(key), (request, done) => request.Prepare(done),
            (change, request) => OnChangeFriendRequests?.Invoke(change, request));
    }

    /// <summary>
    /// Follows the account's entries under <paramref name="index"/>: a new one becomes a request
    /// whose owner flag is the entry's value, held and reported once it has loaded; one whose load
    /// fails is left out.
    /// </summary>
    private void FollowRequests<T>(string index, Dictionary<string, T> held, Func<string, T> make, Action<T, Action<bool>> prepare, Action<TavikModelChange, T> report)
        where T : Invitation
    {
        var entries = ModelDatabase.At(index, UID!);
        entries.ChildAdded += (_, e) =>
        {
            if (e.DatabaseError is not null || e.Snapshot?.Key is not { } key || held.ContainsKey(key))
            {
                return;
            }

            var request = make(key);
            request.isOwner = e.Snapshot.Value is true;
            prepare(request, loaded =>
            {
                if (loaded && held.TryAdd(key, request))
                {
                    report(TavikModelChange.CHILDADDED, request);
                }
            });
        };
        entries.ChildRemoved += (_, e) =>
        {
            if (e.DatabaseError is not null || e.Snapshot?.Key is not { } key || !held.Remove(key, out var request))
            {
                return;
            }

            report(TavikModelChange.CHILDREMOVED, request);
        };
    }
}
