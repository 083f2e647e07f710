namespace Tavik.Backend.Auth;

/// <summary>The key that signs access tokens: made at first start and kept, private, in the data folder.</summary>
internal static class SigningKey
{
    /// <summary>The name of the key file in the data folder.</summary>
    public const string FileName = "auth-signing.key";

    /// <summary>Reads the key, or makes and stores a new one when the folder has none.</summary>
    public static byte[] LoadOrCreate(string dataFolder)
    {
        var path = Path.Combine(dataFolder, FileName);
        if (File.Exists(path))
        {
            PrivateFile.Restrict(path);
            var key = Convert.FromBase64String(File.ReadAllText(path).Trim());
            if (key.Length < 32)
            {
                throw new InvalidDataException($"The signing key in {path} is shorter than 256 bits.");
            }
            return key;
        }
        var created = SecretTokens.RandomBytes(32);
        PrivateFile.Write(path, Convert.ToBase64String(created));
        return created;
    }
}
