using Tavik.Backend.Functions.Game;
using Tavik.Cloud;

namespace Tavik.Backend.Tests.Games;

/// <summary>
/// An embedded backend (its state in SQLite or PostgreSQL) whose users have claimed their names and registered their devices for
/// messages, as the app does; they call the game's functions over their own connections.
/// </summary>
internal sealed class GameTable : IAsyncDisposable
{
    private GameTable(ServicesBackend backend) => Backend = backend;

    public ServicesBackend Backend { get; }

    /// <summary>A backend, its state in <paramref name="store"/>, that limits nobody unless <paramref name="settings"/> says otherwise.</summary>
    public static async Task<GameTable> StartAsync(TestStore store, GameFunctionSettings? settings = null) =>
        new(await ServicesBackend.StartAsync(games: settings ?? Unlimited, store: store));

    public static GameFunctionSettings Unlimited { get; } = new()
    {
        FriendInvites = RateLimit.Unlimited,
        SeasonInvites = RateLimit.Unlimited,
        Redeemables = RateLimit.Unlimited,
        RedeemableLookups = RateLimit.Unlimited,
        SeasonArchives = RateLimit.Unlimited,
    };

    /// <summary>A user named <paramref name="name"/>, signed in on a device whose token is registered for them.</summary>
    public async Task<Gamer> JoinAsync(string name)
    {
        var (device, userId) = await Backend.SignedInAsync(name + "'s phone", name);
        await SeedAsync(new Dictionary<string, object>
        {
            ["username_user/" + name] = userId,
            ["users/" + userId + "/username"] = name,
        });
        var push = new PushClient(device.Database, Backend.DeviceFolder(name + "'s phone"));
        var gamer = new Gamer(name, userId, device);
        var registered = new TaskCompletionSource();
        push.TokenReceived += async (_, e) =>
        {
            await device.Database.GetReference($"users_devices/{userId}/{e.Token}").SetValueAsync(true);
            registered.TrySetResult();
        };
        push.MessageReceived += (_, e) => gamer.Messages.Add(e);
        await registered.Task;
        return gamer;
    }

    /// <summary>A season told by <paramref name="storyteller"/>, with its entry in their list.</summary>
    public Task SeasonAsync(string season, Gamer storyteller) => SeedAsync(new Dictionary<string, object>
    {
        ["seasons/" + season] = new Dictionary<string, object> { ["StorytellerUID"] = storyteller.UserId, ["Title"] = "The Long Night" },
        ["users_seasons/" + storyteller.UserId + "/" + season] = true,
    });

    /// <summary>Writes as the backend itself.</summary>
    public async Task SeedAsync(Dictionary<string, object> update)
    {
        await using var admin = Backend.Backend.CreateAdminClient();
        await admin.RootReference.UpdateChildrenAsync(update);
    }

    /// <summary>Reads as the backend itself.</summary>
    public async Task<DataSnapshot> ReadAsync(string path)
    {
        await using var admin = Backend.Backend.CreateAdminClient();
        return await admin.GetReference(path).GetValueAsync();
    }

    /// <summary>The node's children as plain values, for comparing whole records.</summary>
    public async Task<Dictionary<string, object?>> RecordAsync(string path) =>
        (await ReadAsync(path)).Children.ToDictionary(child => child.Key!, child => child.Value);

    public ValueTask DisposeAsync() => Backend.DisposeAsync();
}

/// <summary>A signed-in user of a <see cref="GameTable"/> and the messages their device got.</summary>
internal sealed class Gamer(string name, string userId, PlayerClients device)
{
    public string Name { get; } = name;

    public string UserId { get; } = userId;

    public PlayerClients Device { get; } = device;

    public Inbox<MessageReceivedEventArgs> Messages { get; } = new();

    public Task<IReadOnlyDictionary<string, object?>> CallAsync(string function, Dictionary<string, object?> data) =>
        new FunctionsClient(Device.Database).CallAsync(function, data);

    /// <summary>The answer's "package"; fails the test when the call was refused.</summary>
    public async Task<IReadOnlyDictionary<string, object?>> PackageAsync(string function, Dictionary<string, object?> data)
    {
        var answer = await CallAsync(function, data);
        Assert.False(answer.ContainsKey("error"), $"{function} was refused: {answer.GetValueOrDefault("error")}");
        return Assert.IsAssignableFrom<IReadOnlyDictionary<string, object?>>(answer["package"]);
    }

    /// <summary>The answer's "error"; fails the test when the call went through.</summary>
    public async Task<string> ErrorAsync(string function, Dictionary<string, object?> data)
    {
        var answer = await CallAsync(function, data);
        Assert.Equal(["error"], answer.Keys);
        return Assert.IsType<string>(answer["error"]);
    }
}
