using System.Collections;

namespace Tavik.Data;

/// <summary>One row of a <see cref="DataTable{TKey, TValue, TRow}"/>.</summary>
public class DataTableRow<TKey, TValue>
{
    public TKey key = default!;
    public TValue value = default!;
}

/// <summary>
/// A lookup table kept as rows; the dictionary is built on first use, a later row replacing an
/// earlier one with the same key.
/// </summary>
public class DataTable<TKey, TValue, TRow> : IEnumerable<KeyValuePair<TKey, TValue>>
    where TKey : notnull
    where TRow : DataTableRow<TKey, TValue>
{
    public TRow[] rows = [];
    private Dictionary<TKey, TValue>? dictionary;

    public Dictionary<TKey, TValue> Dict
    {
        get
        {
            if (dictionary is null)
            {
                dictionary = [];
                foreach (var row in rows)
                {
                    dictionary[row.key] = row.value;
                }
            }
            return dictionary;
        }
    }

    /// <summary>The value for a key; a missing key is the caller's fault and throws.</summary>
    public TValue this[TKey key] => Dict[key];

    public bool ContainsKey(TKey key) => Dict.ContainsKey(key);

    public IEnumerator<KeyValuePair<TKey, TValue>> GetEnumerator() => Dict.GetEnumerator();

    IEnumerator IEnumerable.GetEnumerator() => GetEnumerator();
}
