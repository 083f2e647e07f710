using Tavik.Cloud;

/// <summary>An e-mail and password account: the only kind the screens make.</summary>
public sealed class EmailAuthProvider : IAuthProvider
{
    public string emailAddress = "";
    public string password = "";
    public string username = "";
    public string fullName = "";

    public AuthCredential credential() => new EmailPasswordCredential(emailAddress, password);

    /// <summary>User names are kept in lower case.</summary>
    public string accountUsername() => username.ToLowerInvariant();

    public string accountEmail() => emailAddress;

    public string accountFullName() => fullName;

    public string accountPassword() => password;

    public void setLoginCredentials(string email, string password)
    {
        emailAddress = email;
        this.password = password;
    }

    /// <summary>Creates and signs in an account with the address and password; completes through the caller's scheduler.</summary>
    public void userCreate(AuthClient auth, Action<bool, AuthUser?> action, CancellationToken cancellationToken = default) =>
        auth.CreateUserAsync(emailAddress, password, cancellationToken).Then(action);
}
