namespace Tavik.Nearby.Bluez;

/// <summary>What BlueZ last said of one device: its iBeacon frame and signal strength, either possibly unknown.</summary>
internal sealed record BluezDevice(byte[]? Frame, int? Rssi)
{
    /// <summary>This device with what <paramref name="update"/> says, keeping what it leaves out.</summary>
    public BluezDevice With(BluezDevice update) => new(update.Frame ?? Frame, update.Rssi ?? Rssi);
}
