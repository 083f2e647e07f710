using Microsoft.Extensions.Hosting;

namespace Tavik.Server;

/// <summary>A lifetime that leaves the process's signals alone: whoever starts the host decides when it stops.</summary>
internal sealed class QuietLifetime : IHostLifetime
{
    public Task WaitForStartAsync(CancellationToken cancellationToken) => Task.CompletedTask;

    public Task StopAsync(CancellationToken cancellationToken) => Task.CompletedTask;
}
