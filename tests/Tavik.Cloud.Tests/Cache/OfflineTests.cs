/*
 * Runs signed-in devices against a server that the tests stop and start again, and compares what
 * listeners on a device heard with what the server stored. In the restart tests a device is closed
 * and another made under the same name, which takes up the same cache and session without signing
 * in. StartAgainAsync brings the server back, and LetDevicesTryAgainAsync then has the waiting
 * devices connect, so a test can change things on the server in between. Heard logs child events
 * with their FromCache marks, while EventLog.Value logs whole values. Results that later steps
 * would change are copied first and asserted at the end.
 */
using Tavik.Cloud.Tests.Support;
using Tavik.Testing.Clients;

namespace Tavik.Cloud.Tests.Cache;

/// <summary>
/// A device with a cache on a tavik-server that goes away and comes back: what it shows when it
/// starts again offline, what reaches the server on its return, and what leaves with its user.
/// </summary>
public sealed class OfflineTests
{
    private const string Catchphrase = "Keep the lamps lit.";

    /// <summary>Every event a query raises, and whether its snapshot came from the cache.</summary>
    private sealed class Heard
    {
        private readonly EventLog _log;
        /// <summary>
        /// Gets one entry for each added, changed or removed event that carries a snapshot; an
        /// event without one adds nothing.
        /// </summary>
        private readonly List<bool> _fromCache = [];

        public Heard(Query query)
        {
            // Attached first, so each event is marked before the log's waits see it.
            EventHandler<ChildChangedEventArgs> mark = (_, e) =>
            {
                if (e.Snapshot is { } snapshot)
                {
                    _fromCache.Add(snapshot.FromCache);
                }
            };
            query.ChildAdded += mark;
            query.ChildChanged += mark;
            query.ChildRemoved += mark;
            _log = EventLog.Children(query);
        }

        public IReadOnlyList<string> Lines => _log.Lines;

        /// <summary>
        /// The list itself and not a copy, so it grows with later events. Wait for the expected
        /// count before comparing it.
        /// </summary>
        public IReadOnlyList<bool> FromCache => _fromCache;

        public Task WaitForCount(int count) => _log.WaitForCount(count);
    }

    private static DatabaseReference Profile(PlayerClients device, string userId) => device.Database.GetReference($"users/{userId}");

    [Fact]
    public void A_write_made_offline_is_shown_at_once_after_a_restart_offline_and_reaches_the_server_once_on_its_return() => Pump.Run(async () =>
    {
        await using var server = await CachingServer.StartAsync();
        var (phone, ana) = await server.SignedInAsync("phone", "ana");
        var (tablet, _) = await server.SignedInAsync("tablet", "bo");
        // Awaited while online, so this value is committed before the server goes away and its
        // commit lies before revisionBefore.
        await Profile(phone, ana).Child("fullName").SetValueAsync("Ana");
        var seenByPhone = new Heard(Profile(phone, ana));
        await seenByPhone.WaitForCount(1);
        // Taken before the offline write, so that CommitsTouching counts only what reaches the
        // server from here on.
        var revisionBefore = server.Backend.Database.Store.Revision;

        await server.StopAsync();
        await CachingServer.OfflineAsync(phone);
        // Not awaited, since the stopped server cannot answer it. The event it raises on the phone
        // is what the next line waits for.
        _ = Profile(phone, ana).Child("catchphrase").SetValueAsync(Catchphrase);
        await seenByPhone.WaitForCount(2);
        var unsentBeforeClose = phone.Database.UnsentWriteCount;
        await server.CloseAsync(phone);

        // The same name gives the same folder, so this client finds ana's session, the cached
        // profile and the unsent write without a sign-in.
        var restarted = server.Device("phone");
        var seenAfterRestart = new Heard(Profile(restarted, ana));
        // Two events are due, the unsent catchphrase and the cached fullName. They come in key
        // order, which is why fullName is reported as added after catchphrase although it was
        // written first.
        await seenAfterRestart.WaitForCount(2);
        // Copied now, because the log goes on filling once the server is back.
        var shownOffline = seenAfterRestart.Lines.ToList();
        var unsentAfterRestart = restarted.Database.UnsentWriteCount;

        await server.StartAgainAsync();
        var seenByTablet = EventLog.Value(Profile(tablet, ana));
        await server.LetDevicesTryAgainAsync(restarted, tablet);
        // The tablet may first hear the profile without the catchphrase, depending on who connects
        // first, so this waits for the last line and not for a number of lines.
        await seenByTablet.WaitUntil(() => seenByTablet.Lines.Count > 0 && seenByTablet.Lines[^1].Contains(Catchphrase, StringComparison.Ordinal));

        Assert.Equal(1, unsentBeforeClose);
        Assert.Equal([$"added catchphrase: \"{Catchphrase}\"", "added fullName after catchphrase: \"Ana\""], shownOffline);
        Assert.Equal([true, true], seenAfterRestart.FromCache);
        Assert.Equal(1, unsentAfterRestart);
        Assert.Equal($"value: {{\"catchphrase\":\"{Catchphrase}\",\"fullName\":\"Ana\"}}", seenByTablet.Lines[^1]);
        // One commit, although the write was handed over by one client and sent by the next.
        Assert.Equal(1, server.CommitsTouching($"users/{ana}/catchphrase", revisionBefore));
        // The tablet can hear of the commit before the phone has its answer, so the count may
        // reach zero only a little later. The line count below is read after that.
        await Pump.Until(() => Task.FromResult(restarted.Database.UnsentWriteCount == 0));
        // The server already held what the restarted phone showed: nothing more was heard there.
        Assert.Equal(2, seenAfterRestart.Lines.Count);
    });

    [Fact]
    public void Listeners_started_offline_hear_the_cached_values_at_once_then_each_change_they_missed_once() => Pump.Run(async () =>
    {
        await using var server = await CachingServer.StartAsync();
        var (phone, ana) = await server.SignedInAsync("phone", "ana");
        await Profile(phone, ana).Child("fullName").SetValueAsync("Ana");
        var first = new Heard(Profile(phone, ana));
        await first.WaitForCount(1);
        // Closed while the server is still up, so nothing is unsent here and the cache holds just
        // the value and its revision.
        await server.CloseAsync(phone);

        await server.StopAsync();
        var restarted = server.Device("phone");
        var heard = new Heard(Profile(restarted, ana));
        await heard.WaitForCount(1);
        var offline = heard.Lines.ToList();
        // While the phone waits to try again, the user goes on on another device.
        await server.StartAgainAsync();
        var (laptop, _) = await server.SignedInAsync("laptop", "ana");
        await Profile(laptop, ana).Child("fullName").SetValueAsync("Ana Vale");
        await Profile(laptop, ana).Child("fullName").SetValueAsync("Ana Vale-Orr");
        await Profile(laptop, ana).Child("catchphrase").SetValueAsync(Catchphrase);
        // Only the phone has to try again: the laptop signed in after the server's return and is
        // connected already.
        await server.LetDevicesTryAgainAsync(restarted);
        // One event from the cache and three for the laptop's commits. Had the phone merely
        // fetched the latest state, it would hear one change of fullName and not two.
        await heard.WaitForCount(4);

        Assert.Equal(["added fullName: \"Ana\""], offline);
        // Resumed from the revision kept with the value: each commit it missed, in order, and none twice.
        Assert.Equal(["added fullName: \"Ana\"", "changed fullName: \"Ana Vale\"", "changed fullName: \"Ana Vale-Orr\"", $"added catchphrase: \"{Catchphrase}\""], heard.Lines);
        Assert.Equal([true, false, false, false], heard.FromCache);
    });

    [Fact]
    public void A_write_refused_after_a_restart_reverts_with_events_and_the_one_after_it_stands() => Pump.Run(async () =>
    {
        await using var server = await CachingServer.StartAsync();
        var (tablet, bo) = await server.SignedInAsync("tablet", "bo");
        await Profile(tablet, bo).Child("fullName").SetValueAsync("Bo");
        var (phone, ana) = await server.SignedInAsync("phone", "ana");
        // Reading bo's profile puts it in ana's cache, so the restarted phone can show it offline
        // with the refused write on top.
        var boOnPhone = new Heard(Profile(phone, bo));
        // Listens for children of a text value, which has none, so this log has to stay empty even
        // when the catchphrase is written.
        var anaOnPhone = new Heard(Profile(phone, ana).Child("catchphrase"));
        await boOnPhone.WaitForCount(1);

        await server.StopAsync();
        await CachingServer.OfflineAsync(phone);
        // Another user's profile is theirs to write: the server refuses this one.
        _ = Profile(phone, bo).Child("catchphrase").SetValueAsync("Not yours.");
        // Made second on purpose: the refusal of the write before it must neither hold it back nor
        // undo it.
        _ = Profile(phone, ana).Child("catchphrase").SetValueAsync(Catchphrase);
        await boOnPhone.WaitForCount(2);
        await server.CloseAsync(phone);

        var restarted = server.Device("phone");
        var bos = new Heard(Profile(restarted, bo));
        var anas = EventLog.Value(Profile(restarted, ana).Child("catchphrase"));
        // Bo's profile gives two events, the unsent catchphrase and the cached fullName; Ana's
        // catchphrase gives one value.
        await Task.WhenAll(bos.WaitForCount(2), anas.WaitForCount(1));
        var (bosOffline, anasOffline) = (bos.Lines.ToList(), anas.Lines.ToList());
        await server.StartAgainAsync();
        await server.LetDevicesTryAgainAsync(restarted);
        // The third event is the removal that takes back the refused catchphrase.
        await bos.WaitForCount(3);
        // Sent is not yet answered: Ana's write went out after Bo's refused one, so it is the one to wait for.
        await using var admin = server.Backend.CreateAdminClient();
        var anasOnServer = EventLog.Value(admin.GetReference($"users/{ana}/catchphrase"));
        await anasOnServer.WaitUntil(() => anasOnServer.Lines.Contains($"value: \"{Catchphrase}\""));
        var unsentAtTheEnd = restarted.Database.UnsentWriteCount;
        var stored = await admin.GetReference("users").GetValueAsync();

        Assert.Empty(anaOnPhone.Lines);
        Assert.Equal(["added catchphrase: \"Not yours.\"", "added fullName after catchphrase: \"Bo\""], bosOffline);
        Assert.Equal([$"value: \"{Catchphrase}\""], anasOffline);
        Assert.Equal(["added catchphrase: \"Not yours.\"", "added fullName after catchphrase: \"Bo\"", "removed catchphrase: \"Not yours.\""], bos.Lines);
        // Still a single line: the server accepted the value already shown, and that raises no
        // second event.
        Assert.Equal([$"value: \"{Catchphrase}\""], anas.Lines);
        Assert.Equal(0, unsentAtTheEnd);
        Assert.False(stored.Child($"{bo}/catchphrase").Exists);
        Assert.Equal(Catchphrase, stored.Child($"{ana}/catchphrase").Value);
    });

    [Fact]
    public void Offline_a_read_the_cache_holds_is_answered_from_it_and_one_it_does_not_waits_for_the_server() => Pump.Run(async () =>
    {
        await using var server = await CachingServer.StartAsync();
        var (tablet, bo) = await server.SignedInAsync("tablet", "bo");
        await Profile(tablet, bo).Child("fullName").SetValueAsync("Bo");
        var (phone, ana) = await server.SignedInAsync("phone", "ana");
        await Profile(phone, ana).Child("fullName").SetValueAsync("Ana");
        // Answered by the server, and it also leaves the whole profile in the cache for the
        // restarted phone.
        var online = await Profile(phone, ana).GetValueAsync();
        await server.CloseAsync(phone);

        await server.StopAsync();
        var restarted = server.Device("phone");
        await CachingServer.OfflineAsync(restarted);
        // Only the whole profile was read before, so this answer is a part cut from the value of
        // its parent.
        var cached = await Profile(restarted, ana).Child("fullName").GetValueAsync();
        // The phone has never read bo's profile, so the cache has nothing to give. Awaiting it
        // here would wait for a server that is still down.
        var uncached = Profile(restarted, bo).GetValueAsync();
        // An answer from the cache would be posted at once, ahead of this continuation.
        await Task.Yield();
        // Recorded before the server returns, since the read completes after that.
        var waitedOffline = !uncached.IsCompleted;
        await server.StartAgainAsync();
        await server.LetDevicesTryAgainAsync(restarted);
        var answered = await uncached;

        Assert.False(online.FromCache);
        Assert.Equal(("Ana", true), (cached.Value, cached.FromCache));
        Assert.True(waitedOffline);
        Assert.Equal("Bo", answered.Child("fullName").Value);
        Assert.False(answered.FromCache);
    });

    [Fact]
    public void Signing_out_drops_the_unsent_writes_with_events_and_takes_the_users_cache_off_the_device() => Pump.Run(async () =>
    {
        await using var server = await CachingServer.StartAsync();
        var (phone, ana) = await server.SignedInAsync("phone", "ana");
        await Profile(phone, ana).Child("fullName").SetValueAsync("Ana");
        var heard = new Heard(Profile(phone, ana));
        var dropped = new List<int>();
        phone.Database.UnsentWritesDropped += (_, e) => dropped.Add(e.Count);
        await heard.WaitForCount(1);
        var cacheFile = server.CacheFile("phone", ana);
        // Checked before signing out; otherwise an empty folder at the end could mean that no
        // cache was ever made.
        var keptWhileSignedIn = File.Exists(cacheFile);

        await server.StopAsync();
        await CachingServer.OfflineAsync(phone);
        // This task is kept, because signing out must fail it with an error instead of leaving it
        // pending.
        var write = Profile(phone, ana).Child("catchphrase").SetValueAsync(Catchphrase);
        await heard.WaitForCount(2);
        var unsent = phone.Database.UnsentWriteCount;
        phone.Auth.SignOut();
        var refused = await Assert.ThrowsAsync<DatabaseException>(() => write);
        // The third event is the removal of the catchphrase that was shown but never sent.
        await heard.WaitForCount(3);
        await Pump.Until(() => Task.FromResult(dropped.Count == 1));
        // Lists the whole folder and not just the cache file, so a side file such as the
        // write-ahead log left behind would show up too.
        var leftOnDevice = Directory.GetFiles(server.CacheFolder("phone"));

        await server.StartAgainAsync();
        await server.LetDevicesTryAgainAsync(phone);
        await phone.Auth.SignInAsync(new EmailPasswordCredential("ana@example.org", CachingServer.Password));
        // The cache went with the sign-out, so this shows what the server holds: the dropped write
        // must not have reached it.
        var stored = await Profile(phone, ana).GetValueAsync();

        Assert.True(keptWhileSignedIn);
        Assert.Equal(1, unsent);
        Assert.Equal(DatabaseErrorCode.SignedOut, refused.Error.Code);
        Assert.Equal([1], dropped);
        Assert.Equal($"removed catchphrase: \"{Catchphrase}\"", heard.Lines[2]);
        Assert.Empty(leftOnDevice);
        Assert.False(stored.HasChild("catchphrase"));
        Assert.Equal(0, phone.Database.UnsentWriteCount);
    });

    [Fact]
    public void A_session_the_server_ended_while_the_device_was_away_drops_its_unsent_writes_and_says_how_many() => Pump.Run(async () =>
    {
        await using var server = await CachingServer.StartAsync();
        var (phone, ana) = await server.SignedInAsync("phone", "ana");
        var dropped = new List<int>();
        phone.Database.UnsentWritesDropped += (_, e) => dropped.Add(e.Count);
        // Made after the sign-in, so the first state it logs is the sign-out.
        var states = new StateLog(phone.Auth);

        await server.StopAsync();
        await CachingServer.OfflineAsync(phone);
        // Two writes, to tell one event that counts 2 from two events that count 1: the expected
        // list is [2].
        _ = Profile(phone, ana).Child("catchphrase").SetValueAsync(Catchphrase);
        _ = Profile(phone, ana).Child("fullName").SetValueAsync("Ana");
        await server.StartAgainAsync();
        // Must come after the server's return but before the phone tries again, so that the phone
        // meets a session already ended. Task.Run takes the blocking call off the context this
        // body runs in.
        await Task.Run(() => server.Backend.Auth.DisableAccount("ana@example.org"));
        await server.LetDevicesTryAgainAsync(phone);
        await states.WaitForCount(1);
        await Pump.Until(() => Task.FromResult(dropped.Count == 1));
        // The phone is signed out by now, so the stored data is read through an admin client.
        await using var admin = server.Backend.CreateAdminClient();
        var stored = await admin.GetReference($"users/{ana}").GetValueAsync();

        Assert.Equal(["out"], states.Lines);
        Assert.Equal([2], dropped);
        Assert.False(stored.Exists);
        Assert.False(File.Exists(server.CacheFile("phone", ana)));
    });
}
