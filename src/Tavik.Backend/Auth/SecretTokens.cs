using System.Buffers.Text;
using System.Security.Cryptography;
using System.Text;

namespace Tavik.Backend.Auth;

/// <summary>Random ids, tokens and codes, and the hashes under which tokens and codes are stored.</summary>
internal static class SecretTokens
{
    private const string IdAlphabet = "0123456789ABCDEFGHIJKLMNOPQRSTUVWXYZabcdefghijklmnopqrstuvwxyz";
    private const string CodeAlphabet = "ABCDEFGHJKLMNPQRSTUVWXYZ23456789";

    public static byte[] RandomBytes(int count) => RandomNumberGenerator.GetBytes(count);

    /// <summary>An opaque user id: 28 letters and digits, about 166 random bits, a valid database key.</summary>
    public static string NewUserId() => RandomNumberGenerator.GetString(IdAlphabet, 28);

    /// <summary>A session id for token claims.</summary>
    public static string NewSessionId() => RandomNumberGenerator.GetString(IdAlphabet, 22);

    /// <summary>A refresh token: 256 random bits, URL-safe.</summary>
    public static string NewRefreshToken() => Base64Url.EncodeToString(RandomBytes(32));

    /// <summary>A code a person can type from a mail: 16 characters without look-alikes, 80 random bits.</summary>
    public static string NewCode() => RandomNumberGenerator.GetString(CodeAlphabet, 16);

    /// <summary>What is stored instead of a token or code: its SHA-256, so the file alone gives no one a session.</summary>
    public static string Hash(string secret) => Convert.ToHexString(SHA256.HashData(Encoding.UTF8.GetBytes(secret)));

    /// <summary>A typed code as stored: capitals, without blanks or dashes.</summary>
    public static string NormalizeCode(string code) =>
        new([.. code.Where(c => !char.IsWhiteSpace(c) && c != '-').Select(char.ToUpperInvariant)]);
}
