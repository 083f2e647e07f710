using System.Security.Cryptography;

namespace Tavik.Cloud;

/// <summary>The installation's push registration token, kept in the data folder in a file only the user's account may read.</summary>
internal sealed class PushTokenFile(string dataFolder)
{
    /// <summary>The name of the file in the data folder.</summary>
    public const string FileName = "push-token";

    private readonly string _path = Path.Combine(dataFolder, FileName);

    /// <summary>The stored token, or a new one (stored) when there is none or it cannot be read.</summary>
    public string ReadOrCreate()
    {
        try
        {
            if (File.Exists(_path) && File.ReadAllText(_path).Trim() is var stored && IsToken(stored))
            {
                return stored;
            }
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
        }
        return Renew();
    }

    /// <summary>Makes, stores and returns a new token.</summary>
    public string Renew()
    {
        var token = Base64Url(RandomNumberGenerator.GetBytes(32));
        PrivateFile.Replace(_path, stream => stream.Write(System.Text.Encoding.ASCII.GetBytes(token)));
        return token;
    }

    /// <summary>Tokens are database keys ("users_devices/{user}/{token}"): 43 characters of the URL-safe base-64 alphabet.</summary>
    private static bool IsToken(string text) =>
        text.Length == 43 && text.All(c => char.IsAsciiLetterOrDigit(c) || c is '-' or '_');

    private static string Base64Url(byte[] bytes) =>
        Convert.ToBase64String(bytes).TrimEnd('=').Replace('+', '-').Replace('/', '_');
}
