using Tavik.Cloud;

namespace Tavik.Data;

/// <summary>
/// Friendship, kept in both directions. Only the backend makes one, from a friend request accepted
/// or a friend code redeemed (<see cref="InvitationManager"/>); either friend ends it.
/// </summary>
public sealed partial class Account
{
    /// <summary>Ends a friendship: this user's entry first, then this user on the friend's list; when the first fails, the second is not tried.</summary>
    public void RemoveFriend(string friendUID, Action<bool> successAction, TaskScheduler? scheduler = null) =>
        BothWays(friendUID, (uid, friend) => ModelDatabase.At(BackendPaths.users_friends, uid, friend).RemoveValueAsync(), successAction, scheduler);

    /// <summary>Keeps <see cref="Friends"/> current and reports each friend who comes or goes; attaches once.</summary>
    public void RegisterFriendsListObservers()
    {
        if (registerFriendsList || UID is null)
        {
            return;
        }

        registerFriendsList = true;
        ModelDatabase.At(BackendPaths.users_friends, UID).ChildAdded += (_, e) =>
        {
            if (e.DatabaseError is not null || e.Snapshot?.Key is not { } friend || Friends.Contains(friend))
            {
                return;
            }

            Friends.Add(friend);
            OnChangeFriendsList?.Invoke(TavikModelChange.CHILDADDED, friend);
        };
        ModelDatabase.At(BackendPaths.users_friends, UID).ChildRemoved += (_, e) =>
        {
            if (e.DatabaseError is not null || e.Snapshot?.Key is not { } friend || !Friends.Remove(friend))
            {
                return;
            }

            OnChangeFriendsList?.Invoke(TavikModelChange.CHILDREMOVED, friend);
        };
    }

    private void BothWays(string friendUID, Func<string, string, Task> write, Action<bool> successAction, TaskScheduler? scheduler)
    {
        if (UID is not { } uid)
        {
            successAction(false);
            return;
        }
        var scheduled = Completion.Resolve(scheduler);
        ModelDatabase.Start(() => write(uid, friendUID)).Then(mine =>
        {
            if (!mine)
            {
                successAction(false);
                return;
            }
            ModelDatabase.Start(() => write(friendUID, uid)).Then(successAction, scheduled);
        }, scheduled);
    }
}
