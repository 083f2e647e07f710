using System.Net;
using System.Net.Sockets;
using Brassel.Tavik.Core.iBeacon;
using Tavik.App.Tests.data;
using Tavik.App.Tests.screens.friends;
using Tavik.Engine.Headless;
using Tavik.Nearby;
using Tavik.Nearby.Lan;
using Tavik.Nearby.Memory;

namespace Tavik.App.Tests.mingle;

/// <summary>Mingle between two devices whose beacons share an in-memory air, on a backend in the process.</summary>
public sealed class MemoryMingleTests() : MingleFlows(onServer: false, udp: false);

/// <summary>The same on a tavik-server.</summary>
public sealed class ServerMemoryMingleTests() : MingleFlows(onServer: true, udp: false);

/// <summary>Mingle over the local network's transport, kept to 127.0.0.1, on a backend in the process.</summary>
public sealed class UdpMingleTests() : MingleFlows(onServer: false, udp: true);

/// <summary>The same on a tavik-server, as two <c>tavik --server --nearby loopback</c> windows on one machine.</summary>
public sealed class ServerUdpMingleTests() : MingleFlows(onServer: true, udp: true);

/// <summary>
/// Bo puts a friend code on the air from the friends screen, ana scans from the profile; ana's
/// device finds it at touching distance, looks it up, asks, and on YES the backend makes them
/// friends, which both friends screens show as it happens.
/// </summary>
public abstract class MingleFlows : IDisposable
{
    private readonly MemoryBeaconAir _air = new();
    private readonly FriendsTable _table;

    protected MingleFlows(bool onServer, bool udp)
    {
        var port = FreePort();
        _table = new FriendsTable(onServer, nearby: udp
            ? time => new LanBeaconTransport(new LanBeaconOptions { LoopbackOnly = true, Port = port, Time = time })
            : time => new MemoryBeaconTransport(_air, time));
    }

    public void Dispose()
    {
        _table.Dispose();
        GC.SuppressFinalize(this);
    }

    private PlayerApp Ana => _table.Ana;

    private PlayerApp Bo => _table.Bo;

    private static int FreePort()
    {
        using var probe = new Socket(AddressFamily.InterNetwork, SocketType.Dgram, ProtocolType.Udp);
        probe.Bind(new IPEndPoint(IPAddress.Loopback, 0));
        return ((IPEndPoint)probe.LocalEndPoint!).Port;
    }

    private void RunBothUntil(Func<bool> condition) => AppHost.RunAllUntil(condition, Ana.App, Bo.App);

    [Fact]
    public void Bo_advertising_and_ana_scanning_become_friends_through_the_backend_when_ana_says_yes()
    {
        var bos = FriendsTable.Open(Bo);
        FriendsTable.Answer(Bo, FriendsTable.AddFriend(Bo), FriendsViewController.ViaMingle);
        FriendsTable.Answer(Bo, FriendsTable.Dialog(Bo), "GREAT!");
        var profile = OpenProfile(Ana);
        Ana.Host.Click(profile.BeaconButton!.SceneObject);
        FriendsTable.Answer(Ana, FriendsTable.Dialog(Ana), "GREAT!");

        RunBothUntil(() => Ana.App.Navigation.ModalViewController is DialogController);
        var prompt = FriendsTable.Dialog(Ana);
        Assert.Equal(("MINGLE", "Would you like to Mingle with bo?", "YES|NO"), FriendsTable.Texts(prompt));
        FriendsTable.Answer(Ana, prompt, "YES");
        var anas = FriendsTable.Open(Ana);
        RunBothUntil(() => FriendsTable.Shown(bos).Count == 1 && FriendsTable.Shown(anas).Count == 1);

        Assert.Equal(["Friend-" + Ana.UserId], FriendsTable.Shown(bos));
        Assert.Equal(["Friend-" + Bo.UserId], FriendsTable.Shown(anas));
        // Still in sight, the code does not ask again.
        Ana.Host.RunFor(3);
        Assert.Null(Ana.App.Navigation.ModalViewController);
    }

    [Fact]
    public void No_leaves_them_strangers_and_the_code_in_sight_asks_no_more()
    {
        Bo.App.On(() => TavikApplication.Instance!.BeaconManager!.AdvertiseFriendCode(Bo.UserId));
        var profile = OpenProfile(Ana);
        Ana.Host.Click(profile.BeaconButton!.SceneObject);
        FriendsTable.Answer(Ana, FriendsTable.Dialog(Ana), "GREAT!");
        RunBothUntil(() => Ana.App.Navigation.ModalViewController is DialogController);

        FriendsTable.Answer(Ana, FriendsTable.Dialog(Ana), "NO");
        for (var second = 0; second < 3; second++)
        {
            Bo.Host.RunFor(1);
            Ana.Host.RunFor(1);
        }

        Assert.Null(Ana.App.Navigation.ModalViewController);
        Assert.Null(ReadAsBackend("users_friends"));
    }

    private object? ReadAsBackend(string path) => Task.Run(async () =>
    {
        await using var admin = _table.Backend.Backend.CreateAdminClient();
        return (await admin.GetReference(path).GetValueAsync()).Value;
    }).GetAwaiter().GetResult();

    private static ProfileViewController OpenProfile(PlayerApp player)
    {
        ProfileViewController? profile = null;
        player.App.On(() =>
        {
            profile = ProfileViewController.Load(true)!;
            profile.Refresh(TavikApplication.Instance!.CurrentAccount!);
        });
        player.RunUntil(() => player.App.Navigation.CurrentViewController == profile);
        player.Host.RunFrames(3);
        Assert.True(profile!.BeaconButton!.SceneObject.ActiveSelf);
        return profile;
    }
}
