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

    /// <summary>The accounts' lifetimes, limits and mail; their clock and logger are the backend's.</summary>
    public AuthOptions Auth { get; init; } = new();

    /// <summary>
    /// Fills a store that is empty when the backend opens (its first start), before any connection
    /// can write: the bundled playsets, rules and configuration, as <see cref="Content.ContentSeeder"/>
    /// writes them. Null leaves a new store empty.
    /// </summary>
    public Func<DatabaseStore, Task>? SeedEmptyStore { get; init; }

    /// <summary>The database's rules, revision log and limits; its clock, logger and token check are the backend's.</summary>
    public DatabaseStoreOptions Database { get; init; } = new() { Rules = new TavikRules() };

    /// <summary>The functions clients may call beside the game's, by name; one of these replaces a game function of its name.</summary>
    public IReadOnlyDictionary<string, CallableFunction> Functions { get; init; } = BackendFunctions.Standard;

    /// <summary>How long redeemable codes last and how often one caller may invite or create codes; their clock is the backend's.</summary>
    public GameFunctionSettings GameFunctions { get; init; } = new();
}
