using Tavik.Backend;
using Tavik.Backend.Database;
using Tavik.Cloud.Tests.Support;

namespace Tavik.Cloud.Tests.Conformance;

/// <summary>What the client does when the backend's rules refuse a read, a listen or a write, over one kind of connection.</summary>
public abstract class RefusalConformance<TFactory>
    where TFactory : IBackendFactory, new()
{
    private static readonly IBackendFactory Factory = new TFactory();

    private static Task<ITestBackend> StartAsync() => Factory.StartAsync(new DatabaseStoreOptions { Rules = new TestRules() });

    [Fact]
    public void A_refused_write_fails_its_task_and_undoes_its_local_events() => Pump.Run(async () =>
    {
        await using var backend = await StartAsync();
        var client = backend.Connect();
        var log = EventLog.All(client.GetReference("locked"));
        await log.WaitForCount(1);

        var error = await Assert.ThrowsAsync<DatabaseException>(() => client.GetReference("locked/a").SetValueAsync(1));

        Assert.Equal(DatabaseErrorCode.PermissionDenied, error.Error.Code);
        Assert.Equal(["value: none", "added a: 1", "value: {\"a\":1}", "removed a: 1", "value: none"], log.Lines);
        Assert.False((await backend.Connect().GetReference("locked").GetValueAsync()).Exists);
    });

    [Fact]
    public void A_refused_update_writes_none_of_its_paths() => Pump.Run(async () =>
    {
        await using var backend = await StartAsync();
        var client = backend.Connect();

        await Assert.ThrowsAsync<DatabaseException>(() => client.RootReference.UpdateChildrenAsync(new Dictionary<string, object> { ["open/a"] = 1, ["locked/b"] = 2 }));

        Assert.False((await backend.Connect().RootReference.GetValueAsync()).Exists);
    });

    [Fact]
    public void A_refused_listener_gets_one_error_event_and_nothing_more() => Pump.Run(async () =>
    {
        await using var backend = await StartAsync();
        var client = backend.Connect();
        var log = EventLog.All(client.GetReference("secret"));
        await log.WaitForCount(4);

        await client.GetReference("secret/a").SetValueAsync(1);

        Assert.Equal(Enumerable.Repeat("error PermissionDenied", 4), log.Lines);
    });

    [Fact]
    public void A_listener_that_loses_read_access_gets_one_error_event_and_nothing_more() => Pump.Run(async () =>
    {
        await using var backend = await StartAsync();
        var client = backend.Connect();
        var log = EventLog.Value(client.GetReference("rooms/r1"));
        await log.WaitForCount(1);

        await backend.Connect().GetReference("rooms/r1/closed").SetValueAsync(true);
        await log.WaitForCount(2);
        await backend.Connect().GetReference("rooms/r1/closed").SetValueAsync(false);
        await client.GetReference("rooms/r1/note").SetValueAsync("later");

        Assert.Equal(["value: none", "error PermissionDenied"], log.Lines);
    });

    [Fact]
    public void A_refused_read_fails_its_task() => Pump.Run(async () =>
    {
        await using var backend = await StartAsync();

        var error = await Assert.ThrowsAsync<DatabaseException>(() => backend.Connect().GetReference("secret/a").GetValueAsync());

        Assert.Equal(DatabaseErrorCode.PermissionDenied, error.Error.Code);
    });
}
