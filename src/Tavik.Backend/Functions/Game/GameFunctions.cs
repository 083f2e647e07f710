using Microsoft.Extensions.Logging;
using Tavik.Backend.Postgres;
using Tavik.Backend.Push;
using Tavik.Backend.Services;
using Tavik.Cloud;

namespace Tavik.Backend.Functions.Game;

/// <summary>The game's functions: friend requests, season invitations, redeemable codes and season archives, run with the backend's rights for the caller.</summary>
public static class GameFunctions
{
    /// <summary>
    /// The nine functions by name, deciding on <paramref name="store"/> one write at a time and
    /// telling users through <paramref name="push"/>; their rate limits count in
    /// <paramref name="database"/>, shared by every node on it, or else in memory.
    /// </summary>
    public static IReadOnlyDictionary<string, CallableFunction> Create(DatabaseStore store, PushService push, GameFunctionSettings settings, TimeProvider time, ILogger logger, PostgresDatabase? database = null)
    {
        ArgumentNullException.ThrowIfNull(store);
        ArgumentNullException.ThrowIfNull(push);
        ArgumentNullException.ThrowIfNull(settings);
        ArgumentNullException.ThrowIfNull(time);
        var game = new GameStore(store, push, logger);
        var keys = new PushKeyGenerator(time);
        var counters = Counters.For(database);
        var friends = new FriendInviteFunctions(game, keys, new CallerRateLimiter(settings.FriendInvites, time, counters, "friend-invites"));
        var seasons = new SeasonInviteFunctions(game, keys, new CallerRateLimiter(settings.SeasonInvites, time, counters, "season-invites"));
        var archives = new SeasonArchiveFunctions(game, keys, time, new CallerRateLimiter(settings.SeasonArchives, time, counters, "season-archives"));
        var codes = new RedeemableFunctions(game, settings, time, new CallerRateLimiter(settings.Redeemables, time, counters, "redeemables"),
            new CallerRateLimiter(settings.RedeemableLookups, time, counters, "redeemable-lookups"));
        return new Dictionary<string, CallableFunction>(StringComparer.Ordinal)
        {
            [FunctionNames.FriendInviteCreate] = friends.CreateAsync,
            [FunctionNames.FriendInviteRespond] = friends.RespondAsync,
            [FunctionNames.SeasonInviteCreate] = seasons.CreateAsync,
            [FunctionNames.SeasonInviteRespond] = seasons.RespondAsync,
            [FunctionNames.RedeemableCreate] = codes.CreateAsync,
            [FunctionNames.RedeemableGet] = codes.GetAsync,
            [FunctionNames.FriendInviteRedeem] = codes.RedeemFriendAsync,
            [FunctionNames.SeasonExport] = archives.ExportAsync,
            [FunctionNames.SeasonImport] = archives.ImportAsync,
        };
    }
}
