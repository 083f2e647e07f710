/*
 * Turns an account summary into a JSON object and back, so that both ends of the admin endpoint
 * share one shape. The reader looks fields up by the exact names the writer gives them, so a
 * change to one method needs the same change in the other.
 */
using System.Globalization;
using System.Text.Json;
using Tavik.Backend.Auth;

namespace Tavik.Server;

/// <summary>The admin endpoint's JSON form of accounts, written by the endpoint and read by the commands.</summary>
internal static class AdminJson
{
    public static void WriteAccount(Utf8JsonWriter json, AccountSummary account)
    {
        json.WriteStartObject();
        json.WriteString("localId", account.UserId);
        json.WriteString("email", account.Email);
        json.WriteBoolean("emailVerified", account.EmailVerified);
        json.WriteBoolean("disabled", account.Disabled);
        // The "O" form keeps seven decimals of the second and the offset, so parsing restores the
        // same moment.
        json.WriteString("createdAt", account.CreatedAt.ToString("O", CultureInfo.InvariantCulture));
        json.WriteEndObject();
    }

    public static AccountSummary ReadAccount(JsonElement json) => new(
        json.GetProperty("localId").GetString()!,
        json.GetProperty("email").GetString()!,
        json.GetProperty("emailVerified").GetBoolean(),
        json.GetProperty("disabled").GetBoolean(),
        DateTimeOffset.Parse(json.GetProperty("createdAt").GetString()!, CultureInfo.InvariantCulture));
}
