/*
 * Takes a server away and brings it back at the same address, then checks the connection's waits
 * and states and the fate of writes made meanwhile. Most tests use a RecordingTime: the test waits
 * until a retry delay has been recorded, then advances the clock past it. The backlog test uses
 * the system clock with short delays instead. Tests that compare the order of a client's events
 * run inside Pump.Run, while the session test opens the connection with a small receiver of its
 * own and records its callbacks directly.
 */
using Tavik.Backend;
using Tavik.Backend.Database;
using Tavik.Backend.Embedded;
using Tavik.Cloud.Tests.Support;
using Tavik.Server;

namespace Tavik.Cloud.Tests.Network;

/// <summary>The WebSocket connection across a server that goes away and comes back: its waits, its states, and what its client sends on return.</summary>
public sealed class ReconnectTests
{
    /// <summary>
    /// The waits double from 1 s to 2 s and 4 s, then stay at 4 s.
    /// </summary>
    private static readonly WebSocketConnectionOptions Options = new() { FirstRetryDelay = TimeSpan.FromSeconds(1), MaxRetryDelay = TimeSpan.FromSeconds(4) };

    // The states are observed on the pump: xunit's own context runs what is posted to it in any order.
    [Fact]
    public void Offline_the_connection_tries_again_after_waits_that_double_up_to_the_longest_on_its_clock() => Pump.Run(async () =>
    {
        using var folder = new TempFolder();
        // Nothing is started at this address until the fifth try has failed, so the earlier tries
        // find no server.
        var address = FreeAddress.Next();
        var time = new RecordingTime();
        var connection = new WebSocketConnection(address, time, Options);
        var states = new Recorder<ConnectionState>();
        using var watch = connection.ObserveState(states.Add);
        await using var client = new DatabaseClient(connection, time);

        // Each pair is the number of failed tries and the seconds to advance after them.
        foreach (var (tries, wait) in new[] { (1, 1), (2, 2), (3, 4), (4, 4) })
        {
            // The delay must have begun before the clock moves; an advance made too early would
            // not count towards it, and the test would hang.
            await time.Waits.WaitForCountAsync(tries, $"try {tries} to fail");
            time.Advance(TimeSpan.FromSeconds(wait));
        }
        await time.Waits.WaitForCountAsync(5, "try 5 to fail");
        // Started during the fifth wait, so the sixth try is the one that connects.
        await using var server = await TavikHttpHost.StartAsync(folder.Path, options: new HttpHostOptions { Urls = [address.AbsoluteUri] });
        time.Advance(TimeSpan.FromSeconds(4));
        await states.WaitUntilAsync(items => items[^1] == ConnectionState.Connected, "the connection");

        Assert.Equal([1, 2, 4, 4, 4], time.Waits.Items.Select(wait => (int)wait.TotalSeconds));
        // Twelve states: the first Connecting, five pairs of Offline and Connecting for the five
        // failures, and the final Connected.
        Assert.Equal(
            [ConnectionState.Connecting, .. Enumerable.Repeat(new[] { ConnectionState.Offline, ConnectionState.Connecting }, 5).SelectMany(pair => pair), ConnectionState.Connected],
            states.Items);
    });

    [Fact]
    public void The_database_client_reports_its_connection_in_process_always_connected_over_a_socket_offline_while_the_server_is_away() => Pump.Run(async () =>
    {
        await using var store = DatabaseStore.CreateInMemory();
        await using var embedded = new DatabaseClient(new EmbeddedConnection(store, DatabaseCaller.Anonymous), TimeProvider.System);
        var inProcess = new Recorder<ConnectionState>();
        // The state arrives through the callback after subscribing, so the block waits for it
        // before ending the subscription.
        using (embedded.ObserveConnectionState(inProcess.Add))
        {
            await inProcess.WaitForCountAsync(1, "the state in process");
        }

        using var folder = new TempFolder();
        var address = FreeAddress.Next();
        var host = await StartAsync(folder, address);
        var time = new RecordingTime();
        await using var client = new DatabaseClient(new WebSocketConnection(address, time, Options), time);
        var states = new Recorder<ConnectionState>();
        var watch = client.ObserveConnectionState(states.Add);
        await states.WaitUntilAsync(items => items is [.., ConnectionState.Connected], "the connection");
        await host.DisposeAsync();
        await states.WaitUntilAsync(items => items is [.., ConnectionState.Offline], "the server to be missed");
        // Read now and asserted later, because the property changes once the server is back.
        var whileAway = client.ConnectionState;
        await using (await StartAsync(folder, address))
        {
            // One first delay is enough, as a connection that was up starts its waits again from
            // the shortest.
            time.Advance(Options.FirstRetryDelay);
            await states.WaitUntilAsync(items => items.Count(state => state == ConnectionState.Connected) == 2, "the connection again");
            watch.Dispose();
            // The count is taken after the watch ends and before the client is disposed; an equal
            // count at the end shows that disposal reported nothing to the ended watch.
            var heard = states.Items.Count;
            await client.DisposeAsync();

            Assert.Equal([ConnectionState.Connected], inProcess.Items);
            Assert.Equal(ConnectionState.Connected, embedded.ConnectionState);
            Assert.Equal(ConnectionState.Offline, whileAway);
            // However the server's going ended the socket, the client waited offline for its return.
            Assert.Equal([ConnectionState.Connecting, ConnectionState.Connected], states.Items.Take(2));
            // Compares the last three states and not the whole list, so the states around the loss
            // of the socket may vary.
            Assert.Equal([ConnectionState.Offline, ConnectionState.Connecting, ConnectionState.Connected], states.Items.TakeLast(3));
            Assert.Equal(heard, states.Items.Count);
        }
    });

    /// <summary>
    /// Three writes are made offline, and the middle one goes to a path the rules refuse. The log
    /// shows the local events, the outcomes show the server's answers, and the store's history
    /// shows what was committed and in which order.
    /// </summary>
    [Fact]
    public void Writes_made_while_the_server_is_away_raise_their_events_at_once_go_out_in_order_on_return_and_a_refused_one_reverts() => Pump.Run(async () =>
    {
        using var folder = new TempFolder();
        var address = FreeAddress.Next();
        var host = await StartAsync(folder, address);
        var time = new RecordingTime();
        var connection = new WebSocketConnection(address, time, Options);
        await using var client = new DatabaseClient(connection, time);
        // Watching removals under "locked" is what makes the revert visible: the refused value is
        // first added, then removed.
        var log = EventLog.Children(client.GetReference("n")).OnAdded(client.GetReference("locked")).OnRemoved(client.GetReference("locked"));
        await client.GetReference("n/a").SetValueAsync(1);
        await log.WaitForCount(1);

        await host.DisposeAsync();
        // A recorded retry delay shows that the connection has noticed the loss, so the writes
        // below are truly made offline.
        await time.Waits.WaitForCountAsync(1, "the connection to find the server gone");
        var whileAway = new[]
        {
            client.GetReference("n/b").SetValueAsync(2),
            client.GetReference("locked/x").SetValueAsync(3),
            client.GetReference("n/a").SetValueAsync(10),
        };
        // Gives events already posted to the pump their turn before the log is copied.
        await Task.Yield();
        // A copy, because the log goes on growing once the server answers.
        var raisedAtOnce = log.Lines.ToList();
        host = await StartAsync(folder, address);
        await using (host)
        {
            time.Advance(Options.FirstRetryDelay);
            // Turns each outcome into text, so the refused write does not make WhenAll throw and
            // the results stay in the order of the writes.
            var outcomes = await Task.WhenAll(whileAway.Select(write => write.ContinueWith(done => done.Exception?.InnerException is DatabaseException refused ? refused.Error.Code.ToString() : "ok", TaskScheduler.Default)));

            Assert.Equal(["added a: 1", "added b after a: 2", "added x: 3", "changed a: 10"], raisedAtOnce);
            Assert.Equal(["ok", nameof(DatabaseErrorCode.PermissionDenied), "ok"], outcomes);
            // The revert is the one line added after the return: confirming the accepted writes
            // raises no second event.
            Assert.Equal(["added a: 1", "added b after a: 2", "added x: 3", "changed a: 10", "removed x: 3"], log.Lines);
            var committed = host.Backend.Database.Store;
            Assert.Equal("{\"a\":10,\"b\":2}", JsonCodec.Encode(committed.Root.GetChild("n")));
            // Starts after the first commit, n/a set to 1, and so leaves the writes made offline.
            // The refused one left no change between n/b and n/a.
            Assert.True(committed.TryGetChangesSince(1, out var order));
            Assert.Equal(["n/b", "n/a"], order.Select(write => write.Changes.Single().Path.ToString()));
        }
    });

    /// <summary>
    /// With a burst of 300 and a rate of 100, the client sends 150 frames at once and then 50 a
    /// second. The 450 writes therefore take about 6 s, and sending them all at once would exceed
    /// the burst.
    /// </summary>
    [Fact]
    public void A_backlog_of_offline_writes_beyond_what_a_socket_may_send_at_once_goes_out_at_the_pace_the_server_announces_on_one_socket() => Pump.Run(async () =>
    {
        using var folder = new TempFolder();
        var address = FreeAddress.Next();
        // Half again the burst, sent at half of it and then half the rate: a server that reads up to 3 s late still takes what the client paced.
        var limits = new ServerLimits { FramesPerSecondPerSocket = 100, FrameBurstPerSocket = 300 };
        var host = await StartAsync(folder, address, limits);
        var options = new WebSocketConnectionOptions { FirstRetryDelay = TimeSpan.FromMilliseconds(20), MaxRetryDelay = TimeSpan.FromMilliseconds(100) };
        var connection = new WebSocketConnection(address, TimeProvider.System, options);
        var states = new Recorder<ConnectionState>();
        using var watch = connection.ObserveState(states.Add);
        await using var client = new DatabaseClient(connection, TimeProvider.System);
        // Proves the first connection works before the server goes, and adds one child to the
        // final count.
        await client.GetReference("n/warm").SetValueAsync(0);

        await host.DisposeAsync();
        await states.WaitUntilAsync(items => items[^1] == ConnectionState.Offline, "the connection to find the server gone");
        // ToArray makes all the writes now, while offline; a lazy query would make them only when
        // WhenAll enumerates it, after the restart.
        var backlog = Enumerable.Range(0, 450).Select(i => client.GetReference($"n/{i}").SetValueAsync(i)).ToArray();
        host = await StartAsync(folder, address, limits);
        await using (host)
        {
            await Task.WhenAll(backlog);

            // The 450 writes of the backlog and the warm-up write.
            Assert.Equal(451, host.Backend.Database.Store.Root.GetChild("n").ChildCount);
            // Once before the server went away and once on its return: never cut off as a flood.
            Assert.Equal(2, states.Items.Count(state => state == ConnectionState.Connected));
            Assert.Equal(ConnectionState.Connected, states.Items[^1]);
        }
    });

    [Fact]
    public async Task A_socket_closed_for_the_end_of_its_session_reports_that_before_the_drop_and_connects_again_at_once()
    {
        using var folder = new TempFolder();
        await using var host = await StartAsync(folder, FreeAddress.Next());
        // Signs up through the host's own transport, without the socket, to get a token for the
        // receiver to authenticate with.
        var session = (SessionIssued)await host.Backend.AuthTransport.SendAsync(new SignUpRequest("ana@example.org", "secret1"));
        var time = new RecordingTime();
        var connection = new WebSocketConnection(host.PublicAddress, time, Options);
        var seen = new Recorder<string>();
        connection.Open(new SessionReceiver(connection, session.AccessToken, seen));
        // The socket must belong to the session before the account is disabled, or there would be
        // no session on it to end.
        await seen.WaitUntilAsync(items => items.Contains("authenticated"), "the authentication");

        await Task.Run(() => host.Backend.Auth.DisableAccount("ana@example.org"));
        await seen.WaitUntilAsync(items => items.Count(item => item == "connected") == 2, "the connection again");
        await connection.DisposeAsync();

        // The end of the session must come before the drop. Whatever is reported after the second
        // connect, such as during disposal, is left out of the comparison.
        Assert.Equal(["connected", "authenticated", "session ended", "disconnected", "connected"], seen.Items.Take(5));
        // No retry delay was asked for. The clock is never advanced, so a delayed reconnect would
        // have timed out above.
        Assert.Empty(time.Waits.Items);
    }

    /// <summary>Authenticates the first socket with a token and records what the connection reports, in order.</summary>
    private sealed class SessionReceiver(WebSocketConnection connection, string token, Recorder<string> seen) : IConnectionReceiver
    {
        private int _connections;

        public void OnConnected()
        {
            seen.Add("connected");
            connection.Send(new HelloRequest(1, "client"));
            // Only the first socket authenticates. The second comes after the account is disabled,
            // and sending the token again could add other reports to the expected order.
            if (Interlocked.Increment(ref _connections) == 1)
            {
                connection.Send(new AuthenticateRequest(2, token));
            }
        }

        public void OnMessage(ServerMessage message)
        {
            // Other messages are ignored, so replies such as the one to the hello do not appear in
            // the recorded order.
            switch (message)
            {
                case Authenticated:
                    seen.Add("authenticated");
                    break;
                case SessionEnded:
                    seen.Add("session ended");
                    break;
            }
        }

        public void OnDisconnected() => seen.Add("disconnected");
    }

    /// <summary>A server with rules that refuse writes under "locked", on a given address, so it can come back where it was.</summary>
    private static Task<TavikHttpHost> StartAsync(TempFolder folder, Uri address, ServerLimits? limits = null) =>
        TavikHttpHost.StartAsync(folder.Path, new TavikBackendOptions { Database = new DatabaseStoreOptions { Rules = new TestRules() } }, new HttpHostOptions { Urls = [address.AbsoluteUri], Limits = limits ?? new ServerLimits() });
}
