namespace Tavik.Data;

/// <summary>A storyteller inviting a user to play in a season.</summary>
public sealed class SeasonInvitation(string uid) : Invitation(uid);
