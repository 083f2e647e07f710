using Microsoft.Extensions.Logging;
using Tavik.Cloud;
using Tavik.Data;
using Tavik.Engine.Scene;
using Tavik.Nearby;

namespace Brassel.Tavik.Core.iBeacon;

/// <summary>
/// Mingle's nearby discovery, for the application root's life, on the host's beacon transport
/// (<see cref="NearbyDefaults"/>). Two independent modes: server mode advertises one friend code
/// as a beacon (the friends screen, the seasons list), client mode looks for codes in touching
/// distance, looks each up and raises <see cref="OnRedeemableFound"/> (the profile, the seasons
/// list). Each mode stays on from its start to its stop, counts as ready only while the transport
/// is powered on, and resumes by itself when the transport comes back. The transport's events are
/// handled on the main thread.
/// </summary>
public sealed partial class BeaconManager : Component
{
    public const string PermissionsTitle = "PERMISSIONS";
    public const string PermissionsDetails = "Mingle requires Location Services and Bluetooth.\nPlease enable Location Services and Bluetooth, then try again.\nTo turn on Mingle, go to the Profile screen. To send friend requests to Minglers, go to the Friends screen.";

    /// <summary>The proximity UUID of every Mingle beacon.</summary>
    public const string ProximityUUID = "b54961a3-3758-45c5-951c-1ed53eddcf7e";

    public const string RegionIdentifier = "com.brasselhall.tavik.beacon";

    /// <summary>How long after a handled beacon was last seen it may trigger again.</summary>
    public static readonly TimeSpan ForgetAfter = TimeSpan.FromSeconds(10);

    private static readonly Guid MingleUuid = Guid.Parse(ProximityUUID);

    /// <summary>The beacons handled, by full key, with their last report.</summary>
    public readonly Dictionary<string, Beacon> _beacons = new(StringComparer.Ordinal);
    private int _broadcastModes;
    private Action<Redeemable>? _onRedeemableFound;
    private IBeaconTransport? _transport;
    private (ushort Major, ushort Minor) _advertised;

    /// <summary>
    /// Raised on the main thread with the redeemable of a code found while client mode is on. A
    /// handler is held once however often it is added, so screens that each start scanning do not
    /// prompt twice for one code; stopping client mode drops every handler.
    /// </summary>
    public event Action<Redeemable>? OnRedeemableFound
    {
        add
        {
            if (value is not null && _onRedeemableFound?.GetInvocationList().Contains(value) != true)
            {
                _onRedeemableFound += value;
            }
        }
        remove => _onRedeemableFound -= value;
    }

    /// <summary>How many handlers <see cref="OnRedeemableFound"/> holds.</summary>
    internal int RedeemableHandlerCount => _onRedeemableFound?.GetInvocationList().Length ?? 0;

    /// <summary>The code server mode advertises while it is on: the first one given, or the one that renewed it.</summary>
    public string? AdvertisedCode { get; private set; }

    /// <summary>Whether this machine can take part in Mingle: it has a transport that does not report <see cref="BluetoothLowEnergyState.UNSUPPORTED"/>.</summary>
    public static bool IsSupported() => NearbyDefaults.Transport is { } transport && transport.State != BluetoothLowEnergyState.UNSUPPORTED;

    /// <summary>
    /// Whether the app may look for nearby devices now. Phones tie beacon scanning to the location
    /// permission; a desktop has no such permission to ask for, and counts it as granted while its
    /// transport works: where it does not (Bluetooth switched off), <see cref="LocationPrompt"/>
    /// tells the user what to switch on.
    /// </summary>
    public static bool HasLocationPermission() => NearbyDefaults.Transport?.State == BluetoothLowEnergyState.POWERED_ON;

    /// <summary>True when <paramref name="broadcastMode"/> is on and the transport is powered on.</summary>
    public bool IsModeReady(BroadcastMode broadcastMode) => _transport?.State == BluetoothLowEnergyState.POWERED_ON && IsModeOn(broadcastMode);

    /// <summary>True from the mode's start to its stop, whether or not it can run.</summary>
    public bool IsModeOn(BroadcastMode broadcastMode) => broadcastMode != BroadcastMode.Unknown && (_broadcastModes & (int)broadcastMode) == (int)broadcastMode;

    protected override void Awake()
    {
        _transport = NearbyDefaults.Transport;
        if (_transport is not null)
        {
            _transport.StateChanged += StateChangedOffThread;
            _transport.BeaconsInRange += BeaconsInRangeOffThread;
        }
    }

    protected override void OnDestroy()
    {
        StopService();
        StopPeripheral();
        if (_transport is not null)
        {
            _transport.StateChanged -= StateChangedOffThread;
            _transport.BeaconsInRange -= BeaconsInRangeOffThread;
        }

        base.OnDestroy();
    }

    /// <summary>
    /// Turns server mode on, advertising <paramref name="redemptionCode"/>: its first four characters
    /// as the major, the next four as the minor. While it is on, a second start keeps the first
    /// code. A code that is not eight hexadecimal digits at its start cannot be sent and starts nothing.
    /// </summary>
    public void StartService(string redemptionCode)
    {
        if (IsModeOn(BroadcastMode.Server))
        {
            return;
        }

        if (MajorMinorOf(redemptionCode) is not { } numbers)
        {
            Host.Log.LogWarning("Mingle: the code {Code} cannot be carried by a beacon.", redemptionCode);
            return;
        }

        _broadcastModes |= (int)BroadcastMode.Server;
        AdvertisedCode = redemptionCode;
        _advertised = numbers;
        Host.Log.LogInformation("Mingle: advertising code {Code}.", redemptionCode);
        EnableBluetooth();
        Transmit();
    }

    /// <summary>Turns server mode off, and with it the renewal of a friend code.</summary>
    public void StopService()
    {
        if (!IsModeOn(BroadcastMode.Server))
        {
            return;
        }

        _broadcastModes &= ~(int)BroadcastMode.Server;
        AdvertisedCode = null;
        StopRenewal();
        _transport?.StopAdvertising();
        Host.Log.LogInformation("Mingle: stopped advertising.");
    }

    /// <summary>Turns client mode on: codes found nearby are looked up and raised.</summary>
    public void StartPeripheral()
    {
        if (IsModeOn(BroadcastMode.Client))
        {
            return;
        }

        Host.Log.LogInformation("Mingle: looking for codes nearby.");
        _broadcastModes |= (int)BroadcastMode.Client;
        EnableBluetooth();
        Scan();
    }

    /// <summary>Turns client mode off, forgets the beacons handled and drops every handler of <see cref="OnRedeemableFound"/>.</summary>
    public void StopPeripheral()
    {
        if (!IsModeOn(BroadcastMode.Client))
        {
            return;
        }

        Host.Log.LogInformation("Mingle: stopped looking for codes.");
        _broadcastModes &= ~(int)BroadcastMode.Client;
        _beacons.Clear();
        _transport?.StopScanning();
        _onRedeemableFound = null;
    }

    /// <summary>Starts the transport's state service and asks it to switch on.</summary>
    public void EnableBluetooth() => _transport?.Enable();

    /// <summary>
    /// Tells the user what Mingle needs, in a dialog whose "OK" then calls <paramref name="callback"/>.
    /// There is no permission to request here (<see cref="HasLocationPermission"/>).
    /// </summary>
    public static void LocationPrompt(Action? callback)
    {
        if (DialogController.Load(false) is not { } dialog)
        {
            return;
        }

        dialog.PrepareWithTitle(PermissionsTitle, PermissionsDetails);
        dialog.AddAction("OK", callback);
        dialog.Present();
    }

    private void Transmit() => _transport?.StartAdvertising(new BeaconRegion(RegionIdentifier, MingleUuid, _advertised.Major, _advertised.Minor));

    // Every Mingle beacon: the numbers are left open.
    private void Scan() => _transport?.StartScanning([new BeaconRegion(RegionIdentifier, MingleUuid)]);

    private void StateChangedOffThread(BluetoothLowEnergyState state) => OnMainThread(() => StateChanged(state));

    private void BeaconsInRangeOffThread(IReadOnlyList<Beacon> beacons) => OnMainThread(() => BeaconsInRange(beacons));

    private void OnMainThread(Action action) => Host.MainThread.Post(_ =>
    {
        if (SceneObject.Exists)
        {
            action();
        }
    }, null);

    /// <summary>Back on, the modes that are on start sending and scanning again.</summary>
    private void StateChanged(BluetoothLowEnergyState state)
    {
        Host.Log.LogInformation("Mingle: the radio is {State}.", state);
        if (state is not (BluetoothLowEnergyState.POWERED_ON or BluetoothLowEnergyState.IBEACON_ONLY))
        {
            return;
        }

        if (IsModeOn(BroadcastMode.Server))
        {
            Transmit();
        }

        if (IsModeOn(BroadcastMode.Client))
        {
            Scan();
        }
    }

    /// <summary>
    /// A report of the beacons in range, in its order: one handled before is remembered while it
    /// stays in sight and forgotten once its last sighting is more than <see cref="ForgetAfter"/>
    /// old; the first beacon that is neither near nor touching ends the report; a touching one is
    /// remembered and its code looked up, a near one passed over.
    /// </summary>
    private void BeaconsInRange(IReadOnlyList<Beacon> beacons)
    {
        if (!IsModeOn(BroadcastMode.Client))
        {
            return;
        }

        var now = Host.Clock.TimeProvider.GetUtcNow();
        foreach (var beacon in beacons)
        {
            var code = ConcatenateMajorMinor(beacon.Major, beacon.Minor);
            var key = beacon.ProximityUuid.ToString("D") + "." + code;
            if (_beacons.TryGetValue(key, out var handled))
            {
                if (handled.LastSeen + ForgetAfter < now)
                {
                    _beacons.Remove(key);
                }
                else
                {
                    _beacons[key] = beacon;
                }

                continue;
            }

            if (beacon.Range is not (BeaconRange.NEAR or BeaconRange.IMMEDIATE))
            {
                break;
            }

            if (beacon.Range == BeaconRange.IMMEDIATE)
            {
                _beacons[key] = beacon;
                Host.Log.LogInformation("Mingle: found code {Code}.", code);
                _ = LookUp(key, code);
            }
        }
    }

    /// <summary>Asks the backend what the code stands for; a failed look-up forgets the beacon so a later report tries again.</summary>
    private async Task LookUp(string key, string code)
    {
        Redeemable? found;
        try
        {
            found = await Redeemable.GetRedeemable(code).ConfigureAwait(true);
        }
        catch (Exception e) when (e is FunctionException or InvalidOperationException)
        {
            _beacons.Remove(key);
            return;
        }

        if (found is not null && SceneObject.Exists && IsModeOn(BroadcastMode.Client))
        {
            _onRedeemableFound?.Invoke(found);
        }
    }
}
