using Microsoft.AspNetCore.Builder;
using Microsoft.AspNetCore.Http;
using Microsoft.Extensions.Logging;
using Tavik.Backend;
using Tavik.Cloud;

namespace Tavik.Server;

/// <summary>
/// The operator's way into a running server: its own Kestrel on a free loopback port, never on
/// the public addresses, where every request must carry the key of the data folder's
/// <see cref="AdminKeyFile"/>. The commands' changes go through the running store, so its
/// clients and streams see them.
/// </summary>
internal sealed class AdminEndpoint : IAsyncDisposable
{
    private readonly WebApplication _app;
    private readonly AdminKeyFile _keyFile;
    private readonly string _dataFolder;

    private AdminEndpoint(WebApplication app, AdminKeyFile keyFile, string dataFolder)
    {
        _app = app;
        _keyFile = keyFile;
        _dataFolder = dataFolder;
    }

    public static async Task<AdminEndpoint> StartAsync(string dataFolder, TavikBackend backend, ILoggerFactory logging)
    {
        var app = WebHostFactory.Create(["http://127.0.0.1:0"], DatabaseLimits.MaxWriteBytes, kestrel: null, logging);
        AdminKeyFile? keyFile = null;
        app.Use(new RequestLogging(logging.CreateLogger("Tavik.Server.Admin"), TimeProvider.System).InvokeAsync);
        app.Use(new ErrorHandling(logging.CreateLogger("Tavik.Server.Admin")).InvokeAsync);
        app.Use((context, next) => keyFile?.Accepts(context.Request.Headers[AdminKeyFile.KeyHeader].ToString()) == true
            ? next(context)
            : throw ApiError.Unauthenticated($"The admin endpoint takes the key of {AdminKeyFile.FileName} in the {AdminKeyFile.KeyHeader} header."));
        app.UseRouting();
        new AdminRoutes(new AdminOperations(backend)).Map(app);
        await app.StartAsync().ConfigureAwait(false);
        keyFile = AdminKeyFile.Create(TavikHttpHost.BoundAddresses(app)[0]);
        keyFile.Write(dataFolder);
        return new AdminEndpoint(app, keyFile, dataFolder);
    }

    public async ValueTask DisposeAsync()
    {
        _keyFile.Remove(_dataFolder);
        await _app.StopAsync().ConfigureAwait(false);
        await _app.DisposeAsync().ConfigureAwait(false);
    }
}
