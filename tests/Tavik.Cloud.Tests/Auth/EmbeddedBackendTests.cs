/*
 * Checks that EmbeddedBackend runs its seeding callback only for an empty store, by opening one
 * folder twice and reading the result as a player.
 */
using Tavik.Backend;

namespace Tavik.Cloud.Tests;

public sealed class EmbeddedBackendTests
{
    [Fact]
    public void An_empty_store_is_seeded_once_as_the_backend_and_players_read_the_seeded_content() => Pump.Run(async () =>
    {
        using var folder = new TempFolder();
        var seeded = 0;
        var options = new EmbeddedBackendOptions
        {
            SeedEmptyStore = async admin =>
            {
                // Counts runs over both openings, which share these options.
                seeded++;
                await admin.GetReference("store_playsets/en_us/P").SetValueAsync(true);
            },
        };
        // Disposed at once, so the second opening finds a store that already has content.
        await (await EmbeddedBackend.OpenAsync(folder.File("backend"), options)).DisposeAsync();

        await using var backend = await EmbeddedBackend.OpenAsync(folder.File("backend"), options);
        await using var player = backend.CreatePlayer(folder.File("player"));
        await player.Auth.CreateUserAsync("ana@example.org", "secret1");
        var catalogue = await player.Database.GetReference("store_playsets/en_us").GetValueAsync();

        Assert.Equal(1, seeded);
        Assert.Equal("{\"P\":true}", catalogue.GetRawJsonValue());
    });
}
