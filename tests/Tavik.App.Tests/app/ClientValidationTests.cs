using System.Text.Json;

namespace Tavik.App.Tests.app;

public sealed class ClientValidationTests : IDisposable
{
    private readonly AppHost _app = new();

    public void Dispose() => _app.Dispose();

    [Theory]
    [InlineData("2019.1,2019.1.1,2019.1.2,2019.1.3", true)]
    [InlineData("2018.4,2019.1,2019.2", true)]
    [InlineData("2019.1, 2019.2", true)]
    [InlineData("2018.4, 2019.1", false)]
    [InlineData(",2019.1,", true)]
    [InlineData("2019.1.1,2019.10", false)]
    [InlineData("2019.1 ", false)]
    [InlineData("", false)]
    public void Only_an_exact_piece_between_commas_admits_this_build(string allowed, bool admitted)
    {
        var app = TavikApplication.Instance!;
        app.RemoteConfig!.Activate(new Dictionary<string, JsonElement> { ["allowed_clients"] = JsonSerializer.SerializeToElement(allowed) });

        Assert.Equal(admitted, app.ValidateClient());
    }

    [Fact]
    public void Without_a_fetch_the_default_list_admits_this_build()
    {
        var app = TavikApplication.Instance!;

        Assert.Equal("2019.1,2019.1.1,2019.1.2,2019.1.3", app.RemoteConfig!.StringForKey("allowed_clients"));
        Assert.True(app.ValidateClient());
    }
}
