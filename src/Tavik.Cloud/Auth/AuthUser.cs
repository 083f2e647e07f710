namespace Tavik.Cloud;

/// <summary>A user of the authentication service, as the service last reported them.</summary>
/// <param name="UserId">The user's opaque id: the key of everything the user owns in the database.</param>
/// <param name="Email">The address the user signs in with.</param>
/// <param name="DisplayName">The user's display name, or null.</param>
/// <param name="PhotoUrl">The address of the user's picture, or null.</param>
/// <param name="IsEmailVerified">True once the user confirmed the address with the mailed code.</param>
public sealed record AuthUser(string UserId, string Email, string? DisplayName, string? PhotoUrl, bool IsEmailVerified);
