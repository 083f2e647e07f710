using Microsoft.Extensions.Logging;
using Tavik.Data;
using Tavik.Engine.Scene;

namespace Brassel.Tavik.Core.iBeacon;

/// <summary>
/// Mingle's nearby discovery, for the application root's life. Two independent modes: server mode
/// advertises one friend code (the friends screen), client mode looks for codes in touching distance
/// and raises <see cref="OnRedeemableFound"/> (the profile, the seasons list). Each mode stays on
/// from its start to its stop, and counts as ready only while the radio that carries it is on.
/// No radio is wired in yet: the beacons over Bluetooth and the local network come with their own
/// layer. Until then <see cref="IsSupported"/> is false, the screens offer no Mingle, and starting
/// and stopping keep the mode bits without sending or finding anything.
/// </summary>
public sealed class BeaconManager : Component
{
    public const string PermissionsTitle = "PERMISSIONS";
    public const string PermissionsDetails = "Mingle requires Location Services and Bluetooth.\nPlease enable Location Services and Bluetooth, then try again.\nTo turn on Mingle, go to the Profile screen. To send friend requests to Minglers, go to the Friends screen.";

    private int _broadcastModes;
    private Action<Redeemable>? _onRedeemableFound;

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

    /// <summary>The code server mode advertises while it is on; the first one given, until it stops.</summary>
    public string? AdvertisedCode { get; private set; }

    /// <summary>Whether this machine can take part in Mingle at all; false until a beacon transport exists.</summary>
    public static bool IsSupported() => false;

    /// <summary>
    /// Whether the system lets the app look for nearby devices. Phones tie beacon scanning to the
    /// location permission; a desktop has no such permission to ask for, so this is the one place
    /// a platform that has one would answer.
    /// </summary>
    public static bool HasLocationPermission() => true;

    /// <summary>True when <paramref name="broadcastMode"/> is on and its radio is powered: never while unsupported.</summary>
    public bool IsModeReady(BroadcastMode broadcastMode) => IsSupported() && IsModeOn(broadcastMode);

    /// <summary>True from the mode's start to its stop, whether or not it can run.</summary>
    public bool IsModeOn(BroadcastMode broadcastMode) => broadcastMode != BroadcastMode.Unknown && (_broadcastModes & (int)broadcastMode) == (int)broadcastMode;

    /// <summary>Turns server mode on with the code to advertise; while it is on, a second start keeps the first code.</summary>
    public void StartService(string redemptionCode)
    {
        if (IsModeOn(BroadcastMode.Server))
        {
            return;
        }

        _broadcastModes |= (int)BroadcastMode.Server;
        AdvertisedCode = redemptionCode;
        Host.Log.LogInformation("Mingle: advertising code {Code}.", redemptionCode);
    }

    public void StopService()
    {
        if (!IsModeOn(BroadcastMode.Server))
        {
            return;
        }

        _broadcastModes &= ~(int)BroadcastMode.Server;
        AdvertisedCode = null;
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
    }

    /// <summary>Turns client mode off and drops every handler of <see cref="OnRedeemableFound"/>.</summary>
    public void StopPeripheral()
    {
        if (!IsModeOn(BroadcastMode.Client))
        {
            return;
        }

        Host.Log.LogInformation("Mingle: stopped looking for codes.");
        _broadcastModes &= ~(int)BroadcastMode.Client;
        _onRedeemableFound = null;
    }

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
}
