using System.Collections.Concurrent;
using System.Diagnostics;
using Microsoft.Extensions.Time.Testing;
using Tavik.Nearby.Bluez;
using Tmds.DBus.Protocol;

namespace Tavik.Nearby.Tests.Bluez;

/// <summary>
/// The Bluetooth transport against a stand-in for BlueZ on a private bus: the calls it makes, the
/// advertisement it registers as BlueZ reads it back, the adapter's power followed, and the
/// devices' frames and strengths turned into beacons in range. Real D-Bus messages both ways;
/// only the radio is missing.
/// </summary>
public sealed class BluezTransportTests : IAsyncLifetime
{
    private static readonly Guid Mingle = Guid.Parse("b54961a3-3758-45c5-951c-1ed53eddcf7e");

    private readonly FakeTimeProvider _time = new(new DateTimeOffset(2026, 3, 1, 9, 0, 0, TimeSpan.Zero));
    private PrivateBus _bus = null!;

    /// <summary>
    /// xUnit makes a new instance for each test and awaits this first, so no two tests share a bus
    /// or its org.bluez name.
    /// </summary>
    public async Task InitializeAsync() => _bus = await PrivateBus.StartAsync();

    public async Task DisposeAsync() => await _bus.DisposeAsync();

    /// <summary>
    /// Polls every 5 ms, running the step after each check that fails. The 10-second limit is
    /// measured in real time, as the fake clock would stand still and never end the wait.
    /// </summary>
    private static async Task Until(Func<bool> condition, Action? step = null)
    {
        var watch = Stopwatch.StartNew();
        while (!condition())
        {
            if (watch.Elapsed > TimeSpan.FromSeconds(10))
            {
                throw new TimeoutException("BlueZ's stand-in did not get there.");
            }

            step?.Invoke();
            await Task.Delay(5);
        }
    }

    [Theory]
    [InlineData(true, BluetoothLowEnergyState.POWERED_ON)]
    [InlineData(false, BluetoothLowEnergyState.POWERED_OFF)]
    public async Task The_state_is_the_adapters_power(bool powered, BluetoothLowEnergyState state)
    {
        await using var bluez = await StandInBluez.StartAsync(_bus.Address, powered);

        await using var transport = await BluezBeaconTransport.OpenAsync(_bus.Address, _time);

        // Read with no waiting, so OpenAsync must already have found the adapter and its power by
        // the time it returns.
        Assert.Equal((state, StandInBluez.AdapterPath), (transport.State, transport.AdapterPath));
    }

    [Fact]
    public async Task Enabling_powers_the_adapter_on_and_the_transport_hears_that_it_is()
    {
        await using var bluez = await StandInBluez.StartAsync(_bus.Address, powered: false);
        await using var transport = await BluezBeaconTransport.OpenAsync(_bus.Address, _time);
        var states = new ConcurrentQueue<BluetoothLowEnergyState>();
        // Subscribed before Enable, or the change could pass unheard and the wait below would time
        // out.
        transport.StateChanged += states.Enqueue;

        transport.Enable();
        await Until(() => !states.IsEmpty);

        Assert.Contains("org.freedesktop.DBus.Properties.Set Powered=True", bluez.Calls);
        // The whole queue is compared, so a second event for the same change would fail the test.
        Assert.Equal([BluetoothLowEnergyState.POWERED_ON], states);
        Assert.Equal(BluetoothLowEnergyState.POWERED_ON, transport.State);
    }

    [Fact]
    public async Task Advertising_registers_a_broadcast_whose_manufacturer_data_is_the_iBeacon_frame_and_stopping_unregisters_it()
    {
        await using var bluez = await StandInBluez.StartAsync(_bus.Address, powered: true);
        await using var transport = await BluezBeaconTransport.OpenAsync(_bus.Address, _time);

        transport.StartAdvertising(new BeaconRegion("mingle", Mingle, 0xABCD, 1), measuredPower: -60);
        await Until(() => bluez.Advertisement is not null);
        transport.StopAdvertising();
        await Until(() => bluez.Calls.Any(call => call.Contains("UnregisterAdvertisement", StringComparison.Ordinal)));

        var advertisement = bluez.Advertisement!;
        Assert.Equal("broadcast", advertisement["Type"].GetString());
        var (company, data) = advertisement["ManufacturerData"].GetDictionaryEntry(0);
        Assert.Equal(IBeaconFrame.CompanyId, company.GetUInt16());
        // The frame may arrive as a bare byte array or wrapped in one more variant, so both shapes
        // are unwrapped to the same bytes.
        var frame = (data.Type == VariantValueType.Variant ? data.GetVariantValue() : data).GetArray<byte>();
        Assert.Equal(IBeaconFrame.Encode(Mingle, 0xABCD, 1, -60), frame);
        // Comparing the filtered calls as a list checks their order and that each was made exactly
        // once, on the same object path.
        Assert.Equal(
            ["org.bluez.LEAdvertisingManager1.RegisterAdvertisement " + BluezAdvertisement.ObjectPath, "org.bluez.LEAdvertisingManager1.UnregisterAdvertisement " + BluezAdvertisement.ObjectPath],
            bluez.Calls.Where(call => call.Contains("Advertisement", StringComparison.Ordinal)));
    }

    [Fact]
    public async Task A_scan_asks_for_every_LE_advertisement_and_reports_the_beacons_heard_at_the_range_their_strength_gives()
    {
        await using var bluez = await StandInBluez.StartAsync(_bus.Address, powered: true);
        await using var transport = await BluezBeaconTransport.OpenAsync(_bus.Address, _time);
        var reports = new ConcurrentQueue<IReadOnlyList<Beacon>>();
        transport.BeaconsInRange += reports.Enqueue;

        transport.StartScanning([new BeaconRegion("mingle", Mingle)]);
        await Until(() => bluez.Calls.Contains("org.bluez.Adapter1.StartDiscovery"));
        bluez.DeviceFound("/org/bluez/hci0/dev_AA", IBeaconFrame.Encode(Mingle, 0xABCD, 1, -59), rssi: -45);
        // A second device, just as strong but with another UUID, has to be left out: Assert.Single
        // below fails if it is reported.
        bluez.DeviceFound("/org/bluez/hci0/dev_BB", IBeaconFrame.Encode(Guid.Empty, 2, 2, -59), rssi: -45);
        // Each failed check moves the clock one second, which lets the transport's timed reports
        // fire while the signals travel in real time.
        await Until(() => reports.Any(report => report.Count > 0), () => _time.Advance(TimeSpan.FromSeconds(1)));
        var touching = Assert.Single(reports.First(report => report.Count > 0));

        bluez.DeviceHeard("/org/bluez/hci0/dev_AA", rssi: -80);
        // Measured power is -59, so -45 is 14 dB stronger and counts as IMMEDIATE, while -80 is 21
        // dB weaker and counts as FAR. Only the latest report is looked at, as earlier ones still
        // hold the old range.
        await Until(() => reports.Last() is [{ Range: BeaconRange.FAR }], () => _time.Advance(TimeSpan.FromSeconds(1)));
        transport.StopScanning();
        await Until(() => bluez.Calls.Contains("org.bluez.Adapter1.StopDiscovery"));

        Assert.Equal((Mingle, 0xABCD, 1, BeaconRange.IMMEDIATE), (touching.ProximityUuid, touching.Major, touching.Minor, touching.Range));
        Assert.Equal(("le", true), (bluez.Filter!["Transport"].GetString(), bluez.Filter["DuplicateData"].GetBool()));
    }
}
