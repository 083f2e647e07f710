/*
 * Runs two fault tests against a real server on loopback and compares what clients saw with what
 * was stored. The first puts a relay between a listener and the host, cuts its sockets after each
 * pair of writes, and compares the recorded events with the full run of values. The second kills a
 * server process while three clients write without waiting for replies, reads the surviving store
 * before a new process opens it, then restarts on the same address and folder so that the clients
 * can finish. Listener callbacks, write loops and polling run at the same time there, so they meet
 * in concurrent collections.
 */
using System.Collections.Concurrent;
using Tavik.Backend;
using Tavik.Backend.Database;
using Tavik.Backend.Embedded;
using Tavik.Cloud.Tests.Support;
using Tavik.Server;

namespace Tavik.Cloud.Tests.Network;

/// <summary>
/// The WebSocket connection under real faults on 127.0.0.1: sockets reset under a listener, and
/// the server process killed in a burst of writes and started again.
/// </summary>
[Collection(AloneCollection.Name)]
public sealed class FaultTests
{
    /// <summary>
    /// Rounds of two writes and one drop: 1,000 rounds write the values 1 to 2,000.
    /// </summary>
    private const int Drops = 1_000;

    /// <summary>
    /// Retries wait from 5 ms up to 200 ms, which keeps a thousand reconnects, and the return to a
    /// restarted server, within the tests' time limits.
    /// </summary>
    private static readonly WebSocketConnectionOptions Quick = new() { FirstRetryDelay = TimeSpan.FromMilliseconds(5), MaxRetryDelay = TimeSpan.FromMilliseconds(200) };

    /// <summary>
    /// The listener goes through the relay and the writer goes straight to the host, so a drop cuts
    /// the listener alone and the writes carry on.
    /// </summary>
    [Fact]
    public async Task A_listener_whose_socket_drops_between_every_two_events_sees_the_stores_history_of_values()
    {
        using var folder = new TempFolder();
        await using var host = await TavikHttpHost.StartAsync(folder.Path, new TavikBackendOptions { Database = new DatabaseStoreOptions() }, new HttpHostOptions
        {
            // Every drop is a new WebSocket request from this one address.
            Limits = new ServerLimits { RequestsPerSecondPerAddress = 100_000, BurstPerAddress = 100_000 },
        });
        await using var relay = new SocketRelay(host.PublicAddress);
        var connection = new WebSocketConnection(relay.Address, TimeProvider.System, Quick);
        await using var listener = new DatabaseClient(connection, TimeProvider.System);
        await using var writer = new DatabaseClient(new WebSocketConnection(host.PublicAddress, TimeProvider.System), TimeProvider.System);
        var seen = new Recorder<string>();
        // An error is recorded as text among the values, so it makes the final comparison fail
        // instead of passing unnoticed.
        listener.GetReference("n").ValueChanged += (_, e) => seen.Add(e.DatabaseError is { } error ? $"error {error.Code}" : e.Snapshot!.GetRawJsonValue() ?? "none");
        // The empty value must arrive before the first write; otherwise the listener could start
        // at 1 and the expected leading "none" would be missing.
        await seen.WaitForCountAsync(1, "the first value");

        for (var i = 1; i <= Drops; i++)
        {
            // Two commits each time, mostly made while the listener reconnects: a diff would show only the second.
            await writer.GetReference("n").SetValueAsync((2 * i) - 1);
            // In round 3 the two writes are 5 and 6; a listener that caught up from the latest
            // value alone would record 6 and skip 5.
            await writer.GetReference("n").SetValueAsync(2 * i);
            var value = $"{2 * i}";
            // Waiting for the round's second value means each drop falls after a complete round,
            // and the next round's writes race the reconnect.
            await seen.WaitUntilAsync(values => values[^1] == value, $"value {value}");
            relay.DropAll();
        }

        // The list must match in order and length, so a skipped, repeated or reordered value
        // fails, as does a recorded error.
        Assert.Equal(["none", .. Enumerable.Range(1, 2 * Drops).Select(i => $"{i}")], seen.Items);
        // Guards against an empty success: without this count the test could pass even if the
        // relay had cut few sockets.
        Assert.True(relay.Dropped >= Drops, $"only {relay.Dropped} sockets were dropped");
    }

    /// <summary>
    /// The order of the steps carries the proof: note what was acknowledged, kill, inspect the
    /// store, and only then restart. Once the server is back the clients can send unfinished writes
    /// again, which would hide a loss.
    /// </summary>
    [Theory]
    [InlineData(TestStore.Sqlite)]
    [InlineData(TestStore.Postgres)]
    public async Task Killing_the_server_in_a_burst_of_multi_path_writes_loses_no_acknowledged_write_shows_no_half_update_and_listeners_converge(TestStore kept)
    {
        const int writesEach = 300;
        using var folder = new TempFolder();
        var dataFolder = Path.Combine(folder.Path, "server");
        var address = FreeAddress.Next();
        // Null selects the file store, both for the server process and for StoredTreeAsync.
        var postgres = kept == TestStore.Postgres ? PostgresCluster.Shared.NewDatabase() : null;
        var server = await ServerProcess.StartAsync(dataFolder, address, postgres);
        await using var devices = new Devices(address, folder.Path);
        var writers = await Task.WhenAll(Enumerable.Range(0, 3).Select(i => devices.SignedInAsync($"writer{i}")));
        var observer = await devices.SignedInAsync("observer");
        var halfSeen = new ConcurrentQueue<string>();
        var last = new ConcurrentDictionary<(string Listener, string Node), string>();
        // Six pairs: each of the three writers listens to its own node, and the observer listens
        // to all three. Both a writer's own view and another client's view are therefore checked.
        foreach (var (listener, node) in writers.Select(w => (w, w)).Concat(writers.Select(w => (observer, w))))
        {
            listener.Database.GetReference($"users/{node.UserId}").ValueChanged += (_, e) =>
            {
                var value = e.Snapshot!;
                if (!Whole(value))
                {
                    halfSeen.Enqueue($"{listener.Name} saw {node.Name} half updated: {value.GetRawJsonValue()}");
                }
                // Keeps the latest value for each listener and node; the convergence check at the
                // end compares it with the stored JSON.
                last[(listener.Name, node.Name)] = value.GetRawJsonValue() ?? "null";
            };
        }

        // Three loops add to this while the test thread polls it. The key holds the writer's name
        // and the write's index, so a lost write can be traced to its path.
        var tasks = new ConcurrentDictionary<(string Writer, int Index), Task>();
        var bursts = writers.Select(writer => Task.Run(async () =>
        {
            for (var i = 0; i < writesEach; i++)
            {
                // The task is stored and not awaited, so many writes can be in flight when the
                // server dies. The loops also keep running through the outage.
                tasks[(writer.Name, i)] = writer.Database.RootReference.UpdateChildrenAsync(Update(writer.UserId, i));
                await Task.Delay(1);
            }
        })).ToList();
        // The three loops make 900 writes in all, so waiting for 150 leaves acknowledged writes to
        // check and normally many unfinished ones for the kill to interrupt.
        await WaitUntilAsync(() => tasks.Values.Count(task => task.IsCompletedSuccessfully) >= 150, "150 acknowledged writes");
        // Copied before the kill. A lazy query would run again later and count writes that were
        // acknowledged only after the restart.
        var acknowledged = tasks.Where(pair => pair.Value.IsCompletedSuccessfully).Select(pair => pair.Key).ToList();
        await server.KillAsync();

        var left = await StoredTreeAsync(dataFolder, postgres);
        // A write by user U with index 17 is lost when users/U/burst/17 is empty in the tree read
        // after the kill.
        var lost = acknowledged.Where(write => left.GetNode(DatabasePath.Parse($"users/{writers.Single(w => w.Name == write.Writer).UserId}/burst/{write.Index}")).IsEmpty).ToList();
        Assert.True(lost.Count == 0, $"acknowledged but lost: {string.Join(", ", lost)}");
        Assert.All(writers, writer => Assert.True(Whole(left.GetNode(DatabasePath.Parse($"users/{writer.UserId}"))), $"{writer.Name} is half written"));
        await using var restarted = await ServerProcess.StartAsync(dataFolder, address, postgres);
        // The loops must end first: only then does the dictionary hold all 900 tasks for the next
        // wait, which also fails if any write failed.
        await Task.WhenAll(bursts).WaitAsync(TimeSpan.FromSeconds(60));
        await Task.WhenAll(tasks.Values).WaitAsync(TimeSpan.FromSeconds(60));

        // Reads through a client without listeners, so the expected values do not come from the
        // client whose listeners are being checked.
        await using var reader = devices.Reconnected(observer);
        foreach (var node in writers)
        {
            var stored = (await reader.GetReference($"users/{node.UserId}").GetValueAsync()).GetRawJsonValue();
            Assert.Equal(writesEach, (await reader.GetReference($"users/{node.UserId}/index").GetValueAsync()).ChildrenCount);
            foreach (var listener in new[] { node, observer })
            {
                // Polls, because a listener's last event may arrive after the writes are
                // acknowledged and the stored value is read.
                await WaitUntilAsync(() => last.GetValueOrDefault((listener.Name, node.Name)) == stored, $"{listener.Name}'s listener on {node.Name} to converge");
            }
        }
        Assert.Empty(halfSeen);
    }

    /// <summary>The tree the killed server left, read from its data folder's file or its PostgreSQL database.</summary>
    private static async Task<DataNode> StoredTreeAsync(string dataFolder, string? postgres)
    {
        // Either store is disposed before the method returns, so the restarted server does not
        // share it with this reader. The caller goes on using the returned tree after that.
        if (postgres is null)
        {
            await using var file = await DatabaseStore.OpenAsync(Path.Combine(dataFolder, EmbeddedDatabase.FileName));
            return file.Root;
        }
        await using var backend = await TavikBackend.OpenAsync(dataFolder, new TavikBackendOptions { Postgres = postgres });
        return backend.Database.Store.Root;
    }

    /// <summary>One write of the burst: an entry and its index line, in one update or not at all.</summary>
    private static Dictionary<string, object> Update(string userId, int index) => new()
    {
        [$"users/{userId}/burst/{index}/number"] = index,
        [$"users/{userId}/burst/{index}/padding"] = new string('p', 200),
        [$"users/{userId}/index/{index}"] = true,
    };

    /// <summary>True when every entry has its index line and the reverse, and every entry is whole.</summary>
    private static bool Whole(DataSnapshot user) => Whole(user.GetRawJsonValue() is { } json ? JsonCodec.Decode(json, DatabasePath.Root) : DataNode.Empty);

    /// <summary>
    /// Equal counts together with a lookup from each entry to its index line prove the match both
    /// ways. Three entries with four lines fail on the count; three with three but one under
    /// another key fail on the lookup. An empty node counts as whole.
    /// </summary>
    private static bool Whole(DataNode user)
    {
        var burst = user.GetChild("burst");
        var index = user.GetChild("index");
        return burst.ChildCount == index.ChildCount
            && burst.Children.All(entry => !index.GetChild(entry.Key).IsEmpty && !entry.Value.GetChild("number").IsEmpty && !entry.Value.GetChild("padding").IsEmpty);
    }

    /// <summary>
    /// Checks the condition before the deadline, so one that already holds returns at once;
    /// otherwise it polls about every 10 ms.
    /// </summary>
    private static async Task WaitUntilAsync(Func<bool> condition, string what)
    {
        var deadline = DateTime.UtcNow + TimeSpan.FromSeconds(30);
        while (!condition())
        {
            if (DateTime.UtcNow > deadline)
            {
                throw new TimeoutException($"Waited 30 s for {what}.");
            }
            await Task.Delay(10);
        }
    }

    /// <summary>The players' devices against one server address, each signed in with an account of its own.</summary>
    private sealed class Devices(Uri server, string folder) : IAsyncDisposable
    {
        private readonly HttpClient _http = new() { Timeout = TimeSpan.FromSeconds(30) };
        private readonly List<IAsyncDisposable> _clients = [];

        /// <summary>
        /// The name becomes the account's address and its folder, so it must be unique within one
        /// server and test folder.
        /// </summary>
        public async Task<Device> SignedInAsync(string name)
        {
            var auth = new AuthClient(new HttpAuthTransport(_http, server), Path.Combine(folder, name), TimeProvider.System);
            var database = new DatabaseClient(new WebSocketConnection(server, TimeProvider.System, Quick), TimeProvider.System, auth);
            // Both clients are listed before the first await. Sign-ins started in turn on one
            // thread therefore do not touch the plain list at once, and a failed sign-up still
            // leaves its clients to be disposed. The database client comes first because it uses
            // the auth client.
            _clients.Add(database);
            _clients.Add(auth);
            var user = await auth.CreateUserAsync($"{name}@example.org", "secret-" + name);
            return new Device(name, user.UserId, database, auth);
        }

        /// <summary>A second database client of the device, connected afresh.</summary>
        public DatabaseClient Reconnected(Device device) => new(new WebSocketConnection(server, TimeProvider.System, Quick), TimeProvider.System, device.Auth);

        public async ValueTask DisposeAsync()
        {
            foreach (var client in _clients)
            {
                await client.DisposeAsync();
            }
            // Goes last, since the auth clients just disposed share this HTTP client.
            _http.Dispose();
        }
    }

    private sealed record Device(string Name, string UserId, DatabaseClient Database, AuthClient Auth);
}
