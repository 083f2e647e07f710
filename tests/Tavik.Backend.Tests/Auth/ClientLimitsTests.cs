/*
 * Checks how failed sign-ins and sign-ups are limited by the network address they come from. The
 * constructor opens one AuthService on SQLite, or two on one PostgreSQL database, with small
 * limits and a clock that moves only when a test advances it. Tests send requests through
 * HandleAsync, which hands them to the services in turn, and Outcome reduces the answers to short
 * words such as "in" or "TooManyAttempts". The order of calls in a test therefore decides which
 * node answers, and a count kept by one node alone would give a wrong outcome on PostgreSQL.
 */
using System.Net;
using Microsoft.Extensions.Time.Testing;
using Tavik.Backend.Auth;
using Tavik.Backend.Functions.Game;
using Tavik.Backend.Postgres;
using Tavik.Cloud;

namespace Tavik.Backend.Tests.Auth;

/// <summary>
/// Failed sign-ins and sign-ups counted by the network address each request came from: per client
/// and e-mail address, and per client across addresses. The service on a real accounts file and a
/// fake clock, asked directly with the address a transport would give it; on PostgreSQL, two
/// services (two nodes) on one database take the requests in turn, and count them as one.
/// </summary>
public abstract class ClientLimits : IDisposable
{
    private const string Owner = "owner@example.org";
    /// <summary>
    /// Has to match the password SignUpOutcomeAsync derives, "secret-" plus the part before the @,
    /// since tests sign the owner up with that helper and sign in with this constant.
    /// </summary>
    private const string Password = "secret-owner";

    private static readonly IPAddress Attacker = IPAddress.Parse("198.51.100.7");
    private static readonly IPAddress OwnersMachine = IPAddress.Parse("192.0.2.10");

    private readonly TempFolder _folder = new();
    private readonly FakeTimeProvider _time = new(new DateTimeOffset(2030, 1, 1, 12, 0, 0, TimeSpan.Zero));
    private readonly PostgresDatabase? _database;
    private readonly AuthService[] _nodes;
    private int _turn;

    protected ClientLimits(TestStore store)
    {
        // Both nodes get the same limits and clock. The third failure for one address, or the
        // fifth across addresses, starts a one-minute wait for that client, and a fourth sign-up
        // within the hour is refused.
        var options = new AuthOptions
        {
            Time = _time,
            Throttle = new SignInThrottleOptions { FreeFailures = 2, FreeFailuresPerClient = 4, FirstDelay = TimeSpan.FromMinutes(1) },
            SignUpsPerClient = new RateLimit(3, TimeSpan.FromHours(1)),
        };
        if (store == TestStore.Sqlite)
        {
            _nodes = [AuthService.Open(_folder.Path, options)];
            return;
        }
        // A constructor can't await, so it blocks; Task.Run keeps the continuations off the test's
        // synchronization context, where blocking could deadlock.
        _database = Task.Run(() => PostgresDatabase.OpenAsync(PostgresCluster.Shared.NewDatabase())).GetAwaiter().GetResult();
        _nodes = [AuthService.Open(_folder.File("node1"), options, _database), AuthService.Open(_folder.File("node2"), options, _database)];
    }

    public void Dispose()
    {
        // The services go first because they use the database and the files in the folder, which
        // are released after them.
        foreach (var node in _nodes)
        {
            node.Dispose();
        }
        _database?.DisposeAsync().AsTask().GetAwaiter().GetResult();
        _folder.Dispose();
    }

    [Fact]
    public async Task A_session_started_on_one_node_is_known_and_refreshed_on_the_next()
    {
        var started = Assert.IsType<SessionIssued>(await HandleAsync(new SignUpRequest(Owner, Password), OwnersMachine));

        var known = await HandleAsync(new RefreshSessionRequest(started.RefreshToken), OwnersMachine);
        // The sign-up took turn 0 and the refresh turn 1, so on PostgreSQL the last node did not
        // issue this access token. The nodes have separate folders and no key setting, so the
        // token holds only if they share the key through the database.
        var recognised = _nodes[^1].CurrentUser(started.AccessToken);

        Assert.Equal(started.User.UserId, Assert.IsType<SessionIssued>(known).User.UserId);
        Assert.Equal(started.User.UserId, Assert.IsType<UserUpdated>(recognised).User.UserId);
    }

    /// <summary>
    /// On PostgreSQL the sign-up goes to node 1, the guesses to nodes 2, 1 and 2, and the
    /// attacker's right password to node 1. That node saw one guess itself, so it refuses only by
    /// counting the other node's too.
    /// </summary>
    [Fact]
    public async Task Failures_for_an_address_slow_down_the_client_that_made_them_not_the_owner_elsewhere()
    {
        await SignUpAsync(Owner, OwnersMachine);
        var guesses = new List<string>();
        for (var i = 0; i < 3; i++)
        {
            guesses.Add(await SignInAsync(Owner, "wrong-guess", Attacker));
        }
        // The right password is refused as well: during the wait the client gets no answer about
        // the password.
        var attackerRight = await HandleAsync(new SignInRequest(Owner, Password), Attacker);
        var owner = await SignInAsync(Owner, Password, OwnersMachine);

        Assert.Equal(["InvalidCredentials", "InvalidCredentials", "InvalidCredentials"], guesses);
        var refused = Assert.IsType<AuthRefused>(attackerRight);
        Assert.Equal((AuthErrorCode.TooManyAttempts, TimeSpan.FromMinutes(1)), (refused.Code, refused.RetryAfter));
        Assert.Equal("in", owner);
    }

    [Fact]
    public async Task One_guess_sprayed_over_many_addresses_slows_its_client_and_a_sign_in_of_its_own_does_not_clear_it()
    {
        await SignUpAsync(Owner, OwnersMachine);
        await SignUpAsync("mallory@example.org", Attacker);
        var sprayed = new List<string>();
        for (var i = 0; i < 5; i++)
        {
            sprayed.Add(await SignInAsync($"player{i}@example.org", "password1", Attacker));
        }
        var slowed = await HandleAsync(new SignInRequest("player5@example.org", "password1"), Attacker);
        var elsewhere = await SignInAsync("player5@example.org", "password1", OwnersMachine);
        var owner = await SignInAsync(Owner, Password, OwnersMachine);
        _time.Advance(TimeSpan.FromMinutes(1));
        // A sign-in to the client's own account succeeds here. Had it cleared the count across
        // addresses, the next failure would be a free one and player6 would hear
        // InvalidCredentials.
        var own = await SignInAsync("mallory@example.org", "secret-mallory", Attacker);
        var next = await SignInAsync("player5@example.org", "password1", Attacker);
        // The failure just before was the sixth to count, two past the four free ones, so the wait
        // is now two minutes instead of one.
        var slowedLonger = await HandleAsync(new SignInRequest("player6@example.org", "password1"), Attacker);

        Assert.Equal(Enumerable.Repeat("InvalidCredentials", 5), sprayed);
        Assert.Equal(TimeSpan.FromMinutes(1), Assert.IsType<AuthRefused>(slowed).RetryAfter);
        Assert.Equal(("InvalidCredentials", "in"), (elsewhere, owner));
        Assert.Equal(("in", "InvalidCredentials"), (own, next));
        Assert.Equal(TimeSpan.FromMinutes(2), Assert.IsType<AuthRefused>(slowedLonger).RetryAfter);
    }

    /// <summary>One machine holds a whole IPv6 /64, and an IPv4 peer may reach a dual-stack socket in IPv6's form.</summary>
    [Theory]
    [InlineData("2001:db8:1:2::1", "2001:db8:1:2:ffff:ffff:ffff:ffff", true)]
    [InlineData("::ffff:192.0.2.1", "192.0.2.1", true)]
    [InlineData("::1", "::1", true)]
    [InlineData("192.0.2.1", "192.0.2.2", false)]
    [InlineData("2001:db8:1:2::1", "2001:db8:1:3::1", false)]
    [InlineData("127.0.0.1", "::1", false)]
    public async Task Addresses_count_as_one_client_where_one_machine_holds_them(string first, string second, bool same)
    {
        await SignUpAsync(Owner, OwnersMachine);
        for (var i = 0; i < 3; i++)
        {
            // Three failures are one more than the free two, so a second address that counts as
            // the same client is refused even with the right password. The first two IPv6 rows
            // with a /64 differ only after the fourth group; the "false" row differs in the fourth
            // group itself.
            await SignInAsync(Owner, "wrong-guess", IPAddress.Parse(first));
        }

        Assert.Equal(same ? "TooManyAttempts" : "in", await SignInAsync(Owner, Password, IPAddress.Parse(second)));
    }

    [Fact]
    public async Task Sign_ups_are_capped_per_client_over_the_window()
    {
        var outcomes = new List<string>();
        for (var i = 0; i < 3; i++)
        {
            outcomes.Add(await SignUpOutcomeAsync($"ana{i}@example.org", Attacker));
        }
        // The clock has not moved since the first sign-up, so the whole hour is left to wait.
        var capped = await HandleAsync(new SignUpRequest("ana9@example.org", "secret-ana"), Attacker);
        outcomes.Add(Outcome(capped));
        outcomes.Add(await SignUpOutcomeAsync("bo@example.org", OwnersMachine));
        _time.Advance(TimeSpan.FromHours(1));
        // The address refused before is used again; "in" shows that the refused sign-up left no
        // account behind.
        outcomes.Add(await SignUpOutcomeAsync("ana9@example.org", Attacker));

        Assert.Equal(["in", "in", "in", "TooManyAttempts", "in", "in"], outcomes);
        Assert.Equal(TimeSpan.FromHours(1), Assert.IsType<AuthRefused>(capped).RetryAfter);
    }

    /// <summary>The request, answered by the node whose turn it is.</summary>
    private Task<AuthResponse> HandleAsync(AuthRequest request, IPAddress client) => _nodes[_turn++ % _nodes.Length].HandleAsync(request, client);

    private async Task SignUpAsync(string email, IPAddress client) =>
        Assert.Equal("in", await SignUpOutcomeAsync(email, client));

    private async Task<string> SignUpOutcomeAsync(string email, IPAddress client) =>
        Outcome(await HandleAsync(new SignUpRequest(email, "secret-" + email.Split('@')[0]), client));

    private async Task<string> SignInAsync(string email, string password, IPAddress client) =>
        Outcome(await HandleAsync(new SignInRequest(email, password), client));

    /// <summary>
    /// An answer of another kind is returned as its own text, so a failed comparison shows what
    /// came back.
    /// </summary>
    private static string Outcome(AuthResponse response) => response switch
    {
        SessionIssued => "in",
        AuthRefused refused => refused.Code.ToString(),
        var other => other.ToString(),
    };
}

/// <summary>
/// xUnit doesn't run the abstract base by itself; the inherited tests run once for each concrete
/// class, on the store it passes.
/// </summary>
public sealed class ClientLimitsTests() : ClientLimits(TestStore.Sqlite);

public sealed class PostgresClientLimitsTests() : ClientLimits(TestStore.Postgres);
