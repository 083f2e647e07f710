using System.Diagnostics;
using Tavik.Nearby.Bluez;

namespace Tavik.Nearby.Tests.Bluez;

/// <summary>
/// Where there is no BlueZ to reach, the Bluetooth transport says it cannot carry beacons and does
/// nothing: no bus, a bus that is not there, and a bus (a private one the test starts) without BlueZ.
/// </summary>
public sealed class BluezUnsupportedTests
{
    private static readonly BeaconRegion Region = new("mingle", Guid.Parse("b54961a3-3758-45c5-951c-1ed53eddcf7e"), 1, 1);

    public static TheoryData<string> Buses => new() { "", "unix:path=/nonexistent/tavik/bus" };

    [Theory]
    [MemberData(nameof(Buses))]
    public async Task Without_a_bus_the_transport_is_unsupported_and_its_calls_do_nothing(string address)
    {
        await using var transport = await BluezBeaconTransport.OpenAsync(address);

        await AssertUnsupported(transport);
    }

    [Fact]
    public async Task On_a_bus_without_BlueZ_the_transport_is_unsupported()
    {
        await using var bus = await PrivateBus.StartAsync();

        await using var transport = await BluezBeaconTransport.OpenAsync(bus.Address);

        await AssertUnsupported(transport);
    }

    private static async Task AssertUnsupported(BluezBeaconTransport transport)
    {
        var events = 0;
        transport.StateChanged += _ => events++;
        transport.BeaconsInRange += _ => events++;

        transport.Enable();
        transport.StartAdvertising(Region);
        transport.StartScanning([Region]);
        transport.StopAdvertising();
        transport.StopScanning();
        await Task.Delay(50);

        Assert.Equal(BluetoothLowEnergyState.UNSUPPORTED, transport.State);
        Assert.Null(transport.AdapterPath);
        Assert.Equal(0, events);
    }
}
