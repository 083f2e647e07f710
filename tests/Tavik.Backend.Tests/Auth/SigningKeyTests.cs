/*
 * Tests where a token signed by one AuthService is accepted by another, and which key settings are
 * refused. The services get separate folders and no common database, so the setting is the only
 * way for them to share a key. One signs a user up and the other validates the access token it
 * issued.
 */
using System.Net;
using Tavik.Backend.Auth;
using Tavik.Backend.Database;
using Tavik.Cloud;

namespace Tavik.Backend.Tests.Auth;

/// <summary>The key that signs access tokens: the setting every node shares, or one kept where the backend keeps its state.</summary>
public sealed class SigningKeyTests
{
    /// <summary>
    /// Thirty-two bytes make the 256 bits the setting needs; the largest, 31 * 7 = 217, still fits
    /// in a byte.
    /// </summary>
    private static readonly string SharedKey = Convert.ToBase64String(Enumerable.Range(0, 32).Select(i => (byte)(i * 7)).ToArray());

    public static TheoryData<string, string?, string?, bool> Nodes => new()
    {
        // the first node's key setting, the second's, and whether a token of the first holds at the second
        { "one setting on both", SharedKey, SharedKey, true },
        { "no setting: each data folder makes its own", null, null, false },
        { "the setting on one only", SharedKey, null, false },
    };

    [Theory]
    [MemberData(nameof(Nodes))]
    public async Task A_token_signed_by_one_node_holds_at_another_only_when_they_share_the_key(string name, string? first, string? second, bool holds)
    {
        using var folder = new TempFolder();
        using var signer = AuthService.Open(folder.File("one"), new AuthOptions { SigningKey = first });
        using var checker = AuthService.Open(folder.File("two"), new AuthOptions { SigningKey = second });
        var session = Assert.IsType<SessionIssued>(await signer.HandleAsync(new SignUpRequest("ana@example.org", "secret-ana"), IPAddress.Loopback));

        var grant = checker.AccessTokens.Validate(session.AccessToken);

        // The row's name is the failure message, so a failed row can be told apart.
        Assert.True(holds == (grant is not null), name);
        Assert.Equal(holds ? DatabaseCaller.User(session.User.UserId) : null, grant?.Caller);
    }

    /// <summary>
    /// The first row has a character base64 doesn't allow. The second is well formed, but eight
    /// characters with one pad hold 5 bytes, not 32.
    /// </summary>
    [Theory]
    [InlineData("not base64 at all!")]
    [InlineData("c2hvcnQ=")]
    public void A_setting_that_is_not_base64_of_256_bits_is_refused(string setting)
    {
        using var folder = new TempFolder();

        var refusal = Assert.Throws<InvalidDataException>(() => AuthService.Open(folder.Path, new AuthOptions { SigningKey = setting }));

        Assert.Contains("signing key setting", refusal.Message, StringComparison.Ordinal);
        // A bad setting must not make the service fall back to a key of its own in the folder.
        Assert.False(File.Exists(Path.Combine(folder.Path, "auth-signing.key")));
    }
}
