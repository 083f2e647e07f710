namespace Tavik.Cloud;

/// <summary>
/// The app's handle on the authentication service: the signed-in user, sign-up, sign-in and
/// sign-out, password reset, address verification and profile changes. A signed-in session is
/// kept in the data folder and restored, without waiting, when the client is made; its access
/// token is refreshed before it runs out, and a refresh the service refuses signs the user out.
/// Tasks fault with <see cref="AuthException"/>. A request given a cancellation token is given up
/// when the token is cancelled before the answer: its task faults with
/// <see cref="AuthErrorCode.Unavailable"/> at once, and the service may or may not have acted on it.
/// </summary>
public sealed partial class AuthClient : IAccessTokenSource, IAsyncDisposable
{
    private readonly IAuthTransport _transport;
    private readonly TimeProvider _time;
    private readonly SessionFile _file;
    private readonly StateSubscribers _subscribers = new();

    /// <summary>
    /// A client of the service behind <paramref name="transport"/> whose session lives in
    /// <paramref name="dataFolder"/>; a session stored there is the current user at once.
    /// </summary>
    public AuthClient(IAuthTransport transport, string dataFolder, TimeProvider time)
    {
        ArgumentNullException.ThrowIfNull(transport);
        ArgumentNullException.ThrowIfNull(dataFolder);
        _transport = transport;
        _time = time;
        _file = new SessionFile(dataFolder);
        if (_file.Read() is { } stored)
        {
            _session = new Session(stored.User, stored.RefreshToken, null, default);
            _ = RefreshAsync();
        }
    }

    /// <summary>The signed-in user, or null.</summary>
    public AuthUser? CurrentUser
    {
        get
        {
            lock (_lock)
            {
                return _session?.User;
            }
        }
    }

    /// <summary>
    /// Raised when the signed-in user changes (sign-in, sign-out, another user), on the
    /// <see cref="SynchronizationContext"/> that was current where the handler was added.
    /// </summary>
    public event EventHandler<AuthStateChangedEventArgs>? StateChanged
    {
        add => _subscribers.Add(value);
        remove => _subscribers.Remove(value);
    }

    /// <summary>Creates an account and signs it in; one given up is not signed in here, though the service may have made it.</summary>
    public async Task<AuthUser> CreateUserAsync(string email, string password, CancellationToken cancellationToken = default) =>
        Begin(Expect<SessionIssued>(await SendAsync(new SignUpRequest(email, password), cancellationToken).ConfigureAwait(false)));

    /// <summary>Signs in; a user signed in before is signed out.</summary>
    public async Task<AuthUser> SignInAsync(AuthCredential credential, CancellationToken cancellationToken = default)
    {
        ArgumentNullException.ThrowIfNull(credential);
        return Begin(Expect<SessionIssued>(await SendAsync(credential.SignInRequest(), cancellationToken).ConfigureAwait(false)));
    }

    /// <summary>Signs out at once: the current user is null and the stored session gone when this returns; the service ends the session after.</summary>
    public void SignOut()
    {
        if (End() is { } ended)
        {
            EndOnService(ended.Session, ended.Released);
        }
    }

    /// <summary>Asks the service to mail a reset code to <paramref name="email"/>; completes alike whether or not an account has it.</summary>
    public async Task SendPasswordResetAsync(string email, CancellationToken cancellationToken = default) =>
        Expect<AuthDone>(await SendAsync(new SendPasswordResetRequest(email), cancellationToken).ConfigureAwait(false));

    /// <summary>Sets a new password with the code from the reset mail; every session of the account ends, this client's included.</summary>
    public async Task ResetPasswordAsync(string code, string newPassword) =>
        Expect<AuthDone>(await SendAsync(new ResetPasswordRequest(code, newPassword)).ConfigureAwait(false));

    /// <summary>Asks the service to mail the signed-in user a code that confirms their address.</summary>
    public async Task SendVerificationEmailAsync() =>
        Expect<AuthDone>(await SendAuthorizedAsync(token => new SendVerificationRequest(token)).ConfigureAwait(false));

    /// <summary>Confirms the address with the code from the verification mail.</summary>
    public async Task<AuthUser> VerifyEmailAsync(string code) =>
        Updated(Expect<UserUpdated>(await SendAsync(new VerifyEmailRequest(code)).ConfigureAwait(false)).User);

    /// <summary>Changes the signed-in user's address; needs a recent sign-in.</summary>
    public async Task<AuthUser> UpdateEmailAsync(string email) =>
        Updated(Expect<UserUpdated>(await SendAuthorizedAsync(token => new UpdateEmailRequest(token, email)).ConfigureAwait(false)).User);

    /// <summary>Changes the signed-in user's password; needs a recent sign-in, and ends the user's other sessions.</summary>
    public async Task<AuthUser> UpdatePasswordAsync(string password) =>
        Updated(Expect<UserUpdated>(await SendAuthorizedAsync(token => new UpdatePasswordRequest(token, password)).ConfigureAwait(false)).User);

    /// <summary>Sets the signed-in user's display name and photo address (null clears each).</summary>
    public async Task<AuthUser> UpdateProfileAsync(string? displayName, string? photoUrl) =>
        Updated(Expect<UserUpdated>(await SendAuthorizedAsync(token => new UpdateProfileRequest(token, displayName, photoUrl)).ConfigureAwait(false)).User);

    /// <summary>Stops refreshing; the stored session stays for the next run.</summary>
    public ValueTask DisposeAsync()
    {
        lock (_lock)
        {
            _disposed = true;
            _timer?.Dispose();
            _timer = null;
        }
        return ValueTask.CompletedTask;
    }

    private async Task<AuthResponse> SendAsync(AuthRequest request, CancellationToken cancellationToken = default)
    {
        try
        {
            return await _transport.SendAsync(request, cancellationToken).ConfigureAwait(false);
        }
        catch (OperationCanceledException e) when (cancellationToken.IsCancellationRequested)
        {
            throw new AuthException(AuthErrorCode.Unavailable, "The authentication service did not answer in time; the request was given up.", e);
        }
        catch (Exception e) when (e is not AuthException)
        {
            throw new AuthException(AuthErrorCode.Unavailable, "The authentication service could not be reached.", e);
        }
    }

    /// <summary>Sends a request that carries the current access token, waiting for one while a restored session gets it.</summary>
    private async Task<AuthResponse> SendAuthorizedAsync(Func<string, AuthRequest> request)
    {
        var token = await CurrentAccessTokenAsync().ConfigureAwait(false) ?? throw (CurrentUser is null
            ? new AuthException(AuthErrorCode.SessionEnded, "No user is signed in.")
            : new AuthException(AuthErrorCode.Unavailable, "The session could not be renewed yet; try again."));
        var response = await SendAsync(request(token)).ConfigureAwait(false);
        if (response is AuthRefused { Code: AuthErrorCode.SessionEnded })
        {
            _ = RefreshAsync();
        }
        return response;
    }

    private static T Expect<T>(AuthResponse response)
        where T : AuthResponse => response switch
        {
            T expected => expected,
            AuthRefused refused => throw new AuthException(refused.Code, refused.Message),
            _ => throw new AuthException(AuthErrorCode.Unavailable, $"The service answered {response} where {typeof(T).Name} was expected."),
        };
}
