/*
 * Checks what a commit does to others connected to the same season: listeners whose read right it
 * ends, and rival claims to one user name. Each test starts a SeasonFixture backend and connects a
 * client per user. The listener test records events in EventLogs and compares them line by line,
 * while the claim test counts the updates that were let through. The subclasses at the end choose
 * the store.
 */
using Tavik.Backend.Database;
using Tavik.Cloud;

namespace Tavik.Backend.Tests.Rules;

/// <summary>Listeners that lose their read right with a commit get one error and nothing more; those that keep it go on.</summary>
public abstract class Revocations(TestStore store)
{
    [Fact]
    public void A_declined_invitation_cancels_the_invited_users_season_listeners_with_one_error_each_though_they_linked_a_character() => Pump.Run(async () =>
    {
        await using var backend = await SeasonFixture.StartAsync(store);
        var invited = backend.Connect(DatabaseCaller.User(SeasonFixture.Invited));
        var storyteller = backend.Connect(DatabaseCaller.User(SeasonFixture.Storyteller));
        var season = EventLog.Value(invited.GetReference("seasons/S"));
        var characters = new EventLog().OnAdded(invited.GetReference("seasons_characters/S"));
        var timeline = EventLog.Value(invited.GetReference("episodes_timeline/E"));
        var status = EventLog.Value(invited.GetReference("season_requests/R/status"));
        var kept = EventLog.Value(storyteller.GetReference("seasons/S"));
        // The first events must be in before the status changes, or the error could arrive in
        // place of them. The fixture links four characters, hence the count of 4.
        await Task.WhenAll(season.WaitForCount(1), characters.WaitForCount(4), timeline.WaitForCount(1), status.WaitForCount(1), kept.WaitForCount(1));

        // Written as admin because the rules let no user set an invitation's status directly.
        await backend.Connect(DatabaseCaller.Admin).GetReference("season_requests/R/status").SetValueAsync("DECLINED");
        await Task.WhenAll(season.WaitForCount(2), characters.WaitForCount(5), timeline.WaitForCount(2), status.WaitForCount(2));
        // These later changes would add a line to the cancelled logs if their listeners were still
        // live; the storyteller's log shows that changes still go out.
        await storyteller.GetReference("seasons/S/Title").SetValueAsync("Later");
        await storyteller.GetReference("episodes_timeline/E/t2/CardNumber").SetValueAsync(5);
        await kept.WaitForCount(2);

        Assert.Equal(["value: {\"CurrentEpisodeUID\":\"E\",\"PlaysetUID\":\"P\",\"StorytellerUID\":\"uStory\",\"Title\":\"Dusk\"}", "error PermissionDenied"], season.Lines);
        Assert.Equal(["added C: \"uPlayer\"", "added CI after C: \"uInvited\"", "added CQ after CI: \"uPeer\"", "added CW after CQ: \"uWithdrawn\"", "error PermissionDenied"], characters.Lines);
        Assert.Equal(["value: {\"t1\":{\"CardNumber\":3}}", "error PermissionDenied"], timeline.Lines);
        // The invited user may still read the invitation itself, so this listener gets the new
        // status and no error.
        Assert.Equal(["value: \"PENDING\"", "value: \"DECLINED\""], status.Lines);
        Assert.EndsWith("\"Title\":\"Later\"}", kept.Lines[^1], StringComparison.Ordinal);
    });

    [Fact]
    public void Of_fifty_concurrent_claims_of_one_user_name_exactly_one_wins() => Pump.Run(async () =>
    {
        await using var backend = await SeasonFixture.StartAsync(store);
        var claimers = Enumerable.Range(0, 50).Select(i => $"claimer{i}").ToList();
        var claims = claimers.Select(user => Claim(backend.Connect(DatabaseCaller.User(user)), user)).ToList();

        var outcomes = await Task.WhenAll(claims);

        // WhenAll returns results in the order of its tasks, so outcome i belongs to claimer i.
        // Single fails for no winner as well as for two.
        var winner = Assert.Single(claimers.Where((_, i) => outcomes[i]));
        Assert.Equal(winner, (await backend.Connect(DatabaseCaller.Anonymous).GetReference("username_user/hero").GetValueAsync()).Value);
    });

    /// <summary>
    /// Name and profile go in one update, because the rules refuse a name its profile does not
    /// show. Only PermissionDenied counts as a lost claim; other errors pass through and fail the
    /// test.
    /// </summary>
    private static async Task<bool> Claim(DatabaseClient client, string user)
    {
        try
        {
            await client.RootReference.UpdateChildrenAsync(new Dictionary<string, object>
            {
                ["username_user/hero"] = user,
                [$"users/{user}/username"] = "hero",
            });
            return true;
        }
        catch (DatabaseException e) when (e.Error.Code == DatabaseErrorCode.PermissionDenied)
        {
            return false;
        }
    }
}

public sealed class RevocationTests() : Revocations(TestStore.Sqlite);

public sealed class PostgresRevocationTests() : Revocations(TestStore.Postgres);
