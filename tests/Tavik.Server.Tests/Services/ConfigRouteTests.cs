/*
 * Imports configuration values into a server and reads them back over HTTP, both as a raw response
 * and through the client the app uses. The tests live in an abstract class that takes the store,
 * and the two sealed classes at the end run them once on SQLite and once on PostgreSQL. xUnit
 * creates a new instance for each test, so InitializeAsync gives each one a server of its own.
 */
using Npgsql;
using Tavik.Cloud;
using Tavik.Server.Tests.Support;

namespace Tavik.Server.Tests.Services;

/// <summary>The configuration values through GET /config, and the app's configuration client fetching them from the server.</summary>
public abstract class ConfigRoutes(TestStore store) : IAsyncLifetime
{
    private RunningServer _server = null!;

    public async Task InitializeAsync() => _server = await RunningServer.StartAsync(store: store);

    public async Task DisposeAsync() => await _server.DisposeAsync();

    [Fact]
    public async Task The_values_are_served_to_anyone_and_a_client_fetches_and_activates_them_within_its_cache_expiry()
    {
        _server.Host.Backend.Services.Config.Import("""{"guide_no_games":"From the server","purchase_display_alert":false}""");
        using var folder = new TempFolder();
        var config = new RemoteConfigClient(new HttpRemoteConfigSource(_server.Http, _server.Host.PublicAddress), folder.Path, _server.Time);
        // Both defaults differ from the served values, so the assertions cannot pass on defaults
        // alone.
        config.SetDefaults(new Dictionary<string, object> { ["guide_no_games"] = "Welcome!", ["purchase_display_alert"] = true });

        using var response = await _server.SendAsync(HttpMethod.Get, "config");
        await config.FetchAsync(TimeSpan.FromHours(1));
        config.Activate();
        // The values change on the server inside the client's one-hour expiry. The second fetch
        // must therefore keep the first answer, and “From the server” is still expected after
        // another Activate.
        _server.Host.Backend.Services.Config.Import("""{"guide_no_games":"Changed"}""");
        await config.FetchAsync(TimeSpan.FromHours(1));
        config.Activate();

        Assert.Equal("""{"guide_no_games":"From the server","purchase_display_alert":false}""", (await RunningServer.JsonAsync(response, 200)).GetRawText());
        Assert.Equal("From the server", config.GetValue("guide_no_games").StringValue);
        Assert.False(config.GetValue("purchase_display_alert").BooleanValue);
    }

    [Fact]
    public async Task A_broken_configuration_file_is_a_503_and_a_client_keeps_its_values()
    {
        // A nested object is not a valid configuration value. It is written straight into the
        // store, because an import would refuse it.
        const string broken = """{"guide_no_games": {"nested": 1}}""";
        if (_server.Postgres is { } postgres)
        {
            // Changed by hand in the database, past the checks of an import.
            await using var database = new NpgsqlConnection(postgres);
            await database.OpenAsync();
            // The upsert replaces the row if an earlier import made one and creates it otherwise.
            // No id is given, so the conflict depends on the column's own default.
            await using var write = new NpgsqlCommand("INSERT INTO remote_config (json) VALUES ($1) ON CONFLICT (id) DO UPDATE SET json = excluded.json", database) { Parameters = { new() { Value = broken } } };
            await write.ExecuteNonQueryAsync();
        }
        else
        {
            await File.WriteAllTextAsync(Path.Combine(_server.DataFolder, Backend.Content.BackendDataFiles.RemoteConfigFile), broken);
        }
        using var folder = new TempFolder();
        var config = new RemoteConfigClient(new HttpRemoteConfigSource(_server.Http, _server.Host.PublicAddress), folder.Path, _server.Time);

        using var response = await _server.SendAsync(HttpMethod.Get, "config");

        Assert.Equal("Unavailable", (await RunningServer.JsonAsync(response, 503)).GetProperty("code").GetString());
        // An expiry of zero makes the client ask the server instead of resting on a cached answer.
        // This client never activated anything, so keeping its values means that ActivatedValues
        // stays empty.
        await Assert.ThrowsAsync<RemoteConfigException>(() => config.FetchAsync(TimeSpan.Zero));
        Assert.Empty(config.ActivatedValues);
    }
}

public sealed class ConfigRouteTests() : ConfigRoutes(TestStore.Sqlite);

public sealed class PostgresConfigRouteTests() : ConfigRoutes(TestStore.Postgres);
