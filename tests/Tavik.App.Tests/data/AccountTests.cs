/*
 * Checks account profiles, friends lists and playsets against a test backend. The cases sit in an
 * abstract base, and two sealed subclasses run them in process and on a server. The constructor
 * signs the player up before building the app on the same backend, so the app comes up with a
 * current account. Cases then act through that account, pump the app until the callback answers,
 * and compare local state with what an admin client reads back.
 */
using Tavik.Cloud;
using Tavik.Data;

namespace Tavik.App.Tests.data;

/// <summary>The signed-in account: profiles, friends and playsets, on a backend in the process.</summary>
public sealed class AccountTests() : AccountFlows(onServer: false);

/// <summary>The same on a tavik-server, as <c>tavik --server</c> plays.</summary>
public sealed class ServerAccountTests() : AccountFlows(onServer: true);

public abstract class AccountFlows : IDisposable
{
    private readonly TestBackend _backend;
    private readonly AuthUser _me;
    private readonly AppHost _app;

    protected AccountFlows(bool onServer)
    {
        _backend = new TestBackend(onServer: onServer);
        _me = _backend.SignUpEarlier("player", "rowan@example.org", "lanterns");
        _app = new AppHost(backend: _backend);
        _app.Host.RunFrames(2);
    }

    /// <summary>
    /// The app goes first because it runs on the backend.
    /// </summary>
    public void Dispose()
    {
        _app.Dispose();
        _backend.Dispose();
        GC.SuppressFinalize(this);
    }

    private Account Me => TavikApplication.Instance!.CurrentAccount!;

    /// <summary>
    /// The nullable answer keeps "not called back yet" apart from "answered false", so a refusal
    /// ends the wait just as a success does.
    /// </summary>
    private bool Await(Action<Action<bool>> call)
    {
        bool? answer = null;
        call(success => answer = success);
        AppHost.RunAllUntil(() => answer is not null, _app);
        return answer!.Value;
    }

    /// <summary>
    /// Blocks on a thread-pool task, so the read completes without the app running frames. A path
    /// with nothing stored gives null.
    /// </summary>
    private object? Read(string path) => Task.Run(async () =>
    {
        await using var admin = _backend.Backend.CreateAdminClient();
        return (await admin.GetReference(path).GetValueAsync()).Value;
    }).GetAwaiter().GetResult();

    [Fact]
    public void A_profile_loads_once_with_its_gaps_left_empty()
    {
        _backend.Seed($"users/{_me.UserId}", new Dictionary<string, object> { ["username"] = "rowanash", ["email"] = "rowan@example.org", ["catchphrase"] = "Keep the lamps lit." });

        Assert.True(Await(done => Me.GetDetails(done)));
        // The record has neither fullName nor imageURL, yet the two gaps differ: fullName stays
        // null while imageURL is an empty string.
        Assert.Equal(("rowanash", "rowan@example.org", null, "Keep the lamps lit.", ""), (Me.username, Me.email, Me.fullName, Me.catchphrase, Me.imageURL));

        // Loaded once: a later change is not read again.
        _backend.Seed($"users/{_me.UserId}/username", "renamed");
        Assert.True(Await(done => Me.GetDetails(done)));
        Assert.Equal("rowanash", Me.username);
    }

    [Fact]
    public void Another_users_profile_loads_without_their_address()
    {
        _backend.Seed("users/uid-wren", new Dictionary<string, object> { ["username"] = "wrenfield", ["email"] = "wren@example.org", ["imageURL"] = "tavik://images/wren.png" });
        var wren = new Account("uid-wren");

        Assert.True(Await(done => wren.GetDetails(done)));
        // The seeded record does hold an email, so the null shows that loading leaves it out for
        // another user.
        Assert.Equal(("wrenfield", null, "tavik://images/wren.png"), (wren.username, wren.email, wren.imageURL));
    }

    [Fact]
    public void Friends_the_backend_made_are_followed_once_and_unfriending_takes_both_entries_away()
    {
        var seen = new List<string>();
        Me.OnChangeFriendsList += (change, friend) => seen.Add($"{change} {friend}");
        Me.RegisterFriendsListObservers();
        // Registering twice must not double the listener, or one new friend would be logged twice.
        Me.RegisterFriendsListObservers();

        // As an accepted request or a redeemed friend code leaves it.
        _backend.Seed($"users_friends/{_me.UserId}/uid-wren", true);
        _backend.Seed($"users_friends/uid-wren/{_me.UserId}", true);
        AppHost.RunAllUntil(() => seen.Count == 1, _app);

        Assert.True(Await(done => Me.RemoveFriend("uid-wren", done)));
        AppHost.RunAllUntil(() => seen.Count == 2, _app);
        // Extra frames give a late or repeated event time to show up before the exact list is
        // compared.
        _app.Host.RunFrames(5);

        Assert.Equal(["CHILDADDED uid-wren", "CHILDREMOVED uid-wren"], seen);
        Assert.Empty(Me.Friends);
        Assert.Null(Read($"users_friends/{_me.UserId}/uid-wren"));
        Assert.Null(Read($"users_friends/uid-wren/{_me.UserId}"));
    }

    /// <summary>
    /// Covers the player's own list, the player on another's list, and a pair without the player.
    /// The id exists only once the constructor has run, hence the {me} placeholder in static data.
    /// </summary>
    public static TheoryData<string> FriendWrites => new()
    {
        "users_friends/{me}/uid-wren",
        "users_friends/uid-wren/{me}",
        "users_friends/uid-wren/uid-ash",
    };

    [Theory]
    [MemberData(nameof(FriendWrites))]
    public void No_user_can_put_anyone_on_a_friends_list_themselves(string path)
    {
        var written = path.Replace("{me}", _me.UserId, StringComparison.Ordinal);

        Assert.False(Await(done => CloudDefaults.Database.GetReference(written).SetValueAsync(true).Then(done)));
        Assert.Null(Read(written));
    }

    [Fact]
    public void A_playset_is_added_to_the_signed_in_users_playsets()
    {
        Assert.True(Await(done => Me.AddPlayset("lantern-road", done)));
        Assert.Equal(true, Read($"users_playsets/{_me.UserId}/lantern-road"));
    }
}
