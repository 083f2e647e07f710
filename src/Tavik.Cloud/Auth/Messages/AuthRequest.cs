using System.Text.Json.Serialization;

namespace Tavik.Cloud;

/// <summary>
/// A request to the authentication service. Both transports, in process and over HTTP, carry these
/// same records as their plain JSON: the property "type" names each request by the name its record
/// is given below ("signIn", "refresh", …), and the other properties keep the record's own names.
/// Several carry passwords, codes or tokens, so their text form names only the kind of request.
/// </summary>
[JsonPolymorphic(TypeDiscriminatorPropertyName = "type")]
[JsonDerivedType(typeof(SignUpRequest), "signUp")]
[JsonDerivedType(typeof(SignInRequest), "signIn")]
[JsonDerivedType(typeof(RefreshSessionRequest), "refresh")]
[JsonDerivedType(typeof(SignOutRequest), "signOut")]
[JsonDerivedType(typeof(SendPasswordResetRequest), "sendPasswordReset")]
[JsonDerivedType(typeof(ResetPasswordRequest), "resetPassword")]
[JsonDerivedType(typeof(SendVerificationRequest), "sendVerification")]
[JsonDerivedType(typeof(VerifyEmailRequest), "verifyEmail")]
[JsonDerivedType(typeof(UpdateEmailRequest), "updateEmail")]
[JsonDerivedType(typeof(UpdatePasswordRequest), "updatePassword")]
[JsonDerivedType(typeof(UpdateProfileRequest), "updateProfile")]
public abstract record AuthRequest
{
    /// <summary>The kind of request only: the fields may be secrets.</summary>
    public sealed override string ToString() => GetType().Name;
}

/// <summary>Create an account and sign it in; answered with <see cref="SessionIssued"/>.</summary>
public sealed record SignUpRequest(string Email, string Password) : AuthRequest;

/// <summary>Sign in with an address and password; answered with <see cref="SessionIssued"/>.</summary>
public sealed record SignInRequest(string Email, string Password) : AuthRequest;

/// <summary>Trade a refresh token for a new access token and a new refresh token; the old one stops working.</summary>
public sealed record RefreshSessionRequest(string RefreshToken) : AuthRequest;

/// <summary>End the session of this refresh token.</summary>
public sealed record SignOutRequest(string RefreshToken) : AuthRequest;

/// <summary>Mail a one-time reset code to the address; answered alike whether or not an account has it.</summary>
public sealed record SendPasswordResetRequest(string Email) : AuthRequest;

/// <summary>Set a new password with a reset code from the mail; every session of the account ends.</summary>
public sealed record ResetPasswordRequest(string Code, string NewPassword) : AuthRequest;

/// <summary>Mail the signed-in user a code that confirms their address.</summary>
public sealed record SendVerificationRequest(string AccessToken) : AuthRequest;

/// <summary>Confirm an address with the code from the verification mail.</summary>
public sealed record VerifyEmailRequest(string Code) : AuthRequest;

/// <summary>Change the signed-in user's address (needs a recent sign-in); the new address is not yet confirmed.</summary>
public sealed record UpdateEmailRequest(string AccessToken, string NewEmail) : AuthRequest;

/// <summary>Change the signed-in user's password (needs a recent sign-in); the user's other sessions end.</summary>
public sealed record UpdatePasswordRequest(string AccessToken, string NewPassword) : AuthRequest;

/// <summary>Set the signed-in user's display name and photo address; null clears them.</summary>
public sealed record UpdateProfileRequest(string AccessToken, string? DisplayName, string? PhotoUrl) : AuthRequest;
