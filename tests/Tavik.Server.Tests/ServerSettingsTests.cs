using Microsoft.Extensions.Configuration;

namespace Tavik.Server.Tests;

/// <summary>Limits given through the environment's settings.</summary>
public sealed class ServerSettingsTests
{
    private static IConfiguration Settings(params (string Key, string Value)[] values) =>
        new ConfigurationBuilder().AddInMemoryCollection(values.Select(value => new KeyValuePair<string, string?>(value.Key, value.Value))).Build();

    [Fact]
    public void A_limit_given_replaces_its_default_and_leaves_the_others()
    {
        var limits = ServerSettings.Limits(Settings(
            ("Tavik:Limits:MaxBodyBytes", "1000"),
            ("Tavik:Limits:KeepAliveInterval", "00:00:05"),
            ("Tavik:Limits:SignUpsPerAddress:Calls", "100"),
            ("Tavik:Limits:SignInFailuresPerAddress", "500")));
        Assert.Equal(new ServerLimits
        {
            MaxBodyBytes = 1000,
            KeepAliveInterval = TimeSpan.FromSeconds(5),
            SignUpsPerAddress = new(100, TimeSpan.FromHours(1)),
            SignInFailuresPerAddress = 500,
        }, limits);
        Assert.Equal(new ServerLimits(), ServerSettings.Limits(Settings()));
    }

    [Theory]
    [InlineData("Tavik:Limits:MaxBodyBytes", "lots")]
    [InlineData("Tavik:Limits:MaxBodySize", "1000")]
    [InlineData("Tavik:Limits:SignUpsPerAddress:Calls", "some")]
    public void A_setting_that_cannot_be_read_is_refused_by_name(string key, string value)
    {
        var refusal = Assert.Throws<UsageException>(() => ServerSettings.Limits(Settings((key, value))));
        Assert.Contains(key.Split(':')[^1], refusal.Message, StringComparison.Ordinal);
    }
}
