namespace Tavik.Cloud;

/// <summary>The exception of a failed authentication task; <see cref="Code"/> says why.</summary>
public sealed class AuthException : Exception
{
    /// <summary>Creates the exception for a refusal or failure.</summary>
    public AuthException(AuthErrorCode code, string message, Exception? inner = null)
        : base(message, inner) => Code = code;

    /// <summary>Why the request failed.</summary>
    public AuthErrorCode Code { get; }
}
