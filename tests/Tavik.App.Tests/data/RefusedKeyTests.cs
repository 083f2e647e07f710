/*
 * Calls operations with keys containing '.', '#', '$', '[' or ']' and expects false through the
 * callback. RefusedKeyFlows holds the theory, and the sealed classes run it with and without a
 * server. The player is built on the backend, so Dispose releases the player first.
 */
using Tavik.Data;

namespace Tavik.App.Tests.data;

public sealed class RefusedKeyTests() : RefusedKeyFlows(onServer: false);

/// <summary>The same cases on a tavik-server, each device over its own WebSocket.</summary>
public sealed class ServerRefusedKeyTests() : RefusedKeyFlows(onServer: true);

public abstract class RefusedKeyFlows : IDisposable
{
    private readonly TestBackend _backend;
    private readonly PlayerApp _player;

    protected RefusedKeyFlows(bool onServer)
    {
        _backend = new TestBackend(onServer: onServer);
        _player = new PlayerApp(_backend, "rowan");
    }

    public void Dispose()
    {
        _player.Dispose();
        _backend.Dispose();
        GC.SuppressFinalize(this);
    }

    /// <summary>
    /// Callbacks with a second result are narrowed to the success flag to fit Await. For
    /// SetSignatureMoveUsed the episode key is well formed, so the refusal has to come from "c[1]".
    /// </summary>
    public static TheoryData<string, Action<Action<bool>>> Operations => new()
    {
        { "Episode.PrepareDetails", done => new Episode("a.b").PrepareDetails(done) },
        { "Episode.AddTimelineEntry", done => new Episode("a#b").AddTimelineEntry(new TimelineEntry(), (success, _) => done(success)) },
        { "Episode.SetSignatureMoveUsed", done => new Episode("-episode").SetSignatureMoveUsed("c[1]", true, done) },
        { "Note.Save", done => new Note("a$b") { Details = "text" }.Save(done) },
        { "Playset.PrepareCards", done => Playset.WithIdentifier("a]b").PrepareCards(done) },
    };

    [Theory]
    [MemberData(nameof(Operations))]
    public void A_key_the_database_refuses_fails_the_operation_instead_of_throwing(string operation, Action<Action<bool>> call) =>
        Assert.False(_player.Await(call), operation);
}
