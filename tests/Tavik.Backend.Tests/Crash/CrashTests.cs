/*
 * Tests that the embedded store survives the sudden death of its process. WriteUntilKilledAsync
 * runs CrashWriter in a child process, reads its acknowledgements and kills it after a given
 * count; the test then opens the store the child left and compares it with what CrashWriter.Update
 * says each write held.
 */
using System.Diagnostics;
using System.Reflection;
using Tavik.Backend.Embedded;
using Tavik.Cloud;

namespace Tavik.Backend.Tests.Crash;

/// <summary>
/// Kills a child process in the middle of a burst of acknowledged multi-path updates, then opens
/// its store: every acknowledged write must be there, and no update only in part.
/// </summary>
public sealed class CrashTests
{
    /// <summary>
    /// Limits the wait for acknowledgements, so a child that hangs fails the test instead of
    /// blocking it.
    /// </summary>
    private static readonly TimeSpan Bound = TimeSpan.FromSeconds(60);

    public static TheoryData<int> KillPoints => [25, 150, 600];

    [Theory]
    [MemberData(nameof(KillPoints))]
    public async Task A_killed_process_loses_no_acknowledged_write_and_leaves_no_half_update(int acknowledgementsBeforeKill)
    {
        using var folder = new TempFolder();
        using var timeout = new CancellationTokenSource(Bound);
        var acknowledged = await WriteUntilKilledAsync(folder.Path, acknowledgementsBeforeKill, timeout.Token);

        await using var store = await DatabaseStore.OpenAsync(Path.Combine(folder.Path, EmbeddedDatabase.FileName));

        var burst = store.Root.GetChild("burst");
        var index = store.Root.GetChild("index");
        var missing = acknowledged.Where(i => burst.GetChild($"{i}").IsEmpty).ToList();
        Assert.True(missing.Count == 0, $"Acknowledged but lost: {string.Join(", ", missing)}");
        // Goes over the writes found, not just the acknowledged ones: a write may be stored
        // without its line having been printed, but it must be whole. The expected values are
        // computed again from the key; write 30 has the number 30 and 230 times the letter e.
        foreach (var (key, entry) in burst.Children)
        {
            var expected = CrashWriter.Update(int.Parse(key, System.Globalization.CultureInfo.InvariantCulture));
            Assert.Equal(expected[$"burst/{key}/number"], Convert.ToInt32(entry.GetChild("number").LeafValue, System.Globalization.CultureInfo.InvariantCulture));
            Assert.Equal(expected[$"burst/{key}/padding"], entry.GetChild("padding").LeafValue);
            Assert.Equal(true, index.GetChild(key).LeafValue);
        }
        // The loop finds an index entry for each burst entry; equal counts also rule out an index
        // entry without its burst.
        Assert.Equal(burst.ChildCount, index.ChildCount);
        Assert.True(store.Revision >= acknowledged.Count);
    }

    private static async Task<List<int>> WriteUntilKilledAsync(string folder, int acknowledgementsBeforeKill, CancellationToken cancellation)
    {
        // The test assembly is started again as the child, with the writer's command and the
        // folder as arguments.
        var assembly = Assembly.GetExecutingAssembly().Location;
        var start = new ProcessStartInfo("dotnet", ["exec", assembly, CrashWriter.Command, folder])
        {
            RedirectStandardOutput = true,
            UseShellExecute = false,
        };
        using var child = Process.Start(start)!;
        var acknowledged = new List<int>();
        try
        {
            while (acknowledged.Count < acknowledgementsBeforeKill)
            {
                // A null line means the output has ended, so the child stopped before the kill.
                // The exit code reads -1 if it has not quite exited.
                var line = await child.StandardOutput.ReadLineAsync(cancellation)
                    ?? throw new InvalidOperationException($"The writer ended after {acknowledged.Count} writes, exit code {(child.HasExited ? child.ExitCode : -1)}.");
                // Eight tasks write at once, so the numbers can arrive out of order and the list
                // may have gaps.
                acknowledged.Add(int.Parse(line["acked ".Length..], System.Globalization.CultureInfo.InvariantCulture));
            }
        }
        finally
        {
            // Also runs when reading fails or times out, so no child is left behind. Waiting for
            // the exit, without the timeout's token, ensures the child has let go of the store
            // before the test opens it.
            child.Kill(entireProcessTree: true);
            await child.WaitForExitAsync(CancellationToken.None);
        }
        // Lines printed before the kill landed are acknowledged too.
        while (await child.StandardOutput.ReadLineAsync(CancellationToken.None) is { } rest)
        {
            if (rest.StartsWith("acked ", StringComparison.Ordinal))
            {
                acknowledged.Add(int.Parse(rest["acked ".Length..], System.Globalization.CultureInfo.InvariantCulture));
            }
        }
        return acknowledged;
    }
}
