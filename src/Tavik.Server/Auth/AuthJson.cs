/*
 * Writes the answers of the authentication endpoints, each method putting one complete JSON object
 * on the caller's writer. The methods share no state, and flushing the writer is left to the
 * caller.
 */
using System.Text.Json;
using Tavik.Cloud;

namespace Tavik.Server;

/// <summary>The JSON shapes of the authentication endpoints' answers.</summary>
internal static class AuthJson
{
    /// <summary>A session: <c>idToken</c>, <c>refreshToken</c>, <c>localId</c>, <c>email</c> and <c>expiresIn</c> (whole seconds).</summary>
    public static void WriteSession(Utf8JsonWriter json, SessionIssued session, DateTimeOffset now)
    {
        json.WriteStartObject();
        json.WriteString("idToken", session.AccessToken);
        json.WriteString("refreshToken", session.RefreshToken);
        json.WriteString("localId", session.User.UserId);
        json.WriteString("email", session.User.Email);
        // Rounds down, so the client is never told of more life than the token has: 3599.7 seconds
        // left are written as 3599. A token already past its expiry gives a negative span, which
        // is raised to 0.
        json.WriteNumber("expiresIn", Math.Max(0, (long)Math.Floor((session.AccessTokenExpiresAt - now).TotalSeconds)));
        json.WriteEndObject();
    }

    /// <summary>A user: <c>localId</c>, <c>email</c>, <c>emailVerified</c>, <c>displayName</c> and <c>photoUrl</c>.</summary>
    public static void WriteUser(Utf8JsonWriter json, AuthUser user)
    {
        json.WriteStartObject();
        json.WriteString("localId", user.UserId);
        json.WriteString("email", user.Email);
        json.WriteBoolean("emailVerified", user.IsEmailVerified);
        WriteNullable(json, "displayName", user.DisplayName);
        WriteNullable(json, "photoUrl", user.PhotoUrl);
        json.WriteEndObject();
    }

    /// <summary>
    /// Gives an answer with nothing to tell as {}, which still parses as a JSON object.
    /// </summary>
    public static void WriteEmpty(Utf8JsonWriter json)
    {
        json.WriteStartObject();
        json.WriteEndObject();
    }

    /// <summary>
    /// Writes the property even without a value, as an explicit null, so the object has the same
    /// set of names for each user.
    /// </summary>
    private static void WriteNullable(Utf8JsonWriter json, string name, string? value)
    {
        if (value is null)
        {
            json.WriteNull(name);
        }
        else
        {
            json.WriteString(name, value);
        }
    }
}
