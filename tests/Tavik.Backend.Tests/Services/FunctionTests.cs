/*
 * Runs the same function-call tests over an embedded backend and over a server, the latter with
 * either store; the sealed classes at the end only choose the combination. Each test starts its
 * own backend through StartAsync, calls functions through a FunctionsClient on a device's
 * database, and inspects the answer as a dictionary. The bodies run inside Pump.Run, whose thread
 * awaited code returns to, and one test depends on that directly.
 */
using System.Text.Json.Nodes;
using Microsoft.Extensions.Logging;
using Tavik.Backend.Functions;
using Tavik.Cloud;

namespace Tavik.Backend.Tests.Services;

/// <summary>Function calls over each connection: answers, refusals, failures, and who the caller is.</summary>
public abstract class FunctionTests(bool overServer, TestStore store = TestStore.Sqlite)
{
    private const string Failing = "FAILING";

    /// <summary>
    /// Starts from a copy of the standard functions, so Echo is still there to call after the
    /// failing one has thrown.
    /// </summary>
    private static readonly Dictionary<string, CallableFunction> Functions = new(BackendFunctions.Standard)
    {
        [Failing] = (_, _) => throw new InvalidOperationException("the ledger is gone"),
    };

    private enum Status
    {
        Pending,
        Accepted,
    }

    [Fact]
    public void A_call_round_trips_its_payload_and_names_the_signed_in_caller_not_the_one_the_payload_claims() => Pump.Run(async () =>
    {
        await using var backend = await StartAsync();
        var (phone, userId) = await backend.SignedInAsync("phone", "ana");
        var functions = new FunctionsClient(phone.Database);

        // "requestingUser" and "caller" are claims made by the payload. Echo returns the payload
        // under "data" and the identity the backend established beside it, so the two can be
        // compared.
        var answer = await functions.CallAsync(FunctionNames.Echo, new Dictionary<string, object?>
        {
            ["requestingUser"] = "someone-else",
            ["caller"] = "someone-else",
            ["cards"] = 0x20_0001,
            ["ratio"] = 0.25f,
            ["status"] = Status.Accepted,
            ["tags"] = new[] { "a", "b" },
            ["metadata"] = new Dictionary<string, object> { ["HasMetadata"] = false },
            ["none"] = null,
        });

        Assert.Equal(userId, answer["caller"]);
        Assert.Equal(false, answer["admin"]);
        var data = Assert.IsAssignableFrom<IReadOnlyDictionary<string, object?>>(answer["data"]);
        Assert.Equal("someone-else", data["requestingUser"]);
        // Numbers come back in the widest form: the int 0x20_0001 (2097153) as a long and the
        // float 0.25 as a double. 0.25 is exact in binary, so it compares equal without a
        // tolerance.
        Assert.Equal(0x20_0001L, data["cards"]);
        Assert.Equal(0.25, data["ratio"]);
        // An enum travels as its name, not as its number 1.
        Assert.Equal("Accepted", data["status"]);
        Assert.Equal(["a", "b"], Assert.IsAssignableFrom<IEnumerable<object?>>(data["tags"]));
        Assert.Equal(false, Assert.IsAssignableFrom<IReadOnlyDictionary<string, object?>>(data["metadata"])["HasMetadata"]);
        // A null value keeps its key on the way there and back instead of being dropped.
        Assert.True(data.ContainsKey("none"));
        Assert.Null(data["none"]);
    });

    [Fact]
    public void The_caller_follows_the_connections_sign_in_sign_out_and_restored_session_and_the_backends_own_client_is_admin() => Pump.Run(async () =>
    {
        await using var backend = await StartAsync();
        var (phone, userId) = await backend.SignedInAsync("phone", "ana");
        var signedIn = await new FunctionsClient(phone.Database).CallAsync(FunctionNames.Echo);
        // The first answer has already been awaited, so signing out can affect only the next call.
        phone.Auth.SignOut();
        var signedOut = await new FunctionsClient(phone.Database).CallAsync(FunctionNames.Echo);
        // The same account on a second device, which is why the restored call is expected to carry
        // the user id the phone received.
        await backend.SignedInAsync("tablet", "ana");
        // A restored session's first call waits for its token rather than going out as nobody's.
        var restored = await new FunctionsClient(backend.Device("tablet").Database).CallAsync(FunctionNames.Echo);
        await using var admin = backend.Backend.CreateAdminClient();
        var backendItself = await new FunctionsClient(admin).CallAsync(FunctionNames.Echo);

        Assert.Equal((userId, false), (signedIn["caller"], signedIn["admin"]));
        Assert.Equal((null, false), (signedOut["caller"], signedOut["admin"]));
        Assert.Equal(userId, restored["caller"]);
        // Like a signed-out caller, the backend's own client has no user id; the admin flag alone
        // tells them apart.
        Assert.Equal((null, true), (backendItself["caller"], backendItself["admin"]));
    });

    [Fact]
    public void Unknown_names_and_throwing_functions_answer_an_error_are_logged_and_leave_the_runtime_serving() => Pump.Run(async () =>
    {
        await using var backend = await StartAsync(Functions);
        var functions = new FunctionsClient(backend.Device("phone").Database);

        var unknown = await functions.CallAsync("NO_SUCH_FUNCTION");
        var failed = await functions.CallAsync(Failing, new Dictionary<string, object?> { ["x"] = 1 });
        // Made after both failures, on the same connection, to show that neither stopped the
        // backend from answering.
        var after = await functions.CallAsync(FunctionNames.Echo, new Dictionary<string, object?> { ["x"] = 1 });

        Assert.Equal(["error"], unknown.Keys);
        Assert.Contains("NO_SUCH_FUNCTION", (string)unknown["error"]!);
        Assert.Equal(["error"], failed.Keys);
        // The exception's text must stay out of the answer; the caller learns only that the call
        // failed, and the log entry checked below carries the detail.
        Assert.DoesNotContain("ledger", (string)failed["error"]!);
        Assert.Equal(1L, ((IReadOnlyDictionary<string, object?>)after["data"]!)["x"]);
        var log = backend.Log.Entries;
        Assert.Contains(log, entry => entry.Level == LogLevel.Warning && entry.Message.Contains("NO_SUCH_FUNCTION"));
        Assert.Contains(log, entry => entry.Level == LogLevel.Error && entry.Message.Contains(Failing) && entry.Exception?.Message == "the ledger is gone");
    });

    [Fact]
    public void A_call_completes_on_a_pool_thread_and_its_awaiting_caller_continues_on_its_own_context() => Pump.Run(async () =>
    {
        // SetResult is called on the pump thread. Without this option the function could resume
        // inline there, and the call might then not complete on a pool thread.
        var gate = new TaskCompletionSource(TaskCreationOptions.RunContinuationsAsynchronously);
        await using var backend = await StartAsync(new Dictionary<string, CallableFunction>
        {
            ["GATED"] = async (_, _) =>
            {
                await gate.Task;
                return new JsonObject();
            },
        });
        var functions = new FunctionsClient(backend.Device("phone").Database);
        var pumpThread = Pump.Active.ThreadId;
        // Stays null until the continuation has run, and Assert.True fails on null, so a
        // continuation that never ran cannot pass.
        bool? onPool = null;

        var call = functions.CallAsync("GATED");
        // Attached while the function waits, so it runs where the task completes.
        var observed = call.ContinueWith(_ => onPool = Thread.CurrentThread.IsThreadPoolThread && Environment.CurrentManagedThreadId != pumpThread, TaskContinuationOptions.ExecuteSynchronously);
        gate.SetResult();
        await call;

        Assert.Equal(pumpThread, Environment.CurrentManagedThreadId);
        // The test can resume from the call before the other continuation has finished, so that
        // one is awaited before its result is read.
        await observed;
        Assert.True(onPool);
    });

    [Fact]
    public void A_closed_client_fails_calls_and_payloads_json_cannot_carry_are_refused_before_sending() => Pump.Run(async () =>
    {
        await using var backend = await StartAsync();
        var device = backend.Device("phone");
        var functions = new FunctionsClient(device.Database);

        // These two refusals are checked while the client is still open, so they cannot be
        // confused with the failure of a closed one.
        await Assert.ThrowsAsync<ArgumentException>(() => functions.CallAsync(FunctionNames.Echo, new Dictionary<string, object?> { ["when"] = DateTime.UnixEpoch }));
        await Assert.ThrowsAsync<ArgumentException>(() => functions.CallAsync(FunctionNames.Echo, new Dictionary<string, object?> { ["x"] = double.NaN }));
        await device.Database.DisposeAsync();
        await Assert.ThrowsAsync<FunctionException>(() => functions.CallAsync(FunctionNames.Echo));
    });

    /// <summary>
    /// Tests that pass no functions still call Echo, so they rely on the default set containing it.
    /// </summary>
    private Task<ServicesBackend> StartAsync(IReadOnlyDictionary<string, CallableFunction>? functions = null) => ServicesBackend.StartAsync(functions, overServer: overServer, store: store);
}

public sealed class EmbeddedFunctionTests() : FunctionTests(overServer: false);

public sealed class ServerFunctionTests() : FunctionTests(overServer: true);

/// <summary>
/// The other two classes keep the SQLite default; this one repeats the server tests on PostgreSQL.
/// </summary>
public sealed class PostgresServerFunctionTests() : FunctionTests(overServer: true, TestStore.Postgres);
