/*
 * Times how long the creation of a season takes to be acknowledged under TavikRules, with no open
 * listens, 1,600 or 16,000, on a durable and an in-memory store. For each combination RunAsync
 * opens a fresh BenchStore, has ListenAsync seed the data and open the listens, and then times 300
 * updates from one writer, one after another. The listening sessions stay open until the last
 * write is timed and are disposed before their store.
 */
using Tavik.Backend;
using Tavik.Backend.Database;
using Tavik.Backend.Embedded;
using Tavik.Backend.Rules;
using Tavik.Cloud;

namespace Tavik.Bench.Database;

/// <summary>
/// Season creations under Tavik's rules while many other users listen: a write that may change
/// who reads what makes the store check listens again before it is acknowledged.
/// </summary>
internal static class AccessBench
{
    private const int Writes = 300;
    private const int ListensPerUser = 16;
    /// <summary>
    /// The eight fixed paths in ListenAsync plus these eight episode paths make the 16 listens of a
    /// user; a path added to or taken from the fixed ones must change the 8 here, or the countdown
    /// there no longer matches.
    /// </summary>
    private const int EpisodesPerSeason = ListensPerUser - 8;

    public static async Task RunAsync()
    {
        Console.WriteLine("## Season creation while other users listen (Tavik's rules, until acknowledged)");
        Console.WriteLine($"Each listening user has a season of their own and {ListensPerUser} listens on their records.");
        Console.WriteLine();
        Console.WriteLine("| store | listens | latency |");
        Console.WriteLine("| --- | ---: | --- |");
        foreach (var durable in new[] { true, false })
        {
            foreach (var listens in new[] { 0, 1_600, 16_000 })
            {
                await using var bench = await BenchStore.OpenAsync(durable, new DatabaseStoreOptions { Rules = new TavikRules() });
                // The listen count is turned into users: 1,600 listens are 100 users and 16,000
                // are 1,000, while 0 gives an empty list and a baseline with no listeners.
                var sessions = await ListenAsync(bench.Store, listens / ListensPerUser);
                var writer = new DatabaseClient(new EmbeddedConnection(bench.Store, DatabaseCaller.User("writer")), TimeProvider.System);
                // The season and its entry in the writer's index go in one multi-path update, and
                // the key holds i, so every timed write creates a new season instead of
                // overwriting one.
                var latencies = await Measure.LatenciesAsync(Writes, i => writer.RootReference.UpdateChildrenAsync(new Dictionary<string, object>
                {
                    [$"seasons/new{i}"] = new Dictionary<string, object> { ["StorytellerUID"] = "writer", ["Title"] = "Bench" },
                    [$"users_seasons/writer/new{i}"] = true,
                }));
                Console.WriteLine($"| {(durable ? "SQLite, durable" : "memory")} | {listens:N0} | {Measure.Percentiles(latencies)} |");
                await writer.DisposeAsync();
                sessions.ForEach(session => session.Dispose());
            }
        }
        Console.WriteLine();
    }

    /// <summary>Seeds a season for each of <paramref name="users"/> users and opens their listens, each user on a session of its own.</summary>
    private static async Task<List<StoreSession>> ListenAsync(DatabaseStore store, int users)
    {
        var seed = new Dictionary<string, object>();
        for (var user = 0; user < users; user++)
        {
            seed[$"users/u{user}"] = new Dictionary<string, object> { ["username"] = $"user{user}" };
            seed[$"users_seasons/u{user}/s{user}"] = true;
            seed[$"seasons/s{user}"] = new Dictionary<string, object> { ["StorytellerUID"] = $"u{user}", ["Title"] = "Own" };
            seed[$"seasons_characters/s{user}/c{user}"] = $"u{user}";
            seed[$"characters/c{user}"] = new Dictionary<string, object> { ["name"] = "Rook" };
            for (var episode = 0; episode < EpisodesPerSeason; episode++)
            {
                seed[$"seasons_episodes/s{user}/e{user}_{episode}"] = true;
                seed[$"episodes/e{user}_{episode}"] = new Dictionary<string, object> { ["Title"] = "One" };
            }
        }
        // The whole seed goes in as one update and is awaited before the first session connects,
        // so the listens open on data that is already there. With no users there is nothing to
        // write.
        if (users > 0)
        {
            await using var admin = new DatabaseClient(new EmbeddedConnection(store, DatabaseCaller.Admin), TimeProvider.System);
            await admin.RootReference.UpdateChildrenAsync(seed);
        }
        var sessions = new List<StoreSession>();
        // Counts down one signal for each expected listen. With no users the count starts at zero,
        // so the event is already set and the wait below returns at once.
        var started = new CountdownEvent(users * ListensPerUser);
        var refused = 0;
        // Request ids run on across the sessions, so no two listens share one.
        var requestId = 0L;
        for (var user = 0; user < users; user++)
        {
            var session = store.Connect(DatabaseCaller.User($"u{user}"), message =>
            {
                if (message is ListenStarted)
                {
                    started.Signal();
                }
                else if (message is Refusal)
                {
                    Interlocked.Increment(ref refused);
                }
            });
            sessions.Add(session);
            string[] paths =
            [
                $"users/u{user}", $"users_seasons/u{user}", $"users_friends/u{user}", $"users_playsets/u{user}",
                $"seasons/s{user}", $"seasons_characters/s{user}", $"seasons_episodes/s{user}", $"characters/c{user}",
                .. Enumerable.Range(0, EpisodesPerSeason).Select(episode => $"episodes/e{user}_{episode}"),
            ];
            foreach (var path in paths)
            {
                session.Handle(new ListenRequest(++requestId, path));
            }
        }
        // Measuring may begin only once every listen is active. A refusal is counted but does not
        // signal, so one refused listen keeps the count above zero until the 60 seconds are over,
        // and the exception then reports how many were refused.
        if (!await Task.Run(() => started.Wait(TimeSpan.FromSeconds(60))) || refused > 0)
        {
            throw new InvalidOperationException($"The bench listens did not all start ({refused} refused).");
        }
        return sessions;
    }
}
