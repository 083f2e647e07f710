using Tavik.Cloud;

/// <summary>Carries one attempt's credentials to the backend manager, and creates the user they describe.</summary>
public interface IAuthProvider
{
    AuthCredential credential();

    string accountUsername();

    string accountEmail();

    string accountFullName();

    string accountPassword();

    /// <summary>Creates the user in <paramref name="auth"/>; the action gets the new user, or false and none (also when the token gave the request up).</summary>
    void userCreate(AuthClient auth, Action<bool, AuthUser?> action, CancellationToken cancellationToken = default);
}
