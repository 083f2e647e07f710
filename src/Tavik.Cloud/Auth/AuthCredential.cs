namespace Tavik.Cloud;

/// <summary>What a user signs in with.</summary>
public abstract class AuthCredential
{
    private protected AuthCredential()
    {
    }

    /// <summary>The sign-in request this credential makes.</summary>
    internal abstract AuthRequest SignInRequest();
}

/// <summary>An address and password credential.</summary>
public sealed class EmailPasswordCredential : AuthCredential
{
    private readonly string _password;

    /// <summary>A credential for <paramref name="email"/> with <paramref name="password"/>.</summary>
    public EmailPasswordCredential(string email, string password)
    {
        ArgumentNullException.ThrowIfNull(email);
        ArgumentNullException.ThrowIfNull(password);
        Email = email;
        _password = password;
    }

    /// <summary>The address.</summary>
    public string Email { get; }

    /// <summary>The address only.</summary>
    public override string ToString() => $"{nameof(EmailPasswordCredential)}({Email})";

    internal override AuthRequest SignInRequest() => new SignInRequest(Email, _password);
}
