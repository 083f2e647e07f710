using Microsoft.AspNetCore.Builder;
using Microsoft.AspNetCore.Connections;
using Microsoft.AspNetCore.Hosting.Server;
using Microsoft.AspNetCore.Hosting.Server.Features;
using Microsoft.Extensions.DependencyInjection;
using Microsoft.Extensions.Logging;
using Microsoft.Extensions.Logging.Abstractions;
using Tavik.Backend;

namespace Tavik.Server;

/// <summary>
/// The backend's HTTP endpoints (the tree under /db, accounts under /auth, the password-reset
/// page) over a <see cref="TavikBackend"/> it opens in a data folder. The server runs one;
/// the app's embedded mode starts one in its own process on a loopback port, so mail links work
/// alike in both. The host owns the backend: disposing it stops the endpoints, then closes the backend.
/// </summary>
public sealed class TavikHttpHost : IAsyncDisposable
{
    private readonly WebApplication _app;
    private readonly ServerContext _server;
    private readonly AdminEndpoint? _admin;
    private int _disposed;

    private TavikHttpHost(WebApplication app, ServerContext server, TavikBackend backend, IReadOnlyList<Uri> addresses, Uri publicAddress, AdminEndpoint? admin)
    {
        _app = app;
        _server = server;
        Backend = backend;
        Addresses = addresses;
        PublicAddress = publicAddress;
        _admin = admin;
    }

    /// <summary>The backend behind the endpoints, which clients in the same process (the app's own, in embedded mode) reach directly.</summary>
    public TavikBackend Backend { get; }

    /// <summary>Every address the host listens on, with the ports it was given.</summary>
    public IReadOnlyList<Uri> Addresses { get; }

    /// <summary>The address clients use, and mails link to; ends in "/".</summary>
    public Uri PublicAddress { get; }

    /// <summary>
    /// Binds the addresses, then opens the backend in <paramref name="dataFolder"/> with the reset
    /// page's address in its mails, and serves. The folder stays held by this host until disposed.
    /// </summary>
    /// <exception cref="DataFolderInUseException">Another backend holds the folder.</exception>
    /// <exception cref="StoreFileException">The database file is of another format or a newer version.</exception>
    /// <exception cref="IOException">An address cannot be bound.</exception>
    public static async Task<TavikHttpHost> StartAsync(string dataFolder, TavikBackendOptions? backendOptions = null, HttpHostOptions? options = null)
    {
        backendOptions ??= new TavikBackendOptions();
        options ??= new HttpHostOptions();
        var logging = options.Logging ?? NullLoggerFactory.Instance;
        var server = new ServerContext(options.Limits, backendOptions.Time);
        var app = WebHostFactory.Create(options.Urls, options.Limits.MaxBodyBytes, options.Kestrel, logging);
        PublicPipeline.Build(app, server, logging, backendOptions.Time);
        TavikBackend? backend = null;
        AdminEndpoint? admin = null;
        try
        {
            await app.StartAsync().ConfigureAwait(false);
            var addresses = BoundAddresses(app);
            var publicAddress = WithSlash(options.PublicAddress ?? addresses[0]);
            backend = await TavikBackend.OpenAsync(dataFolder, backendOptions with
            {
                Auth = backendOptions.Auth with
                {
                    ResetPage = new Uri(publicAddress, ResetPage.Path.TrimStart('/')),
                    SignUpsPerClient = options.Limits.SignUpsPerAddress,
                    Throttle = backendOptions.Auth.Throttle with { FreeFailuresPerClient = options.Limits.SignInFailuresPerAddress },
                },
                Database = backendOptions.Database with
                {
                    MaxListensPerSession = options.Limits.MaxListensPerSocket,
                    MaxBytesPerUser = options.Limits.MaxBytesPerUser,
                },
            }).ConfigureAwait(false);
            server.Attach(backend);
            if (EarlierPlaceholders.Drop(backend.Services.Config))
            {
                logging.CreateLogger<TavikHttpHost>().LogInformation("Dropped the stand-in links an earlier bundled configuration left in {Folder}: the app opens this backend's pages for them.", dataFolder);
            }
            if (options.AdminEndpoint)
            {
                admin = await AdminEndpoint.StartAsync(dataFolder, backend, logging).ConfigureAwait(false);
            }
            logging.CreateLogger<TavikHttpHost>().LogInformation("Serving {Folder} at {Addresses}.", dataFolder, string.Join(", ", addresses));
            return new TavikHttpHost(app, server, backend, addresses, publicAddress, admin);
        }
        catch
        {
            await app.DisposeAsync().ConfigureAwait(false);
            server.Dispose();
            if (backend is not null)
            {
                await backend.DisposeAsync().ConfigureAwait(false);
            }
            throw;
        }
    }

    /// <summary>
    /// Starts the host on 127.0.0.1 at the port kept in <paramref name="dataFolder"/> (the file
    /// <c>http-port</c>), so the addresses of one run, the links in its mails among them, still
    /// work in the next: the first start takes a free port, and a start whose kept port another
    /// program has taken moves to a free one. The port is kept once the backend is open, so a start
    /// refused because another holds the folder leaves it alone. <see cref="HttpHostOptions.Urls"/>
    /// is not read; the rest of <paramref name="options"/> is.
    /// </summary>
    /// <exception cref="DataFolderInUseException">Another backend holds the folder.</exception>
    /// <exception cref="StoreFileException">The database file is of another format or a newer version.</exception>
    /// <exception cref="IOException">No loopback port can be bound, or the port cannot be kept.</exception>
    public static async Task<TavikHttpHost> StartOnKeptPortAsync(string dataFolder, TavikBackendOptions? backendOptions = null, HttpHostOptions? options = null)
    {
        options ??= new HttpHostOptions();
        var kept = KeptPort.Read(dataFolder);
        TavikHttpHost? host = null;
        if (kept is { } port && KeptPort.IsFree(port))
        {
            try
            {
                host = await StartAsync(dataFolder, backendOptions, options with { Urls = [Loopback(port)] }).ConfigureAwait(false);
            }
            catch (IOException e) when (IsAddressInUse(e))
            {
                // Taken after all, in the moment since it was free; said below once the backend is
                // open, since a start refused for a held folder moves nothing.
            }
        }
        host ??= await StartAsync(dataFolder, backendOptions, options with { Urls = [Loopback(0)] }).ConfigureAwait(false);
        var bound = host.Addresses[0].Port;
        if (bound != kept)
        {
            if (kept is not null)
            {
                (options.Logging ?? NullLoggerFactory.Instance).CreateLogger<TavikHttpHost>()
                    .LogWarning("Port {Kept}, kept for {Folder}, is taken; serving on {Port} from now on. Links handed out before lead nowhere.", kept, dataFolder, bound);
            }

            try
            {
                KeptPort.Write(dataFolder, bound);
            }
            catch
            {
                await host.DisposeAsync().ConfigureAwait(false);
                throw;
            }
        }
        return host;
    }

    /// <summary>Stops taking requests (open event streams end), then commits what is queued and closes the backend.</summary>
    public async ValueTask DisposeAsync()
    {
        if (Interlocked.Exchange(ref _disposed, 1) == 1)
        {
            return;
        }
        if (_admin is not null)
        {
            await _admin.DisposeAsync().ConfigureAwait(false);
        }
        _server.Stop();
        await _app.StopAsync().ConfigureAwait(false);
        await _app.DisposeAsync().ConfigureAwait(false);
        _server.Dispose();
        await Backend.DisposeAsync().ConfigureAwait(false);
    }

    private static string Loopback(int port) => $"http://127.0.0.1:{port.ToString(System.Globalization.CultureInfo.InvariantCulture)}";

    // Kestrel reports a port in use as an IOException around its own AddressInUseException.
    private static bool IsAddressInUse(Exception e) => e.InnerException is AddressInUseException;

    internal static List<Uri> BoundAddresses(WebApplication app) =>
        [.. app.Services.GetRequiredService<IServer>().Features.Get<IServerAddressesFeature>()!.Addresses.Select(address => new Uri(address))];

    private static Uri WithSlash(Uri address) => address.AbsoluteUri.EndsWith('/') ? address : new Uri(address.AbsoluteUri + "/");
}
