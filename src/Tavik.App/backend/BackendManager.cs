using Tavik.Cloud;
using Tavik.Data;

/// <summary>
/// The app's one handle on the backend session: binds the default database and authentication
/// service, turns the service's state reports into sign-in and sign-out events, and answers the
/// look-ups that several screens share.
/// </summary>
public sealed partial class BackendManager
{
    private DatabaseReference? root;
    private List<Quality>? rules;

    // Field-like events add and remove their handlers with an atomic compare-and-swap loop.
    public event AuthEventHandler? eventLoggedIn;
    public event AuthEventHandler? eventLoggedOut;

    private DatabaseReference Root => root ?? throw new InvalidOperationException("The backend manager has not been prepared.");
}
