/*
 * Exercises PushClient's tokens and the delivery of messages sent through the backend's Push
 * service. A device counts as registered once its token stands under
 * users_devices/{userId}/{token}, which RegisteredAsync arranges by signing in, subscribing and
 * waiting for the write. Send returns how many devices it reached, and the tests compare that
 * number with what arrives in each device's Inbox. A message needs both the entry and a device
 * currently signed in as that user. The two sealed classes at the end run all the tests, once with
 * the embedded backend and once over a server.
 */
using Tavik.Backend;

namespace Tavik.Cloud.Tests.Services;

/// <summary>Registration tokens kept per installation, handed to handlers, and messages from the backend reaching the devices registered for a user.</summary>
public abstract class PushTests(bool overServer)
{
    private static readonly Dictionary<string, string> FriendRequest = new() { ["type"] = "FRIEND_REQUEST", ["from"] = "bo" };

    [Fact]
    public void An_installation_keeps_its_token_across_runs_and_each_installation_has_its_own() => Pump.Run(async () =>
    {
        await using var backend = await ServicesBackend.StartAsync(overServer: overServer);
        var phone = backend.Device("phone");
        var first = new PushClient(phone.Database, backend.DeviceFolder("phone")).Token;
        // Ends the first run before the next client opens the same folder.
        await phone.Database.DisposeAsync();

        var again = new PushClient(backend.Device("phone").Database, backend.DeviceFolder("phone")).Token;
        var tablet = new PushClient(backend.Device("tablet").Database, backend.DeviceFolder("tablet")).Token;

        // The token becomes one segment of a database path, and these characters include no slash
        // or dot that would break it.
        Assert.Matches("^[A-Za-z0-9_-]{43}$", first);
        Assert.Equal(first, again);
        Assert.NotEqual(first, tablet);
        // The phone's first database was disposed above, so a client can no longer be built on it.
        // Assert.Throws accepts this exact exception type and no subclass.
        Assert.Throws<InvalidOperationException>(() => new PushClient(phone.Database, backend.DeviceFolder("phone")));
    });

    [Fact]
    public void A_handler_gets_the_token_as_it_subscribes_and_every_handler_gets_a_renewed_one_on_its_own_context() => Pump.Run(async () =>
    {
        await using var backend = await ServicesBackend.StartAsync(overServer: overServer);
        var push = new PushClient(backend.Device("phone").Database, backend.DeviceFolder("phone"));
        var original = push.Token;
        var early = new Inbox<string>();
        var late = new Inbox<string>();

        push.TokenReceived += (_, e) => early.Add(e.Token);
        // Waits for the original token before renewing; otherwise the handler might not have seen
        // it by the time it is replaced.
        await early.WaitForCount(1);
        push.RenewToken();
        // Subscribed after the renewal, so its first and only token is the new one.
        push.TokenReceived += (_, e) => late.Add(e.Token);
        await early.WaitForCount(2);
        await late.WaitForCount(1);

        Assert.Equal([original, push.Token], early.Items);
        Assert.Equal([push.Token], late.Items);
        Assert.NotEqual(original, push.Token);
        // The device name differs but the folder is the same: the token belongs to the folder, and
        // the renewed one was saved there.
        Assert.Equal(push.Token, new PushClient(backend.Device("phone again").Database, backend.DeviceFolder("phone")).Token);
    });

    [Fact]
    public void A_message_reaches_both_devices_a_user_registered_after_signing_in_and_no_device_of_anyone_else() => Pump.Run(async () =>
    {
        await using var backend = await ServicesBackend.StartAsync(overServer: overServer);
        var (phone, ana) = await RegisteredAsync(backend, "phone", "ana");
        var (tablet, _) = await RegisteredAsync(backend, "tablet", "ana");
        var (laptop, bo) = await RegisteredAsync(backend, "laptop", "bo");

        var toAna = backend.Services.Push.Send(ana, "Bo wants to be friends", FriendRequest);
        // Carries no "from" entry, which is why null is expected for it below.
        var toBo = backend.Services.Push.Send(bo, "You have an invite!", new Dictionary<string, string> { ["type"] = "SEASON_INVITATION" });
        await phone.Messages.WaitForCount(1);
        await tablet.Messages.WaitForCount(1);
        await laptop.Messages.WaitForCount(1);

        // Ana has two registered devices and Bo one, and the counts returned by Send agree.
        Assert.Equal((2, 1), (toAna, toBo));
        Assert.All([phone, tablet], device => Assert.Equal(("Bo wants to be friends", "FRIEND_REQUEST", "bo"), Single(device)));
        // The laptop's first message is Bo's own: Ana's never reached it.
        Assert.Equal(("You have an invite!", "SEASON_INVITATION", null), Single(laptop));
    });

    [Fact]
    public void A_device_signed_out_or_signed_in_as_someone_else_gets_nothing_though_its_token_stays_registered() => Pump.Run(async () =>
    {
        await using var backend = await ServicesBackend.StartAsync(overServer: overServer);
        var (phone, ana) = await RegisteredAsync(backend, "phone", "ana");
        var (tablet, _) = await RegisteredAsync(backend, "tablet", "ana");
        // Signs in only to get Bo's user id. No PushClient is created here, so this phone has no
        // token and does not add to Bo's count.
        var (_, bo) = await backend.SignedInAsync("bo's phone", "bo");

        tablet.Clients.Auth.SignOut();
        // A round trip: over a network the sign-out reaches the backend with what follows it, not at once.
        await tablet.Clients.Database.GetReference("username_user/nobody").GetValueAsync();
        var whileSignedOut = backend.Services.Push.Send(ana, "first", FriendRequest);
        await tablet.Clients.Auth.SignInAsync(new EmailPasswordCredential("bo@example.org", ServicesBackend.Password));
        // Written by hand because the handler from RegisteredAsync holds on to Ana's id. From here
        // on the tablet's token stands under both users.
        await tablet.Clients.Database.GetReference($"users_devices/{bo}/{tablet.Push.Token}").SetValueAsync(true);
        var whileBosDevice = backend.Services.Push.Send(ana, "second", FriendRequest);
        var toBo = backend.Services.Push.Send(bo, "for Bo", FriendRequest);
        await phone.Messages.WaitForCount(2);
        await tablet.Messages.WaitForCount(1);

        // Each message reached one device: Ana's two went to her phone alone, and Bo's went to the
        // tablet.
        Assert.Equal((1, 1, 1), (whileSignedOut, whileBosDevice, toBo));
        Assert.Equal(["first", "second"], phone.Messages.Items.Select(message => message.Title));
        // The tablet's first message is Bo's: neither of Ana's reached it.
        Assert.Equal(["for Bo"], tablet.Messages.Items.Select(message => message.Title));
        // Ana's entry for the tablet is still there, so it was the sign-in state that held her
        // messages back and not a removed registration.
        Assert.True((await phone.Clients.Database.GetReference($"users_devices/{ana}/{tablet.Push.Token}").GetValueAsync()).Exists);
    });

    [Theory]
    [InlineData("no type", "user", false)]
    [InlineData("a user id that cannot be a key", "a/b", true)]
    [InlineData("an empty user id", "", true)]
    public void Messages_without_a_type_or_to_an_impossible_user_are_refused(string name, string userId, bool withType) => Pump.Run(async () =>
    {
        await using var backend = await ServicesBackend.StartAsync(overServer: overServer);
        // Rows with a bad user id send complete data, so the refusal can only come from the id;
        // the first row has a usable id and lacks only the type.
        var data = withType ? FriendRequest : new Dictionary<string, string> { ["from"] = "bo" };

        // ThrowsAny also accepts subclasses of ArgumentException.
        Assert.ThrowsAny<ArgumentException>(() => backend.Services.Push.Send(userId, name, data));
    });

    /// <summary>
    /// Fails unless exactly one message has arrived, so a stray second one is noticed as well. A
    /// missing "type" throws, while a missing "from" is returned as null.
    /// </summary>
    private static (string Title, string Type, string? From) Single(Device device)
    {
        var message = Assert.Single(device.Messages.Items);
        return (message.Title, message.Data["type"], message.Data.GetValueOrDefault("from"));
    }

    /// <summary>
    /// A device that signs in, and only then subscribes a token handler that writes its token under
    /// the user, as the app's backend manager does; completes once the entry is written.
    /// </summary>
    private static async Task<(Device Device, string UserId)> RegisteredAsync(ServicesBackend backend, string name, string user)
    {
        // Signing in comes first because the handler needs the user id for the path it writes to.
        var (clients, userId) = await backend.SignedInAsync(name, user);
        var device = new Device(clients, new PushClient(clients.Database, backend.DeviceFolder(name)));
        var registered = new TaskCompletionSource();
        device.Push.TokenReceived += async (_, e) =>
        {
            await clients.Database.GetReference($"users_devices/{userId}/{e.Token}").SetValueAsync(true);
            // The handler runs again for each renewed token, when a plain SetResult would throw
            // because the task is already complete.
            registered.TrySetResult();
        };
        // Subscribed before the registration is awaited, so a message sent right after this method
        // returns finds a listener.
        device.Push.MessageReceived += (_, e) => device.Messages.Add(e);
        await registered.Task;
        return (device, userId);
    }

    private sealed record Device(PlayerClients Clients, PushClient Push)
    {
        public Inbox<MessageReceivedEventArgs> Messages { get; } = new();
    }
}

/// <summary>
/// The base class is abstract, so its tests run only through this class and the next.
/// </summary>
public sealed class EmbeddedPushTests() : PushTests(overServer: false);

public sealed class ServerPushTests() : PushTests(overServer: true);
