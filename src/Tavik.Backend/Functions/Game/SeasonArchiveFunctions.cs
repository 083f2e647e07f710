using System.Text.Json.Nodes;
using Tavik.Backend.Rules;
using Tavik.Cloud;

namespace Tavik.Backend.Functions.Game;

/// <summary>
/// "SEASON_EXPORT" and "SEASON_IMPORT": a storyteller takes a season away as a <see cref="SeasonArchive"/>
/// and makes it anew, on this backend or another, as its storyteller.
/// </summary>
internal sealed class SeasonArchiveFunctions(GameStore store, PushKeyGenerator keys, TimeProvider time, CallerRateLimiter limiter)
{
    public const string ArchiveKey = "archive";
    public const string FileNameKey = "fileName";
    public const string TitleKey = "Title";

    /// <summary>{"seasonUID"} → {"package": {"archive": the archive's text, "fileName", "Title"}}. Only the season's storyteller exports it.</summary>
    public Task<JsonObject> ExportAsync(FunctionCall call, CancellationToken cancellationToken)
    {
        if (GameCalls.Refusal(call, limiter, out var user) is { } refusal)
        {
            return Task.FromResult(refusal.Answer);
        }
        var season = GameCalls.Text(call.Data, RecordFields.SeasonUID);
        var root = store.Root;
        // A season that does not exist and one told by someone else are refused alike.
        if (season is null || GameCalls.TextAt(root, TreeNodes.Seasons, season, RecordFields.Storyteller) != user)
        {
            return Task.FromResult(FunctionRuntime.Error("Only the season's storyteller exports it."));
        }
        try
        {
            var title = GameCalls.TextAt(root, TreeNodes.Seasons, season, TitleKey) ?? "";
            return Task.FromResult(GameCalls.Package(new JsonObject
            {
                [ArchiveKey] = SeasonArchive.ToText(SeasonArchiveWriter.Write(root, season, time.GetUtcNow())),
                [FileNameKey] = SeasonArchive.FileNameFor(title),
                [TitleKey] = title,
            }));
        }
        catch (SeasonArchiveException refused)
        {
            return Task.FromResult(FunctionRuntime.Error(refused.Message));
        }
    }

    /// <summary>{"archive": an archive's text} → {"package": {"seasonUID", "Title"}}: the season made anew, told by the caller, its characters theirs.</summary>
    public async Task<JsonObject> ImportAsync(FunctionCall call, CancellationToken cancellationToken)
    {
        if (GameCalls.Refusal(call, limiter, out var user) is { } refusal)
        {
            return refusal.Answer;
        }
        if (GameCalls.Text(call.Data, ArchiveKey) is not { } text)
        {
            return FunctionRuntime.Error("\"archive\" is the text of a season archive.");
        }
        GameDecision decision;
        try
        {
            decision = await store.DecideAsync(root => Import(root, user, text), cancellationToken).ConfigureAwait(false);
        }
        catch (DatabaseException refused)
        {
            // The store's own refusal, of an archive too large for one update for instance: nothing was written.
            return FunctionRuntime.Error($"The backend refused the season: {refused.Message} Nothing was imported.");
        }
        return decision.Answer;
    }

    private GameDecision Import(DataNode root, string user, string text)
    {
        try
        {
            var plan = SeasonArchiveReader.Plan(root, text, user, keys);
            var package = new JsonObject { [RecordFields.SeasonUID] = plan.Imported.SeasonUID, [TitleKey] = plan.Imported.Title };
            return new GameDecision(GameCalls.Package(package), plan.Writes, []);
        }
        catch (SeasonArchiveException refused)
        {
            return GameDecision.Refuse(refused.Message);
        }
    }
}
