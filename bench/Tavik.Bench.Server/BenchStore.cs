namespace Tavik.Bench.Server;

/// <summary>Where the server under measurement keeps its state: SQLite files in its data folder, or the bench's own PostgreSQL cluster.</summary>
internal enum BenchStore
{
    Sqlite,
    Postgres,
}
