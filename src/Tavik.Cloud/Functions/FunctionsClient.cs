using System.Text.Json;

namespace Tavik.Cloud;

/// <summary>
/// The app's handle on the backend's functions: a call by name with a dictionary payload, answered
/// by a dictionary, over the database client's connection, as the user it acts for. The backend
/// answers refusals, unknown names and failures of the function as {"error": …}; the task faults
/// only when no answer can come. Tasks complete on a pool thread: a caller that touches the app's
/// objects continues on its main thread.
/// </summary>
public sealed class FunctionsClient(DatabaseClient database)
{
    private readonly DatabaseClient _database = database ?? throw new ArgumentNullException(nameof(database));

    /// <summary>
    /// Calls <paramref name="name"/> with <paramref name="data"/> (texts, booleans, numbers,
    /// enumerations as names, dictionaries and lists of these); answers values as a snapshot gives them.
    /// </summary>
    /// <exception cref="ArgumentException">The payload holds a value that JSON cannot carry.</exception>
    /// <exception cref="FunctionException">The client was closed or the connection dropped before the answer, or the answer was not a JSON object.</exception>
    public async Task<IReadOnlyDictionary<string, object?>> CallAsync(string name, IReadOnlyDictionary<string, object?>? data = null)
    {
        ArgumentException.ThrowIfNullOrEmpty(name);
        var payload = FunctionJson.Encode(data ?? new Dictionary<string, object?>());
        string answer;
        try
        {
            answer = await _database.Sync.Call(name, payload).ConfigureAwait(false);
        }
        catch (DatabaseException e)
        {
            throw new FunctionException($"The function {name} did not answer: {e.Message}", e);
        }
        try
        {
            return FunctionJson.Decode(answer);
        }
        catch (JsonException e)
        {
            throw new FunctionException($"The function {name} answered something other than a JSON object.", e);
        }
    }
}
