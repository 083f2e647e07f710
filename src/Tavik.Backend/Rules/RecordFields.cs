/*
 * Gives the rules one spelling for the child keys they look up in records and for the request
 * status they compare, so changing a value makes those look-ups miss stored data.
 */
namespace Tavik.Backend.Rules;

/// <summary>The fields of records that the rules and the game's functions look at, and the states of a request.</summary>
internal static class RecordFields
{
    public const string Email = "email";
    public const string UserName = "username";
    public const string Storyteller = "StorytellerUID";
    public const string Publisher = "publisherUID";
    /// <summary>
    /// Counts only as the boolean true: a missing value or the text "true" does not make a playset
    /// character.
    /// </summary>
    public const string PlaysetCreated = "playsetCreated";
    public const string RequestingUser = "requestingUser";
    public const string RequestedUser = "requestedUser";
    public const string Status = "status";
    public const string SeasonUID = "seasonUID";
    public const string InvitationCards = "InvitationCards";
    public const string SignatureMoves = "signatureMoves";
    public const string CharacterUID = "CharacterUID";
    /// <summary>
    /// RollLogRules reads the children by key from "0" up to the count minus one, so a gap denies
    /// the throw.
    /// </summary>
    public const string Faces = "faces";
    public const string Thrower = "thrower";
    public const string ThrownAt = "thrownAt";

    /// <summary>
    /// RuleTree.IsInvited matches this exactly, so an invitation with status "ACCEPTED" no longer
    /// makes its user a member by itself.
    /// </summary>
    public const string Pending = "PENDING";
    public const string Accepted = "ACCEPTED";
    public const string Declined = "DECLINED";
}
