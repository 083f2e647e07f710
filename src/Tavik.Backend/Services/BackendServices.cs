using Microsoft.Extensions.Logging;
using Microsoft.Extensions.Logging.Abstractions;
using Tavik.Backend.Config;
using Tavik.Backend.Functions;
using Tavik.Backend.Functions.Game;
using Tavik.Backend.Postgres;
using Tavik.Backend.Push;
using Tavik.Backend.Storage;

namespace Tavik.Backend.Services;

/// <summary>
/// The backend's services beside the database: its functions, configuration values, file storage
/// and push messages to devices. Connections reach them through a <see cref="ClientSession"/>.
/// </summary>
public sealed class BackendServices
{
    private BackendServices(FunctionRuntime functions, RemoteConfigStore config, FileStorage storage, DeviceRegistry devices, PushService push)
    {
        Functions = functions;
        Config = config;
        Storage = storage;
        Devices = devices;
        Push = push;
    }

    /// <summary>The functions clients call by name.</summary>
    public FunctionRuntime Functions { get; }

    /// <summary>The configuration values served to clients.</summary>
    public RemoteConfigStore Config { get; }

    /// <summary>The files served for download.</summary>
    public FileStorage Storage { get; }

    /// <summary>The open connections by installation.</summary>
    public DeviceRegistry Devices { get; }

    /// <summary>Messages to a user's devices.</summary>
    public PushService Push { get; }

    /// <summary>
    /// The services of the backend in <paramref name="dataFolder"/> whose database is
    /// <paramref name="store"/>. Its functions are the game's (<see cref="GameFunctions"/>, run
    /// with <paramref name="games"/> on <paramref name="time"/>) and <paramref name="functions"/>;
    /// one of these replaces a game function of its name. With <paramref name="database"/>, the
    /// configuration values, the storage bucket and the functions' rate limits are kept there,
    /// not in the data folder or in memory.
    /// </summary>
    /// <exception cref="InvalidDataException">The configuration file is not valid.</exception>
    public static BackendServices Open(string dataFolder, DatabaseStore store, IReadOnlyDictionary<string, CallableFunction> functions, ILogger? logger = null, GameFunctionSettings? games = null, TimeProvider? time = null, PostgresDatabase? database = null)
    {
        ArgumentNullException.ThrowIfNull(store);
        ArgumentNullException.ThrowIfNull(functions);
        logger ??= NullLogger.Instance;
        var devices = new DeviceRegistry();
        var push = new PushService(store, devices, logger);
        var all = new Dictionary<string, CallableFunction>(GameFunctions.Create(store, push, games ?? new GameFunctionSettings(), time ?? TimeProvider.System, logger, database), StringComparer.Ordinal);
        foreach (var (name, function) in functions)
        {
            all[name] = function;
        }
        return new BackendServices(
            new FunctionRuntime(all, logger),
            database is null ? RemoteConfigStore.Open(dataFolder) : RemoteConfigStore.Open(database),
            database is null ? FileStorage.Open(dataFolder) : FileStorage.Open(database, time),
            devices,
            push);
    }
}
