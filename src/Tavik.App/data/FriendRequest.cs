using Tavik.Cloud;

namespace Tavik.Data;

/// <summary>One user asking another to be friends.</summary>
public sealed class FriendRequest(string uid) : Invitation(uid)
{
    /// <summary>The request's record, "friend_requests/{UID}".</summary>
    public DatabaseReference friendRequestReference => ModelDatabase.At(BackendPaths.friend_requests, UID ?? "");

    /// <summary>Reads the request, then follows its status. A missing record reports false and attaches nothing.</summary>
    public void Prepare(Action<bool> action, TaskScheduler? scheduler = null)
    {
        if (string.IsNullOrEmpty(UID))
        {
            action(false);
            return;
        }
        ModelDatabase.Start(() => friendRequestReference.GetValueAsync()).Then((bool success, DataSnapshot? record) =>
        {
            if (!success || record is null || !record.Exists)
            {
                action(false);
                return;
            }
            requestedUser = record.Child("requestedUser").Text();
            requestingUser = record.Child("requestingUser").Text();
            status = record.Child("status").Text();
            action(true);
            ObserveStatus(friendRequestReference);
        }, scheduler);
    }
}
