/*
 * Fills a SQLite deployment through a running server and operator commands, stops that server,
 * copies its data folder into a PostgreSQL database, then starts a second server on that database
 * and asks it the same things. What the first server handed out (the accounts, their tokens, the
 * exported tree) is kept in locals and used against the second, so the order of fill, stop, copy
 * and restart matters. A second test covers the refusals when the target option or the source
 * store is missing.
 */
using Tavik.Server.Tests.Support;

namespace Tavik.Server.Tests;

/// <summary>
/// <c>tavik-server migrate-to-postgres</c>: a deployment kept in SQLite files, copied whole into an
/// empty PostgreSQL database, serves on as it did: its tree and revision, its accounts with their
/// sessions and tokens, its disabled accounts, stored files and configuration values.
/// </summary>
public sealed class MigrateToPostgresTests
{
    [Fact]
    public async Task A_copied_deployment_serves_its_tree_accounts_sessions_files_and_configuration_as_before()
    {
        using var source = new TempFolder();
        using var target = new TempFolder();
        using var files = new TempFolder();
        await File.WriteAllBytesAsync(files.File("cover.png"), [7, 7, 7]);
        await File.WriteAllTextAsync(files.File("config.json"), """{"guide_no_games":"Copied"}""");
        Account ana;
        Account bo;
        string tree;
        // The block closes before the copy, so the first server has been disposed by the time the
        // command opens its data folder.
        await using (var before = await RunningServer.StartAsync(adminEndpoint: true, folder: source, seed: FirstStartSeeding.BundledContent, store: TestStore.Sqlite))
        {
            ana = await before.SignUpAsync("ana");
            bo = await before.SignUpAsync("bo");
            await before.SeedAsync($$"""{"users/{{ana.Id}}/username": "ana", "username_user/ana": "{{ana.Id}}"}""");
            await Operator.RunAsync(before, "", "import-file", "covers/copied.png", files.File("cover.png"));
            await Operator.RunAsync(before, "", "import-config", files.File("config.json"));
            await Operator.RunAsync(before, "", "user", "disable", bo.Email);
            // The export of the root is kept as text, after the other changes, as the baseline
            // that the second server's export must equal character for character.
            tree = (await Operator.RunAsync(before, "", "export", "/")).Output;
        }
        // The second server is later given a folder and no connection string, so the copy must go
        // to the database that belongs to that folder's full data path.
        var postgres = PostgresCluster.Shared.DatabaseFor(Path.GetFullPath(target.File("data")));

        var (_, log) = await Operator.RunAsync(source.File("data"), "", "migrate-to-postgres", "--postgres", postgres);
        // A repeat of the same command must fail because the first run filled the target. The
        // comparisons below then also show that the refused run left the copy intact.
        var again = await Assert.ThrowsAsync<Backend.Postgres.StoreUnavailableException>(() => Operator.RunAsync(source.File("data"), "", "migrate-to-postgres", "--postgres", postgres));

        Assert.Contains("accounts", log, StringComparison.Ordinal);
        Assert.Contains("already holds", again.Message, StringComparison.Ordinal);
        await using var after = await RunningServer.StartAsync(adminEndpoint: true, folder: target, store: TestStore.Postgres);
        Assert.Equal(tree, (await Operator.RunAsync(after, "", "export", "/")).Output);
        // This token was issued by the SQLite server. Its acceptance here shows that whatever the
        // server checks tokens against came across too.
        using (var me = await after.SendAsync(HttpMethod.Get, "auth/me", token: ana.IdToken))
        {
            Assert.Equal(ana.Email, (await RunningServer.JsonAsync(me, 200)).GetProperty("email").GetString());
        }
        Assert.NotEmpty(await after.RefreshAsync(ana));
        using (var signIn = await after.SendAsync(HttpMethod.Post, "auth/signIn", """{"email":"ana@example.org","password":"secret-ana"}"""))
        {
            await RunningServer.JsonAsync(signIn, 200);
        }
        // The password is the right one, so the 403 with its code comes from the disabled state,
        // not from a failed credential check.
        using (var disabled = await after.SendAsync(HttpMethod.Post, "auth/signIn", """{"email":"bo@example.org","password":"secret-bo"}"""))
        {
            Assert.Equal("AccountDisabled", (await RunningServer.JsonAsync(disabled, 403)).GetProperty("code").GetString());
        }
        using (var download = await after.SendAsync(HttpMethod.Get, "storage/images/covers/copied.png"))
        {
            Assert.Equal([7, 7, 7], await download.Content.ReadAsByteArrayAsync());
        }
        using (var config = await after.SendAsync(HttpMethod.Get, "config"))
        {
            Assert.Equal("""{"guide_no_games":"Copied"}""", (await RunningServer.JsonAsync(config, 200)).GetRawText());
        }
        // The listing prints one line per account, so two lines mean ana and bo, with the disabled
        // account still listed.
        Assert.Equal(2, (await Operator.RunAsync(after, "", "user", "list")).Output.Split('\n', StringSplitOptions.RemoveEmptyEntries).Length);
    }

    [Fact]
    public async Task The_command_needs_a_database_and_a_deployment_to_copy()
    {
        using var empty = new TempFolder();

        var noDatabase = await Assert.ThrowsAsync<UsageException>(() => Operator.RunAsync(empty.Path, "", "migrate-to-postgres"));
        // A fresh database is supplied here, which leaves the empty source folder as the reason
        // for the failure.
        var nothingToCopy = await Assert.ThrowsAsync<Backend.Database.Persistence.StoreFileException>(() =>
            Operator.RunAsync(empty.Path, "", "migrate-to-postgres", "--postgres", PostgresCluster.Shared.NewDatabase()));

        Assert.Contains("--postgres", noDatabase.Message, StringComparison.Ordinal);
        Assert.Contains("holds no Tavik database", nothingToCopy.Message, StringComparison.Ordinal);
    }
}
