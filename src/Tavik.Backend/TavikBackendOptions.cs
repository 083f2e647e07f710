using Microsoft.Extensions.Logging;
using Microsoft.Extensions.Logging.Abstractions;
using Tavik.Backend.Auth;
using Tavik.Backend.Database;
using Tavik.Backend.Functions;
using Tavik.Backend.Functions.Game;
using Tavik.Backend.Rules;

namespace Tavik.Backend;

/// <summary>How a <see cref="TavikBackend"/> runs.</summary>
public sealed record TavikBackendOptions
{
    /// <summary>The one clock of the database, the accounts and the services.</summary>
    public TimeProvider Time { get; init; } = TimeProvider.System;

    /// <summary>Where the backend logs.</summary>
    public ILogger Logger { get; init; } = NullLogger.Instance;

    /// <summary>
    /// The connection string of the PostgreSQL database that keeps every piece of the backend's
    /// state: the tree and its commits, the accounts and sessions, the counts of the throttles,
    /// the storage bucket, the configuration values and (unless set) the signing key. Several nodes
    /// may serve one. Null keeps it all in SQLite files in the data folder, as the embedded backend does.
    /// </summary>
    public string? Postgres { get; init; }

    /// <summary>The accounts' lifetimes, limits and mail; their clock and logger are the backend's.</summary>
    public AuthOptions Auth { get; init; } = new();

    /// <summary>
    /// Fills a backend whose store is empty when it opens (its first start), before any connection
    /// can write: the bundled playsets, rules and configuration, as <see cref="Content.ContentSeeder"/>
    /// writes them. Null leaves a new store empty.
    /// </summary>
    public Func<TavikBackend, Task>? SeedEmptyStore { get; init; }

    /// <summary>The database's rules, revision log and limits; its clock, logger and token check are the backend's.</summary>
    public DatabaseStoreOptions Database { get; init; } = new() { Rules = new TavikRules() };

    /// <summary>The functions clients may call beside the game's, by name; one of these replaces a game function of its name.</summary>
    public IReadOnlyDictionary<string, CallableFunction> Functions { get; init; } = BackendFunctions.Standard;

    /// <summary>How long redeemable codes last and how often one caller may invite or create codes; their clock is the backend's.</summary>
    public GameFunctionSettings GameFunctions { get; init; } = new();
}
