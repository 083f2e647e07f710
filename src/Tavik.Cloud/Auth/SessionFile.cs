using System.Text.Json;

namespace Tavik.Cloud;

/// <summary>
/// The signed-in session kept between runs in the app's data folder: the user as last reported
/// and the refresh token, in a file only the user's account may read (mode 0600).
/// </summary>
internal sealed class SessionFile(string dataFolder)
{
    /// <summary>The name of the file in the data folder.</summary>
    public const string FileName = "auth-session.json";

    public string Path { get; } = System.IO.Path.Combine(dataFolder, FileName);

    /// <summary>The stored session, or null when there is none or it cannot be read (it is then removed).</summary>
    public StoredSession? Read()
    {
        if (!File.Exists(Path))
        {
            return null;
        }
        try
        {
            var stored = JsonSerializer.Deserialize<StoredSession>(File.ReadAllText(Path));
            if (stored is { User.UserId: not null, RefreshToken.Length: > 0 })
            {
                return stored;
            }
        }
        catch (JsonException)
        {
        }
        Delete();
        return null;
    }

    /// <summary>Replaces the file through a private temporary one, so a reader finds the old session or the new.</summary>
    public void Write(StoredSession session) => PrivateFile.Replace(Path, stream => JsonSerializer.Serialize(stream, session));

    public void Delete() => File.Delete(Path);
}

/// <summary>What the session file holds.</summary>
internal sealed record StoredSession(AuthUser User, string RefreshToken)
{
    public override string ToString() => $"session of {User.UserId}";
}
