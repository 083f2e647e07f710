namespace Tavik.Backend.Auth;

/// <summary>The mail server the service sends through.</summary>
/// <param name="Host">The server's host name.</param>
/// <param name="Port">Its port: 465 for implicit TLS, 587 or 25 for STARTTLS where offered.</param>
/// <param name="UserName">The account to authenticate as, or null to send without authenticating.</param>
/// <param name="Password">That account's password.</param>
public sealed record SmtpOptions(string Host, int Port, string? UserName = null, string? Password = null)
{
    /// <summary>The server and account only.</summary>
    public override string ToString() => $"{Host}:{Port} as {UserName ?? "nobody"}";
}
