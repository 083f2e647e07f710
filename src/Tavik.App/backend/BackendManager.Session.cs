using Tavik.Cloud;

/// <summary>The session: binding the services and reporting sign-in and sign-out.</summary>
public sealed partial class BackendManager
{
    /// <summary>The title of the notice shown when the backend ended the session while changes made here were still unsent.</summary>
    public const string SessionEndedTitle = "YOUR SESSION HAS ENDED";

    private AuthClient? auth;
    private DatabaseClient? database;
    // Set from the user's own sign-out until the report of it: the changes it drops were asked about.
    private bool signingOut;

    /// <summary>The user the authentication service last reported, or none.</summary>
    public AuthUser? user { get; private set; }

    /// <summary>Changes made on this device and not yet sent to the backend: a sign-out now would lose them.</summary>
    public int unsentChanges => database?.UnsentWriteCount ?? 0;

    /// <summary>Changes that were dropped unsent because the session ended without the user signing out, until <see cref="TakeDroppedChanges"/>.</summary>
    public int droppedChanges { get; private set; }

    /// <summary>The notice's details for <paramref name="count"/> changes that were not sent.</summary>
    public static string NotSentDetails(int count) =>
        count == 1 ? "1 change made on this device was not sent." : $"{count} changes made on this device were not sent.";

    /// <summary>
    /// Binds the default database and authentication service, and reports the present state at
    /// once: a user restored from an earlier run, or none.
    /// </summary>
    public void Prepare()
    {
        database = CloudDefaults.Database;
        root = database.RootReference;
        database.UnsentWritesDropped += WritesDropped;
        auth = CloudDefaults.Auth;
        auth.StateChanged += AuthStateChanged;
        AuthStateChanged(this, EventArgs.Empty);
    }

    /// <summary>Signs out; the service's report then raises the sign-out event. Changes not yet sent are dropped.</summary>
    public void userSignOut()
    {
        signingOut = true;
        auth?.SignOut();
        user = null;
    }

    /// <summary>The changes dropped unsent since the last call, to be told to the user; none after the user's own sign-out.</summary>
    public int TakeDroppedChanges()
    {
        var count = droppedChanges;
        droppedChanges = 0;
        return count;
    }

    /// <summary>Raises one of the two events at every report, also when nothing changed.</summary>
    private void AuthStateChanged(object? sender, EventArgs eventArgs)
    {
        // The drops of a sign-out are reported ahead of it, so any later one is the backend's doing.
        signingOut = false;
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

    private void WritesDropped(object? sender, UnsentWritesDroppedEventArgs e)
    {
        if (!signingOut)
        {
            droppedChanges += e.Count;
        }
    }
}
