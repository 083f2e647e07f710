/*
 * Tests the life of a host on its data folder: who may hold it, what a start writes into it, and
 * which address it gives out. Each test makes a temporary folder first and starts hosts on it,
 * some through RunningServer and some directly through TavikHttpHost. The folder is declared
 * before the hosts, so they are disposed first and have let go of their files when it is deleted.
 */
using System.Text.Json;
using Tavik.Backend;
using Tavik.Backend.Embedded;
using Tavik.Server.Tests.Support;

namespace Tavik.Server.Tests;

/// <summary>The host around the endpoints: one holder of a data folder, first-start seeding, mail links to its own address.</summary>
public sealed class HostTests
{
    [Fact]
    public async Task A_second_host_on_a_held_folder_is_refused_and_the_first_serves_on()
    {
        using var folder = new TempFolder();
        await using var first = await RunningServer.StartAsync(folder: folder);
        // Both ways in are tried, the HTTP host and the bare backend, since either would open the
        // same files.
        await Assert.ThrowsAsync<DataFolderInUseException>(() => TavikHttpHost.StartAsync(first.DataFolder));
        await Assert.ThrowsAsync<DataFolderInUseException>(() => TavikBackend.OpenAsync(first.DataFolder));
        using var read = await first.SendAsync(HttpMethod.Get, "db/username_user/anyone.json");
        Assert.Equal(200, (int)read.StatusCode);
    }

    [Fact]
    public async Task A_folder_is_free_again_once_its_host_is_stopped()
    {
        using var folder = new TempFolder();
        var data = folder.File("data");
        // Starts and stops a host at once; the second start succeeds only if disposal has released
        // the folder by the time it returns.
        await (await TavikHttpHost.StartAsync(data)).DisposeAsync();
        await using var again = await TavikHttpHost.StartAsync(data);
        Assert.Equal("127.0.0.1", again.PublicAddress.Host);
    }

    [Fact]
    public async Task The_first_start_seeds_the_bundled_content_and_a_later_start_keeps_what_changed()
    {
        using var folder = new TempFolder();
        // The block ends the first server before the second starts, because the folder admits one
        // holder at a time.
        await using (var server = await RunningServer.StartAsync(folder: folder, seed: FirstStartSeeding.BundledContent))
        {
            var user = await server.SignUpAsync("seed");
            using var rules = JsonDocument.Parse(await server.ReadAsync("db/tavik_rules/en_us/2019_1.json", user.IdToken));
            Assert.True(rules.RootElement.GetArrayLength() > 0);
            Assert.NotEqual("null", await server.ReadAsync("db/store_playsets/en_us.json", user.IdToken));
            await using var admin = server.Host.Backend.CreateAdminClient();
            // Removes one seeded node and leaves another. After the restart tavik_rules must still
            // be missing, which a second seeding would undo, while store_playsets shows that the
            // stored data was kept.
            await admin.GetReference("tavik_rules").RemoveValueAsync();
        }
        await using var restarted = await RunningServer.StartAsync(folder: folder, seed: FirstStartSeeding.BundledContent);
        await using var check = restarted.Host.Backend.CreateAdminClient();
        Assert.False((await check.GetReference("tavik_rules").GetValueAsync()).Exists);
        Assert.True((await check.GetReference("store_playsets").GetValueAsync()).Exists);
    }

    [Fact]
    public async Task Reset_mails_link_to_the_public_address_given()
    {
        using var folder = new TempFolder();
        await using var host = await TavikHttpHost.StartAsync(folder.File("data"), options: new HttpHostOptions { PublicAddress = new Uri("https://play.example.org/tavik") });
        // The address was given without a final slash and must come back with one. Otherwise
        // resolving a relative link against it would replace the tavik segment.
        Assert.Equal("https://play.example.org/tavik/", host.PublicAddress.AbsoluteUri);
        // Requests go to the address the host really listens on; the public one only has to appear
        // in the mail.
        using var http = new HttpClient { BaseAddress = host.Addresses[0] };
        using var signUp = await http.PostAsync("auth/signUp", new StringContent("""{"email":"link@example.org","password":"secret1"}"""));
        using var send = await http.PostAsync("auth/sendOobCode", new StringContent("""{"kind":"passwordReset","email":"link@example.org"}"""));
        Assert.Equal(200, (int)send.StatusCode);
        // Single also checks that exactly one mail lies in the outbox, so the sign-up before it
        // must not have left one there.
        var mail = MimeKit.MimeMessage.Load(Directory.GetFiles(Path.Combine(folder.File("data"), "outbox")).Single());
        Assert.Contains("https://play.example.org/tavik/auth/reset?code=", mail.TextBody, StringComparison.Ordinal);
    }
}
