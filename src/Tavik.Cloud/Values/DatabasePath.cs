using System.Collections.Immutable;
using System.Text;

namespace Tavik.Cloud;

/// <summary>
/// A validated location in the database tree: zero keys for the root, one key per level below.
/// Written as the keys joined by "/"; leading, trailing and repeated slashes are ignored.
/// </summary>
public sealed class DatabasePath : IEquatable<DatabasePath>
{
    private readonly ImmutableArray<string> _keys;
    private string? _text;

    private DatabasePath(ImmutableArray<string> keys) => _keys = keys;

    /// <summary>The root of the tree.</summary>
    public static DatabasePath Root { get; } = new(ImmutableArray<string>.Empty);

    /// <summary>The keys from the root down.</summary>
    public IReadOnlyList<string> Keys => _keys;

    /// <summary>How many keys the path has; 0 for the root.</summary>
    public int Depth => _keys.Length;

    /// <summary>True for the root.</summary>
    public bool IsRoot => _keys.IsEmpty;

    /// <summary>The last key, or null for the root.</summary>
    public string? LastKey => _keys.IsEmpty ? null : _keys[^1];

    /// <summary>The path one level up, or null for the root.</summary>
    public DatabasePath? Parent => _keys.IsEmpty ? null : new DatabasePath(_keys.RemoveAt(_keys.Length - 1));

    /// <summary>Parses a "/"-joined path, checking every key.</summary>
    /// <exception cref="DatabaseException">A key is empty of meaning, too long or holds a forbidden character, or the path is too deep.</exception>
    public static DatabasePath Parse(string path)
    {
        ArgumentNullException.ThrowIfNull(path);
        return Root.Child(path);
    }

    /// <summary>The path of a descendant: <paramref name="relativePath"/> is one key or a "/"-joined path.</summary>
    /// <exception cref="DatabaseException">A key is invalid or the result is too deep.</exception>
    public DatabasePath Child(string relativePath)
    {
        ArgumentNullException.ThrowIfNull(relativePath);
        var keys = relativePath.Split('/', StringSplitOptions.RemoveEmptyEntries);
        if (keys.Length == 0)
        {
            return this;
        }
        foreach (var key in keys)
        {
            ValidateKey(key);
        }
        return WithKeys(keys);
    }

    /// <summary>The path of a descendant given as a path relative to this one.</summary>
    public DatabasePath Child(DatabasePath relativePath) => relativePath.IsRoot ? this : WithKeys(relativePath._keys);

    /// <summary>True when <paramref name="other"/> is this path or lies below it.</summary>
    public bool Contains(DatabasePath other)
    {
        if (other._keys.Length < _keys.Length)
        {
            return false;
        }
        for (var i = 0; i < _keys.Length; i++)
        {
            if (!string.Equals(_keys[i], other._keys[i], StringComparison.Ordinal))
            {
                return false;
            }
        }
        return true;
    }

    /// <summary>The path of <paramref name="descendant"/> relative to this path, which must contain it.</summary>
    public DatabasePath RelativePathOf(DatabasePath descendant)
    {
        if (!Contains(descendant))
        {
            throw new ArgumentException($"'{descendant}' is not below '{this}'.", nameof(descendant));
        }
        return new DatabasePath(descendant._keys.RemoveRange(0, _keys.Length));
    }

    /// <summary>Checks one key: 1 to 768 bytes of UTF-8, none of . $ # [ ] / and no ASCII control character.</summary>
    /// <exception cref="DatabaseException">The key breaks a rule; the message names it.</exception>
    public static void ValidateKey(string key)
    {
        if (key.Length == 0)
        {
            throw DatabaseException.InvalidData("A key cannot be empty.");
        }
        if (Encoding.UTF8.GetByteCount(key) > DatabaseLimits.MaxKeyBytes)
        {
            throw DatabaseException.InvalidData($"Key '{key[..Math.Min(key.Length, 40)]}…' is longer than {DatabaseLimits.MaxKeyBytes} bytes.");
        }
        foreach (var c in key)
        {
            if (c is '.' or '$' or '#' or '[' or ']' or '/' || c < 0x20 || c == 0x7F)
            {
                throw DatabaseException.InvalidData($"Key '{key}' contains a forbidden character (. $ # [ ] / or a control character).");
            }
        }
    }

    /// <inheritdoc/>
    public bool Equals(DatabasePath? other) => other is not null && _keys.AsSpan().SequenceEqual(other._keys.AsSpan());

    /// <inheritdoc/>
    public override bool Equals(object? obj) => Equals(obj as DatabasePath);

    /// <inheritdoc/>
    public override int GetHashCode() => StringComparer.Ordinal.GetHashCode(ToString());

    /// <summary>The keys joined by "/", without leading slash; the empty text for the root.</summary>
    public override string ToString() => _text ??= string.Join('/', _keys);

    private DatabasePath WithKeys(IReadOnlyCollection<string> keys)
    {
        if (_keys.Length + keys.Count > DatabaseLimits.MaxDepth)
        {
            throw DatabaseException.InvalidData($"Path '{this}/{string.Join('/', keys)}' is deeper than {DatabaseLimits.MaxDepth} levels.");
        }
        return new DatabasePath(_keys.AddRange(keys));
    }
}
