/*
 * Seeds one season on an in-process server, then times how long a newly opened client takes until
 * three rounds of paths are all in. RunAsync seeds first, times the online case without a cache,
 * fills the cache with one run whose times are dropped, stops the server, and only then times the
 * two offline cases. That order matters, because the offline cases depend on what the fill run
 * read. SeedAsync and Rounds build their paths from the same constants, so a path changed in one
 * has to change in the other too.
 */
using System.Diagnostics;
using Tavik.Bench.Database;
using Tavik.Cloud;

namespace Tavik.Bench.Offline;

/// <summary>
/// Opening a season of 6 characters and 40 timeline entries from an app just started, as the app
/// reads it: the season with its episodes and characters, then the episode, its timeline and each
/// character, then each character's counts and four quality lists (41 reads over three rounds).
/// Online, from the server (the session refreshed first, as at every start); offline, from the
/// cache an earlier run left; and offline again with a listener on each path instead of reads.
/// </summary>
internal static class SeasonStartBench
{
    private const int Starts = 30;
    private const string Season = "-season";
    private const string Episode = "-episode";
    private static readonly string[] Characters = [.. Enumerable.Range(0, 6).Select(i => $"-character{i}")];
    private static readonly string[] QualityLists = ["characters_backstories", "characters_talents", "characters_flaws", "characters_inventory"];

    public static async Task RunAsync()
    {
        Console.WriteLine($"## Opening a season of 6 characters and 40 timeline entries after a start ({Starts} starts)");
        Console.WriteLine("| start | until every value is in |");
        Console.WriteLine("| --- | --- |");
        await using var device = await BenchDevice.StartAsync();
        await SeedAsync(device);
        Console.WriteLine($"| online, read from the server | {Measure.Percentiles(await StartsAsync(device, cache: false, listen: false))} |");
        // One online run fills the cache, as the last run before the server went away did.
        await StartsAsync(device, cache: true, listen: false, count: 1);
        // From here on a value can only come from the cache, so the fill run above has to be
        // complete by now.
        await device.StopServerAsync();
        Console.WriteLine($"| offline, read from the cache | {Measure.Percentiles(await StartsAsync(device, cache: true, listen: false))} |");
        Console.WriteLine($"| offline, listeners fed from the cache | {Measure.Percentiles(await StartsAsync(device, cache: true, listen: true))} |");
        Console.WriteLine();
    }

    /// <summary>
    /// Paths within one array are requested together, and the next array only once the whole array
    /// before it is in. The number of arrays therefore sets how many waits follow one another in a
    /// start.
    /// </summary>
    private static IEnumerable<string[]> Rounds()
    {
        yield return [$"seasons/{Season}", $"seasons_episodes/{Season}", $"seasons_characters/{Season}"];
        yield return [$"episodes/{Episode}", $"episodes_timeline/{Episode}", .. Characters.Select(character => $"characters/{character}")];
        // Each character adds its four quality lists and its counts, so this round has 6 × 5 = 30
        // paths, after 3 and 8 in the rounds before.
        yield return [.. Characters.SelectMany(character => QualityLists.Select(list => $"{list}/{character}").Append($"episodes_characters/{Episode}/{character}"))];
    }

    private static async Task SeedAsync(BenchDevice device)
    {
        var (auth, database) = device.Open(cache: false);
        await using (auth)
        await using (database)
        {
            // Keys are full paths from the root, so one update writes the whole tree: 3 entries
            // here, 40 for the timeline and 15 for each of 6 characters, 133 in all.
            var tree = new Dictionary<string, object>
            {
                [$"seasons/{Season}"] = new Dictionary<string, object> { ["Title"] = "The Long Night", ["StorytellerUID"] = device.UserId, ["CurrentEpisodeUID"] = Episode, ["PlaysetUID"] = "-lantern-road" },
                [$"seasons_episodes/{Season}/{Episode}"] = true,
                [$"episodes/{Episode}"] = new Dictionary<string, object> { ["Title"] = "Embers", ["isComplete"] = false },
            };
            for (var i = 0; i < 40; i++)
            {
                // Two digits keep the keys in numeric order when sorted as text, with -entry05
                // before -entry10. CardIndex runs from 0 to 21 and starts again, so entry 22 gets
                // 0.
                tree[$"episodes_timeline/{Episode}/-entry{i:00}"] = new Dictionary<string, object> { ["Title"] = $"Entry {i}", ["Details"] = new string('d', 120), ["CardIndex"] = i % 22 };
            }
            foreach (var character in Characters)
            {
                tree[$"seasons_characters/{Season}/{character}"] = device.UserId;
                tree[$"characters/{character}"] = new Dictionary<string, object> { ["name"] = character, ["Level"] = 2, ["signatureMove"] = new string('s', 80) };
                tree[$"episodes_characters/{Episode}/{character}"] = new Dictionary<string, object> { ["WoundsTaken"] = 1, ["StrikesTaken"] = 2 };
                foreach (var list in QualityLists)
                {
                    for (var q = 0; q < 3; q++)
                    {
                        tree[$"{list}/{character}/-q{q}"] = new Dictionary<string, object> { ["Title"] = $"Quality {q}", ["Details"] = new string('q', 100), ["Suit"] = "Gales" };
                    }
                }
            }
            await database.RootReference.UpdateChildrenAsync(tree);
        }
    }

    /// <summary>
    /// Runs the given number of starts one after another, each with a newly opened client, and
    /// returns the microseconds of each in ascending order.
    /// </summary>
    private static async Task<double[]> StartsAsync(BenchDevice device, bool cache, bool listen, int count = Starts)
    {
        var times = new double[count];
        for (var i = 0; i < count; i++)
        {
            // The clock starts before the client is opened and is read before it is disposed, so
            // opening counts towards a start and closing does not.
            var started = Stopwatch.GetTimestamp();
            var (auth, database) = device.Open(cache);
            await using (auth)
            await using (database)
            {
                foreach (var round in Rounds())
                {
                    // WhenAll runs through the whole Select before it waits, so the round's
                    // requests are all under way together and the slowest one decides when the
                    // next round begins.
                    await Task.WhenAll(round.Select(path => listen ? FirstValueAsync(database.GetReference(path)) : database.GetReference(path).GetValueAsync()));
                }
                times[i] = Stopwatch.GetElapsedTime(started).TotalMicroseconds;
            }
        }
        Array.Sort(times);
        return times;
    }

    private static Task<DataSnapshot> FirstValueAsync(DatabaseReference reference)
    {
        // The listener stays attached and may fire again, so TrySetResult keeps the first snapshot
        // and ignores later ones. Running continuations asynchronously keeps the benchmark's next
        // steps off the thread that raises the event.
        var first = new TaskCompletionSource<DataSnapshot>(TaskCreationOptions.RunContinuationsAsynchronously);
        reference.ValueChanged += (_, e) => first.TrySetResult(e.Snapshot!);
        return first.Task;
    }
}
