/*
 * Drives the roll log reached through Episode.Rolls on a Storytelling table. Share answers through
 * a callback, while Throws fills only after Register, so the tests run the app until the expected
 * entries arrive. Refused throws are checked by the false answer and by what the episodes_rolls
 * node holds afterwards. The first test also ties FaceCounts and DiceCount to the faces that were
 * shared.
 */
using Tavik.App.Tests.season;
using Tavik.Data;

namespace Tavik.App.Tests.data;

/// <summary>An episode's roll log as a model: what a member shares and reads, what a stranger cannot, and the counts of the faces.</summary>
public sealed class RollLogTests : IDisposable
{
    private readonly Storytelling _table = new();

    public void Dispose() => _table.Dispose();

    /// <summary>
    /// In the last row strikes add up as 1 + 0 + 1 = 2 and brooks as 1 + 1 + 1 = 3; with one gales
    /// that makes a DiceCount of 6.
    /// </summary>
    public static TheoryData<string, DiceSide[][], int[]> Throws => new()
    {
        // The counts in the log's order: strike, symbol, stones, gales, flames, brooks.
        { "none", [], [0, 0, 0, 0, 0, 0] },
        { "one die", [[DiceSide.GALES]], [0, 0, 0, 1, 0, 0] },
        { "a throw of six", [[DiceSide.STRIKE, DiceSide.STRIKE, DiceSide.TAVIK, DiceSide.BROOKS, DiceSide.FLAMES, DiceSide.STONES]], [2, 1, 1, 0, 1, 1] },
        { "throws added up", [[DiceSide.STRIKE, DiceSide.BROOKS], [DiceSide.BROOKS], [DiceSide.BROOKS, DiceSide.GALES, DiceSide.STRIKE]], [2, 0, 0, 1, 0, 3] },
    };

    [Theory]
    [MemberData(nameof(Throws))]
    public void A_members_throws_come_back_in_order_and_count_each_face(string thrown, DiceSide[][] throws, int[] counts)
    {
        var season = _table.NewSeason();
        var teller = _table.Storyteller;
        var log = new Episode(season.CurrentEpisodeUID!).Rolls;
        teller.App.On(log.Register);
        foreach (var faces in throws)
        {
            // Each share is awaited before the next begins, which fixes the order that Throws is
            // compared against.
            Assert.True(teller.Await(done => log.Share(faces, teller.UserId, done)), thrown);
        }

        // A successful share does not by itself mean the observer has delivered the entry. With no
        // throws the condition holds at once.
        teller.RunUntil(() => log.Throws.Count == throws.Length);
        Assert.Equal(throws.Select(faces => faces.ToList()), log.Throws.Select(entry => entry.Faces.ToList()));
        Assert.All(log.Throws, entry => Assert.Equal(teller.UserId, entry.Thrower));
        Assert.Equal(counts, RollLog.Faces.Select(face => log.FaceCounts[face]));
        Assert.Equal(counts.Sum(), log.DiceCount);
    }

    [Theory]
    [InlineData("no dice")]
    [InlineData("a die still moving")]
    [InlineData("seven dice")]
    [InlineData("an episode without a key")]
    public void A_throw_that_is_no_throw_is_not_shared(string refused)
    {
        var season = _table.NewSeason();
        var teller = _table.Storyteller;
        // Only this case uses an empty episode key, and it comes with a valid die, so the key
        // alone can cause the refusal. The other cases pair a real episode with bad dice.
        var log = refused == "an episode without a key" ? new Episode("").Rolls : new Episode(season.CurrentEpisodeUID!).Rolls;
        DiceSide[] faces = refused switch
        {
            "no dice" => [],
            "a die still moving" => [DiceSide.GALES, DiceSide.UNKNOWN],
            "seven dice" => [.. Enumerable.Repeat(DiceSide.TAVIK, 7)],
            _ => [DiceSide.STONES],
        };

        Assert.False(teller.Await(done => log.Share(faces, teller.UserId, done)));
        Assert.False(_table.Read("episodes_rolls").Exists);
    }

    [Fact]
    public void A_stranger_neither_reads_nor_appends_to_a_seasons_log_nor_throws_in_anothers_name()
    {
        var season = _table.NewSeason();
        var teller = _table.Storyteller;
        // Something must be in the log first, or the stranger's empty list would prove nothing.
        Assert.True(teller.Await(done => new Episode(season.CurrentEpisodeUID!).Rolls.Share([DiceSide.STRIKE], teller.UserId, done)));
        var stranger = _table.Join("ash");
        var theirs = new Episode(season.CurrentEpisodeUID!).Rolls;

        Assert.False(stranger.Await(done => theirs.Share([DiceSide.TAVIK], stranger.UserId, done)));
        stranger.App.On(theirs.Register);
        // No entry is expected, so there is no condition to wait for; a fixed run of frames gives
        // a wrongly delivered one time to show up.
        stranger.Host.RunFrames(20);
        Assert.Empty(theirs.Throws);
        // A member throws in their own name only.
        Assert.False(teller.Await(done => new Episode(season.CurrentEpisodeUID!).Rolls.Share([DiceSide.TAVIK], stranger.UserId, done)));
        // Three shares were tried and only the storyteller's first one was stored.
        Assert.Equal(1, _table.Read("episodes_rolls/" + season.CurrentEpisodeUID).ChildrenCount);
    }
}
