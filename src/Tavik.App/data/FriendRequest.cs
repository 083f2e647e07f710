namespace Tavik.Data;

/// <summary>One user asking another to be friends.</summary>
public sealed class FriendRequest(string uid) : Invitation(uid);
