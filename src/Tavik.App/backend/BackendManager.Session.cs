/// <summary>The session: binding the services and reporting sign-in and sign-out.</summary>
public sealed partial class BackendManager
{
    /// <summary>The id of the user the authentication service last reported, or none.</summary>
    public string? user { get; private set; }

    /// <summary>Binds the default database and reports the present state at once.</summary>
    public void Prepare()
    {
        root = CloudDefaults.Database.RootReference;
        AuthStateChanged(this, EventArgs.Empty);
    }

    /// <summary>Raises one of the two events at every report, also when nothing changed.</summary>
    private void AuthStateChanged(object? sender, EventArgs eventArgs)
    {
        if (user is not null)
            eventLoggedIn?.Invoke();
        else
            eventLoggedOut?.Invoke();
    }
}
