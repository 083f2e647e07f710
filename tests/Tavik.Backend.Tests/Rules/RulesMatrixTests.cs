/*
 * Checks the database rules as a table: each row names a path, the roles that may read it, one
 * write and the roles that may make it. The theory runs a row for all seven roles at once, each on
 * its own SeasonFixture backend, and compares a single read, a listener and the write with the
 * row. Compare collects the differences, so a failure lists them together. A separate test covers
 * the profile's email, which is hidden from other users rather than refused. The subclasses at the
 * end run everything on the two stores.
 */
using Tavik.Backend.Database;
using Tavik.Backend.Tests.Support;
using Tavik.Cloud;

namespace Tavik.Backend.Tests.Rules;

/// <summary>
/// Who may read, listen to and write each kind of node: the storyteller (S), the players with a
/// character each (P, Q), the invited user who has added a character but not answered (I), the
/// user whose invitation was withdrawn (W), a stranger (X) and a signed-out caller (O), against
/// the season of <see cref="SeasonFixture"/>. "{me}" in a write stands for the writer's user id.
/// </summary>
public abstract class RulesMatrix(TestStore store)
{
    /// <summary>
    /// The letters are the ones used in the readers and writers columns of Matrix. A role added
    /// here is expected to be refused wherever its letter is missing, so the rows that should allow
    /// it need the letter too. The signed-out caller is the only one without a user id.
    /// </summary>
    private static readonly (char Role, DatabaseCaller Caller)[] Roles =
    [
        ('S', DatabaseCaller.User(SeasonFixture.Storyteller)),
        ('P', DatabaseCaller.User(SeasonFixture.Player)),
        ('Q', DatabaseCaller.User(SeasonFixture.Peer)),
        ('I', DatabaseCaller.User(SeasonFixture.Invited)),
        ('W', DatabaseCaller.User(SeasonFixture.Withdrawn)),
        ('X', DatabaseCaller.User(SeasonFixture.Stranger)),
        ('O', DatabaseCaller.Anonymous),
    ];

    /// <summary>
    /// A role missing from a column must be refused, so each row tests both directions and an empty
    /// string means refused for all. In the first row, six roles read users/uPlayer and the
    /// signed-out O does not, while only P may set its fullName. The readers describe the path
    /// before the write: "new season" has no readers, although six roles may create it. The write
    /// is one step in the form Script understands: set, remove or update, a path, and JSON where a
    /// value is needed. An update at / changes several paths in one commit, which matters where
    /// rules look at two nodes together.
    /// </summary>
    public static TheoryData<string, string, string, string, string> Matrix => new()
    {
        // node kind, path read and listened to, readers, write step, writers
        { "profile", "users/uPlayer", "SPQIWX", "set users/uPlayer/fullName \"Pia\"", "P" },
        { "profile naming a name its owner does not hold", "users/uPlayer", "SPQIWX", "set users/uPlayer/username \"stella\"", "" },
        { "free user name claimed with the profile showing it", "username_user/newhero", "SPQIWXO", "update / {\"username_user/newhero\":\"{me}\",\"users/{me}/username\":\"newhero\"}", "X" },
        { "user name claimed beside the one the profile shows", "username_user/newhero", "SPQIWXO", "set username_user/newhero \"{me}\"", "" },
        { "user name changed with the old one released", "username_user/pia", "SPQIWXO", "update / {\"username_user/newhero\":\"{me}\",\"users/{me}/username\":\"newhero\",\"username_user/pia\":null}", "P" },
        { "user name released with the profile's", "username_user/pia", "SPQIWXO", "update / {\"username_user/pia\":null,\"users/uPlayer/username\":null}", "P" },
        { "user name released while the profile shows it", "username_user/pia", "SPQIWXO", "remove username_user/pia", "" },
        { "claimed user name", "username_user/pia", "SPQIWXO", "set username_user/pia \"{me}\"", "" },
        { "user name not in lower case", "username_user/Hero", "SPQIWXO", "update / {\"username_user/Hero\":\"{me}\",\"users/{me}/username\":\"Hero\"}", "" },
        { "user name claimed with another's id", "username_user/free", "SPQIWXO", "update / {\"username_user/free\":\"uStranger\",\"users/uStranger/username\":\"free\"}", "X" },
        { "own season entry", "users_seasons/uPlayer", "P", "set users_seasons/{me}/S true", "S" },
        { "another user's season entry", "users_seasons/uStory", "S", "set users_seasons/uInvited/S true", "" },
        { "removing one's own season entry", "users_seasons/uStory", "S", "remove users_seasons/{me}/S", "SPQIWX" },
        { "oneself put on another's friends", "users_friends/uStory", "S", "set users_friends/uPlayer/{me} true", "" },
        { "another put on one's own friends", "users_friends/uPlayer", "P", "set users_friends/{me}/uStranger true", "" },
        { "friendship naming a third user", "users_friends/uPlayer", "P", "set users_friends/uPlayer/uInvited true", "" },
        { "friendship both ways in one update", "users_friends/uStranger", "X", "update / {\"users_friends/{me}/uStranger\":true,\"users_friends/uStranger/{me}\":true}", "" },
        { "friend's entry changed from true", "users_friends/uPlayer", "P", "set users_friends/uStory/uPlayer 1", "" },
        { "ending a friendship on one's own list", "users_friends/uStory", "S", "remove users_friends/uStory/uPlayer", "SP" },
        { "ending a friendship on the friend's list", "users_friends/uPlayer", "P", "remove users_friends/uPlayer/{me}", "SPQIWX" },
        { "own playsets", "users_playsets/uPlayer", "P", "set users_playsets/{me}/P true", "SPQIWX" },
        { "own devices", "users_devices/uPlayer", "P", "set users_devices/{me}/token9 true", "SPQIWX" },
        { "season invitation index", "users_seasons_requests/uInvited", "I", "set users_seasons_requests/{me}/R9 true", "" },
        { "friend request index", "users_friend_requests/uPlayer", "P", "set users_friend_requests/{me}/F9 true", "" },
        { "season record", "seasons/S", "SPQI", "set seasons/S/Title \"Dawn\"", "S" },
        { "season's storyteller", "seasons/S/StorytellerUID", "SPQI", "set seasons/S/StorytellerUID \"uPlayer\"", "" },
        { "new season", "seasons/S9", "", "set seasons/S9 {\"StorytellerUID\":\"{me}\",\"Title\":\"Mine\"}", "SPQIWX" },
        { "new season named for another", "seasons/S9", "", "set seasons/S9 {\"StorytellerUID\":\"uStory\"}", "S" },
        { "new season on a character's key, with its note", "notes/C", "SPQI", "update / {\"seasons/C\":{\"StorytellerUID\":\"{me}\"},\"notes/C\":\"mine\"}", "" },
        { "new character on a season's key", "notes/S", "SPQI", "update / {\"seasons/S9\":{\"StorytellerUID\":\"{me}\"},\"characters/S\":{\"name\":\"Mask\"},\"seasons_characters/S9/S\":\"{me}\"}", "" },
        { "season made on a character's key", "seasons/CQ", "X", "set seasons/CQ/Title \"Mine\"", "X" },
        { "note of a character whose key a stranger's season took", "notes/CQ", "SPQI", "set notes/CQ \"mine\"", "SQ" },
        { "season's episode link to an existing record", "seasons_episodes/S", "SPQI", "set seasons_episodes/S/E0 true", "" },
        { "new episode with its link", "episodes/E2", "", "update / {\"episodes/E2\":{\"Title\":\"Two\"},\"seasons_episodes/S/E2\":true,\"seasons/S/CurrentEpisodeUID\":\"E2\"}", "S" },
        { "episode without a season", "episodes/E7", "", "set episodes/E7 {\"Title\":\"Lost\"}", "" },
        { "new character with its link", "seasons_characters/S", "SPQI", "update / {\"characters/C2\":{\"name\":\"Moth\"},\"seasons_characters/S/C2\":\"{me}\"}", "SI" },
        { "new character with its link and qualities", "seasons_characters/S", "SPQI", "update / {\"characters/C2\":{\"name\":\"Moth\"},\"seasons_characters/S/C2\":\"{me}\",\"characters_backstories/C2/b1\":{\"Title\":\"Fled\"},\"characters_inventory/C2/i1\":{\"Title\":\"Rope\"}}", "SI" },
        { "character link with another's id", "seasons_characters/S", "SPQI", "update / {\"characters/C2\":{\"name\":\"Moth\"},\"seasons_characters/S/C2\":\"uInvited\"}", "I" },
        { "link to a playset's character", "seasons_characters/S", "SPQI", "set seasons_characters/S/PC \"{me}\"", "" },
        { "character link taken over", "seasons_characters/S/C", "SPQI", "set seasons_characters/S/C \"{me}\"", "" },
        { "episode", "episodes/E", "SPQI", "set episodes/E/Title \"First\"", "SPQ" },
        { "removing an episode", "episodes/E", "SPQI", "remove episodes/E", "S" },
        { "own character's signature-move mark", "episodes/E/signatureMoves", "SPQI", "set episodes/E/signatureMoves/C true", "SP" },
        { "another player's character's mark", "episodes/E/signatureMoves/CQ", "SPQI", "set episodes/E/signatureMoves/CQ false", "SQ" },
        { "taking away another player's character's mark", "episodes/E/signatureMoves/CQ", "SPQI", "remove episodes/E/signatureMoves/CQ", "SQ" },
        { "all marks at once", "episodes/E/signatureMoves", "SPQI", "set episodes/E/signatureMoves {\"C\":true,\"CQ\":true}", "SP" },
        { "marks of two players' characters in one update", "episodes/E/signatureMoves", "SPQI", "update / {\"episodes/E/signatureMoves/C\":true,\"episodes/E/signatureMoves/CQ\":false}", "S" },
        { "whole episode record dropping another's mark", "episodes/E", "SPQI", "set episodes/E {\"Title\":\"One\",\"isComplete\":false}", "SQ" },
        { "title and own mark together", "episodes/E", "SPQI", "update / {\"episodes/E/Title\":\"Two\",\"episodes/E/signatureMoves/C\":true}", "SP" },
        { "pending invitee's character's mark", "episodes/E/signatureMoves", "SPQI", "set episodes/E/signatureMoves/CI true", "S" },
        { "withdrawn invitee's character's mark", "episodes/E/signatureMoves", "SPQI", "set episodes/E/signatureMoves/CW true", "S" },
        { "playset character's mark", "episodes/E/signatureMoves", "SPQI", "set episodes/E/signatureMoves/PC true", "S" },
        { "mark of a key no season links", "episodes/E/signatureMoves", "SPQI", "set episodes/E/signatureMoves/C9 true", "S" },
        { "new timeline entry", "episodes_timeline/E", "SPQI", "set episodes_timeline/E/t2 {\"CardNumber\":4}", "SPQ" },
        { "changing a timeline entry", "episodes_timeline/E/t1", "SPQI", "set episodes_timeline/E/t1/CardNumber 9", "S" },
        { "removing a timeline entry", "episodes_timeline/E/t1", "SPQI", "remove episodes_timeline/E/t1", "S" },
        { "removing an episode's timeline", "episodes_timeline/E", "SPQI", "remove episodes_timeline/E", "S" },
        { "per-episode character state", "episodes_characters/E/C", "SPQI", "set episodes_characters/E/C/StrikesTaken 2", "SP" },
        { "removing a character's episode state", "episodes_characters/E/C", "SPQI", "remove episodes_characters/E/C", "S" },
        { "own throw in the roll log", "episodes_rolls/E", "SPQI", "set episodes_rolls/E/r2 {\"faces\":[2,5,6],\"thrower\":\"{me}\",\"thrownAt\":1800}", "SPQI" },
        { "throw in another's name", "episodes_rolls/E", "SPQI", "set episodes_rolls/E/r2 {\"faces\":[2],\"thrower\":\"uPlayer\",\"thrownAt\":1800}", "P" },
        { "changing a throw", "episodes_rolls/E/r1", "SPQI", "set episodes_rolls/E/r1/faces/0 6", "" },
        { "removing a throw", "episodes_rolls/E/r1", "SPQI", "remove episodes_rolls/E/r1", "" },
        { "removing the roll log", "episodes_rolls/E", "SPQI", "remove episodes_rolls/E", "" },
        { "throw of seven dice", "episodes_rolls/E", "SPQI", "set episodes_rolls/E/r2 {\"faces\":[1,2,3,4,5,6,1],\"thrower\":\"{me}\",\"thrownAt\":1800}", "" },
        { "throw showing no face of a die", "episodes_rolls/E", "SPQI", "set episodes_rolls/E/r2 {\"faces\":[0,7],\"thrower\":\"{me}\",\"thrownAt\":1800}", "" },
        { "throw carrying more than its faces", "episodes_rolls/E", "SPQI", "set episodes_rolls/E/r2 {\"faces\":[3],\"thrower\":\"{me}\",\"thrownAt\":1800,\"note\":\"lucky\"}", "" },
        { "throw in an episode no season links", "episodes_rolls/E7", "", "set episodes_rolls/E7/r2 {\"faces\":[3],\"thrower\":\"{me}\",\"thrownAt\":1800}", "" },
        { "character", "characters/C", "SPQI", "set characters/C/name \"Raven\"", "SP" },
        { "removing a character", "characters/C", "SPQI", "remove characters/C", "S" },
        { "pending invitee's character once added", "characters/CI", "SPQI", "set characters/CI/name \"Moss\"", "S" },
        { "character linked by a withdrawn invitee", "characters/CW", "SPQI", "set characters/CW/name \"Ash\"", "S" },
        { "character qualities", "characters_talents/C", "SPQI", "set characters_talents/C/q9 {\"Title\":\"Sly\"}", "SP" },
        { "removing a character's last quality", "characters_talents/C", "SPQI", "remove characters_talents/C/q1", "SP" },
        { "character note", "notes/C", "SPQI", "set notes/C \"trap\"", "SP" },
        { "season note", "notes/S", "SPQI", "set notes/S \"recap\"", "S" },
        { "season invitation", "season_requests/R", "SI", "set season_requests/R/status \"ACCEPTED\"", "" },
        { "friend request", "friend_requests/F/status", "SP", "set friend_requests/F/status \"ACCEPTED\"", "" },
        { "playset", "playsets/en_us/P", "SPQIWX", "set playsets/en_us/P/title \"Fens\"", "" },
        { "own new playset", "playsets/en_us", "SPQIWX", "update / {\"playsets/en_us/P9\":{\"title\":\"Mine\",\"publisherUID\":\"{me}\"},\"playsets_cards/P9\":{\"0\":{\"Title\":\"Dawn\"}}}", "SPQIWX" },
        { "cards of another's playset", "playsets_cards/P", "SPQIWX", "set playsets_cards/P/0/Title \"Dusk\"", "" },
        { "playset catalogue", "store_playsets/en_us", "SPQIWX", "set store_playsets/en_us/P9 true", "" },
        { "game rules", "tavik_rules/en_us/2019_1", "SPQIWX", "set tavik_rules/en_us/2019_1/1 {\"Title\":\"Rest\"}", "" },
        { "playset's character", "characters/PC", "SPQIWX", "set characters/PC/name \"Ward\"", "" },
        { "playset character's qualities", "characters_talents/PC", "SPQIWX", "set characters_talents/PC/q3 {\"Title\":\"Grim\"}", "" },
        { "node the app does not know", "operator", "", "set operator/secret 2", "" },
        { "redeemable codes", "redeemables/0badc0de", "", "set redeemables/0badc0de {\"RedeemableType\":\"FriendInvite\",\"ReferenceUID\":\"{me}\"}", "" },
        { "whole profile list", "users", "", "set users/{me}/x 1", "SPQIWX" },
        { "whole tree", "", "", "set / {\"users\":{}}", "" },
        { "leaf where records belong", "seasons", "", "set seasons \"flat\"", "" },
    };

    /// <summary>
    /// One test case per row, covering the seven roles. The row's kind serves only to name it in
    /// the failure message.
    /// </summary>
    [Theory]
    [MemberData(nameof(Matrix))]
    public void Each_role_reads_listens_and_writes_as_the_rules_say(string kind, string path, string readers, string write, string writers) => Pump.Run(async () =>
    {
        // Filled by all roles without a lock, which holds only because the pump runs one
        // continuation at a time.
        var mismatches = new List<string>();
        // Each role on a backend of its own, all at once: the pump runs their continuations one at a time.
        await Task.WhenAll(Roles.Select(async pair =>
        {
            var (role, caller) = pair;
            // A write that is allowed changes the data. On a shared backend, the storyteller's
            // removal of an episode, for example, would alter what the other roles then read and
            // write.
            await using var backend = await SeasonFixture.StartAsync(store);
            var client = backend.Connect(caller);
            // The "whole tree" row has an empty path, which stands for the root.
            var reference = path.Length == 0 ? client.RootReference : client.GetReference(path);
            // Looks up the role's letter in the column: 'P' is found in "SPQI" and expected to
            // read, 'W' is not and expected to be refused.
            var expectRead = readers.Contains(role);
            var expectWrite = writers.Contains(role);

            // Read and listen come before the write, since the write may create or remove the very
            // node they look at, or change who may see it.
            var read = await Permission.Allows(() => reference.GetValueAsync());
            var listened = await Listens(reference);
            // For P, "set users_seasons/{me}/S true" becomes "set users_seasons/uPlayer/S true".
            // The signed-out caller has no id and writes as "nobody", so the step is still well
            // formed and its refusal comes from the rules.
            var step = write.Replace("{me}", caller.UserId ?? "nobody", StringComparison.Ordinal);
            var wrote = await Permission.Allows(() => Script.RunAsync(client, [step]));

            Compare(mismatches, role, "read", expectRead, read);
            // Measured against the same expectation as the read: whoever may fetch a node once may
            // also listen to it, and nobody else.
            Compare(mismatches, role, "listen", expectRead, listened);
            Compare(mismatches, role, "write", expectWrite, wrote);
        }));
        // Sorted because the roles finish in no fixed order; the message then reads the same from
        // run to run.
        Assert.True(mismatches.Count == 0, $"{kind}: {string.Join("; ", mismatches.Order(StringComparer.Ordinal))}");
    });

    /// <summary>
    /// The email is filtered out of what others see instead of making the profile unreadable to
    /// them. The test checks this for single reads, for a listener on the profile and for a
    /// listener on the email itself.
    /// </summary>
    [Fact]
    public void Other_users_read_a_profile_without_its_email_and_its_owner_with_it() => Pump.Run(async () =>
    {
        await using var backend = await SeasonFixture.StartAsync(store);
        var owner = backend.Connect(DatabaseCaller.User(SeasonFixture.Player));
        var other = backend.Connect(DatabaseCaller.User(SeasonFixture.Stranger));
        var otherLog = EventLog.Value(other.GetReference("users/uPlayer"));
        var emailLog = EventLog.Value(other.GetReference("users/uPlayer/email"));
        // Both logs must hold their first event before the update, so that what follows can only
        // come from the update.
        await otherLog.WaitForCount(1);
        await emailLog.WaitForCount(1);

        // Email and full name change in one commit. The full name gives the stranger's profile
        // listener something to report, which is what the next wait relies on.
        await owner.RootReference.UpdateChildrenAsync(new Dictionary<string, object> { ["users/uPlayer/email"] = "new@example.org", ["users/uPlayer/fullName"] = "Pia" });
        await otherLog.WaitForCount(2);

        Assert.Equal("{\"email\":\"new@example.org\",\"fullName\":\"Pia\",\"username\":\"pia\"}", (await owner.GetReference("users/uPlayer").GetValueAsync()).GetRawJsonValue());
        // The same read by the stranger succeeds and simply lacks the email.
        Assert.Equal("{\"fullName\":\"Pia\",\"username\":\"pia\"}", (await other.GetReference("users/uPlayer").GetValueAsync()).GetRawJsonValue());
        // Asking for the email directly is not refused either: the node reads as if it did not
        // exist.
        Assert.False((await other.GetReference("users/uPlayer/email").GetValueAsync()).Exists);
        // Two events, one before and one after the update, and neither contains the email.
        Assert.Equal(["value: {\"username\":\"pia\"}", "value: {\"fullName\":\"Pia\",\"username\":\"pia\"}"], otherLog.Lines);
        // The log still holds its first line only: the stranger's listener is not told that an
        // email was written, not even by a repeated "none".
        Assert.Equal(["value: none"], emailLog.Lines);
    });

    /// <summary>
    /// Adds a line only where the outcome differs from the table, so an empty list means the role
    /// behaved as the row says.
    /// </summary>
    private static void Compare(List<string> mismatches, char role, string operation, bool expected, bool actual)
    {
        if (expected != actual)
        {
            // A player wrongly kept from writing gives "P write refused, expected allowed".
            mismatches.Add($"{role} {operation} {(actual ? "allowed" : "refused")}, expected {(expected ? "allowed" : "refused")}");
        }
    }

    /// <summary>True when the listener's first event is a value, false when it is the refusal.</summary>
    private static async Task<bool> Listens(Query query)
    {
        // Completed by the first event only. TrySetResult lets later events pass without effect,
        // where SetResult would throw on the second one.
        var first = new TaskCompletionSource<ValueChangedEventArgs>();
        // Held in a variable because removing the handler below needs the same delegate that was
        // added.
        EventHandler<ValueChangedEventArgs> handler = (_, e) => first.TrySetResult(e);
        query.ValueChanged += handler;
        // Ends only once the listener raises something, so a refusal must arrive as an event too
        // and not as silence.
        var args = await first.Task;
        // Detached before the caller goes on to the write, so the write raises nothing here.
        query.ValueChanged -= handler;
        // Any error other than PermissionDenied fails the test at once, so a broken connection,
        // for instance, cannot pass for a refusal the row expects.
        Assert.True(args.DatabaseError is null or { Code: DatabaseErrorCode.PermissionDenied }, args.DatabaseError?.Message);
        return args.DatabaseError is null;
    }
}

/// <summary>
/// Runs the whole table and the email test on SQLite; the class below repeats them on PostgreSQL,
/// so both stores are held to the same rows.
/// </summary>
public sealed class RulesMatrixTests() : RulesMatrix(TestStore.Sqlite);

public sealed class PostgresRulesMatrixTests() : RulesMatrix(TestStore.Postgres);
