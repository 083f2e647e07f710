using Microsoft.Extensions.Logging;
using Tavik.Cloud;
using Tavik.Engine;

namespace Tavik.Data;

/// <summary>How the model classes reach the database: nodes by their levels, operations that never throw, listener errors to the log.</summary>
internal static class ModelDatabase
{
    /// <summary>The node at the given levels below the root of this host's default database; keys are used as they are.</summary>
    public static DatabaseReference At(params string[] levels) => CloudDefaults.Database.RootReference.Child(string.Join('/', levels));

    /// <summary>The root of this host's default database, where multi-path updates are applied.</summary>
    public static DatabaseReference Root => CloudDefaults.Database.RootReference;

    /// <summary>Starts an operation; a location the database refuses (an invalid key) fails the task instead of throwing to the caller.</summary>
    public static Task<T> Start<T>(Func<Task<T>> operation)
    {
        try
        {
            return operation();
        }
        catch (DatabaseException e)
        {
            return Task.FromException<T>(e);
        }
    }

    /// <inheritdoc cref="Start{T}(Func{Task{T}})"/>
    public static Task Start(Func<Task> operation)
    {
        try
        {
            return operation();
        }
        catch (DatabaseException e)
        {
            return Task.FromException(e);
        }
    }

    /// <summary>Writes a listener's database error to the error log of the host whose thread reports it.</summary>
    public static void LogError(DatabaseError error) =>
        EngineHost.CurrentOrNull?.Log.LogError("{Message}", error.Message);
}
