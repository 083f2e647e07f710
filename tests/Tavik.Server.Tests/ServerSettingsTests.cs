/*
 * Checks how the server's settings become limits, a PostgreSQL connection string and a signing
 * key, and how the command line takes part in that. Settings are built in memory, so no test
 * depends on the variables of the machine it runs on. A value given must win over its default, an
 * unreadable one must raise UsageException, and the command line goes before the environment.
 */
using Microsoft.Extensions.Configuration;

namespace Tavik.Server.Tests;

/// <summary>Limits given through the environment's settings, and where the state is kept.</summary>
public sealed class ServerSettingsTests
{
    /// <summary>
    /// Keys use the colon form of .NET configuration, where each colon opens a section. Called
    /// without arguments it gives an empty configuration, which stands for an environment that sets
    /// nothing.
    /// </summary>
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
        // The comparison is by value over the whole object, so a limit that changed without being
        // named would fail it. Only Calls was given for SignUpsPerAddress: its hour comes from the
        // default, which shows that half of a nested limit can be replaced.
        Assert.Equal(new ServerLimits
        {
            MaxBodyBytes = 1000,
            KeepAliveInterval = TimeSpan.FromSeconds(5),
            SignUpsPerAddress = new(100, TimeSpan.FromHours(1)),
            SignInFailuresPerAddress = 500,
        }, limits);
        Assert.Equal(new ServerLimits(), ServerSettings.Limits(Settings()));
    }

    /// <summary>
    /// The rows are a value that is no number, a name that no limit has, and a bad value one
    /// section deeper. The misspelled name must be refused too, not passed over.
    /// </summary>
    [Theory]
    [InlineData("Tavik:Limits:MaxBodyBytes", "lots")]
    [InlineData("Tavik:Limits:MaxBodySize", "1000")]
    [InlineData("Tavik:Limits:SignUpsPerAddress:Calls", "some")]
    public void A_setting_that_cannot_be_read_is_refused_by_name(string key, string value)
    {
        var refusal = Assert.Throws<UsageException>(() => ServerSettings.Limits(Settings((key, value))));
        // The message has to name the last part of the key: Calls for
        // Tavik:Limits:SignUpsPerAddress:Calls.
        Assert.Contains(key.Split(':')[^1], refusal.Message, StringComparison.Ordinal);
    }

    public static TheoryData<string, string[], string?, string?> Storage => new()
    {
        // what is given, on the command line and in the environment, and the database taken
        { "neither: the data folder's SQLite files", [], null, null },
        { "the environment", [], "Host=db;Database=tavik", "Host=db;Database=tavik" },
        { "the command line", ["--postgres", "Host=a;Database=t"], null, "Host=a;Database=t" },
        { "the command line before the environment", ["--postgres", "Host=a;Database=t"], "Host=db;Database=tavik", "Host=a;Database=t" },
        { "a blank environment value is none", [], "  ", null },
    };

    [Theory]
    [MemberData(nameof(Storage))]
    public void The_PostgreSQL_database_comes_from_the_command_line_or_else_the_environment(string name, string[] arguments, string? environment, string? expected)
    {
        var commandLine = ServerCommandLine.Parse(arguments);
        // A null environment leaves the key out altogether, while the blank row sets it to spaces;
        // both must end in no database.
        var settings = environment is null ? Settings() : Settings(("Tavik:Postgres", environment));

        // Assert.True is used for its message argument, so a failure shows the row's description.
        Assert.True(expected == ServerSettings.Postgres(commandLine, settings), name);
    }

    [Fact]
    public void The_signing_key_is_the_environments_and_migrating_takes_a_data_folder_and_a_database()
    {
        var migrate = ServerCommandLine.Parse(["migrate-to-postgres", "--data", "/srv/tavik", "--postgres", "Host=db"]);

        Assert.Equal("a2V5", ServerSettings.SigningKey(Settings(("Tavik:SigningKey", "a2V5"))));
        Assert.Null(ServerSettings.SigningKey(Settings()));
        Assert.Equal(("migrate-to-postgres", "/srv/tavik", "Host=db"), (migrate.Command, migrate.DataFolder, migrate.Postgres));
        // A stray word after the command and an option without its value are both usage errors,
        // raised while parsing.
        Assert.Throws<UsageException>(() => ServerCommandLine.Parse(["migrate-to-postgres", "extra"]));
        Assert.Throws<UsageException>(() => ServerCommandLine.Parse(["--postgres"]));
    }
}
