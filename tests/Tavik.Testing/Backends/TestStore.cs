namespace Tavik.Testing.Backends;

/// <summary>Where a backend the test support starts keeps its state.</summary>
public enum TestStore
{
    /// <summary>SQLite files in its data folder, as the embedded backend and a default server do.</summary>
    Sqlite,

    /// <summary>A database of the test run's PostgreSQL cluster (<see cref="PostgresCluster.Shared"/>).</summary>
    Postgres,
}
