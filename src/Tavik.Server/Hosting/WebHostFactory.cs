using Microsoft.AspNetCore.Builder;
using Microsoft.AspNetCore.Hosting;
using Microsoft.Extensions.Configuration;
using Microsoft.Extensions.DependencyInjection;
using Microsoft.Extensions.Hosting;
using Microsoft.Extensions.Logging;
using Microsoft.Extensions.Logging.Abstractions;

namespace Tavik.Server;

/// <summary>Builds a bare Kestrel application: only the settings given, nothing read from files or the environment.</summary>
internal static class WebHostFactory
{
    public static WebApplication Create(IReadOnlyList<string> urls, long maxBodyBytes, IConfiguration? kestrel, ILoggerFactory? logging)
    {
        var builder = WebApplication.CreateEmptyBuilder(new WebApplicationOptions { ContentRootPath = AppContext.BaseDirectory });
        builder.WebHost.UseKestrelCore().UseKestrelHttpsConfiguration().ConfigureKestrel(kestrelOptions =>
        {
            kestrelOptions.AddServerHeader = false;
            kestrelOptions.Limits.MaxRequestBodySize = maxBodyBytes;
            if (kestrel is not null)
            {
                kestrelOptions.Configure(kestrel);
            }
        });
        builder.WebHost.UseUrls([.. urls]);
        // Requests still open when the host stops get this long to finish; event streams end at once.
        builder.WebHost.UseShutdownTimeout(TimeSpan.FromSeconds(5));
        builder.Services.AddRoutingCore();
        builder.Services.AddSingleton<IHostLifetime, QuietLifetime>();
        builder.Services.AddSingleton(logging ?? NullLoggerFactory.Instance);
        return builder.Build();
    }
}
