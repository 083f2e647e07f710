using Microsoft.Extensions.Time.Testing;
using Tavik.Backend;
using Tavik.Backend.Functions;
using Tavik.Backend.Functions.Game;
using Tavik.Backend.Services;
using Tavik.Cloud;
using Tavik.Testing.Clients;
using Tavik.Testing.Recording;

namespace Tavik.Testing.Backends;

/// <summary>
/// An embedded backend on a temp folder with a fake clock, a recording log and the functions a
/// test gives, and devices with data folders of their own: in process, or, served by a
/// tavik-server on 127.0.0.1, over HTTP and the WebSocket connection.
/// </summary>
public sealed class ServicesBackend : IAsyncDisposable
{
    public const string Password = "secret1";

    private readonly TempFolder _folder = new();
    private readonly List<PlayerClients> _devices = [];
    private TestServer? _server;

    private ServicesBackend()
    {
    }

    public FakeTimeProvider Time { get; } = new(new DateTimeOffset(2030, 1, 1, 12, 0, 0, TimeSpan.Zero));

    public RecordingLog Log { get; } = new();

    public TavikBackend Backend { get; private set; } = null!;

    public BackendServices Services => Backend.Services;

    public string DataFolder => Path.Combine(_folder.Path, "backend");

    /// <summary>The backend, with its state in <paramref name="store"/>; over a server, by default the store every server of the support takes.</summary>
    public static async Task<ServicesBackend> StartAsync(IReadOnlyDictionary<string, CallableFunction>? functions = null, GameFunctionSettings? games = null, bool overServer = false, TestStore? store = null)
    {
        var backend = new ServicesBackend();
        var options = new TavikBackendOptions
        {
            Time = backend.Time,
            Logger = backend.Log,
            Functions = functions ?? BackendFunctions.Standard,
            GameFunctions = games ?? new GameFunctionSettings(),
        };
        if (!overServer)
        {
            backend.Backend = await TavikBackend.OpenAsync(backend.DataFolder, options.On(store ?? TestStore.Sqlite, backend.DataFolder));
            return backend;
        }
        backend._server = await TestServer.StartAsync(backend.DataFolder, options, store: store);
        backend.Backend = backend._server.Backend;
        return backend;
    }

    public string DeviceFolder(string name) => Path.Combine(_folder.Path, name);

    /// <summary>A device's clients on the data folder of <paramref name="name"/>; closed with the backend.</summary>
    public PlayerClients Device(string name)
    {
        var device = _server is null ? Backend.CreatePlayer(DeviceFolder(name)) : _server.CreatePlayer(DeviceFolder(name), Time);
        _devices.Add(device);
        return device;
    }

    /// <summary>A device on which the account of <paramref name="user"/> is created (or, when it exists, signed in).</summary>
    public async Task<(PlayerClients Device, string UserId)> SignedInAsync(string device, string user)
    {
        var clients = Device(device);
        var userId = await clients.SignUpOrInAsync($"{user}@example.org", Password);
        return (clients, userId);
    }

    public async ValueTask DisposeAsync()
    {
        foreach (var device in _devices)
        {
            await device.DisposeAsync();
        }
        if (_server is null)
        {
            await Backend.DisposeAsync();
        }
        else
        {
            await _server.DisposeAsync();
        }
        _folder.Dispose();
    }
}
