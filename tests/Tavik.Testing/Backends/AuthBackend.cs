using Microsoft.Extensions.Time.Testing;
using MimeKit;
using Tavik.Backend;
using Tavik.Backend.Auth;
using Tavik.Testing.Clients;

namespace Tavik.Testing.Backends;

/// <summary>
/// An embedded backend on a temp folder with a fake clock and quick sign-in slow-down settings,
/// and players, each with a data folder of their own, that can be closed and made again.
/// </summary>
public sealed class AuthBackend : IAsyncDisposable
{
    public static readonly TimeSpan AccessTokenLifetime = TimeSpan.FromMinutes(15);

    private readonly TempFolder _folder = new();
    private readonly List<PlayerClients> _players = [];
    private readonly TestStore _store;

    private AuthBackend(TestStore store) => _store = store;

    public FakeTimeProvider Time { get; } = new(new DateTimeOffset(2030, 1, 1, 12, 0, 0, TimeSpan.Zero));

    public TavikBackend Backend { get; private set; } = null!;

    public string DataFolder => Path.Combine(_folder.Path, "backend");

    public string Outbox => Path.Combine(DataFolder, AuthService.OutboxFolderName);

    /// <summary>The backend, with its state in <paramref name="store"/>.</summary>
    public static async Task<AuthBackend> StartAsync(TestStore store = TestStore.Sqlite)
    {
        var backend = new AuthBackend(store);
        await backend.OpenAsync();
        return backend;
    }

    public string PlayerFolder(string name) => Path.Combine(_folder.Path, name);

    /// <summary>A player's clients on the data folder of <paramref name="name"/>; closed with the backend.</summary>
    public PlayerClients Player(string name)
    {
        var player = Backend.CreatePlayer(PlayerFolder(name));
        _players.Add(player);
        return player;
    }

    /// <summary>Closes every player and the backend, then opens the backend again from its folder, as a restarted app does.</summary>
    public async Task RestartAsync()
    {
        await CloseAsync();
        await OpenAsync();
    }

    /// <summary>The mails in the outbox, oldest first.</summary>
    public List<MimeMessage> Mails() => !Directory.Exists(Outbox) ? [] :
        [.. Directory.GetFiles(Outbox, "*.eml").Order(StringComparer.Ordinal).Select(file => MimeMessage.Load(file))];

    public async ValueTask DisposeAsync()
    {
        await CloseAsync();
        _folder.Dispose();
    }

    private async Task OpenAsync() => Backend = await TavikBackend.OpenAsync(DataFolder, new TavikBackendOptions
    {
        Time = Time,
        Auth = new AuthOptions
        {
            AccessTokenLifetime = AccessTokenLifetime,
            RecentSignIn = TimeSpan.FromMinutes(5),
            Throttle = new SignInThrottleOptions { FreeFailures = 2, FirstDelay = TimeSpan.FromMinutes(1), MaxDelay = TimeSpan.FromMinutes(4) },
        },
    }.On(_store, DataFolder));

    private async Task CloseAsync()
    {
        foreach (var player in _players)
        {
            await player.DisposeAsync();
        }
        _players.Clear();
        await Backend.DisposeAsync();
    }
}
