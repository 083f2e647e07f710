using Microsoft.Extensions.Time.Testing;
using Tavik.Testing;

namespace Tavik.Cloud.Tests.Auth;

/// <summary>A session restored from the device while the service is away, and the connection that finds it back.</summary>
public sealed class RestoredSessionRefreshTests
{
    /// <summary>Holds every request until the test answers it: as a service that could not be reached.</summary>
    private sealed class AwayTransport : IAuthTransport
    {
        private readonly List<TaskCompletionSource<AuthResponse>> _held = [];

        public int Sent
        {
            get
            {
                lock (_held)
                {
                    return _held.Count;
                }
            }
        }

        public Task<AuthResponse> SendAsync(AuthRequest request, CancellationToken cancellationToken = default)
        {
            var answer = new TaskCompletionSource<AuthResponse>(TaskCreationOptions.RunContinuationsAsynchronously);
            lock (_held)
            {
                _held.Add(answer);
            }
            return answer.Task;
        }

        public void Unreachable(int request)
        {
            lock (_held)
            {
                _held[request].SetResult(new AuthRefused(AuthErrorCode.Unavailable, "No route to the service."));
            }
        }
    }

    [Fact]
    public async Task A_token_asked_for_while_a_refresh_is_failing_is_tried_for_again_at_once_rather_than_after_the_wait()
    {
        using var folder = new TempFolder();
        new SessionFile(folder.Path).Write(new StoredSession(new AuthUser("-ana", "ana@example.com", "Ana", null, true), "refresh-token"));
        var transport = new AwayTransport();
        // The clock never moves: a try left to the retry's wait would never come.
        await using var auth = new AuthClient(transport, folder.Path, new FakeTimeProvider());
        await WaitUntil(() => transport.Sent == 1);

        // A connection opens while the start's refresh is still out, and that refresh then fails.
        ((IAccessTokenSource)auth).TokenNeeded();
        transport.Unreachable(0);

        await WaitUntil(() => transport.Sent == 2);
        // Failing again with nobody asking, the next try waits its turn.
        transport.Unreachable(1);
        await Task.Delay(200);
        Assert.Equal(2, transport.Sent);
    }

    private static async Task WaitUntil(Func<bool> condition)
    {
        using var limit = new CancellationTokenSource(TimeSpan.FromSeconds(10));
        while (!condition())
        {
            await Task.Delay(5, limit.Token);
        }
    }
}
