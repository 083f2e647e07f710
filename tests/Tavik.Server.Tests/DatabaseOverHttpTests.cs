/*
 * Checks over HTTP how the JSON tree stores, orders, patches and queries values. Each test gets
 * its own server and one signed-up user, and works mostly below that user's node, where the user's
 * token may write. Results are often compared as exact text or by the order of property names,
 * because the order of children is part of what the server promises. The abstract class holds the
 * tests, and the two sealed classes run them on one store each.
 */
using System.Text.Json;
using Tavik.Cloud;
using Tavik.Server.Tests.Support;

namespace Tavik.Server.Tests;

/// <summary>The tree's semantics through /db: order, arrays, numbers, push keys, atomic updates, queries.</summary>
public abstract class DatabaseOverHttp(TestStore store) : IAsyncLifetime
{
    private RunningServer _server = null!;
    private Account _user = null!;

    public async Task InitializeAsync()
    {
        _server = await RunningServer.StartAsync(store: store);
        _user = await _server.SignUpAsync("dora");
    }

    public async Task DisposeAsync() => await _server.DisposeAsync();

    /// <summary>
    /// Puts the path in as given, without escaping, so callers pass percent-encoded keys
    /// themselves. A query string has to be added after the result, since .json is the end of the
    /// path.
    /// </summary>
    private string Mine(string path) => $"db/users/{_user.Id}/{path}.json";

    /// <summary>
    /// Keys that are whole numbers come first, by value: -1, 9, 10, then a. Number keys read back
    /// as an array when enough places are filled: 0 and 2 fill two of three, and the gap becomes
    /// null, but 0 and 5 fill two of six and stay an object, as does a mix with the key a. Empty
    /// objects are not stored, and 1.0 becomes 1.
    /// </summary>
    public static TheoryData<string, string> StoredAndRead => new()
    {
        // written, read back
        { """{"10":"ten","9":"nine","a":"letter","-1":"minus"}""", """{"-1":"minus","9":"nine","10":"ten","a":"letter"}""" },
        { "[1,2,3]", "[1,2,3]" },
        { """{"0":"a","2":"c"}""", """["a",null,"c"]""" },
        { """{"0":"a","5":"f"}""", """{"0":"a","5":"f"}""" },
        { """{"1":"b","a":"x"}""", """{"1":"b","a":"x"}""" },
        { "1.0", "1" },
        { "2.5", "2.5" },
        { """{"empty":{},"kept":true}""", """{"kept":true}""" },
        { "\"tab\\tand \\u00e9\"", "\"tab\\tand é\"" },
    };

    [Theory]
    [MemberData(nameof(StoredAndRead))]
    public async Task A_value_reads_back_in_the_tree_s_own_form(string written, string read)
    {
        using var put = await _server.SendAsync(HttpMethod.Put, Mine("value"), written, _user.IdToken);
        // The answer to the write already has the stored form, not the text that was sent.
        Assert.Equal(read, await put.Content.ReadAsStringAsync());
        Assert.Equal(read, await _server.ReadAsync(Mine("value"), _user.IdToken));
    }

    [Fact]
    public async Task Setting_null_or_deleting_removes_the_node_and_empty_parents()
    {
        await _server.SendAsync(HttpMethod.Put, Mine("a/b/c"), "1", _user.IdToken);
        await _server.SendAsync(HttpMethod.Put, Mine("a/b/c"), "null", _user.IdToken);
        // Reads two levels above the removed leaf: b and a had no other children, so they vanish
        // with it.
        Assert.Equal("null", await _server.ReadAsync(Mine("a"), _user.IdToken));
        await _server.SendAsync(HttpMethod.Put, Mine("x"), "\"gone soon\"", _user.IdToken);
        using var delete = await _server.SendAsync(HttpMethod.Delete, Mine("x"), token: _user.IdToken);
        Assert.Equal("null", await delete.Content.ReadAsStringAsync());
        Assert.Equal("null", await _server.ReadAsync(Mine("x"), _user.IdToken));
    }

    [Fact]
    public async Task Pushed_children_get_keys_that_sort_in_the_order_they_were_made()
    {
        var names = new List<string>();
        for (var i = 0; i < 5; i++)
        {
            using var post = await _server.SendAsync(HttpMethod.Post, Mine("log"), $"{{\"n\":{i}}}", _user.IdToken);
            names.Add((await RunningServer.JsonAsync(post, 200)).GetProperty("name").GetString()!);
        }
        // Twenty characters from letters, digits, minus and underscore, so a key needs no escaping
        // in a path.
        Assert.All(names, name => Assert.Matches("^[-0-9A-Za-z_]{20}$", name));
        // Ordinal comparison matters, since a culture's sort order could place these characters
        // differently.
        Assert.Equal(names.Order(StringComparer.Ordinal), names);
        using var log = JsonDocument.Parse(await _server.ReadAsync(Mine("log"), _user.IdToken));
        // EnumerateObject keeps the order of the text, so this checks the order the server wrote.
        Assert.Equal(names, log.RootElement.EnumerateObject().Select(child => child.Name));
        Assert.Equal([0, 1, 2, 3, 4], log.RootElement.EnumerateObject().Select(child => child.Value.GetProperty("n").GetInt32()));
    }

    [Fact]
    public async Task Patch_sets_each_slash_joined_path_and_leaves_siblings()
    {
        await _server.SendAsync(HttpMethod.Put, Mine("sheet"), """{"name":"Rook","stats":{"wounds":1,"strikes":0}}""", _user.IdToken);
        // The key stats/wounds reaches into the child and leaves strikes alone, where a key stats
        // would have replaced the whole object. Null removes name. The result comes back sorted by
        // key.
        using var patch = await _server.SendAsync(HttpMethod.Patch, Mine("sheet"), """{"stats/wounds":2,"level":3,"name":null}""", _user.IdToken);
        Assert.Equal(200, (int)patch.StatusCode);
        Assert.Equal("""{"level":3,"stats":{"strikes":0,"wounds":2}}""", await _server.ReadAsync(Mine("sheet"), _user.IdToken));
    }

    [Fact]
    public async Task A_patch_with_one_refused_path_writes_none_of_them()
    {
        var other = await _server.SignUpAsync("olaf");
        // Sent to the root so that one patch can name two users' nodes. The first path alone would
        // be allowed; the second belongs to the other user, and the 403 has to stop both.
        using var patch = await _server.SendAsync(HttpMethod.Patch, "db/.json",
            $$"""{"users/{{_user.Id}}/mine":1,"users/{{other.Id}}/theirs":2}""", _user.IdToken);
        Assert.Equal(403, (int)patch.StatusCode);
        Assert.Equal("null", await _server.ReadAsync(Mine("mine"), _user.IdToken));
        // Read with the other user's own token, so that the answer is the node's content and not a
        // refusal.
        Assert.Equal("null", await _server.ReadAsync($"db/users/{other.Id}/theirs.json", other.IdToken));
    }

    [Fact]
    public async Task A_patch_whose_paths_overlap_is_refused_whole()
    {
        // The two paths contradict each other: a would be the number 1 and also the parent of b.
        using var patch = await _server.SendAsync(HttpMethod.Patch, Mine("p"), """{"a":1,"a/b":2}""", _user.IdToken);
        Assert.Equal(400, (int)patch.StatusCode);
        Assert.Equal("null", await _server.ReadAsync(Mine("p"), _user.IdToken));
    }

    /// <summary>
    /// The children are a=3, b=1, c=2, d="x" and n, an object. By value, numbers come first, then
    /// strings, then objects, giving b,c,a,d,n. Both bounds are inclusive, so 2 to 3 selects c and
    /// a. limitToLast takes from the end but keeps the ascending order, so it gives d,n and not
    /// n,d. No child has a rank, so the last row selects nothing.
    /// </summary>
    public static TheoryData<string, string> Queries => new()
    {
        // query string, children selected, in order
        { "orderBy=\"$value\"", "b,c,a,d,n" },
        { "orderBy=\"$value\"&limitToFirst=2", "b,c" },
        { "orderBy=\"$value\"&limitToLast=2", "d,n" },
        { "orderBy=\"$value\"&startAt=2&endAt=3", "c,a" },
        { "orderBy=\"$value\"&equalTo=\"x\"", "d" },
        { "orderBy=\"$key\"&startAt=\"b\"&endAt=\"c\"", "b,c" },
        { "orderBy=\"$key\"&limitToLast=1", "n" },
        { "orderBy=\"rank\"&equalTo=1", "" },
    };

    [Theory]
    [MemberData(nameof(Queries))]
    public async Task A_query_selects_and_orders_children_as_the_client_s_query_does(string query, string expected)
    {
        await _server.SendAsync(HttpMethod.Put, Mine("scores"), """{"a":3,"b":1,"c":2,"d":"x","n":{"deep":true}}""", _user.IdToken);
        using var read = JsonDocument.Parse(await _server.ReadAsync(Mine("scores") + "?" + query, _user.IdToken));
        Assert.Equal(expected, string.Join(',', read.RootElement.EnumerateObject().Select(child => child.Name)));
    }

    [Fact]
    public async Task A_query_by_child_orders_records_by_that_field_with_missing_ones_first()
    {
        await _server.SendAsync(HttpMethod.Put, Mine("heroes"), """{"h1":{"level":3},"h2":{"level":1},"h3":{"name":"none"},"h4":{"level":2}}""", _user.IdToken);
        using var read = JsonDocument.Parse(await _server.ReadAsync(Mine("heroes") + "?orderBy=\"level\"&startAt=2", _user.IdToken));
        // h3 has no level and sorts before the numbers, so startAt=2 leaves it out together with
        // h2, whose level is 1.
        Assert.Equal(["h4", "h1"], read.RootElement.EnumerateObject().Select(child => child.Name));
        using var all = JsonDocument.Parse(await _server.ReadAsync(Mine("heroes") + "?orderBy=\"level\"", _user.IdToken));
        Assert.Equal(["h3", "h2", "h4", "h1"], all.RootElement.EnumerateObject().Select(child => child.Name));
    }

    [Fact]
    public async Task A_shallow_read_names_the_children_and_keeps_leaves()
    {
        await _server.SendAsync(HttpMethod.Put, Mine("mixed"), """{"leaf":5,"node":{"deep":{"deeper":1}},"text":"t"}""", _user.IdToken);
        // Only objects are cut down to true; plain values come back as they are, so node is the
        // one child that changes.
        Assert.Equal("""{"leaf":5,"node":true,"text":"t"}""", await _server.ReadAsync(Mine("mixed") + "?shallow=true", _user.IdToken));
        Assert.Equal("5", await _server.ReadAsync(Mine("mixed/leaf") + "?shallow=true", _user.IdToken));
    }

    [Fact]
    public async Task Keys_decoded_from_the_path_address_one_node_each()
    {
        // The key is decoded once as UTF-8, and %2B becomes a plus sign, not a space.
        await _server.SendAsync(HttpMethod.Put, Mine("caf%C3%A9 %2B more"), "1", _user.IdToken);
        using var read = JsonDocument.Parse(await _server.ReadAsync($"db/users/{_user.Id}.json", _user.IdToken));
        Assert.Equal(["café + more"], read.RootElement.EnumerateObject().Select(child => child.Name));
        // An encoded slash is refused instead of being taken as a separator, which would have
        // written to b below a.
        using var slash = await _server.SendAsync(HttpMethod.Put, Mine("a%2Fb"), "1", _user.IdToken);
        Assert.Equal(400, (int)slash.StatusCode);
        Assert.Equal(DatabaseErrorCode.InvalidData.ToString(), (await RunningServer.JsonAsync(slash, 400)).GetProperty("code").GetString());
    }
}

/// <summary>
/// Runs the inherited tests on SQLite.
/// </summary>
public sealed class DatabaseOverHttpTests() : DatabaseOverHttp(TestStore.Sqlite);

/// <summary>
/// Runs them on PostgreSQL, whose own sorting must not show in the order of children.
/// </summary>
public sealed class PostgresDatabaseOverHttpTests() : DatabaseOverHttp(TestStore.Postgres);
