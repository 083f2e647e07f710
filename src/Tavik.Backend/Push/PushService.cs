using Microsoft.Extensions.Logging;
using Tavik.Backend.Rules;
using Tavik.Cloud;

namespace Tavik.Backend.Push;

/// <summary>
/// Sends messages to a user's devices: each installation whose token is registered for the user
/// under "users_devices" gets the message on every open connection that acts for that user. A
/// connection signed in as someone else gets nothing, whatever its token was registered for.
/// </summary>
public sealed class PushService(DatabaseStore store, DeviceRegistry devices, ILogger logger)
{
    /// <summary>The data key that says what a message is about.</summary>
    public const string TypeKey = "type";

    /// <summary>Sends <paramref name="title"/> and <paramref name="data"/> to the devices of <paramref name="userId"/>; answers how many connections got it.</summary>
    /// <exception cref="ArgumentException">The data has no "type", or the user id cannot be a key.</exception>
    public int Send(string userId, string title, IReadOnlyDictionary<string, string> data)
    {
        ArgumentException.ThrowIfNullOrEmpty(userId);
        ArgumentNullException.ThrowIfNull(title);
        ArgumentNullException.ThrowIfNull(data);
        if (!data.ContainsKey(TypeKey))
        {
            throw new ArgumentException($"A message's data says its \"{TypeKey}\".", nameof(data));
        }
        var path = DevicesOf(userId);
        var message = new PushMessage(title, new Dictionary<string, string>(data, StringComparer.Ordinal));
        var delivered = 0;
        foreach (var (token, registered) in store.Root.GetNode(path).Children)
        {
            if (registered.LeafValue is not true)
            {
                continue;
            }
            foreach (var session in devices.SessionsOf(token).Where(session => session.Caller.UserId == userId))
            {
                session.Deliver(message);
                delivered++;
            }
        }
        logger.LogInformation("Sent a {Type} message to {Count} connections of user {User}.", data[TypeKey], delivered, userId);
        return delivered;
    }

    private static DatabasePath DevicesOf(string userId)
    {
        try
        {
            var path = DatabasePath.Root.Child(TreeNodes.UserDevices).Child(userId);
            if (path.Depth == 2)
            {
                return path;
            }
        }
        catch (DatabaseException e)
        {
            throw new ArgumentException($"\"{userId}\" is not a user id.", nameof(userId), e);
        }
        throw new ArgumentException($"\"{userId}\" is not a user id.", nameof(userId));
    }
}
