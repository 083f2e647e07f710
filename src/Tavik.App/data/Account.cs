using Tavik.Cloud;

namespace Tavik.Data;

/// <summary>
/// A user of the app: the signed-in one, with their friends and the indexes they own, or another
/// user whose public profile is shown.
/// </summary>
public sealed partial class Account : TavikModel
{
    public string? username;
    public string? fullName;
    public string? catchphrase;
    public string? email;
    public string imageURL = "";
    public List<string> Friends;
    public Dictionary<string, Season> Seasons;
    public Dictionary<string, SeasonInvitation> SeasonInvitations;
    public Dictionary<string, FriendRequest> FriendRequests;
    public Season? currentSeason;

    // Field-like events add and remove their handlers with an atomic compare-and-swap loop.
    public event Action<TavikModelChange, string>? OnChangeFriendsList;

    public bool registerFriendsList;

    /// <summary>Makes the account of <paramref name="uid"/>; nothing is read until asked.</summary>
    public Account(string uid)
    {
        UID = uid;
        Friends = [];
        Seasons = [];
        SeasonInvitations = [];
        FriendRequests = [];
    }

    /// <summary>Loads the profile, once per object: after a user name has been read, answers true at once.</summary>
    public void GetDetails(Action<bool> action, TaskScheduler? scheduler = null)
    {
        if (UID is null)
        {
            action(false);
            return;
        }
        if (username is not null)
        {
            action(true);
            return;
        }
        ModelDatabase.Start(() => ModelDatabase.At(BackendPaths.users, UID).GetValueAsync()).Then((bool success, DataSnapshot? profile) =>
        {
            if (success && profile is not null)
            {
                username = profile.Child("username").Text();
                email = profile.Child("email").Text();
                fullName = profile.Child("fullName").Text();
                catchphrase = profile.Child("catchphrase").Text();
                imageURL = profile.Child("imageURL").Text() ?? "";
            }
            action(success);
        }, scheduler);
    }

    /// <summary>Adds a playset to the signed-in user's playsets.</summary>
    public void AddPlayset(string playsetUID, Action<bool> action, TaskScheduler? scheduler = null)
    {
        var uid = CloudDefaults.Auth.CurrentUser?.UserId;
        if (uid is null)
        {
            action(false);
            return;
        }
        ModelDatabase.Start(() => ModelDatabase.At(BackendPaths.users_playsets, uid, playsetUID).SetValueAsync(true)).Then(action, scheduler);
    }
}
