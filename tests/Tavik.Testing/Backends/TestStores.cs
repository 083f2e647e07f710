using Tavik.Backend;

namespace Tavik.Testing.Backends;

/// <summary>Which store a backend of the support takes.</summary>
public static class TestStores
{
    /// <summary>The variable that puts every server the support starts, unless a test names its store, on PostgreSQL: "postgres".</summary>
    public const string Variable = "TAVIK_TEST_BACKEND";

    /// <summary>The store of a server whose test names none: PostgreSQL when <see cref="Variable"/> says "postgres", else SQLite.</summary>
    public static TestStore Default { get; } =
        string.Equals(Environment.GetEnvironmentVariable(Variable), "postgres", StringComparison.OrdinalIgnoreCase) ? TestStore.Postgres : TestStore.Sqlite;

    /// <summary>
    /// <paramref name="options"/> with the state of a backend on <paramref name="dataFolder"/> in
    /// <paramref name="store"/>: on PostgreSQL, the cluster's database that belongs to the folder, so
    /// a backend opened again on the folder finds what it stored.
    /// </summary>
    public static TavikBackendOptions On(this TavikBackendOptions options, TestStore store, string dataFolder) =>
        store == TestStore.Postgres && options.Postgres is null
            ? options with { Postgres = PostgresCluster.Shared.DatabaseFor(Path.GetFullPath(dataFolder)) }
            : options;
}
