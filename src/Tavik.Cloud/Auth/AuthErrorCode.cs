namespace Tavik.Cloud;

/// <summary>Why the authentication service refused a request.</summary>
public enum AuthErrorCode
{
    /// <summary>The address and password do not match an account; the same answer whether the address is unknown or the password wrong.</summary>
    InvalidCredentials,

    /// <summary>Too many failed sign-ins, or sign-ups, from this client lately; try again after <see cref="AuthRefused.RetryAfter"/>.</summary>
    TooManyAttempts,

    /// <summary>Another account already has this address.</summary>
    EmailInUse,

    /// <summary>The address is not a mail address.</summary>
    InvalidEmail,

    /// <summary>The password is too short.</summary>
    WeakPassword,

    /// <summary>The profile value is not acceptable (too long, or a photo address that is not http or https).</summary>
    InvalidProfile,

    /// <summary>The session has ended (signed out, expired or ended by a password change); sign in again.</summary>
    SessionEnded,

    /// <summary>The change needs a sign-in made a short while ago; sign in again first.</summary>
    RequiresRecentSignIn,

    /// <summary>The reset or verification code is unknown, used or expired.</summary>
    InvalidCode,

    /// <summary>The service could not be reached or failed; the request may be tried again.</summary>
    Unavailable,

    /// <summary>The operator disabled the account; it cannot sign in.</summary>
    AccountDisabled,
}
