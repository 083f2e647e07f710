namespace Tavik.Cloud;

/// <summary>The signed-in user changed: <see cref="User"/> is the new one, or null after a sign-out.</summary>
public sealed class AuthStateChangedEventArgs(AuthUser? user) : EventArgs
{
    /// <summary>The user now signed in, or null.</summary>
    public AuthUser? User { get; } = user;
}
