/*
 * Seeds a test backend and checks what the app's backend manager answers about rules, user names
 * and profiles. The manager replies through callbacks while frames run, so Await turns a call into
 * a returned pair by running the host until the callback arrives. The app is built after the
 * earlier sign-up, since the reads need a signed-in user, and is disposed before the backend it
 * talks to.
 */
using Tavik.Data;

namespace Tavik.App.Tests.backend;

public sealed class BackendManagerTests : IDisposable
{
    private readonly TestBackend _backend = new();
    private readonly AppHost _app;

    /// <summary>Content and profiles are read by signed-in users only: the device has one from an earlier run.</summary>
    public BackendManagerTests()
    {
        _backend.SignUpEarlier("player", "rowan@example.org", "lanterns");
        _app = new AppHost(backend: _backend);
    }

    public void Dispose()
    {
        _app.Dispose();
        _backend.Dispose();
    }

    private BackendManager Backend => TavikApplication.Instance!.backendManager!;

    /// <summary>Runs frames until the callback has been called, and returns what it was given.</summary>
    private (bool Success, T? Value) Await<T>(Action<Action<bool, T?>> call)
    {
        (bool, T?)? answer = null;
        // The pair is nullable so that null means "not called yet"; an answer of (false, null)
        // still ends the wait.
        call((success, value) => answer = (success, value));
        // Frames can pass faster than the backend works, so the wait is given real time as well as
        // a number of frames.
        _app.Host.RunUntil(() => answer is not null, maxFrames: 300, realTimeout: TimeSpan.FromSeconds(10));
        return answer ?? throw new TimeoutException("The backend did not answer.");
    }

    [Fact]
    public void Rules_come_in_numeric_key_order_and_are_read_only_once()
    {
        // Sorted as text, "10" would come before "2"; the expected order is 0, 1, 2, 10, with the
        // non-numeric "intro" ahead of them all.
        _app.Backend.Seed("tavik_rules/en_us/2019_1", new Dictionary<string, object>
        {
            ["10"] = new Dictionary<string, object> { ["Title"] = "Ten", ["Details"] = "d", ["Tags"] = new[] { "CORE" } },
            ["2"] = new Dictionary<string, object> { ["Title"] = "Two", ["Details"] = "d" },
            ["1"] = new Dictionary<string, object> { ["Title"] = "One", ["Details"] = "d" },
            ["0"] = new Dictionary<string, object> { ["Title"] = "Zero", ["Details"] = "d", ["isAvailable"] = false },
            ["intro"] = new Dictionary<string, object> { ["Title"] = "Not a number", ["Details"] = "d" },
        });

        var (success, rules) = Await<List<Quality>>(done => Backend.GetRules(done));
        Assert.True(success);
        Assert.NotNull(rules);
        Assert.Equal(["Not a number", "Zero", "One", "Two", "Ten"], rules.Select(r => r.Title));
        Assert.False(rules[1].isAvailable);
        Assert.Equal(["CORE"], rules[4].Tags);

        // A change in the database is not seen: the second call answers at once from memory.
        _app.Backend.Seed("tavik_rules/en_us/2019_1/3", new Dictionary<string, object> { ["Title"] = "Three" });
        List<Quality>? again = null;
        Backend.GetRules((_, list) => again = list);
        // No frame runs between the call and this check, so the callback must have been called
        // before GetRules returned, and with the very same list.
        Assert.Same(rules, again);
    }

    [Fact]
    public void A_user_name_is_looked_up_by_its_lower_case_form()
    {
        _app.Backend.Seed("username_user/wren", "uid-wren");

        Assert.Equal((true, "uid-wren"), Await<string>(done => Backend.AccountUIDForUsername("WrEn", done)));
        // An unknown name is a successful look-up that finds no one: true with null, unlike the
        // failed one below.
        Assert.Equal((true, null), Await<string>(done => Backend.AccountUIDForUsername("nobody", done)));
        // A name that cannot be a key is no one's, and fails the look-up rather than the caller.
        Assert.Equal((false, null), Await<string>(done => Backend.AccountUIDForUsername("wren.field", done)));
    }

    [Fact]
    public void A_profile_without_a_user_name_answers_false_and_none()
    {
        _app.Backend.Seed("users/uid-a", new Dictionary<string, object> { ["username"] = "ash", ["email"] = "a@example.org" });
        _app.Backend.Seed("users/uid-b", new Dictionary<string, object> { ["fullName"] = "No Name" });

        Assert.Equal((true, "ash"), Await<string>(done => Backend.UsernameForUID("uid-a", done)));
        // The profile exists but lacks the field, and here that counts as failure, whereas an
        // unknown name in the look-up by name counts as success.
        Assert.Equal((false, null), Await<string>(done => Backend.UsernameForUID("uid-b", done)));
    }
}
