using System.Text.Json.Nodes;
using Tavik.Backend.Content;

namespace Tavik.Server.Tests;

/// <summary>
/// A data folder seeded with the earlier bundled configuration, whose links were stand-ins that lead
/// nowhere: at start they give way to the backend's own pages, and nothing an operator set changes.
/// </summary>
public sealed class EarlierPlaceholdersTests : IDisposable
{
    private readonly TempFolder _folder = new();

    private string Data => _folder.File("data");

    public void Dispose() => _folder.Dispose();

    private async Task<JsonObject> ServedConfigAsync(string configJson)
    {
        Directory.CreateDirectory(Data);
        await File.WriteAllTextAsync(BackendDataFiles.RemoteConfigPath(Data), configJson);
        await using var host = await TavikHttpHost.StartAsync(Data);
        using var http = new HttpClient { BaseAddress = host.PublicAddress, Timeout = TimeSpan.FromSeconds(30) };
        return JsonNode.Parse(await http.GetStringAsync("config"))!.AsObject();
    }

    [Fact]
    public async Task The_stand_in_links_and_the_question_naming_them_give_way_and_the_rest_stays()
    {
        var served = await ServedConfigAsync("""
            {
              "purchase_url": "https://tavik.example/shop",
              "rules_pdf_url": "https://tavik.example/rules/tavik-rulebook.pdf",
              "discord_url": "https://chat.example.org/our-table",
              "videos_url": "https://tavik.example/videos",
              "ios_app_url": "https://tavik.example/app/ios",
              "android_app_url": "https://tavik.example/app/android",
              "purchase_alert_title": "Would you like to go to tavik.example to purchase a copy?",
              "purchase_display_alert": true,
              "allowed_clients": "2019.1"
            }
            """);

        // Five links are dropped and the question is reworded, while the operator's own chat link,
        // the flag and the client list stay in their order. The comparison is by exact text, so a
        // changed order would fail too.
        Assert.Equal(
            """{"discord_url":"https://chat.example.org/our-table","purchase_alert_title":"Would you like to see where to get a copy of Tavik?","purchase_display_alert":true,"allowed_clients":"2019.1"}""",
            served.ToJsonString());
    }

    [Fact]
    public async Task A_configuration_without_stand_ins_is_left_as_it_is()
    {
        const string config = """{"purchase_url":"https://shop.example.org/tavik","purchase_alert_title":"Buy one?","allowed_clients":"2019.1"}""";
        Directory.CreateDirectory(Data);
        var path = BackendDataFiles.RemoteConfigPath(Data);
        await File.WriteAllTextAsync(path, config);
        // Remembered because equal text alone would not show whether the file had been written
        // again with the same content.
        var written = File.GetLastWriteTimeUtc(path);

        // Starting and stopping at once is enough, as the configuration is dealt with during the
        // start.
        await (await TavikHttpHost.StartAsync(Data)).DisposeAsync();

        Assert.Equal(config, await File.ReadAllTextAsync(path));
        Assert.Equal(written, File.GetLastWriteTimeUtc(path));
    }
}
