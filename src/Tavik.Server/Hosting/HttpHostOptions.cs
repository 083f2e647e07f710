using Microsoft.Extensions.Configuration;
using Microsoft.Extensions.Logging;

namespace Tavik.Server;

/// <summary>How a <see cref="TavikHttpHost"/> listens, what it allows, and where it logs.</summary>
public sealed record HttpHostOptions
{
    /// <summary>The addresses to listen on; port 0 picks a free one. The default serves this machine only.</summary>
    public IReadOnlyList<string> Urls { get; init; } = ["http://127.0.0.1:0"];

    /// <summary>
    /// The address clients reach the host at, for the links in mails (behind a proxy or on all
    /// interfaces it differs from what the host binds); null takes the first address bound.
    /// </summary>
    public Uri? PublicAddress { get; init; }

    /// <summary>Body size, tree depth, streams per caller, request rates, keep-alive.</summary>
    public ServerLimits Limits { get; init; } = new();

    /// <summary>Where requests and failures are logged; null logs nothing.</summary>
    public ILoggerFactory? Logging { get; init; }

    /// <summary>A Kestrel configuration section (certificates for https addresses, endpoint settings); null for none.</summary>
    public IConfiguration? Kestrel { get; init; }

    /// <summary>
    /// True to also serve the operator's commands on a loopback port of its own, announced with
    /// its key in the data folder's <see cref="AdminKeyFile.FileName"/> (readable by the owner only).
    /// </summary>
    public bool AdminEndpoint { get; init; }
}
