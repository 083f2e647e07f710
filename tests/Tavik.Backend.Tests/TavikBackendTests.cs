/*
 * Opens a TavikBackend on a temporary folder and checks what opening does to the data there:
 * seeding an empty store and restricting file modes. Both tests can open the same folder twice,
 * disposing the first backend before the second starts, to tell a fresh folder from a used one.
 * Their bodies run inside Pump.Run.
 */
using Tavik.Backend.Database;
using Tavik.Cloud;

namespace Tavik.Backend.Tests;

public sealed class TavikBackendTests
{
    [Fact]
    public void An_empty_store_is_seeded_once_as_the_backend_and_players_read_the_seeded_content() => Pump.Run(async () =>
    {
        using var folder = new TempFolder();
        var seeded = 0;
        var options = new TavikBackendOptions
        {
            SeedEmptyStore = async seeding =>
            {
                seeded++;
                // Seeding writes through an admin client of the store being opened, disposed
                // before the callback ends.
                await using var admin = seeding.Database.Store.CreateClient(DatabaseCaller.Admin);
                await admin.GetReference("store_playsets/en_us/P").SetValueAsync(true);
            },
        };
        // The first opening only seeds. The second gets the same options, so seeding again would
        // raise the count to 2.
        await (await TavikBackend.OpenAsync(folder.File("backend"), options)).DisposeAsync();

        await using var backend = await TavikBackend.OpenAsync(folder.File("backend"), options);
        await using var player = backend.CreatePlayer(folder.File("player"));
        await player.Auth.CreateUserAsync("ana@example.org", "secret1");
        var catalogue = await player.Database.GetReference("store_playsets/en_us").GetValueAsync();

        Assert.Equal(1, seeded);
        Assert.Equal("{\"P\":true}", catalogue.GetRawJsonValue());
    });

    [Theory]
    [InlineData(false)]
    [InlineData(true)]
    [System.Runtime.Versioning.UnsupportedOSPlatform("windows")]
    public void The_data_folder_and_every_database_file_in_it_are_for_their_owner_alone(bool openedBefore) => Pump.Run(async () =>
    {
        using var folder = new TempFolder();
        var data = folder.File("backend");
        // Loosening the modes of existing files makes the next opening tighten them, beyond
        // creating new ones correctly.
        if (openedBefore)
        {
            await (await TavikBackend.OpenAsync(data)).DisposeAsync();
            foreach (var file in Directory.GetFiles(data))
            {
                File.SetUnixFileMode(file, File.GetUnixFileMode(file) | UnixFileMode.GroupRead | UnixFileMode.OtherRead);
            }
            File.SetUnixFileMode(data, File.GetUnixFileMode(data) | UnixFileMode.GroupRead | UnixFileMode.GroupExecute | UnixFileMode.OtherRead | UnixFileMode.OtherExecute);
        }

        await using var backend = await TavikBackend.OpenAsync(data);
        await backend.Database.Store.CreateClient(DatabaseCaller.Admin).GetReference("a").SetValueAsync(1);

        // The trailing wildcard also catches SQLite's side files, such as the write-ahead log.
        var databases = Directory.GetFiles(data, "*.sqlite*");
        Assert.Equal(UnixFileMode.UserRead | UnixFileMode.UserWrite | UnixFileMode.UserExecute, File.GetUnixFileMode(data));
        // Naming two expected files keeps the check over all of them from passing on an empty
        // list.
        Assert.Contains(databases, file => file.EndsWith("database.sqlite-wal", StringComparison.Ordinal));
        Assert.Contains(databases, file => file.EndsWith("accounts.sqlite", StringComparison.Ordinal));
        Assert.All(databases, file => Assert.Equal(UnixFileMode.UserRead | UnixFileMode.UserWrite, File.GetUnixFileMode(file)));
    });
}
