/*
 * Turns AccessClaims into a three-part token text and back, keeping no state but the key. Sign
 * joins header and payload and appends the HMAC of that text; Read goes the other way, checking
 * header, signature and issuer in that order before it hands out claims. Both compute the HMAC
 * through Signature, so a token reads back only under the key that signed it. AccessTokens calls
 * both and adds the checks on expiry, ended sessions and disabled accounts.
 */
using System.Buffers.Text;
using System.Security.Cryptography;
using System.Text;
using System.Text.Json;

namespace Tavik.Backend.Auth;

/// <summary>
/// Signs and reads access tokens: compact JSON web tokens with an HMAC-SHA256 signature. Only
/// tokens of exactly this header are accepted, so no token can choose a weaker algorithm.
/// </summary>
internal sealed class AccessTokenCodec(byte[] key)
{
    private const string Issuer = "tavik";
    /// <summary>
    /// Read compares this text exactly, so changing even the order of its properties makes tokens
    /// already issued unreadable.
    /// </summary>
    private static readonly string Header = Base64Url.EncodeToString("""{"alg":"HS256","typ":"JWT"}"""u8);

    public string Sign(AccessClaims claims)
    {
        using var buffer = new MemoryStream();
        using (var json = new Utf8JsonWriter(buffer))
        {
            json.WriteStartObject();
            json.WriteString("iss", Issuer);
            json.WriteString("sub", claims.UserId);
            json.WriteString("sid", claims.SessionId);
            // Times are cut to whole seconds: 12.9 seconds past the epoch is written as 12.
            json.WriteNumber("iat", claims.IssuedAt.ToUnixTimeSeconds());
            json.WriteNumber("exp", claims.ExpiresAt.ToUnixTimeSeconds());
            json.WriteNumber("auth_time", claims.SignedInAt.ToUnixTimeSeconds());
            json.WriteEndObject();
        }
        // The writer's block must have closed by now, as disposing it flushes the last JSON into
        // the buffer.
        var signed = $"{Header}.{Base64Url.EncodeToString(buffer.ToArray())}";
        return $"{signed}.{Base64Url.EncodeToString(Signature(signed))}";
    }

    /// <summary>The claims of a token this codec signed, or null for anything else; expiry is the caller's to check.</summary>
    public AccessClaims? Read(string token)
    {
        var parts = token.Split('.');
        if (parts.Length != 3 || parts[0] != Header)
        {
            return null;
        }
        try
        {
            var signature = Base64Url.DecodeFromChars(parts[2]);
            // The payload is parsed only after this passes; a signature of another length compares
            // as false.
            if (!CryptographicOperations.FixedTimeEquals(signature, Signature($"{parts[0]}.{parts[1]}")))
            {
                return null;
            }
            using var payload = JsonDocument.Parse(Base64Url.DecodeFromChars(parts[1]));
            var root = payload.RootElement;
            if (root.GetProperty("iss").GetString() != Issuer)
            {
                return null;
            }
            return new AccessClaims(
                root.GetProperty("sub").GetString()!,
                root.GetProperty("sid").GetString()!,
                DateTimeOffset.FromUnixTimeSeconds(root.GetProperty("iat").GetInt64()),
                DateTimeOffset.FromUnixTimeSeconds(root.GetProperty("exp").GetInt64()),
                DateTimeOffset.FromUnixTimeSeconds(root.GetProperty("auth_time").GetInt64()));
        }
        catch (Exception e) when (e is FormatException or JsonException or KeyNotFoundException or InvalidOperationException)
        {
            // Bad base64, broken JSON, a missing claim and a claim of the wrong type all end here
            // as null.
            return null;
        }
    }

    private byte[] Signature(string signed) => HMACSHA256.HashData(key, Encoding.ASCII.GetBytes(signed));
}
