using Tavik.Cloud;

namespace Tavik.Backend.Auth;

/// <summary>One account as stored: the password only as its hash.</summary>
internal sealed record AccountRecord(string Id, string Email, string PasswordHash, string? DisplayName, string? PhotoUrl, bool EmailVerified)
{
    public AuthUser ToUser() => new(Id, Email, DisplayName, PhotoUrl, EmailVerified);

    /// <summary>The id and address only: the hash stays out of logs.</summary>
    public override string ToString() => $"account {Id}";
}

/// <summary>One signed-in session, found by the hash of its current refresh token.</summary>
internal sealed record SessionRecord(string Id, string AccountId, DateTimeOffset SignedInAt, DateTimeOffset ExpiresAt);

/// <summary>What a mailed code is for.</summary>
internal enum CodePurpose
{
    ResetPassword,
    VerifyEmail,
}

/// <summary>A mailed one-time code, found by its hash; <paramref name="Email"/> is the address it was sent to.</summary>
internal sealed record CodeRecord(string AccountId, CodePurpose Purpose, string Email, DateTimeOffset ExpiresAt);
