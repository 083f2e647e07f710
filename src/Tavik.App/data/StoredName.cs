namespace Tavik.Data;

/// <summary>Enumerations that records store by the value's name.</summary>
internal static class StoredName
{
    /// <summary>True when <paramref name="name"/> is exactly the name of a value of <typeparamref name="T"/> (case-sensitive, no numbers).</summary>
    public static bool IsNameOf<T>(string? name) where T : struct, Enum =>
        name is not null && Enum.GetNames<T>().Contains(name, StringComparer.Ordinal);

    /// <summary>The value named exactly <paramref name="name"/>; <paramref name="otherwise"/> for anything else.</summary>
    public static T Parse<T>(string? name, T otherwise) where T : struct, Enum =>
        IsNameOf<T>(name) ? Enum.Parse<T>(name!) : otherwise;
}
