namespace Tavik.Nearby;

/// <summary>
/// What a transport can do just now, in the terms of a phone's Bluetooth Low Energy state: a
/// transport that can never carry beacons here reports <see cref="UNSUPPORTED"/>, one that could
/// but is switched off <see cref="POWERED_OFF"/>, and one that carries them <see cref="POWERED_ON"/>.
/// </summary>
public enum BluetoothLowEnergyState
{
    UNKNOWN = 0,
    RESETTING = 1,
    UNSUPPORTED = 2,
    UNAUTHORIZED = 3,
    POWERED_OFF = 4,
    POWERED_ON = 5,
    TURNING_OFF = 6,
    TURNING_ON = 7,
    IBEACON_ONLY = 255,
}
