namespace Tavik.Cloud;

/// <summary>
/// The installation's side of push messaging: its registration token, kept in the device's data
/// folder, and the messages the backend sends to the user this device acts for, over the database
/// client's connection. The backend reaches a device through the token registered for a user
/// under "users_devices"; registering it is the app's part. Events reach each handler on the
/// <see cref="SynchronizationContext"/> it was added on.
/// </summary>
public sealed class PushClient : IDisposable
{
    private readonly DatabaseClient _database;
    private readonly PushTokenFile _file;
    private readonly ContextHandlers<TokenReceivedEventArgs> _tokenHandlers = new();
    private readonly ContextHandlers<MessageReceivedEventArgs> _messageHandlers = new();
    private string _token;

    /// <summary>
    /// The push side of the installation whose data folder is <paramref name="dataFolder"/>,
    /// receiving through <paramref name="database"/>; a database client takes one push client.
    /// </summary>
    /// <exception cref="InvalidOperationException">The database client has a push client already.</exception>
    public PushClient(DatabaseClient database, string dataFolder)
    {
        ArgumentNullException.ThrowIfNull(database);
        ArgumentNullException.ThrowIfNull(dataFolder);
        _database = database;
        _file = new PushTokenFile(dataFolder);
        _token = _file.ReadOrCreate();
        if (database.Sync.PushReceived is not null)
        {
            throw new InvalidOperationException("The database client has a push client already.");
        }
        database.Sync.PushReceived = OnPush;
        database.Sync.SetDeviceToken(_token);
    }

    /// <summary>The installation's registration token.</summary>
    public string Token => Volatile.Read(ref _token);

    /// <summary>
    /// Hands a handler the current token as soon as it is added, and every handler each new token.
    /// </summary>
    public event EventHandler<TokenReceivedEventArgs>? TokenReceived
    {
        add => _tokenHandlers.Add(value, this, () => new TokenReceivedEventArgs(Token));
        remove => _tokenHandlers.Remove(value);
    }

    /// <summary>Raised for each message the backend sends to this device's user, in the order sent.</summary>
    public event EventHandler<MessageReceivedEventArgs>? MessageReceived
    {
        add => _messageHandlers.Add(value, this);
        remove => _messageHandlers.Remove(value);
    }

    /// <summary>
    /// Replaces the token with a new one, for an installation that should stop receiving what the
    /// old one was registered for; the backend is told at once and every token handler gets it.
    /// </summary>
    public void RenewToken()
    {
        var token = _file.Renew();
        _tokenHandlers.Raise(this, new TokenReceivedEventArgs(token), () => Volatile.Write(ref _token, token));
        _database.Sync.SetDeviceToken(token);
    }

    /// <summary>Stops receiving messages; the token stays in the data folder.</summary>
    public void Dispose() => _database.Sync.PushReceived = null;

    private void OnPush(PushMessage message) =>
        _messageHandlers.Raise(this, new MessageReceivedEventArgs(message.Title, message.Data));
}
