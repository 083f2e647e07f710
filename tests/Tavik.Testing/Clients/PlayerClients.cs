using Tavik.Cloud;

namespace Tavik.Testing.Clients;

/// <summary>One player's clients of a backend, embedded or a server: the authentication client and the database client that acts as its user.</summary>
public sealed class PlayerClients : IAsyncDisposable
{
    /// <summary>Pairs the clients; <paramref name="database"/> acts as whoever is signed in to <paramref name="auth"/>.</summary>
    public PlayerClients(AuthClient auth, DatabaseClient database)
    {
        Auth = auth;
        Database = database;
    }

    /// <summary>The player's authentication client; its session lives in the player's data folder.</summary>
    public AuthClient Auth { get; }

    /// <summary>The player's database client, authenticated as whoever is signed in to <see cref="Auth"/>.</summary>
    public DatabaseClient Database { get; }

    /// <summary>Creates the account of <paramref name="email"/>, or signs in to it when it exists; its user id.</summary>
    public async Task<string> SignUpOrInAsync(string email, string password)
    {
        try
        {
            return (await Auth.CreateUserAsync(email, password).ConfigureAwait(false)).UserId;
        }
        catch (AuthException e) when (e.Code == AuthErrorCode.EmailInUse)
        {
            return (await Auth.SignInAsync(new EmailPasswordCredential(email, password)).ConfigureAwait(false)).UserId;
        }
    }

    /// <summary>Closes both; the stored session stays for the next run.</summary>
    public async ValueTask DisposeAsync()
    {
        await Database.DisposeAsync().ConfigureAwait(false);
        await Auth.DisposeAsync().ConfigureAwait(false);
    }
}
