/*
 * Checks RemoteConfigClient's layers of values and the sources it fetches from. FetchAsync brings
 * values in, Activate makes them the ones GetValue answers with, and keys without an activated
 * value fall back to SetDefaults and then to an empty value marked None. Fetched values, their age
 * and the activated set live in the device folder, so a second client on that folder stands for a
 * later start. Time comes from the backend's fake clock and moves only when a test advances it.
 * CountingSource and UnreachableSource show whether the backend was asked and what happens when it
 * can't be.
 */
using System.Text.Json;
using Microsoft.Extensions.Time.Testing;

namespace Tavik.Cloud.Tests.Services;

/// <summary>The configuration client against the embedded backend's values: defaults, fetch, cache expiry, activation, and starts without the backend.</summary>
public sealed class RemoteConfigTests
{
    private static readonly TimeSpan Hour = TimeSpan.FromHours(1);

    /// <summary>
    /// Holds a key the imports below leave out, allowed_clients, and lacks max_players, which only
    /// the backend has, so both directions of the fallback can be seen.
    /// </summary>
    private static readonly Dictionary<string, object> Defaults = new()
    {
        ["guide_no_games"] = "Welcome!",
        ["purchase_display_alert"] = true,
        ["allowed_clients"] = "2019.1",
    };

    [Fact]
    public void Defaults_answer_until_a_fetch_is_activated_and_keys_the_backend_does_not_hold_keep_theirs() => Pump.Run(async () =>
    {
        await using var backend = await ServicesBackend.StartAsync();
        backend.Services.Config.Import("""{"guide_no_games": "Hello from the backend", "purchase_display_alert": false, "max_players": 6}""");
        var config = new RemoteConfigClient(backend.Services.Config, backend.DeviceFolder("phone"), backend.Time);
        config.SetDefaults(Defaults);

        var beforeFetch = config.GetValue("guide_no_games");
        await config.FetchAsync(Hour);
        // Read between the fetch and Activate, where the default must still be the answer.
        var fetchedNotActive = config.GetValue("guide_no_games");
        var activated = config.Activate();

        Assert.Equal(new RemoteConfigValue("Welcome!", RemoteConfigValueSource.Default), beforeFetch);
        Assert.Equal(beforeFetch, fetchedNotActive);
        Assert.True(activated);
        Assert.Equal(new RemoteConfigValue("Hello from the backend", RemoteConfigValueSource.Remote), config.GetValue("guide_no_games"));
        Assert.False(config.GetValue("purchase_display_alert").BooleanValue);
        // A JSON number is read back as its text.
        Assert.Equal("6", config.GetValue("max_players").StringValue);
        Assert.Equal(new RemoteConfigValue("2019.1", RemoteConfigValueSource.Default), config.GetValue("allowed_clients"));
        Assert.Equal(new RemoteConfigValue("", RemoteConfigValueSource.None), config.GetValue("unknown_key"));
        // Nothing new was fetched since the last activation, so there is nothing to activate.
        Assert.False(config.Activate());
    });

    [Fact]
    public void A_fetch_within_the_cache_expiry_is_answered_from_the_cache_and_one_after_it_asks_the_backend() => Pump.Run(async () =>
    {
        await using var backend = await ServicesBackend.StartAsync();
        var source = new CountingSource(backend.Services.Config);
        backend.Services.Config.Import("""{"guide_no_games": "first"}""");
        var config = new RemoteConfigClient(source, backend.DeviceFolder("phone"), backend.Time);
        await config.FetchAsync(Hour);
        config.Activate();
        backend.Services.Config.Import("""{"guide_no_games": "second"}""");

        // Moves to 59 minutes 59 seconds after the first fetch, still inside the hour. The one
        // second added further down makes it exactly an hour, which already counts as expired.
        backend.Time.Advance(Hour - TimeSpan.FromSeconds(1));
        await config.FetchAsync(Hour);
        config.Activate();
        // The count and the value are taken together at this moment, because both change again
        // before the assertions run.
        var withinTheHour = (source.Fetches, config.GetValue("guide_no_games").StringValue);
        backend.Time.Advance(TimeSpan.FromSeconds(1));
        await config.FetchAsync(Hour);
        config.Activate();
        var afterTheHour = (source.Fetches, config.GetValue("guide_no_games").StringValue);
        // An expiry of zero accepts no cached answer, so this is the third fetch although the
        // clock has not moved since the second.
        await config.FetchAsync(TimeSpan.Zero);

        Assert.Equal((1, "first"), withinTheHour);
        Assert.Equal((2, "second"), afterTheHour);
        Assert.Equal(3, source.Fetches);
    });

    [Fact]
    public void A_later_start_keeps_the_cache_age_and_the_activated_values_and_one_without_the_backend_keeps_them_too() => Pump.Run(async () =>
    {
        await using var backend = await ServicesBackend.StartAsync();
        backend.Services.Config.Import("""{"guide_no_games": "Hello from the backend", "purchase_display_alert": false}""");
        var folder = backend.DeviceFolder("phone");
        var first = new RemoteConfigClient(backend.Services.Config, folder, backend.Time);
        await first.FetchAsync(Hour);
        first.Activate();

        var counting = new CountingSource(backend.Services.Config);
        var second = new RemoteConfigClient(counting, folder, backend.Time);
        second.SetDefaults(Defaults);
        // Read before this client has fetched or activated anything, so a remote value can only
        // have come from the folder.
        var atStart = second.GetValue("guide_no_games");
        // The clock has not moved since the first client's fetch. If the age were not kept in the
        // folder, this would reach the source and the count would be 1 instead of 0.
        await second.FetchAsync(Hour);
        var offline = new RemoteConfigClient(new UnreachableSource(), folder, backend.Time);
        offline.SetDefaults(Defaults);
        // Zero forces the client to ask its source; with an hour the cache would have answered and
        // the failure would not show.
        await Assert.ThrowsAsync<RemoteConfigException>(() => offline.FetchAsync(TimeSpan.Zero));
        // Activating after a failed fetch must leave the earlier activated values in place.
        offline.Activate();

        Assert.Equal(new RemoteConfigValue("Hello from the backend", RemoteConfigValueSource.Remote), atStart);
        Assert.Equal(0, counting.Fetches);
        Assert.Equal("Hello from the backend", offline.GetValue("guide_no_games").StringValue);
        Assert.False(offline.GetValue("purchase_display_alert").BooleanValue);
        Assert.Equal("2019.1", offline.GetValue("allowed_clients").StringValue);
    });

    [Fact]
    public void A_first_start_without_the_backend_answers_every_default() => Pump.Run(async () =>
    {
        using var folder = new TempFolder();
        var config = new RemoteConfigClient(new UnreachableSource(), folder.Path, new FakeTimeProvider());
        config.SetDefaults(Defaults);

        await Assert.ThrowsAsync<RemoteConfigException>(() => config.FetchAsync(Hour));

        Assert.False(config.Activate());
        // Defaults are objects while values are read as text, so true is expected as "true" and
        // the others, which are strings, as they stand.
        Assert.All(Defaults, pair => Assert.Equal(new RemoteConfigValue(pair.Value is true ? "true" : (string)pair.Value, RemoteConfigValueSource.Default), config.GetValue(pair.Key)));
        Assert.Empty(config.ActivatedValues);
    });

    /// <summary>
    /// Case and surrounding spaces don't matter, but the whole word must match: "truely" is false
    /// although it begins with "true".
    /// </summary>
    [Theory]
    [InlineData("true", true)]
    [InlineData(" TRUE ", true)]
    [InlineData("1", true)]
    [InlineData("yes", true)]
    [InlineData("On", true)]
    [InlineData("false", false)]
    [InlineData("0", false)]
    [InlineData("", false)]
    [InlineData("truely", false)]
    public void Values_read_as_booleans(string text, bool expected) =>
        Assert.Equal(expected, new RemoteConfigValue(text, RemoteConfigValueSource.Remote).BooleanValue);

    /// <summary>
    /// The rows are an array, a bare string, a nested object, a nested list, a null, a repeated key
    /// and text that breaks off. Each must surface as FormatException itself, since Assert.Throws
    /// accepts no other type.
    /// </summary>
    [Theory]
    [InlineData("[1, 2]")]
    [InlineData("\"text\"")]
    [InlineData("{\"nested\": {\"a\": 1}}")]
    [InlineData("{\"list\": [1]}")]
    [InlineData("{\"empty\": null}")]
    [InlineData("{\"a\": 1, \"a\": 2}")]
    [InlineData("{\"unclosed\": ")]
    public void An_import_that_is_not_one_object_of_plain_values_is_refused_and_the_values_stay(string json) => Pump.Run(async () =>
    {
        await using var backend = await ServicesBackend.StartAsync();
        backend.Services.Config.Import("""{"guide_no_games": "kept"}""");

        Assert.Throws<FormatException>(() => backend.Services.Config.Import(json));

        // ReadJson gives compact JSON, so the space after the colon in the imported text is gone.
        Assert.Equal("""{"guide_no_games":"kept"}""", backend.Services.Config.ReadJson());
    });

    [Fact]
    public void Values_written_into_the_data_folder_after_the_backend_opened_are_served_and_a_broken_file_fails_the_fetch() => Pump.Run(async () =>
    {
        await using var backend = await ServicesBackend.StartAsync();
        // Written to directly, past Import, so neither its checks nor any notice to the running
        // backend are involved.
        var file = Path.Combine(backend.DataFolder, Tavik.Backend.Content.BackendDataFiles.RemoteConfigFile);

        // With no values stored yet, a fetch gives an empty set and does not fail.
        var beforeSeeding = await backend.Services.Config.FetchAsync();
        await File.WriteAllTextAsync(file, """{"guide_no_games": "seeded"}""");
        var seeded = await backend.Services.Config.FetchAsync();
        // A list is not a plain value. Import would have refused it, but here it is found only
        // when the file is read, and the fetch then fails instead of repeating the earlier values.
        await File.WriteAllTextAsync(file, """{"guide_no_games": ["broken"]}""");

        Assert.Empty(beforeSeeding);
        Assert.Equal("seeded", seeded["guide_no_games"].GetString());
        await Assert.ThrowsAsync<RemoteConfigException>(() => backend.Services.Config.FetchAsync());
    });

    [Fact]
    public void The_http_source_fetches_the_values_a_backend_serves_and_fails_on_other_answers() => Pump.Run(async () =>
    {
        await using var backend = await ServicesBackend.StartAsync();
        backend.Services.Config.Import("""{"guide_no_games": "over http", "purchase_display_alert": true}""");
        await using var server = LoopbackServer.Serving(backend.Services);
        // Setting the status is enough, as the server closes the response once the handler is
        // done.
        await using var refusing = LoopbackServer.Start(context =>
        {
            context.Response.StatusCode = 503;
            return Task.CompletedTask;
        });
        using var http = new HttpClient();

        var values = await new HttpRemoteConfigSource(http, server.Address).FetchAsync();

        Assert.Equal("over http", values["guide_no_games"].GetString());
        Assert.Equal(JsonValueKind.True, values["purchase_display_alert"].ValueKind);
        Assert.Equal(["GET /config"], server.Requests);
        await Assert.ThrowsAsync<RemoteConfigException>(() => new HttpRemoteConfigSource(http, refusing.Address).FetchAsync());
    });

    private sealed class CountingSource(IRemoteConfigSource inner) : IRemoteConfigSource
    {
        public int Fetches { get; private set; }

        public Task<IReadOnlyDictionary<string, JsonElement>> FetchAsync(CancellationToken cancellationToken = default)
        {
            // Counted before the call is passed on, so a fetch that fails counts too.
            Fetches++;
            return inner.FetchAsync(cancellationToken);
        }
    }

    private sealed class UnreachableSource : IRemoteConfigSource
    {
        /// <summary>
        /// The failure is carried by the returned task, so it appears when the fetch is awaited, as
        /// a lost connection would.
        /// </summary>
        public Task<IReadOnlyDictionary<string, JsonElement>> FetchAsync(CancellationToken cancellationToken = default) =>
            Task.FromException<IReadOnlyDictionary<string, JsonElement>>(new RemoteConfigException("No network."));
    }
}
