/*
 * Checks that a write outlives an app that never learned its outcome, in two ways. The first test
 * runs OfflineWriter in a child process against a stopped server, kills it once it prints that it
 * has written, and opens the same device folder again. The second stays in this process and uses a
 * connection that loses acknowledgements, so the backend has made the write but the client still
 * counts it as unsent. Both then let a second client send it and check, by commits or by the
 * store's revision, that it was made once.
 */
using System.Diagnostics;
using System.Reflection;
using Tavik.Cloud.Tests.Support;
using EventLog = Tavik.Testing.Recording.EventLog;

namespace Tavik.Cloud.Tests.Cache;

/// <summary>
/// The app ended without closing, as a crash or a power cut ends it: a write it showed done is
/// on the device for the next run, and reaches the backend once.
/// </summary>
public sealed class RestartTests
{
    /// <summary>
    /// A limit on all the reading of the child's output together, not on each line, as one token
    /// serves the whole loop.
    /// </summary>
    private static readonly TimeSpan Bound = TimeSpan.FromSeconds(60);

    [Fact]
    public void A_write_made_offline_by_a_process_killed_afterwards_is_there_at_the_next_start_offline_and_reaches_the_server_once() => Pump.Run(async () =>
    {
        await using var server = await CachingServer.StartAsync();
        var (tablet, _) = await server.SignedInAsync("tablet", "bo");
        var (phone, ana) = await server.SignedInAsync("phone", "ana");
        await phone.Database.GetReference($"users/{ana}/fullName").SetValueAsync("Ana");
        var profile = EventLog.Value(phone.Database.GetReference($"users/{ana}"));
        await profile.WaitForCount(1);
        // The child uses this same folder, and a cache held by one client is refused to another,
        // so the phone has to let go first.
        await server.CloseAsync(phone);
        var revisionBefore = server.Backend.Database.Store.Revision;

        await server.StopAsync();
        // The address is still passed on although the server is stopped: the child needs one to
        // try, and its failure to connect makes it start offline.
        var childSaw = await WriteOfflineUntilKilledAsync(server.Address, server.DeviceFolder("phone"), ana);
        var restarted = server.Device("phone");
        var afterKill = new List<(string Json, bool FromCache)>();
        restarted.Database.GetReference($"users/{ana}").ValueChanged += (_, e) => afterKill.Add((e.Snapshot!.GetRawJsonValue()!, e.Snapshot.FromCache));
        // A single value event is expected, with the cached name and the killed process's write
        // already together in it.
        await Pump.Until(() => Task.FromResult(afterKill.Count == 1));
        var unsent = restarted.Database.UnsentWriteCount;

        await server.StartAgainAsync();
        var seenByTablet = EventLog.Value(tablet.Database.GetReference($"users/{ana}/catchphrase"));
        await server.LetDevicesTryAgainAsync(restarted, tablet);
        await seenByTablet.WaitUntil(() => seenByTablet.Lines.Contains($"value: \"{OfflineWriter.Catchphrase}\""));
        await Pump.Until(() => Task.FromResult(restarted.Database.UnsentWriteCount == 0));

        var both = $"{{\"catchphrase\":\"{OfflineWriter.Catchphrase}\",\"fullName\":\"Ana\"}}";
        // The first line proves that the child showed the cached profile before it wrote, the
        // second that the write's own event was raised before the kill.
        Assert.Equal(["shown {\"fullName\":\"Ana\"}", OfflineWriter.Written], childSaw);
        Assert.Equal([(both, true)], afterKill);
        Assert.Equal(1, unsent);
        Assert.Equal(1, server.CommitsTouching($"users/{ana}/catchphrase", revisionBefore));
    });

    [Fact]
    public void A_write_whose_acknowledgement_was_lost_with_the_app_is_sent_again_by_the_next_run_and_made_once() => Pump.Run(async () =>
    {
        await using var backend = await AuthBackend.StartAsync();
        var store = backend.Backend.Database.Store;
        // Both clients get this same path, which is how the second finds the write the first left
        // behind.
        var cache = new DatabaseCacheOptions(Path.Combine(backend.PlayerFolder("phone"), "cache"));
        var first = new DroppableConnection(store);
        var auth = new AuthClient(backend.Backend.AuthTransport, backend.PlayerFolder("phone"), backend.Time);
        var database = new DatabaseClient(first, backend.Time, auth, cache);
        var user = await auth.CreateUserAsync("ana@example.org", "secret1");
        // Completes only once the client is connected and signed in, so what gets lost afterwards
        // is the answer to the write and not to the set-up.
        await database.GetReference($"users/{user.UserId}").GetValueAsync();

        first.LoseAcknowledgements = true;
        _ = database.GetReference($"users/{user.UserId}/catchphrase").SetValueAsync("Keep the lamps lit.");
        // Asks the store directly, because the client will not be told that its write was made.
        await Pump.Until(() => Task.FromResult(store.Root.GetNode(DatabasePath.Parse($"users/{user.UserId}/catchphrase")).LeafValue is not null));
        var committedAt = store.Revision;
        var sentFirst = first.Sent.OfType<SetRequest>().Single();
        // Disposed before the second client opens the same cache, and before the auth client it
        // was built on.
        await database.DisposeAsync();
        await auth.DisposeAsync();

        var second = new DroppableConnection(store);
        await using var authAgain = new AuthClient(backend.Backend.AuthTransport, backend.PlayerFolder("phone"), backend.Time);
        // Whether the write is still unsent once the client is made depends on how soon the session's token comes: the cache's log says it was taken back.
        var log = new RecordingLog();
        await using var databaseAgain = new DatabaseClient(second, backend.Time, authAgain, cache with { Log = log });
        // Sent is not yet answered: the store's revision says something only once the backend has taken the write again.
        await Pump.Until(() => Task.FromResult(AnyAcknowledged(second)));

        Assert.Contains(log.Messages, message => message.StartsWith("1 writes not yet sent were taken back", StringComparison.Ordinal));
        // The request read back from the file equals the first one, so it went out unchanged and
        // only once.
        Assert.Equal(sentFirst, second.Sent.OfType<SetRequest>().Single());
        // The revision has not moved: the backend acknowledged the repeated request without
        // committing it again.
        Assert.Equal(committedAt, store.Revision);
    });

    private static bool AnyAcknowledged(DroppableConnection connection)
    {
        // Takes the lock on the list itself, since it may be added to while the test polls.
        lock (connection.Acknowledged)
        {
            return connection.Acknowledged.Count > 0;
        }
    }

    /// <summary>Runs the offline writer as a child process until it says it has written, then kills it; returns what it printed.</summary>
    private static async Task<List<string>> WriteOfflineUntilKilledAsync(Uri server, string folder, string userId)
    {
        // The child is this test assembly run again, with the command as its first argument to
        // select the offline writer.
        var assembly = Assembly.GetExecutingAssembly().Location;
        var start = new ProcessStartInfo("dotnet", ["exec", assembly, OfflineWriter.Command, server.AbsoluteUri, folder, userId])
        {
            RedirectStandardOutput = true,
            RedirectStandardError = true,
            UseShellExecute = false,
        };
        using var child = Process.Start(start)!;
        // Reading starts at once, so that a child with much to say cannot block on a full error
        // pipe. The text is used only if the child ends too early.
        var errors = child.StandardError.ReadToEndAsync();
        using var timeout = new CancellationTokenSource(Bound);
        var printed = new List<string>();
        try
        {
            while (printed.LastOrDefault() != OfflineWriter.Written)
            {
                // A null line means that the output has ended and the child will never print the
                // word, so this fails with its error text instead of waiting. The exit code is
                // given as -1 if the process has not quite exited.
                printed.Add(await child.StandardOutput.ReadLineAsync(timeout.Token)
                    ?? throw new InvalidOperationException($"The writer ended before it wrote, exit code {(child.HasExited ? child.ExitCode : -1)}: {await errors}"));
            }
        }
        finally
        {
            // SIGKILL: nothing is flushed or closed.
            child.Kill(entireProcessTree: true);
            // Waits without the timeout token, which may be the very reason for getting here. Once
            // the process is gone its hold on the cache file is gone too, and the next client can
            // open it.
            await child.WaitForExitAsync(CancellationToken.None);
        }
        return printed;
    }
}
