/*
 * Overlaps two season invitations from one storyteller and checks that they share no card.
 * HeldInvitations replaces the backend's invitation function with one that counts the call, waits
 * at a gate and then runs a real function built over the same store. The test sends both
 * invitations, waits until two calls are counted and then opens the gate. Dispose opens it as
 * well, before the table is taken down, so a test that fails early leaves no call waiting there.
 */
using System.Text.Json.Nodes;
using Microsoft.Extensions.Logging.Abstractions;
using Tavik.App.Tests.data;
using Tavik.App.Tests.season;
using Tavik.Backend;
using Tavik.Backend.Functions;
using Tavik.Backend.Functions.Game;
using Tavik.Data;
using static Tavik.App.Tests.screens.season.players.FoldDriver;

namespace Tavik.App.Tests.screens.season.players;

public sealed class OverlappingInvitationTests() : OverlappingInvitationFlows(onServer: false);

public sealed class ServerOverlappingInvitationTests() : OverlappingInvitationFlows(onServer: true);

/// <summary>
/// Two invitations from one storyteller whose calls overlap: the second is dealt its cards while
/// the backend still holds the first call, so only the deck's writer keeps them apart.
/// </summary>
public abstract class OverlappingInvitationFlows : IDisposable
{
    private readonly HeldInvitations _held = new();
    private readonly Storytelling _table;

    protected OverlappingInvitationFlows(bool onServer)
    {
        Storytelling? table = null;
        // The table needs the functions to be built, and the real function needs the table's
        // backend. The lambda captures the local variable and reads it when a call first passes
        // the gate, by which time it is assigned.
        _table = table = new Storytelling(onServer, _held.Functions(() => table!.Backend.Backend));
    }

    public void Dispose()
    {
        _held.Release();
        _table.Dispose();
        GC.SuppressFinalize(this);
    }

    [Fact]
    public void Invitations_dealt_while_another_call_is_pending_never_share_a_card()
    {
        var rowan = _table.Storyteller;
        rowan.ClaimName("rowan");
        _table.Join("wren").ClaimName("wren");
        _table.Join("moss").ClaimName("moss");
        var season = _table.NewSeason();
        _table.Backend.Seed($"episodes/{season.CurrentEpisodeUID}/CardDeck", TenCards);
        var fold = Open(rowan, season);

        InviteByName(rowan, fold, "wren");
        // The second invitation starts once the first call is known to be at the gate; without
        // this wait the two might not overlap.
        rowan.RunUntil(() => _held.Waiting == 1);
        InviteByName(rowan, fold, "moss");
        rowan.RunUntil(() => _held.Waiting == 2);
        // With both calls still held, no outcome may be announced yet.
        Assert.Null(rowan.App.Navigation.ModalViewController);
        _held.Release();

        // Two deals of four from ten cards leave two in the deck.
        rowan.RunUntil(() => Count(Deck(_table, season)) == 2);
        var dealt = _table.Read("season_requests").Children.Select(request => (int)(long)request.Child("InvitationCards").Value!).ToList();
        Assert.Equal([4, 4], dealt.Select(Count));
        // The hands are bit masks: a zero AND means no card is in both, and the OR with the
        // remaining deck below must give back the ten, so none is lost.
        Assert.Equal(0, dealt[0] & dealt[1]);
        Assert.Equal(TenCards, dealt[0] | dealt[1] | Deck(_table, season));
        Assert.Equal(PlayersFoldController.InvitedMessage, Outcome(rowan));
    }

    /// <summary>The backend's season invitation, held at the door until released: each call waits there, counted, then runs as the backend's own.</summary>
    private sealed class HeldInvitations
    {
        /// <summary>
        /// Continuations run asynchronously so that Release returns at once and does not run the
        /// held calls on the thread that opens the gate.
        /// </summary>
        private readonly TaskCompletionSource _open = new(TaskCreationOptions.RunContinuationsAsynchronously);
        private int _waiting;

        public int Waiting => Volatile.Read(ref _waiting);

        /// <summary>
        /// The test and Dispose both call this; TrySetResult lets the second call pass without an
        /// exception.
        /// </summary>
        public void Release() => _open.TrySetResult();

        public IReadOnlyDictionary<string, CallableFunction> Functions(Func<TavikBackend> backend)
        {
            // Built on first use, because the backend does not exist yet when the function table
            // is made.
            var real = new Lazy<CallableFunction>(() =>
            {
                var served = backend();
                return GameFunctions.Create(served.Database.Store, served.Services.Push, new GameFunctionSettings(), served.Time, NullLogger.Instance)[FunctionNames.SeasonInviteCreate];
            });
            async Task<JsonObject> Held(FunctionCall call, CancellationToken cancellationToken)
            {
                Interlocked.Increment(ref _waiting);
                // The limit turns a gate that is never opened into a timeout instead of a hanging
                // test.
                await _open.Task.WaitAsync(TimeSpan.FromSeconds(30), cancellationToken);
                return await real.Value(call, cancellationToken);
            }
            // A copy of the standard functions with one entry replaced, so the other calls run as
            // usual and the shared table stays unchanged.
            return new Dictionary<string, CallableFunction>(BackendFunctions.Standard) { [FunctionNames.SeasonInviteCreate] = Held };
        }
    }
}
