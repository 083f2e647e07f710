using System.Globalization;
using Tavik.Cloud;
using Tavik.Data;

/// <summary>The database look-ups that several screens share.</summary>
public sealed partial class BackendManager
{
    /// <summary>The user id that owns a user name (names are kept in lower case); none when the name is free.</summary>
    public void AccountUIDForUsername(string username, Action<bool, string?> action, TaskScheduler? scheduler = null) =>
        AccountUIDForUsername(username, CancellationToken.None, action, scheduler);

    /// <summary>The same look-up, given up for good (reporting a failure) when <paramref name="cancellationToken"/> is cancelled before the answer.</summary>
    private void AccountUIDForUsername(string username, CancellationToken cancellationToken, Action<bool, string?> action, TaskScheduler? scheduler) =>
        ModelDatabase.Start(() => Root.Child(BackendPaths.username_user).Child(username.ToLowerInvariant()).GetValueAsync(cancellationToken))
            .Then((bool success, DataSnapshot? snapshot) => action(success, success ? snapshot?.Value?.ToString() : null), scheduler);

    /// <summary>The user name in a user's profile; (false, none) when the read failed or the profile has none.</summary>
    public void UsernameForUID(string UID, Action<bool, string?> successUsername, TaskScheduler? scheduler = null) =>
        ModelDatabase.Start(() => Root.Child(BackendPaths.users).Child(UID).Child("username").GetValueAsync())
            .Then((bool success, DataSnapshot? snapshot) =>
            {
                var name = success ? snapshot?.Value?.ToString() : null;
                successUsername(name is not null, name);
            }, scheduler);

    /// <summary>
    /// The rules, in position order. Read once: after a success every call answers at once from
    /// memory on the caller's thread; after a failure the next call reads again.
    /// </summary>
    public void GetRules(Action<bool, List<Quality>?> action, TaskScheduler? scheduler = null)
    {
        if (rules is not null)
        {
            action(true, rules);
            return;
        }
        ModelDatabase.Start(() => Root.Child(BackendPaths.tavik_rules).GetValueAsync()).Then((bool success, DataSnapshot? snapshot) =>
        {
            if (!success || snapshot is null)
            {
                action(false, null);
                return;
            }
            rules = snapshot.Children
                .OrderBy(child => Position(child.Key))
                .Select(child => RecordJson.Parse<Quality>(child.GetRawJsonValue()))
                .ToList();
            action(true, rules);
        }, scheduler);
    }

    /// <summary>A rule's key read as a 32-bit integer; −1 for a key that is not one.</summary>
    private static int Position(string? key) =>
        int.TryParse(key, NumberStyles.AllowLeadingSign, CultureInfo.InvariantCulture, out var position) ? position : -1;
}
