using Tavik.Backend;
using Tavik.Backend.Database;
using Tavik.Backend.Embedded;
using Tavik.Cloud;

namespace Tavik.Testing.Clients;

/// <summary>
/// Clients of a backend in the test's own process, over the embedded connection: a player's, made
/// as the app's embedded start makes its own, the backend's own for fixtures and checks, and plain
/// ones of a store for the callers a test names.
/// </summary>
public static class BackendClients
{
    /// <summary>
    /// A player's clients: an authentication client whose session is kept in
    /// <paramref name="playerDataFolder"/> (and restored from there at once), and a database client
    /// that acts as its signed-in user and also carries its function calls and push messages. The
    /// caller disposes them.
    /// </summary>
    public static PlayerClients CreatePlayer(this TavikBackend backend, string playerDataFolder)
    {
        var auth = new AuthClient(backend.AuthTransport, playerDataFolder, backend.Time);
        return new PlayerClients(auth, new DatabaseClient(new EmbeddedConnection(backend.Database.Store, DatabaseCaller.Anonymous, backend.Services), backend.Time, auth));
    }

    /// <summary>A database client with the backend's own rights, for fixtures and checks; the caller disposes it.</summary>
    public static DatabaseClient CreateAdminClient(this TavikBackend backend) =>
        new(new EmbeddedConnection(backend.Database.Store, DatabaseCaller.Admin, backend.Services), backend.Time);

    /// <summary>
    /// A client of <paramref name="store"/> for <paramref name="caller"/> (anonymous when null),
    /// without functions or push messages, on <paramref name="time"/> (the system's clock when null);
    /// the caller disposes it.
    /// </summary>
    public static DatabaseClient CreateClient(this DatabaseStore store, DatabaseCaller? caller = null, TimeProvider? time = null) =>
        new(new EmbeddedConnection(store, caller ?? DatabaseCaller.Anonymous), time ?? TimeProvider.System);
}
