/*
 * Translates between the transport and BlueZ's D-Bus interfaces, and keeps no state of its own.
 * Outgoing calls write a header and then arguments in the order of its signature, and their tasks
 * end with BlueZ's reply. Incoming signals are read into property dictionaries, which DeviceOf
 * narrows to a frame and a signal strength before the callback runs. Error replies reach the
 * caller, except where FindAdapterAsync takes them to mean that BlueZ is absent; the transport
 * queues the calls and drops refused ones.
 */
using Tmds.DBus.Protocol;

namespace Tavik.Nearby.Bluez;

/// <summary>The calls to BlueZ and the signals of it that the transport uses, written and read by hand.</summary>
internal static class BluezCalls
{
    public const string Service = "org.bluez";
    public const string Adapter = "org.bluez.Adapter1";
    public const string AdvertisingManager = "org.bluez.LEAdvertisingManager1";
    public const string Device = "org.bluez.Device1";
    public const string ObjectManager = "org.freedesktop.DBus.ObjectManager";
    public const string Properties = "org.freedesktop.DBus.Properties";

    /// <summary>The first object that is an adapter able to advertise, and whether it is powered; none where BlueZ has none.</summary>
    public static async Task<(string Path, bool Powered)?> FindAdapterAsync(DBusConnection bus)
    {
        try
        {
            // One call on the root path returns all of BlueZ's objects with their interfaces and
            // properties, so the adapter and its power state come from the same reply.
            return await bus.CallMethodAsync(Call(bus, "/", ObjectManager, "GetManagedObjects"), static (message, _) => ReadAdapter(message.GetBodyReader()), null).ConfigureAwait(false);
        }
        catch (DBusErrorReplyException e) when (e.ErrorName is "org.freedesktop.DBus.Error.ServiceUnknown" or "org.freedesktop.DBus.Error.NameHasNoOwner")
        {
            // Nobody owns BlueZ's name on the bus, which counts as having no adapter; other error
            // replies go on to the caller.
            return null;
        }
    }

    /// <summary>Reads a{oa{sa{sv}}}: the adapter among the managed objects.</summary>
    internal static (string Path, bool Powered)? ReadAdapter(Reader reader)
    {
        (string, bool)? found = null;
        var objects = reader.ReadDictionaryStart();
        while (reader.HasNext(objects))
        {
            var path = reader.ReadObjectPathAsString();
            var interfaces = ReadInterfaces(ref reader);
            // The entry has been read in full before this test, because the reader only moves
            // forward and must stand at the next path. The first match wins: if hci0 lacks the
            // advertising manager and hci1 has it, hci1 is taken.
            if (found is null && interfaces.TryGetValue(Adapter, out var adapter) && interfaces.ContainsKey(AdvertisingManager))
            {
                // A missing "Powered", or one that is not a boolean, counts as off.
                found = (path, adapter.TryGetValue("Powered", out var powered) && powered.Type == VariantValueType.Bool && powered.GetBool());
            }
        }

        return found;
    }

    public static Task SetPoweredAsync(DBusConnection bus, string adapter, bool powered)
    {
        using var writer = bus.GetMessageWriter();
        writer.WriteMethodCallHeader(destination: Service, path: adapter, @interface: Properties, member: "Set", signature: "ssv");
        // The signature ssv fixes this order: the interface that owns the property, its name, then
        // the value as a variant.
        writer.WriteString(Adapter);
        writer.WriteString("Powered");
        writer.WriteVariantBool(powered);
        return bus.CallMethodAsync(writer.CreateMessage());
    }

    /// <summary>
    /// The advertisement's method handler must be on the connection before this is sent, since
    /// BlueZ reads the object's properties back from that path.
    /// </summary>
    public static Task RegisterAdvertisementAsync(DBusConnection bus, string adapter, string advertisement)
    {
        using var writer = bus.GetMessageWriter();
        writer.WriteMethodCallHeader(destination: Service, path: adapter, @interface: AdvertisingManager, member: "RegisterAdvertisement", signature: "oa{sv}");
        writer.WriteObjectPath(advertisement);
        // No options are set, but the signature promises a dictionary, so an empty one has to be
        // written.
        writer.WriteDictionary(new Dictionary<string, VariantValue>());
        return bus.CallMethodAsync(writer.CreateMessage());
    }

    public static Task UnregisterAdvertisementAsync(DBusConnection bus, string adapter, string advertisement)
    {
        using var writer = bus.GetMessageWriter();
        writer.WriteMethodCallHeader(destination: Service, path: adapter, @interface: AdvertisingManager, member: "UnregisterAdvertisement", signature: "o");
        writer.WriteObjectPath(advertisement);
        return bus.CallMethodAsync(writer.CreateMessage());
    }

    /// <summary>An LE discovery that reports every advertisement heard, not only a device's first.</summary>
    public static async Task StartDiscoveryAsync(DBusConnection bus, string adapter)
    {
        // Awaited first, so that discovery starts with the filter in place; if BlueZ refuses the
        // filter, the exception leaves here and discovery is not started.
        await bus.CallMethodAsync(DiscoveryFilter(bus, adapter)).ConfigureAwait(false);
        await bus.CallMethodAsync(Call(bus, adapter, Adapter, "StartDiscovery")).ConfigureAwait(false);
    }

    public static Task StopDiscoveryAsync(DBusConnection bus, string adapter) => bus.CallMethodAsync(Call(bus, adapter, Adapter, "StopDiscovery"));

    /// <summary>A call without arguments.</summary>
    private static MessageBuffer Call(DBusConnection bus, string path, string @interface, string member)
    {
        using var writer = bus.GetMessageWriter();
        writer.WriteMethodCallHeader(destination: Service, path: path, @interface: @interface, member: member);
        return writer.CreateMessage();
    }

    private static MessageBuffer DiscoveryFilter(DBusConnection bus, string adapter)
    {
        using var writer = bus.GetMessageWriter();
        writer.WriteMethodCallHeader(destination: Service, path: adapter, @interface: Adapter, member: "SetDiscoveryFilter", signature: "a{sv}");
        // The transport forgets a beacon 3 s after its last report, so repeats must come through
        // even when their data is unchanged; DuplicateData asks for them.
        writer.WriteDictionary(new Dictionary<string, VariantValue> { ["Transport"] = "le", ["DuplicateData"] = true });
        return writer.CreateMessage();
    }

    /// <summary>Calls <paramref name="changed"/> with the adapter's "Powered" each time it changes.</summary>
    public static async Task<IDisposable> WatchPoweredAsync(DBusConnection bus, string adapter, Action<bool> changed)
    {
        // The rule's interface is the one that carries the signal. Which interface's properties
        // changed stands in the body, so the handler has to check that itself.
        var rule = new MatchRule { Type = MessageType.Signal, Sender = Service, Path = adapter, Interface = Properties, Member = "PropertiesChanged" };
        return await bus.AddMatchAsync(rule, static (message, _) => ReadPropertiesChanged(message),
            notification =>
            {
                // Value is read only after HasValue. A change that leaves "Powered" out, such as
                // one to another adapter property, is passed over.
                if (notification.HasValue && notification.Value is var change && change.Interface == Adapter
                    && change.Properties.TryGetValue("Powered", out var powered) && powered.Type == VariantValueType.Bool)
                {
                    // The callback does not run on the caller's captured context, so it must guard
                    // what it shares, as the transport does with its lock.
                    changed(powered.GetBool());
                }
            }, emitOnCapturedContext: false, ObserverFlags.None, null).ConfigureAwait(false);
    }

    /// <summary>Calls <paramref name="changed"/> with each device that appears or whose frame or signal strength changes.</summary>
    public static async Task<List<IDisposable>> WatchDevicesAsync(DBusConnection bus, Action<string, BluezDevice> changed)
    {
        // Device paths are not known beforehand, so this takes in everything below /org/bluez,
        // adapters included; the handler keeps only changes to the device interface.
        var properties = new MatchRule { Type = MessageType.Signal, Sender = Service, PathNamespace = "/org/bluez", Interface = Properties, Member = "PropertiesChanged" };
        // No path is given because the object manager sends this signal from its own path; the new
        // object's path is in the body.
        var added = new MatchRule { Type = MessageType.Signal, Sender = Service, Interface = ObjectManager, Member = "InterfacesAdded" };
        // Two watches are needed: a device BlueZ already knows shows up through PropertiesChanged,
        // a new one through InterfacesAdded. Both reach the same callback in the same form.
        var watches = new List<IDisposable>
        {
            await bus.AddMatchAsync(properties, static (message, _) => (Path: message.PathAsString ?? "", Change: ReadPropertiesChanged(message)),
                notification =>
                {
                    if (notification.HasValue && notification.Value.Change.Interface == Device)
                    {
                        // An update may be partial: a change of RSSI alone has a null frame, and a
                        // change to neither has null for both. The transport combines it with what
                        // it holds for that path.
                        changed(notification.Value.Path, DeviceOf(notification.Value.Change.Properties));
                    }
                }, emitOnCapturedContext: false, ObserverFlags.None, null).ConfigureAwait(false),
        };
        try
        {
            watches.Add(await bus.AddMatchAsync(added, static (message, _) => ReadInterfacesAdded(message),
                notification =>
                {
                    if (notification.HasValue && notification.Value.Interfaces.TryGetValue(Device, out var device))
                    {
                        changed(notification.Value.Path, DeviceOf(device));
                    }
                }, emitOnCapturedContext: false, ObserverFlags.None, null).ConfigureAwait(false));
        }
        catch
        {
            // The caller gets no list when the second subscription fails, so the first must be
            // ended here or it would go on calling back.
            watches[0].Dispose();
            throw;
        }

        return watches;
    }

    /// <summary>The frame in a device's manufacturer data and its signal strength, where the properties hold them.</summary>
    internal static BluezDevice DeviceOf(IReadOnlyDictionary<string, VariantValue> properties)
    {
        byte[]? frame = null;
        if (properties.TryGetValue("ManufacturerData", out var data) && data.Type == VariantValueType.Dictionary)
        {
            for (var i = 0; i < data.Count; i++)
            {
                var (company, value) = data.GetDictionaryEntry(i);
                // Manufacturer data is keyed by company number, and entries of other companies are
                // skipped. The bytes are not checked here; the transport's TryDecode decides
                // whether they form a beacon frame.
                if (company.Type == VariantValueType.UInt16 && company.GetUInt16() == IBeaconFrame.CompanyId)
                {
                    // Takes the bytes whether or not they come wrapped in a variant; a value that
                    // is no array leaves the frame null.
                    var bytes = value.Type == VariantValueType.Variant ? value.GetVariantValue() : value;
                    frame = bytes.Type == VariantValueType.Array ? bytes.GetArray<byte>() : null;
                }
            }
        }

        // A missing strength stays null rather than zero, which would read as a very strong
        // signal.
        int? rssi = properties.TryGetValue("RSSI", out var strength) && strength.Type == VariantValueType.Int16 ? strength.GetInt16() : null;
        return new BluezDevice(frame, rssi);
    }

    private static (string Interface, Dictionary<string, VariantValue> Properties) ReadPropertiesChanged(Message message)
    {
        var reader = message.GetBodyReader();
        var @interface = reader.ReadString();
        // The signal's third argument, the names of invalidated properties, is left unread, so
        // only properties sent with a value are seen.
        return (@interface, reader.ReadDictionaryOfStringToVariantValue());
    }

    private static (string Path, Dictionary<string, Dictionary<string, VariantValue>> Interfaces) ReadInterfacesAdded(Message message)
    {
        var reader = message.GetBodyReader();
        var path = reader.ReadObjectPathAsString();
        return (path, ReadInterfaces(ref reader));
    }

    /// <summary>Reads a{sa{sv}}: interfaces with their properties.</summary>
    private static Dictionary<string, Dictionary<string, VariantValue>> ReadInterfaces(ref Reader reader)
    {
        var interfaces = new Dictionary<string, Dictionary<string, VariantValue>>(StringComparer.Ordinal);
        // The reader comes by reference so that the caller's position moves too; with a copy,
        // ReadAdapter would look for its next object path at the start of this dictionary.
        var end = reader.ReadDictionaryStart();
        while (reader.HasNext(end))
        {
            var name = reader.ReadString();
            interfaces[name] = reader.ReadDictionaryOfStringToVariantValue();
        }

        return interfaces;
    }
}
