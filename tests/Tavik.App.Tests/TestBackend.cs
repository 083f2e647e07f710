using Tavik.Backend;
using Tavik.Backend.Auth.Mail;
using Tavik.Backend.Functions;
using Tavik.Cloud;

namespace Tavik.App.Tests;

/// <summary>
/// A backend in a temporary folder, shared by the app hosts of one test: embedded in the test's
/// process, or a tavik-server on 127.0.0.1 that the devices reach as the app does with
/// <c>--server</c>: accounts and configuration over HTTP, the database, functions and messages
/// over its WebSocket.
/// </summary>
internal sealed class TestBackend : IDisposable
{
    private readonly TempFolder _folder = new();
    private readonly List<PlayerClients> _players = [];
    private readonly List<ServerClients> _serverClients = [];
    private readonly List<PushClient> _pushClients = [];
    private readonly TestServer? _server;

    /// <param name="functions">Functions that replace the backend's of their names, or join them.</param>
    /// <param name="onServer">Serve the backend as tavik-server does, at a port the system picks.</param>
    public TestBackend(IReadOnlyDictionary<string, CallableFunction>? functions = null, bool onServer = false)
    {
        var options = new TavikBackendOptions { Functions = functions ?? BackendFunctions.Standard };
        if (onServer)
        {
            _server = Task.Run(() => TestServer.StartAsync(BackendFolder, options)).GetAwaiter().GetResult();
            Backend = _server.Backend;
        }
        else
        {
            Backend = Task.Run(() => TavikBackend.OpenAsync(BackendFolder, options)).GetAwaiter().GetResult();
        }
    }

    private string BackendFolder => Path.Combine(_folder.Path, "backend");

    /// <summary>The one-time code of the newest mail in the backend's outbox, read from its code header.</summary>
    public string NewestMailCode()
    {
        var newest = new DirectoryInfo(Path.Combine(BackendFolder, Tavik.Backend.Auth.AuthService.OutboxFolderName))
            .GetFiles("*.eml").OrderBy(f => f.LastWriteTimeUtc).ThenBy(f => f.Name).Last();
        var header = File.ReadLines(newest.FullName).First(line => line.StartsWith(Tavik.Backend.Auth.Mail.MailHeaders.Code + ":", StringComparison.Ordinal));
        return header[(header.IndexOf(':') + 1)..].Trim();
    }

    public TavikBackend Backend { get; }

    /// <summary>
    /// The backend's address, whose pages the app's links default to: the server's, or on the
    /// embedded backend, which serves no HTTP here, a stand-in the headless host only records.
    /// </summary>
    public Uri Address => _server?.Address ?? new Uri("http://127.0.0.1:8765/");

    /// <summary>A data folder for one player's device; the same name gives the same folder.</summary>
    public string PlayerFolder(string player) => Directory.CreateDirectory(Path.Combine(_folder.Path, "players", player)).FullName;

    /// <summary>
    /// Installs the clients of a player's device as the defaults of the host whose thread calls,
    /// with the device's push messaging; a session stored in the player's folder by an earlier run
    /// is signed in at once.
    /// </summary>
    /// <param name="remoteConfig">Where the device fetches its configuration; the backend's own values when none is given.</param>
    /// <param name="time">The clock the configuration's cache reads.</param>
    public PlayerClients InstallDefaults(string player, IRemoteConfigSource? remoteConfig = null, TimeProvider? time = null)
    {
        var (clients, serverConfig) = Connect(PlayerFolder(player));
        _players.Add(clients);
        var config = serverConfig is not null && remoteConfig is null
            ? serverConfig
            : new RemoteConfigClient(remoteConfig ?? Backend.Services.Config, PlayerFolder(player), time ?? TimeProvider.System);
        var push = new PushClient(clients.Database, PlayerFolder(player));
        _pushClients.Add(push);
        CloudDefaults.Install(clients.Database, clients.Auth, config, push);
        TavikRemoteConfig.BackendAddress = Address;
        return clients;
    }

    /// <summary>A device's clients, and on a server the configuration it fetches from there.</summary>
    private (PlayerClients Clients, RemoteConfigClient? ServerConfig) Connect(string folder)
    {
        if (_server is null)
        {
            return (Backend.CreatePlayer(folder), null);
        }
        var remote = ServerClients.Open(_server.Address, folder, TimeProvider.System);
        _serverClients.Add(remote);
        return (new PlayerClients(remote.Auth, remote.Database), remote.RemoteConfig);
    }

    /// <summary>Signs a new account up from the player's device and closes it again, as an earlier run would.</summary>
    public AuthUser SignUpEarlier(string player, string email, string password) => Task.Run(async () =>
    {
        await using var clients = Backend.CreatePlayer(PlayerFolder(player));
        return await clients.Auth.CreateUserAsync(email, password);
    }).GetAwaiter().GetResult();

    /// <summary>Sets a new password with a mailed code, as the reset page does.</summary>
    public void ResetPassword(string code, string password) => Task.Run(async () =>
    {
        await using var page = Backend.CreatePlayer(PlayerFolder("reset-page"));
        await page.Auth.ResetPasswordAsync(code, password);
    }).GetAwaiter().GetResult();

    /// <summary>
    /// Writes content as the operator would, outside any player's session. It runs off the calling
    /// thread, whose host context would otherwise wait for the very thread that blocks here.
    /// </summary>
    public void Seed(string path, object value) => Task.Run(async () =>
    {
        await using var operatorClient = Backend.CreateAdminClient();
        await operatorClient.GetReference(path).SetValueAsync(value);
    }).GetAwaiter().GetResult();

    public void Dispose()
    {
        foreach (var push in _pushClients)
        {
            push.Dispose();
        }

        Task.Run(async () =>
        {
            foreach (var clients in _players)
            {
                await clients.DisposeAsync();
            }

            foreach (var remote in _serverClients)
            {
                await remote.DisposeAsync();
            }

            if (_server is not null)
            {
                await _server.DisposeAsync();
            }
            else
            {
                await Backend.DisposeAsync();
            }
        }).GetAwaiter().GetResult();
        _folder.Dispose();
    }
}
