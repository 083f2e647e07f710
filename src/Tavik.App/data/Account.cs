namespace Tavik.Data;

/// <summary>A user of the app: the signed-in one, or another user whose public profile is shown.</summary>
public sealed class Account : TavikModel
{
    public string username = "";
    public string fullName = "";
    public string catchphrase = "";
    public string email = "";
    public string imageURL = "";
    public List<string> Friends;

    /// <summary>Makes the account of <paramref name="uid"/>; nothing is read until asked.</summary>
    public Account(string uid)
    {
        UID = uid;
        Friends = [];
    }
}
