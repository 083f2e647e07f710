/*
 * Assembles the request pipeline and the endpoints of the public host around one shared
 * ServerContext. Requests pass the middleware in the order it is added, so moving a step changes
 * what it covers. The endpoints come after the routing that selects them.
 */
using Microsoft.AspNetCore.Builder;
using Microsoft.Extensions.Logging;

namespace Tavik.Server;

/// <summary>The order of the public endpoints' middleware: log, answer errors as JSON, guard, route.</summary>
internal static class PublicPipeline
{
    public static void Build(WebApplication app, ServerContext server, ILoggerFactory logging, TimeProvider time)
    {
        app.Use(new RequestLogging(logging.CreateLogger("Tavik.Server.Requests"), time).InvokeAsync);
        app.Use(new ErrorHandling(logging.CreateLogger("Tavik.Server")).InvokeAsync);
        app.Use(new RequestGuards(server).InvokeAsync);
        // Must precede the endpoints, because a socket can be accepted only once this middleware
        // has handled the request.
        app.UseWebSockets(new WebSocketOptions { KeepAliveInterval = server.Limits.KeepAliveInterval });
        app.UseRouting();
        new DatabaseEndpoints(server).Map(app);
        new AuthEndpoints(server).Map(app);
        new ResetPage(server).Map(app);
        new SitePages(server).Map(app);
        new FunctionEndpoints(server).Map(app);
        new ConfigEndpoints(server).Map(app);
        new StorageEndpoints(server).Map(app);
        new SocketEndpoint(server, logging).Map(app);
        new AuthRecordEndpoint(server).Map(app);
    }
}
