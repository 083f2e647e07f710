using Tavik.Cloud;

namespace Tavik.Backend.Tests.Support;

/// <summary>Whether the rules let an operation through.</summary>
internal static class Permission
{
    /// <summary>True when the operation succeeds; false when the rules refused it; any other failure fails the test.</summary>
    public static async Task<bool> Allows(Func<Task> operation)
    {
        try
        {
            await operation();
            return true;
        }
        catch (DatabaseException e) when (e.Error.Code == DatabaseErrorCode.PermissionDenied)
        {
            return false;
        }
    }
}
