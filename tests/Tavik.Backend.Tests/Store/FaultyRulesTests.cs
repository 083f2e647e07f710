/*
 * Runs a store whose rules throw for anything under "boom" and checks that such a fault reaches
 * the client as PermissionDenied. Writes to "ok" on either side of the faulty one must still be
 * stored, and a second connection reads them back.
 */
using Tavik.Backend.Database;
using Tavik.Cloud;

namespace Tavik.Backend.Tests.Store;

public sealed class FaultyRulesTests
{
    /// <summary>Rules with a fault: any request touching "boom" throws.</summary>
    private sealed class ThrowingRules : IDatabaseRules
    {
        /// <summary>
        /// Only the first key counts: "boom" and "boom/x" match, "ok/boom" does not.
        /// </summary>
        public DatabaseError? CheckRead(DatabaseCaller caller, DatabasePath path, DataNode root) =>
            path.Keys is ["boom", ..] ? throw new InvalidOperationException("read rule fault") : null;

        public DatabaseError? CheckWrite(DatabaseCaller caller, IReadOnlyList<TreeChange> changes, DataNode before, DataNode after) =>
            changes.Any(change => change.Path.Keys is ["boom", ..]) ? throw new InvalidOperationException("write rule fault") : null;
    }

    [Fact]
    public void A_rule_that_throws_refuses_its_one_request_and_the_store_goes_on() => Pump.Run(async () =>
    {
        await using var backend = await TempDatabase.OpenAsync(new DatabaseStoreOptions { Rules = new ThrowingRules() });
        var client = backend.Connect();

        // All three writes are issued before any is awaited, so the faulty one is sent between two
        // good ones.
        var before = client.GetReference("ok/a").SetValueAsync(1);
        var faulty = client.GetReference("boom/x").SetValueAsync(1);
        var after = client.GetReference("ok/b").SetValueAsync(2);
        var write = await Assert.ThrowsAsync<DatabaseException>(() => faulty);
        var read = await Assert.ThrowsAsync<DatabaseException>(() => client.GetReference("boom").GetValueAsync());
        await Task.WhenAll(before, after);

        Assert.Equal(DatabaseErrorCode.PermissionDenied, write.Error.Code);
        Assert.Equal(DatabaseErrorCode.PermissionDenied, read.Error.Code);
        Assert.Equal("{\"a\":1,\"b\":2}", (await backend.Connect().GetReference("ok").GetValueAsync()).GetRawJsonValue());
    });
}
