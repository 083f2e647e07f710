using Tavik.Cloud;

/// <summary>The session: binding the services and reporting sign-in and sign-out.</summary>
public sealed partial class BackendManager
{
    private AuthClient? auth;

    /// <summary>The user the authentication service last reported, or none.</summary>
    public AuthUser? user { get; private set; }

    /// <summary>
    /// Binds the default database and authentication service, and reports the present state at
    /// once: a user restored from an earlier run, or none.
    /// </summary>
    public void Prepare()
    {
        root = CloudDefaults.Database.RootReference;
        auth = CloudDefaults.Auth;
        auth.StateChanged += AuthStateChanged;
        AuthStateChanged(this, EventArgs.Empty);
    }

    /// <summary>Signs out; the service's report then raises the sign-out event.</summary>
    public void userSignOut()
    {
        auth?.SignOut();
        user = null;
    }

    /// <summary>Raises one of the two events at every report, also when nothing changed.</summary>
    private void AuthStateChanged(object? sender, EventArgs eventArgs)
    {
        user = auth?.CurrentUser;
        if (user is not null)
        {
            eventLoggedIn?.Invoke();
        }
        else
        {
            eventLoggedOut?.Invoke();
        }
    }
}
