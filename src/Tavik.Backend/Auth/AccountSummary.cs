namespace Tavik.Backend.Auth;

/// <summary>One account as an operator sees it: no password, no sessions.</summary>
/// <param name="UserId">The user's id.</param>
/// <param name="Email">The address the user signs in with.</param>
/// <param name="EmailVerified">True once the address was confirmed with a mailed code.</param>
/// <param name="Disabled">True when the operator disabled the account: it cannot sign in.</param>
/// <param name="CreatedAt">When the account was made.</param>
public sealed record AccountSummary(string UserId, string Email, bool EmailVerified, bool Disabled, DateTimeOffset CreatedAt);
