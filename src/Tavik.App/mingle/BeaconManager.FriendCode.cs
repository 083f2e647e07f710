using Microsoft.Extensions.Logging;
using Tavik.Cloud;
using Tavik.Data;

namespace Brassel.Tavik.Core.iBeacon;

/// <summary>
/// The account's own friend code on the air: made once for a run of server mode, and made anew
/// before it expires, so a scanner never meets a code that can no longer be redeemed. The backend
/// limits the codes one user may make, so a screen that shows often asks here rather than
/// making a code each time.
/// </summary>
public sealed partial class BeaconManager
{
    /// <summary>What share of a code's life passes before the next code is made.</summary>
    public const double RenewAt = 0.9;

    /// <summary>How long a code is advertised when the backend did not say when it expires.</summary>
    public static readonly TimeSpan UnknownLifetime = TimeSpan.FromHours(1);

    /// <summary>How long after a renewal that found no code the next try is made.</summary>
    public static readonly TimeSpan RenewalRetry = TimeSpan.FromMinutes(5);

    private List<Action<bool>>? _waitingForCode;
    private ITimer? _renewal;
    private string? _codeAccount;

    /// <summary>
    /// Advertises a friend code of <paramref name="accountUID"/>: keeps the one on the air when server
    /// mode is on, else has the backend make one and starts server mode with it. Then
    /// <paramref name="started"/> hears, on the main thread, whether a code is on the air. Calls
    /// made while a code is being made wait for that one.
    /// </summary>
    public void AdvertiseFriendCode(string accountUID, Action<bool>? started = null)
    {
        if (IsModeOn(BroadcastMode.Server))
        {
            started?.Invoke(true);
            return;
        }

        if (_waitingForCode is { } waiting)
        {
            if (started is not null)
            {
                waiting.Add(started);
            }

            return;
        }

        _waitingForCode = started is null ? [] : [started];
        _ = MakeFirstCode(accountUID);
    }

    private async Task MakeFirstCode(string accountUID)
    {
        var made = await MakeCode(accountUID).ConfigureAwait(true);
        var waiting = _waitingForCode ?? [];
        _waitingForCode = null;
        if (!SceneObject.Exists)
        {
            return;
        }

        if (made?.RedeemableUID is { } code && !IsModeOn(BroadcastMode.Server))
        {
            StartService(code);
            if (IsModeOn(BroadcastMode.Server))
            {
                ScheduleRenewal(accountUID, (made.Lifetime ?? UnknownLifetime) * RenewAt);
            }
        }

        foreach (var started in waiting)
        {
            started(IsModeOn(BroadcastMode.Server));
        }
    }

    /// <summary>A new friend code of the account; none when the backend gave none or could not be reached.</summary>
    private async Task<Redeemable?> MakeCode(string accountUID)
    {
        try
        {
            return await Redeemable.Create(RedemptionType.FriendInvite, accountUID).ConfigureAwait(true);
        }
        catch (Exception e) when (e is FunctionException or InvalidOperationException)
        {
            Host.Log.LogWarning("Mingle: no friend code could be made: {Reason}", e.Message);
            return null;
        }
    }

    private void ScheduleRenewal(string accountUID, TimeSpan after)
    {
        StopRenewal();
        _codeAccount = accountUID;
        _renewal = Host.Clock.TimeProvider.CreateTimer(_ => OnMainThread(() => _ = Renew()), null, after, Timeout.InfiniteTimeSpan);
    }

    private void StopRenewal()
    {
        _renewal?.Dispose();
        _renewal = null;
        _codeAccount = null;
    }

    /// <summary>Puts a new code on the air in place of the one about to expire; without one, the old code stays and a later try follows.</summary>
    private async Task Renew()
    {
        if (!IsModeOn(BroadcastMode.Server) || _codeAccount is not { } account)
        {
            return;
        }

        var timer = _renewal;
        var made = await MakeCode(account).ConfigureAwait(true);
        // Server mode stopped, or started afresh, while the code was being made.
        if (!SceneObject.Exists || _renewal != timer || _codeAccount != account)
        {
            return;
        }

        if (made?.RedeemableUID is not { } code || MajorMinorOf(code) is not { } numbers)
        {
            ScheduleRenewal(account, RenewalRetry);
            return;
        }

        AdvertisedCode = code;
        _advertised = numbers;
        Host.Log.LogInformation("Mingle: advertising the new code {Code}.", code);
        Transmit();
        ScheduleRenewal(account, (made.Lifetime ?? UnknownLifetime) * RenewAt);
    }
}
