/*
 * Counts which listens a store checks again when a write may have moved read access.
 * RecordingRules wraps the real rules and notes the user and path of each read check. The tests
 * fill the store with the season fixture's tree, start listens, clear the notes, send one write
 * and compare what was noted since. They look right after the write's acknowledgement, so they
 * rely on the checks being done by then. FixedTokens lets a session change its user halfway.
 */
using Tavik.Backend.Database;
using Tavik.Backend.Rules;
using Tavik.Backend.Tests.Rules;
using Tavik.Backend.Tests.Support;
using Tavik.Cloud;

namespace Tavik.Backend.Tests.Store;

/// <summary>
/// A commit that may change who reads what checks again the listens it can concern — those of
/// the users it names and of the records whose access it moves — and leaves everyone else's alone.
/// </summary>
public sealed class ReadAccessRecheckTests
{
    /// <summary>
    /// The expected lists below spell these ids out as uStory, uPlayer and uInvited, so a change in
    /// the fixture has to be made there too.
    /// </summary>
    private const string Story = SeasonFixture.Storyteller;
    private const string Player = SeasonFixture.Player;
    private const string Invited = SeasonFixture.Invited;
    /// <summary>
    /// Each bystander adds two listens, one on its own user record and one on characters/PC, which
    /// makes 40 beside the 13 named ones.
    /// </summary>
    private const int Bystanders = 20;

    /// <summary>Who listens where, all allowed by the season fixture's tree.</summary>
    private static readonly (string User, string Path)[] Listens =
    [
        (Story, "users_seasons/uStory"), (Story, "seasons/S"), (Story, "notes/S"), (Story, "season_requests/R"),
        (Player, "seasons/S"), (Player, "notes/S"), (Player, "episodes/E"), (Player, "characters/C"), (Player, "characters_talents/C"), (Player, "notes/C"),
        (Invited, "seasons/S"), (Invited, "season_requests/R"), (Invited, "users/uInvited"),
        .. Enumerable.Range(0, Bystanders).SelectMany(i => new[] { ($"b{i}", $"users/b{i}"), ($"b{i}", "characters/PC") }),
    ];

    /// <summary>A writer, a write, and the listens it must check again (besides none of the bystanders').</summary>
    public static TheoryData<string, string, UpdateRequest, string[]> Writes => new()
    {
        {
            "a storyteller creating a season: their own listens", Story,
            new UpdateRequest(1, "", [new PathValue("seasons/S2", "{\"StorytellerUID\":\"uStory\"}"), new PathValue("users_seasons/uStory/S2", "true")]),
            ["uStory users_seasons/uStory", "uStory seasons/S", "uStory notes/S", "uStory season_requests/R"]
        },
        {
            "a season record rewritten: its storyteller's listens and the season's", Story,
            new UpdateRequest(1, "", [new PathValue("seasons/S", "{\"StorytellerUID\":\"uStory\",\"Title\":\"Dawn\"}")]),
            ["uStory users_seasons/uStory", "uStory seasons/S", "uStory notes/S", "uStory season_requests/R", "uPlayer seasons/S", "uPlayer notes/S", "uInvited seasons/S"]
        },
        {
            "a declined invitation: the invited user's listens and the invitation's", "admin",
            new UpdateRequest(1, "", [new PathValue("season_requests/R/status", "\"DECLINED\"")]),
            ["uInvited seasons/S", "uInvited season_requests/R", "uInvited users/uInvited", "uStory season_requests/R"]
        },
        {
            "a character link removed: its owner's listens and the character's", Story,
            new UpdateRequest(1, "", [new PathValue("seasons_characters/S/C", "null")]),
            ["uPlayer seasons/S", "uPlayer notes/S", "uPlayer episodes/E", "uPlayer characters/C", "uPlayer characters_talents/C", "uPlayer notes/C"]
        },
        {
            "a playset character made a player's: the character's listens", "admin",
            new UpdateRequest(1, "", [new PathValue("characters/PC/playsetCreated", "null")]),
            [.. Enumerable.Range(0, Bystanders).Select(i => $"b{i} characters/PC")]
        },
        {
            "a profile changed: only the listens it touches", Invited,
            new UpdateRequest(1, "", [new PathValue("users/uInvited/bio", "\"hi\"")]),
            ["uInvited users/uInvited"]
        },
    };

    /// <summary>
    /// Runs one write against all 53 listens and demands exactly the expected checks: a missing one
    /// could leave a user reading what they no longer may, an extra one is needless work that grows
    /// with the number of listeners.
    /// </summary>
    [Theory]
    [MemberData(nameof(Writes))]
    public async Task A_write_that_may_change_read_access_checks_again_only_the_listens_it_can_concern(string name, string writer, UpdateRequest write, string[] expected)
    {
        // The real rules decide everything; the wrapper only keeps notes, so the reach under test
        // is that of TavikRules.
        var rules = new RecordingRules(new TavikRules());
        await using var store = DatabaseStore.CreateInMemory(new DatabaseStoreOptions { Rules = rules });
        using var admin = new StoreWriter(store, DatabaseCaller.Admin);
        Assert.IsType<WriteAck>(await admin.SendAsync(new SetRequest(1, "", SeasonFixture.Tree)));
        var sessions = new List<StoreWriter>();
        foreach (var (user, path) in Listens)
        {
            // One session for each listen, so a user with several listens has several sessions,
            // and the store must find them all by user id.
            var session = new StoreWriter(store, DatabaseCaller.User(user));
            sessions.Add(session);
            // Makes sure the listen was granted. A refused one would never be checked again and
            // would look like a fault in the recheck.
            Assert.IsType<ListenStarted>(await session.SendAsync(new ListenRequest(2, path)));
        }
        // The writer gets a session of its own without listens, so it adds no checks. "admin" is a
        // marker for the admin caller, not a user id.
        using var writing = writer == "admin" ? new StoreWriter(store, DatabaseCaller.Admin) : new StoreWriter(store, DatabaseCaller.User(writer));
        // Starting the listens has already caused read checks; only those brought about by the
        // write may count.
        rules.Reads.Clear();

        Assert.IsType<WriteAck>(await writing.SendAsync(write));

        // Both sides are sorted because the order of checks does not matter, but duplicates stay,
        // so a listen checked twice fails too. The name is put on both sides just to show in the
        // failure message.
        Assert.Equal($"{name}: {string.Join(", ", expected.Order(StringComparer.Ordinal))}", $"{name}: {string.Join(", ", rules.Reads.Order(StringComparer.Ordinal))}");
        sessions.ForEach(session => session.Dispose());
    }

    /// <summary>
    /// The listen starts while the session is uInvited and the session then becomes uPlayer. The
    /// later write names only uPlayer, so a store that still filed the listen under its former user
    /// would check nothing.
    /// </summary>
    [Fact]
    public async Task A_session_that_signs_in_as_another_user_has_its_listens_checked_again_for_writes_concerning_the_new_one()
    {
        var rules = new RecordingRules(new TavikRules());
        var tokens = new FixedTokens();
        await using var store = DatabaseStore.CreateInMemory(new DatabaseStoreOptions { Rules = rules, AccessTokens = tokens });
        using var admin = new StoreWriter(store, DatabaseCaller.Admin);
        Assert.IsType<WriteAck>(await admin.SendAsync(new SetRequest(1, "", SeasonFixture.Tree)));
        using var session = new StoreWriter(store, DatabaseCaller.User("b0"));
        Assert.IsType<Authenticated>(await session.SendAsync(new AuthenticateRequest(2, Invited)));
        Assert.IsType<ListenStarted>(await session.SendAsync(new ListenRequest(3, "seasons/S")));
        Assert.IsType<Authenticated>(await session.SendAsync(new AuthenticateRequest(4, Player)));
        // Drops the checks made so far, including any caused by signing in again.
        rules.Reads.Clear();

        // The path carries the user id, which is how the write concerns uPlayer.
        Assert.IsType<WriteAck>(await admin.SendAsync(new RemoveRequest(5, "users_seasons/uPlayer/S")));

        Assert.Equal(["uPlayer seasons/S"], rules.Reads);
    }

    /// <summary>Tavik's rules, recording who each read check was for and where.</summary>
    private sealed class RecordingRules(IDatabaseRules rules) : IDatabaseRules
    {
        /// <summary>
        /// A concurrent queue, so the store may add notes from whichever thread it checks on.
        /// </summary>
        public System.Collections.Concurrent.ConcurrentQueue<string> Reads { get; } = new();

        public DatabaseError? CheckRead(DatabaseCaller caller, DatabasePath path, DataNode root)
        {
            // Noted before the rules decide, so refused checks are recorded as well as allowed
            // ones.
            Reads.Enqueue($"{caller.UserId} {path}");
            return rules.CheckRead(caller, path, root);
        }

        public DatabaseError? CheckWrite(DatabaseCaller caller, IReadOnlyList<TreeChange> changes, DataNode before, DataNode after) =>
            rules.CheckWrite(caller, changes, before, after);

        public DataNode Redact(DatabaseCaller caller, DatabasePath path, DataNode node) => rules.Redact(caller, path, node);

        public bool MayChangeReadAccess(IReadOnlyList<TreeChange> changes) => rules.MayChangeReadAccess(changes);

        /// <summary>
        /// Must be passed on, like the two members above it: the interface has default bodies for
        /// these, so leaving one out would still compile and quietly bypass the wrapped rules.
        /// </summary>
        public ReadAccessReach ReadAccessReachOf(IReadOnlyList<TreeChange> changes, DataNode before, DataNode after) =>
            rules.ReadAccessReachOf(changes, before, after);
    }

    /// <summary>Tokens that are the user id they stand for, of sessions that never end.</summary>
    private sealed class FixedTokens : IAccessTokenValidator
    {
        /// <summary>
        /// The token serves as user id and as session id, and the grant has no practical expiry, so
        /// authenticating with "uPlayer" is enough to become that user.
        /// </summary>
        public AccessGrant? Validate(string accessToken) => new(DatabaseCaller.User(accessToken), DateTimeOffset.MaxValue, accessToken);

        /// <summary>
        /// The callback is never kept or called, so there is nothing to undo on disposal.
        /// </summary>
        public IDisposable? OnSessionEnded(string sessionId, Action ended) => new NeverEnds();

        private sealed class NeverEnds : IDisposable
        {
            public void Dispose()
            {
            }
        }
    }
}
