/*
 * Feeds in-memory configuration to ServerSettings.Functions and checks both what it accepts and
 * what it refuses. The Settings helper builds that configuration from key and value pairs, so no
 * real environment variable is touched.
 */
using Microsoft.Extensions.Configuration;
using Tavik.Backend.Functions.Game;

namespace Tavik.Server.Tests;

/// <summary>The game functions' settings given through the environment.</summary>
public sealed class FunctionSettingsTests
{
    private static IConfiguration Settings(params (string Key, string Value)[] values) =>
        new ConfigurationBuilder().AddInMemoryCollection(values.Select(value => new KeyValuePair<string, string?>(value.Key, value.Value))).Build();

    [Fact]
    public void A_setting_given_replaces_its_default_and_leaves_the_others()
    {
        // Sets one plain value and one nested pair; Calls and Window together make up a single
        // RateLimit.
        var settings = ServerSettings.Functions(Settings(
            ("Tavik:Functions:RedeemableLifetime", "02:00:00"),
            ("Tavik:Functions:FriendInvites:Calls", "5"),
            ("Tavik:Functions:FriendInvites:Window", "00:10:00")));

        // Compares the whole settings object, so a default changed by accident fails too. With no
        // keys given, the result must equal the defaults.
        Assert.Equal(new GameFunctionSettings { RedeemableLifetime = TimeSpan.FromHours(2), FriendInvites = new RateLimit(5, TimeSpan.FromMinutes(10)) }, settings);
        Assert.Equal(new GameFunctionSettings(), ServerSettings.Functions(Settings()));
    }

    /// <summary>
    /// "a day" and "many" fail to parse, but "1.00:00:00" is a well-formed time span of one day, so
    /// a refusal does not always mean unreadable text.
    /// </summary>
    [Theory]
    [InlineData("Tavik:Functions:RedeemableLifetime", "a day")]
    [InlineData("Tavik:Functions:CodeLifetime", "1.00:00:00")]
    [InlineData("Tavik:Functions:FriendInvites:Calls", "many")]
    [InlineData("Tavik:Functions:FriendInvites:Per", "00:10:00")]
    public void A_setting_that_cannot_be_read_is_refused_by_name(string key, string value)
    {
        var refusal = Assert.Throws<UsageException>(() => ServerSettings.Functions(Settings((key, value))));
        // Looks for the last part of the key, such as Per from Tavik:Functions:FriendInvites:Per,
        // so the message must say which setting is at fault.
        Assert.Contains(key.Split(':')[^1], refusal.Message, StringComparison.Ordinal);
    }
}
