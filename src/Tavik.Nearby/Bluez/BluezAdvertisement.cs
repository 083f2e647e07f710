/*
 * Answers the D-Bus calls that arrive for one fixed object path. HandleMethodAsync chooses by
 * interface and member: Release runs the owner's callback, GetAll and Get serve what Values builds
 * from the current Frame, and other calls get an unknown-method error. Nothing here signals a
 * changed Frame, so it has to be set before the advertisement is registered.
 */
using Tmds.DBus.Protocol;

namespace Tavik.Nearby.Bluez;

/// <summary>
/// The advertisement object BlueZ reads once registered: a broadcast whose manufacturer data is
/// the iBeacon frame, and the Release call by which BlueZ lets go of it.
/// </summary>
internal sealed class BluezAdvertisement(Action released) : IPathMethodHandler
{
    /// <summary>
    /// The transport passes this same path when it registers and unregisters, and BlueZ calls back
    /// on it.
    /// </summary>
    public const string ObjectPath = "/org/tavik/nearby/advertisement0";
    public const string Interface = "org.bluez.LEAdvertisement1";
    private const string Properties = "org.freedesktop.DBus.Properties";

    /// <summary>The frame sent; read by BlueZ when the advertisement is registered.</summary>
    public byte[] Frame { get; set; } = [];

    public string Path => ObjectPath;

    public bool HandlesChildPaths => false;

    public ValueTask HandleMethodAsync(MethodContext context)
    {
        var request = context.Request;
        // Both parts must match, so a call that names no interface ends in the default case.
        switch (request.InterfaceAsString, request.MemberAsString)
        {
            case (Interface, "Release"):
                released();
                Reply(context, null);
                break;
            case (Properties, "GetAll"):
                var asked = request.GetBodyReader().ReadString();
                // Asking about another interface gets an empty dictionary, whereas Get below
                // answers that with an error.
                Reply(context, asked == Interface ? Values() : []);
                break;
            case (Properties, "Get"):
                var reader = request.GetBodyReader();
                // The tuple reads left to right, which is the order on the wire: interface first,
                // then property name.
                var (@interface, name) = (reader.ReadString(), reader.ReadString());
                if (@interface == Interface && Values().TryGetValue(name, out var value))
                {
                    using var writer = context.CreateReplyWriter("v");
                    writer.WriteVariant(value);
                    context.Reply(writer.CreateMessage());
                }
                else
                {
                    context.ReplyError("org.freedesktop.DBus.Error.InvalidArgs", $"No property {name} on {@interface}.");
                }

                break;
            default:
                context.ReplyUnknownMethodError();
                break;
        }

        return ValueTask.CompletedTask;
    }

    /// <summary>The properties of LEAdvertisement1 this advertisement has.</summary>
    public Dictionary<string, VariantValue> Values() => new(StringComparer.Ordinal)
    {
        ["Type"] = "broadcast",
        ["ManufacturerData"] = new Dict<ushort, VariantValue> { [IBeaconFrame.CompanyId] = VariantValue.Array(Frame) }.AsVariantValue(),
    };

    private static void Reply(MethodContext context, Dictionary<string, VariantValue>? properties)
    {
        // Null gives a reply with no body, as Release needs; an empty dictionary still goes out as
        // a{sv} with no entries.
        using var writer = context.CreateReplyWriter(properties is null ? null : "a{sv}");
        if (properties is not null)
        {
            writer.WriteDictionary(properties);
        }

        context.Reply(writer.CreateMessage());
    }
}
