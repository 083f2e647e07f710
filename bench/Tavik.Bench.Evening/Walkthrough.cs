using System.Diagnostics;
using System.Globalization;
using Tavik.App.Tests.walkthrough;

namespace Tavik.Bench.Evening;

/// <summary>
/// The acceptance run's evening, played as the tests play it on the embedded backend and on a
/// tavik-server on 127.0.0.1: its time on the wall clock and on the devices' virtual clocks, and
/// the process's memory once it is over, every device still open, and again once all are closed.
/// </summary>
internal static class Walkthrough
{
    /// <summary>Where every headless host's virtual clock starts.</summary>
    private static readonly DateTimeOffset ClockStart = new(2026, 1, 1, 12, 0, 0, TimeSpan.Zero);

    public static int Run(int runs)
    {
        Console.WriteLine($"baseline: {Memory()}");
        foreach (var (name, make) in new (string, Func<EveningRun>)[] { ("embedded", () => new EveningTests()), ("tavik-server", () => new ServerEveningTests()) })
        {
            var walls = new List<double>();
            var tellers = new List<double>();
            var players = new List<double>();
            var after = "";
            for (var run = 0; run < runs; run++)
            {
                var evening = make();
                var clock = Stopwatch.StartNew();
                evening.A_storyteller_and_two_players_play_a_whole_evening_and_every_step_reaches_the_records();
                walls.Add(clock.Elapsed.TotalSeconds);
                // The storyteller's device is there from the first step to the last; the player's from the second sign-up.
                tellers.Add(Virtual(evening.Hosts[0]));
                players.Add(Virtual(evening.Hosts[1]));
                if (run == runs - 1)
                {
                    after = Memory();
                }

                evening.Dispose();
                Console.WriteLine($"{name}, run {run + 1}: {walls[^1].ToString("F1", CultureInfo.InvariantCulture)} s; once closed, {Memory()}");
            }

            Console.WriteLine($"{name}: {runs} runs, wall {Format(walls)} s; virtual, storyteller {Format(tellers)} s, player {Format(players)} s");
            Console.WriteLine($"{name}: after the last run, the devices open: {after}; all closed: {Memory()}");
        }

        return 0;
    }

    private static double Virtual(Tavik.App.Tests.AppHost host) => (host.Host.VirtualClock.GetUtcNow() - ClockStart).TotalSeconds;

    /// <summary>The first run, then the median and the fastest of all.</summary>
    private static string Format(List<double> seconds)
    {
        var sorted = seconds.Order().ToList();
        return string.Create(CultureInfo.InvariantCulture, $"first {seconds[0]:F1}, median {sorted[sorted.Count / 2]:F1}, min {sorted[0]:F1}");
    }

    /// <summary>The process's resident set and the managed heap, after a full collection.</summary>
    private static string Memory()
    {
        GC.Collect();
        GC.WaitForPendingFinalizers();
        GC.Collect();
        using var process = Process.GetCurrentProcess();
        return string.Create(CultureInfo.InvariantCulture, $"resident {process.WorkingSet64 / 1048576.0:F0} MiB, managed heap {GC.GetTotalMemory(false) / 1048576.0:F0} MiB");
    }
}
