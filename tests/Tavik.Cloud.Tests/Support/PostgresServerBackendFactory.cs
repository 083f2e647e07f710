namespace Tavik.Cloud.Tests.Support;

/// <summary>The same server with its state in a database of the test run's PostgreSQL cluster; a restart finds it there.</summary>
public sealed class PostgresServerBackendFactory : ServerBackendFactory
{
    protected override TestStore Store => TestStore.Postgres;
}
