using System.Collections.Concurrent;
using Tmds.DBus.Protocol;

namespace Tavik.Nearby.Tests.Bluez;

/// <summary>
/// A stand-in for BlueZ on a private bus, as no adapter is at hand: one adapter at
/// /org/bluez/hci0 that can advertise, answering the calls the transport makes the way BlueZ
/// documents them, recording them, and sending the signals of devices heard.
/// </summary>
internal sealed class StandInBluez : IAsyncDisposable
{
    public const string AdapterPath = "/org/bluez/hci0";

    private readonly DBusConnection _bus;
    /// <summary>
    /// The adapter's current power: reported by GetManagedObjects, changed by a Set of Powered.
    /// </summary>
    private bool _powered;

    private StandInBluez(DBusConnection bus, bool powered)
    {
        _bus = bus;
        _powered = powered;
    }

    /// <summary>The calls received, as "Interface.Member".</summary>
    public ConcurrentQueue<string> Calls { get; } = new();

    /// <summary>The discovery filter last set.</summary>
    public Dictionary<string, VariantValue>? Filter { get; private set; }

    /// <summary>The properties of the advertisement last registered, as read back from its owner.</summary>
    public Dictionary<string, VariantValue>? Advertisement { get; private set; }

    /// <summary>Connects off the caller's context, so that its calls are answered whatever the test's thread does.</summary>
    public static Task<StandInBluez> StartAsync(string address, bool powered) => Task.Run(() => ConnectAsync(address, powered));

    private static async Task<StandInBluez> ConnectAsync(string address, bool powered)
    {
        var bus = new DBusConnection(address);
        await bus.ConnectAsync();
        var bluez = new StandInBluez(bus, powered);
        // Handlers are in place before the name is requested, so a client that finds org.bluez on
        // the bus gets an answer from its first call.
        bus.AddMethodHandlers([new Handler("/", bluez), new Handler(AdapterPath, bluez)]);
        await bus.RequestNameAsync("org.bluez");
        return bluez;
    }

    public ValueTask DisposeAsync()
    {
        // Closing the connection also makes the bus release org.bluez.
        _bus.Dispose();
        return ValueTask.CompletedTask;
    }

    /// <summary>A device appears with the frame in its manufacturer data and a signal strength.</summary>
    public void DeviceFound(string device, byte[] frame, short rssi)
    {
        using var writer = _bus.GetMessageWriter();
        // With no destination the signal is broadcast to whoever has a matching rule. The body is
        // the device's path, then its interfaces, each with its properties, and must be written in
        // the order of the signature.
        writer.WriteSignalHeader(null, "/", "org.freedesktop.DBus.ObjectManager", "InterfacesAdded", "oa{sa{sv}}");
        writer.WriteObjectPath(device);
        var interfaces = writer.WriteDictionaryStart();
        writer.WriteDictionaryEntryStart();
        writer.WriteString("org.bluez.Device1");
        writer.WriteDictionary(new Dictionary<string, VariantValue>
        {
            ["Address"] = "AA:BB:CC:DD:EE:FF",
            ["ManufacturerData"] = new Dict<ushort, VariantValue> { [0x004C] = VariantValue.Array(frame) }.AsVariantValue(),
            ["RSSI"] = VariantValue.Int16(rssi),
        });
        // Closing the outer dictionary fills in its length, so it comes after the last entry.
        // WriteDictionary closes the inner one itself.
        writer.WriteDictionaryEnd(interfaces);
        _bus.TrySendMessage(writer.CreateMessage());
    }

    /// <summary>A device heard again, at another strength.</summary>
    public void DeviceHeard(string device, short rssi) => PropertiesChanged(device, "org.bluez.Device1", new() { ["RSSI"] = VariantValue.Int16(rssi) });

    /// <summary>
    /// Sends the standard signal for changed properties: the interface, the new values, and an
    /// empty list of invalidated names, as each change carries its value.
    /// </summary>
    private void PropertiesChanged(string path, string @interface, Dictionary<string, VariantValue> changed)
    {
        using var writer = _bus.GetMessageWriter();
        writer.WriteSignalHeader(null, path, "org.freedesktop.DBus.Properties", "PropertiesChanged", "sa{sv}as");
        writer.WriteString(@interface);
        writer.WriteDictionary(changed);
        writer.WriteArray(Array.Empty<string>());
        _bus.TrySendMessage(writer.CreateMessage());
    }

    private async ValueTask HandleAsync(MethodContext context)
    {
        var request = context.Request;
        // Interface and member alone choose the case; the path is not looked at, so a call sent to
        // either handled path gets the same answer.
        var call = request.InterfaceAsString + "." + request.MemberAsString;
        switch (call)
        {
            case "org.freedesktop.DBus.ObjectManager.GetManagedObjects":
                ReplyManagedObjects(context);
                break;
            case "org.freedesktop.DBus.Properties.Set":
                var reader = request.GetBodyReader();
                // Tuple elements are evaluated left to right, which matches the body's order of
                // interface, property name and value. Reordering them would misread the message.
                var (_, name, value) = (reader.ReadString(), reader.ReadString(), reader.ReadVariantValue());
                Calls.Enqueue($"{call} {name}={value.GetBool()}");
                Reply(context);
                // The caller gets its reply first and the signal after it. Setting the power to
                // what it already is sends no signal: Powered=True on a powered adapter is
                // recorded and answered, nothing more.
                if (name == "Powered" && value.GetBool() != _powered)
                {
                    _powered = value.GetBool();
                    PropertiesChanged(AdapterPath, "org.bluez.Adapter1", new() { ["Powered"] = _powered });
                }

                break;
            case "org.bluez.LEAdvertisingManager1.RegisterAdvertisement":
                var advertisement = request.GetBodyReader().ReadObjectPathAsString();
                // As BlueZ does: read the advertisement's properties from its owner before answering.
                Advertisement = await ReadAdvertisementAsync(request.SenderAsString!, advertisement);
                // Recorded after the read, so once this entry is in Calls, Advertisement is
                // filled. If the read fails, the registration is not recorded.
                Calls.Enqueue($"{call} {advertisement}");
                Reply(context);
                break;
            case "org.bluez.LEAdvertisingManager1.UnregisterAdvertisement":
                Calls.Enqueue($"{call} {request.GetBodyReader().ReadObjectPathAsString()}");
                Reply(context);
                break;
            case "org.bluez.Adapter1.SetDiscoveryFilter":
                // Stored before the call is recorded, so the filter can be read as soon as the
                // call shows in Calls.
                Filter = request.GetBodyReader().ReadDictionaryOfStringToVariantValue();
                Calls.Enqueue(call);
                Reply(context);
                break;
            case "org.bluez.Adapter1.StartDiscovery" or "org.bluez.Adapter1.StopDiscovery":
                Calls.Enqueue(call);
                Reply(context);
                break;
            default:
                // Any other call gets D-Bus's unknown-method error and is not recorded, so the
                // caller does not wait for a reply that never comes.
                context.ReplyUnknownMethodError();
                break;
        }
    }

    private void ReplyManagedObjects(MethodContext context)
    {
        // Three levels deep: object path, then interface, then property. One object carries both
        // interfaces, which is how the transport can tell that this adapter is able to advertise.
        using var writer = context.CreateReplyWriter("a{oa{sa{sv}}}");
        var objects = writer.WriteDictionaryStart();
        writer.WriteDictionaryEntryStart();
        writer.WriteObjectPath(AdapterPath);
        var interfaces = writer.WriteDictionaryStart();
        writer.WriteDictionaryEntryStart();
        writer.WriteString("org.bluez.Adapter1");
        writer.WriteDictionary(new Dictionary<string, VariantValue> { ["Address"] = "00:11:22:33:44:55", ["Powered"] = _powered });
        writer.WriteDictionaryEntryStart();
        writer.WriteString("org.bluez.LEAdvertisingManager1");
        writer.WriteDictionary(new Dictionary<string, VariantValue> { ["SupportedInstances"] = (byte)4 });
        writer.WriteDictionaryEnd(interfaces);
        // Dictionaries are closed from the inside out, each end matching its own start.
        writer.WriteDictionaryEnd(objects);
        context.Reply(writer.CreateMessage());
    }

    private async Task<Dictionary<string, VariantValue>> ReadAdvertisementAsync(string owner, string path)
    {
        // Addressed to the unique name of the connection that registered, since that is where the
        // advertisement object lives.
        return await _bus.CallMethodAsync(GetAll(owner, path), static (message, _) => message.GetBodyReader().ReadDictionaryOfStringToVariantValue(), null);
    }

    private MessageBuffer GetAll(string owner, string path)
    {
        using var writer = _bus.GetMessageWriter();
        writer.WriteMethodCallHeader(owner, path, "org.freedesktop.DBus.Properties", "GetAll", "s");
        writer.WriteString("org.bluez.LEAdvertisement1");
        return writer.CreateMessage();
    }

    private static void Reply(MethodContext context)
    {
        // A null signature makes an empty reply, which tells the caller only that its call
        // succeeded.
        using var writer = context.CreateReplyWriter(null);
        context.Reply(writer.CreateMessage());
    }

    private sealed class Handler(string path, StandInBluez bluez) : IPathMethodHandler
    {
        public string Path => path;

        /// <summary>
        /// Only the exact path is served, which is why the root and the adapter each need a handler
        /// of their own.
        /// </summary>
        public bool HandlesChildPaths => false;

        public ValueTask HandleMethodAsync(MethodContext context) => bluez.HandleAsync(context);
    }
}
