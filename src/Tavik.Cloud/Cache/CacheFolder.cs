using System.Security.Cryptography;
using System.Text;
using Microsoft.Data.Sqlite;
using Microsoft.Extensions.Logging;

namespace Tavik.Cloud;

/// <summary>
/// The folder of the users' cache files, one per user named by a hash of the user id. A file that
/// cannot be used is set aside and the user starts with a clean one; one held by another client
/// leaves this client without a cache. Each is said in the log.
/// </summary>
internal sealed class CacheFolder(DatabaseCacheOptions options)
{
    public ILogger Log => options.Log;

    /// <summary>The cache file of <paramref name="userId"/>.</summary>
    public string FileOf(string userId)
    {
        var hash = Convert.ToHexStringLower(SHA256.HashData(Encoding.UTF8.GetBytes(userId)))[..32];
        return System.IO.Path.Combine(options.Folder, $"user-{hash}.db");
    }

    /// <summary>The cache of <paramref name="userId"/>, clean when theirs could not be used; null when none can be had.</summary>
    public UserCache? Open(string userId)
    {
        var path = FileOf(userId);
        try
        {
            CreatePrivateFolder(options.Folder);
            try
            {
                return UserCache.Open(path, userId, options.MaxBytes);
            }
            catch (CacheFileException e)
            {
                var aside = UserCache.SetAside(path);
                options.Log.LogWarning("{Reason} It was set aside as '{Aside}'; the client starts with a clean cache.", e.Message, aside);
                return UserCache.Open(path, userId, options.MaxBytes);
            }
        }
        catch (CacheInUseException e)
        {
            options.Log.LogWarning("{Reason} This client keeps nothing on the device.", e.Message);
        }
        catch (Exception e) when (e is CacheFileException or SqliteException or IOException or UnauthorizedAccessException)
        {
            options.Log.LogError(e, "The cache '{Path}' could not be opened; this client keeps nothing on the device.", path);
        }
        return null;
    }

    /// <summary>Creates the folder for its owner alone, or takes the rights of others away from one that exists.</summary>
    private static void CreatePrivateFolder(string folder)
    {
        if (OperatingSystem.IsWindows())
        {
            Directory.CreateDirectory(folder);
            return;
        }
        const UnixFileMode ownerOnly = UnixFileMode.UserRead | UnixFileMode.UserWrite | UnixFileMode.UserExecute;
        var created = Directory.CreateDirectory(folder, ownerOnly);
        if ((created.UnixFileMode & ~ownerOnly) != 0)
        {
            created.UnixFileMode &= ownerOnly;
        }
    }
}
