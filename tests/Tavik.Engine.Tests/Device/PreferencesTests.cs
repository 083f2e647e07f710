/*
 * Checks that `Preferences` keeps its values in a file across instances, half-finished saves and
 * unreadable content. `Open` makes a new store on the same folder, so a second call sees only what
 * the first left on disk. No test saves or closes a store explicitly: a value must be in the file
 * once its setter returns.
 */
using Microsoft.Extensions.Logging.Abstractions;
using Tavik.Engine.Device;

namespace Tavik.Engine.Tests.Device;

public sealed class PreferencesTests : IDisposable
{
    /// <summary>
    /// xUnit makes a new instance for each test, so no test sees another's file.
    /// </summary>
    private readonly string _folder = Directory.CreateTempSubdirectory("tavik-prefs-").FullName;

    public void Dispose() => Directory.Delete(_folder, recursive: true);

    private Preferences Open() => new(_folder, NullLogger.Instance);

    [Fact]
    public void Values_survive_a_reopen()
    {
        var prefs = Open();
        prefs.SetInt("MingleEnrolled", 1);
        prefs.SetString("guide_no_games", "Start a season – or join one ’now’");
        prefs.SetInt("removed", 5);
        prefs.DeleteKey("removed");

        var reopened = Open();

        Assert.Equal(1, reopened.GetInt("MingleEnrolled"));
        Assert.Equal("Start a season – or join one ’now’", reopened.GetString("guide_no_games"));
        Assert.False(reopened.HasKey("removed"));
        Assert.Equal(7, reopened.GetInt("missing", 7));
        // The key exists but holds a number, so reading it as a string gives the fallback.
        Assert.Equal("fallback", reopened.GetString("MingleEnrolled", "fallback"));
    }

    [Fact]
    public void A_crash_during_a_save_keeps_the_values_saved_before()
    {
        Open().SetInt("guide_first_character_complete", 1);
        // What a process killed while writing leaves behind: a half-written new file beside the old one.
        File.WriteAllText(Path.Combine(_folder, Preferences.FileName + ".saving"), "{\"guide_first_character_comp");

        var reopened = Open();
        Assert.Equal(1, reopened.GetInt("guide_first_character_complete"));

        // The leftover file must not block the next save either.
        reopened.SetInt("guide_first_playset_complete", 1);
        Assert.Equal(1, Open().GetInt("guide_first_playset_complete"));
    }

    [Fact]
    public void An_unreadable_file_is_kept_aside_and_the_store_starts_empty()
    {
        var path = Path.Combine(_folder, Preferences.FileName);
        File.WriteAllText(path, "not json");

        var prefs = Open();
        Assert.False(prefs.HasKey("anything"));
        // The old content moves to a file beside the store, which leaves the store's own name free
        // for the save below.
        Assert.Equal("not json", File.ReadAllText(path + ".unreadable"));

        prefs.SetInt("fresh", 2);
        Assert.Equal(2, Open().GetInt("fresh"));
    }
}
