/*
 * Follows signature-move marks from one device to another, once for each kind of backend. The
 * constructor seeds the characters and the episode, attaches a Follower on each device and waits
 * until both have loaded their marks, so that what they record afterwards is live change. Cases
 * write through Follower.Set, run the frames of both apps until the expected number of events has
 * arrived, and compare the events with the marks held or stored.
 */
using Tavik.Data;

namespace Tavik.App.Tests.data;

public sealed class EpisodeSignatureMoveTests() : EpisodeSignatureMoveFlows(onServer: false);

/// <summary>The same cases on a tavik-server, each device over its own WebSocket.</summary>
public sealed class ServerEpisodeSignatureMoveTests() : EpisodeSignatureMoveFlows(onServer: true);

/// <summary>
/// Signature-move marks between two devices of one table: the storyteller's and the player of
/// "-wren", each following the episode with an object of its own. "-ash" is another player's.
/// </summary>
public abstract class EpisodeSignatureMoveFlows : IDisposable
{
    private const string Season = "-season";
    private const string Uid = "-episode";
    private const string Wren = "-wren";
    private const string Ash = "-ash";

    private readonly TestBackend _backend;
    private readonly PlayerApp _storyteller;
    private readonly PlayerApp _wren;
    private readonly Follower _tellers;
    private readonly Follower _wrens;

    protected EpisodeSignatureMoveFlows(bool onServer)
    {
        _backend = new TestBackend(onServer: onServer);
        _storyteller = new PlayerApp(_backend, "rowan");
        _wren = new PlayerApp(_backend, "wren");
        _storyteller.TellSeason(Season, Uid);
        _wren.JoinSeason(Season);
        // Ties each character to the user who plays it. The case where wren's mark on "-ash" is
        // refused rests on this record.
        _backend.Seed("seasons_characters/" + Season, new Dictionary<string, object> { [Wren] = _wren.UserId, [Ash] = "uAsh" });
        _backend.Seed("episodes/" + Uid, new Dictionary<string, object> { ["Title"] = "Episode", ["isComplete"] = true });
        _tellers = new Follower(_storyteller);
        _wrens = new Follower(_wren);
        // Both followers must finish loading before a case writes. Marks present at loading are
        // taken silently, so an earlier write could pass without an event and leave a later wait
        // unfulfilled.
        AppHost.RunAllUntil(() => _tellers.Episode.SignatureMovesLoaded && _wrens.Episode.SignatureMovesLoaded, _storyteller.App, _wren.App);
    }

    public void Dispose()
    {
        _wren.Dispose();
        _storyteller.Dispose();
        _backend.Dispose();
        GC.SuppressFinalize(this);
    }

    [Theory]
    [InlineData("player")]
    [InlineData("storyteller")]
    public void A_first_use_in_the_episode_is_reported_on_both_devices_and_so_is_taking_it_back(string writer)
    {
        // The wait is on the device that did not write, since it learns of the mark through the
        // backend alone.
        var (writing, other) = writer == "player" ? (_wrens, _tellers) : (_tellers, _wrens);

        Assert.True(writing.Set(Wren, true, _storyteller, _wren));
        // The first mark has to arrive before it is taken back, so that the other device sees two
        // separate changes.
        AppHost.RunAllUntil(() => other.Events.Count == 1, _storyteller.App, _wren.App);
        Assert.True(writing.Set(Wren, false, _storyteller, _wren));
        AppHost.RunAllUntil(() => other.Events.Count == 2, _storyteller.App, _wren.App);

        Assert.All(new[] { _tellers, _wrens }, follower =>
        {
            // Taking a mark back stores false and does not delete it, so the second event is
            // CHILDUPDATED and not CHILDREMOVED.
            Assert.Equal([(TavikModelChange.CHILDADDED, Wren, true), (TavikModelChange.CHILDUPDATED, Wren, false)], follower.Events);
            Assert.False(follower.Episode.GetSignatureMoveUsed(Wren));
        });
    }

    [Fact]
    public void A_player_marking_another_players_character_is_refused_and_the_mark_goes_again_on_their_own_device_only()
    {
        Assert.False(_wrens.Set(Ash, true, _storyteller, _wren));
        // A write that is let through after it shows the refused one never reached the storyteller.
        Assert.True(_wrens.Set(Wren, true, _storyteller, _wren));
        AppHost.RunAllUntil(() => _tellers.Events.Count == 1, _storyteller.App, _wren.App);

        Assert.Equal([(TavikModelChange.CHILDADDED, Wren, true)], _tellers.Events);
        // The refused mark shows on the writer's own device at first, as CHILDADDED, and is rolled
        // back with CHILDREMOVED, which carries false. A listener therefore has to cope with a use
        // that is undone a moment later.
        Assert.Equal([(TavikModelChange.CHILDADDED, Ash, true), (TavikModelChange.CHILDREMOVED, Ash, false), (TavikModelChange.CHILDADDED, Wren, true)], _wrens.Events);
        Assert.False(_wrens.Episode.GetSignatureMoveUsed(Ash));
        Assert.False(_storyteller.Read($"episodes/{Uid}/signatureMoves/{Ash}").Exists);
        Assert.Equal(true, _storyteller.Read($"episodes/{Uid}/signatureMoves/{Wren}").Value);
    }

    [Fact]
    public void Marks_already_used_when_a_device_starts_following_play_nothing_there()
    {
        Assert.True(_tellers.Set(Wren, true, _storyteller, _wren));
        // Once this event is in, the mark has reached wren's device, so it is already in use when
        // the late follower attaches there.
        AppHost.RunAllUntil(() => _wrens.Events.Count == 1, _storyteller.App, _wren.App);

        var late = new Follower(_wren);
        _wren.RunUntil(() => late.Episode.SignatureMovesLoaded);
        // The storyteller may mark "-ash", which wren may not. This fresh mark also gives the late
        // follower one event to wait for, proving that none came for "-wren" before it.
        Assert.True(_tellers.Set(Ash, true, _storyteller, _wren));
        AppHost.RunAllUntil(() => late.Events.Count == 1, _storyteller.App, _wren.App);

        Assert.Equal([(TavikModelChange.CHILDADDED, Ash, true)], late.Events);
        Assert.True(late.Episode.GetSignatureMoveUsed(Wren));
    }

    /// <summary>One device's own object of the episode, following its marks from the start, with what it reported.</summary>
    private sealed class Follower
    {
        private readonly PlayerApp _device;

        public Follower(PlayerApp device)
        {
            _device = device;
            // Subscribed before registering, so that no report can slip by unrecorded. Episode and
            // Events already exist here because property initialisers run before the constructor's
            // body.
            Episode.OnChangedSignatureMove += (change, character, used) => Events.Add((change, character, used));
            device.App.On(Episode.RegisterSignatureMove);
        }

        public Episode Episode { get; } = new(Uid);

        public List<(TavikModelChange, string, bool)> Events { get; } = [];

        /// <summary>Writes a mark from this device, running every device's frames until it completes; returns whether it was taken.</summary>
        public bool Set(string character, bool used, params PlayerApp[] devices)
        {
            // Null means that no answer has come yet. A refusal sets false, which ends the wait
            // just as success does.
            bool? answer = null;
            _device.App.On(() => Episode.SetSignatureMoveUsed(character, used, success => answer = success));
            AppHost.RunAllUntil(() => answer is not null, [.. devices.Select(device => device.App)]);
            return answer!.Value;
        }
    }
}
